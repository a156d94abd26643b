/*
 * Drives a checkout over HTTP from launch to settlement and checks that the button pressed on the
 * pay page decides the state the order later reports. A test creates an order through the gateway
 * or the game server, Press then opens the pay page and posts its form, and the state is read back
 * by a gateway query, a game server commit or straight from Sandbox.Orders. The last two tests
 * look at the HTML itself. The order of calls matters, because opening the pay page already moves
 * a new order to Paying.
 */
using System.Net;
using System.Text.RegularExpressions;
using Sandbox.Orders;
using Sandbox.Tests.Support;

namespace Sandbox.Tests;

public sealed class CheckoutTests : SandboxTest
{
    static readonly string[] EndSubStrings = ["/checkout/return/success", "/checkout/return/cancel"];

    /// <summary>
    /// Loads the page before posting, as a browser would, and takes the target from the form
    /// itself. The pattern needs method before action with this exact spacing, so a change in the
    /// page's markup has to be repeated here.
    /// </summary>
    async Task<HttpResponseMessage> Press(string payUrl, string action)
    {
        var page = await Http.GetStringAsync(payUrl);
        Assert.Contains("id=\"pay-button\"", page);
        Assert.Contains("id=\"cancel-button\"", page);
        var formAction = Regex.Match(page, "<form method=\"post\" action=\"([^\"]+)\"").Groups[1].Value;
        return await Http.PostAsync(formAction, Form([("action", action)]));
    }

    [Theory]
    [InlineData("pay", OrderStates.PaySuccess, "/checkout/return/success")]
    [InlineData("cancel", OrderStates.PayCancel, "/checkout/return/cancel")]
    public async Task The_gateway_order_moves_with_the_pay_page(string action, int state, string endSubString)
    {
        var launch = (await Json(await PostGateway(SandboxPaths.LaunchPaypal, GatewayFields(Launch())))).GetProperty("data");
        var orderNo = launch.GetProperty("order_no").GetString()!;
        var monitor = launch.GetProperty("monitor").GetProperty("sub_string").EnumerateArray().Select(s => s.GetString()!).ToArray();

        var pressed = await Press(launch.GetProperty("url").GetString()!, action);

        // This holds only while Http does not follow redirects by itself; otherwise the end page's
        // own 200 would arrive here and Location would be lost.
        Assert.Equal(HttpStatusCode.SeeOther, pressed.StatusCode);
        var end = pressed.Headers.Location!.ToString();
        Assert.Contains(endSubString, end);
        // The launch told the client which address parts end the checkout, so the redirect has to
        // contain one of them, compared by exact case.
        Assert.Contains(monitor, s => end.Contains(s, StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(end)).StatusCode);
        var query = await Json(await QueryOrder(orderNo, payStatus: "1"));
        Assert.Equal(state, query.GetProperty("data").GetProperty("status").GetInt32());
    }

    [Theory]
    [InlineData("pay", OrderStates.PaySuccess)]
    [InlineData("cancel", OrderStates.PayCancel)]
    public async Task The_game_server_order_moves_with_the_pay_page(string action, int state)
    {
        var created = (await Json(await PostGameSigned(SandboxPaths.ChargeCreate, ("name", "cash_app"), ("charge_id", "7")))).GetProperty("data");
        var orderId = created.GetProperty("order_id").GetString()!;

        var pressed = await Press(created.GetProperty("url").GetString()!, action);
        // Location is joined to BaseUrl, so the redirect has to be a path without a host for
        // end_url to be a valid address.
        var commit = await Json(await PostGameSigned(SandboxPaths.ChargeWebviewCommit,
            ("order_id", orderId), ("end_url", Sandbox.BaseUrl + pressed.Headers.Location)));

        Assert.Equal(0, commit.GetProperty("code").GetInt32());
        Assert.Equal(state, commit.GetProperty("data").GetProperty("status").GetInt32());
    }

    [Fact]
    public async Task Opening_the_page_marks_the_order_as_being_paid_and_a_settled_order_stays_settled()
    {
        var orderNo = await LaunchPaypal();
        var url = Sandbox.BaseUrl + SandboxPaths.PayPage + orderNo;

        Assert.Equal(OrderStates.Creat, Sandbox.Orders.Get(orderNo)!.State);
        await Http.GetStringAsync(url);
        Assert.Equal(OrderStates.Paying, Sandbox.Orders.Get(orderNo)!.State);
        await Press(url, "pay");
        // Press opens the page a second time, so a settled order must still show both buttons, and
        // that visit must not set it back to Paying. The late cancel is redirected to the success
        // page.
        var cancelledLater = await Press(url, "cancel");

        Assert.Contains("/checkout/return/success", cancelledLater.Headers.Location!.ToString());
        Assert.Equal(OrderStates.PaySuccess, Sandbox.Orders.Get(orderNo)!.State);
        Assert.NotNull(Sandbox.Orders.Get(orderNo)!.PaidAt);
    }

    [Fact]
    public async Task The_pages_load_nothing_from_outside_and_the_closing_page_closes_itself()
    {
        var orderNo = await LaunchPaypal();
        string[] pages =
        [
            SandboxPaths.PayPage + orderNo, SandboxPaths.ReturnSuccess + orderNo, SandboxPaths.ReturnCancel + orderNo,
            SandboxPaths.ClosingPage + orderNo,
        ];

        foreach (var page in pages)
        {
            var response = await Http.GetAsync(page);
            var html = await response.Content.ReadAsStringAsync();
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.StartsWith("text/html", response.Content.Headers.ContentType!.MediaType);
            // Inline script and style may stay, but anything that would fetch another resource or
            // name an absolute address fails, in upper or lower case.
            Assert.DoesNotMatch("(?i)src=|<link|https?://|@import|url\\(", html);
        }
        Assert.Contains("window.close()", await Http.GetStringAsync(SandboxPaths.ClosingPage + orderNo));
        // The closing page must not itself end the checkout: closing is the web view's own path.
        Assert.DoesNotContain(EndSubStrings, s => (SandboxPaths.ClosingPage + orderNo).Contains(s));
        Assert.DoesNotContain(EndSubStrings, s => (SandboxPaths.PayPage + orderNo).Contains(s));
    }

    [Fact]
    public async Task An_unknown_order_has_no_page_and_a_page_text_is_escaped()
    {
        // The slash is escaped too, so the text stays one path segment. The page has to decode it
        // and then encode it for HTML when it shows it.
        var unknown = await Http.GetAsync(SandboxPaths.PayPage + Uri.EscapeDataString("<b>x</b>"));

        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        var html = await unknown.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<b>x</b>", html);
        Assert.Contains("&lt;b&gt;x&lt;/b&gt;", html);
    }
}
