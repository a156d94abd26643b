/*
 * Walks each canvas of the requested layer group depth first from its root. Rectangle, matrix,
 * alpha, rotation and flips pass down as arguments, so siblings can't affect each other, while one
 * shared context is refilled before each widget draws. Clips live on that context's stack: a node
 * pushes before drawing and pops after its children, and any left over are popped before the next
 * canvas.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Draws canvas trees into the draw list, with their alpha, clips and tints: an object before its children
/// and children in their order, so what draws later is on top. A widget whose drawing throws is reported once.
/// </summary>
sealed class CanvasPainter(EngineRuntime runtime)
{
    readonly UiDrawContext ctx = new();
    readonly HashSet<Component> failedDraws = [];

    /// <summary>Draws the canvases (bottom first) of one layer group: the overlays, or everything under them.</summary>
    public void Produce(DrawList list, List<Canvas> bottomFirst, bool overlay)
    {
        foreach (var canvas in bottomFirst)
        {
            if ((canvas.Layer == DrawLayer.Overlay) != overlay) continue;
            ctx.Begin(list, canvas.Layer);
            ctx.Measurer = runtime.TextMeasurer;
            ctx.RealTime = runtime.Clock.RealTime;
            var root = (RectTransform)canvas.Transform;
            DrawNode(root, root.LayoutAsRoot(canvas), canvas.RootMatrix, 1, 0, false, false);
            while (ctx.CurrentClip != null) ctx.PopClip();
        }
    }

    void DrawNode(RectTransform rt, UiRect rect, Matrix3x2 m, float alpha, float rotation, bool flipX, bool flipY)
    {
        var obj = rt.SceneObject;
        // Returning here skips the whole subtree, and comes before any clip is pushed, so pushes
        // and pops stay paired.
        if (!obj.ActiveInHierarchy || UiFrames.Degenerate(m)) return;
        var group = obj.GetComponent<CanvasGroup>();
        // Nested groups multiply: 0.5 inside 0.5 draws at 0.25. A disabled group changes nothing.
        if (group != null && group.Enabled) alpha *= Math.Clamp(group.Alpha, 0, 1);
        if (alpha <= 0) return;

        var clips = false;
        foreach (var c in obj.Components)
            if (!c.Destroyed && c.Enabled && c is RectMask or ScrollView) clips = true;
        // Pushed before the object's own widgets draw, so they are clipped as well as its
        // children.
        if (clips)
        {
            ctx.Matrix = m;
            ctx.PushScreenClip(UiDrawContext.Bounds(rect, m));
        }

        foreach (var c in obj.Components)
        {
            if (c.Destroyed || !c.Enabled) continue;
            if (c is not Graphic && c is not IUiDrawable) continue;
            ctx.Rect = rect;
            ctx.Matrix = m;
            ctx.Alpha = alpha;
            ctx.Rotation = rotation;
            ctx.FlipX = flipX;
            ctx.FlipY = flipY;
            try
            {
                if (c is Graphic g)
                {
                    ctx.Tint = g.FindTintSource()?.StateTint ?? Color.White;
                    g.OnDraw(ctx);
                }
                else
                {
                    ctx.Tint = Color.White;
                    ((IUiDrawable)c).Draw(ctx);
                }
            }
            catch (Exception ex)
            {
                // Add returns true only the first time, so a widget failing every frame logs once;
                // its siblings and children still draw.
                if (failedDraws.Add(c)) Log.Exception(ex, $"Drawing {c}");
            }
        }

        var pivot = rect.Min + rt.Pivot * rect.Size;
        foreach (var child in rt.Children)
        {
            if (child is not RectTransform crt) continue;
            UiFrames.ChildFrame(crt, rect, pivot, m, out var cr, out var cm);
            var s = crt.LocalScale;
            // Two mirrored ancestors cancel out, hence the exclusive or; rotations simply add up.
            DrawNode(crt, cr, cm, alpha, rotation + crt.LocalRotation, flipX ^ (s.X < 0), flipY ^ (s.Y < 0));
        }

        if (clips) ctx.PopClip();
    }
}
