using Engine;
using Engine.Web;
using Game.Tests.GameServer;
using NetWork;
using Sandbox;
using Sandbox.Scripting;

namespace Game.Tests.Checkout;

/// <summary>
/// The web checkout with the scripted web view, against the sandbox over loopback: the address poll, the one
/// confirmation per checkout and where it goes, the answers, closing, page scripts, late answers and bad addresses.
/// </summary>
public sealed class WebCheckoutTests(SandboxFixture fixture) : IClassFixture<SandboxFixture>
{
    const string Q = "\uFFFD\uFFFD";

    SandboxServer Sandbox => fixture.Sandbox;

    public enum Route { Gateway, GameServer }

    CheckoutRig Rig(Route route, bool switchOn) => CheckoutRig.Start(Sandbox, isPayCenter: switchOn);

    WebViewParams Checkout(CheckoutRig rig, Route route) => route == Route.Gateway ? rig.GatewayCheckout() : rig.ServerCheckout();

    [Fact]
    public void The_screen_starts_hidden_on_an_overlay_above_the_ads_with_only_the_close_button_in_its_toolbar()
    {
        var rig = CheckoutRig.Start(Sandbox);
        var screen = rig.Screen;
        Assert.Same(screen, WebViewCanvas.Instance);
        Assert.False(screen.SceneObject.ActiveSelf);
        var canvas = screen.SceneObject.GetComponent<Canvas>()!;
        Assert.Equal(DrawLayer.Overlay, canvas.Layer);
        Assert.True(canvas.SortOrder > 30);

        var toolbar = screen.Transform.Find("MobilePlatform/Toolbar")!;
        foreach (var hidden in new[] { "InputField", "Go", "Back", "DescScrollView" })
            Assert.False(toolbar.Find(hidden)!.SceneObject.ActiveSelf, hidden);
        Assert.True(toolbar.Find("Close")!.SceneObject.ActiveSelf);
        Assert.False(screen.webViewTemp!.SceneObject.ActiveSelf);
        Assert.Empty(rig.Host.WebViews);
    }

    [Theory]
    [InlineData(Route.Gateway)]
    [InlineData(Route.GameServer)]
    public void The_address_is_polled_once_a_second_and_an_end_address_confirms_the_checkout_once(Route route)
    {
        var rig = Rig(route, switchOn: route == Route.Gateway);
        var p = Checkout(rig, route);
        var pack = CheckoutRig.Pack(3);
        var view = rig.Open(pack, p);
        Assert.True(rig.Screen.SceneObject.ActiveSelf);
        Assert.Equal([p.url!], view.Loads);
        Assert.Equal("LumweaveCanvas Show", rig.Logs.Texts.First(t => t.StartsWith("LumweaveCanvas Show", StringComparison.Ordinal)));

        // Pages that are not the end are watched but end nothing.
        rig.Host.RunFor(2.5f);
        Assert.Equal(0, rig.Screen.buyStatus);
        Assert.Empty(rig.Confirmations);

        // The end address is seen at the next poll, at most a second later, and never before a poll is due.
        var polls = rig.Screen.intervalTime!;
        var due = polls.nextTime;
        rig.PayOnPage(p);
        var seenAt = -1.0;
        rig.Until(() =>
        {
            if (rig.Screen.buyStatus > 0 && seenAt < 0) seenAt = rig.Host.Runtime.Clock.GameTime;
            return seenAt >= 0;
        }, "the poll to see the end address");
        Assert.InRange(seenAt, due, due + 1.0 + 0.05);
        Assert.False(rig.Screen.SceneObject.ActiveSelf);

        rig.UntilOutcomes(1);
        rig.Host.RunFor(2.5f);
        Assert.Equal([pack], rig.Paid);
        Assert.Empty(rig.Failed);
        Assert.Equal(3, rig.Screen.buyStatus);
        rig.AssertClosed();

        var sent = Assert.Single(rig.Confirmations);
        Assert.True(sent.SignatureOk, sent.Summary);
        if (route == Route.Gateway)
        {
            Assert.Equal(SandboxPaths.QueryOrder, sent.Path);
            Assert.Equal("GET", sent.Method);
            Assert.Equal(p.order_no, sent.Field("order_no"));
            Assert.Equal("1", sent.Field("pay_status"));
            Assert.Equal(["paypal"], rig.ClosedOpeners);
        }
        else
        {
            Assert.Equal(SandboxPaths.ChargeWebviewCommit, sent.Path);
            Assert.Equal("POST", sent.Method);
            Assert.Equal(p.order_id, sent.Field("order_id"));
            Assert.Equal(rig.EndUrl(p), sent.Field("end_url"));
            Assert.DoesNotContain("url_params", sent.Keys);
            // A paid game-server checkout leaves the deposit panel open.
            Assert.Empty(rig.ClosedOpeners);
        }
    }
}
