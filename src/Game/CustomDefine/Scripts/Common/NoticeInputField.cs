using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// One text-input row of a form: the row's object carries the <see cref="TextInput"/>, an optional child label
/// "Title" and an optional notice area "Notice" (children "W" and "R", the wrong and right markers, and the label
/// "Text"). The mode picks the filter every typed or pasted character goes through, and card numbers and expiry
/// dates are laid out while the player types. The checks report into the notice area and give their verdict;
/// a row without a notice area still gets the verdicts.
///
/// Card data typed here lives only in the widget's text: nothing in this class logs it or keeps a copy.
/// </summary>
public class NoticeInputField : BaseCell
{
    /// <summary>The notice area of a row: a wrong marker with a message, or a right marker.</summary>
    public sealed class NoticePanel : BaseCell
    {
        public readonly Label? text_desc;
        public readonly SceneObject? gob_w;
        public readonly SceneObject? gob_r;

        public NoticePanel(Transform t) : base(t)
        {
            gob_w = t.Find("W")?.SceneObject;
            gob_r = t.Find("R")?.SceneObject;
            text_desc = t.Find("Text")?.GetComponent<Label>();
            if (gob_w == null || gob_r == null || text_desc == null)
                Log.Warning($"NoticePanel '{sceneObject.Name}': a notice area needs the children \"W\", \"R\" and a label \"Text\"; the missing ones are skipped");
        }

        public void Clear() => activeSelf = false;

        public void SetW(string _desc) => Show(wrong: true, _desc);

        public void SetR(string _desc) => Show(wrong: false, _desc);

        void Show(bool wrong, string desc)
        {
            activeSelf = true;
            gob_w.OrNull()?.SetActive(wrong);
            gob_r.OrNull()?.SetActive(!wrong);
            if (text_desc.OrNull() is { } label) label.Text = desc ?? "";
        }
    }

    public const string CardNumberMessage = "Please enter the correct credit card number";
    public const string CardDateMessage = "Please enter the correct credit card date";
    public const string YearDigitsMessage = "Please enter 2 or 4 digit year";
    public const string YearMessage = "Please enter the correct year";
    public const string CvcMessage = "Please enter the correct credit card CVC";
    public const string FirstNameMessage = "Please enter the correct First Name";
    public const string LastNameMessage = "Please enter the correct Last Name";
    public const string EmailMessage = "Email format is not correct";

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public readonly TextInput inputField;
    public readonly NoticePanel? noticePanel;
    public readonly NIFType Mode;
    /// <summary>Length of the text after the last change the formatters saw; emptying the text does not reset it.</summary>
    public int lastLength;
    /// <summary>A switch for screens; nothing here reads it.</summary>
    public bool AlwaysCheckError;
    /// <summary>Every change of the text hides the notice area while this is set.</summary>
    public bool InputClearNotice;
    /// <summary>Working text of the card-number layout; emptied again as soon as the layout is in the widget.</summary>
    public string temp_value = "";

    public NoticeInputField(Transform t, string? _title, NIFType _mode) : base(t)
    {
        if (!string.IsNullOrEmpty(_title))
        {
            var title = t.Find("Title")?.GetComponent<Label>();
            if (title != null) title.Text = _title;
            else Log.Warning($"NoticeInputField '{sceneObject.Name}': no label on \"Title\" to show \"{_title}\"");
        }
        InputClearNotice = true;

        inputField = sceneObject.GetComponent<TextInput>()
            ?? throw new InvalidOperationException($"NoticeInputField: '{sceneObject.Name}' carries no text input.");
        inputField.OnValueChanged.RemoveAllListeners();
        inputField.OnValueChanged.AddListener(OnValueChanged);

        if (t.Find("Notice") is { } notice)
        {
            noticePanel = new NoticePanel(notice);
            noticePanel.Clear();
        }

        Mode = _mode;
        inputField.CharacterFilter = null;
        if (_mode == NIFType.ZipCodeUS)
        {
            inputField.ContentType = ContentType.IntegerNumber;
            inputField.CharacterLimit = 5;
        }
        else
        {
            inputField.CharacterFilter = FilterOf(_mode);
        }
        // Card rows hold no more than a card can, and what they hold never goes to the clipboard.
        if (CardLimitOf(_mode) is { } limit) inputField.CharacterLimit = limit;
        inputField.Copyable = !HoldsCardData(_mode);
    }

