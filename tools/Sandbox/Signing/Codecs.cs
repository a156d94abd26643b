using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Sandbox.Signing;

/// <summary>The text codecs the peers share with the client: zlib in Base64, and the two AES forms.</summary>
static class Codecs
{
    /// <summary>UTF-8 text, zlib-compressed, in Base64.</summary>
    public static string ZipCompress(string text)
    {
        using var buffer = new MemoryStream();
        using (var z = new ZLibStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(Encoding.UTF8.GetBytes(text));
        return Convert.ToBase64String(buffer.ToArray());
    }

    /// <summary>The reverse of <see cref="ZipCompress"/>; throws on anything that is not such a text.</summary>
    public static string ZipDecompress(string base64)
    {
        using var input = new MemoryStream(Convert.FromBase64String(base64));
        using var z = new ZLibStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        z.CopyTo(output);
        return new UTF8Encoding(false).GetString(output.ToArray()).TrimStart('\uFEFF');
    }

    /// <summary>
    /// The game server's encrypted body: Base64 of a 16-byte IV followed by AES-CBC/PKCS#7 ciphertext under
    /// the UTF-8 key. Returns the plain bytes; throws when the text is not such a message.
    /// </summary>
    public static byte[] DecryptMessage(string base64, string key)
    {
        var bytes = Convert.FromBase64String(base64);
        if (bytes.Length < 32 || bytes.Length % 16 != 0) throw new CryptographicException("message is not an IV and whole AES blocks");
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes.DecryptCbc(bytes.AsSpan(16), bytes.AsSpan(0, 16), PaddingMode.PKCS7);
    }

    /// <summary>A card helper's content: IV text, "#", and Base64 of the AES-CBC/PKCS#7 encryption of the text.</summary>
    public static string EncryptHelper(string plainText, string key, string ivText)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), Encoding.UTF8.GetBytes(ivText), PaddingMode.PKCS7);
        return ivText + "#" + Convert.ToBase64String(cipher);
    }

    const string IvAlphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>A fresh 16-character IV text (16 bytes in UTF-8).</summary>
    public static string NewIvText() => RandomNumberGenerator.GetString(IvAlphabet, 16);
}
