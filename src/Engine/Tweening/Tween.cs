namespace Engine;

/// <summary>
/// A value that changes over time: a transform's position, scale or rotation, any float through a setter,
/// or just a wait before a call. Start one with the transform extensions (<c>transform.MoveTo(...)</c>),
/// <see cref="Value"/> or <see cref="DelayedCall"/>, then shape it fluently:
/// <code>food.Transform.MoveTo(point, 0.25f).SetEase(Ease.OutQuad).OnComplete(Snap);</code>
/// A tween counts its delay first, then runs for its duration on game time (or real time with
/// <see cref="SetUnscaled"/>). It first moves in the frame after the one it was made in, so the fluent calls
/// that follow its creation always apply. Its start value is read when the delay is over. At the end the
/// value is set to exactly the end value and then the completion runs, once. A tween whose target object
/// (or linked component) is destroyed is dropped without its completion.
/// </summary>
public abstract class Tween
{
    readonly TweenManager manager;
    double elapsed;
    bool begun;
    Action? onComplete;
    Component? link;

    private protected Tween(TweenManager manager, Transform? target, float duration)
    {
        this.manager = manager;
        Target = target;
        Duration = MathF.Max(0, duration);
        manager.Add(this);
    }

    /// <summary>The transform this tween changes, if any.</summary>
    public Transform? Target { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsUnscaled { get; private set; }
    internal Component? Link => link;

    /// <summary>Waiting out its delay or running: not yet completed, killed or dropped.</summary>
    public bool IsActive { get; private set; } = true;
    /// <summary>Active and past its delay.</summary>
    public bool IsPlaying => IsActive && begun;

    internal long CreatedFrame { get; set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }
    /// <summary>Sets the call made when the tween reaches its end (replacing an earlier one).</summary>
    public Tween OnComplete(Action action) { onComplete = action; return this; }
    /// <summary>Counts real time instead of scaled game time, so a paused or slowed game does not hold it.</summary>
    public Tween SetUnscaled(bool unscaled = true) { IsUnscaled = unscaled; return this; }

    /// <summary>Ties the tween to a component: when the component is destroyed, the tween is dropped without its completion.</summary>
    public Tween SetLink(Component component)
    {
        if (component == null || !IsActive) return this;
        if (link == null) manager.LinkAdded();
        link = component;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !ShouldDrop)
        {
            if (!TryBegin()) return;
            Finish();
            return;
        }
        End();
    }

    // ---- the engine's side ----

    /// <summary>The target object or the linked component has gone.</summary>
    internal bool ShouldDrop =>
        (Target != null && Target.SceneObject.Destroyed) || (link != null && link.Destroyed);

    internal void Drop() => End();

    internal void Advance(float dt)
    {
        elapsed += dt;
        if (elapsed < Delay - Clock.Epsilon) return;
        if (!TryBegin()) return;
        var run = elapsed - Delay;
        if (run >= Duration - Clock.Epsilon)
        {
            Finish();
            return;
        }
        try { Apply(Easing.Evaluate(Ease, (float)(run / Duration))); }
        catch (Exception ex) { Fail(ex); }
    }

    bool TryBegin()
    {
        if (begun) return true;
        begun = true;
        try
        {
            Begin();
            return true;
        }
        catch (Exception ex)
        {
            Fail(ex);
            return false;
        }
    }

    void Finish()
    {
        try { ApplyEnd(); }
        catch (Exception ex)
        {
            Fail(ex);
            return;
        }
        var done = onComplete;
        End();
        if (done == null) return;
        try { done(); }
        catch (Exception ex) { Log.Exception(ex, $"Completion of {this}"); }
    }

    void End()
    {
        if (!IsActive) return;
        IsActive = false;
        onComplete = null;
        manager.Ended(this);
    }

    // A tween whose setter throws is ended rather than left to throw every frame.
    void Fail(Exception ex)
    {
        Log.Exception(ex, $"{this}");
        End();
    }

    /// <summary>Reads the start value; called once, when the delay is over.</summary>
    private protected virtual void Begin() { }
    /// <summary>Sets the value for eased progress <paramref name="eased"/> (0 = start, 1 = end; may overshoot).</summary>
    private protected virtual void Apply(float eased) { }
    /// <summary>Sets exactly the end value.</summary>
    private protected virtual void ApplyEnd() { }

    public override string ToString() => Target != null ? $"{GetType().Name} on {Target.SceneObject}" : GetType().Name;

    // ---- starting tweens that have no transform ----

    /// <summary>Runs a float from <paramref name="from"/> to <paramref name="to"/>, handing each frame's value to <paramref name="setter"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter) =>
        new FloatTween(EngineRuntime.Current.Tweens, from, to, duration, setter);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds (game time unless made unscaled).</summary>
    public static Tween DelayedCall(float delay, Action callback) =>
        new DelayTween(EngineRuntime.Current.Tweens).SetDelay(delay).OnComplete(callback);

    // ---- queries on a transform ----

    /// <summary>Stops every tween on <paramref name="target"/>; returns how many were stopped.</summary>
    public static int Kill(Transform target, bool complete = false) =>
        target.SceneObject.Runtime.Tweens.Kill(target, complete);

    /// <summary>Whether any tween on <paramref name="target"/> is active (waiting out its delay or running).</summary>
    public static bool IsTweening(Transform target) => target.SceneObject.Runtime.Tweens.IsTweening(target);
}

sealed class FloatTween(TweenManager manager, float from, float to, float duration, Action<float> setter)
    : Tween(manager, null, duration)
{
    private protected override void Apply(float eased) => setter(from + (to - from) * eased);
    private protected override void ApplyEnd() => setter(to);
}

sealed class DelayTween(TweenManager manager) : Tween(manager, null, 0);
