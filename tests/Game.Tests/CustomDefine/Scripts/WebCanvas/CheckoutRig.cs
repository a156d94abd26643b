using Engine;
using Engine.Desktop.Web;
using Engine.Web;
using NetWork;
using NetWorkPayC;
using Sandbox;
using Sandbox.Recording;

namespace Game.Tests.Checkout;

/// <summary>
/// A headless game with the money side pointed at the sandbox (both request managers, the waiting overlay) and the
/// web checkout screen as the game builds it. The charge events and the openers' close steps are recorded.
/// Web views are scripted unless the rig is asked for the real browser.
/// </summary>
sealed class CheckoutRig
{
    public const int UserId = 23456;
    static int lastOrder;

    public required GameRun Run { get; init; }
    public HeadlessHost Host => Run.Host;
    public LogCapture Logs => Run.Log;
    public required SandboxServer Sandbox { get; init; }
    public required FunctionDefine Settings { get; init; }
    public required WebViewCanvas Screen { get; init; }
    public List<Commodity> Paid { get; } = [];
    public List<Commodity> Failed { get; } = [];
    /// <summary>The channel keys whose opener a paid checkout closed, in order.</summary>
    public List<string> ClosedOpeners { get; } = [];

    public static CheckoutRig Start(SandboxFixture fixture, bool isPayCenter = true, bool chromium = false)
    {
        var sandbox = fixture.Fresh();
        var run = GameRun.Start(new GameRunOptions
        {
            Sandbox = sandbox,
            // The real browser loads pages in real time; the scripted views' runs step the sandbox's clock.
            Clock = chromium ? null : fixture.Clock,
            Settings = TestSettings.Sandbox(sandbox.BaseUrl, isPayCenter: isPayCenter),
            Prepare = host =>
            {
                host.Preferences.SetInt(FunctionDefine.UserIdKey, UserId);
                if (chromium) host.UseChromiumWebViews();
            },
            SceneContent = false,
            // Every confirmation a checkout sends is counted: no other asks about its order.
            OrderRecovery = false,
            FirstScene = 0,
        });

        var rig = new CheckoutRig { Run = run, Sandbox = sandbox, Settings = FunctionDefine.Instance, Screen = WebViewCanvas.Instance };
        rig.Settings.chargeSuccessCallBackParams1 += rig.Paid.Add;
        rig.Settings.chargeFailCallBackParams1 += rig.Failed.Add;
        foreach (var key in new[] { "paypal", "cash_app", "credit_card" })
            rig.Screen.closeOnPaid[key] = () => rig.ClosedOpeners.Add(key);
        return rig;
    }

    public static Commodity Pack(int id) => new() { id = id, amount = 4.99, posision = 500 };

    /// <summary>The scripted view the checkout made last.</summary>
    public ScriptedWebView View => Host.LastWebView;

    public int Outcomes => Paid.Count + Failed.Count;

    /// <summary>Steps frames (each waits for answers on their way) until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of wall time.</summary>
    public void Until(Func<bool> done, string what, double seconds = 20) => Host.Until(done, what, seconds, Logs);

    /// <summary>
    /// Once nothing is in flight, steps <paramref name="seconds"/> of frames more, so that a late or second answer
    /// (or a request a late poll would send) would show.
    /// </summary>
    public void Linger(double seconds = 0.6) =>
        Host.Linger(() => PayCenterHttpManager.InFlight == 0 && !ServerHttpManager.IsInFlight(WebViewCanvas.CommitApi), seconds, log: Logs);

    /// <summary>Waits until <paramref name="count"/> checkouts have ended (success or failure), then lingers.</summary>
    public void UntilOutcomes(int count, double seconds = 20)
    {
        Until(() => Outcomes >= count, $"{count} charge event(s)", seconds);
        Linger();
    }

