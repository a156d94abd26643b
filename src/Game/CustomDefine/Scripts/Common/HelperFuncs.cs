using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>
/// Small functions of the money side: client order ids, the user id, money text, random ids, log-only notices,
/// the e-mail check and the character filters of the input fields. Text compression and Base64 are in
/// HelperFuncs.Compression.cs. Everything that reaches a server or a screen is culture-invariant.
/// </summary>
public static partial class HelperFuncs
{
    public const string DistinctIdTable = "0123456789abcdefghijklmnopqrstuvwxyz";

    // \z rather than $: "$" also matches before a final line feed, which would let "a@b.com\n" through.
    static readonly Regex mailReg = new(@"^([0-9A-Za-z\-_\.]+)@([0-9a-z]+\.[a-z]{2,3}(\.[a-z]{2})?)\z", RegexOptions.CultureInvariant);

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The checkout screens' notices exist only as these log lines.</summary>
    public static void ShowNotification(string str) => DebugLog.Yellow("ShowNotification = " + str);

    /// <summary>The player's user id from the charge settings holder; 0 (with a warning) when there is none.</summary>
    public static int GetUserId()
    {
        var holder = FunctionDefine.Instance;
        if (holder is null)
        {
            Log.Warning("GetUserId: no FunctionDefine has woken yet; user id 0");
            return 0;
        }
        return holder.userId;
    }

    /// <summary>
    /// Milliseconds from 1970-01-01 to the local wall-clock time read as a plain calendar time, so it runs ahead of
    /// Unix time by the device's UTC offset. It only makes order ids distinct; nothing reads it back as a time.
    /// </summary>
    public static string GetTimeStamp() => TimeStampOf(LocalNow());

    static string TimeStampOf(DateTime local)
    {
        var ms = (local - new DateTime(1970, 1, 1)).TotalMilliseconds;
        return ((long)Math.Round(ms, MidpointRounding.ToEven)).ToString(Invariant);
    }

    /// <summary>Client order id: local date "yyyy-M-d", time stamp, six random digits, user id, joined by "-".</summary>
    public static string GenerateOrderId(int userId)
    {
        // The invariant culture also fixes the calendar: a Thai or Arabic locale must not write a Buddhist or Hijri year.
        // One clock reading for both parts, so an id made at midnight cannot pair one day's date with the next day's stamp.
        var local = LocalNow();
        var date = local.ToString("yyyy-M-d", Invariant);
        var random = RandomCenter.Instance.GetIntRange(100000, 999999);
        return string.Format(Invariant, "{0}-{1}-{2}-{3}", date, TimeStampOf(local), random, userId);
    }

    /// <summary>The device's local time, read from the engine's wall clock so tests can fix it.</summary>
    internal static DateTime LocalNow()
    {
        var utc = EngineRuntime.CurrentOrNull?.WallClock.UtcNow ?? DateTime.UtcNow;
        return TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), TimeZoneInfo.Local);
    }

    /// <summary>
    /// A dollar amount as display text: digits past the fourth decimal dropped, a remainder below a cent rounded up
    /// to the cent, then written with no, one or two decimals (12, 12.5, 12.05) and always a "." separator.
    /// </summary>
    public static string AutoDoubleCash(double cash)
    {
        var v = Math.Ceiling(Math.Floor(cash * 10000) / 100) / 100;
        var text = v.ToString("F2", Invariant);
        var dot = text.IndexOf('.');
        if (dot < 0 || dot + 3 != text.Length) return text; // NaN, infinities
        var whole = text[..dot];
        char f1 = text[dot + 1], f2 = text[dot + 2];
        if (f1 == '0' && f2 == '0') return whole;
        if (f2 == '0') return string.Format(Invariant, "{0}.{1}", whole, f1);
        return text;
    }

    /// <summary><paramref name="count"/> characters of digits and lower-case letters from the shared random generator.</summary>
    public static string CreateRandomIds(int count)
    {
        if (count <= 0) return "";
        var sb = new StringBuilder(count);
        for (var i = 0; i < count; i++) sb.Append(DistinctIdTable[SharedRandom.Range(0, DistinctIdTable.Length)]);
        return sb.ToString();
    }

    /// <summary>Whether the text, lower-cased, is an address of the shape the forms accept.</summary>
    public static bool IsEmailString(string? email)
    {
        if (email is null) return false;
        return mailReg.IsMatch(email.ToLowerInvariant());
    }

    // ---- character filters of the input fields (ASCII only) ----

    static bool Letter(char c) => char.IsAsciiLetter(c);
    static bool Digit(char c) => char.IsAsciiDigit(c);

    public static bool IsEmailChar(char c) => Letter(c) || Digit(c) || c is '-' or '.' or '@' or '_';
    public static bool IsCardNumberChar(char c) => Digit(c) || c == ' ';
    public static bool IsCardDateChar(char c) => Digit(c) || c == '/';
    public static bool IsEnNameChar(char c) => Letter(c);
    public static bool IsNumberChar(char c) => Digit(c);
    public static bool IsPhoneNumberChar(char c) => Digit(c) || c == '+';
    public static bool IsLetterNumberChar(char c) => Letter(c) || Digit(c);
    public static bool IsCountryCodeChar(char c) => Letter(c);
    public static bool IsStateChar(char c) => Letter(c) || c == ' ';
    public static bool IsCityChar(char c) => Letter(c) || c == ' ';
    public static bool IsCreditDateChar(char c) => Digit(c) || c == '/';
    public static bool IsAccountChar(char c) => Letter(c) || Digit(c);
    public static bool IsLetterNameChar(char c) => Letter(c) || Digit(c) || c is ' ' or '.' or '_';

    /// <summary>Digits; one "." and one "$" at most, wherever they stand.</summary>
    public static bool IsCashChar(string text, char c) =>
        Digit(c) || (c == '.' && !text.Contains('.')) || (c == '$' && !text.Contains('$'));

    /// <summary>Digits; one "." at most.</summary>
    public static bool IsCashCharNoMark(string text, char c) => Digit(c) || (c == '.' && !text.Contains('.'));
}
