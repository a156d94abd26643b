using System.Buffers;
using System.Numerics;
using System.Text;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Engine.Desktop;

/// <summary>
/// The one font the game draws with: the first TrueType file in the content's fonts folder, rasterised once at
/// a large size and scaled down with mipmaps so small and big text both stay smooth; Raylib's built-in font when
/// there is none. It also measures text, so layout and drawing agree to the pixel.
/// Rasterising and measuring need no window, so the host does both while the window is still opening.
/// </summary>
sealed unsafe class GameFont : ITextMeasurer, IDisposable
{
    const int BaseSize = 96;
    internal const int Padding = 4;
    const int WhiteBlock = 3;

    readonly bool owned;
    bool sharedWithShapes;
    // The glyph atlas waiting for the window, when the font was made before it opened.
    RlImage pendingAtlas;

    public Font Font { get; private set; }

    GameFont(Font font, bool owned)
    {
        Font = font;
        this.owned = owned;
    }

    /// <summary>A font's glyphs packed into an atlas with its mipmaps, ready to upload; or why there is none.</summary>
    public sealed class Rasterised : IDisposable
    {
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal int Count;
        internal RlImage Atlas;
        internal string? Problem;

        /// <summary>Where glyph <paramref name="i"/> lies in the atlas.</summary>
        internal Rectangle GlyphRect(int i) => (uint)i < (uint)Count ? Recs[i] : throw new ArgumentOutOfRangeException(nameof(i));

