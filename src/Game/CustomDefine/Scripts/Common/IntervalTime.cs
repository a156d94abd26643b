using Engine;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>
/// A poll timer on the scaled game clock: <see cref="IsNextTime"/> turns true at the first poll strictly after the
/// deadline and re-arms from that poll, so lateness is never made up. It stands still while the time scale is 0.
/// </summary>
public sealed class IntervalTime
{
    public float interval;
    public double nextTime;

    public IntervalTime(float interval) : this(interval, interval) { }

    /// <summary>The first period is <paramref name="start_interval"/>, the later ones <paramref name="interval"/>.</summary>
    public IntervalTime(float start_interval, float interval)
    {
        this.interval = interval;
        nextTime = GameClock.Now + start_interval;
    }

    public bool IsNextTime
    {
        get
        {
            var t = GameClock.Now;
            if (t <= nextTime) return false;
            nextTime = t + interval;
            return true;
        }
    }

    /// <summary>Makes the next poll fire.</summary>
    public void ForceNextTime() => nextTime = 0;
}

/// <summary>A poll timer on a fixed grid: its first poll fires, and after a long pause it fires at every poll until it has caught up.</summary>
public sealed class HighIntervalTime
{
    public float interval;
    public double nextTime;

    public HighIntervalTime(float interval) => this.interval = interval;

    public bool IsNextTime
    {
        get
        {
            var t = GameClock.Now;
            var d = t - nextTime;
            if (d < 0) return false;
            nextTime = t + interval - d;
            return true;
        }
    }
}

/// <summary>A poll timer whose every period is drawn from [x, y] with the shared random generator.</summary>
public sealed class IntervalRandomTime
{
    readonly float minSeconds, maxSeconds;
    public double nextTime;

    public IntervalRandomTime(float x, float y)
    {
        minSeconds = x;
        maxSeconds = y;
    }

    public float x => minSeconds;
    public float y => maxSeconds;

    void RandomNextTime() => nextTime = GameClock.Now + SharedRandom.Range(minSeconds, maxSeconds);

    /// <summary>True once the period has passed; draws the next period when it fires.</summary>
    public bool IsAutoNextTime
    {
        get
        {
            if (!(nextTime < GameClock.Now)) return false;
            RandomNextTime();
            return true;
        }
    }

    /// <summary>Whether the period has passed; never re-arms.</summary>
    public bool IsNextTime => nextTime < GameClock.Now;
}

static class GameClock
{
    /// <summary>Scaled game seconds of the current frame, read at full precision.</summary>
    public static double Now => EngineRuntime.CurrentOrNull?.Clock.GameTime ?? 0;
}
