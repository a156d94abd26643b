/*
 * Pins the small helpers behind payment and forms: amounts, order ids, random ids, the email
 * check, the per-character input filters and the user id lookup. The pure ones are checked
 * straight from tables of input and result. Those that need the clock, random numbers, the log or
 * the scene get a host or a GameRun first, and the clock is fixed where the time shows in the
 * result.
 */
using System.Globalization;
using Engine;

namespace Game.Tests.Common;

public class HelperFuncsTests
{
    /// <summary>
    /// Amounts are rounded up to the next cent, never to the nearest: 12.341 gives 12.35. Only four
    /// decimals count, so 100.0001 rises to 100.01 while 12.00009 is cut to 12.0000 and stays 12.
    /// Trailing zeros are not written.
    /// </summary>
    [Theory]
    [InlineData(12, "12")]
    [InlineData(12.5, "12.5")]
    [InlineData(12.05, "12.05")]
    [InlineData(0.05, "0.05")]
    [InlineData(12.341, "12.35")]
    [InlineData(4.999, "5")]
    [InlineData(100.0001, "100.01")]
    [InlineData(19.99, "19.99")] // 19.99 * 10000 is just below 199900 in double precision
    [InlineData(0, "0")]
    [InlineData(0.1, "0.1")]
    [InlineData(1999.999, "2000")]
    [InlineData(12.00009, "12")] // the fifth decimal is dropped before rounding up
    public void AutoDoubleCash_writes_the_amount_with_up_to_two_decimals(double cash, string expected) =>
        Assert.Equal(expected, HelperFuncs.AutoDoubleCash(cash));

    [Fact]
    public void Order_id_is_local_date_stamp_six_random_digits_and_user_id()
    {
        var host = new HeadlessHost();
        var utc = new DateTime(2024, 3, 7, 12, 0, 0, 250, DateTimeKind.Utc);
        host.UseWallClock(utc);
        // The id uses the machine's time zone, so the expected date is converted here and the test
        // holds in any zone.
        var local = TimeZoneInfo.ConvertTimeFromUtc(utc, TimeZoneInfo.Local);

        var id = HelperFuncs.GenerateOrderId(12345);
        var parts = id.Split('-');
        // The date alone gives three of the six parts: year, month, day, stamp, random number,
        // user id. A negative user id would add another dash and so another part.
        Assert.Equal(6, parts.Length);
        Assert.Equal(local.ToString("yyyy-M-d", CultureInfo.InvariantCulture), string.Join("-", parts[..3]));
        // The stamp counts milliseconds from 1970 in local time, so it differs from Unix time by
        // the zone's offset.
        Assert.Equal(((long)(local - new DateTime(1970, 1, 1)).TotalMilliseconds).ToString(CultureInfo.InvariantCulture), parts[3]);
        // Equal only because the host's clock stands still between the two calls.
        Assert.Equal(parts[3], HelperFuncs.GetTimeStamp());
        Assert.Equal("12345", parts[5]);
    }

    [Fact]
    public void Order_id_random_part_is_six_digits_below_999999()
    {
        using var run = GameRun.Start();
        for (var i = 0; i < 300; i++)
        {
            var random = int.Parse(HelperFuncs.GenerateOrderId(1).Split('-')[4], CultureInfo.InvariantCulture);
            // Both ends are included, so 999999 itself is not allowed. The lower end keeps the
            // part at six digits without leading zeros.
            Assert.InRange(random, 100000, 999998);
        }
    }

