using System.Numerics;

namespace Engine;

// Driving widgets the way a player would: taps at their centres, typed text, the clipboard.
public sealed partial class HeadlessHost
{
    /// <summary>Where a widget's centre is on the screen.</summary>
    public Vector2 ScreenCenterOf(RectTransform rect) => Runtime.Ui.ScreenCenterOf(rect);

    /// <summary>
    /// Taps the centre of a widget and steps two frames (press, release). Fails when the widget is not on
    /// screen or something else would get the tap, so a test never clicks through a panel by accident.
    /// A widget that is there but not interactable is tapped all the same: it just ignores the tap.
    /// </summary>
    public void Click(Selectable widget)
    {
        var at = AimAt(widget);
        Tap(at);
    }

    public void Click(Button button) => Click((Selectable)button);

    /// <summary>
    /// Focuses the field by tapping it at its right end (unless it has focus), types the text in one frame and
    /// steps it. The tap puts the caret at the end of a text that fits the field.
    /// </summary>
    public void Type(TextInput input, string text)
    {
        FocusByTap(input);
        TypeText(text);
        Step();
    }

    /// <summary>Puts the text on the clipboard, focuses the field as <see cref="Type"/> does and presses Ctrl+V.</summary>
    public void Paste(TextInput input, string text)
    {
        Runtime.Device.Clipboard.Text = text;
        FocusByTap(input);
        KeyDown(Key.LeftControl);
        KeyDown(Key.V);
        Step();
        KeyUp(Key.V);
        KeyUp(Key.LeftControl);
        Step();
    }

    void FocusByTap(TextInput input)
    {
        if (input.IsFocused) return;
        // Right of the text, where a player taps to add to it.
        var rect = Runtime.Ui.ScreenRectOf((RectTransform)input.Transform);
        var centre = AimAt(input);
        var end = new Vector2(rect.X + rect.Width - 2, centre.Y);
        Tap(Runtime.Ui.SelectableAt(end) == input ? end : centre);
        if (!input.IsFocused)
            throw new InvalidOperationException($"Tapping '{UiSystem.PathOf(input.SceneObject)}' did not focus it (is it interactable?).");
    }

    Vector2 AimAt(Selectable widget)
    {
        var path = UiSystem.PathOf(widget.IsAlive() ? widget.SceneObject : null);
        if (!widget.IsAlive()) throw new InvalidOperationException($"Cannot tap a destroyed widget ({widget.GetType().Name}).");
        if (!widget.SceneObject.ActiveInHierarchy) throw new InvalidOperationException($"Cannot tap '{path}': it is not active.");
        if (widget.Transform is not RectTransform rt) throw new InvalidOperationException($"Cannot tap '{path}': it is not a UI object.");
        var at = Runtime.Ui.ScreenCenterOf(rt);
        var top = Runtime.Ui.SelectableAt(at);
        if (top != widget)
        {
            var what = Runtime.Ui.WidgetAt(at);
            throw new InvalidOperationException(
                $"Cannot tap '{path}' at ({at.X:0.#}, {at.Y:0.#}): '{UiSystem.PathOf(what)}' is on top there" +
                (top != null ? $" (the tap would go to '{UiSystem.PathOf(top.SceneObject)}')." : "."));
        }
        return at;
    }
}
