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

/// <summary>Tweens of a transform. Positions are world positions unless the name says local; scale is local.</summary>
public static class TransformTweens
{
    public static Tween MoveTo(this Transform transform, Vector3 target, float duration) =>
        new TransformTween(transform, TransformTween.Kind.Position, target, duration);

    public static Tween MoveLocalTo(this Transform transform, Vector3 target, float duration) =>
        new TransformTween(transform, TransformTween.Kind.LocalPosition, target, duration);

    public static Tween ScaleTo(this Transform transform, Vector3 target, float duration) =>
        new TransformTween(transform, TransformTween.Kind.Scale, target, duration);

    /// <summary>Scales every axis to <paramref name="target"/>.</summary>
    public static Tween ScaleTo(this Transform transform, float target, float duration) =>
        transform.ScaleTo(new Vector3(target), duration);

    /// <summary>Scales only the x axis; the other axes are left to whatever else sets them.</summary>
    public static Tween ScaleXTo(this Transform transform, float target, float duration) =>
        new TransformTween(transform, TransformTween.Kind.ScaleX, new Vector3(target, 0, 0), duration);

    /// <summary>Scales only the y axis (a bubble that unfolds upwards).</summary>
    public static Tween ScaleYTo(this Transform transform, float target, float duration) =>
        new TransformTween(transform, TransformTween.Kind.ScaleY, new Vector3(target, 0, 0), duration);

    /// <summary>Turns the world rotation (degrees about z) to <paramref name="degrees"/>.</summary>
    public static Tween RotateTo(this Transform transform, float degrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        new TransformTween(transform, mode == RotateMode.Shortest ? TransformTween.Kind.Rotation : TransformTween.Kind.RotationFull,
            new Vector3(degrees, 0, 0), duration);

    public static Tween RotateLocalTo(this Transform transform, float degrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        new TransformTween(transform, mode == RotateMode.Shortest ? TransformTween.Kind.LocalRotation : TransformTween.Kind.LocalRotationFull,
            new Vector3(degrees, 0, 0), duration);

    /// <summary>Stops every tween on this transform; see <see cref="Tween.Kill(Transform, bool)"/>.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tween.Kill(transform, complete);

    public static bool IsTweening(this Transform transform) => Tween.IsTweening(transform);
}

sealed class TransformTween : Tween
{
    internal enum Kind { Position, LocalPosition, Scale, ScaleX, ScaleY, Rotation, RotationFull, LocalRotation, LocalRotationFull }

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
            Kind.LocalPosition => t.LocalPosition,
            Kind.Scale => t.LocalScale,
            Kind.ScaleX => new Vector3(t.LocalScale.X, 0, 0),
            Kind.ScaleY => new Vector3(t.LocalScale.Y, 0, 0),
            Kind.Rotation or Kind.RotationFull => new Vector3(t.Rotation, 0, 0),
            _ => new Vector3(t.LocalRotation, 0, 0),
        };
        to = end;
        if (kind is Kind.Rotation or Kind.LocalRotation)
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
            case Kind.LocalPosition: t.LocalPosition = v; break;
            case Kind.Scale: t.LocalScale = v; break;
            case Kind.ScaleX: t.LocalScale = t.LocalScale with { X = v.X }; break;
            case Kind.ScaleY: t.LocalScale = t.LocalScale with { Y = v.X }; break;
            case Kind.Rotation: case Kind.RotationFull: t.Rotation = v.X; break;
            default: t.LocalRotation = v.X; break;
        }
    }
}
