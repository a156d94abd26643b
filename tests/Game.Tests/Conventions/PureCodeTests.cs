/*
 * Calls codecs, signatures, card checks and parsers while no runtime is current, to prove they
 * need none. The first test only asks that nothing is thrown; the second computes a set of results
 * outside a run and again inside one, and compares them.
 */
using System.Text;
using Engine;
using NetWorkPayC;

namespace Game.Tests.Conventions;

/// <summary>
/// Codecs, signatures and checks are pure: they work, and fail softly, with no run at all. What they would log
/// outside a run is dropped, never thrown.
/// </summary>
public class PureCodeTests
{
    /// <summary>
    /// Sixteen ASCII characters make 16 bytes, a valid AES key size; "short" in the cases below has
    /// only five.
    /// </summary>
    const string Key16 = "0123456789abcdef";

    /// <summary>
    /// Each call is wrapped in a function so that it runs inside the test, after the check for no
    /// run, and not while the table is built.
    /// </summary>
    public static TheoryData<string, Func<object?>> Cases() => new()
    {
        { "zlib round trip", () => HelperFuncs.ZipDecompress(HelperFuncs.ZipCompress("İstanbul ıi")) },
        { "zlib of bytes that are no stream", () => HelperFuncs.ZipDecompress("bm90IGEgc3RyZWFt") },
        { "AES round trip", () => AESUtils.AESDecrypt(Key16, Convert.FromBase64String(AESUtils.AESEncrypt(Key16, "card data")!)) },
        { "AES under a key of the wrong size", () => AESUtils.AESEncrypt("short", "card data") },
        { "AES of a cipher text cut short", () => AESUtils.AESDecrypt(Key16, [1, 2, 3]) },
        { "MD5 signature", () => PayCenterRequest.GetMD5x2("a=1&key=secret") },
        { "SHA-1 hash", () => PayCenterRequest.Hash("a=1") },
        { "Luhn check", () => CreditCard.IsLuhnValid("4111 1111 1111 1111") },
        { "card brand", () => CreditCard.GetBINName("4111111111111111") },
        { "card expiry", () => CardExpiry.Year("05/29") },
        { "card grouping", () => CardNumberLayout.Group("4111111111111111") },
        { "e-mail check", () => HelperFuncs.IsEmailString("ada@example.com") },
        { "Base64 text", () => HelperFuncs.Base64StringToString(HelperFuncs.StringToBase64String("ü")) },
        { "settings text", () => GameSettingsLoader.Parse("{", "settings.json").Errors.Count },
        { "gateway time zone", () => PayCenterRequest.Timezone },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_with_no_run(string name, Func<object?> work)
    {
        // Without this check a run left current by other code would make the case pass for the
        // wrong reason.
        Assert.Null(EngineRuntime.CurrentOrNull);
        // Catching the exception here lets the failure message name the case.
        var ex = Record.Exception(() => work());
        Assert.True(ex == null, $"{name}: {ex}");
    }

    [Fact]
    public void What_pure_code_gives_with_no_run_is_what_it_gives_in_one()
    {
        // A failed decryption gives null, which becomes empty text here, so soft failures are
        // compared like other results.
        string?[] Outcomes() =>
        [
            HelperFuncs.ZipDecompress(HelperFuncs.ZipCompress("İstanbul ıi")),
            AESUtils.AESDecrypt(Key16, Convert.FromBase64String(AESUtils.AESEncrypt(Key16, "card data")!)),
            AESUtils.AESEncrypt("short", "card data"),
            PayCenterRequest.GetMD5x2("a=1&key=secret"),
            CreditCard.Encrypt("4111"),
            Encoding.UTF8.GetString(AESUtils.AesDecrypt2(Key16, AESUtils.AesEncrypt2(Key16, [7, 8, 9])!) ?? []),
        ];
        // This must come before the run starts, or both sides would be computed inside it.
        var outside = Outcomes();
        using var run = GameRun.Start();
        Assert.Equal(Outcomes(), outside);
    }
}
