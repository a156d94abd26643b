using Engine;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>The toolkit's palette: nine plain colours to draw from, and the colours of the currencies.</summary>
public static class Colors
{
    public static readonly IReadOnlyList<Color> colors =
    [
        Color.FromFloats(0, 0, 0),           // black
        Color.FromFloats(0, 0, 1),           // blue
        Color.FromFloats(0, 1, 1),           // cyan
        Color.FromFloats(0.5f, 0.5f, 0.5f),  // grey
        Color.FromFloats(0, 1, 0),           // green
        Color.FromFloats(1, 0, 1),           // magenta
        Color.FromFloats(1, 0, 0),           // red
        Color.FromFloats(1, 1, 1),           // white
        new Color(255, 235, 4),              // yellow
    ];

    public static readonly Color cash = Color.FromFloats(0.19f, 0.67f, 0);
    public static readonly Color bonus = cash;
    public static readonly Color gems = Color.FromFloats(0, 0.72f, 1);
    public static readonly Color exp = Color.FromFloats(0.66f, 0.3f, 1);

    /// <summary>One of <see cref="colors"/>, each equally likely, from the engine's shared random generator.</summary>
    public static Color GetRandColor() => colors[SharedRandom.Range(0, colors.Count)];
}
