namespace Engine;

/// <summary>
/// The runtime's clocks. Game time is scaled and stays constant within a frame; real time is unscaled.
/// A frame's delta is capped so a stalled window cannot eat a countdown in one jump.
/// </summary>
public sealed class Clock
{
    public const float MaxDelta = 0.1f;
    /// <summary>Frame deltas are floats; a wait that ends within this many seconds of now counts as due.</summary>
    public const double Epsilon = 1e-5;

    public double GameTime { get; private set; }
    public double RealTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }
    public int TargetFrameRate { get; set; } = 60;

    internal void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        RealTime += realDelta;
        DeltaTime = MathF.Min(realDelta, MaxDelta) * MathF.Max(TimeScale, 0);
        GameTime += DeltaTime;
        FrameCount++;
    }
}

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
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }

    /// <summary>The wall clock (UTC), injectable for tests.</summary>
    public static DateTime UtcNow => EngineRuntime.Current.WallClock.UtcNow;
}

/// <summary>The date and time of the world outside the game.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A wall clock a test sets by hand.</summary>
public sealed class ManualWallClock(DateTime start) : IWallClock
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(start, DateTimeKind.Utc);
    public void Advance(TimeSpan by) => UtcNow += by;
}
