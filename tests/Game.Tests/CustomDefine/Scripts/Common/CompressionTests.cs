/*
 * Covers the text helpers for Base64 and for zlib streams wrapped in Base64. Two kinds of failure
 * are kept apart: text that is not Base64 gives null and no log line, while Base64 around a
 * damaged stream gives the empty text and one error line. Zlib builds streams with the platform's
 * compressor, so reading is also tested on data that ZipCompress did not write, and Broken derives
 * most of its damaged cases from such a stream.
 */
using System.IO.Compression;
using System.Text;
using Engine;

namespace Game.Tests.Common;

public class CompressionTests
{
    /// <summary>
    /// The compressor must be disposed before ToArray, because closing it writes the last deflate
    /// data and the Adler-32 trailer.
    /// </summary>
    static byte[] Zlib(byte[] plain)
    {
        var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(plain);
        return ms.ToArray();
    }

    [Fact]
    public void Compressed_abc_is_a_zlib_stream_with_header_and_adler_trailer()
    {
        using var run = GameRun.Start();
        var log = run.Log;
        var text = HelperFuncs.ZipCompress("abc");
        var bytes = Convert.FromBase64String(text);
        // The two header bytes read as one number must be a multiple of 31: 0x789C is 30876, or 31
        // * 996.
        Assert.Equal([0x78, 0x9C], bytes[..2]);
        // The trailer is the checksum of the plain text, high byte first. For "abc" the sums are 1
        // + 97 + 98 + 99 = 295 (0x0127) and 98 + 196 + 295 = 589 (0x024D).
        Assert.Equal([0x02, 0x4D, 0x01, 0x27], bytes[^4..]);
        Assert.Equal($"ZipCompress compressedData.Length = {bytes.Length}", Assert.Single(log.Texts));
        Assert.Equal("abc", HelperFuncs.ZipDecompress(text));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("中文测试：支付成功 🎉")]
    [InlineData("{\"code\":0,\"data\":{\"list\":[1,2,3]}}")]
    [InlineData("line one\nline two\r\n\ttabbed")]
    public void Text_survives_both_round_trips(string text)
    {
        Assert.Equal(text, HelperFuncs.ZipDecompress(HelperFuncs.ZipCompress(text)));
        Assert.Equal(text, HelperFuncs.Base64StringToString(HelperFuncs.StringToBase64String(text)));
    }

    [Fact]
    public void Long_text_round_trips()
    {
        // The digits are the same on each run (0, 919, 838 and so on), and the largest product is
        // below 159 million, so int does not overflow.
        var text = string.Concat(Enumerable.Range(0, 20000).Select(i => (i * 7919 % 1000).ToString()));
        Assert.Equal(text, HelperFuncs.ZipDecompress(HelperFuncs.ZipCompress(text)));
    }

