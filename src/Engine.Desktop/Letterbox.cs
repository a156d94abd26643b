namespace Engine.Desktop;

/// <summary>The game view inside the window, in window pixels.</summary>
public readonly record struct ViewRect(int X, int Y, int Width, int Height);

/// <summary>
/// The game is portrait 9:16 whatever the window's shape: the view is the largest 9:16 rectangle that fits,
/// centred, and the rest of the window stays black.
/// </summary>
public static class Letterbox
{
    public const int AspectWidth = 9, AspectHeight = 16;

    public static ViewRect Fit(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, Math.Min(windowWidth, windowHeight * AspectWidth / AspectHeight));
        var h = Math.Max(1, Math.Min(windowHeight, w * AspectHeight / AspectWidth));
        return new ViewRect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}
