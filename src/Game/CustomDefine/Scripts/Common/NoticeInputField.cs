using System.Globalization;
using Engine;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>
/// One text-input row of a form: the row's object carries the <see cref="TextInput"/>, an optional child label
/// "Title" and an optional notice area "Notice" (children "W" and "R", the wrong and right markers, and the label
/// "Text"). The mode picks the filter every typed or pasted character goes through, and card numbers and expiry
/// dates are laid out while the player types. The checks report into the notice area and give their verdict;
/// a row without a notice area still gets the verdicts.
///
/// Card data typed here lives only in the widget's text: nothing in this class logs it or keeps a copy.
/// </summary>
public partial class NoticeInputField : BaseCell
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
        // Card rows hold no more than a card can, and what they hold never goes to the clipboard. The number row's
        // limit is its filter's nineteen digits: a length limit would count the separators of a pasted number
        // before the regrouping drops them, and cut off its last digits.
        if (_mode != NIFType.CardNumber && CardLimitOf(_mode) is { } limit) inputField.CharacterLimit = limit;
        inputField.Copyable = !HoldsCardData(_mode);
    }

    /// <summary>Most digits a card number has.</summary>
    public const int CardNumberDigits = 19;

    /// <summary>
    /// The most characters a card row holds: 19 digits with their spaces, 4 CVC digits, "MM/YYYY"; null for other rows.
    /// The number row's widget has no length limit of its own: its filter counts the digits.
    /// </summary>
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
}
