/*
 * Answers overlap queries by testing the scene's components one after another, so the cost of a
 * query grows with the component count. Counts filters by type, active state and layer before the
 * shape test runs. The array-returning queries fill the shared hits list and copy it out, while
 * the list-taking ones write straight into the caller's list. DispatchClicks turns a pointer press
 * into a world point, picks one collider through Topmost and calls the handlers on its object.
 */
using System.Numerics;

namespace Engine;

/// <summary>2-D overlap queries and collider clicks of one runtime.</summary>
public sealed class PhysicsWorld
{
    readonly EngineRuntime runtime;
    readonly List<Collider2D> hits = [];

    internal PhysicsWorld(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>
    /// For a component of another type the result is false and collider is null, so callers read it
    /// only after true.
    /// </summary>
    static bool Counts(Component c, int layerMask, out Collider2D collider)
    {
        collider = (c as Collider2D)!;
        return collider != null && c.IsActiveAndEnabled && LayerMask.Contains(layerMask, c.SceneObject.Layer);
    }

    // The scene's components are kept in creation order, which is the order every query answers in.
    Component[] All => runtime.SceneGraph.ComponentArray;

    internal Collider2D[] OverlapPointAll(Vector2 point, int layerMask)
    {
        OverlapPoint(point, layerMask, hits);
        // The copy lets the caller keep the result after the next query clears hits.
        return [.. hits];
    }

    internal Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask)
    {
        OverlapCircle(center, radius, layerMask, hits);
        return [.. hits];
    }

    internal int OverlapPoint(Vector2 point, int layerMask, List<Collider2D> results)
    {
        results.Clear();
        foreach (var comp in All)
            if (Counts(comp, layerMask, out var c) && c.OverlapPoint(point)) results.Add(c);
        return results.Count;
    }

    internal int OverlapCircle(Vector2 center, float radius, int layerMask, List<Collider2D> results)
    {
        results.Clear();
        foreach (var comp in All)
            if (Counts(comp, layerMask, out var c) && c.OverlapCircle(center, radius)) results.Add(c);
        return results.Count;
    }

    internal Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        foreach (var comp in All)
            if (Counts(comp, layerMask, out var c) && c.OverlapPoint(point)) return c;
        return null;
    }

    internal Collider2D? Topmost(Vector2 point, int layerMask, Func<Collider2D, bool>? filter)
    {
        Collider2D? best = null;
        var bestOrder = 0;
        // Later colliders win ties: the scene is in creation order, so ">=" keeps the newest.
        foreach (var comp in All)
        {
            // The filter runs last, on colliders that already contain the point; one it rejects
            // does not block those beneath it.
            if (!Counts(comp, layerMask, out var c) || !c.OverlapPoint(point) || (filter != null && !filter(c))) continue;
            var order = c.SceneObject.GetComponentInParent<SpriteRenderer>()?.SortingOrder ?? 0;
            // The null test lets the first hit win even when its order is negative, below the
            // starting 0.
            if (best == null || order >= bestOrder)
            {
                best = c;
                bestOrder = order;
            }
        }
        return best;
    }

    static bool HasPressHandler(Collider2D c)
    {
        foreach (var comp in c.SceneObject.Components)
            if (comp is IPointerPressHandler && comp.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Sends a press to the topmost clickable collider under the pointer, unless the pointer is over the UI.</summary>
    internal void DispatchClicks(bool pointerOverUi)
    {
        if (!runtime.Input.PointerDown || pointerOverUi) return;
        var camera = runtime.World.MainCamera;
        if (camera == null) return;
        var p = camera.ScreenToWorldPoint(runtime.Input.PointerPosition);
        var target = Topmost(new Vector2(p.X, p.Y), LayerMask.All, HasPressHandler);
        if (target == null) return;
        // A handler may change the object's components, so the loop walks a copy; the active check
        // runs per step because an earlier handler can disable a later one.
        foreach (var comp in target.SceneObject.Components.ToArray())
        {
            if (comp is not IPointerPressHandler handler || !comp.IsActiveAndEnabled) continue;
            // A handler that throws is logged and the remaining ones still run.
            try { handler.OnPointerPressed(); }
            catch (Exception ex) { Log.Exception(ex, $"Press on {comp}"); }
        }
    }
}
