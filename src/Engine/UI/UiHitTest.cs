using System.Numerics;

namespace Engine;

/// <summary>
/// Hit-testing: the topmost thing that catches the pointer at a screen point (a raycast-target graphic, a
/// selectable, a scroll view or an <see cref="InputBlocker"/>), over canvases given bottom first. Inactive
/// objects, scaled-away panels, clipped-off parts and subtrees whose canvas group does not block raycasts are
/// not hit.
/// </summary>
static class UiHitTest
{
    public readonly record struct Hit(SceneObject? Obj, bool Blocker);

    public static Hit At(List<Canvas> bottomFirst, Vector2 screen)
    {
        var best = new Hit(null, false);
        foreach (var canvas in bottomFirst)
        {
            var root = (RectTransform)canvas.Transform;
            HitNode(root, root.LayoutAsRoot(canvas), canvas.RootMatrix, null, screen, ref best);
        }
        return best;
    }

    static void HitNode(RectTransform rt, UiRect rect, Matrix3x2 m, UiRect? clip, Vector2 screen, ref Hit best)
    {
        var obj = rt.SceneObject;
        if (!obj.ActiveInHierarchy || UiFrames.Degenerate(m)) return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled && !group.BlocksRaycasts) return;

        Matrix3x2.Invert(m, out var inv);
        var inside = rect.Contains(Vector2.Transform(screen, inv)) && (clip == null || clip.Value.Contains(screen));
        bool blocker = false, target = false, clips = false;
        foreach (var c in obj.Components)
        {
            if (c.Destroyed || !c.Enabled) continue;
            switch (c)
            {
                case InputBlocker b:
                    blocker |= b.FullScreen || inside;
                    break;
                case Graphic g:
                    target |= g.RaycastTarget && inside;
                    break;
                case Selectable:
                    target |= inside;
                    break;
                case ScrollView:
                    target |= inside;
                    clips = true;
                    break;
                case RectMask:
                    clips = true;
                    break;
            }
        }
        if (blocker) best = new Hit(obj, true);
        else if (target) best = new Hit(obj, false);

        if (clips)
        {
            var b = UiDrawContext.Bounds(rect, m);
            clip = clip == null ? b : clip.Value.Intersect(b);
        }
        var pivot = rect.Min + rt.Pivot * rect.Size;
        foreach (var child in rt.Children)
        {
            if (child is not RectTransform crt) continue;
            UiFrames.ChildFrame(crt, rect, pivot, m, out var cr, out var cm);
            HitNode(crt, cr, cm, clip, screen, ref best);
        }
    }

    /// <summary>The selectable a press on the hit goes to (the nearest at or above it) and the scroll view it is in.</summary>
    public static (Selectable? Handler, ScrollView? Scroller) Resolve(Hit hit)
    {
        if (hit.Obj == null || hit.Blocker) return (null, null);
        Selectable? handler = null;
        ScrollView? scroller = null;
        for (Transform? t = hit.Obj.Transform; t is RectTransform; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c.Destroyed || !c.Enabled) continue;
                if (handler == null && c is Selectable s) handler = s;
                if (scroller == null && c is ScrollView v) scroller = v;
            }
            if (handler != null && scroller != null) break;
        }
        return (handler, scroller);
    }
}
