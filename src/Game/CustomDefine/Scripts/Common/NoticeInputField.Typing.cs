namespace Game.CustomDefine.Scripts.Common;

/// <summary>What typing does: each mode's character filter (<see cref="InputFilters"/>), and card numbers and expiry dates laid out as they are typed.</summary>
public partial class NoticeInputField : BaseCell
{
    /// <summary>The character filter a mode installs on its widget; null where the mode filters nothing.</summary>
    public static Func<string, int, char, char>? FilterOf(NIFType mode) => InputFilters.For(mode);

    // ---- formatting while typing ----

    // The widget notifies the sets made here too, so each rule runs once more on its own result; every rule
    // leaves its result as it is, which ends the chain there.
    void OnValueChanged(string text)
    {
        if (InputClearNotice) noticePanel?.Clear();
        switch (Mode)
        {
            case NIFType.CardNumber: RegroupCardNumber(text); break;
            case NIFType.CreditDate: FormatExpiry(text); break;
        }
    }

    /// <summary>
    /// Blocks of four digits, each complete block followed by a space, laid out again whenever the text grew
    /// (a deletion is left as the player made it). The caret then stands after as many digits as stood before
    /// it, past the space of a block it completes.
    /// </summary>
    void RegroupCardNumber(string text)
    {
        if (text.Length == 0) return;
        if (text.Length > lastLength)
        {
            var caret = Math.Clamp(inputField.CaretPosition, 0, text.Length);
            var digitsBefore = caret - text.AsSpan(0, caret).Count(' ');
            temp_value = CardNumberLayout.Group(text.Replace(" ", ""));
            inputField.Text = temp_value;
            temp_value = "";
            inputField.CaretPosition = CardNumberLayout.AfterDigits(inputField.Text, digitsBefore);
        }
        lastLength = inputField.Text.Length;
    }

    /// <summary>"MM/" appears as the month is typed: a lone 2 to 9 is month 0d, a second digit closes a month of 12 or less.</summary>
    void FormatExpiry(string text)
    {
        if (text.Length == 0) return;
        var before = lastLength;
        switch (text.Length)
        {
            case 1:
                if (text == "/") inputField.Text = "";
                else if (text[0] is >= '2' and <= '9') SetToEnd("0" + text + "/");
                break;
            case 2:
                if (text[1] == '/') SetToEnd(text[0] == '0' ? "0" : "0" + text);
                else if (before != 1) CaretToEnd();
                // A "/" put in front of the month's digit by moving the caret: the digit stays, the slash goes.
                else if (!char.IsAsciiDigit(text[0]) || !char.IsAsciiDigit(text[1])) SetToEnd(text.Replace("/", ""));
                else if ((text[0] - '0') * 10 + (text[1] - '0') >= 13) SetToEnd(text[..1]);
                else SetToEnd(text + "/");
                break;
            case 3:
                if (text[2] == '/') CaretToEnd();
                else SetToEnd(string.Format(Invariant, "{0}{1}/{2}", text[0], text[1], text[2]));
                break;
        }
        lastLength = inputField.Text.Length;
    }

    /// <summary>
    /// The expiry layout for a two-digit year ("MM/YY"), for a screen that calls it from its own change listener
    /// (the row's change handler does not). Up to three characters it lays the month out as typing does; then a year
    /// digit that would make the year earlier than this year is dropped as it comes (in 2025: a first digit below 2,
    /// then a year below 25), and nothing past the fifth character is kept.
    /// </summary>
    public void UpdateCardDate5Len(string text)
    {
        text ??= "";
        if (text.Length <= 3)
        {
            FormatExpiry(text);
            return;
        }
        var thisYear = HelperFuncs.LocalNow().Year % 100;
        var kept = text.Length > 5 ? text[..5] : text;
        if (kept[2] == '/' && char.IsAsciiDigit(kept[3]))
        {
            if (kept[3] - '0' < thisYear / 10) kept = kept[..3];
            else if (kept.Length == 5 && char.IsAsciiDigit(kept[4]) && (kept[3] - '0') * 10 + (kept[4] - '0') < thisYear) kept = kept[..4];
        }
        if (kept != inputField.Text) SetToEnd(kept);
        lastLength = inputField.Text.Length;
    }

    void SetToEnd(string text)
    {
        inputField.Text = text;
        CaretToEnd();
    }

    void CaretToEnd() => inputField.CaretPosition = inputField.Text.Length;
}
