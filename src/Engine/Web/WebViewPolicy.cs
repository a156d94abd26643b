using Engine.Net;

namespace Engine.Web;

/// <summary>Which addresses a web view loads and which pages it lets scripts run in.</summary>
public static class WebViewPolicy
{
    /// <summary>
    /// An address the game may hand to a web view: absolute https, or plain http only to this machine.
    /// Checkout addresses come from a server; anything else would show a payment page over a readable line.
    /// </summary>
    public static bool IsLoadable(string? url) => TransportPolicy.IsAllowedBaseUrl(url);

    /// <summary>
    /// Whether two loadable addresses share scheme, host and port (the default port counted as written out):
    /// a page at <paramref name="url"/> belongs to the site that gave <paramref name="own"/>.
    /// </summary>
    public static bool IsSameOrigin(string? url, string? own)
    {
        if (!IsLoadable(url) || !IsLoadable(own)) return false;
        var a = new Uri(url!);
        var b = new Uri(own!);
        return a.Scheme == b.Scheme && a.Port == b.Port && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The address as it goes to the browser: characters an address may not hold (blanks, non-ASCII) percent-encoded, existing escapes kept.</summary>
    public static string Encode(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.AbsoluteUri : url;

    /// <summary>A page the view may show and run scripts in: an http or https address.</summary>
    public static bool IsWebPage(string? url) =>
        url != null
        && (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase));

    /// <summary>The scheme of an address for a log line, never the rest of it (it may carry an order token).</summary>
    internal static string SchemeOf(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "(none)";
        var colon = url.IndexOf(':');
        if (colon <= 0 || colon > 20) return "(none)";
        var scheme = url[..colon];
        return scheme.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.') ? scheme.ToLowerInvariant() : "(none)";
    }
}
