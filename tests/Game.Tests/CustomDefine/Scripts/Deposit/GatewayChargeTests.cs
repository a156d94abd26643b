/*
 * Runs purchases through the payment gateway against a sandbox server and checks requests, logs,
 * balance and panel. Each test switches the gateway on, queues the sandbox's answers, opens a pack
 * and buys it, in that order, because a request takes the answer waiting for it. The launch
 * answer's step decides the path: a web view step opens the checkout, "complete" queries the order
 * at once, and the other steps tested only log an error. Only a query that reports this very order
 * as paid credits coins. The set-up and the helpers for reading requests and logs come from the
 * CheckoutRun base class.
 */
using System.Text.RegularExpressions;
using Engine;
using Sandbox;
using Sandbox.Orders;
using Sandbox.Scripting;

namespace Game.Tests.Checkout;

/// <summary>PayPal and Cash App through the payment gateway, from the tap on the panel to the sandbox and back.</summary>
public class GatewayChargeTests : CheckoutRun
{
    /// <summary>
    /// Each row holds the channel name, the path its launch is sent to and the prefix of its log
    /// lines. Both channels must behave alike except where a test tells them apart.
    /// </summary>
    public static TheoryData<string, string, string> Channels => new()
    {
        { "paypal", SandboxPaths.LaunchPaypal, "LaunchPaypalCharge_PayC" },
        { "cash_app", SandboxPaths.LaunchCashApp, "LaunchCashAppCharge_PayC" },
    };

    [Theory]
    [MemberData(nameof(Channels))]
    public void A_launch_carries_the_charge_record_signed_and_its_webview_step_opens_the_checkout(string channel, string path, string operation)
    {
        // No answer is queued here, so the sandbox's default one, with the web view step, is what
        // the launch gets.
        UseGateway(true);
        OpenPack(4);
        Buy(channel);

        var launch = Assert.Single(Seen(path));
        // The second argument is the sandbox's reason, shown if the check fails.
        Assert.True(launch.SignatureOk, launch.Rejection);
        Assert.Null(launch.Rejection);
        // The order counts as well as the names, with the signature last.
        Assert.Equal(["nonce", "app_key", "app_user_id", "app_order_id", "amount", "callback_url", "currency", "timestamp", "signature"], launch.Keys);
        Assert.Equal(SandboxOptions.DefaultAppKey, launch.Field("app_key"));
        Assert.Equal(UserId.ToString(), launch.Field("app_user_id"));
        var appOrderId = launch.Field("app_order_id")!;
        // The id ends with the user's id, and \z allows nothing after it, not even a line break.
        Assert.Matches(new Regex($@"^\d{{4}}-\d{{1,2}}-\d{{1,2}}-\d+-\d{{6}}-{UserId}\z"), appOrderId);
        Assert.Equal("50", launch.Field("amount"));
        Assert.Equal("http://", launch.Field("callback_url"));
        Assert.Equal("USD", launch.Field("currency"));

        // Two ids are in play: app_order_id is sent by the game, while this key is the order
        // number the gateway gives back. The checkout gets both, but its address and OrderKey use
        // the gateway's.
        var key = OnlyOrderKey;
        var (pack, p) = Logs.SingleCheckout();
        Assert.Same(Panel.commodity, pack);
        Assert.Equal(key, p.order_no);
        Assert.Equal(appOrderId, p.order_id);
        Assert.Equal(Sandbox.BaseUrl + SandboxPaths.PayPage + key, p.url);
        Assert.Equal(4, p.charge_id);
        Assert.Equal(EndSubStrings, p.sub_string);
        Assert.Equal(channel, p.deposite_type);
        Assert.Equal("USD", p.currency);
        Assert.True(p.isPayCenter);
        Assert.Equal(key, p.OrderKey);

        Assert.Contains("<color=purple>" + operation + ".order_no => " + key + "</color>", Logs.Texts);
        // The waiting overlay has to go up once and come down once, or it would stay over the
        // checkout.
        Assert.Equal(["Show:PayC_DepositInfoUI", "Hide:PayC_DepositInfoUI"], OverlayCalls);
        // The web checkout confirms the order: no query here, nothing credited yet, the panel stays under it.
        Assert.Empty(Seen(SandboxPaths.QueryOrder));
        Assert.True(Panel.SceneObject.ActiveSelf);
        Assert.Equal(0, Notices);
        // Only Cash App remembers the order number on the panel.
        Assert.Equal(channel == "cash_app" ? key : "", Panel.cacheCashOrderNo);
    }

