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
public sealed class UiSystem
{
    /// <summary>Screen pixels the pointer must move before a press in a scroll view becomes a drag.</summary>
    public const float DragThreshold = 10;

    readonly EngineRuntime runtime;
    readonly List<Canvas> canvases = [];
    readonly UiDrawContext ctx = new();
    readonly HashSet<Component> failedDraws = [];

    Selectable? pressed;
    ScrollView? pressScroller;
    Vector2 pressStart, lastPointer;
    bool dragging;
    TextInput? focused;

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
    public IReadOnlyList<Canvas> Canvases => Sorted();

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    List<Canvas> Sorted()
    {
        var list = new List<Canvas>();
        foreach (var c in canvases)
            if (c.IsAlive() && c.IsActiveAndEnabled && c.IsRoot) list.Add(c);
        list.Sort((a, b) =>
        {
            var byLayer = Rank(a.Layer).CompareTo(Rank(b.Layer));
            if (byLayer != 0) return byLayer;
            var bySort = a.SortOrder.CompareTo(b.SortOrder);
            return bySort != 0 ? bySort : a.SceneObject.Id.CompareTo(b.SceneObject.Id);
        });
        return list;
    }

    static int Rank(DrawLayer l) => (int)l;

    // ---- coordinates ----

    Canvas? DefaultCanvas
    {
        get
        {
            var list = Sorted();
            return list.Count > 0 ? list[0] : null;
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

    // ---- hit-testing ----

    readonly record struct Hit(SceneObject? Obj, bool Blocker);

    Hit HitTest(Vector2 screen)
    {
        var best = new Hit(null, false);
        foreach (var canvas in Sorted())
        {
            var root = (RectTransform)canvas.Transform;
            HitNode(root, root.LayoutAsRoot(canvas), canvas.RootMatrix, null, screen, ref best);
        }
        return best;
    }

    static void HitNode(RectTransform rt, UiRect rect, Matrix3x2 m, UiRect? clip, Vector2 screen, ref Hit best)
    {
        var obj = rt.SceneObject;
        if (!obj.ActiveInHierarchy || Degenerate(m)) return;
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
            ChildFrame(crt, rect, pivot, m, out var cr, out var cm);
            HitNode(crt, cr, cm, clip, screen, ref best);
        }
    }

    static (Selectable? Handler, ScrollView? Scroller) Resolve(Hit hit)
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

    /// <summary>The topmost object under a screen point that catches the pointer (a blocker included), or null.</summary>
    public SceneObject? WidgetAt(Vector2 screen) => HitTest(screen).Obj;

    /// <summary>The selectable a press at a screen point would go to (interactable or not), or null.</summary>
    public Selectable? SelectableAt(Vector2 screen) => Resolve(HitTest(screen)).Handler;

    // ---- pointer and keyboard ----

    /// <summary>Routes this frame's pointer to the widgets; true when the pointer is over the UI.</summary>
    internal bool DispatchPointer()
    {
        var input = runtime.Input;
        var pos = input.PointerPosition;
        var hit = HitTest(pos);
        var (handler, scroller) = Resolve(hit);
        PointerOverUi = hit.Obj != null;

        if (pressed != null && !pressed.IsAlive()) pressed = null;
        if (input.PointerDown) Press(pos, handler, scroller);
        if (input.PointerHeld || input.PointerUp) Move(pos, handler);
        if (input.PointerUp) Release(pos, handler);
        if (input.Scroll != 0 && scroller != null && scroller.IsActiveAndEnabled) scroller.Wheel(input.Scroll);
        lastPointer = pos;

        DispatchKeyboard(input);
        return PointerOverUi;
    }

    // The frame's keys go to the focused field in order; when a key moves the focus (Tab), the rest of the
    // frame goes to the field that has it then.
    void DispatchKeyboard(InputState input)
    {
        var count = input.Events.Length;
        var next = 0;
        for (var pass = 0; pass <= count; pass++)
        {
            var f = FocusedInput;
            if (f == null) return;
            if (!f.IsActiveAndEnabled)
            {
                SetFocus(null);
                return;
            }
            next = f.ProcessKeyboard(input, next, runtime.Clock.RealTime);
            if (FocusedInput == f || next >= count) return;
        }
    }

    /// <summary>
    /// Moves the focus from <paramref name="from"/> to the next (<paramref name="step"/> 1) or previous (-1)
    /// interactable text field under the same root canvas, in hierarchy order, wrapping round.
    /// </summary>
    internal void MoveFocus(TextInput from, int step)
    {
        var root = from.Transform;
        while (root.Parent is RectTransform) root = root.Parent;
        var fields = root.SceneObject.GetComponentsInChildren<TextInput>();
        var at = Array.IndexOf(fields, from);
        for (var i = 1; i < fields.Length; i++)
        {
            var candidate = fields[((at + step * i) % fields.Length + fields.Length) % fields.Length];
            if (candidate == from || !candidate.IsInteractable) continue;
            SetFocus(candidate);
            return;
        }
    }

    void Press(Vector2 pos, Selectable? handler, ScrollView? scroller)
    {
        var target = handler != null && handler.IsInteractable ? handler : null;
        pressed = target;
        pressScroller = scroller != null && scroller.IsActiveAndEnabled ? scroller : null;
        pressStart = lastPointer = pos;
        dragging = false;
        CurrentSelected = target?.SceneObject;

        if (target is TextInput input)
        {
            // The caret goes where the field was pressed, on the first press too.
            if (FocusedInput != input) SetFocus(input);
            if (FocusedInput == input) input.PlaceCaretAt(pos);
        }
        else if (FocusedInput != null) SetFocus(null);

        if (target == null) return;
        target.IsPressed = true;
        target.IsPointerInside = true;
        Call(target, t => t.OnPointerDown(EventFor(t, pos)), "Pointer down");
    }

    void Move(Vector2 pos, Selectable? handler)
    {
        if (pressed != null) pressed.IsPointerInside = handler == pressed;
        if (pos == lastPointer) return;

        if (!dragging && pressScroller.IsAlive() && pressed is not Slider && Vector2.Distance(pos, pressStart) > DragThreshold)
        {
            // The press becomes a drag of the list: the button under it gets no click.
            dragging = true;
            if (pressed != null)
            {
                pressed.IsPressed = false;
                pressed.IsPointerInside = false;
                pressed = null;
            }
            ScrollBy(pressScroller!, pressStart, pos);
            return;
        }
        if (dragging)
        {
            if (pressScroller.IsAlive()) ScrollBy(pressScroller!, lastPointer, pos);
            return;
        }
        if (pressed != null && pressed.IsInteractable)
            Call(pressed, t => t.OnPointerDrag(EventFor(t, pos)), "Pointer drag");
    }

    void ScrollBy(ScrollView view, Vector2 from, Vector2 to)
    {
        if (view.Transform is not RectTransform rt || !TryGetFrame(rt, out _, out var m) || Degenerate(m)) return;
        Matrix3x2.Invert(m, out var inv);
        var a = Vector2.Transform(from, inv);
        var b = Vector2.Transform(to, inv);
        view.DragBy(b.Y - a.Y);
    }

    void Release(Vector2 pos, Selectable? handler)
    {
        var p = pressed;
        var wasDragging = dragging;
        pressed = null;
        pressScroller = null;
        dragging = false;
        if (p == null || !p.IsAlive()) return;
        p.IsPressed = false;
        p.IsPointerInside = false;
        if (!p.IsInteractable) return;
        Call(p, t => t.OnPointerUp(EventFor(t, pos)), "Pointer up");
        if (!wasDragging && handler == p && p.IsInteractable)
            Call(p, t => t.OnPointerClick(EventFor(t, pos)), "Click");
    }

    PointerEvent EventFor(Selectable s, Vector2 screen)
    {
        var local = s.Transform is RectTransform rt ? ScreenToLocal(rt, screen) : null;
        return new PointerEvent(screen, local ?? ScreenToCanvas(screen));
    }

    static void Call(Selectable s, Action<Selectable> hook, string what)
    {
        try { hook(s); }
        catch (Exception ex) { Log.Exception(ex, $"{what} of {s}"); }
    }

    /// <summary>Moves the keyboard to <paramref name="input"/> (or nowhere); the field that had it ends its edit.</summary>
    internal void SetFocus(TextInput? input)
    {
        var old = FocusedInput;
        if (old == input) return;
        focused = null;
        if (old != null)
        {
            try { old.LostFocus(); }
            catch (Exception ex) { Log.Exception(ex, $"End of edit of {old}"); }
        }
        if (input != null && input.IsInteractable && FocusedInput == null)
        {
            focused = input;
            input.GotFocus();
        }
    }

    // ---- drawing ----

    void Produce(DrawList list, bool overlay)
    {
        foreach (var canvas in Sorted())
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
        if (!obj.ActiveInHierarchy || Degenerate(m)) return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha *= Math.Clamp(group.Alpha, 0, 1);
        if (alpha <= 0) return;

        var clips = false;
        foreach (var c in obj.Components)
            if (!c.Destroyed && c.Enabled && c is RectMask or ScrollView) clips = true;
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
                if (failedDraws.Add(c)) Log.Exception(ex, $"Drawing {c}");
            }
        }

        var pivot = rect.Min + rt.Pivot * rect.Size;
        foreach (var child in rt.Children)
        {
            if (child is not RectTransform crt) continue;
            ChildFrame(crt, rect, pivot, m, out var cr, out var cm);
            var s = crt.LocalScale;
            DrawNode(crt, cr, cm, alpha, rotation + crt.LocalRotation, flipX ^ (s.X < 0), flipY ^ (s.Y < 0));
        }

        if (clips) ctx.PopClip();
    }

    static string Describe(SceneObject? o)
    {
        if (o == null) return "nothing";
        var path = o.Name;
        for (var t = o.Transform.Parent; t != null; t = t.Parent) path = t.SceneObject.Name + "/" + path;
        return path;
    }

    internal static string PathOf(SceneObject? o) => Describe(o);
}

/// <summary>The current runtime's UI pointer state, for game code.</summary>
public static class EventSystem
{
    /// <summary>The object of the selectable that the last press went to (the pressed button, inside its click handler).</summary>
    public static SceneObject? CurrentSelected => EngineRuntime.Current.Ui.CurrentSelected;

    /// <summary>The pointer is over a UI raycast target this frame.</summary>
    public static bool IsPointerOverUi => EngineRuntime.Current.Ui.PointerOverUi;
}
