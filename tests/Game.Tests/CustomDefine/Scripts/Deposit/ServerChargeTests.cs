/*
 * Each test drives one purchase from start to end: it turns the gateway off, may queue a scripted
 * answer for the charge-create path, opens a pack and buys it through a channel. It then checks
 * both sides, the requests the sandbox recorded and what the client logged, showed or noticed. A
 * scripted answer must be queued before Buy, because Buy sends the request that consumes it. The
 * helpers and the Panel, Logs and Sandbox state are inherited from CheckoutRun.
 */
using NetWork;
using Sandbox;
using Sandbox.Scripting;

namespace Game.Tests.Checkout;

/// <summary>PayPal and Cash App through the game server (the channel switch off), against the sandbox.</summary>
public class ServerChargeTests : CheckoutRun
{
    [Theory]
    [InlineData("paypal")]
    [InlineData("cash_app")]
    public void A_charge_creation_names_channel_and_pack_signed_and_opens_the_checkout_under_the_servers_order_id(string channel)
    {
        UseGateway(false);
        OpenPack(5);
        Buy(channel);

        var create = Assert.Single(Seen(SandboxPaths.ChargeCreate));
        Assert.Null(create.Rejection);
        Assert.True(create.SignatureOk);
        Assert.True(create.HeadersOk);
        Assert.Equal(channel, create.Field("name"));
        Assert.Equal("5", create.Field("charge_id"));
        Assert.NotNull(create.Field("timestamp"));
        // Both gateway launch paths must stay untouched, otherwise one purchase would create two
        // orders.
        Assert.Empty(Seen(SandboxPaths.LaunchPaypal));
        Assert.Empty(Seen(SandboxPaths.LaunchCashApp));

        var key = OnlyOrderKey;
        var (pack, p) = Logs.SingleCheckout();
        Assert.Same(Panel.commodity, pack);
        // On this route the order number stays empty and only order_id is filled, so OrderKey,
        // checked below, has to resolve to order_id.
        Assert.Equal("", p.order_no);
        Assert.Equal(key, p.order_id);
        Assert.Equal(Sandbox.BaseUrl + SandboxPaths.PayPage + Uri.EscapeDataString(key), p.url);
        Assert.Equal(5, p.charge_id);
        Assert.Equal(EndSubStrings, p.sub_string);
        Assert.Equal(channel, p.deposite_type);
        Assert.Null(p.currency);
        Assert.Null(p.javascripts);
        // Confirmed by the server that launched it, whatever the switch says by then.
        Assert.False(p.isPayCenter);
        Assert.Equal(key, p.OrderKey);

        Assert.Equal(key, DepositInfoUI.chargeCreateResponse?.data?.order_id);
        // Only cash_app leaves its order key cached on the panel; a paypal purchase leaves the
        // cache empty.
        Assert.Equal(channel == "cash_app" ? key : "", Panel.cacheCashOrderNo);
        // The exact list proves the overlay is shown once and hidden once, in that order, so it
        // cannot stay up over the panel.
        Assert.Equal(["Show:DepositInfoUI", "Hide:DepositInfoUI"], OverlayCalls);
        Assert.True(Panel.SceneObject.ActiveSelf);
        Assert.Equal(0, Notices);
    }

    public static TheoryData<string, ScriptedAnswer> Refusals => new()
    {
        { "paypal", ScriptedAnswer.Code(HttpRespCode.SignError) },
        { "cash_app", ScriptedAnswer.Code(HttpRespCode.CommonErrorCode, "no such pack") },
        { "paypal", ScriptedAnswer.Code(HttpRespCode.ServerError) },
        // Transfer and reading failures reach the panel as codes too.
        { "cash_app", ScriptedAnswer.Drop() },
        { "paypal", ScriptedAnswer.Http(500, "down") },
        { "cash_app", ScriptedAnswer.InvalidJson() },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Any_other_code_writes_the_notice_once_per_callback_and_nothing_else(string channel, ScriptedAnswer answer)
    {
        UseGateway(false);
        Sandbox.Script.Enqueue(SandboxPaths.ChargeCreate, answer);
        OpenPack(2);
        Buy(channel);

        Assert.Single(Seen(SandboxPaths.ChargeCreate));
        Assert.Equal(1, Notices);
        Assert.Equal(0, Logs.CheckoutsShown());
        // A refusal ends at the notice: a log line starting with OnChargeFailed would mean that a
        // second failure path ran too.
        Assert.DoesNotContain(Logs.Texts, t => t.StartsWith("OnChargeFailed", StringComparison.Ordinal));
        Assert.True(Panel.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("complete")]
    [InlineData("browser")]
    [InlineData("")]
    public void Any_step_but_a_risk_hold_opens_the_checkout(string step)
    {
        UseGateway(false);
        Sandbox.Script.Enqueue(SandboxPaths.ChargeCreate, ScriptedAnswer.WithStep(step));
        OpenPack(1);
        Buy("cash_app");

        Assert.Equal(1, Logs.CheckoutsShown());
        Assert.Equal(0, Notices);
    }

    [Theory]
    [InlineData(3600, false)]
    [InlineData(-3600, true)]
    public void A_risk_hold_that_has_not_ended_only_writes_the_notice(int endFromNow, bool opens)
    {
        UseGateway(false);
        // The end time is taken from the real clock, so the hour of margin on either side keeps a
        // slow run from crossing it. With +3600 the hold is still on and the notice appears; with
        // -3600 it is over and the same answer opens the checkout.
        Sandbox.Script.Enqueue(SandboxPaths.ChargeCreate, ScriptedAnswer.Risk(DateTimeOffset.UtcNow.ToUnixTimeSeconds() + endFromNow));
        OpenPack(2);
        Buy("paypal");

        Assert.Equal(opens ? 1 : 0, Logs.CheckoutsShown());
        Assert.Equal(opens ? 0 : 1, Notices);
        Assert.True(Panel.SceneObject.ActiveSelf);
    }
}
