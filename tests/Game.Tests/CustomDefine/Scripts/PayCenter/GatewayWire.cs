using System.Security.Cryptography;
using System.Text;

namespace Game.Tests.PayCenter;

/// <summary>
/// The tests' own gateway arithmetic, written apart from the client's signer so a fault in one is not agreed
/// with by the other.
/// </summary>
static class GatewayWire
{
    public static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>A card helper's content: IV text, "#", Base64 of AES-CBC/PKCS#7 of the text under the key.</summary>
    public static string Helper(string plain, string key, string ivText)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), Encoding.UTF8.GetBytes(ivText), PaddingMode.PKCS7);
        return ivText + "#" + Convert.ToBase64String(cipher);
    }
}