    /// <summary>Opens a checkout and waits until its page has loaded in the scripted view.</summary>
    public ScriptedWebView Open(Commodity pack, WebViewParams p)
    {
        var before = Host.WebViews.Count;
        Screen.Show(pack, p);
        Until(() => Host.WebViews.Count > before && Host.LastWebView.Url == p.url && !Host.LastWebView.IsLoading, "the checkout page to load");
        return Host.LastWebView;
    }

    // ---- orders on the sandbox ----

    /// <summary>A PayPal order launched through the gateway, as its checkout's parameters.</summary>
    public WebViewParams GatewayCheckout(string? appOrderId = null, string depositeType = "paypal")
    {
        // The gateway hands a repeated client order id its earlier order back, so every checkout has its own.
        appOrderId ??= "20270101-120000-" + Interlocked.Increment(ref lastOrder).ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + "-" + UserId;
        var answers = new List<string>();
        var launch = new LaunchPaypalRequest(answers.Add);
        launch.AddParam("app_order_id", appOrderId);
        launch.AddParam("amount", 4.99);
        launch.AddParam("callback_url", "http://");
        launch.AddParam("currency", "USD");
        launch.Post();
        Until(() => answers.Count > 0, "the gateway's launch answer");
        var answer = PayCenterResponse.ToObject<LaunchPaypalResponse>(answers[0]);
        Assert.False(answer.IsFailed, answers[0]);
        Sandbox.Recorder.Clear();
        return new WebViewParams
        {
            deposite_type = depositeType,
            charge_id = 3,
            order_id = appOrderId,
            order_no = answer.data!.order_no,
            url = answer.data.url,
            currency = "USD",
            sub_string = answer.data.monitor!.sub_string,
            isPayCenter = true,
        };
    }

    /// <summary>A PayPal order made by the game server, as its checkout's parameters.</summary>
    public WebViewParams ServerCheckout(string depositeType = "paypal")
    {
        var answers = new List<Response>();
        new ChargeCreateRequest("", "paypal", 3, answers.Add).Post();
        Until(() => answers.Count > 0, "the game server's charge answer");
        var answer = Assert.IsType<ChargeCreateResponse>(answers[0]);
        Assert.Equal(0, answer.code);
        Sandbox.Recorder.Clear();
        return new WebViewParams
        {
            deposite_type = depositeType,
            charge_id = answer.data!.charge_id,
            order_id = answer.data.order_id,
            order_no = "",
            url = answer.data.url,
            sub_string = answer.data.monitor!.sub_string,
            isPayCenter = false,
        };
    }

    /// <summary>The player pays (or cancels) on the provider's page, which then moves to its end address.</summary>
    public void PayOnPage(WebViewParams p, bool pay = true)
    {
        var key = p.isPayCenter ? p.order_no! : p.order_id!;
        Sandbox.Orders.SetState(key, pay ? 3 : 9);
        View.Navigate(EndUrl(p, pay));
    }

    public string EndUrl(WebViewParams p, bool pay = true) =>
        Sandbox.BaseUrl + (pay ? SandboxPaths.ReturnSuccess : SandboxPaths.ReturnCancel) + Uri.EscapeDataString(p.isPayCenter ? p.order_no! : p.order_id!);

    public IReadOnlyList<RecordedRequest> Queries => Sandbox.Recorder.ForPath(SandboxPaths.QueryOrder);
    public IReadOnlyList<RecordedRequest> Commits => Sandbox.Recorder.ForPath(SandboxPaths.ChargeWebviewCommit);
    public IReadOnlyList<RecordedRequest> Confirmations => [.. Queries, .. Commits];

    /// <summary>The screen is closed: hidden, its view gone, nothing waiting on the screen.</summary>
    public void AssertClosed()
    {
        Assert.False(Screen.SceneObject.ActiveSelf);
        Assert.Null(Screen.webView);
        Assert.All(Host.WebViews, v => Assert.True(v.IsDisposed));
    }

    public int Notices => Logs.Texts.Count(t => t.Contains("ShowNotification = " + WebViewCanvas.FailedNotice, StringComparison.Ordinal));
}
