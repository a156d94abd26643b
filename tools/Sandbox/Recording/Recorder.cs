namespace Sandbox.Recording;

/// <summary>
/// The requests the sandbox received, in arrival order. Kestrel serves on its own threads, so every
/// member is safe to call from a test while requests come in.
/// </summary>
public sealed class Recorder
{
    readonly object gate = new();
    readonly List<RecordedRequest> requests = new();
    readonly List<(Func<IReadOnlyList<RecordedRequest>, bool> Done, TaskCompletionSource Signal)> waiters = new();
    long sequence;

    /// <summary>Raised after each request is recorded, on the server's thread.</summary>
    public event Action<RecordedRequest>? Recorded;

    /// <summary>A copy of everything recorded so far.</summary>
    public IReadOnlyList<RecordedRequest> All
    {
        get { lock (gate) return requests.ToArray(); }
    }

    /// <summary>The requests to one full path ("/api/v1/client/orders/query"), in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> ForPath(string path)
    {
        path = Scripting.Script.Normalize(path);
        lock (gate) return requests.Where(r => r.Path == path).ToArray();
    }

    /// <summary>The last request to that path, or null.</summary>
    public RecordedRequest? Last(string path)
    {
        var all = ForPath(path);
        return all.Count > 0 ? all[^1] : null;
    }

    public void Clear()
    {
        lock (gate) requests.Clear();
    }

    /// <summary>Waits until at least <paramref name="count"/> requests to the path are recorded.</summary>
    public async Task<IReadOnlyList<RecordedRequest>> WaitForAsync(string path, int count = 1, TimeSpan? timeout = null)
    {
        path = Scripting.Script.Normalize(path);
        await WaitUntilAsync(all => all.Count(r => r.Path == path) >= count, timeout);
        return ForPath(path);
    }

    /// <summary>Waits until the recorded requests satisfy <paramref name="done"/>; fails with a timeout otherwise.</summary>
    public async Task WaitUntilAsync(Func<IReadOnlyList<RecordedRequest>, bool> done, TimeSpan? timeout = null)
    {
        var signal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            if (done(requests)) return;
            waiters.Add((done, signal));
        }
        var limit = timeout ?? TimeSpan.FromSeconds(10);
        var finished = await Task.WhenAny(signal.Task, Task.Delay(limit));
        if (finished != signal.Task)
        {
            lock (gate) waiters.RemoveAll(w => w.Signal == signal);
            throw new TimeoutException($"The sandbox did not record the awaited requests within {limit.TotalSeconds:0.#} s.");
        }
    }

    internal long NextSequence() => Interlocked.Increment(ref sequence);

    internal void Add(RecordedRequest request)
    {
        List<TaskCompletionSource> release = new();
        lock (gate)
        {
            requests.Add(request);
            for (var i = waiters.Count - 1; i >= 0; i--)
            {
                if (!waiters[i].Done(requests)) continue;
                release.Add(waiters[i].Signal);
                waiters.RemoveAt(i);
            }
        }
        foreach (var s in release) s.TrySetResult();
        try
        {
            Recorded?.Invoke(request);
        }
        catch (Exception)
        {
            // An observer's fault must not turn into a server fault that the client would see.
        }
    }
}
