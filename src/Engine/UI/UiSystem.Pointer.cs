/*
 * Turns the frame's pointer state into widget calls. DispatchPointer hit-tests once, then runs
 * Press, Move and Release in that order, then the wheel and the keyboard. Between frames, pressed
 * and pressScroller remember what the press began on, and dragging tells whether it has turned
 * into a scroll. Hooks go out through Call, which logs what they throw so that dispatch carries
 * on.
 */
using System.Numerics;

namespace Engine;

/// <summary>Pointer dispatch (press, drag, release, click, wheel) and keyboard focus.</summary>
public sealed partial class UiSystem
{
    Selectable? pressed;
    ScrollView? pressScroller;
    Vector2 pressStart, lastPointer;
    bool dragging;
    TextInput? focused;

    /// <summary>Routes this frame's pointer to the widgets; true when the pointer is over the UI.</summary>
    internal bool DispatchPointer()
    {
        var input = runtime.Input;
        var pos = input.PointerPosition;
        var hit = HitTest(pos);
        var (handler, scroller) = Resolve(hit);
        PointerOverUi = hit.Obj != null;

        // A widget destroyed since the last frame must not receive the rest of its press.
        if (pressed != null && !pressed.IsAlive()) pressed = null;
        // Down and up may arrive in the same frame; this order lets such a tap still press,
        // release and click.
        if (input.PointerDown) Press(pos, handler, scroller);
        if (input.PointerHeld || input.PointerUp) Move(pos, handler);
        if (input.PointerUp) Release(pos, handler);
        if (input.Scroll != 0 && scroller != null && scroller.IsActiveAndEnabled) scroller.Wheel(input.Scroll);
        // Updated only after Move, which needs the previous position to tell whether the pointer
        // moved.
        lastPointer = pos;

        // Runs after the press, so keys of this frame reach the field that was just focused.
        DispatchKeyboard(input);
        return PointerOverUi;
    }

    void Press(Vector2 pos, Selectable? handler, ScrollView? scroller)
    {
        // A widget that is not interactable gets no press, but pressScroller is still set, so a
        // list can be dragged by a disabled button.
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
            // Checked again because SetFocus can end with the focus elsewhere.
            if (FocusedInput == input) input.PlaceCaretAt(pos);
        }
        else if (FocusedInput != null) SetFocus(null);

        if (target == null) return;
        target.IsPressed = true;
        target.IsPointerInside = true;
        Call(target, PointerHook.Down, pos);
    }

    void Move(Vector2 pos, Selectable? handler)
    {
        // Comes before the check for movement, since a widget can move away from under a pointer
        // that stays still.
        if (pressed != null) pressed.IsPointerInside = handler == pressed;
        if (pos == lastPointer) return;

        // A slider keeps the movement for itself, so pressing one inside a list never starts a
        // scroll.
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
            // Measured from the press point, so the distance spent reaching the threshold is
            // scrolled too; later frames add only their own movement.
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

    /// <summary>
    /// Both points go through the inverse of the view's matrix, so scale and rotation drop out: at
    /// scale 2, a 10 pixel vertical move scrolls by 5 units. Only the difference along the view's
    /// own y axis counts.
    /// </summary>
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
        // The press state is cleared before the hooks run, so they already find no press in
        // progress.
        pressed = null;
        pressScroller = null;
        dragging = false;
        // After a list drag pressed is already null, so the widget first pressed gets neither Up
        // nor Click.
        if (p == null || !p.IsAlive()) return;
        p.IsPressed = false;
        p.IsPointerInside = false;
        if (!p.IsInteractable) return;
        Call(p, PointerHook.Up, pos);
        // A click needs the release over the same widget, while Up is sent wherever the pointer
        // ends. Interactability is read again because the Up hook may have changed it.
        if (!wasDragging && handler == p && p.IsInteractable)
            Call(p, PointerHook.Click, pos);
    }

    PointerEvent EventFor(Selectable s, Vector2 screen)
    {
        var local = s.Transform is RectTransform rt ? ScreenToLocal(rt, screen) : null;
        return new PointerEvent(screen, local ?? ScreenToCanvas(screen));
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

    /// <summary>Moves the keyboard to <paramref name="input"/> (or nowhere); the field that had it ends its edit.</summary>
    internal void SetFocus(TextInput? input)
    {
        var old = FocusedInput;
        if (old == input) return;
        // Cleared before LostFocus, so code run by the end of the edit sees the field as no longer
        // focused.
        focused = null;
        if (old != null)
        {
            try { old.LostFocus(); }
            catch (Exception ex) { Log.Exception(ex, $"End of edit of {old}"); }
        }
        // If LostFocus led to another field taking the focus, that field keeps it. An input that
        // is not interactable gets no focus, though the old field has lost it.
        if (input != null && input.IsInteractable && FocusedInput == null)
        {
            focused = input;
            input.GotFocus();
        }
    }
}
