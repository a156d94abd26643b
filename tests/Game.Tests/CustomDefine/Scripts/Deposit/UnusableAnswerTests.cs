/*
 * Builds launch answers for both routes, the gateway and the game server, and feeds them to a real
 * purchase as raw text. GatewayData and ServerData make the inner data, Unusable pairs each broken
 * answer with the words its log line must contain, and the first theory checks the failure path.
 * The second theory uses the same builders with acceptable addresses, so the address rule is
 * pinned from both sides.
 */
using Engine;
using Sandbox;
using Sandbox.Scripting;

namespace Game.Tests.Checkout;

/// <summary>
/// Launch answers that say "open this page" but cannot be used: a page address that is not absolute https (plain
/// http only on this machine), or no data or end sub-strings at all. None is opened; the launch fails with its
/// notice and a line that says why (without the address), and the panel stays open for another try.
/// </summary>
public class UnusableAnswerTests : CheckoutRun
{
    /// <summary>
    /// Typed as object so that both arms of the conditionals below create the same anonymous type;
    /// with a more exact type here the arms would differ and not compile.
    /// </summary>
    static readonly object? Monitor = new { sub_string = new[] { "/done" } };

    static object GatewayData(string? url, bool monitor = true) => monitor
        ? new { step = "webview", order_no = "SB-BAD-1", app_order_id = "x", url, monitor = Monitor }
        : new { step = "webview", order_no = "SB-BAD-1", app_order_id = "x", url, monitor = (object?)null };

    static object ServerData(string? url, bool monitor = true) => monitor
        ? new { step = "webview", charge_id = 4, order_id = "paypal_9", url, monitor = Monitor }
        : new { step = "webview", charge_id = 4, order_id = "paypal_9", url, monitor = (object?)null };

    /// <summary>
    /// Several entries defeat a check that only asks whether the text parses: javascript: and file:
    /// addresses are absolute, and System.Uri ignores a leading blank. The scheme and the raw text
    /// therefore both matter.
    /// </summary>
    public static readonly string[] BadUrls =
    [
        "javascript:alert(1)",
        "file:///etc/passwd",
        "http://pay.example.com/checkout",
        "//pay.example.com/checkout",
        "/checkout/pay/1",
        "",
        " https://pay.example.com/checkout",
        "intent://pay#Intent;scheme=http;end",
    ];

    /// <summary>
    /// Eight bad addresses on two routes give 16 cases, and the five added after the loop bring the
    /// total to 21.
    /// </summary>
    public static TheoryData<bool, string, string> Unusable()
    {
        var cases = new TheoryData<bool, string, string>();
        foreach (var url in BadUrls)
        {
            cases.Add(true, GatewayAnswer(GatewayData(url)), "not an absolute https address");
            cases.Add(false, ServerAnswer(ServerData(url)), "not an absolute https address");
        }
        // A missing address gives the same reason as a malformed one, while missing data has its
        // own wording on each route.
        cases.Add(true, GatewayAnswer(GatewayData(null)), "not an absolute https address");
        cases.Add(true, GatewayAnswer(null), "has no data");
        cases.Add(false, ServerAnswer(null), "has no charge data");
        // The address is acceptable here, so only the missing monitor can cause the failure.
        cases.Add(true, GatewayAnswer(GatewayData("https://pay.example.com/checkout", monitor: false)), "names no end");
        cases.Add(false, ServerAnswer(ServerData("https://pay.example.com/checkout", monitor: false)), "names no end");
        return cases;
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_answer_that_cannot_be_opened_takes_the_failure_path(bool viaGateway, string body, string why)
    {
        UseGateway(viaGateway);
        // Each route starts at its own path, so the answer must be queued on the one this purchase
        // will call; on the other it would never be used.
        Sandbox.Script.Enqueue(viaGateway ? SandboxPaths.LaunchPaypal : SandboxPaths.ChargeCreate, ScriptedAnswer.Raw(body));
        OpenPack(4);
        Buy("paypal");

        var launch = Assert.Single(Seen(viaGateway ? SandboxPaths.LaunchPaypal : SandboxPaths.ChargeCreate));
        // The request itself was accepted, which leaves the answer as the only cause of the
        // failure.
        Assert.True(launch.SignatureOk);
        Assert.Equal(0, Logs.CheckoutsShown());
        Assert.Empty(Host.Device.OpenedUrls);
        Assert.Equal(1, Notices);
        var line = Assert.Single(Logs.At(LogLevel.Error));
        Assert.Contains(why, line);
        // The host stands for the whole address: several bad addresses contain it, and the log
        // line may give the reason but not where the page was.
        Assert.DoesNotContain("pay.example.com", line);
        Assert.True(Panel.SceneObject.ActiveSelf);
        // No checkout began, so there is no order whose state should be asked for.
        Assert.Empty(Seen(SandboxPaths.QueryOrder));
    }

    [Theory]
    [InlineData(true, "https://pay.example.com/checkout?o=1")]
    [InlineData(false, "https://pay.example.com/checkout?o=1")]
    [InlineData(true, "http://127.0.0.1:9/pay")]
    [InlineData(false, "http://[::1]:9/pay")]
    public void Https_anywhere_and_http_on_this_machine_are_opened(bool viaGateway, string url)
    {
        UseGateway(viaGateway);
        Sandbox.Script.Enqueue(viaGateway ? SandboxPaths.LaunchPaypal : SandboxPaths.ChargeCreate,
            ScriptedAnswer.Raw(viaGateway ? GatewayAnswer(GatewayData(url)) : ServerAnswer(ServerData(url))));
        OpenPack(4);
        Buy("paypal");

        var (_, p) = Logs.SingleCheckout();
        Assert.Equal(url, p.url);
        // The end sub-strings must arrive together with the address, since an answer without them
        // is refused.
        Assert.Equal(["/done"], p.sub_string!);
        Assert.Equal(0, Notices);
    }
}
