using System.Numerics;

namespace Engine;

/// <summary>
/// The pointer's way through the UI: a press goes to the nearest selectable at or above the topmost hit, if it
/// is interactable; a release over that same selectable is a click; a press in a scroll view that moves past
/// <see cref="UiSystem.DragThreshold"/> becomes a drag of the list instead. It keeps the press in progress.
/// </summary>
sealed class PointerRouter(UiSystem ui, KeyboardFocus focus)
{
    Selectable? pressed;
    ScrollView? pressScroller;
    Vector2 pressStart, lastPointer;
    bool dragging;

    /// <summary>Routes this frame's pointer, over <paramref name="hit"/>, to the widgets.</summary>
    public void Dispatch(InputState input, UiHitTest.Hit hit)
    {
        var pos = input.PointerPosition;
        var (handler, scroller) = UiHitTest.Resolve(hit);

        if (pressed != null && !pressed.IsAlive()) pressed = null;
        if (input.PointerDown) Press(pos, handler, scroller);
        if (input.PointerHeld || input.PointerUp) Move(pos, handler);
        if (input.PointerUp) Release(pos, handler);
        if (input.Scroll != 0 && scroller != null && scroller.IsActiveAndEnabled) scroller.Wheel(input.Scroll);
        lastPointer = pos;
    }

    void Press(Vector2 pos, Selectable? handler, ScrollView? scroller)
    {
        var target = handler != null && handler.IsInteractable ? handler : null;
        pressed = target;
        pressScroller = scroller != null && scroller.IsActiveAndEnabled ? scroller : null;
        pressStart = lastPointer = pos;
        dragging = false;
        ui.CurrentSelected = target?.SceneObject;

        if (target is TextInput input)
        {
            // The caret goes where the field was pressed, on the first press too.
            if (focus.Focused != input) focus.Set(input);
            if (focus.Focused == input) input.PlaceCaretAt(pos);
        }
        else if (focus.Focused != null) focus.Set(null);

        if (target == null) return;
        target.IsPressed = true;
        target.IsPointerInside = true;
        Call(target, PointerHook.Down, pos);
    }

    void Move(Vector2 pos, Selectable? handler)
    {
        if (pressed != null) pressed.IsPointerInside = handler == pressed;
        if (pos == lastPointer) return;

        if (!dragging && pressScroller.IsAlive() && pressed is not Slider && Vector2.Distance(pos, pressStart) > UiSystem.DragThreshold)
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
            Call(pressed, PointerHook.Drag, pos);
    }

    static void ScrollBy(ScrollView view, Vector2 from, Vector2 to)
    {
        if (view.Transform is not RectTransform rt || !UiFrames.TryGetFrame(rt, out _, out var m) || UiFrames.Degenerate(m)) return;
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
        Call(p, PointerHook.Up, pos);
        if (!wasDragging && handler == p && p.IsInteractable)
            Call(p, PointerHook.Click, pos);
    }

    PointerEvent EventFor(Selectable s, Vector2 screen)
    {
        var local = s.Transform is RectTransform rt ? ui.ScreenToLocal(rt, screen) : null;
        return new PointerEvent(screen, local ?? ui.ScreenToCanvas(screen));
    }

    enum PointerHook { Down, Drag, Up, Click }

    // One call for every pointer hook, with no lambda: a pointer held still or dragged makes no closure per frame.
    void Call(Selectable s, PointerHook hook, Vector2 pos)
    {
        try
        {
            var e = EventFor(s, pos);
            switch (hook)
            {
                case PointerHook.Down: s.OnPointerDown(e); break;
                case PointerHook.Drag: s.OnPointerDrag(e); break;
                case PointerHook.Up: s.OnPointerUp(e); break;
                default: s.OnPointerClick(e); break;
            }
        }
        catch (Exception ex)
        {
            var what = hook switch { PointerHook.Down => "Pointer down", PointerHook.Drag => "Pointer drag", PointerHook.Up => "Pointer up", _ => "Click" };
            Log.Exception(ex, $"{what} of {s}");
        }
    }
}
