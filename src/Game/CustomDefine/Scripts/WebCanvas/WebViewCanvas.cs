using Engine;
using Engine.Web;
using NetWork;
using NetWorkPayC;

namespace Game.CustomDefine.Scripts.WebCanvas;

/// <summary>
/// The web checkout: the payment provider's page of one order in an in-app web view. While the page is open its
/// address is tested once a second against the order's end sub-strings, and the scripts the server sent for a page
/// are injected when that page has loaded. The checkout is confirmed exactly once, when its address shows an end
/// sub-string (pay status 1) or when the player or the page closes it first (pay status 0): one order query to the
/// payment gateway or one web-view commit to the game server, whichever launched the order. A paid order raises the
/// charge-success event of <see cref="FunctionDefine"/>, anything else the charge-failed event.
///
/// Every build shows the page inside the game (the desktop build too); the editor panel is kept for developers but
/// no build opens it by itself. The screen is the scene singleton <see cref="InstanceComponentBase{T}.Instance"/>; it
/// sets itself up when it starts, and hides itself then.
///
/// Each checkout is numbered, and each confirmation remembers the checkout it was sent for: an answer is applied
/// to that checkout alone, so a late answer never credits, fails or closes a checkout opened after it.
///
/// Its collaborators: <see cref="CheckoutConfirmations"/> sends and watches the confirmations,
/// <see cref="CheckoutAnswers"/> applies the servers' answers, <see cref="CheckoutPage"/> follows the page's events and
/// <see cref="CheckoutScripts"/> injects its scripts, and <see cref="PaidOpeners"/> closes the screen that opened a paid checkout.
/// </summary>
public sealed class WebViewCanvas : InstanceComponentBase<WebViewCanvas>
{
    public const string FailedNotice = "<color=#00FFDFFF>Failed</color>";
    /// <summary>What the player sees when a checkout page cannot be shown at all (no browser, say).</summary>
    public const string FailedToast = "Failed";
    /// <summary>The waiting overlay's key while a confirmation is on its way.</summary>
    public const string WaitName = "LumweaveCanvas";
    public const string CommitApi = "charge/webview/commit";
    /// <summary>Game seconds between two looks at the confirmations still waiting to be sent or answered.</summary>
    const float WatchEvery = 0.1f;

    public SceneObject? gob_MobilePlatform;
    public WebViewComponent? webViewTemp;
    public WebViewComponent? webView;
    public TextInput? inputField;
    public Label? desc;
    public SceneObject? gob_Editor;
    public TextInput? if_order_id, if_end_url, if_url_params, if_js;
    public IntervalTime? intervalTime;
    /// <summary>0 open, 1 committed, 2 answer received, 3 result handled.</summary>
    public int buyStatus;
    public Commodity? commodity;
    public WebViewParams? webViewParams;

    /// <summary>
    /// What a paid gateway checkout closes besides itself, by channel key: the deposit panel for "paypal" and
    /// "cash_app", the card form (without its return to the deposit panel) for "credit_card".
    /// </summary>
    public readonly Dictionary<string, Action> closeOnPaid = PaidOpeners.Closers();

    bool isSetUp;
    // Grows with every Show: the number of the checkout on screen.
    int checkoutNumber;
    readonly CheckoutAnswers answers;
    readonly CheckoutConfirmations confirmations;
    readonly CheckoutPage page;

    public WebViewCanvas()
    {
        page = new CheckoutPage(this);
        answers = new CheckoutAnswers(this);
        confirmations = new CheckoutConfirmations(answers.OnServer, answers.OnGateway);
    }

    // ---- set-up ----

    protected override void Start() => SetUp();