    [Theory]
    [MemberData(nameof(Channels))]
    public void A_complete_step_queries_the_order_once_and_a_paid_order_is_credited_saved_and_closes_the_panel(string channel, string path, string operation)
    {
        UseGateway(true);
        Sandbox.Script.Enqueue(path, ScriptedAnswer.WithStep("complete"));
        OpenPack(4);
        Buy(channel);

        var key = OnlyOrderKey;
        // Exactly one query, since the order is already complete and no checkout follows that
        // could confirm it.
        var query = Assert.Single(Seen(SandboxPaths.QueryOrder));
        Assert.True(query.SignatureOk, query.Rejection);
        Assert.Equal("GET", query.Method);
        Assert.Equal(key, query.Field("order_no"));
        Assert.Null(query.Field("pay_status"));
        Assert.Equal(0, Logs.CheckoutsShown());

        Assert.Equal(5000, Balance);
        // The coins must be in the stored preferences too, not just in memory, so that they
        // outlast the session.
        Assert.Equal(5000, StoredPrefs.GetInt("CoinsAmount"));
        // The order is stored as credited along with the coins, under a key marked as a gateway
        // order.
        Assert.Equal([Gateway(key)], StoredCreditedOrders);
        Assert.Contains("Buy", Played);
        Assert.Contains("OnChargeSuceesss index = 4", Logs.Texts);
        Assert.False(Panel.SceneObject.ActiveSelf);
        Assert.Equal(0, Notices);
        Assert.Contains("<color=purple>" + operation + ".order_no => " + key + "</color>", Logs.Texts);
    }

    /// <summary>
    /// The rows carry actions because the data is built before a test has its sandbox to queue
    /// answers on. The last column is the exact result line, or null where the query failed and
    /// there is no result to log.
    /// </summary>
    public static TheoryData<string, Action<Sandbox.Scripting.Script>, string?> NotPaid => new()
    {
        // The order is still being paid: the result's own line, the notice and the failure event.
        { "paypal", s => s.Enqueue(SandboxPaths.QueryOrder, ScriptedAnswer.State(OrderStates.Paying)), "<color=orange>ConfirmResult: status=1 error_code= tips_msg=</color>" },
        { "cash_app", s => s.Enqueue(SandboxPaths.QueryOrder, ScriptedAnswer.State(OrderStates.PayCancel)), "<color=orange>ConfirmResult: status=9 error_code= tips_msg=</color>" },
        // The query itself failed: the notice and the failure event only.
        { "paypal", s => s.Enqueue(SandboxPaths.QueryOrder, ScriptedAnswer.GatewayFailure(1404, "order not found")), null },
        { "cash_app", s => s.Enqueue(SandboxPaths.QueryOrder, ScriptedAnswer.Http(500, "down")), null },
    };

    [Theory]
    [MemberData(nameof(NotPaid))]
    public void An_order_that_is_not_paid_raises_the_failure_once_credits_nothing_and_leaves_the_panel_open(string channel, Action<Sandbox.Scripting.Script> script, string? resultLine)
    {
        UseGateway(true);
        // The "complete" step comes first so that the launch goes straight to the query, whose
        // answer the next line queues.
        Sandbox.Script.Enqueue(channel == "paypal" ? SandboxPaths.LaunchPaypal : SandboxPaths.LaunchCashApp, ScriptedAnswer.WithStep("complete"));
        script(Sandbox.Script);
        OpenPack(4);
        Buy(channel);

        Assert.Single(Seen(SandboxPaths.QueryOrder));
        Assert.Equal(1, Notices);
        // Two lines with nearly the same wording are written for one failure, so each is matched
        // in full and must appear once.
        Assert.Single(Logs.Texts, t => t == "OnChargeFailed commondity id = 4");
        Assert.Single(Logs.Texts, t => t == "OnChargeFailed index = 4");
        if (resultLine != null) Assert.Contains(resultLine, Logs.Texts);
        else Assert.DoesNotContain(Logs.Texts, t => t.Contains("ConfirmResult"));
        Assert.Equal(0, Balance);
        Assert.True(Panel.SceneObject.ActiveSelf);
        Assert.DoesNotContain("Buy", Played);
    }

    [Fact]
    public void A_paid_answer_about_another_order_is_not_paid()
    {
        UseGateway(true);
        Sandbox.Script.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.WithStep("complete"));
        // The state is the paid one, but the order number belongs to a different order. The log
        // line below still shows status=3, so it is the number that turns the payment down.
        Sandbox.Script.Enqueue(SandboxPaths.QueryOrder, ScriptedAnswer.Raw(
            """{"info":"success","status":1,"data":{"order_no":"SOMEONE-ELSE","status":3}}"""));
        OpenPack(2);
        Buy("paypal");

