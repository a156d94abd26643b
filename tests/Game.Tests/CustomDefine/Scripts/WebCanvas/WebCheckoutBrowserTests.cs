using System.Text;
using Engine.Desktop.Web;
using Engine.Web;
using NetWork;
using Sandbox;
using Sandbox.Recording;

namespace Game.Tests.Checkout;

/// <summary>
/// Runs only where Chromium is installed; on CI (CI=true) it always runs, so a missing browser fails there
/// instead of passing unseen.
/// </summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (ChromiumWebViewOptions.FindBrowser() == null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "Chromium is not installed (no /usr/bin/chromium, nothing named by VORANDELQUISTE_CHROMIUM, none on PATH); " +
                "install the chromium package to run the web checkout against a real page.";
    }
}

/// <summary>
/// The web checkout in the real browser, against the sandbox's checkout page over loopback. A named collection:
/// its browsers run one at a time, beside the rest of the game's tests.
/// </summary>
[Collection("Chromium checkout")]
public sealed class WebCheckoutBrowserTests(SandboxFixture fixture) : IClassFixture<SandboxFixture>
{
    const string Q = "\uFFFD\uFFFD";

    [ChromiumFact]
    public void A_real_card_checkout_paid_on_its_page_is_confirmed_once_and_credits_the_pack()
    {
        var rig = CheckoutRig.Start(fixture, isPayCenter: true, chromium: true);
        var p = rig.GatewayCheckout(depositeType: "credit_card");
        // The provider's helper for the pay page plays the player here: it presses Pay when the screen runs it.
        const string helper = "function all(){document.getElementById('pay-button').click();}";
        p.javascripts = [new JavaScript { sub_string = SandboxPaths.PayPage, script = Convert.ToBase64String(Encoding.UTF8.GetBytes(helper)) }];
        var pack = CheckoutRig.Pack(20);

        rig.Screen.Show(pack, p);
        var browser = Assert.IsType<ChromiumWebView>(rig.Screen.webView!.View);
        rig.Until(() => rig.Outcomes > 0, "the checkout to end", seconds: 60);
        rig.Linger(1.0);

        Assert.Equal([pack], rig.Paid);
        Assert.Empty(rig.Failed);
        Assert.Equal(["credit_card"], rig.ClosedOpeners);
        Assert.Equal(3, fixture.Sandbox.Orders.Get(p.order_no!)!.State);

        // The page was really fetched, paid by its own button, and left at the end address the poll saw.
        var pages = fixture.Sandbox.Recorder.All.Where(r => r.Peer == Peer.Checkout).Select(r => r.Method + " " + r.Path).ToArray();
        Assert.Contains("GET " + SandboxPaths.PayPage + p.order_no, pages);
        Assert.Contains("POST " + SandboxPaths.PayPage + p.order_no, pages);
        Assert.Contains("GET " + SandboxPaths.ReturnSuccess + p.order_no, pages);
        var query = Assert.Single(rig.Queries);
        Assert.True(query.SignatureOk, query.Summary);
        Assert.Equal("1", query.Field("pay_status"));
        Assert.Contains(rig.Logs.Texts, t => t.StartsWith("LumweaveCanvas " + Q + "AddJavaScript" + Q + " Succ: identifier=", StringComparison.Ordinal));
        Assert.Contains(rig.Logs.Texts, t => t.StartsWith("LumweaveCanvas " + Q + "EvaluateJavaScript" + Q + " Succ: identifier=", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Logs.Texts, t => t.Contains(helper, StringComparison.Ordinal));

        // The view was destroyed on close, and its browser with it.
        rig.AssertClosed();
        Assert.True(browser.IsDisposed);
        Assert.True(browser.Closed.Wait(TimeSpan.FromSeconds(20)), "the browser did not end");
    }

    [ChromiumFact]
    public void A_helper_runs_on_the_checkouts_own_page_and_never_on_a_page_it_moved_to_elsewhere()
    {
        var rig = CheckoutRig.Start(fixture, isPayCenter: true, chromium: true);
        var p = rig.GatewayCheckout(depositeType: "credit_card");
        // The helper calls home from wherever it runs; the beacon records the page's host.
        const string helper = "function all(){new Image().src='" + SandboxPaths.HostileBeacon + "?from='+location.host;}";
        p.javascripts = [new JavaScript { sub_string = SandboxPaths.PayPage, script = Convert.ToBase64String(Encoding.UTF8.GetBytes(helper)) }];
        var own = new Uri(p.url!);
        string[] Beacons() => [.. fixture.Sandbox.Recorder.All.Where(r => r.Path == SandboxPaths.HostileBeacon).Select(r => r.QueryString)];

        rig.Screen.Show(CheckoutRig.Pack(20), p);
        var browser = Assert.IsType<ChromiumWebView>(rig.Screen.webView!.View);
        rig.Until(() => Beacons().Length > 0, "the helper on the pay page", seconds: 60);
        Assert.Equal(["?from=" + own.Authority], Beacons());

        // The page moves to a look-alike on another origin of this machine, the helper's sub-string in its address.
        var phish = $"http://localhost:{own.Port}{SandboxPaths.HostilePhish}?token={SandboxPaths.PayPage}{p.order_no}";
        rig.Screen.webView.EvaluateJavaScript("location.href = " + System.Text.Json.JsonSerializer.Serialize(phish) + "; 1");
        rig.Until(() => fixture.Sandbox.Recorder.All.Any(r => r.Path == SandboxPaths.HostilePhish), "the look-alike page", seconds: 30);
        rig.Until(() => rig.Screen.webView.Url == phish && !rig.Screen.webView.IsLoading, "the look-alike page to finish", seconds: 30);
        // The page waits a second before it calls the helper; give it more than that, in real time.
        var later = DateTime.UtcNow.AddSeconds(2.5);
        rig.Until(() => DateTime.UtcNow > later, "two and a half seconds");

        Assert.Equal(["?from=" + own.Authority], Beacons());
        rig.Screen.OnClose(true);
        Assert.True(browser.Closed.Wait(TimeSpan.FromSeconds(20)), "the browser did not end");
    }

    [ChromiumFact]
    public void A_browser_killed_during_a_checkout_confirms_it_at_once_as_closed()
    {
        var rig = CheckoutRig.Start(fixture, isPayCenter: true, chromium: true);
        var p = rig.GatewayCheckout();
        var pack = CheckoutRig.Pack(21);
        rig.Screen.Show(pack, p);
        var browser = Assert.IsType<ChromiumWebView>(rig.Screen.webView!.View);
        rig.Until(() => fixture.Sandbox.Recorder.All.Any(r => r.Peer == Peer.Checkout && r.Path == SandboxPaths.PayPage + p.order_no), "the page to be fetched", seconds: 60);
        rig.Until(() => browser.BrowserProcessId != null, "the browser process");

        System.Diagnostics.Process.GetProcessById(browser.BrowserProcessId!.Value).Kill(entireProcessTree: true);
        rig.Until(() => rig.Outcomes > 0, "the checkout to end", seconds: 30);
        rig.Linger();

        var query = Assert.Single(rig.Queries);
        Assert.Equal("0", query.Field("pay_status"));
        Assert.Equal([pack], rig.Failed);
        Assert.Contains(rig.Logs.At(Engine.LogLevel.Warning), t => t.Contains("The browser stopped.") && t.EndsWith("The checkout is confirmed as closed.", StringComparison.Ordinal));
        rig.AssertClosed();
    }
}
