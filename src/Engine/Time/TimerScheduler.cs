/*
 * Keeps a list of delayed calls and makes the due ones through reflection. Schedule checks the
 * method name and adds an entry, and RunDue picks the entries whose game time has come, sorts them
 * and invokes them. Cancelling only flags an entry, so it can happen while calls are running;
 * RunDue removes flagged entries afterwards.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// Calls methods by name after a delay of game time, as <see cref="Component.Invoke(string, float)"/> asks.
/// Due calls run in due-time order, then in the order they were scheduled. A call belongs to its
/// component and is dropped when the component is destroyed; a disabled component still gets its calls.
/// </summary>
public sealed class TimerScheduler
{
    sealed class Entry
    {
        public required Component Owner;
        public required string Method;
        public double Due;
        public float Repeat;
        public long Seq;
        public bool Cancelled;
    }

    /// <summary>
    /// Shared by all schedulers, hence the lock in Resolve. Failed lookups are kept too, as null.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo?> Methods = [];

    readonly Clock clock;
    readonly List<Entry> entries = [];
    long seq;

    internal TimerScheduler(Clock clock) => this.clock = clock;

    public int PendingCount => entries.Count(e => !e.Cancelled);

    internal void Schedule(Component owner, string method, float delay, float repeat)
    {
        if (!owner.IsAlive()) return;
        if (Resolve(owner.GetType(), method) == null)
        {
            Log.Error($"Invoke: {owner.GetType().Name} has no parameterless method named \"{method}\"");
            return;
        }
        // A negative delay counts as zero. A call scheduled from a running call waits for the next
        // RunDue, since the due list is already drawn up.
        entries.Add(new Entry
        {
            Owner = owner, Method = method, Due = clock.GameTime + Math.Max(0, delay),
            Repeat = repeat, Seq = ++seq,
        });
    }

    internal void Cancel(Component owner, string? method)
    {
        foreach (var e in entries)
            if (e.Owner == owner && (method == null || e.Method == method)) e.Cancelled = true;
    }

    internal void CancelAll(Component owner) => Cancel(owner, null);

    internal bool IsPending(Component owner, string? method) =>
        entries.Any(e => !e.Cancelled && e.Owner == owner && (method == null || e.Method == method));

    internal void RunDue()
    {
        if (entries.Count == 0) return;
        var now = clock.GameTime;
        List<Entry>? due = null;
        foreach (var e in entries)
            if (!e.Cancelled && e.Due <= now + Clock.Epsilon) (due ??= []).Add(e);
        if (due == null) { entries.RemoveAll(e => e.Cancelled); return; }
        // List.Sort is not stable, so Seq has to settle equal due times.
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));

        foreach (var e in due)
        {
            // Checked again here because an earlier call in this pass may have cancelled the entry
            // or destroyed its owner.
            if (e.Cancelled || !e.Owner.IsAlive()) { e.Cancelled = true; continue; }
            // Counted from the due time, not from now, so lateness does not add up: due at 1.0
            // with repeat 0.5, run at 1.03, is next due at 1.5. An entry runs at most once per
            // pass.
            if (e.Repeat > 0) e.Due += e.Repeat;
            else e.Cancelled = true;
            var m = Resolve(e.Owner.GetType(), e.Method)!;
            try { m.Invoke(e.Owner, null); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"Invoke \"{e.Method}\" of {e.Owner}"); }
        }
        entries.RemoveAll(e => e.Cancelled);
    }

    static MethodInfo? Resolve(Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var m)) return m;
            // Walks up one type at a time because a lookup on the derived type does not return
            // private methods of its base types. The most derived match wins.
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            Methods[(type, name)] = m;
            return m;
        }
    }
}
