using System.Security.Cryptography;
using System.Text;

namespace Sandbox.Signing;

/// <summary>
/// The game server's own check of a request signature: SHA-1, lower-case hex, over the pairs sorted by key
/// and written key=value joined by "&amp;", with the signing key appended. Written here from the wire rules,
/// so a client that signs wrongly is caught rather than agreed with.
/// </summary>
public static class GameServerSignature
{
    public const string SignatureKey = "signature";

    /// <summary>The text that is hashed. It holds the signing key: never log or keep it.</summary>
    internal static string SignedText(IEnumerable<KeyValuePair<string, string>> pairs, string signingKey, bool isGet)
    {
        // Ordinal order, stable for repeated keys; the client's keys are lower-case ASCII and "_", where this
        // matches every text comparison a client could have used.
        var sorted = pairs.Where(p => p.Key != SignatureKey).OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
        var sb = new StringBuilder();
        for (var i = 0; i < sorted.Count; i++)
        {
            var (key, value) = (sorted[i].Key, sorted[i].Value);
            // A binary "file" part is never signed; a text pair named so is, only when it sorts first.
            if (i > 0 && key == "file") continue;
            // In a query, "&" inside a picture address travels as "%26" and is signed that way.
            if (isGet && key.Contains("picture", StringComparison.Ordinal)) value = value.Replace("&", "%26", StringComparison.Ordinal);
            if (i > 0) sb.Append('&');
            sb.Append(key).Append('=').Append(value);
        }
        sb.Append(signingKey);
        return sb.ToString();
    }

    /// <summary>The signature the request should carry: 40 lower-case hexadecimal digits.</summary>
    public static string Compute(IEnumerable<KeyValuePair<string, string>> pairs, string signingKey, bool isGet = false) =>
        Sha1Hex(SignedText(pairs, signingKey, isGet));

    /// <summary>The signature of the encrypted envelope, over its "encrypted" and "timestamp" members.</summary>
    public static string ComputeEnvelope(string encrypted, string timestamp, string signingKey) =>
        Sha1Hex("encrypted=" + encrypted + "&timestamp=" + timestamp + signingKey);

    internal static string Sha1Hex(string text) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));
}
