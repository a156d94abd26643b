using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Sandbox.Tests.Support;

/// <summary>
/// The tests' own wire arithmetic, written apart from the sandbox's so that a fault in one is not agreed
/// with by the other. The worked examples build their signed texts literally; these general forms serve
/// the requests around them.
/// </summary>
static class Wire
{
    public static string Sha1(string text) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));
    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    public static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>key=value pairs in key order joined by "&amp;", then the signing key.</summary>
    public static string GameSign(IEnumerable<(string Key, string Value)> pairs, string key)
    {
        var sorted = pairs.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value);
        return Sha1(string.Join("&", sorted) + key);
    }

    /// <summary>Base64(key) Base64(value) "&amp;" per pair in key order, then the app secret.</summary>
    public static string GatewaySign(IEnumerable<(string Key, string Value)> pairs, string secret)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in pairs.OrderBy(p => p.Key, StringComparer.Ordinal)) sb.Append(B64(k)).Append(B64(v)).Append('&');
        return Md5(sb.Append(secret).ToString());
    }

    public static string ZipBase64(string text)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, true)) z.Write(Encoding.UTF8.GetBytes(text));
        return Convert.ToBase64String(ms.ToArray());
    }

    public static string UnzipBase64(string text)
    {
        using var z = new ZLibStream(new MemoryStream(Convert.FromBase64String(text)), CompressionMode.Decompress);
        using var r = new StreamReader(z, Encoding.UTF8);
        return r.ReadToEnd();
    }

    /// <summary>Base64 of a random IV followed by AES-CBC/PKCS#7 ciphertext, as the client's message encryption makes it.</summary>
    public static string EncryptMessage(string key, byte[] data)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        var iv = RandomNumberGenerator.GetBytes(16);
        return Convert.ToBase64String([.. iv, .. aes.EncryptCbc(data, iv, PaddingMode.PKCS7)]);
    }

    public static string DecipherHelper(string key, string ivText, string base64)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(base64), Encoding.UTF8.GetBytes(ivText), PaddingMode.PKCS7));
    }
}
