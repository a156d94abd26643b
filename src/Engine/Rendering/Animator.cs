namespace Engine;

/// <summary>
/// Named triggers for an object's animations. The engine has no animation clips: code that animates an
/// object binds a trigger to what it does (<see cref="OnTrigger"/>, usually a few tweens), and
/// <see cref="SetTrigger"/> runs it. Every trigger set is also kept in <see cref="FiredTriggers"/> for tests.
/// A trigger with no bound action, or set while the object is inactive, stays set until
/// <see cref="ResetTrigger"/>.
/// </summary>
public sealed class Animator : Component
{
    readonly List<string> fired = [];
    readonly HashSet<string> pending = new(StringComparer.Ordinal);
    readonly Dictionary<string, Action> actions = new(StringComparer.Ordinal);

    public IReadOnlyList<string> FiredTriggers => fired;
    /// <summary>The state last asked for with <see cref="Play"/>.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Raised for every trigger set, bound or not.</summary>
    public event Action<string>? Triggered;

    public void OnTrigger(string trigger, Action action) => actions[trigger] = action;

    public void SetTrigger(string trigger)
    {
        fired.Add(trigger);
        pending.Add(trigger);
        try { Triggered?.Invoke(trigger); }
        catch (Exception ex) { Log.Exception(ex, $"Trigger \"{trigger}\" of {this}"); }
        if (!IsActiveAndEnabled || !actions.TryGetValue(trigger, out var action)) return;
        pending.Remove(trigger);
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, $"Trigger \"{trigger}\" of {this}"); }
    }

    public void ResetTrigger(string trigger) => pending.Remove(trigger);

    public bool IsTriggerSet(string trigger) => pending.Contains(trigger);

    public void Play(string state) => CurrentState = state;
}
