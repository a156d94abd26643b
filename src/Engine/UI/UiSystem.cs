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
///
/// Its collaborators: <see cref="CanvasPainter"/> draws, <see cref="UiHitTest"/> finds what is under the
/// pointer, <see cref="PointerRouter"/> keeps the press in progress, <see cref="KeyboardFocus"/> the focused
/// field, and <see cref="UiFrames"/> says where a rectangle is on the screen.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Screen pixels the pointer must move before a press in a scroll view becomes a drag.</summary>
    public const float DragThreshold = 10;

    readonly EngineRuntime runtime;
    readonly List<Canvas> canvases = [];
    readonly CanvasPainter painter;
    readonly KeyboardFocus focus = new();
    readonly PointerRouter pointer;

    internal UiSystem(EngineRuntime runtime)
    {
        this.runtime = runtime;
        painter = new CanvasPainter(runtime);
        pointer = new PointerRouter(this, focus);
        runtime.Renderer.AddProducer(100, list => painter.Produce(list, Sorted(drawCanvases), overlay: false));
        runtime.Renderer.AddProducer(200, list => painter.Produce(list, Sorted(drawCanvases), overlay: true));
    }

    /// <summary>The pointer was over a UI raycast target (or under an input blocker) at this frame's dispatch.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The selectable's object that the last press went to; null after a press on nothing interactable.</summary>
    public SceneObject? CurrentSelected { get; set; }

    public TextInput? FocusedInput => focus.Focused;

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

    /// <summary>Where the centre of a rectangle is on the screen, its scale and rotation (and its ancestors') included.</summary>
    public Vector2 ScreenCenterOf(RectTransform rt)
    {
        if (!UiFrames.TryGetFrame(rt, out var rect, out var m))
            throw new InvalidOperationException($"'{Describe(rt.SceneObject)}' is not on a canvas.");
        return Vector2.Transform(rect.Center, m);
    }

    /// <summary>The screen bounding box of a rectangle (pixels, y down); empty when it is on no canvas.</summary>
    public UiRect ScreenRectOf(RectTransform rt) =>
        UiFrames.TryGetFrame(rt, out var rect, out var m) ? UiDrawContext.Bounds(rect, m) : default;

    /// <summary>A screen point in the rectangle's layout space (canvas units, y up); null when it cannot be mapped (scale 0, no canvas).</summary>
    public Vector2? ScreenToLocal(RectTransform rt, Vector2 screen)
    {
        if (!UiFrames.TryGetFrame(rt, out _, out var m) || !Matrix3x2.Invert(m, out var inv)) return null;
        return Vector2.Transform(screen, inv);
    }

    static string Describe(SceneObject? o)
    {
        if (o == null) return "nothing";
        var path = o.Name;
        for (var t = o.Transform.Parent; t != null; t = t.Parent) path = t.SceneObject.Name + "/" + path;
        return path;
    }

    internal static string PathOf(SceneObject? o) => Describe(o);

    // ---- pointer and keyboard (frame step 3) ----

    /// <summary>Routes this frame's pointer to the widgets, then the keyboard to the focused field; true when the pointer is over the UI.</summary>
    internal bool DispatchPointer()
    {
        var input = runtime.Input;
        var hit = UiHitTest.At(Sorted(hitCanvases), input.PointerPosition);
        PointerOverUi = hit.Obj != null;
        pointer.Dispatch(input, hit);
        focus.Dispatch(input, runtime.Clock.RealTime);
        return PointerOverUi;
    }

    /// <summary>The topmost object under a screen point that catches the pointer (a blocker included), or null.</summary>
    public SceneObject? WidgetAt(Vector2 screen) => UiHitTest.At(Sorted(hitCanvases), screen).Obj;

    /// <summary>The selectable a press at a screen point would go to (interactable or not), or null.</summary>
    public Selectable? SelectableAt(Vector2 screen) => UiHitTest.Resolve(UiHitTest.At(Sorted(hitCanvases), screen)).Handler;

    /// <summary>Moves the keyboard to <paramref name="input"/> (or nowhere); the field that had it ends its edit.</summary>
    internal void SetFocus(TextInput? input) => focus.Set(input);

    /// <summary>Moves the focus to the next (<paramref name="step"/> 1) or previous (-1) interactable text field under the same root canvas, wrapping round.</summary>
    internal void MoveFocus(TextInput from, int step) => focus.Move(from, step);
}
