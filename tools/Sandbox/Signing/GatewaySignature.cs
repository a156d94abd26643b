using System.Security.Cryptography;
using System.Text;

namespace Sandbox.Signing;

/// <summary>
/// The gateway's own check of a request signature: MD5, lower-case hex, over the pairs sorted by key, each
/// written as Base64(key) Base64(value) "&amp;" (no "=", and a "&amp;" after the last pair too), with the app
/// secret appended.
/// </summary>
public static class GatewaySignature
{
    public const string SignatureKey = "signature";

    /// <summary>The text that is hashed. It holds the app secret: never log or keep it.</summary>
    internal static string SignedText(IEnumerable<KeyValuePair<string, string>> pairs, string appSecret)
    {
        var sb = new StringBuilder();
        foreach (var p in pairs.Where(p => p.Key != SignatureKey).OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append(Base64(p.Key)).Append(Base64(p.Value)).Append('&');
        sb.Append(appSecret);
        return sb.ToString();
    }

    /// <summary>The signature the request should carry: 32 lower-case hexadecimal digits.</summary>
    public static string Compute(IEnumerable<KeyValuePair<string, string>> pairs, string appSecret) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(SignedText(pairs, appSecret))));

    static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