        public void Dispose()
        {
            if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Count);
            if (Recs != null) Raylib.MemFree(Recs);
            if (Atlas.Data != null) Raylib.UnloadImage(Atlas);
            Glyphs = null;
            Recs = null;
            Atlas = default;
        }
    }

    /// <summary>Reads and rasterises the content's font; needs no window.</summary>
    public static Rasterised Rasterise(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "fonts");
        var file = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.ttf").Order(StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (file == null) return new Rasterised { Problem = $"No .ttf font in {folder}; text uses the built-in font." };
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Rasterised { Problem = $"Could not read the font {file} ({ex.Message}); text uses the built-in font." };
        }

        var codepoints = Codepoints();
        var r = new Rasterised { Count = codepoints.Length };
        fixed (byte* data = bytes)
        fixed (int* cp = codepoints)
            r.Glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cp, codepoints.Length, FontType.Default);
        if (r.Glyphs == null) return new Rasterised { Problem = $"{file} is not a font Raylib can read; text uses the built-in font." };
        Rectangle* recs = null;
        r.Atlas = Raylib.GenImageFontAtlas(r.Glyphs, &recs, r.Count, BaseSize, Padding, 0);
        r.Recs = recs;
        // The flat shapes are drawn from a white block in the corner (see ShareWithShapes). Raylib's atlas packer
        // leaves one there already; drawing it again keeps it there whatever the packer does.
        fixed (RlImage* atlas = &r.Atlas)
            Raylib.ImageDrawRectangle(atlas, atlas->Width - WhiteBlock, atlas->Height - WhiteBlock, WhiteBlock, WhiteBlock, Raylib_cs.Color.White);
        // Made here rather than by the GL driver, which on software renderers (Xvfb) first compiles a shader for it.
        Raylib.ImageMipmaps(ref r.Atlas);
        return r;
    }

    /// <summary>
    /// The font from its rasterised glyphs before the window is open: it measures text at once, and draws once
    /// <see cref="Upload"/> has put its atlas on the GPU. Null when there is no font of the content's (the built-in
    /// one needs the window); <paramref name="r"/> is left to <see cref="Load"/> then. Otherwise takes ownership of it.
    /// </summary>
    public static GameFont? Measuring(Rasterised r)
    {
        if (r.Problem != null || r.Glyphs == null) return null;
        var font = new GameFont(new Font { BaseSize = BaseSize, GlyphCount = r.Count, GlyphPadding = Padding, Glyphs = r.Glyphs, Recs = r.Recs }, owned: true)
        {
            pendingAtlas = r.Atlas,
        };
        r.Glyphs = null;
        r.Recs = null;
        r.Atlas = default;
        return font;
    }

    /// <summary>Puts the atlas of a font made by <see cref="Measuring"/> on the GPU; the window must be open.</summary>
    public void Upload()
    {
        if (pendingAtlas.Data == null) return;
        var texture = Raylib.LoadTextureFromImage(pendingAtlas);
        Raylib.UnloadImage(pendingAtlas);
        pendingAtlas = default;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Font = Font with { Texture = texture };
    }

    /// <summary>
    /// Rectangles, rounded rectangles and circles are drawn from the white block in the atlas's corner instead
    /// of Raylib's own white texture, so text and the shapes behind it go to the GPU as one draw call. A software
    /// renderer pays for every change of texture, and the UI alternates shapes and labels all the time. The
    /// shapes sample the block's middle texel, white at every level that is read, so they look the same.
    /// </summary>
    public void ShareWithShapes()
    {
        if (!owned || Font.Texture.Id == 0) return;
        Raylib.SetShapesTexture(Font.Texture, ShapesSource(Font.Texture.Width, Font.Texture.Height));
        sharedWithShapes = true;
    }

    /// <summary>The middle texel of the white block in an atlas of this size; bilinear reads of it touch only the block.</summary>
    internal static Rectangle ShapesSource(int atlasWidth, int atlasHeight) =>
        new(atlasWidth - WhiteBlock + 1, atlasHeight - WhiteBlock + 1, 1, 1);

    /// <summary>Uploads a rasterised font; the window must be open. Takes ownership of <paramref name="r"/>.</summary>
    public static GameFont Load(Rasterised r)
    {
        if (r.Problem != null || r.Glyphs == null)
        {
            Log.Warning(r.Problem ?? "The font could not be prepared; text uses the built-in font.");
            r.Dispose();
            return new GameFont(Raylib.GetFontDefault(), owned: false);
        }
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = r.Count,
            GlyphPadding = Padding,
            Glyphs = r.Glyphs,
            Recs = r.Recs,
            Texture = Raylib.LoadTextureFromImage(r.Atlas),
        };
        Raylib.UnloadImage(r.Atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // The font owns the glyphs now.
        r.Glyphs = null;
        r.Recs = null;
        r.Atlas = default;
        return new GameFont(font, owned: true);
    }

    /// <summary>Printable ASCII, Latin-1 and the typographic marks that turn up in shop and dialog texts.</summary>
    static int[] Codepoints() =>
    [
        .. Enumerable.Range(0x20, 0x7F - 0x20),
        .. Enumerable.Range(0xA0, 0x100 - 0xA0),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
    ];

    /// <summary>The built-in font is a small bitmap that needs a little air between letters; a TrueType font brings its own.</summary>
    public float Spacing(float fontSize) => owned ? 0 : fontSize / 10;

    public Vector2 Measure(string text, float fontSize) => Measure(text.AsSpan(), fontSize);

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty) return new Vector2(0, fontSize);
        // Once the window is open Raylib measures nothing for a font without a texture, and the first scene is
        // measured while the window opens, before the atlas is uploaded: whichever came first decided whether
        // its labels were laid out as if every text were empty. Measuring reads only the glyphs, so until the
        // upload the measure is taken on a copy that names a texture.
        var font = Font.Texture.Id == 0 && pendingAtlas.Data != null ? Font with { Texture = Font.Texture with { Id = uint.MaxValue } } : Font;
        // The text as Raylib reads it, zero-terminated UTF-8; on the stack when it is short, as labels are.
        var size = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        var rented = size > 1024 ? ArrayPool<byte>.Shared.Rent(size) : null;
        Span<byte> utf8 = rented != null ? rented : stackalloc byte[size];
        try
        {
            var n = Encoding.UTF8.GetBytes(text, utf8);
            utf8[n] = 0;
            fixed (byte* p = utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, fontSize, Spacing(fontSize));
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public void Dispose()
    {
        if (pendingAtlas.Data != null) Raylib.UnloadImage(pendingAtlas);
        pendingAtlas = default;
        if (!owned) return;
        if (sharedWithShapes)
        {
            // The shapes go back to Raylib's white texture before the atlas is freed.
            var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetShapesTexture(white, new Rectangle(0, 0, 1, 1));
            sharedWithShapes = false;
        }
        if (Font.Texture.Id != 0) Raylib.UnloadFont(Font);
        else
        {
            // Never uploaded (the window did not open): there is no texture, and no GL to free one with.
            if (Font.Glyphs != null) Raylib.UnloadFontData(Font.Glyphs, Font.GlyphCount);
            if (Font.Recs != null) Raylib.MemFree(Font.Recs);
        }
        Font = default;
    }
}
