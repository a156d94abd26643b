using System.Numerics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>A sprite as the window draws it: the texture that holds it and where in that texture (texels).</summary>
readonly record struct SpriteTexture(Texture2D Texture, Rectangle Source, bool Opaque);

/// <summary>
/// Sprite textures by resource name, each read once from &lt;content&gt;/sprites/&lt;name&gt;.png and kept for the run.
/// A missing or unreadable sprite is drawn as a magenta checkerboard, with one warning per name.
///
/// The pictures are made for the full-size view (1080 x 1920); a smaller view draws them smaller, so they are
/// loaded at <see cref="Scale"/> of their size (the view's share of the full size, in steps of a quarter): a
/// background drawn at 540 x 960 takes a quarter of the memory and of the sampling. When the view grows past
/// the scale a sprite was loaded at, it is read again at the new one. Pictures that a frame meets for the
/// first time are read and shrunk before it is drawn (<see cref="Preload"/>), and the small ones among them
/// share one sheet: a frame of foods and trays then draws from a few textures, and a software
/// renderer pays for a change of texture far more than for a sprite.
/// </summary>
sealed class SpriteTextures(string contentRoot) : IDisposable
{
    /// <summary>The view height the pictures are made for.</summary>
    public const int FullHeight = 1920;
    /// <summary>Pictures up to this side (after scaling) go on a sheet; bigger ones keep a texture of their own.</summary>
    const int SheetMaxSide = 512;
    const int MaxSheetWidth = 2048;
    /// <summary>Empty texels around each picture on a sheet, so the smaller mipmap levels do not mix neighbours.</summary>
    const int Padding = 16;
    /// <summary>The folder, under sprites/, of the half-size copies of big pictures.</summary>
    public const string HalfFolder = "half";

    readonly Dictionary<string, (SpriteTexture Sprite, float Scale)> loaded = new(StringComparer.Ordinal);
    readonly List<Texture2D> owned = [];
    readonly List<string> wanted = [];
    // Pictures read before the window opened, waiting for their upload, with the scale they were read at.
    readonly Dictionary<string, ((RlImage Image, bool Opaque)? Picture, float Scale)> readAhead = new(StringComparer.Ordinal);
    Texture2D? placeholder;

    /// <summary>The share of their own size pictures are loaded at, from a quarter to 1.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>Sets <see cref="Scale"/> for a view of the given height.</summary>
    public void FitTo(int viewHeight) =>
        Scale = Math.Clamp(MathF.Ceiling(viewHeight * 4f / FullHeight) / 4f, 0.25f, 1f);

    public SpriteTexture Get(string name)
    {
        if (loaded.TryGetValue(name, out var e) && e.Scale >= Scale) return e.Sprite;
        Preload([name]);
        return loaded[name].Sprite;
    }

    /// <summary>Whether every pixel of the loaded picture is fully opaque (what is under it never shows).</summary>
    public bool IsOpaque(string name) => loaded.TryGetValue(name, out var e) && e.Sprite.Opaque;

    /// <summary>True when <see cref="Get"/> would read the picture from its file.</summary>
    public bool Needs(string name) => !loaded.TryGetValue(name, out var e) || e.Scale < Scale;

    /// <summary>
    /// Reads the pictures, then uploads them: the small ones
    /// on a shared sheet, the big ones each on its own texture.
    /// </summary>
    public void Preload(IReadOnlyList<string> names)
    {
        wanted.Clear();
        foreach (var n in names)
            if (Needs(n) && !wanted.Contains(n)) wanted.Add(n);
        if (wanted.Count == 0) return;
        var decoded = new (RlImage Image, bool Opaque)?[wanted.Count];
        var scale = Scale;
        // One after another: reading them side by side saves no start-up time here and leaves the allocator
        // holding a full-size copy per thread, which shows in the peak memory.
        for (var i = 0; i < wanted.Count; i++) decoded[i] = TakeReadAhead(wanted[i], scale, out var ahead) ? ahead : Decode(wanted[i], scale);

        var small = new List<int>();
        for (var i = 0; i < wanted.Count; i++)
        {
            if (decoded[i] is not var (image, opaque)) { loaded[wanted[i]] = (PlaceholderSprite(), 1f); continue; }
            if (image.Width <= SheetMaxSide && image.Height <= SheetMaxSide) small.Add(i);
            else Keep(wanted[i], Upload(image), new Rectangle(0, 0, image.Width, image.Height), opaque, scale);
        }
        if (small.Count == 1)
        {
            var (image, opaque) = decoded[small[0]]!.Value;
            Keep(wanted[small[0]], Upload(image), new Rectangle(0, 0, image.Width, image.Height), opaque, scale);
        }
        else if (small.Count > 1) PackOnSheets(small, decoded, scale);
    }

    /// <summary>
    /// Reads and shrinks the pictures without uploading them, for the first <see cref="Preload"/> to take: this
    /// needs no window, so the host does it for the first frame's sprites while the window is opening. Call it
    /// before the window's first frame, never beside it.
    /// </summary>
    public void ReadAhead(IReadOnlyList<string> names)
    {
        var scale = Scale;
        foreach (var name in names)
            if (!readAhead.ContainsKey(name)) readAhead[name] = (Decode(name, scale), scale);
    }