    [Theory]
    [InlineData(32, 32)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    public void Random_ids_use_digits_and_lower_case_letters(int count, int length)
    {
        using var run = GameRun.Start();
        var ids = HelperFuncs.CreateRandomIds(count);
        Assert.Equal(length, ids.Length);
        // On an empty id this passes without checking anything, so the length above is what covers
        // zero and negative counts.
        Assert.All(ids, c => Assert.Contains(c, HelperFuncs.DistinctIdTable));
    }

    /// <summary>
    /// The accepted domain is one label of letters and digits, a top-level part of two or three
    /// letters and an optional country part. Real addresses outside that shape are refused on
    /// purpose of these cases, so loosening the check changes them.
    /// </summary>
    [Theory]
    [InlineData("john.doe@example.com", true)]
    [InlineData("John.Doe@EXAMPLE.COM", true)] // lower-cased first
    [InlineData("a_b-c.d@x1.io", true)]
    [InlineData("someone@example.co.uk", true)] // one label, three letters, a country part
    [InlineData("someone@mail.example.com", false)] // two labels before the top-level domain
    [InlineData("someone@example.info", false)] // four-letter top-level domain
    [InlineData("someone@my-site.com", false)] // hyphen in the domain
    [InlineData("someone@example.com\n", false)] // nothing may follow, not even a line feed
    [InlineData("someone@example.c", false)]
    [InlineData("some one@example.com", false)]
    [InlineData("someone@@example.com", false)]
    [InlineData("@example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Email_check(string? email, bool expected) => Assert.Equal(expected, HelperFuncs.IsEmailString(email));

    /// <summary>
    /// Attribute arguments must be constants, so the cases carry a name and the filter is looked up
    /// here. A name missing from this table throws.
    /// </summary>
    static readonly Dictionary<string, Func<char, bool>> Predicates = new()
    {
        ["Email"] = HelperFuncs.IsEmailChar,
        ["CardNumber"] = HelperFuncs.IsCardNumberChar,
        ["CardDate"] = HelperFuncs.IsCardDateChar,
        ["EnName"] = HelperFuncs.IsEnNameChar,
        ["Number"] = HelperFuncs.IsNumberChar,
        ["PhoneNumber"] = HelperFuncs.IsPhoneNumberChar,
        ["LetterNumber"] = HelperFuncs.IsLetterNumberChar,
        ["CountryCode"] = HelperFuncs.IsCountryCodeChar,
        ["State"] = HelperFuncs.IsStateChar,
        ["City"] = HelperFuncs.IsCityChar,
        ["CreditDate"] = HelperFuncs.IsCreditDateChar,
        ["Account"] = HelperFuncs.IsAccountChar,
        ["LetterName"] = HelperFuncs.IsLetterNameChar,
    };

    // What each filter accepts among a probe set; every other probe must be refused.
    // The probes hold non-ASCII letters and digits, which every filter refuses.
    [Theory]
    [InlineData("Email", "aZ09-.@_")]
    [InlineData("CardNumber", "09 ")]
    [InlineData("CardDate", "09/")]
    [InlineData("EnName", "aZ")]
    [InlineData("Number", "09")]
    [InlineData("PhoneNumber", "09+")]
    [InlineData("LetterNumber", "aZ09")]
    [InlineData("CountryCode", "aZ")]
    [InlineData("State", "aZ ")]
    [InlineData("City", "aZ ")]
    [InlineData("CreditDate", "09/")]
    [InlineData("Account", "aZ09")]
    [InlineData("LetterName", "aZ09 ._")]
    public void Character_filters_accept_only_their_ascii_set(string name, string accepted)
    {
        // A character is only tested if it stands in this set, so a newly accepted one must be
        // added here as well as to its row.
        const string probes = "aZ09-.@_ /+$#,é٣Ω\t";
        var f = Predicates[name];
        // Comparing the two answers catches a filter that is too strict as well as one that is too
        // loose.
        foreach (var c in probes)
            Assert.True(f(c) == accepted.Contains(c), $"{name} on '{c}'");
    }

    [Theory]
    [InlineData("12", '3', true)]
    [InlineData("12", '.', true)]
    [InlineData("1.2", '.', false)]
    [InlineData("12", '$', true)] // "$" after digits: its position does not matter
    [InlineData("$12", '$', false)]
    [InlineData("", 'a', false)]
    [InlineData("", ',', false)]
    public void Cash_filter_allows_one_dot_and_one_dollar(string text, char c, bool expected)
    {
        Assert.Equal(expected, HelperFuncs.IsCashChar(text, c));
        // The variant without a currency mark gives the same answers, except that it refuses the
        // dollar sign everywhere.
        Assert.Equal(expected && c != '$', HelperFuncs.IsCashCharNoMark(text, c));
    }

    [Fact]
    public void User_id_comes_from_the_charge_settings_holder_or_is_zero_with_a_warning()
    {
        using var run = GameRun.Start();
        var log = run.Log;
        // This must run before the component below exists, since its absence is what gives 0 and
        // the warning.
        Assert.Equal(0, HelperFuncs.GetUserId());
        Assert.Contains(log.At(LogLevel.Warning), t => t.StartsWith("GetUserId", StringComparison.Ordinal));

        TestSettings.Use(run.Runtime, Game.Tests.Settings.SettingsFiles.Valid());
        var holder = new SceneObject("FunctionDefine").AddComponent<FunctionDefine>();
        Assert.Equal(holder.userId, HelperFuncs.GetUserId());
    }
}
