namespace Engine;

/// <summary>
/// The keyboard focus of a runtime's UI: which text field has it, moving it (a press, Tab), and handing the
/// frame's keys and characters to the field that has it, in the order they happened.
/// </summary>
sealed class KeyboardFocus
{
    TextInput? focused;

    public TextInput? Focused => focused.IsAlive() ? focused : null;

    // When a key moves the focus (Tab), the rest of the frame goes to the field that has it then.
    public void Dispatch(InputState input, double realTime)
    {
        var count = input.Events.Length;
        var next = 0;
        for (var pass = 0; pass <= count; pass++)
        {
            var f = Focused;
            if (f == null) return;
            if (!f.IsActiveAndEnabled)
            {
                Set(null);
                return;
            }
            next = f.ProcessKeyboard(input, next, realTime);
            if (Focused == f || next >= count) return;
        }
    }

    /// <summary>Moves the keyboard to <paramref name="input"/> (or nowhere); the field that had it ends its edit.</summary>
    public void Set(TextInput? input)
    {
        var old = Focused;
        if (old == input) return;
        focused = null;
        if (old != null)
        {
            try { old.LostFocus(); }
            catch (Exception ex) { Log.Exception(ex, $"End of edit of {old}"); }
        }
        if (input != null && input.IsInteractable && Focused == null)
        {
            focused = input;
            input.GotFocus();
        }
    }

    /// <summary>
    /// Moves the focus from <paramref name="from"/> to the next (<paramref name="step"/> 1) or previous (-1)
    /// interactable text field under the same root canvas, in hierarchy order, wrapping round.
    /// </summary>
    public void Move(TextInput from, int step)
    {
        var root = from.Transform;
        while (root.Parent is RectTransform) root = root.Parent;
        var fields = root.SceneObject.GetComponentsInChildren<TextInput>();
        var at = Array.IndexOf(fields, from);
        for (var i = 1; i < fields.Length; i++)
        {
            var candidate = fields[((at + step * i) % fields.Length + fields.Length) % fields.Length];
            if (candidate == from || !candidate.IsInteractable) continue;
            Set(candidate);
            return;
        }
    }
}