    /// <summary>Whether <see cref="ReadAhead"/> read the picture at <paramref name="scale"/> (null: it could not be read).</summary>
    bool TakeReadAhead(string name, float scale, out (RlImage, bool)? picture)
    {
        picture = null;
        if (!readAhead.Remove(name, out var ahead)) return false;
        if (ahead.Scale == scale)
        {
            picture = ahead.Picture;
            return true;
        }
        if (ahead.Picture is var (image, _)) Raylib.UnloadImage(image);
        return false;
    }

    /// <summary>Rows of pictures, tallest first, on a sheet about as wide as it is tall.</summary>
    unsafe void PackOnSheets(List<int> members, (RlImage Image, bool Opaque)?[] decoded, float scale)
    {
        members.Sort((a, b) => decoded[b]!.Value.Image.Height.CompareTo(decoded[a]!.Value.Image.Height));
        long area = 0;
        var widest = 0;
        foreach (var m in members)
        {
            var img = decoded[m]!.Value.Image;
            area += (long)(img.Width + Padding) * (img.Height + Padding);
            widest = Math.Max(widest, img.Width);
        }
        var sheetWidth = Math.Clamp((int)(Math.Sqrt(area) * 1.15), widest + 2 * Padding, MaxSheetWidth);
        var places = new Vector2[members.Count];
        int x = Padding, y = Padding, rowHeight = 0;
        for (var k = 0; k < members.Count; k++)
        {
            var img = decoded[members[k]]!.Value.Image;
            if (x + img.Width + Padding > sheetWidth)
            {
                x = Padding;
                y += rowHeight + Padding;
                rowHeight = 0;
            }
            places[k] = new Vector2(x, y);
            x += img.Width + Padding;
            rowHeight = Math.Max(rowHeight, img.Height);
        }
        var height = y + rowHeight + Padding;

        var sheet = Raylib.GenImageColor(sheetWidth, height, new RlColor(0, 0, 0, 0));
        var into = (uint*)sheet.Data;
        var sources = new Rectangle[members.Count];
        for (var k = 0; k < members.Count; k++)
        {
            var img = decoded[members[k]]!.Value.Image;
            var from = (uint*)img.Data;
            var (px, py) = ((int)places[k].X, (int)places[k].Y);
            for (var row = 0; row < img.Height; row++)
                new ReadOnlySpan<uint>(from + row * img.Width, img.Width).CopyTo(new Span<uint>(into + (py + row) * sheetWidth + px, img.Width));
            sources[k] = new Rectangle(px, py, img.Width, img.Height);
            Raylib.UnloadImage(img);
        }
        var texture = Upload(sheet);
        for (var k = 0; k < members.Count; k++)
            Keep(wanted[members[k]], texture, sources[k], decoded[members[k]]!.Value.Opaque, scale);
    }

    Texture2D Upload(RlImage image)
    {
        var t = Textures.Mipmapped(image);
        owned.Add(t);
        return t;
    }

    // Textures stay until the run ends: a sheet outlives the pictures read again at a bigger scale (once per quarter step at most).
    void Keep(string name, Texture2D texture, Rectangle source, bool opaque, float scale) =>
        loaded[name] = (new SpriteTexture(texture, source, opaque), scale);

    /// <summary>The picture read and shrunk to the scale, as 8-bit RGBA.</summary>
    (RlImage, bool)? Decode(string name, float scale)
    {
        if (PictureFor(contentRoot, name, scale) is not var (path, left)) return null;
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            Log.Warning($"Sprite '{name}' at {path} could not be read; drawing a placeholder.");
            return null;
        }
        if (left < 1)
        {
            var w = Math.Max(1, (int)MathF.Ceiling(image.Width * left));
            var h = Math.Max(1, (int)MathF.Ceiling(image.Height * left));
            Raylib.ImageResize(ref image, w, h);
        }
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var opaque = Textures.IsOpaque(image);
        // A big picture keeps its own texture: its mipmaps are made here, beside the others.
        if (image.Width > SheetMaxSide || image.Height > SheetMaxSide) Raylib.ImageMipmaps(ref image);
        return (image, opaque);
    }

    /// <summary>
    /// The file to read sprite <paramref name="name"/> from for a view at <paramref name="scale"/> of the full size,
    /// and the share of that file's size still to shrink it by. A big picture (a background) can come with a copy
    /// at half its size in sprites/half/: views at half the full size or less read that one, which is a quarter of
    /// the decoding and of the memory it takes. The game sizes every sprite by the full-size file.
    /// </summary>
    internal static (string Path, float Scale)? PictureFor(string contentRoot, string name, float scale)
    {
        var path = ContentFiles.Find(contentRoot, "sprites", name, ".png", "Sprite", "drawing a placeholder");
        if (path == null) return null;
        if (scale <= 0.5f)
        {
            var half = Path.Combine(contentRoot, "sprites", HalfFolder, name + ".png");
            if (File.Exists(half)) return (half, scale * 2);
        }
        return (path, scale);
    }

    SpriteTexture PlaceholderSprite()
    {
        if (placeholder is not Texture2D p)
        {
            var image = Raylib.GenImageChecked(64, 64, 16, 16, new RlColor(255, 0, 255, 255), new RlColor(0, 0, 0, 255));
            p = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            placeholder = p;
            owned.Add(p);
        }
        return new SpriteTexture(p, new Rectangle(0, 0, p.Width, p.Height), false);
    }

    public void Dispose()
    {
        foreach (var (_, (picture, _)) in readAhead)
            if (picture is var (image, _)) Raylib.UnloadImage(image);
        readAhead.Clear();
        foreach (var t in owned) Raylib.UnloadTexture(t);
        owned.Clear();
        loaded.Clear();
    }
}
