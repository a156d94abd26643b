using System.Numerics;

namespace Engine;

public enum ContentType
{
    Standard,
    /// <summary>Drawn as one mask character per character; never copied out.</summary>
    Password,
    /// <summary>Digits only, with at most one "-" in front.</summary>
    IntegerNumber,
}

/// <summary>
/// A one-line text field.
///
/// Changes: every change of <see cref="Text"/>, typed or set, raises <see cref="OnValueChanged"/> with the
/// new text, synchronously, after the caret has moved. A handler may set the text again from inside the
/// notification: that set notifies again at once (nested), and the typing code goes on from whatever text
/// and caret the handlers left. A set that does not change the text notifies nothing, so a handler that
/// rewrites the text into a form it already has ends there. (A chain of handlers that never settles is cut
/// off after a fixed depth with an error in the log rather than overflowing the stack.)
///
/// Typing: each character of the frame's typed text is checked against <see cref="CharacterLimit"/>, then
/// passed through <see cref="CharacterFilter"/> (which may change it, or drop it by returning '\0'), then
/// through the <see cref="ContentType"/> rule, inserted at the caret and notified on its own. A paste (Ctrl+V,
/// from the device clipboard) goes through the same checks character by character and is notified once,
/// as one change. Sets bypass the limit, the filter and the content rule.
///
/// Focus: a press on the field focuses it (the caret goes to the end, or, when it already had focus, to the
/// pressed character); a press anywhere else, Enter, <see cref="Blur"/> or the field going inactive ends the
/// edit and raises <see cref="OnEndEdit"/>. Keys while focused: Backspace, Delete, Left, Right, Home, End, Enter.
/// </summary>
public sealed class TextInput : Selectable, IUiDrawable
{
    const int MaxNotifyDepth = 16;

    string text = "";
    int caret;
    int notifyDepth;
    double lastEdit;
    Key repeatKey;
    double repeatAt;
    float scrollX;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>(current text, caret index, typed character) → the character to insert, or '\0' to drop it.</summary>
    public Func<string, int, char, char>? CharacterFilter { get; set; }
    public ContentType ContentType { get; set; }
    /// <summary>Most characters typing and pasting may bring the text to; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Typing, pasting and deleting do nothing; the caret still moves and sets still work.</summary>
    public bool ReadOnly { get; set; }
    public string Placeholder { get; set; } = "";
    public char MaskCharacter { get; set; } = '*';

