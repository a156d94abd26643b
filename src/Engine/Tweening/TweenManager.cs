namespace Engine;

/// <summary>
/// Runs every live tween once per frame, in the order they were made, after the routines.
/// It also keeps a count of live tweens per transform, so "is this food being moved" costs a lookup.
/// </summary>
public sealed class TweenManager
{
    readonly Clock clock;
    readonly List<Tween> tweens = [];
    readonly Dictionary<Transform, int> perTarget = new(ReferenceEqualityComparer.Instance);
    int linked;
    bool anyEnded;

    internal TweenManager(Clock clock) => this.clock = clock;

    /// <summary>Live tweens.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in tweens) if (t.IsActive) n++;
            return n;
        }
    }

    internal void Add(Tween tween)
    {
        tween.CreatedFrame = clock.FrameCount;
        tweens.Add(tween);
        if (tween.Target is { } target)
            perTarget[target] = perTarget.TryGetValue(target, out var n) ? n + 1 : 1;
    }

    internal void LinkAdded() => linked++;

    internal void Ended(Tween tween)
    {
        anyEnded = true;
        if (tween.Link != null) linked--;
        if (tween.Target is { } target && perTarget.TryGetValue(target, out var n))
        {
            if (n <= 1) perTarget.Remove(target);
            else perTarget[target] = n - 1;
        }
    }

    internal void Tick()
    {
        if (tweens.Count == 0) return;
        var frame = clock.FrameCount;
        var scaled = clock.DeltaTime;
        var unscaled = clock.UnscaledDeltaTime;
        // Tweens made by a completion during this loop are appended past n and wait for the next frame.
        var n = tweens.Count;
        for (var i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || t.CreatedFrame >= frame) continue;
            if (t.ShouldDrop)
            {
                t.Drop();
                continue;
            }
            t.Advance(t.IsUnscaled ? unscaled : scaled);
        }
        if (anyEnded)
        {
            anyEnded = false;
            tweens.RemoveAll(static t => !t.IsActive);
        }
    }

    internal bool IsTweening(Transform target)
    {
        if (target.SceneObject.Destroyed || !perTarget.ContainsKey(target)) return false;
        if (linked == 0) return true;
        // A tween whose linked component has gone is dead already, though the frame has not dropped it yet.
        foreach (var t in tweens)
            if (t.IsActive && t.Target == target && !t.ShouldDrop) return true;
        return false;
    }

    internal int Kill(Transform target, bool complete)
    {
        if (!perTarget.ContainsKey(target)) return 0;
        var killed = 0;
        // Only the tweens that exist now: a completion that starts a new tween on the target keeps it.
        var n = tweens.Count;
        for (var i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || t.Target != target) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }
}
