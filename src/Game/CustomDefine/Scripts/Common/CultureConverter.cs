using System.Globalization;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>Numbers read the same on every device: always with "." as the decimal separator (the "en-US" rules).</summary>
public static class CultureConverter
{
    public static readonly CultureInfo culture = CultureInfo.GetCultureInfo("en-US");

    /// <exception cref="FormatException">The text is not a number in the "en-US" form.</exception>
    public static float ToSingle(string value) => Convert.ToSingle(value, culture);

    public static float ToSingle(object value) => Convert.ToSingle(value, culture);

    /// <exception cref="FormatException">The text is not a number in the "en-US" form.</exception>
    public static double ToDouble(string value) => Convert.ToDouble(value, culture);

    public static double ToDouble(object value) => Convert.ToDouble(value, culture);
}