    public float FontSize { get; set; } = 40;
    public Color TextColor { get; set; } = Color.Black;
    public Color PlaceholderColor { get; set; } = new(128, 128, 128, 180);
    public Color CaretColor { get; set; } = Color.Black;
    /// <summary>Space between the rectangle's left and right edges and the text, canvas units.</summary>
    public float Padding { get; set; } = 16;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            caret = Math.Clamp(caret, 0, text.Length);
            Changed();
        }
    }

    /// <summary>Replaces the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string? value)
    {
        text = value ?? "";
        caret = Math.Clamp(caret, 0, text.Length);
    }

    /// <summary>Index of the character the caret stands before; a set is clamped to 0..Text.Length.</summary>
    public int CaretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    /// <summary>The text as drawn: masked for <see cref="ContentType.Password"/>.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string(MaskCharacter, text.Length) : text;

    public bool IsFocused => SceneObject.Runtime.Ui.FocusedInput == this;

    /// <summary>Gives the field the keyboard (caret at the end); nothing when it is inactive or not interactable.</summary>
    public void Focus()
    {
        if (!IsInteractable || IsFocused) return;
        SceneObject.Runtime.Ui.SetFocus(this);
    }

    public void Blur()
    {
        if (IsFocused) SceneObject.Runtime.Ui.SetFocus(null);
    }

    /// <summary>The field is drawn from its state every frame; kept for callers that refresh after changing the content type.</summary>
    public void ForceLabelUpdate() { }

    internal void GotFocus()
    {
        caret = text.Length;
        lastEdit = SceneObject.Runtime.Clock.RealTime;
        repeatKey = Key.None;
    }

    internal void LostFocus() => OnEndEdit.Invoke(text);

    protected internal override void OnDisable()
    {
        Blur();
        base.OnDisable();
    }

    // ---- editing ----

    void Changed()
    {
        lastEdit = EngineRuntime.CurrentOrNull?.Clock.RealTime ?? 0;
        if (notifyDepth >= MaxNotifyDepth)
        {
            // The text itself stays out of the log: a field may hold a card number or a code.
            Log.Error($"Text input '{Name}': change handlers keep changing the text; a change of {text.Length} characters was not notified.");
            return;
        }
        notifyDepth++;
        try { OnValueChanged.Invoke(text); }
        finally { notifyDepth--; }
    }

    bool TryInsert(ref string working, ref int at, char ch)
    {
        if (char.IsControl(ch)) return false;
        if (CharacterLimit > 0 && working.Length >= CharacterLimit) return false;
        if (CharacterFilter != null)
        {
            ch = CharacterFilter(working, at, ch);
            if (ch == '\0') return false;
        }
        if (!ContentAllows(working, at, ch)) return false;
        working = working.Insert(at, ch.ToString());
        at++;
        return true;
    }

    bool ContentAllows(string working, int at, char ch)
    {
        if (ContentType != ContentType.IntegerNumber) return true;
        var signed = working.StartsWith('-');
        if (ch is >= '0' and <= '9') return !(at == 0 && signed);
        return ch == '-' && at == 0 && !signed;
    }

    /// <summary>One typed character at the caret, through the limit, the filter and the content rule.</summary>
    internal void TypeChar(char ch)
    {
        if (ReadOnly) return;
        var w = text;
        var at = Math.Clamp(caret, 0, text.Length);
        if (!TryInsert(ref w, ref at, ch)) return;
        text = w;
        caret = at;
        Changed();
    }

    /// <summary>Inserts pasted text character by character through the same checks; one change in all.</summary>
    internal void Paste(string? pasted)
    {
        if (ReadOnly || string.IsNullOrEmpty(pasted)) return;
        var w = text;
        var at = Math.Clamp(caret, 0, text.Length);
        var any = false;
        foreach (var ch in pasted)
            any |= TryInsert(ref w, ref at, ch);
        if (!any) return;
        text = w;
        caret = at;
        Changed();
    }

    internal void Backspace()
    {
        if (ReadOnly || caret <= 0 || text.Length == 0) return;
        var at = Math.Min(caret, text.Length);
        text = text.Remove(at - 1, 1);
        caret = at - 1;
        Changed();
    }

    internal void DeleteForward()
    {
        if (ReadOnly || caret >= text.Length) return;
        text = text.Remove(caret, 1);
        Changed();
    }

    internal void ProcessKeyboard(InputState input, double now)
    {
        if (!IsInteractable)
        {
            Blur();
            return;
        }
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (!ctrl)
        {
            // Characters typed with Ctrl held are shortcuts, not text.
            foreach (var ch in input.TypedText)
            {
                if (!IsFocused) return;
                TypeChar(ch);
            }
        }
        if (ctrl && input.GetKeyDown(Key.V)) Paste(EngineRuntime.Current.Device.Clipboard.Text);
        if (ctrl && input.GetKeyDown(Key.C) && ContentType != ContentType.Password) EngineRuntime.Current.Device.Clipboard.Text = text;
        if (!IsFocused) return;
        if (Fire(input, Key.Backspace, now)) Backspace();
        if (Fire(input, Key.Delete, now)) DeleteForward();
        if (Fire(input, Key.Left, now)) CaretPosition = caret - 1;
        if (Fire(input, Key.Right, now)) CaretPosition = caret + 1;
        if (input.GetKeyDown(Key.Home)) caret = 0;
        if (input.GetKeyDown(Key.End)) caret = text.Length;
        if (input.GetKeyDown(Key.Enter) && IsFocused) Blur();
    }

    // A held editing key repeats after a short delay, as on any desktop text field.
    bool Fire(InputState input, Key k, double now)
    {
        if (input.GetKeyDown(k))
        {
            repeatKey = k;
            repeatAt = now + 0.5;
            lastEdit = now;
            return true;
        }
        if (repeatKey == k && input.GetKey(k) && now >= repeatAt)
        {
            repeatAt = now + 0.05;
            lastEdit = now;
            return true;
        }
        return false;
    }

    /// <summary>Moves the caret to the character boundary nearest a screen point.</summary>
    internal void PlaceCaretAt(Vector2 screen)
    {
        if (Transform is not RectTransform rt) return;
        var local = SceneObject.Runtime.Ui.ScreenToLocal(rt, screen);
        if (local == null) return;
        var x = local.Value.X - (rt.Rect.XMin + Padding) + scrollX;
        var shown = DisplayText;
        var m = SceneObject.Runtime.TextMeasurer;
        int best = 0;
        var bestDist = float.MaxValue;
        for (var i = 0; i <= shown.Length; i++)
        {
            var d = MathF.Abs(m.Measure(shown[..i], FontSize).X - x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        caret = best;
        lastEdit = SceneObject.Runtime.Clock.RealTime;
    }

    void IUiDrawable.Draw(UiDrawContext ctx)
    {
        var r = ctx.Rect;
        var inner = new UiRect(r.X + Padding, r.Y, MathF.Max(0, r.Width - 2 * Padding), r.Height);
        var focused = IsFocused;
        var shown = DisplayText;
        var m = ctx.Measurer;
        var caretX = m.Measure(shown[..Math.Min(caret, shown.Length)], FontSize).X;
        if (!focused) scrollX = 0;
        else if (caretX - scrollX > inner.Width) scrollX = caretX - inner.Width;
        else if (caretX < scrollX) scrollX = caretX;

        var top = r.Center.Y + FontSize / 2;
        ctx.PushClip(inner);
        if (text.Length > 0) ctx.Text(shown, new Vector2(inner.X - scrollX, top), FontSize, TextColor);
        else if (Placeholder.Length > 0) ctx.Text(Placeholder, new Vector2(inner.X, top), FontSize, PlaceholderColor);
        if (focused && (ctx.RealTime - lastEdit) % 1.0 < 0.5)
        {
            var w = MathF.Max(2, FontSize * 0.06f);
            ctx.FillRect(new UiRect(inner.X + caretX - scrollX, r.Center.Y - FontSize / 2, w, FontSize), CaretColor);
        }
        ctx.PopClip();
    }
}
