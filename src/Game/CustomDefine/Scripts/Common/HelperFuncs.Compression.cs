using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>
/// Text through ASCII-only channels: Base64 of UTF-8 text, and zlib (RFC 1950) wrapped in Base64.
/// Decoders never throw: text that is not Base64 comes back as null (the caller decides), and a Base64 text whose
/// bytes are not a complete zlib stream is logged and comes back as the empty text.
/// </summary>
public static partial class HelperFuncs
{
    // Invalid input bytes become U+FFFD, and a lone surrogate in a string becomes U+FFFD on the way out.
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static string StringToBase64String(string source) => Convert.ToBase64String(Utf8.GetBytes(source));

    /// <summary>UTF-8 text of a Base64 text (blanks and line breaks inside are skipped); null when it is not Base64.</summary>
    public static string? Base64StringToString(string? str)
    {
        var bytes = FromBase64(str);
        return bytes is null ? null : Utf8.GetString(bytes);
    }

    /// <summary>The decoded bytes, one int (0 to 255) each; null when the text is not Base64.</summary>
    public static int[]? Base64StringToInt32s(string? str) => FromBase64(str)?.Select(b => (int)b).ToArray();

    static byte[]? FromBase64(string? str)
    {
        if (str is null) return null;
        try { return Convert.FromBase64String(str); }
        catch (FormatException) { return null; }
    }

    /// <summary>Base64 of the zlib stream (header 78 9C, level 6, Adler-32 trailer) of the UTF-8 text; "" for "" or on failure.</summary>
    public static string ZipCompress(string? param)
    {
        if (string.IsNullOrEmpty(param)) return "";
        try
        {
            var ms = new MemoryStream();
            using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true))
                z.Write(Utf8.GetBytes(param));
            var compressed = ms.ToArray();
            DebugLog.Log($"ZipCompress compressedData.Length = {compressed.Length}");
            return Convert.ToBase64String(compressed);
        }
        catch (Exception ex)
        {
            DebugLog.LogError("ZipCompress fail " + ex.Message);
            return "";
        }
    }

    /// <summary>
    /// The text inside a Base64 zlib stream. Null when the text is not Base64 (not logged: the caller decides);
    /// the empty text, with a "ZipDecompress fail" error line, when the bytes are not a complete, intact zlib stream.
    /// </summary>
    public static string? ZipDecompress(string? param)
    {
        if (string.IsNullOrEmpty(param)) return "";
        var bytes = FromBase64(param);
        if (bytes is null) return null;
        try
        {
            var plain = Inflate(bytes);
            var start = plain.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
            return Utf8.GetString(plain, start, plain.Length - start);
        }
        catch (Exception ex)
        {
            DebugLog.LogError("ZipDecompress fail " + ex.Message);
            return "";
        }
    }

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Reads a whole zlib stream. The platform inflater stops quietly at the end of its input and does not check
    /// the trailer, so the header and the Adler-32 are checked here: a cut-off stream fails the checksum, and a
    /// stream whose deflate data ends before the trailer's place (bytes between them) is refused.
    /// </summary>
    static byte[] Inflate(byte[] data)
    {
        if (data.Length < 2 + 4) throw new InvalidDataException("not a zlib stream: it ends early");
        byte cmf = data[0], flg = data[1];
        if ((cmf & 0x0F) != 8 || (cmf >> 4) > 7) throw new InvalidDataException("not a zlib stream: unknown compression method");
        if ((cmf * 256 + flg) % 31 != 0) throw new InvalidDataException("not a zlib stream: wrong header check");
        if ((flg & 0x20) != 0) throw new InvalidDataException("zlib stream needs a preset dictionary");

        byte[] plain;
        var deflate = new DeflateData(data, 2, data.Length - 4);
        try
        {
            using var inflater = new DeflateStream(deflate, CompressionMode.Decompress);
            var output = new MemoryStream();
            var buffer = new byte[16 * 1024];
            // Read, not CopyTo: copying drains the source past the end of the deflate data.
            for (int n; (n = inflater.Read(buffer)) > 0;) output.Write(buffer, 0, n);
            plain = output.ToArray();
        }
        catch (InvalidDataException)
        {
            throw new InvalidDataException("the deflate data is corrupt");
        }
        if (!deflate.AllRead) throw new InvalidDataException("the deflate data ends before the trailer: bytes stand between them");

        var expected = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(data.Length - 4));
        if (Adler32(plain) != expected)
            throw new InvalidDataException("wrong Adler-32: the stream is corrupt or cut short");
        return plain;
    }

    /// <summary>
    /// The bytes where the deflate data must stand, handed out with the last one on its own. The inflater asks for
    /// input only while its data goes on, so it takes that last byte exactly when the deflate data ends right
    /// before the trailer.
    /// </summary>
    sealed class DeflateData(byte[] data, int start, int end) : Stream
    {
        int at = start;

        public bool AllRead => at == end;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = Math.Min(buffer.Length, at < end - 1 ? end - 1 - at : end - at);
            data.AsSpan(at, n).CopyTo(buffer);
            at += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    internal static uint Adler32(ReadOnlySpan<byte> data)
    {
        const uint Mod = 65521;
        uint a = 1, b = 0;
        while (data.Length > 0)
        {
            // 5552 bytes is the most that can be summed before b could overflow 32 bits.
            var n = Math.Min(data.Length, 5552);
            foreach (var x in data[..n]) { a += x; b += a; }
            a %= Mod; b %= Mod;
            data = data[n..];
        }
        return (b << 16) | a;
    }
}
