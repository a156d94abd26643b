namespace Engine;

/// <summary>
/// The runtime's clocks. Game time is scaled and stays constant within a frame; real time is unscaled.
/// A frame's delta is capped so a stalled window cannot eat a countdown in one jump. The unscaled delta is
/// capped the same way, so work timed on either clock keeps its order after a long frame; real time itself
/// follows the wall.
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

    internal void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = MathF.Min(realDelta, MaxDelta);
        RealTime += realDelta;
        DeltaTime = MathF.Min(realDelta, MaxDelta) * MathF.Max(TimeScale, 0);
        GameTime += DeltaTime;
        FrameCount++;
    }
}
