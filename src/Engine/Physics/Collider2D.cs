using System.Numerics;

namespace Engine;

/// <summary>
/// A shape that 2-D queries and pointer presses find. It sits on its object's physics layer
/// (<see cref="SceneObject.Layer"/>), follows the object's world position, scale and rotation, and counts
/// only while its object is active and the collider enabled.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset { get; set; }

    private protected Collider2D() { }

    public int Layer => SceneObject.Layer;

    /// <summary>The shape's centre in the world.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var p = Transform.TransformPoint(new Vector3(Offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Whether the point lies inside the shape or on its edge.</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>Whether the shape and the circle touch.</summary>
    public abstract bool OverlapCircle(Vector2 center, float radius);

    /// <summary>The world rectangle enclosing the shape.</summary>
    public abstract Bounds2D Bounds { get; }

    private protected Vector2 WorldScale
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    // Edges count as inside, give or take float noise from the transform chain.
    private protected const float Slack = 1e-5f;
}

/// <summary>A rectangle of <see cref="Size"/> (local units), turned with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Sizes the box to the sprite of the object's <see cref="SpriteRenderer"/> and centres it, so it covers exactly what is drawn.</summary>
    public void FitToSprite()
    {
        var sprite = GetComponent<SpriteRenderer>()?.Sprite;
        if (sprite == null)
        {
            Log.Warning($"FitToSprite: {SceneObject.Name} has no sprite to fit; the box keeps its size");
            return;
        }
        Size = sprite.Size;
        Offset = Vector2.Zero;
    }

    Vector2 HalfExtents => Size * WorldScale / 2;

    Vector2 ToLocal(Vector2 world)
    {
        var d = world - WorldCenter;
        var r = Transform.Rotation;
        if (r % 360f == 0) return d;
        var (sin, cos) = MathF.SinCos(-r * MathF.PI / 180f);
        return new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }

    public override bool OverlapPoint(Vector2 point)
    {
        var h = HalfExtents;
        var l = ToLocal(point);
        return MathF.Abs(l.X) <= h.X + Slack && MathF.Abs(l.Y) <= h.Y + Slack;
    }

    public override bool OverlapCircle(Vector2 center, float radius)
    {
        var h = HalfExtents;
        var l = ToLocal(center);
        var nearest = Vector2.Clamp(l, -h, h);
        var r = radius + Slack;
        return Vector2.DistanceSquared(l, nearest) <= r * r;
    }

    public override Bounds2D Bounds
    {
        get
        {
            var h = HalfExtents;
            var r = Transform.Rotation;
            if (r % 360f != 0)
            {
                var (sin, cos) = MathF.SinCos(r * MathF.PI / 180f);
                h = new Vector2(MathF.Abs(h.X * cos) + MathF.Abs(h.Y * sin), MathF.Abs(h.X * sin) + MathF.Abs(h.Y * cos));
            }
            var c = WorldCenter;
            return new Bounds2D(c - h, c + h);
        }
    }
}

/// <summary>A circle of <see cref="Radius"/> (local units); under uneven scale it takes the larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    float WorldRadius
    {
        get
        {
            var s = WorldScale;
            return Radius * MathF.Max(s.X, s.Y);
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        var r = WorldRadius + Slack;
        return Vector2.DistanceSquared(point, WorldCenter) <= r * r;
    }

    public override bool OverlapCircle(Vector2 center, float radius)
    {
        var r = WorldRadius + radius + Slack;
        return Vector2.DistanceSquared(center, WorldCenter) <= r * r;
    }

    public override Bounds2D Bounds => Bounds2D.FromCenter(WorldCenter, new Vector2(WorldRadius * 2));
}