    void SetUp()
    {
        if (isSetUp) return;
        isSetUp = true;

        gob_MobilePlatform = Transform.Find("MobilePlatform")?.SceneObject;
        var mobile = gob_MobilePlatform?.Transform;
        if (mobile == null) Log.Error("LumweaveCanvas: there is no \"MobilePlatform\" below the screen; checkouts cannot be shown");
        webViewTemp = mobile?.Find("Lumweave")?.GetComponent<WebViewComponent>();
        inputField = mobile?.Find("Toolbar/InputField")?.GetComponent<TextInput>();
        desc = mobile?.Find("Toolbar/DescScrollView/Viewport/Content")?.GetComponent<Label>();
        OnPress(mobile, "Toolbar/Go", OnGo);
        OnPress(mobile, "Toolbar/Back", OnBack);
        OnPress(mobile, "Toolbar/Close", () => OnClose(true));

        gob_Editor = Transform.Find("Editor")?.SceneObject;
        var editor = gob_Editor?.Transform;
        if_order_id = editor?.Find("order_id")?.GetComponent<TextInput>();
        if_end_url = editor?.Find("end_url")?.GetComponent<TextInput>();
        if_url_params = editor?.Find("url_params")?.GetComponent<TextInput>();
        if_js = editor?.Find("js")?.GetComponent<TextInput>();
        OnPress(editor, "Commit", OnCommit);
        OnPress(editor, "Close", () => OnClose(true));
        OnPress(editor, "js/Copy", OnCopy);

        SceneObject.SetActive(false);
        intervalTime = new IntervalTime(1.0f);
        // Players never see the developer toolbar: every build runs as a device does.
        SetDevp();
    }

    static void OnPress(Transform? below, string path, Action handler)
    {
        if (below?.Find(path)?.GetComponent<Button>() is { } button) button.OnClick.AddListener(handler);
        else if (below != null) Log.Warning($"LumweaveCanvas: no button \"{path}\" below \"{below.SceneObject.Name}\"");
    }

    /// <summary>Shows the developer toolbar (address field, Go, Back, page log) when hidden, hides it when shown; Close stays.</summary>
    public void SetDevp()
    {
        if (inputField == null || gob_MobilePlatform == null) return;
        var show = !inputField.SceneObject.ActiveSelf;
        inputField.SceneObject.SetActive(show);
        foreach (var path in new[] { "Toolbar/Go", "Toolbar/Back", "Toolbar/DescScrollView" })
            gob_MobilePlatform.Transform.Find(path)?.SceneObject.SetActive(show);
    }

    // ---- opening ----

    /// <summary>Opens the checkout of one order. A checkout still open is confirmed as closed first.</summary>
    public void Show(Commodity _commodity, WebViewParams _params)
    {
        if (_commodity == null || _params == null)
        {
            Log.Error("LumweaveCanvas Show: a checkout needs its pack and its parameters; nothing is shown");
            return;
        }
        SetUp();
        if (webViewParams != null && buyStatus == 0)
        {
            Log.Warning("LumweaveCanvas Show: the checkout on screen is still open; it is confirmed as closed before the next one opens");
            ConfirmCommit(webViewParams.order_no ?? "", 0, CurrentUrl(), "");
        }

        checkoutNumber++;
        buyStatus = 0;
        commodity = _commodity;
        webViewParams = _params;
        _params.DeBase64JS();

        SceneObject.SetActive(true);
        if (if_url_params != null) if_url_params.Text = "";

        Log.Info("LumweaveCanvas Show");
        gob_Editor?.SetActive(false);
        gob_MobilePlatform?.SetActive(true);
        if (!WebViewPolicy.IsLoadable(_params.url))
        {
            // The address is not written out: it may carry the order's token.
            FailToOpen("the checkout page address is not an absolute https address (plain http only on this machine)");
            return;
        }
        // Written down before the player can pay: a kill, a lost answer or a later payment still finds the order.
        // A disk that refuses it means no page: what cannot be written down could be paid and lost.
        if (!OrderJournal.Launched(RouteOf(_params), KeyOf(_params), _commodity, _params.deposite_type))
        {
            FailToOpen("the order could not be written down (the game cannot save)", PaidOrders.CannotSaveToast);
            return;
        }
        AutoCreateWebView();
        if (webView == null || !webView.Load(_params.url!))
        {
            FailToOpen("the web view could not load the checkout page");
            OrderJournal.StillOpen(RouteOf(_params), KeyOf(_params));
        }
    }

    static OrderRoute RouteOf(WebViewParams p) => p.isPayCenter ? OrderRoute.Gateway : OrderRoute.GameServer;

    /// <summary>The order as the server that launched it names it.</summary>
    static string? KeyOf(WebViewParams p) => p.isPayCenter ? p.order_no : p.order_id;

