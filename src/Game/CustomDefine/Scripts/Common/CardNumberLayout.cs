using System.Text;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>A card number as the number row shows it: blocks of four digits, each complete block followed by a space.</summary>
static class CardNumberLayout
{
    public static string Group(string digits)
    {
        var grouped = new StringBuilder(digits.Length + digits.Length / 4);
        for (var block = 0; block < (digits.Length + 3) / 4; block++)
        {
            var start = block * 4;
            if (digits.Length - start >= 4) grouped.Append(digits, start, 4).Append(' ');
            else grouped.Append(digits, start, digits.Length - start);
        }
        return grouped.ToString();
    }

    /// <summary>The caret position after <paramref name="digits"/> digits of a grouped number, past the space of a block they complete.</summary>
    public static int AfterDigits(string grouped, int digits)
    {
        var i = 0;
        for (var seen = 0; i < grouped.Length && seen < digits; i++)
            if (grouped[i] != ' ') seen++;
        if (digits > 0)
            while (i < grouped.Length && grouped[i] == ' ') i++;
        return i;
    }
}