    /// <summary>Most digits a card number has.</summary>
    public const int CardNumberDigits = 19;

    /// <summary>The character limit of a card row: 19 digits with their spaces, 4 CVC digits, "MM/YYYY"; null for other rows.</summary>
    public static int? CardLimitOf(NIFType mode) => mode switch
    {
        NIFType.CardNumber => CardNumberDigits + (CardNumberDigits - 1) / 4,
        NIFType.CVC => 4,
        NIFType.CreditDate => 7,
        _ => null,
    };

    public static bool HoldsCardData(NIFType mode) => mode is NIFType.CardNumber or NIFType.CVC or NIFType.CreditDate;

    // ---- the text ----

    /// <summary>The widget's text; a set notifies the change as typing does, so the formatters run on it.</summary>
    public string Value
    {
        get => inputField.Text;
        set => inputField.Text = value;
    }

    /// <summary>The widget's text; a set replaces it without notifying, so neither formatters nor notice react.</summary>
    public string ValueNoNotify
    {
        get => inputField.Text;
        set => inputField.SetTextWithoutNotify(value);
    }

    /// <summary>The card number as digits only.</summary>
    public string ToCardNumber => Value.Replace(" ", "");

    /// <summary>The card number through <see cref="CreditCard.Encrypt"/>; computed on each read, never kept.</summary>
    public string? Base64Number => CreditCard.Encrypt(ToCardNumber);

    public int LimitLength
    {
        get => inputField.CharacterLimit;
        set => inputField.CharacterLimit = value;
    }

    public bool ReadOnly
    {
        get => inputField.ReadOnly;
        set => inputField.ReadOnly = value;
    }

    /// <summary>Replaces the text unless <paramref name="s"/> is empty.</summary>
    public void SetValue(string? s)
    {
        if (!string.IsNullOrEmpty(s)) Value = s;
    }

    /// <summary>Shows the hint on the row's "Placeholder" label, or, without one, as the widget's own placeholder.</summary>
    public void SetPlaceholderText(string _text)
    {
        if (transform.Find("Placeholder")?.GetComponent<Label>() is { } label) label.Text = _text;
        else inputField.Placeholder = _text ?? "";
    }

    // ---- filters ----

    static readonly Func<string, int, char, char> EmailFilter = (_, _, c) => HelperFuncs.IsEmailChar(c) ? char.ToLowerInvariant(c) : '\0';
    // A digit past the nineteenth is refused, typed or pasted.
    static readonly Func<string, int, char, char> CardNumberFilter = (t, _, c) =>
        HelperFuncs.IsCardNumberChar(c) && (c == ' ' || t.Length - t.AsSpan().Count(' ') < CardNumberDigits) ? c : '\0';
    // A "/" typed beside the slash that is already there (the one the layout put in) is dropped.
    static readonly Func<string, int, char, char> CardDateFilter = (t, at, c) =>
        !HelperFuncs.IsCardDateChar(c) || c == '/' && (at > 0 && t[at - 1] == '/' || at < t.Length && t[at] == '/') ? '\0' : c;
    static readonly Func<string, int, char, char> LettersFilter = Accept(HelperFuncs.IsEnNameChar);
    static readonly Func<string, int, char, char> DigitsFilter = Accept(HelperFuncs.IsNumberChar);
    static readonly Func<string, int, char, char> CashFilter = (t, _, c) => HelperFuncs.IsCashChar(t, c) ? c : '\0';
    static readonly Func<string, int, char, char> CashNoMarkFilter = (t, _, c) => HelperFuncs.IsCashCharNoMark(t, c) ? c : '\0';
    static readonly Func<string, int, char, char> InviteCodeFilter = (_, _, c) => HelperFuncs.IsLetterNumberChar(c) ? char.ToUpperInvariant(c) : '\0';
    static readonly Func<string, int, char, char> PhoneFilter = Accept(HelperFuncs.IsPhoneNumberChar);
    static readonly Func<string, int, char, char> LettersDigitsFilter = Accept(HelperFuncs.IsLetterNumberChar);
    static readonly Func<string, int, char, char> CountryCodeFilter = Accept(HelperFuncs.IsCountryCodeChar);
    static readonly Func<string, int, char, char> StateFilter = Accept(HelperFuncs.IsStateChar);
    static readonly Func<string, int, char, char> CityFilter = Accept(HelperFuncs.IsCityChar);

