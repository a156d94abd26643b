using System.Globalization;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>The checks of each mode: the verdict, reported in the notice area when the row has one.</summary>
public partial class NoticeInputField : BaseCell
{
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
        if (!CardExpiry.TryReadYear(pieces[1], out var year) || year > 2099 || year < HelperFuncs.LocalNow().Year) return Fail(YearMessage);
        // A second "/" would leave part of the year out of what the card form sends as the year.
        if (pieces.Length != 2 || !CardExpiry.IsMonth(pieces[0])) return Fail(CardDateMessage);
        return Pass(showR);
    }

    /// <summary>The year of an expiry text ("MM/YY" or "MM/YYYY") as its check reads it, in four digits: "05/0029" is 2029.</summary>
    public static string ExpiryYear(string date) => CardExpiry.Year(date);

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
