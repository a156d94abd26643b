using Engine;

namespace Testing;

/// <summary>
/// Stepping a headless run until something happened. Frames are not paced: each waits only for answers on the wire
/// (see <see cref="HeadlessHost.StepUntil"/>), so work done outside the main loop (a server, a browser) is met as
/// soon as it is done, and a wall-time limit stops a run that never gets there.
/// </summary>
public static class Stepping
{
    /// <summary>Steps until <paramref name="done"/> holds; fails the test, naming <paramref name="what"/> and the last log lines, after <paramref name="seconds"/>.</summary>
    public static void Until(this HeadlessHost host, Func<bool> done, string what = "the condition", double seconds = 15,
        LogCapture? log = null, float dt = HeadlessHost.DefaultStep)
    {
        if (!host.StepUntil(done, seconds, dt))
            Assert.Fail($"Waited {seconds} s for {what}." + (log is null ? "" : " Log: " + log.Tail()));
    }

    /// <summary>
    /// Steps until <paramref name="idle"/> holds (nothing in flight), then <paramref name="frames"/> frames more, so
    /// that a late or second answer would show.
    /// </summary>
    public static void Settle(this HeadlessHost host, Func<bool> idle, int frames = 10, double seconds = 20,
        LogCapture? log = null, float dt = HeadlessHost.DefaultStep)
    {
        host.Until(idle, "nothing in flight", seconds, log, dt);
        host.Steps(frames, dt);
    }

    /// <summary>Like <see cref="Settle"/>, then <paramref name="linger"/> seconds of frames more.</summary>
    public static void Linger(this HeadlessHost host, Func<bool> idle, double linger, double seconds = 20, LogCapture? log = null)
    {
        host.Until(idle, "nothing in flight", seconds, log);
        host.RunFor((float)linger);
    }
}
