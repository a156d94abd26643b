using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Sprite textures by resource name, each read once from &lt;content&gt;/sprites/&lt;name&gt;.png and kept for the run.
/// A missing or unreadable sprite is drawn as a magenta checkerboard, with one warning per name.
/// </summary>
sealed class SpriteTextures(string contentRoot) : IDisposable
{
    readonly Dictionary<string, Texture2D> loaded = new(StringComparer.Ordinal);
    Texture2D? placeholder;

    public Texture2D Get(string name)
    {
        if (loaded.TryGetValue(name, out var t)) return t;
        t = Load(name) ?? Placeholder();
        loaded[name] = t;
        return t;
    }

    Texture2D? Load(string name)
    {
        var path = ContentFiles.Find(contentRoot, "sprites", name, ".png", "Sprite", "drawing a placeholder");
        if (path == null) return null;
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            Log.Warning($"Sprite '{name}' at {path} could not be read; drawing a placeholder.");
            return null;
        }
        return Textures.Mipmapped(image);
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
        foreach (var t in loaded.Values.Distinct()) Raylib.UnloadTexture(t);
        if (placeholder is Texture2D p && !loaded.ContainsValue(p)) Raylib.UnloadTexture(p);
        loaded.Clear();
    }
}