    /// <summary>A checkout whose page cannot be shown fails at once; nothing is sent for it.</summary>
    void FailToOpen(string why, string toast = FailedToast)
    {
        Log.Error("LumweaveCanvas Show: " + why + "; the checkout fails");
        buyStatus = 3;
        DropWebView(destroy: true);
        SceneObject.SetActive(false);
        HelperFuncs.ShowNotification(FailedNotice);
        // The notice is a log line; without a page the player would otherwise see nothing happen at all.
        Toast.Instance?.ShowToast(toast);
        CheckoutAnswers.ChargeFailed(commodity!, -1, why);
    }

    /// <summary>Makes the checkout's web view from the template unless one is live, with its spinner and a white background.</summary>
    public void AutoCreateWebView()
    {
        // A view hidden by a confirmation cannot be shown again; the next checkout gets a fresh one.
        if (webView.IsAlive() && webView!.IsHidden) DropWebView(destroy: true);
        if (!webView.IsAlive())
        {
            webView = CheckoutView.CopyOf(webViewTemp);
            if (webView == null) return;
            // Once per view: a view that is used again must not report each page twice.
            page.Watch(webView);
        }
        Log.Info("AutoCreateWebView success");
        webView!.ShowSpinnerWhileLoading = true;
        webView.BackgroundColor = new Color(255, 255, 255, 255);
    }

    // ---- the address poll ----

    protected override void Update()
    {
        if (intervalTime == null || !intervalTime.IsNextTime) return;
        if (webView.IsAlive()) CheckChargeEnd(webView!.Url);
    }

    /// <summary>Confirms the open checkout as paid-for once the address shows one of its end sub-strings.</summary>
    public void CheckChargeEnd(string url)
    {
        if (buyStatus > 0 || webViewParams == null) return;
        if (webViewParams.CheckChargeEnd(url)) ConfirmCommit(webViewParams.order_no ?? "", 1, url, "");
    }

    /// <summary>Whether <paramref name="_target"/> contains one of <paramref name="sub_string"/>.</summary>
    public static bool CheckChargeEnd(string[]? sub_string, string? _target) => WebViewParams.CheckChargeEnd(sub_string, _target);

    // ---- confirming ----

    /// <summary>
    /// The one confirmation of the open checkout, sent to the server that launched its order (recorded in
    /// <see cref="WebViewParams.isPayCenter"/>), whatever the settings switch says by now.
    /// </summary>
    public void ConfirmCommit(string order_no, int pay_status, string end_url, string url_params)
    {
        var p = webViewParams;
        if (p == null) return;
        if (buyStatus == 0 && FunctionDefine.Instance.OrNull() is { } settings && settings.isPayCenter != p.isPayCenter)
            Log.Info("LumweaveCanvas: the order is confirmed with the " + (p.isPayCenter ? "payment gateway" : "game server") +
                " that launched it, not with the server the switch names now");
        if (p.isPayCenter) ConfirmCommit_PayC(order_no, pay_status);
        else ConfirmCommit_BS(p.order_id ?? "", end_url, url_params);
    }

    /// <summary>The gateway route: one order query for <paramref name="order_no"/> carrying "pay_status".</summary>
    public void ConfirmCommit_PayC(string order_no, int pay_status)
    {
        if (buyStatus > 0 || webViewParams == null) return;
        buyStatus = 1;
        CheckoutCommit? commit = null;
        var request = new QueryOrderRequest(order_no ?? "", text => answers.OnGateway(commit!, text)) { waitName = WaitName };
        request.AddParam("pay_status", pay_status);
        commit = NewCommit(toGateway: true, order_no ?? "", pay_status, () =>
        {
            if (PayCenterHttpManager.Instance.IsAlive()) request.Get();
            else confirmations.NoManager(commit!, "there is no gateway request manager");
        });
        Dispatch(commit);
    }

