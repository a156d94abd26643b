using System.Numerics;

namespace Engine;

/// <summary>
/// The canvases of a runtime: draws them and routes the pointer and the keyboard to their widgets.
///
/// Order: canvases draw by layer (<see cref="DrawLayer.Ui"/> under <see cref="DrawLayer.Overlay"/>), then
/// <see cref="Canvas.SortOrder"/>, then creation order; within a canvas an object draws before its children
/// and children in their order, so what draws later is on top. The pointer goes to the topmost thing under
/// it: a raycast-target graphic, a selectable, a scroll view or an <see cref="InputBlocker"/>. Inactive objects,
/// scaled-away panels, clipped-off parts and subtrees whose canvas group does not block raycasts are not hit.
///
/// Frame step 3 (<see cref="DispatchPointer"/>): a press goes to the nearest selectable at or above the
/// topmost hit, if it is interactable; a release over that same selectable is a click. Then the focused
/// text input gets this frame's keys and typed characters, in the order they happened.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>Screen pixels the pointer must move before a press in a scroll view becomes a drag.</summary>
    public const float DragThreshold = 10;

    readonly EngineRuntime runtime;
    readonly List<Canvas> canvases = [];

    internal UiSystem(EngineRuntime runtime)
    {
        this.runtime = runtime;
        runtime.Renderer.AddProducer(100, list => Produce(list, overlay: false));
        runtime.Renderer.AddProducer(200, list => Produce(list, overlay: true));
    }

    /// <summary>The pointer was over a UI raycast target (or under an input blocker) at this frame's dispatch.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The selectable's object that the last press went to; null after a press on nothing interactable.</summary>
    public SceneObject? CurrentSelected { get; set; }

    public TextInput? FocusedInput => focused.IsAlive() ? focused : null;

    /// <summary>Active root canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases => Sorted([]);

    // Kept lists for the frame's two walks over the canvases; neither walk starts the other.
    readonly List<Canvas> drawCanvases = [], hitCanvases = [];
    static readonly Comparison<Canvas> CanvasOrder = (a, b) =>
    {
        var byLayer = Rank(a.Layer).CompareTo(Rank(b.Layer));
        if (byLayer != 0) return byLayer;
        var bySort = a.SortOrder.CompareTo(b.SortOrder);
        return bySort != 0 ? bySort : a.SceneObject.Id.CompareTo(b.SceneObject.Id);
    };

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Fills <paramref name="into"/> with the active root canvases, bottom first.</summary>
    List<Canvas> Sorted(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in canvases)
            if (c.IsAlive() && c.IsActiveAndEnabled && c.IsRoot) into.Add(c);
        into.Sort(CanvasOrder);
        return into;
    }

    static int Rank(DrawLayer l) => (int)l;

    // ---- coordinates ----

    Canvas? DefaultCanvas
    {
        get
        {
            Canvas? bottom = null;
            foreach (var c in canvases)
                if (c.IsAlive() && c.IsActiveAndEnabled && c.IsRoot && (bottom == null || CanvasOrder(c, bottom) < 0)) bottom = c;
            return bottom;
        }
    }

    /// <summary>Screen pixels (y down) to canvas units (y up) of a canvas (by default the bottom one).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen, Canvas? canvas = null)
    {
        canvas ??= DefaultCanvas;
        if (canvas != null) return canvas.ScreenToCanvas(screen);
        var s = Canvas.ScaleFor(new Vector2(1080, 1920), runtime.ScreenWidth, runtime.ScreenHeight);
        return new Vector2(screen.X / s, (runtime.ScreenHeight - screen.Y) / s);
    }

    /// <summary>Canvas units (y up) of a canvas (by default the bottom one) to screen pixels (y down).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint, Canvas? canvas = null)
    {
        canvas ??= DefaultCanvas;
        if (canvas != null) return canvas.CanvasToScreen(canvasPoint);
        var s = Canvas.ScaleFor(new Vector2(1080, 1920), runtime.ScreenWidth, runtime.ScreenHeight);
        return new Vector2(canvasPoint.X * s, runtime.ScreenHeight - canvasPoint.Y * s);
    }

    /// <summary>The rectangle's layout and its full transform to the screen; false when it is on no canvas.</summary>
    internal bool TryGetFrame(RectTransform rt, out UiRect rect, out Matrix3x2 matrix)
    {
        if (rt.Parent is RectTransform parent)
        {
            if (!TryGetFrame(parent, out var pr, out var pm))
            {
                rect = default;
                matrix = default;
                return false;
            }
            ChildFrame(rt, pr, pr.Min + parent.Pivot * pr.Size, pm, out rect, out matrix);
            return true;
        }
        var canvas = rt.SceneObject.GetComponent<Canvas>();
        if (canvas == null)
        {
            rect = default;
            matrix = default;
            return false;
        }
        rect = rt.LayoutAsRoot(canvas);
        matrix = canvas.RootMatrix;
        return true;
    }

    /// <summary>Where the centre of a rectangle is on the screen, its scale and rotation (and its ancestors') included.</summary>
    public Vector2 ScreenCenterOf(RectTransform rt)
    {
        if (!TryGetFrame(rt, out var rect, out var m))
            throw new InvalidOperationException($"'{Describe(rt.SceneObject)}' is not on a canvas.");
        return Vector2.Transform(rect.Center, m);
    }

    /// <summary>The screen bounding box of a rectangle (pixels, y down); empty when it is on no canvas.</summary>
    public UiRect ScreenRectOf(RectTransform rt) =>
        TryGetFrame(rt, out var rect, out var m) ? UiDrawContext.Bounds(rect, m) : default;

    /// <summary>A screen point in the rectangle's layout space (canvas units, y up); null when it cannot be mapped (scale 0, no canvas).</summary>
    public Vector2? ScreenToLocal(RectTransform rt, Vector2 screen)
    {
        if (!TryGetFrame(rt, out _, out var m) || !Matrix3x2.Invert(m, out var inv)) return null;
        return Vector2.Transform(screen, inv);
    }

    static void ChildFrame(RectTransform child, UiRect parentRect, Vector2 parentPivot, Matrix3x2 parentMatrix, out UiRect rect, out Matrix3x2 matrix)
    {
        rect = child.LayoutIn(parentRect, parentPivot);
        var pivot = rect.Min + child.Pivot * rect.Size;
        var s = child.LocalScale;
        var local = Matrix3x2.CreateScale(s.X, s.Y, pivot);
        if (child.LocalRotation != 0) local *= Matrix3x2.CreateRotation(child.LocalRotation * MathF.PI / 180f, pivot);
        matrix = local * parentMatrix;
    }

    static bool Degenerate(Matrix3x2 m) => MathF.Abs(m.GetDeterminant()) < 1e-9f;

    static string Describe(SceneObject? o)
    {
        if (o == null) return "nothing";
        var path = o.Name;
        for (var t = o.Transform.Parent; t != null; t = t.Parent) path = t.SceneObject.Name + "/" + path;
        return path;
    }

    internal static string PathOf(SceneObject? o) => Describe(o);
}
