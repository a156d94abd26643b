using System.Globalization;
using System.Numerics;
using System.Text;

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
/// Typing: the frame's keys, characters and shortcuts are applied in the order they happened. Each typed
/// character is checked against <see cref="CharacterLimit"/>, then passed through <see cref="CharacterFilter"/>
/// (which may change it, or drop it by returning '\0'), then through the <see cref="ContentType"/> rule,
/// inserted at the caret and notified on its own. A character outside the basic plane (two UTF-16 units) is
/// shown to the filter as its two halves and kept only when the filter lets both through unchanged. A paste
/// (Ctrl+V, from the device clipboard) goes through the same checks character by character and is notified
/// once, as one change. Sets bypass the limit, the filter and the content rule. Ctrl+C copies the text unless
/// the field is a password or not <see cref="Copyable"/>.
///
/// Caret: it moves and deletes by whole characters as the player sees them (text elements), so an emoji or a
/// letter with its accents is never split.
///
/// Focus: a press on the field focuses it and puts the caret at the pressed character; a press anywhere else,
/// Enter, Escape, <see cref="Blur"/> or the field going inactive ends the edit and raises <see cref="OnEndEdit"/>;
/// Tab (Shift+Tab) moves to the next (previous) field under the same root canvas. Keys while focused:
/// Backspace, Delete, Left, Right, Home, End, Enter, Escape, Tab.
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
    /// <summary>Whether Ctrl+C may put the text on the clipboard; off for fields that hold card data.</summary>
    public bool Copyable { get; set; } = true;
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

    bool TryInsert(ref string working, ref int at, Rune r)
    {
        if (Rune.IsControl(r)) return false;
        var length = r.Utf16SequenceLength;
        if (CharacterLimit > 0 && working.Length + length > CharacterLimit) return false;
        if (r.IsBmp)
        {
            var ch = (char)r.Value;
            if (CharacterFilter != null)
            {
                ch = CharacterFilter(working, at, ch);
                if (ch == '\0' || char.IsSurrogate(ch)) return false;
            }
            if (!ContentAllows(working, at, ch)) return false;
            working = working.Insert(at, ch.ToString());
            at++;
            return true;
        }
        Span<char> pair = stackalloc char[2];
        r.EncodeToUtf16(pair);
        if (CharacterFilter != null && (CharacterFilter(working, at, pair[0]) != pair[0] || CharacterFilter(working, at, pair[1]) != pair[1]))
            return false;
        if (ContentType == ContentType.IntegerNumber) return false;
        working = working.Insert(at, r.ToString());
        at += 2;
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
    internal void TypeChar(Rune ch)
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
        foreach (var r in pasted.EnumerateRunes())
            any |= TryInsert(ref w, ref at, r);
        if (!any) return;
        text = w;
        caret = at;
        Changed();
    }

    internal void Backspace()
    {
        if (ReadOnly || caret <= 0 || text.Length == 0) return;
        var at = Math.Min(caret, text.Length);
        var from = PreviousBoundary(text, at);
        text = text.Remove(from, at - from);
        caret = from;
        Changed();
    }

    internal void DeleteForward()
    {
        if (ReadOnly || caret >= text.Length) return;
        var to = NextBoundary(text, caret);
        text = text.Remove(caret, to - caret);
        Changed();
    }

    /// <summary>The last text-element boundary before <paramref name="at"/> (0 at the start).</summary>
    static int PreviousBoundary(string s, int at)
    {
        var i = 0;
        while (i < s.Length)
        {
            var next = i + StringInfo.GetNextTextElementLength(s, i);
            if (next >= at) return i;
            i = next;
        }
        return i;
    }

    /// <summary>The first text-element boundary after <paramref name="at"/> (the length at the end).</summary>
    static int NextBoundary(string s, int at)
    {
        var i = 0;
        while (i < s.Length && i <= at) i += StringInfo.GetNextTextElementLength(s, i);
        return Math.Min(i, s.Length);
    }

    /// <summary>
    /// Applies this frame's events from <paramref name="from"/> on, in order, while the field keeps the focus;
    /// gives the index of the first event it did not take (the rest of the frame belongs to the field that has
    /// the focus then). A held editing key repeats once the events are done.
    /// </summary>
    internal int ProcessKeyboard(InputState input, int from, double now)
    {
        var events = input.Events;
        if (!IsInteractable)
        {
            Blur();
            return events.Length;
        }
        for (var i = from; i < events.Length; i++)
        {
            if (!IsFocused) return i;
            var e = events[i];
            switch (e.Kind)
            {
                // Characters typed with Ctrl held are shortcuts, not text.
                case InputEventKind.Character when !e.Control: TypeChar(e.Character); break;
                case InputEventKind.KeyDown: KeyPressed(e, now); break;
            }
        }
        if (IsFocused) Repeat(input, now);
        return events.Length;
    }

    void KeyPressed(InputEvent e, double now)
    {
        switch (e.Key)
        {
            case Key.Backspace or Key.Delete or Key.Left or Key.Right:
                repeatKey = e.Key;
                repeatAt = now + 0.5;
                lastEdit = now;
                Edit(e.Key);
                break;
            case Key.Home: caret = 0; lastEdit = now; break;
            case Key.End: caret = text.Length; lastEdit = now; break;
            case Key.Enter or Key.Escape: Blur(); break;
            case Key.Tab: SceneObject.Runtime.Ui.MoveFocus(this, e.Shift ? -1 : 1); break;
            case Key.V when e.Control: Paste(SceneObject.Runtime.Device.Clipboard.Text); break;
            case Key.C when e.Control:
                if (Copyable && ContentType != ContentType.Password) SceneObject.Runtime.Device.Clipboard.Text = text;
                break;
        }
    }

    void Edit(Key k)
    {
        switch (k)
        {
            case Key.Backspace: Backspace(); break;
            case Key.Delete: DeleteForward(); break;
            case Key.Left: caret = PreviousBoundary(text, Math.Min(caret, text.Length)); break;
            case Key.Right: caret = NextBoundary(text, caret); break;
        }
    }

    // A held editing key repeats after a short delay, as on any desktop text field.
    void Repeat(InputState input, double now)
    {
        if (repeatKey == Key.None) return;
        if (!input.GetKey(repeatKey))
        {
            repeatKey = Key.None;
            return;
        }
        if (now < repeatAt) return;
        repeatAt = now + 0.05;
        lastEdit = now;
        Edit(repeatKey);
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
        for (var i = 0; ; i += StringInfo.GetNextTextElementLength(shown, i))
        {
            var d = MathF.Abs(m.Measure(shown[..i], FontSize).X - x);
            if (d < bestDist) { bestDist = d; best = i; }
            if (i >= shown.Length) break;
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
        var caretW = MathF.Max(2, FontSize * 0.06f);
        if (!focused) scrollX = 0;
        else
        {
            // Follow the caret, but never scroll further than the text needs: what is left of a long text after
            // deleting from its end slides back into view instead of leaving the box empty.
            if (caretX + caretW - scrollX > inner.Width) scrollX = caretX + caretW - inner.Width;
            else if (caretX < scrollX) scrollX = caretX;
            var textW = caret >= shown.Length ? caretX : m.Measure(shown, FontSize).X;
            scrollX = Math.Clamp(scrollX, 0, MathF.Max(0, textW + caretW - inner.Width));
        }

        var top = r.Center.Y + FontSize / 2;
        ctx.PushClip(inner);
        if (text.Length > 0) ctx.Text(shown, new Vector2(inner.X - scrollX, top), FontSize, TextColor);
        else if (Placeholder.Length > 0) ctx.Text(Placeholder, new Vector2(inner.X, top), FontSize, PlaceholderColor);
        if (focused && (ctx.RealTime - lastEdit) % 1.0 < 0.5)
        {
            ctx.FillRect(new UiRect(inner.X + caretX - scrollX, r.Center.Y - FontSize / 2, caretW, FontSize), CaretColor);
        }
        ctx.PopClip();
    }
}
