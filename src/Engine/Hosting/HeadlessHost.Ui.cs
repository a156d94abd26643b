using System.Numerics;

namespace Engine;

// Driving widgets the way a player would: taps at their centres (aimed by WidgetAim), typed text, the clipboard.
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
        Tap(WidgetAim.At(Runtime.Ui, widget));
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
        Tap(WidgetAim.EndOf(Runtime.Ui, input));
        if (!input.IsFocused)
            throw new InvalidOperationException($"Tapping '{UiSystem.PathOf(input.SceneObject)}' did not focus it (is it interactable?).");
    }
}