    static Func<string, int, char, char> Accept(Func<char, bool> allowed) => (_, _, c) => allowed(c) ? c : '\0';

    /// <summary>The character filter a mode installs on its widget; null where the mode filters nothing.</summary>
    public static Func<string, int, char, char>? FilterOf(NIFType mode) => mode switch
    {
        NIFType.Email => EmailFilter,
        NIFType.CardNumber => CardNumberFilter,
        NIFType.CreditDate => CardDateFilter,
        NIFType.EnName => LettersFilter,
        NIFType.CVC => DigitsFilter,
        NIFType.Cash => CashFilter,
        NIFType.CashNoMark => CashNoMarkFilter,
        NIFType.Numbers => DigitsFilter,
        NIFType.InviteCode => InviteCodeFilter,
        NIFType.PhoneNumber => PhoneFilter,
        NIFType.ZipCode => LettersDigitsFilter,
        NIFType.CountryCode => CountryCodeFilter,
        NIFType.State => StateFilter,
        NIFType.City => CityFilter,
        _ => null,
    };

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
            var digits = text.Replace(" ", "");
            var grouped = new StringBuilder(digits.Length + digits.Length / 4);
            for (var block = 0; block < (digits.Length + 3) / 4; block++)
            {
                var start = block * 4;
                if (digits.Length - start >= 4) grouped.Append(digits, start, 4).Append(' ');
                else grouped.Append(digits, start, digits.Length - start);
            }
            temp_value = grouped.ToString();
            inputField.Text = temp_value;
            temp_value = "";
            inputField.CaretPosition = AfterDigits(inputField.Text, digitsBefore);
        }
        lastLength = inputField.Text.Length;
    }

    static int AfterDigits(string grouped, int digits)
    {
        var i = 0;
        for (var seen = 0; i < grouped.Length && seen < digits; i++)
            if (grouped[i] != ' ') seen++;
        if (digits > 0)
            while (i < grouped.Length && grouped[i] == ' ') i++;
        return i;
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

    // ---- checks ----

    bool Fail(string message)
    {
        noticePanel?.SetW(message);
        return false;
    }

    bool Pass(bool showR)
    {
        if (showR) noticePanel?.SetR("");
        return true;
    }

    bool Verdict(bool ok, bool showR, string message) => ok ? Pass(showR) : Fail(message);

    /// <summary>At least 14 digits that pass the Luhn check.</summary>
    public bool CheckCardNumber(bool showR)
    {
        var digits = ToCardNumber;
        return Verdict(digits.Length >= 14 && CreditCard.IsLuhnValid(digits), showR, CardNumberMessage);
    }

    /// <summary>
    /// "MM/YY" or "MM/YYYY" with a month from 01 to 12 and a year from this year to 2099 (a two-digit year is in the
    /// 2000s). The layout is tested first, the year next, the month last.
    /// </summary>
    public bool CheckDateLen7(bool showR)
    {
        var text = Value;
        if (text.Length < 4 || !text.Contains('/')) return Fail(CardDateMessage);
        if (text.Length != 5 && text.Length != 7) return Fail(YearDigitsMessage);
        var pieces = text.Split('/');
        if (!TryReadYear(pieces[1], out var year) || year > 2099 || year < HelperFuncs.LocalNow().Year) return Fail(YearMessage);
        // A second "/" would leave part of the year out of what the card form sends as the year.
        if (pieces.Length != 2 || !IsMonth(pieces[0])) return Fail(CardDateMessage);
        return Pass(showR);
    }

    // An empty year reads as 0, that is 2000. Only a year of one or two digits is in the 2000s: "0030" is year 30.
    static bool TryReadYear(string piece, out int year)
    {
        year = 0;
        if (piece.Length > 0 && !int.TryParse(piece, NumberStyles.None, Invariant, out year)) return false;
        if (piece.Length <= 2) year += 2000;
        return true;
    }

    static bool IsMonth(string piece) =>
        piece.Length == 2 && char.IsAsciiDigit(piece[0]) && char.IsAsciiDigit(piece[1]) &&
        (piece[0] - '0') * 10 + (piece[1] - '0') is >= 1 and <= 12;

    public bool CheckCVC(bool showR) => Verdict(Value.Length >= 3, showR, CvcMessage);

    public bool CheckFirstName(bool showR) => Verdict(Value.Length > 0, showR, FirstNameMessage);

    public bool CheckLastName(bool showR) => Verdict(Value.Length > 0, showR, LastNameMessage);

    public bool CheckEmail(bool showR) => Verdict(HelperFuncs.IsEmailString(Value), showR, EmailMessage);

    /// <summary>The check of the mode for the modes that have one here (e-mail, name); false for the others.</summary>
    public bool CheckModeValue() => Mode switch
    {
        NIFType.Email => CheckEmail(false),
        NIFType.EnName => CheckFirstName(false),
        _ => false,
    };

    public bool CheckDateLen5(bool showR) => Verdict(Value.Length >= 5 && Value.Contains('/'), showR, CardDateMessage);

    public bool CheckPassword(bool showR) => Verdict(Value.Length >= 6, showR, "Password format is not correct");

    public bool CheckCountry() => NotEmpty("Please enter the correct country!");

    public bool CheckCountryCode() => NotEmpty("Please enter the correct country!");

    /// <summary>At least two characters; <paramref name="limit"/> is not consulted.</summary>
    public bool CheckCash(double limit) => Verdict(Value.Length >= 2, false, "Please enter the correct amount!");

    /// <summary>A plain decimal amount (no leading ".", one "." at most) of at least <paramref name="limit"/>.</summary>
    public bool CheckCashNoMark(double limit)
    {
        var text = Value;
        var ok = text.Length > 0 && !text.StartsWith('.') && text.Count(c => c == '.') <= 1 &&
                 double.TryParse(text, NumberStyles.AllowDecimalPoint, Invariant, out var amount) && amount >= limit;
        return Verdict(ok, false, "Please enter the correct amount!");
    }

    public bool CheckProvince() => NotEmpty("Please enter the correct province/state!");

    public bool CheckCity() => NotEmpty("Please enter the correct town/city!");

    public bool CheckAddress() => NotEmpty("Please enter correct address!");

    public bool CheckZipCode() => NotEmpty("Please enter the correct zip code!");

    public bool CheckZipCodeUS() => NotEmpty("Please enter the correct zip code!");

    public bool CheckBirthday() => NotEmpty("Please enter correct birthday!");

    public bool CheckInviteCode() => Verdict(Value.Length == 6, false, "Code format is not correct");

    public bool CheckPhoneNumber() => NotEmpty("Please enter correct phone number!");

    public bool CheckDefault() => NotEmpty("Please enter correct format!");

    bool NotEmpty(string message) => Verdict(Value.Length > 0, false, message);
}