        Assert.Equal(0, Balance);
        Assert.Contains("<color=orange>ConfirmResult: status=3 error_code= tips_msg=</color>", Logs.Texts);
        Assert.Single(Logs.Texts, t => t == "OnChargeFailed index = 2");
        Assert.True(Panel.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// "browser" is tried on both channels; the other two steps are tried on one each.
    /// </summary>
    public static TheoryData<string, string> UnexpectedSteps => new()
    {
        { "paypal", "browser" }, { "paypal", "wait_form" }, { "cash_app", "browser" }, { "cash_app", "risk_control" },
    };

    [Theory]
    [MemberData(nameof(UnexpectedSteps))]
    public void Another_step_only_writes_the_error_line_and_the_panel_stays_open(string channel, string step)
    {
        UseGateway(true);
        Sandbox.Script.Enqueue(channel == "paypal" ? SandboxPaths.LaunchPaypal : SandboxPaths.LaunchCashApp, ScriptedAnswer.WithStep(step));
        OpenPack(3);
        Buy(channel);

        // The Cash App line says "paypal" too.
        Assert.Single(Logs.At(LogLevel.Error), "paypal 充值不应该出现的步骤 payc_response.data.step = " + step);
        // Unlike an unpaid order, an unexpected step gives the player no notice and raises no
        // failure event; the error line is the only trace.
        Assert.Equal(0, Notices);
        Assert.Equal(0, Logs.CheckoutsShown());
        Assert.Empty(Seen(SandboxPaths.QueryOrder));
        Assert.DoesNotContain(Logs.Texts, t => t.StartsWith("OnChargeFailed", StringComparison.Ordinal));
        Assert.True(Panel.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each row pairs an answer with the start of the line it must cause. The last row stops after
    /// "error_msg=" because the text that follows comes from the failed JSON parsing and is not
    /// pinned here.
    /// </summary>
    public static TheoryData<string, ScriptedAnswer, string> Refusals => new()
    {
        { "paypal", ScriptedAnswer.GatewayFailure(1004, "amount must be positive"),
            "<color=orange>LaunchPaypalCharge_PayC: status=0 error_code=1004,error_msg=amount must be positive</color>" },
        // No status at all: nothing between "status=" and the blank, and no error text after it.
        { "cash_app", ScriptedAnswer.WithGatewayStatus(null), "<color=orange>LaunchCashAppCharge_PayC: status= </color>" },
        { "paypal", ScriptedAnswer.WithGatewayStatus(2), "<color=orange>LaunchPaypalCharge_PayC: status=2 </color>" },
        { "cash_app", ScriptedAnswer.InvalidJson(), "<color=orange>LaunchCashAppCharge_PayC: status= error_code=0,error_msg=" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_launch_logs_its_notice_and_line_raises_no_event_and_leaves_the_panel_open(string channel, ScriptedAnswer answer, string line)
    {
        UseGateway(true);
        Sandbox.Script.Enqueue(channel == "paypal" ? SandboxPaths.LaunchPaypal : SandboxPaths.LaunchCashApp, answer);
        OpenPack(1);
        Buy(channel);

        Assert.Equal(1, Notices);
        Assert.Single(Logs.At(LogLevel.Info), t => t.StartsWith(line, StringComparison.Ordinal));
        // A refused launch shows a notice but raises no failure event, whereas an order that turns
        // out unpaid does both.
        Assert.DoesNotContain(Logs.Texts, t => t.StartsWith("OnChargeFailed", StringComparison.Ordinal));
        Assert.Equal(0, Logs.CheckoutsShown());
        Assert.True(Panel.SceneObject.ActiveSelf);

        // The panel is ready for another try, with a new order id.
        Buy(channel);
        var launches = Seen(channel == "paypal" ? SandboxPaths.LaunchPaypal : SandboxPaths.LaunchCashApp);
        Assert.Equal(2, launches.Count);
        // The second try needs an id of its own. Only one refusal was queued, so this launch gets
        // the default answer and opens the single checkout counted below.
        Assert.NotEqual(launches[0].Field("app_order_id"), launches[1].Field("app_order_id"));
        Assert.Equal(1, Logs.CheckoutsShown());
    }

    [Fact]
    public void A_second_tap_while_the_launch_is_in_flight_sends_nothing()
    {
        UseGateway(true);
        // The delay keeps the first launch unanswered while the second tap arrives.
        Sandbox.Script.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.Delay(TimeSpan.FromMilliseconds(300)));
        OpenPack(1);
        // OnCharge is called directly, twice with no frame in between; the answer is awaited only
        // afterwards, in Settle.
        Panel.OnCharge("paypal");
        Panel.OnCharge("paypal");
        Settle();

        Assert.Single(Seen(SandboxPaths.LaunchPaypal));
        // The ignored tap must not spoil the first one, which still ends in its checkout.
        Assert.Equal(1, Logs.CheckoutsShown());
    }
}
