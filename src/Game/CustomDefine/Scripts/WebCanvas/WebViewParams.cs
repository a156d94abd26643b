using System.Text;
using Engine;
using Engine.Net;
using NetWork;

/// <summary>
/// The parameters of one web checkout, made by whoever opens it (the deposit panel's flows, the card form) and
/// handed to <see cref="WebViewCanvas.Show"/>: the order, the page, the address parts that end the checkout, and the
/// page scripts, which arrive Base64-encoded and are decoded once by <see cref="DeBase64JS"/>.
/// The scripts are the payment provider's; they are shown in the editor panel but never written to the log.
/// </summary>
public class WebViewParams
{
    /// <summary>Channel key "paypal", "cash_app" or "credit_card": decides what a paid gateway result closes.</summary>
    public string? deposite_type;
    /// <summary>The pack or charge id; carried along.</summary>
    public int charge_id;
    /// <summary>The client's order id (gateway flows and card form) or the game server's order id (game-server flows).</summary>
    public string? order_id;
    /// <summary>The gateway's order number; empty for game-server checkouts.</summary>
    public string? order_no;
    public string? channel;
    /// <summary>The checkout page.</summary>
    public string? url;
    public string? currency;
    /// <summary>The checkout has ended once the page address contains any of these.</summary>
    public string[]? sub_string;
    /// <summary>Scripts for the pages whose address contains the entry's sub-string.</summary>
    public JavaScript[]? javascripts;

    /// <summary>
    /// The server that launched the order, and so the one that confirms it: true for the gateway (one order query
    /// for <see cref="order_no"/>), false for the game server (one web-view commit for <see cref="order_id"/>).
    /// Recorded at launch, because the settings switch may have changed by the time the checkout ends.
    /// </summary>
    public bool isPayCenter = true;

    // Show decodes the scripts; a checkout shown twice must not decode them twice.
    bool scriptsDecoded;

    /// <summary>
    /// What names the order when its coins are credited (<see cref="FunctionDefine.OnChargeSucc(Commodity, string?)"/>):
    /// the gateway's order number, or the game server's order id.
    /// </summary>
    public string OrderKey => (isPayCenter ? order_no : order_id) ?? "";

    /// <summary>The currency code, "USD" when none was given.</summary>
    public string Currency => string.IsNullOrEmpty(currency) ? "USD" : currency;

    /// <summary>
    /// <see cref="channel"/>, or else the part of <see cref="order_id"/> before its last "_" (kept in <see cref="channel"/>),
    /// or else the empty text.
    /// </summary>
    public string ChannelName
    {
        get
        {
            if (!string.IsNullOrEmpty(channel)) return channel;
            if (string.IsNullOrEmpty(order_id)) return "";
            var cut = order_id.LastIndexOf('_');
            if (cut < 1) return "";
            channel = order_id[..cut];
            return channel;
        }
    }

    /// <summary>Whether the checkout page may be opened at all: see <see cref="IsOpenableUrl"/>.</summary>
    public bool HasOpenableUrl => IsOpenableUrl(url);

    /// <summary>
    /// A page address from a server may be opened (in the web view or the system browser) only when it is absolute
    /// https, or plain http to this machine (the local sandbox). Anything else takes the caller's failure path.
    /// </summary>
    public static bool IsOpenableUrl(string? address) => TransportPolicy.IsAllowedBaseUrl(address);

    /// <summary>
    /// Replaces every script by the UTF-8 text of its Base64. A script that is not Base64 is dropped (emptied, so it
    /// is never injected), with a line naming its page; the scripts themselves are not logged. Runs once per object.
    /// </summary>
    public void DeBase64JS()
    {
        if (scriptsDecoded) return;
        scriptsDecoded = true;
        if (javascripts is null) return;
        foreach (var js in javascripts)
        {
            if (js is null) continue;
            var decoded = HelperFuncs.Base64StringToString(js.script);
            if (decoded is null)
                Log.Warning($"WebViewParams: the page script for \"{js.sub_string}\" is not Base64 text; it is dropped");
            js.script = decoded ?? "";
        }
    }

    /// <summary>True when <paramref name="_target"/> contains one of this checkout's end sub-strings.</summary>
    public bool CheckChargeEnd(string? _target) => CheckChargeEnd(sub_string, _target);

    /// <summary>
    /// True when <paramref name="_target"/> contains any of <paramref name="subStrings"/> (ordinal, in array order);
    /// false for an empty target or no sub-strings. An empty entry ends nothing: it would end every checkout the
    /// moment its first page shows, before the player could pay.
    /// </summary>
    public static bool CheckChargeEnd(string[]? subStrings, string? _target)
    {
        if (string.IsNullOrEmpty(_target) || subStrings is null) return false;
        foreach (var s in subStrings)
            if (!string.IsNullOrEmpty(s) && _target.Contains(s, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// The script of the first entry whose sub-string the page address contains; the empty text when none does.
    /// Scripts go only into http(s) pages, and an entry without a sub-string matches no page.
    /// </summary>
    public string CheckEvaluateJavaScript(string? _target)
    {
        if (javascripts is null || string.IsNullOrEmpty(_target) || !IsWebPage(_target)) return "";
        foreach (var js in javascripts)
        {
            if (js is null || string.IsNullOrEmpty(js.sub_string)) continue;
            if (_target.Contains(js.sub_string, StringComparison.Ordinal)) return js.script ?? "";
        }
        return "";
    }

    static bool IsWebPage(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>Every script entry for the editor panel: its sub-string in large red type, then the script.</summary>
    public string JavaScriptsToString()
    {
        if (javascripts is null) return "";
        var sb = new StringBuilder();
        foreach (var js in javascripts)
        {
            if (js is null) continue;
            sb.Append(" <size=36><color=#ff0000ff>sub_string=").Append(js.sub_string).Append("</color></size>\nscript=")
              .Append(js.script).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Logs "sub_string:" and each end sub-string followed by a blank.</summary>
    public void PrintSubStrings()
    {
        var sb = new StringBuilder("sub_string:");
        foreach (var s in sub_string ?? []) sb.Append(s).Append(' ');
        Log.Info(sb.ToString());
    }
}
