namespace Engine;

/// <summary>The current runtime's clocks, for game code.</summary>
public static class Time
{
    static Clock C => EngineRuntime.Current.Clock;

    /// <summary>Scaled game time in seconds since start, constant within a frame.</summary>
    public static float GameTime => (float)C.GameTime;
    /// <summary>Unscaled seconds since the application started.</summary>
    public static float RealTime => (float)C.RealTime;
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static long FrameCount => C.FrameCount;

    /// <summary>The wall clock (UTC), injectable for tests.</summary>
    public static DateTime UtcNow => EngineRuntime.Current.WallClock.UtcNow;
}
