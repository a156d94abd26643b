/*
 * Holds the AES helpers to the platform's own AES, so a mistake that the helpers make alike when
 * writing and reading still shows. AESUtils output is Base64 over a 16-byte IV and then the CBC
 * blocks, and DecryptWire takes that apart without the helpers. AESTool is given its IV in the
 * constructor and leaves it out of the text. Both answer bad keys, data or text with null instead
 * of an exception, and the tests that also read the log start a GameRun before the call.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Game.Tests.Common;

public class AesTests
{
    const string Key16 = "0123456789abcdef";

    /// <summary>
    /// The first 16 decoded bytes are the IV and the rest is ciphertext. Text that decodes to fewer
    /// than 16 bytes throws here, so only pass it output already known to be non-null.
    /// </summary>
    static byte[] DecryptWire(string key, string text)
    {
        var all = Convert.FromBase64String(text);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes.DecryptCbc(all.AsSpan(16), all.AsSpan(0, 16), PaddingMode.PKCS7);
    }

    [Theory]
    [InlineData(0, 44)] // IV and one block of padding: 32 bytes
    [InlineData(15, 44)]
    [InlineData(16, 64)] // 48 bytes
    [InlineData(17, 64)]
    [InlineData(32, 88)] // 64 bytes
    public void Encrypted_text_is_iv_then_padded_cbc_blocks(int dataBytes, int base64Length)
    {
        var data = Enumerable.Range(0, dataBytes).Select(i => (byte)i).ToArray();
        var text = AESUtils.AESEncrypt(Key16, data)!;
        Assert.Equal(base64Length, text.Length);
        // PKCS#7 adds between 1 and 16 bytes, so data that fills its last block gets a whole block
        // more. With 15 bytes this is 16 + 16 * (0 + 1) = 32, with 16 bytes 16 + 16 * (1 + 1) =
        // 48.
        Assert.Equal(16 + 16 * (dataBytes / 16 + 1), Convert.FromBase64String(text).Length);
        Assert.Equal(data, DecryptWire(Key16, text));
    }

    [Fact]
    public void Each_encryption_draws_its_own_iv()
    {
        var data = "same data"u8.ToArray();
        var a = AESUtils.AESEncrypt(Key16, data)!;
        var b = AESUtils.AESEncrypt(Key16, data)!;
        Assert.NotEqual(a, b);
        // The IV is compared by itself because a reused one would reveal that two messages are
        // equal. Both texts must still decrypt to the same data.
        Assert.NotEqual(Convert.FromBase64String(a)[..16], Convert.FromBase64String(b)[..16]);
        Assert.Equal(data, DecryptWire(Key16, a));
        Assert.Equal(data, DecryptWire(Key16, b));
        Assert.Equal("same data", Encoding.UTF8.GetString(DecryptWire(Key16, AESUtils.AESEncrypt(Key16, "same data")!)));
    }

    [Theory]
    [InlineData("0123456789abcdef", true)]
    [InlineData("0123456789abcdef01234567", true)]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("0123456789abcdef0", false)]
    [InlineData("", false)]
    [InlineData("中中中中中中中中中中中中中中中中", false)] // 16 characters, 48 bytes
    public void Key_must_be_16_24_or_32_utf8_bytes(string key, bool works)
    {
        using var run = GameRun.Start();
        var log = run.Log;
        var text = AESUtils.AESEncrypt(key, [1, 2, 3]);
        if (works)
        {
            Assert.NotNull(text);
            Assert.Empty(log.Entries);
            return;
        }
        // A refused key gives null and one line at Info level that names the exception type.
        Assert.Null(text);
        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Info, entry.Level);
        Assert.Contains(nameof(CryptographicException), entry.Text);
        // The key must stay out of the log. The empty key is left out of this check because every
        // string contains the empty string.
        if (key.Length > 0) Assert.DoesNotContain(key, entry.Text);
    }

    [Fact]
    public void Missing_data_is_a_logged_failure()
    {
        using var run = GameRun.Start();
        var log = run.Log;
        // The cast selects the byte array overload, since a bare null would fit the string one
        // too.
        Assert.Null(AESUtils.AESEncrypt(Key16, (byte[])null!));
        Assert.Single(log.Entries);
    }

    [Fact]
    public void The_decrypting_forms_read_what_the_encrypting_ones_wrote()
    {
        var text = "支付 OK ü";
        // The decrypting forms take the Base64 text as UTF-8 bytes, not the decoded ciphertext.
        var wire = Encoding.UTF8.GetBytes(AESUtils.AESEncrypt(Key16, text)!);
        Assert.Equal(text, AESUtils.AESDecrypt(Key16, wire));
        var padded = AESUtils.AESDecryptBytes(Key16, wire)!;
        Assert.Equal(0, padded.Length % 16);
        // AESDecryptBytes leaves the padding on, and the last byte tells its length. The text is
        // 12 bytes in UTF-8, so the block ends in four bytes of value 4 and cutting them gives the
        // text back.
        Assert.Equal(Encoding.UTF8.GetBytes(text), padded[..^padded[^1]]);

        var data = "second form"u8.ToArray();
        Assert.Equal(data, AESUtils.AesDecrypt2(Key16, AESUtils.AesEncrypt2(Key16, data)!));
    }

    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("AAAA")] // shorter than an IV and a block
    [InlineData("")]
    public void The_decrypting_forms_fail_on_malformed_input_without_throwing(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Assert.Null(AESUtils.AESDecryptBytes(Key16, bytes));
        Assert.Null(AESUtils.AESDecrypt(Key16, bytes));
        Assert.Null(AESUtils.AesDecrypt2(Key16, bytes));
    }

    [Fact]
    public void AESTool_encrypts_without_an_iv_prefix_and_deciphers_back()
    {
        const string iv = "fedcba9876543210";
        var tool = new AESTool(Key16, iv, CipherMode.CBC, PaddingMode.PKCS7);
        var text = tool.Encrypt("window.pay();")!;
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key16);
        // Equality with the platform's result for the same key and IV proves that no IV is put in
        // front.
        Assert.Equal(Convert.ToBase64String(aes.EncryptCbc("window.pay();"u8, Encoding.UTF8.GetBytes(iv), PaddingMode.PKCS7)), text);
        Assert.Equal("window.pay();", tool.Decipher(text));
        Assert.DoesNotContain(Key16, tool.ToString());
    }

    [Theory]
    [InlineData("fedcba987654321")] // 15 bytes
    [InlineData("fedcba98765432100")] // 17 bytes
    public void AESTool_with_a_wrong_iv_length_fails_on_use(string iv)
    {
        // The constructor accepts an IV of any of these lengths, and the failure only appears as
        // null when the tool is used.
        var tool = new AESTool(Key16, iv, CipherMode.CBC, PaddingMode.PKCS7);
        Assert.Null(tool.Encrypt("x"));
        // This is one whole block in Base64, so its length is not what makes the call fail.
        Assert.Null(tool.Decipher("AAAAAAAAAAAAAAAAAAAAAA=="));
    }

    [Fact]
    public void AESTool_refuses_text_that_is_not_base64_or_whose_padding_does_not_check_out()
    {
        const string iv = "fedcba9876543210";
        var tool = new AESTool(Key16, iv, CipherMode.CBC, PaddingMode.PKCS7);
        Assert.Null(tool.Decipher("%%% not base64 %%%"));
        Assert.Null(tool.Decipher(null));
        Assert.Null(tool.Decipher("AAAA")); // not a whole block

        // A block whose plain text ends in 0 can never carry valid PKCS#7 padding.
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key16);
        var badPadding = aes.EncryptCbc(new byte[16], Encoding.UTF8.GetBytes(iv), PaddingMode.None);
        Assert.Null(tool.Decipher(Convert.ToBase64String(badPadding)));
        Assert.Null(new AESTool("short", iv, CipherMode.CBC, PaddingMode.PKCS7).Decipher(Convert.ToBase64String(badPadding)));
    }
}
