/*
 * Runs coroutines: iterator bodies that pause at a yield and go on in a later frame.
 * RoutineRunner.Start runs a body at once up to its first wait; ResumeAll then tests what each
 * live routine waits for and steps the ones that are ready. Each Routine carries its own state
 * between steps: a stack of nested iterators, the value it waits for and the time a timed wait
 * ends. Ending a routine only sets IsDone, and ResumeAll drops the ended ones from the list once
 * its pass is over.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// A resumable routine, started with <see cref="Component.StartCoroutine"/>. Its body may yield:
/// <c>null</c> (go on next frame), <see cref="WaitForSeconds"/> (game time), <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitUntil"/>, another <see cref="Routine"/> or an <see cref="IEnumerator"/> (wait until it ends).
/// </summary>
public sealed class Routine
{
    /// <summary>
    /// Innermost iterator on top. Only the top one is advanced; the one below goes on when it is
    /// popped.
    /// </summary>
    internal readonly Stack<IEnumerator> Frames = new();
    internal object? Waiting;
    /// <summary>
    /// Read only for the two timed waits, against game time or real time according to the type of
    /// Waiting.
    /// </summary>
    internal double WaitUntilTime;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; internal set; }

    /// <summary>
    /// Only sets the flag, so a body that stops itself still runs on to its next yield.
    /// </summary>
    public void Stop() => IsDone = true;
}

public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Runs every live routine once per frame, after the timers.</summary>
public sealed class RoutineRunner
{
    readonly Clock clock;
    readonly List<Routine> routines = [];
    // The frame's routines, copied before they run (a routine may start others); kept from frame to frame.
    readonly List<Routine> resuming = [];
    static readonly Predicate<Routine> Ended = r => r.IsDone;

    internal RoutineRunner(Clock clock) => this.clock = clock;

    public int Count => routines.Count(r => !r.IsDone);

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // The refused routine is returned already done, so another routine that yields it is not
        // held up.
        if (!owner.IsAlive() || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"StartCoroutine: {owner} is on an inactive object; the routine does not run");
            r.IsDone = true;
            return r;
        }
        // Listed before its first step, so a StopAll called from within the body finds it.
        routines.Add(r);
        Step(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.IsDone = true;
    }

    internal void ResumeAll()
    {
        if (routines.Count == 0) return;
        resuming.Clear();
        resuming.AddRange(routines);
        foreach (var r in resuming)
        {
            if (r.IsDone) continue;
            if (!r.Owner.IsAlive()) { r.IsDone = true; continue; }
            if (IsStillWaiting(r)) continue;
            Step(r);
            if (r.IsDone) ResumeWaitersOf(r);
        }
        resuming.Clear();
        routines.RemoveAll(Ended);
    }

    // A routine waiting for another goes on in the frame the other one ends.
    void ResumeWaitersOf(Routine finished)
    {
        // Works on a copy because a step may start routines and so change the list. The recursion
        // follows chains: if C waits for B and B for A, all three can end in one frame.
        foreach (var w in routines.ToArray())
        {
            if (w.IsDone || !ReferenceEquals(w.Waiting, finished)) continue;
            Step(w);
            if (w.IsDone) ResumeWaitersOf(w);
        }
    }

    bool IsStillWaiting(Routine r)
    {
        switch (r.Waiting)
        {
            case WaitForSeconds:
                // A wait of 0.5 begun at game time 2 is over from 2.49999 on.
                return clock.GameTime < r.WaitUntilTime - Clock.Epsilon;
            case WaitForSecondsRealtime:
                return clock.RealTime < r.WaitUntilTime - Clock.Epsilon;
            case WaitUntil w:
                // A condition that throws ends the routine; returning true then keeps ResumeAll
                // from stepping it.
                try { return !w.Condition(); }
                catch (Exception ex) { Log.Exception(ex, $"WaitUntil in a routine of {r.Owner}"); r.IsDone = true; return true; }
            case Routine other:
                return !other.IsDone;
            default:
                return false;
        }
    }

    /// <summary>
    /// Advances the routine until it yields something to wait for, fails or runs out of iterators.
    /// Nested iterators are entered and left within the same call, without costing a frame.
    /// </summary>
    void Step(Routine r)
    {
        r.Waiting = null;
        while (!r.IsDone && r.Frames.Count > 0)
        {
            var top = r.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Routine of {r.Owner}");
                r.IsDone = true;
                return;
            }
            if (!moved)
            {
                r.Frames.Pop();
                continue; // the enclosing routine goes on in the same frame
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                case WaitForSeconds s:
                    r.Waiting = s;
                    r.WaitUntilTime = clock.GameTime + s.Seconds;
                    return;
                case WaitForSecondsRealtime s:
                    r.Waiting = s;
                    r.WaitUntilTime = clock.RealTime + s.Seconds;
                    return;
                default:
                    // Takes null, a Routine, a WaitUntil or any other value; IsStillWaiting lets
                    // null and unknown values go on at the next check.
                    r.Waiting = y;
                    return;
            }
        }
        r.IsDone = true;
    }
}
