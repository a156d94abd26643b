using System.Text;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>Payment-card utilities: the Luhn check the card form runs, brand lookups by prefix, and a one-way scrambler.</summary>
public static class CreditCard
{
    /// <summary>
    /// The ISO/IEC 7812 check digit (modulus 10). Only decimal digits count as a card number: any other character
    /// makes it invalid. The empty text is valid (nothing to sum).
    /// </summary>
    public static bool IsLuhnValid(string? cardNumber)
    {
        if (cardNumber is null) return false;
        var sum = 0;
        var doubled = false;
        for (var i = cardNumber.Length - 1; i >= 0; i--)
        {
            var c = cardNumber[i];
            if (!char.IsAsciiDigit(c)) return false;
            var d = c - '0';
            if (doubled)
            {
                d *= 2;
                if (d >= 10) d -= 9;
            }
            sum += d;
            doubled = !doubled;
        }
        return sum % 10 == 0;
    }

    /// <summary>Brand name by number prefix, or "" when the prefix is not one of the known ones (or is too short).</summary>
    public static string GetBINName(string? cardNumber)
    {
        if (cardNumber is null || cardNumber.Length < 2 || !char.IsAsciiDigit(cardNumber[0]) || !char.IsAsciiDigit(cardNumber[1]))
            return "";
        var first = cardNumber[0] - '0';
        var two = first * 10 + (cardNumber[1] - '0');
        if (two is 50 or 58 or 63 or 67) return "Maestro";
        if (two is >= 51 and <= 55) return "Master";
        if (two == 35) return "JCB";
        if (two == 62) return "Unionpay";
        return first switch
        {
            4 => "Visa",
            6 => "Discover",
            7 => "Gasoline",
            _ => "",
        };
    }

    /// <summary>Brand class: 2 for a "37" prefix, 1 for "5", 0 for "4", else -1 (also for fewer than two characters).</summary>
    public static int GetBINNameIdx(string? cardNumber)
    {
        if (cardNumber is null || cardNumber.Length < 2) return -1;
        if (cardNumber.StartsWith("37", StringComparison.Ordinal)) return 2;
        if (cardNumber[0] == '5') return 1;
        if (cardNumber[0] == '4') return 0;
        return -1;
    }

    const string Base64Symbols = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";
    // Symbol at position p becomes the one at (p * 37 + 11) mod 64: one to one, since 37 is odd.

    /// <summary>
    /// Base64 of the text with every symbol but "=" substituted, then every "=" written as ".". One-way in practice:
    /// nothing reads it back.
    /// </summary>
    public static string? Encrypt(string? s)
    {
        if (s is null) return null;
        var b64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(s));
        var sb = new StringBuilder(b64.Length);
        foreach (var c in b64)
        {
            if (c == '=') { sb.Append('.'); continue; }
            var p = Base64Symbols.IndexOf(c);
            sb.Append(Base64Symbols[(p * 37 + 11) % 64]);
        }
        return sb.ToString();
    }
}
