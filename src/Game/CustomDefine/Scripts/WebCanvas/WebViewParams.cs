using Engine.Net;
using System.Text;
using Engine;
using Engine.Web;
using NetWork;

namespace Game.CustomDefine.Scripts.WebCanvas;

/// <summary>
/// The parameters of one web checkout, made by whoever opens it (the deposit panel's flows, the card form) and
/// handed to <see cref="WebViewCanvas.Show"/>: which order, on which server, which page, the address parts that mark
/// the end of the checkout, and the page scripts. The scripts arrive as Base64 and are decoded once by
/// <see cref="DeBase64JS"/>; they are the payment provider's and are never written to the log.
/// </summary>
public class WebViewParams
{
    /// <summary>Channel key "paypal", "cash_app" or "credit_card": decides what a paid gateway result closes.</summary>
    public string? deposite_type;
    /// <summary>The pack or charge id; carried along.</summary>
    public int charge_id;
    /// <summary>The client's order id (gateway flows, card form) or the game server's order id (game-server flows).</summary>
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
    /// The server that launched the order, and so the one that confirms it: true for the payment gateway (one order
    /// query for <see cref="order_no"/>), false for the game server (one web-view commit for <see cref="order_id"/>).
    /// Set by the opener at launch: the settings switch may have changed by the time the checkout ends, and an
    /// order is only known to the server that made it. Card checkouts always launch through the gateway.
    /// </summary>
    public bool isPayCenter = true;

    // A checkout shown twice must not have its scripts decoded twice.
    bool scriptsDecoded;

    /// <summary>What names the order on its own server: the gateway's order number or the game server's order id.</summary>
    public string OrderKey => (isPayCenter ? order_no : order_id) ?? "";

    /// <summary>The currency code, "USD" when none was given.</summary>
    public string Currency => string.IsNullOrEmpty(currency) ? "USD" : currency;

    /// <summary>
    /// <see cref="channel"/>; or else the part of <see cref="order_id"/> before its last "_" when that part is not
    /// empty (then kept in <see cref="channel"/>); or else the empty text.
    /// </summary>
    public string ChannelName
    {
        get
        {
            if (!string.IsNullOrEmpty(channel)) return channel;
            var cut = order_id?.LastIndexOf('_') ?? -1;
            if (cut < 1) return "";
            channel = order_id![..cut];
            return channel;
        }
    }

    /// <summary>
    /// Replaces every script by the UTF-8 text of its Base64. A script that is not Base64 (or has no text) becomes
    /// the empty text, so it is never injected; the line about it names its page, not its content.
    /// </summary>
    public void DeBase64JS()
    {
        if (scriptsDecoded) return;
        scriptsDecoded = true;
        if (javascripts == null) return;
        foreach (var js in javascripts)
        {
            if (js == null) continue;
            var decoded = string.IsNullOrEmpty(js.script) ? null : HelperFuncs.Base64StringToString(js.script);
            if (decoded == null)
                Log.Warning($"WebViewParams: the page script for \"{js.sub_string}\" is not Base64 text; it is not used");
            js.script = decoded ?? "";
        }
    }

    /// <summary>True when <paramref name="_target"/> contains one of the end sub-strings.</summary>
    public bool CheckChargeEnd(string? _target) => CheckChargeEnd(sub_string, _target);

    /// <summary>
    /// True when <paramref name="_target"/> contains any of <paramref name="subStrings"/> (ordinal, case-sensitive);
    /// false for an empty target or no sub-strings. An empty entry ends nothing: it is contained in every address and
    /// would end the checkout on its first page, before the player could pay.
    /// </summary>
    public static bool CheckChargeEnd(string[]? subStrings, string? _target)
    {
        if (string.IsNullOrEmpty(_target) || subStrings == null) return false;
        foreach (var s in subStrings)
            if (!string.IsNullOrEmpty(s) && _target.Contains(s, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Whether the checkout page may be opened at all: absolute https, or http on this machine.</summary>
    public bool HasOpenableUrl => IsOpenableUrl(url);

    public static bool IsOpenableUrl(string? address) => TransportPolicy.IsAllowedBaseUrl(address);

    /// <summary>The script for the page at <paramref name="_target"/>, or the empty text: see <see cref="MatchJavaScript"/>.</summary>
    public string CheckEvaluateJavaScript(string? _target) => MatchJavaScript(_target)?.script ?? "";

    /// <summary>
    /// The first entry (array order) whose sub-string <paramref name="_target"/> contains, or null. Scripts only go
    /// into the checkout's own pages (the scheme, host and port of <see cref="url"/>, the address the server gave):
    /// a page that moved elsewhere may carry the sub-string in its address, but never gets the script. An entry
    /// without a sub-string is meant for no page (it would match every address).
    /// </summary>
    public JavaScript? MatchJavaScript(string? _target)
    {
        if (javascripts == null || string.IsNullOrEmpty(_target) || !WebViewPolicy.IsSameOrigin(_target, url)) return null;
        foreach (var js in javascripts)
        {
            if (js == null || string.IsNullOrEmpty(js.sub_string)) continue;
            if (_target.Contains(js.sub_string, StringComparison.Ordinal)) return js;
        }
        return null;
    }

    /// <summary>Every script entry for the editor panel: its sub-string in large red type, then its script.</summary>
    public string JavaScriptsToString()
    {
        if (javascripts == null) return "";
        var sb = new StringBuilder();
        foreach (var js in javascripts)
        {
            if (js == null) continue;
            sb.Append(" <size=36><color=#ff0000ff>sub_string=").Append(js.sub_string).Append("</color></size>\nscript=")
              .Append(js.script).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Logs "sub_string:" followed by each end sub-string and a blank.</summary>
    public void PrintSubStrings()
    {
        var sb = new StringBuilder("sub_string:");
        foreach (var s in sub_string ?? []) sb.Append(s).Append(' ');
        Log.Info(sb.ToString());
    }
}