    [Fact]
    public void Empty_text_stays_empty_and_logs_nothing()
    {
        using var run = GameRun.Start();
        var log = run.Log;
        Assert.Equal("", HelperFuncs.ZipCompress(""));
        Assert.Equal("", HelperFuncs.ZipDecompress(""));
        Assert.Equal("", HelperFuncs.ZipCompress(null));
        Assert.Equal("", HelperFuncs.StringToBase64String(""));
        // ZipCompress logs a length for other text, so an empty log shows that empty and null
        // input write no such line.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Base64_is_utf8_with_padding_and_may_arrive_over_several_lines()
    {
        Assert.Equal("5Lit", HelperFuncs.StringToBase64String("中"));
        Assert.Equal("YQ==", HelperFuncs.StringToBase64String("a"));
        Assert.Equal("hello world", HelperFuncs.Base64StringToString("aGVsbG8g\r\nd29y\nbGQ="));
        Assert.Equal("hello world", HelperFuncs.Base64StringToString(" aGVsbG8g\td29ybGQ= "));
        // A lone surrogate has no UTF-8 form and is replaced while encoding. In the next case the
        // byte 0xFF is invalid UTF-8 and is replaced while decoding.
        Assert.Equal("\uFFFD", HelperFuncs.Base64StringToString(HelperFuncs.StringToBase64String("\uD800")));
        Assert.Equal("a\uFFFDb", HelperFuncs.Base64StringToString(Convert.ToBase64String([0x61, 0xFF, 0x62])));
        // Each byte becomes one unsigned value, so 0xFF reads as 255 and not -1.
        Assert.Equal([0, 127, 255], HelperFuncs.Base64StringToInt32s("AH//")!);
    }

    [Theory]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    [InlineData("abc")] // length not a multiple of four
    [InlineData("ab$=")]
    public void Text_that_is_not_base64_is_a_failure_for_the_caller_and_not_logged(string text)
    {
        using var run = GameRun.Start();
        var log = run.Log;
        Assert.Null(HelperFuncs.ZipDecompress(text));
        Assert.Null(HelperFuncs.Base64StringToString(text));
        Assert.Null(HelperFuncs.Base64StringToInt32s(text));
        Assert.Empty(log.Entries);
        Assert.Null(HelperFuncs.Base64StringToString(null));
    }

    public static TheoryData<string, byte[]> Broken()
    {
        // The source is 1390 digits long, so the edits to bytes 2 to 11 and the cut at half length
        // land inside the deflate data.
        var good = Zlib(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 500).Select(i => i.ToString()))));
        // Works on a copy, so one row's damage does not carry over into the next.
        byte[] Edit(Action<byte[]> edit) { var b = (byte[])good.Clone(); edit(b); return b; }
        // In "wrong header check" 0x789D is no multiple of 31, and in "not deflate" the low half
        // of the first byte is 9 where deflate needs 8. The header 0x78BB passes the check (31 *
        // 997) but has the dictionary bit 0x20 set. The last three rows keep a correct trailer at
        // the very end, so a reader that looks only at the last four bytes would miss the extra
        // ones.
        return new()
        {
            { "not zlib", Encoding.UTF8.GetBytes("plain text, not compressed") },
            { "too short", [0x78, 0x9C, 0x03] },
            { "wrong header check", Edit(b => b[1] = 0x9D) },
            { "not deflate", Edit(b => { b[0] = 0x79; b[1] = 0x9C; }) },
            { "preset dictionary", [0x78, 0xBB, 0, 0, 0, 0, 0, 0, 0, 0] },
            { "wrong adler-32", Edit(b => b[^1] ^= 0x01) },
            { "trailer cut off", good[..^4] },
            { "trailer cut short", good[..^1] },
            { "cut in the middle", good[..(good.Length / 2)] },
            { "corrupt deflate data", Edit(b => { for (var i = 2; i < 12; i++) b[i] = 0xFF; }) },
            { "bytes between the deflate data and the trailer", [.. good[..^4], 0, 0, 0, 0, 0, .. good[^4..]] },
            { "one byte between the deflate data and the trailer", [.. good[..^4], 0x20, .. good[^4..]] },
            { "the trailer, bytes, and the trailer again", [.. good, 1, 2, 3, .. good[^4..]] },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_zlib_stream_is_logged_and_gives_the_empty_text(string why, byte[] bytes)
    {
        using var run = GameRun.Start();
        var log = run.Log;
        Assert.Equal("", HelperFuncs.ZipDecompress(Convert.ToBase64String(bytes)));
        var line = Assert.Single(log.At(LogLevel.Error));
        Assert.StartsWith("ZipDecompress fail ", line);
        // The line must say something after the prefix; the row's label is shown if it does not.
        Assert.True(line.Length > "ZipDecompress fail ".Length, why);
    }

    [Fact]
    public void A_leading_byte_order_mark_is_dropped()
    {
        // Without the removal the result would start with U+FEFF, which is invisible on screen but
        // makes the strings unequal.
        var text = Convert.ToBase64String(Zlib([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("abc")]));
        Assert.Equal("abc", HelperFuncs.ZipDecompress(text));
    }

    [Fact]
    public void Adler32_matches_the_published_values()
    {
        Assert.Equal(0x024D0127u, HelperFuncs.Adler32("abc"u8));
        // The low sum starts at 1 and the high one at 0, so no input gives 1.
        Assert.Equal(1u, HelperFuncs.Adler32([]));
        Assert.Equal(0x11E60398u, HelperFuncs.Adler32("Wikipedia"u8));
        var big = new byte[100000];
        // With 100000 bytes of 255 the high sum would pass a million million, far beyond 32 bits,
        // so an implementation that reduces too rarely gives a wrong result here.
        Array.Fill(big, (byte)0xFF);
        Assert.Equal(Reference(big), HelperFuncs.Adler32(big));

        // Reduces after every byte, which is slow but keeps both sums below 65521.
        static uint Reference(byte[] data)
        {
            ulong a = 1, b = 0;
            foreach (var x in data) { a = (a + x) % 65521; b = (b + a) % 65521; }
            return (uint)((b << 16) | a);
        }
    }
}
