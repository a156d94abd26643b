using System.Numerics;

namespace Engine;

/// <summary>Overlap queries against the colliders of the current runtime. Results come in collider creation order.</summary>
public static class Physics2D
{
    static PhysicsWorld World => EngineRuntime.Current.Physics;

    /// <summary>Every active collider on a layer of <paramref name="layerMask"/> that contains the point.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = LayerMask.All) => World.OverlapPointAll(point, layerMask);

    /// <summary>Every active collider on a layer of <paramref name="layerMask"/> that touches the circle.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = LayerMask.All) =>
        World.OverlapCircleAll(center, radius, layerMask);

    /// <summary>
    /// <see cref="OverlapPointAll"/> into a list the caller keeps (cleared first), so a query every frame
    /// allocates nothing. Returns how many were found.
    /// </summary>
    public static int OverlapPointNonAlloc(Vector2 point, List<Collider2D> results, int layerMask = LayerMask.All) =>
        World.OverlapPoint(point, layerMask, results);

    /// <summary><see cref="OverlapCircleAll"/> into a list the caller keeps (cleared first). Returns how many were found.</summary>
    public static int OverlapCircleNonAlloc(Vector2 center, float radius, List<Collider2D> results, int layerMask = LayerMask.All) =>
        World.OverlapCircle(center, radius, layerMask, results);

    /// <summary>The first collider (in creation order) that contains the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerMask.All) => World.OverlapPoint(point, layerMask);

    /// <summary>
    /// The collider drawn on top at the point: the highest sorting order of a sprite renderer on its object
    /// or the nearest parent with one (0 without), then the newest. Null when nothing is there.
    /// </summary>
    public static Collider2D? OverlapPointTopmost(Vector2 point, int layerMask = LayerMask.All) =>
        World.Topmost(point, layerMask, null);
}

/// <summary>Physics layer masks: bit n stands for layer n.</summary>
public static class LayerMask
{
    public const int All = ~0;
    public const int None = 0;

    public static int GetMask(params int[] layers)
    {
        var mask = 0;
        foreach (var l in layers)
        {
            if (l is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layers), l, "Layers are 0 to 31.");
            mask |= 1 << l;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and <= 31 && (mask & (1 << layer)) != 0;
}
