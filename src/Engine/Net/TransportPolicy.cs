namespace Engine.Net;

/// <summary>Which addresses the game may talk to at all.</summary>
public static class TransportPolicy
{
    /// <summary>
    /// A server base URL: absolute https, or plain http only to this machine (the local sandbox and tests).
    /// Anything else would send signed requests in clear across the network.
    /// </summary>
    public static bool IsAllowedBaseUrl(string? url) =>
        TryParseHttp(url, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.IsLoopback);

    /// <summary>An absolute http(s) address with a host, or nothing.</summary>
    internal static bool TryParseHttp(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl) || url.Trim() != url) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (!url.StartsWith(u.Scheme + "://", StringComparison.OrdinalIgnoreCase) || u.Host.Length == 0) return false;
        uri = u;
        return true;
    }
}
