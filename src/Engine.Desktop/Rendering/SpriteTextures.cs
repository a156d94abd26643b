using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Sprite textures by resource name, each read once from &lt;content&gt;/sprites/&lt;name&gt;.png and kept for the run.
/// A missing or unreadable sprite is drawn as a magenta checkerboard, with one warning per name.
///
/// The pictures are made for the full-size view (1080 x 1920); a smaller view draws them smaller, so they are
/// loaded at <see cref="Scale"/> of their size (the view's share of the full size, in steps of a quarter): a
/// background drawn at 540 x 960 takes a quarter of the memory and of the sampling. When the view grows past
/// the scale a texture was loaded at, it is read again at the new one. Pictures that a frame meets for the
/// first time are read and shrunk side by side before it is drawn (<see cref="Preload"/>).
/// </summary>
sealed class SpriteTextures(string contentRoot) : IDisposable
{
    /// <summary>The view height the pictures are made for.</summary>
    public const int FullHeight = 1920;

    readonly Dictionary<string, (Texture2D Texture, float Scale, bool Opaque)> loaded = new(StringComparer.Ordinal);
    readonly List<string> wanted = [];
    Texture2D? placeholder;

    /// <summary>The share of their own size pictures are loaded at, from a quarter to 1.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>Sets <see cref="Scale"/> for a view of the given height.</summary>
    public void FitTo(int viewHeight) =>
        Scale = Math.Clamp(MathF.Ceiling(viewHeight * 4f / FullHeight) / 4f, 0.25f, 1f);

    public Texture2D Get(string name)
    {
        if (loaded.TryGetValue(name, out var e) && e.Scale >= Scale) return e.Texture;
        Keep(name, Decode(name, Scale));
        return loaded[name].Texture;
    }

    /// <summary>Whether every pixel of the loaded picture is fully opaque (what is under it never shows).</summary>
    public bool IsOpaque(string name) => loaded.TryGetValue(name, out var e) && e.Opaque;

    /// <summary>True when <see cref="Get"/> would read the picture from its file.</summary>
    public bool Needs(string name) => !loaded.TryGetValue(name, out var e) || e.Scale < Scale;

    /// <summary>Reads the pictures side by side on the thread pool, then uploads them here (the GL thread).</summary>
    public void Preload(IReadOnlyList<string> names)
    {
        wanted.Clear();
        foreach (var n in names)
            if (Needs(n) && !wanted.Contains(n)) wanted.Add(n);
        if (wanted.Count == 0) return;
        var images = new RlImage?[wanted.Count];
        var scale = Scale;
        Parallel.For(0, wanted.Count, i => images[i] = Decode(wanted[i], scale));
        for (var i = 0; i < wanted.Count; i++) Keep(wanted[i], images[i]);
    }

    void Keep(string name, RlImage? image)
    {
        if (loaded.TryGetValue(name, out var old) && !IsPlaceholder(old.Texture)) Raylib.UnloadTexture(old.Texture);
        // A placeholder stays at scale 1: nothing is gained by reading a missing file again.
        loaded[name] = image is RlImage i ? (Textures.Mipmapped(i, out var opaque), Scale, opaque) : (Placeholder(), 1f, false);
    }

    bool IsPlaceholder(Texture2D t) => placeholder is Texture2D p && p.Id == t.Id;

    /// <summary>The picture read, shrunk to the scale and given its mipmaps; CPU work only, safe off the GL thread.</summary>
    RlImage? Decode(string name, float scale)
    {
        var path = ContentFiles.Find(contentRoot, "sprites", name, ".png", "Sprite", "drawing a placeholder");
        if (path == null) return null;
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            Log.Warning($"Sprite '{name}' at {path} could not be read; drawing a placeholder.");
            return null;
        }
        if (scale < 1)
        {
            var w = Math.Max(1, (int)MathF.Ceiling(image.Width * scale));
            var h = Math.Max(1, (int)MathF.Ceiling(image.Height * scale));
            Raylib.ImageResize(ref image, w, h);
        }
        Raylib.ImageMipmaps(ref image);
        return image;
    }

    Texture2D Placeholder()
    {
        if (placeholder is Texture2D p) return p;
        var image = Raylib.GenImageChecked(64, 64, 16, 16, new RlColor(255, 0, 255, 255), new RlColor(0, 0, 0, 255));
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        placeholder = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var (t, _, _) in loaded.Values)
            if (!IsPlaceholder(t)) Raylib.UnloadTexture(t);
        if (placeholder is Texture2D p) Raylib.UnloadTexture(p);
        loaded.Clear();
    }
}
