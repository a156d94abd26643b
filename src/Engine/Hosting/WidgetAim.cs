using System.Numerics;

namespace Engine;

/// <summary>
/// Where a scripted player taps a widget: its centre on the screen, refused when the widget is not there or
/// something else would get the tap, so a test never clicks through a panel by accident.
/// </summary>
static class WidgetAim
{
    /// <summary>The widget's centre on the screen; throws, naming what is in the way, when a tap there would not reach it.</summary>
    public static Vector2 At(UiSystem ui, Selectable widget)
    {
        var path = UiSystem.PathOf(widget.IsAlive() ? widget.SceneObject : null);
        if (!widget.IsAlive()) throw new InvalidOperationException($"Cannot tap a destroyed widget ({widget.GetType().Name}).");
        if (!widget.SceneObject.ActiveInHierarchy) throw new InvalidOperationException($"Cannot tap '{path}': it is not active.");
        if (widget.Transform is not RectTransform rt) throw new InvalidOperationException($"Cannot tap '{path}': it is not a UI object.");
        var at = ui.ScreenCenterOf(rt);
        var top = ui.SelectableAt(at);
        if (top != widget)
        {
            var what = ui.WidgetAt(at);
            throw new InvalidOperationException(
                $"Cannot tap '{path}' at ({at.X:0.#}, {at.Y:0.#}): '{UiSystem.PathOf(what)}' is on top there" +
                (top != null ? $" (the tap would go to '{UiSystem.PathOf(top.SceneObject)}')." : "."));
        }
        return at;
    }

    /// <summary>Right of the field's text, where a player taps to add to it; its centre when the right end is covered.</summary>
    public static Vector2 EndOf(UiSystem ui, TextInput input)
    {
        var rect = ui.ScreenRectOf((RectTransform)input.Transform);
        var centre = At(ui, input);
        var end = new Vector2(rect.X + rect.Width - 2, centre.Y);
        return ui.SelectableAt(end) == input ? end : centre;
    }
}