    /// <summary>The game-server route: one web-view commit for <paramref name="order_id"/>.</summary>
    public void ConfirmCommit_BS(string order_id, string end_url, string url_params)
    {
        if (buyStatus > 0 || webViewParams == null) return;
        buyStatus = 1;
        CheckoutCommit? commit = null;
        var request = new ChargeWebviewCommitRequest(order_id ?? "", end_url, url_params, answer => answers.OnServer(commit!, answer))
        {
            waitName = WaitName,
        };
        commit = NewCommit(toGateway: false, order_id ?? "", 0, () =>
        {
            if (ServerHttpManager.Instance.IsAlive()) request.Post();
            else confirmations.NoManager(commit!, "there is no game-server request manager");
        });
        Dispatch(commit);
    }

    CheckoutCommit NewCommit(bool toGateway, string key, int payStatus, Action send) => new()
    {
        Checkout = checkoutNumber, Commodity = commodity!, ToGateway = toGateway, Key = key, PayStatus = payStatus, Send = send,
    };

    /// <summary>Sends the confirmation (now or once its server's path is free) and watches it; the page is taken off the screen while the answer is on its way.</summary>
    void Dispatch(CheckoutCommit commit)
    {
        confirmations.Dispatch(commit);
        if (!IsInvoking(nameof(WatchCommits))) InvokeRepeating(nameof(WatchCommits), WatchEvery, WatchEvery);
        if (webView.IsAlive()) webView!.Hide();
        SceneObject.SetActive(false);
    }

    void WatchCommits()
    {
        confirmations.Watch();
        if (!confirmations.Any) CancelInvoke(nameof(WatchCommits));
    }

    internal bool IsCurrent(CheckoutCommit commit) => commit.Checkout == checkoutNumber;

    /// <summary>The gateway's order state decides: paid (3, for this very order) credits and closes the screen that opened the checkout.</summary>
    public void ConfirmResult_PayC(string order_id, int pay_status, QueryOrderResponse response) => answers.GatewayResult(response);

    /// <summary>The game server's order state decides: paid (3) credits; the deposit panel stays open either way.</summary>
    public void ConfirmResult_BS(string order_id, ChargeWebviewCommitResponse.Data response) => answers.ServerResult(order_id, response);

    /// <summary>Paid (state 3), and not about another order; an answer that names no order at all is taken at its word.</summary>
    internal static bool IsPaid(ChargeWebviewCommitResponse.Data? data, string orderId) => CheckoutAnswers.IsPaid(data, orderId);

    // ---- closing and the buttons ----

    /// <summary>
    /// Ends the checkout: confirms it as closed unless it is confirmed already, stops the page and forgets the view
    /// (destroying it when <paramref name="_dis"/> is set; a view closing itself goes on its own), and hides the screen.
    /// </summary>
    public void OnClose(bool _dis)
    {
        ConfirmCommit(webViewParams?.order_no ?? "", 0, CurrentUrl(), "");
        DropWebView(_dis);
        SceneObject.SetActive(false);
    }

    void DropWebView(bool destroy)
    {
        var view = webView;
        webView = null;
        if (!view.IsAlive()) return;
        // A view that never loaded has no browser yet; these calls must not start one.
        if (view!.View != null)
        {
            view.Stop();
            view.CleanCache();
        }
        if (!destroy) return;
        view.SceneObject.SetActive(false);
        Scene.Destroy(view.SceneObject);
    }

    string CurrentUrl() => webView.IsAlive() ? webView!.Url : "";

    /// <summary>Editor panel: confirms the checkout as paid-for with the panel's end address and parameters, then closes.</summary>
    public void OnCommit()
    {
        ConfirmCommit(webViewParams?.order_no ?? "", 1, if_end_url?.Text ?? "", if_url_params?.Text ?? "");
        OnClose(true);
    }

    /// <summary>Toolbar: loads the address typed into the address field.</summary>
    public void OnGo()
    {
        if (webView.IsAlive() && inputField != null) webView!.Load(inputField.Text);
    }

    /// <summary>Toolbar: back one page.</summary>
    public void OnBack()
    {
        if (webView.IsAlive()) webView!.GoBack();
    }

    /// <summary>Editor panel: the open checkout's first script onto the clipboard.</summary>
    void OnCopy()
    {
        if (buyStatus != 0 || webViewParams?.javascripts is not { Length: > 0 } scripts || scripts[0] == null) return;
        Device.Clipboard.Text = scripts[0].script ?? "";
    }
}
