namespace Engine;

/// <summary>Size of the game view in pixels. The canvas and the camera scale to it.</summary>
public static class Screen
{
    public static int Width => EngineRuntime.Current.ScreenWidth;
    public static int Height => EngineRuntime.Current.ScreenHeight;
}
