using Engine;
using Sandbox;
using Sandbox.Scripting;

namespace Game.Tests.Checkout;

/// <summary>
/// The coins of a paid order: credited run-wide, once per order number, on disk at once; never lost by leaving the
/// store, never doubled by a repeated report, in this run or the next.
/// </summary>
public class PaidOrderTests : CheckoutRun
{
    [Fact]
    public void A_paid_order_reported_twice_is_credited_once()
    {
        UseGateway(true);
        Sandbox.Script.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.WithStep("complete"));
        OpenPack(3);
        var pack = Panel.commodity!;
        Buy("paypal");
        var key = OnlyOrderKey;
        Assert.Equal(2000, Balance);

        // The same order reported again (a second confirmation of the same checkout).
        FunctionDefine.Instance.OnChargeSucc(pack, key, OrderRoute.Gateway);
        Assert.Equal(2000, Balance);
        Assert.Equal(2000, StoredPrefs.GetInt("CoinsAmount"));
        Assert.Single(Logs.Texts, t => t == "OnChargeSuceesss index = 3");
        Assert.Single(Played, c => c == "Buy");
        Assert.Contains($"PaidOrders: order {key} was credited before; nothing more is credited", Logs.Texts);

        // Another order of the same pack is another purchase.
        FunctionDefine.Instance.OnChargeSucc(pack, "SB-OTHER", OrderRoute.Gateway);
        Assert.Equal(4000, Balance);
        Assert.Equal([Gateway(key), Gateway("SB-OTHER")], StoredCreditedOrders);
    }

    [Fact]
    public void An_order_paid_after_the_store_was_left_is_still_credited()
    {
        UseGateway(true);
        Sandbox.Script.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.WithStep("complete"));
        Sandbox.Script.Enqueue(SandboxPaths.QueryOrder, ScriptedAnswer.Delay(TimeSpan.FromMilliseconds(400)));
        OpenPack(4);
        Tap("paypal");
        Pump(() => Seen(SandboxPaths.QueryOrder).Count == 1);

        // The store goes while the query is out.
        Host.LoadScene(GameScene.BuildIndex);
        Host.Step();
        Assert.Null(Scene.FindFirstObjectOfType<IAPShopManager>());
        Settle();

        Assert.Equal(5000, Balance);
        Assert.Equal(5000, StoredPrefs.GetInt("CoinsAmount"));
        Assert.False(Panel.SceneObject.ActiveSelf);
        // The store heard nothing: it unsubscribed when its scene went.
        Assert.DoesNotContain("OnChargeSuceesss index = 4", Logs.Texts);
    }

    [Fact]
    public void A_credited_order_stays_credited_in_the_next_run()
    {
        UseGateway(true);
        Sandbox.Script.Enqueue(SandboxPaths.LaunchCashApp, ScriptedAnswer.WithStep("complete"));
        OpenPack(1);
        var pack = Panel.commodity!;
        Buy("cash_app");
        var key = OnlyOrderKey;
        Assert.Equal(500, Balance);

        StartGame();
        Assert.Equal(500, Balance);
        FunctionDefine.Instance.OnChargeSucc(pack, key, OrderRoute.Gateway);
        Assert.Equal(500, Balance);
        Assert.Equal(500, StoredPrefs.GetInt("CoinsAmount"));
    }

    [Fact]
    public void A_report_without_an_order_number_is_credited_with_a_warning()
    {
        OpenPack(2);
        FunctionDefine.Instance.OnChargeSucc(Panel.commodity!);
        Assert.Equal(1000, Balance);
        Assert.Equal(1000, StoredPrefs.GetInt("CoinsAmount"));
        Assert.Contains(Logs.At(LogLevel.Warning), t => t.Contains("came without its order number"));
        Assert.Empty(StoredCreditedOrders);
    }

    [Fact]
    public void A_late_answer_credits_its_own_pack_and_leaves_the_panel_of_another_pack_open()
    {
        UseGateway(true);
        Sandbox.Script.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.WithStep("complete"));
        Sandbox.Script.Enqueue(SandboxPaths.QueryOrder, ScriptedAnswer.Delay(TimeSpan.FromMilliseconds(400)));
        OpenPack(4);
        Tap("paypal");
        Pump(() => Seen(SandboxPaths.QueryOrder).Count == 1);

        // Meanwhile the panel is shown for another pack (as the card form does when it closes).
        Store.BuyProductId(7);
        Settle();

        Assert.Equal(5000, Balance);
        Assert.True(Panel.SceneObject.ActiveSelf);
        Assert.Equal(7, Panel.commodity!.id);
        Assert.Equal("$500", Panel.text_amount!.Text);
    }

    [Fact]
    public void A_failed_order_after_the_panel_moved_on_fails_its_own_pack()
    {
        UseGateway(true);
        Sandbox.Script.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.WithStep("complete"));
        Sandbox.Script.Enqueue(SandboxPaths.QueryOrder, ScriptedAnswer.Delay(TimeSpan.FromMilliseconds(400), ScriptedAnswer.State(2)));
        OpenPack(4);
        Tap("paypal");
        Pump(() => Seen(SandboxPaths.QueryOrder).Count == 1);
        Store.BuyProductId(7);
        Settle();

        Assert.Single(Logs.Texts, t => t == "OnChargeFailed index = 4");
        Assert.DoesNotContain("OnChargeFailed index = 7", Logs.Texts);
        Assert.Equal(0, Balance);
    }
}
