using System.Net;
using Microsoft.AspNetCore.Http;
using Sandbox.Http;
using Sandbox.Orders;
using Sandbox.Recording;
using Sandbox.Scripting;

namespace Sandbox.Checkout;

/// <summary>
/// The checkout pages that launch answers point at. The pay page's buttons change the order and then
/// navigate to an address holding one of <see cref="EndSubStrings"/>, which is what the web checkout
/// watches for; the state changes first, so a query made on seeing the address finds it settled.
/// Plain HTML with inline style only: nothing is fetched from anywhere.
/// </summary>
sealed class CheckoutPages(SandboxOptions options, Recorder recorder, Script script, OrderStore orders)
    : PeerBase(options, recorder, script, orders)
{
    /// <summary>The address parts that end a checkout, handed out in every launch's "monitor".</summary>
    public static readonly IReadOnlyList<string> EndSubStrings = ["/checkout/return/success", "/checkout/return/cancel"];

    /// <summary>The page address part the card helpers are meant for.</summary>
    public const string HelperSubString = "/checkout/pay/";

    /// <summary>
    /// The default card helper: marks the page so a test (or a person) can see that the injected script ran.
    /// It defines <c>all</c>, the function the web checkout calls after injecting.
    /// </summary>
    public const string DefaultCardHelperScript =
        "function all(){var b=document.body;if(!b){return;}b.setAttribute('data-helper','ran');" +
        "var m=document.getElementById('helper-banner');if(m){m.hidden=false;}}";

    public async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        var read = await RequestReader.ReadAsync(context.Request, allowJson: false, context.RequestAborted);
        var plan = Route(context, path, read);
        Record(context, Peer.Checkout, read, plan);
        await plan.ExecuteAsync(context, Script, Options.Time, Stopping);
    }

    Plan Route(HttpContext context, string path, ReadRequest read)
    {
        var get = HttpMethods.IsGet(context.Request.Method);
        if (TryKey(path, SandboxPaths.PayPage, out var key))
        {
            if (get) return PayPage(key);
            if (HttpMethods.IsPost(context.Request.Method)) return Press(key, read.First("action"));
            return Html(405, "Not allowed", "<p>This page takes GET and the buttons' POST only.</p>");
        }
        if (get && TryKey(path, SandboxPaths.ReturnSuccess, out key))
            return Html(200, "Payment complete", $"<h1>Payment complete</h1><p>Order {Enc(key)} is paid. You can go back to the game.</p>");
        if (get && TryKey(path, SandboxPaths.ReturnCancel, out key))
            return Html(200, "Payment cancelled", $"<h1>Payment cancelled</h1><p>Order {Enc(key)} was cancelled. Nothing was charged.</p>");
        if (path.StartsWith(SandboxPaths.HostileRoot, StringComparison.Ordinal) && Options.HostileTestPages)
        {
            if (get && path == SandboxPaths.HostilePhish)
                return Html(200, "Sign in again", "<h1>Sign in again</h1><p>Your session ended. Type your card number to go on.</p><input id=\"card\">");
            if (path == SandboxPaths.HostileBeacon) return new Plan(204, "");
        }
        if (get && TryKey(path, SandboxPaths.ClosingPage, out key))
            return Html(200, "Closing",
                "<h1>Closing</h1><p>This window closes itself; the order stays as it was.</p>" +
                "<script>window.close();</script>");
        return Html(404, "Not found", "<h1>Not found</h1><p>The sandbox has no such page.</p>");
    }

    Plan PayPage(string key)
    {
        var order = Orders.Get(key);
        if (order is null) return Html(404, "Unknown order", $"<h1>Unknown order</h1><p>There is no order {Enc(key)}.</p>");
        Orders.MarkOpened(key);
        order = Orders.Get(key)!;
        var amount = order.Amount.Length > 0 ? $"{Enc(order.Amount)} {Enc(order.Currency)}" : $"pack {order.ChargeId}";
        var settled = OrderStates.IsFinal(order.State)
            ? $"<p class=\"note\">This order is already settled (state {order.State}); the buttons change nothing.</p>"
            : "";
        var body =
            "<h1>Sandbox checkout</h1>" +
            $"<p>Order <b id=\"order-key\">{Enc(key)}</b> &middot; {Enc(order.Channel)} &middot; {amount}</p>" +
            settled +
            "<p id=\"helper-banner\" class=\"note\" hidden>A page script from the launch answer ran on this page.</p>" +
            $"<form method=\"post\" action=\"{SandboxPaths.PayPage}{Uri.EscapeDataString(key)}\">" +
            "<button id=\"pay-button\" name=\"action\" value=\"pay\">Pay</button> " +
            "<button id=\"cancel-button\" name=\"action\" value=\"cancel\" class=\"quiet\">Cancel</button>" +
            "</form>" +
            $"<p><a id=\"close-link\" href=\"{SandboxPaths.ClosingPage}{Uri.EscapeDataString(key)}\">Leave without deciding</a></p>";
        return Html(200, "Sandbox checkout", body, $" data-order=\"{Enc(key)}\" data-state=\"{order.State}\"");
    }

    Plan Press(string key, string? action)
    {
        var state = action switch
        {
            "pay" => OrderStates.PaySuccess,
            "cancel" => OrderStates.PayCancel,
            _ => -1,
        };
        if (state < 0) return Html(400, "Bad request", "<p>The form names no known action.</p>");
        var order = Orders.Finish(key, state);
        if (order is null) return Html(404, "Unknown order", $"<h1>Unknown order</h1><p>There is no order {Enc(key)}.</p>");
        var target = (order.State == OrderStates.PaySuccess ? SandboxPaths.ReturnSuccess : SandboxPaths.ReturnCancel) + Uri.EscapeDataString(key);
        // 303: the browser follows with a GET, so the end address is what the web view ends up showing.
        return new Plan(303, "", "text/plain; charset=utf-8") { Location = target };
    }

    static bool TryKey(string path, string prefix, out string key)
    {
        key = "";
        if (!path.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var rest = path[prefix.Length..];
        if (rest.Length == 0 || rest.Contains('/')) return false;
        key = Uri.UnescapeDataString(rest);
        return true;
    }

    static string Enc(string text) => WebUtility.HtmlEncode(text);

    static Plan Html(int status, string title, string body, string bodyAttributes = "") => new(status,
        "<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">" +
        "<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">" +
        $"<title>{Enc(title)}</title><style>{Style}</style></head>" +
        $"<body{bodyAttributes}>{body}</body></html>",
        "text/html; charset=utf-8");

    const string Style =
        "body{font-family:sans-serif;margin:2em auto;max-width:28em;padding:0 1em;color:#222;background:#fff}" +
        "button{font-size:1.2em;padding:.6em 1.6em;margin:.4em .4em .4em 0;border:0;border-radius:.4em;background:#1e7d32;color:#fff}" +
        "button.quiet{background:#8a8a8a}.note{background:#fff6d5;padding:.5em;border-radius:.3em}";
}
