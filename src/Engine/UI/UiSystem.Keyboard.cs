namespace Engine;

/// <summary>The keyboard: the frame's keys and characters go to the focused text field, in order.</summary>
public sealed partial class UiSystem
{
    // When a key moves the focus (Tab), the rest of the frame goes to the field that has it then.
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
}
