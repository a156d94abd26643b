namespace Engine;

/// <summary>
/// A list of parameterless listeners, as a button's click carries. A listener may be bound to a fixed
/// argument (the value the scene gives the button). Listeners run in the order they were added; one that
/// throws is logged and the others still run. Listeners added or removed while the event runs take effect
/// from the next call.
/// </summary>
public sealed class UiEvent
{
    readonly List<(Delegate Key, object? Arg, Action Call)> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add((listener, null, listener));
    }

    public void AddListener(Action<int> listener, int argument) => AddBound(listener, argument);
    public void AddListener(Action<string> listener, string argument) => AddBound(listener, argument);
    public void AddListener(Action<bool> listener, bool argument) => AddBound(listener, argument);
    public void AddListener(Action<float> listener, float argument) => AddBound(listener, argument);
    public void AddListener<T>(Action<T> listener, T argument) => AddBound(listener, argument);

    void AddBound<T>(Action<T> listener, T argument)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add((listener, argument, () => listener(argument)));
    }

    /// <summary>Removes every binding of <paramref name="listener"/>, whatever argument it was bound to.</summary>
    public void RemoveListener(Delegate listener) => listeners.RemoveAll(l => Equals(l.Key, listener));

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var (_, _, call) in listeners.ToArray())
        {
            try { call(); }
            catch (Exception ex) { Log.Exception(ex, "UI event listener"); }
        }
    }
}

/// <summary>A list of listeners that take the event's value (a slider's value, an input's text).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners.RemoveAll(l => Equals(l, listener));

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        if (listeners.Count == 1)
        {
            // One listener needs no copy of the list (what a listener adds waits for the next call either way).
            var only = listeners[0];
            try { only(value); }
            catch (Exception ex) { Log.Exception(ex, "UI event listener"); }
            return;
        }
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Log.Exception(ex, "UI event listener"); }
        }
    }
}
