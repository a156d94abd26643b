/*
 * Stores a colour as four bytes and builds it from floats or text. Float channels are scaled by
 * 255, rounded and clamped, so values outside 0 to 1 saturate. TryParse strips outer spaces and
 * then quotes, and reads either hex digits after a # or a fixed name in any letter case; on
 * failure it returns false with color set to White.
 */
namespace Engine;

/// <summary>An RGBA colour, 8 bits a channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Yellow = new(255, 235, 4);

    public Color WithAlpha(float a) => this with { A = (byte)Math.Clamp(MathF.Round(a * 255), 0, 255) };

    public static Color FromFloats(float r, float g, float b, float a = 1) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Clamping comes before the cast, which would not saturate by itself; 0.5 gives 127.5, rounded
    /// to 128.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    /// <summary>Reads "#RRGGBB", "#RRGGBBAA" or a few colour names, as rich-text tags write them.</summary>
    public static bool TryParse(string text, out Color color)
    {
        color = White;
        var t = text.Trim().Trim('"', '\'');
        if (t.StartsWith('#'))
        {
            var hex = t[1..];
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v))
            {
                // Six digits get an opaque alpha appended so both lengths unpack alike: FF8000
                // becomes FF8000FF, giving 255, 128, 0, 255.
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                color = new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            }
            return false;
        }
        switch (t.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = new(255, 0, 0); return true;
            case "green": color = new(0, 128, 0); return true;
            case "blue": color = new(0, 0, 255); return true;
            // The parsed name gives pure yellow, which differs from the Yellow field (255, 235,
            // 4).
            case "yellow": color = new(255, 255, 0); return true;
            case "orange": color = new(255, 165, 0); return true;
            case "cyan": color = new(0, 255, 255); return true;
            case "magenta": color = new(255, 0, 255); return true;
            case "grey": case "gray": color = new(128, 128, 128); return true;
            case "lime": color = new(0, 255, 0); return true;
            default: return false;
        }
    }
}
