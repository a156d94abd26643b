using System.Numerics;

namespace Engine;

/// <summary>How <see cref="TransformTweens.RotateTo"/> turns.</summary>
public enum RotateMode
{
    /// <summary>The short way round to the target angle (at most half a turn).</summary>
    Shortest,
    /// <summary>From the current angle to the target value as written, so 720 from 0 makes two whole turns.</summary>
    Full,
}

/// <summary>Tweens of a transform: world position, local scale (all axes or y alone) and world rotation.</summary>
public static class TransformTweens
{
    public static Tween MoveTo(this Transform transform, Vector3 target, float duration) =>
        new TransformTween(transform, TransformTween.Kind.Position, target, duration);

    public static Tween ScaleTo(this Transform transform, Vector3 target, float duration) =>
        new TransformTween(transform, TransformTween.Kind.Scale, target, duration);

    /// <summary>Scales every axis to <paramref name="target"/>.</summary>
    public static Tween ScaleTo(this Transform transform, float target, float duration) =>
        transform.ScaleTo(new Vector3(target), duration);

    /// <summary>Scales only the y axis (a bubble that unfolds upwards).</summary>
    public static Tween ScaleYTo(this Transform transform, float target, float duration) =>
        new TransformTween(transform, TransformTween.Kind.ScaleY, new Vector3(target, 0, 0), duration);

    /// <summary>Turns the world rotation (degrees about z) to <paramref name="degrees"/>.</summary>
    public static Tween RotateTo(this Transform transform, float degrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        new TransformTween(transform, mode == RotateMode.Shortest ? TransformTween.Kind.Rotation : TransformTween.Kind.RotationFull,
            new Vector3(degrees, 0, 0), duration);

    public static bool IsTweening(this Transform transform) => Tween.IsTweening(transform);
}

sealed class TransformTween : Tween
{
    internal enum Kind { Position, Scale, ScaleY, Rotation, RotationFull }

    readonly Transform t;
    readonly Kind kind;
    readonly Vector3 end;
    Vector3 start;
    Vector3 to; // where the easing heads: the end, or for the short way round an angle equivalent to it

    internal TransformTween(Transform target, Kind kind, Vector3 end, float duration)
        : base(target.SceneObject.Runtime.Tweens, target, duration)
    {
        t = target;
        this.kind = kind;
        this.end = end;
    }

    private protected override void Begin()
    {
        start = kind switch
        {
            Kind.Position => t.Position,
            Kind.Scale => t.LocalScale,
            Kind.ScaleY => new Vector3(t.LocalScale.Y, 0, 0),
            _ => new Vector3(t.Rotation, 0, 0),
        };
        to = end;
        if (kind is Kind.Rotation)
            to.X = start.X + DeltaAngle(start.X, end.X);
    }

    /// <summary>The signed turn from <paramref name="from"/> to <paramref name="target"/> the short way, in [-180, 180).</summary>
    static float DeltaAngle(float from, float target)
    {
        var d = (target - from) % 360f;
        if (d >= 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    private protected override void Apply(float eased) => Set(start + (to - start) * eased);

    // The requested value itself, not the eased sum, so a finished move lands exactly.
    private protected override void ApplyEnd() => Set(end);

    void Set(Vector3 v)
    {
        switch (kind)
        {
            case Kind.Position: t.Position = v; break;
            case Kind.Scale: t.LocalScale = v; break;
            case Kind.ScaleY: t.LocalScale = t.LocalScale with { Y = v.X }; break;
            default: t.Rotation = v.X; break;
        }
    }
}
