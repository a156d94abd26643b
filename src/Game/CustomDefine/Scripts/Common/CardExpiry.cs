using System.Globalization;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>An expiry date as the card rows read it: a month from 01 to 12 and a year, a year of 99 or less being in the 2000s.</summary>
static class CardExpiry
{
    // An empty year reads as 0, that is 2000; any year of 99 or less is in the 2000s, "0030" as much as "30".
    public static bool TryReadYear(string piece, out int year)
    {
        year = 0;
        if (piece.Length > 0 && !int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out year)) return false;
        if (year <= 99) year += 2000;
        return true;
    }

    /// <summary>The year of an expiry text ("MM/YY" or "MM/YYYY") as its check reads it, in four digits: "05/0029" is 2029.</summary>
    public static string Year(string date)
    {
        var piece = date.Split('/') is [_, var y, ..] ? y : "";
        return TryReadYear(piece, out var year) ? year.ToString(CultureInfo.InvariantCulture) : piece;
    }

    public static bool IsMonth(string piece) =>
        piece.Length == 2 && char.IsAsciiDigit(piece[0]) && char.IsAsciiDigit(piece[1]) &&
        (piece[0] - '0') * 10 + (piece[1] - '0') is >= 1 and <= 12;
}
