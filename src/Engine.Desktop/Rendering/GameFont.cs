using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The one font the game draws with: the first TrueType file in the content's fonts folder, rasterised once at
/// a large size and scaled down with mipmaps so small and big text both stay smooth; Raylib's built-in font when
/// there is none. It also measures text, so layout and drawing agree to the pixel.
/// </summary>
sealed class GameFont : ITextMeasurer, IDisposable
{
    const int BaseSize = 96;

    readonly bool owned;

    public Font Font { get; }

    GameFont(Font font, bool owned)
    {
        Font = font;
        this.owned = owned;
    }

    public static GameFont Load(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "fonts");
        var file = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.ttf").Order(StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (file == null)
        {
            Log.Warning($"No .ttf font in {folder}; text uses the built-in font.");
            return new GameFont(Raylib.GetFontDefault(), owned: false);
        }
        var codepoints = Codepoints();
        var font = Raylib.LoadFontEx(file, BaseSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
        {
            Log.Warning($"Could not read the font {file}; text uses the built-in font.");
            return new GameFont(Raylib.GetFontDefault(), owned: false);
        }
        var atlas = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.UnloadTexture(font.Texture);
        font.Texture = Textures.Mipmapped(atlas);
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

    public Vector2 Measure(string text, float fontSize) =>
        string.IsNullOrEmpty(text) ? new Vector2(0, fontSize) : Raylib.MeasureTextEx(Font, text, fontSize, Spacing(fontSize));

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(Font);
    }
}
