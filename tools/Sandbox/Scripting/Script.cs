namespace Sandbox.Scripting;

/// <summary>
/// Per-path scripts that tests use to make a peer misbehave. Each full path ("/api/charge/create/",
/// "/api/v1/client/orders/query") has a queue of one-shot answers, used in order, and at most one
/// persistent answer that serves once the queue is empty. A path with neither answers normally.
/// Scripts serve only requests that pass the sandbox's checks; a refused request consumes nothing.
/// </summary>
public sealed class Script
{
    readonly object gate = new();
    readonly Dictionary<string, Queue<ScriptedAnswer>> once = new(StringComparer.Ordinal);
    readonly Dictionary<string, ScriptedAnswer> always = new(StringComparer.Ordinal);
    int holding;

    /// <summary>Requests being held in a scripted delay right now.</summary>
    public int Holding => Volatile.Read(ref holding);

    CancellationTokenSource cut = new();

    /// <summary>Cuts the connection of every request held in a delay right now (one a test before this one left behind).</summary>
    public void CutHeld()
    {
        CancellationTokenSource held;
        lock (gate)
        {
            held = cut;
            cut = new CancellationTokenSource();
        }
        held.Cancel();
    }

    internal CancellationToken CutToken
    {
        get { lock (gate) return cut.Token; }
    }

    internal void Hold() => Interlocked.Increment(ref holding);
    internal void Release() => Interlocked.Decrement(ref holding);

    /// <summary>Queues <paramref name="answer"/> for the next <paramref name="times"/> requests to the path.</summary>
    public Script Enqueue(string path, ScriptedAnswer answer, int times = 1)
    {
        ArgumentNullException.ThrowIfNull(answer);
        ArgumentOutOfRangeException.ThrowIfLessThan(times, 1);
        path = Normalize(path);
        lock (gate)
        {
            if (!once.TryGetValue(path, out var q)) once[path] = q = new Queue<ScriptedAnswer>();
            for (var i = 0; i < times; i++) q.Enqueue(answer);
        }
        return this;
    }

    /// <summary>Makes <paramref name="answer"/> the path's answer whenever no one-shot answer is queued.</summary>
    public Script Always(string path, ScriptedAnswer answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        lock (gate) always[Normalize(path)] = answer;
        return this;
    }

    /// <summary>Removes the path's queue and persistent answer.</summary>
    public void Clear(string path)
    {
        path = Normalize(path);
        lock (gate)
        {
            once.Remove(path);
            always.Remove(path);
        }
    }

    public void ClearAll()
    {
        lock (gate)
        {
            once.Clear();
            always.Clear();
        }
    }

    /// <summary>How many one-shot answers are still queued for the path.</summary>
    public int Pending(string path)
    {
        lock (gate) return once.TryGetValue(Normalize(path), out var q) ? q.Count : 0;
    }

    internal ScriptedAnswer? Take(string path)
    {
        lock (gate)
        {
            if (once.TryGetValue(path, out var q) && q.Count > 0) return q.Dequeue();
            return always.GetValueOrDefault(path);
        }
    }

    internal static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.StartsWith('/') ? path : "/" + path;
    }
}
