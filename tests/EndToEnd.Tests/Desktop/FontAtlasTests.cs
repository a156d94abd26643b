using Engine.Desktop;
using Raylib_cs;

namespace EndToEnd.Tests.Desktop;

/// <summary>Flat shapes are drawn from the font atlas: what they read there must be opaque white and no glyph.</summary>
public sealed class FontAtlasTests
{
    [Fact]
    public void The_shapes_read_only_opaque_white_texels_that_no_glyph_covers()
    {
        using var r = GameFont.Rasterise(ShippedContent());
        Assert.Null(r.Problem);
        var source = GameFont.ShapesSource(r.Atlas.Width, r.Atlas.Height);
        // Bilinear filtering at the source's edges also reads the texels on either side of it.
        var x0 = (int)source.X - 1;
        var y0 = (int)source.Y - 1;
        var x1 = (int)(source.X + source.Width);
        var y1 = (int)(source.Y + source.Height);
        Assert.True(x0 >= 0 && y0 >= 0 && x1 < r.Atlas.Width && y1 < r.Atlas.Height);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
                Assert.Equal((x, y, 255, 255, 255, 255), ColourAt(r.Atlas, x, y));
        for (var i = 0; i < r.Count; i++)
        {
            var g = r.GlyphRect(i);
            // A glyph's rectangle widened by the padding the font draws it with.
            const int p = GameFont.Padding;
            var overlaps = g.X - p <= x1 && g.X + g.Width + p > x0 && g.Y - p <= y1 && g.Y + g.Height + p > y0;
            Assert.False(overlaps, $"glyph {i} at {g.X},{g.Y} {g.Width}x{g.Height} overlaps the white block");
        }
    }

    static string ShippedContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorandelquiste.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("Vorandelquiste.slnx not found above " + AppContext.BaseDirectory);
    }

    static (int, int, int, int, int, int) ColourAt(Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return (x, y, c.R, c.G, c.B, c.A);
    }
}
