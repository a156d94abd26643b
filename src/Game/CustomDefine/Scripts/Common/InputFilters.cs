namespace Game.CustomDefine.Scripts.Common;

/// <summary>
/// The character filter of each row mode: every typed or pasted character goes through it, and what it returns
/// goes in ('\0' refuses the character). A filter sees the text so far and where the character goes.
/// </summary>
static class InputFilters
{
    static readonly Func<string, int, char, char> EmailFilter = (_, _, c) => HelperFuncs.IsEmailChar(c) ? char.ToLowerInvariant(c) : '\0';
    // A digit past the nineteenth is refused, typed or pasted. A space beside a space adds nothing the regrouping
    // keeps, and refusing it keeps a pasted run of blanks from growing the text without end.
    static readonly Func<string, int, char, char> CardNumberFilter = (t, at, c) =>
        HelperFuncs.IsCardNumberChar(c) && (c == ' '
            ? !(at > 0 && t[at - 1] == ' ' || at < t.Length && t[at] == ' ')
            : t.Length - t.AsSpan().Count(' ') < NoticeInputField.CardNumberDigits) ? c : '\0';
    // A "/" goes only where a month can end: a second one (the layout may have put one in already) and one past
    // the second character are dropped.
    static readonly Func<string, int, char, char> CardDateFilter = (t, at, c) =>
        !HelperFuncs.IsCardDateChar(c) || c == '/' && (at > 2 || t.Contains('/')) ? '\0' : c;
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
    public static Func<string, int, char, char>? For(NIFType mode) => mode switch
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
}
