using Engine.Net;

namespace Engine;

/// <summary>
/// Keeps a headless run's frames in step with its network: before a frame, it waits while a request of the run is
/// on the wire and no peer holds it on the step clock; while a request whose time ran out has not ended yet; and
/// while a peer still holds a request its client gave up on. With a step clock it also moves that clock by each
/// frame's delta, so request time limits run on frames, not on the machine's clock.
/// </summary>
sealed class WireGate(EngineRuntime runtime)
{
    /// <summary>The longest a peer may take to let go of a request its client gave up on; past it the hold is not this run's.</summary>
    static readonly TimeSpan StaleHoldLimit = TimeSpan.FromSeconds(1);

    int strayHolds;
    Action<TimeSpan>? advanceStepClock;
    Func<int>? heldRequests;

    /// <summary>Request time limits go on <paramref name="time"/>, moved by <paramref name="advance"/> before each frame.</summary>
    public void UseStepClock(TimeProvider time, Action<TimeSpan> advance, Func<int>? held)
    {
        Http.WireOf(runtime).Time = time;
        advanceStepClock = advance;
        heldRequests = held;
    }

    /// <summary>Before a frame of <paramref name="dt"/>: with a step clock, waits for the wire and moves the clock.</summary>
    public void BeforeFrame(float dt)
    {
        if (advanceStepClock == null) return;
        Wait();
        advanceStepClock(TimeSpan.FromSeconds(dt));
    }

    /// <summary>Blocks until the wire is quiet (see the class summary), at most <see cref="HeadlessHost.WireWaitLimit"/>.</summary>
    public void Wait()
    {
        var wire = Http.WireOf(runtime);
        var since = Environment.TickCount64;
        while (true)
        {
            var seen = runtime.PostedCount;
            var inFlight = Volatile.Read(ref wire.InFlight);
            var expired = Volatile.Read(ref wire.Expired);
            var raw = heldRequests?.Invoke() ?? 0;
            if (raw < strayHolds) strayHolds = raw; // a stray hold ended
            var held = raw - strayHolds;
            // Quiet: nothing on the wire, or everything on it still in time and held by a peer on the step clock.
            if (inFlight == 0 && held == 0) return;
            if (expired == 0 && held == inFlight) return;
            var waited = Environment.TickCount64 - since;
            if (held > inFlight && expired == 0 && waited > StaleHoldLimit.TotalMilliseconds)
            {
                strayHolds += held - inFlight; // held for some other run, or for a request sent without a time limit
                continue;
            }
            if (waited > HeadlessHost.WireWaitLimit.TotalMilliseconds) return;
            // An answer wakes the wait at once; a peer taking or letting go of a request is seen within a millisecond.
            runtime.WaitForPost(seen, TimeSpan.FromMilliseconds(1));
        }
    }
}
