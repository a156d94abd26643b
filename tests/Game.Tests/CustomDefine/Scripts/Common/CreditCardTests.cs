/*
 * Pins the card number helpers: the Luhn checksum, two separate brand lookups by leading digits,
 * and the scrambler. Input they cannot use is answered with false, an empty name, -1 or null, not
 * with an exception. The brand lookups look at the prefix only and do not check the number.
 */
namespace Game.Tests.Common;

public class CreditCardTests
{
    /// <summary>
    /// Every second digit from the right is doubled, less 9 if above 9, and the sum must end in 0.
    /// "81" gives 16 - 9 + 1 = 8 and fails.
    /// </summary>
    [Theory]
    [InlineData("4111111111111111", true)]
    [InlineData("4111111111111112", false)] // last digit raised by one
    [InlineData("5555555555554444", true)]
    [InlineData("378282246310005", true)]
    [InlineData("", true)] // nothing to sum
    [InlineData("0", true)]
    [InlineData("18", true)] // 1 doubled is 2, plus 8 is 10
    [InlineData("81", false)]
    [InlineData("4111 1111 1111 1111", false)] // the form removes the spaces first
    [InlineData("41111111111111a1", false)]
    [InlineData("٤١١١١١١١١١١١١١١١", false)] // non-ASCII digits are not card digits
    [InlineData(null, false)]
    public void Luhn_check(string? number, bool valid) => Assert.Equal(valid, CreditCard.IsLuhnValid(number));

    [Theory]
    [InlineData("5100", "Master")]
    [InlineData("5500", "Master")]
    [InlineData("5600", "")]
    [InlineData("6000", "Discover")]
    [InlineData("6200", "Unionpay")]
    [InlineData("3500", "JCB")]
    [InlineData("5800", "Maestro")]
    [InlineData("6300", "Maestro")]
    [InlineData("4000", "Visa")]
    [InlineData("7000", "Gasoline")]
    [InlineData("3000", "")]
    [InlineData("3700", "")]
    [InlineData("4", "")]
    [InlineData("x1", "")]
    public void Brand_name_by_prefix(string number, string brand) => Assert.Equal(brand, CreditCard.GetBINName(number));

    /// <summary>
    /// The class does not follow from the name: 37 has class 2 but no name, while 60 has a name but
    /// class -1.
    /// </summary>
    [Theory]
    [InlineData("4", -1)]
    [InlineData("3712", 2)]
    [InlineData("5112", 1)]
    [InlineData("4112", 0)]
    [InlineData("6012", -1)]
    [InlineData(null, -1)]
    public void Brand_class_by_prefix(string? number, int idx) => Assert.Equal(idx, CreditCard.GetBINNameIdx(number));

    [Fact]
    public void Scrambler_hides_the_base64_and_is_one_to_one()
    {
        Assert.Null(CreditCard.Encrypt(null));
        var a = CreditCard.Encrypt("4111111111111111")!;
        Assert.NotEqual(Convert.ToBase64String("4111111111111111"u8), a);
        Assert.NotEqual(a, CreditCard.Encrypt("4111111111111112"));
        // One byte needs Base64 padding, which must not show as an equals sign.
        Assert.EndsWith(".", CreditCard.Encrypt("a"));
        Assert.DoesNotContain('=', CreditCard.Encrypt("ab")!);
    }
}
