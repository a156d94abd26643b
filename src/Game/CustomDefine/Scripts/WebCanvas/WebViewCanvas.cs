using Engine;
using Engine.Web;
using NetWork;
using NetWorkPayC;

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
/// </summary>
public sealed partial class WebViewCanvas : InstanceComponentBase<WebViewCanvas>
{
    public const string FailedNotice = "<color=#00FFDFFF>Failed</color>";
    /// <summary>What the player sees when a checkout page cannot be shown at all (no browser, say).</summary>
    public const string FailedToast = "Failed";
    /// <summary>The waiting overlay's key while a confirmation is on its way.</summary>
    public const string WaitName = "LumweaveCanvas";
    public const string CommitApi = "charge/webview/commit";
    /// <summary>Game seconds between two looks at the confirmations still waiting to be sent or answered.</summary>
    const float WatchEvery = 0.1f;

    // Two U+FFFD each: part of this screen's log texts.
    const string Q = "\uFFFD\uFFFD";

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
    public readonly Dictionary<string, Action> closeOnPaid = OpenerClosers();

    bool isSetUp;
    // Grows with every Show: the number of the checkout on screen.
    int checkoutNumber;
    // Confirmations not yet answered, oldest first; some wait for their server's path to be free.
    readonly List<Commit> commits = [];

    /// <summary>One confirmation, with the checkout it belongs to.</summary>
    sealed class Commit
    {
        public required int Checkout;
        public required Commodity Commodity;
        public required bool ToGateway;
        /// <summary>The order as its server knows it: the gateway's order number or the game server's order id.</summary>
        public required string Key;
        public required int PayStatus;
        public required Action Send;
        public bool Sent, Answered;
        public int QuietLooks;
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
        OrderJournal.Launched(RouteOf(_params), KeyOf(_params), _commodity, _params.deposite_type);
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
    void FailToOpen(string why)
    {
        Log.Error("LumweaveCanvas Show: " + why + "; the checkout fails");
        buyStatus = 3;
        DropWebView(destroy: true);
        SceneObject.SetActive(false);
        HelperFuncs.ShowNotification(FailedNotice);
        // The notice is a log line; without a page the player would otherwise see nothing happen at all.
        Toast.Instance?.ShowToast(FailedToast);
        ChargeFailed(commodity!, -1, why);
    }

    /// <summary>Makes the checkout's web view from the template unless one is live, with its spinner and a white background.</summary>
    public void AutoCreateWebView()
    {
        // A view hidden by a confirmation cannot be shown again; the next checkout gets a fresh one.
        if (webView.IsAlive() && webView!.IsHidden) DropWebView(destroy: true);
        if (!webView.IsAlive())
        {
            webView = CopyTemplate();
            if (webView == null) return;
            // Once per view: a view that is used again must not report each page twice.
            var view = webView;
            view.PageStarted += url => PageStarted(view, url);
            view.PageFinished += (status, url) => PageFinished(view, status, url);
            view.ShouldClose += () => ShouldClose(view);
            view.PageErrorReceived += (code, message) => PageError(view, code, message);
        }
        Log.Info("AutoCreateWebView success");
        webView!.ShowSpinnerWhileLoading = true;
        webView.BackgroundColor = new Color(255, 255, 255, 255);
    }

    /// <summary>A copy of the template web view next to it, in the same place, active.</summary>
    WebViewComponent? CopyTemplate()
    {
        if (!webViewTemp.IsAlive())
        {
            Log.Error("LumweaveCanvas: there is no template web view \"Lumweave\"; the checkout cannot be shown");
            return null;
        }
        var template = webViewTemp!.SceneObject;
        var copy = SceneObject.CreateUI(template.Name + "(Clone)", template.Transform.Parent);
        copy.Layer = template.Layer;
        if (template.RectTransform is { } from && copy.RectTransform is { } to)
        {
            to.AnchorMin = from.AnchorMin;
            to.AnchorMax = from.AnchorMax;
            to.Pivot = from.Pivot;
            to.SizeDelta = from.SizeDelta;
            to.AnchoredPosition = from.AnchoredPosition;
        }
        copy.Transform.LocalScale = template.Transform.LocalScale;
        copy.Transform.LocalRotation = template.Transform.LocalRotation;
        var view = copy.AddComponent<WebViewComponent>();
        view.ShowSpinnerWhileLoading = webViewTemp.ShowSpinnerWhileLoading;
        view.BackgroundColor = webViewTemp.BackgroundColor;
        copy.SetActive(true);
        return view;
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
        Commit? commit = null;
        var request = new QueryOrderRequest(order_no ?? "", text => OnGatewayAnswer(commit!, text)) { waitName = WaitName };
        request.AddParam("pay_status", pay_status);
        commit = NewCommit(toGateway: true, order_no ?? "", pay_status, () =>
        {
            if (PayCenterHttpManager.Instance.IsAlive()) request.Get();
            else NoManager(commit!, "there is no gateway request manager");
        });
        Dispatch(commit);
        HideForAnswer();
    }

    /// <summary>The game-server route: one web-view commit for <paramref name="order_id"/>.</summary>
    public void ConfirmCommit_BS(string order_id, string end_url, string url_params)
    {
        if (buyStatus > 0 || webViewParams == null) return;
        buyStatus = 1;
        Commit? commit = null;
        var request = new ChargeWebviewCommitRequest(order_id ?? "", end_url, url_params, answer => OnServerAnswer(commit!, answer))
        {
            waitName = WaitName,
        };
        commit = NewCommit(toGateway: false, order_id ?? "", 0, () =>
        {
            if (ServerHttpManager.Instance.IsAlive()) request.Post();
            else NoManager(commit!, "there is no game-server request manager");
        });
        Dispatch(commit);
        HideForAnswer();
    }

    Commit NewCommit(bool toGateway, string key, int payStatus, Action send) => new()
    {
        Checkout = checkoutNumber, Commodity = commodity!, ToGateway = toGateway, Key = key, PayStatus = payStatus, Send = send,
    };

    /// <summary>The page is taken off the screen while the answer is on its way; the answer closes the view.</summary>
    void HideForAnswer()
    {
        if (webView.IsAlive()) webView!.Hide();
        SceneObject.SetActive(false);
    }

    /// <summary>Sends the confirmation now, or once its server's path is free, and watches it until it is answered.</summary>
    void Dispatch(Commit commit)
    {
        commits.Add(commit);
        if (!Busy(commit)) Send(commit);
        else Log.Info($"LumweaveCanvas: the confirmation of order {commit.Key} waits for the one before it to be answered");
        if (!IsInvoking(nameof(WatchCommits))) InvokeRepeating(nameof(WatchCommits), WatchEvery, WatchEvery);
    }

    static void Send(Commit commit)
    {
        commit.Sent = true;
        commit.Send();
    }

    /// <summary>
    /// The game server's manager takes one commit at a time and drops another sent meanwhile; the gateway's drops a
    /// second query for an order already being asked about. Either would leave a checkout without an answer.
    /// </summary>
    bool Busy(Commit commit)
    {
        if (!commit.ToGateway && ServerHttpManager.IsInFlight(CommitApi)) return true;
        foreach (var other in commits)
        {
            if (other == commit || !other.Sent || other.Answered || other.ToGateway != commit.ToGateway) continue;
            if (!commit.ToGateway || other.Key == commit.Key) return true;
        }
        return false;
    }

    /// <summary>
    /// Sends what was waiting, and fails a game-server commit that its manager has finished with but never answered
    /// (it ends some server codes without calling back); every checkout must end in success or failure.
    /// </summary>
    void WatchCommits()
    {
        foreach (var c in commits.ToArray())
        {
            if (c.Answered) continue;
            if (!c.Sent)
            {
                if (!Busy(c)) Send(c);
                continue;
            }
            if (c.ToGateway) continue;
            // Two looks in a row, so that an answer the manager has posted for the next frame still arrives first.
            if (ServerHttpManager.IsInFlight(CommitApi)) c.QuietLooks = 0;
            else if (++c.QuietLooks >= 2)
            {
                Log.Warning($"LumweaveCanvas: the game server's commit of order {c.Key} ended without an answer; the checkout fails");
                OnServerAnswer(c, new Response { code = -1, error = "the commit ended without an answer" });
            }
        }
        commits.RemoveAll(c => c.Answered);
        if (commits.Count == 0) CancelInvoke(nameof(WatchCommits));
    }

    /// <summary>A confirmation that cannot be sent at all fails on the next frame, as an answer would come.</summary>
    void NoManager(Commit commit, string why)
    {
        Log.Error("LumweaveCanvas: " + why + "; the confirmation of order " + commit.Key + " is not sent and the checkout fails");
        EngineRuntime.Current.Post(() =>
        {
            if (commit.ToGateway) OnGatewayAnswer(commit, PayCenterHttpManager.ErrorEnvelope(why));
            else OnServerAnswer(commit, new Response { code = HttpRespCode.Initial, error = why });
        });
    }

    /// <summary>True for the first answer of a confirmation; a second one is only logged.</summary>
    static bool Accept(Commit commit)
    {
        if (commit.Answered)
        {
            Log.Warning($"LumweaveCanvas: another answer for the confirmation of order {commit.Key} is ignored");
            return false;
        }
        commit.Answered = true;
        return true;
    }

    bool IsCurrent(Commit commit) => commit.Checkout == checkoutNumber;

    // ---- the gateway's answer ----

    void OnGatewayAnswer(Commit commit, string text)
    {
        if (!Accept(commit)) return;
        var response = PayCenterResponse.ToObject<QueryOrderResponse>(text);
        if (!IsCurrent(commit))
        {
            ApplyLate(commit, response.IsPaidFor(commit.Key), response.error?.error_code ?? -1, response.error?.error_msg, response.IsFailed ? null : response.data?.status);
            return;
        }
        buyStatus = 2;
        if (response.Status == 1)
        {
            ConfirmResult_PayC(commit.Key, commit.PayStatus, response);
            return;
        }
        HelperFuncs.ShowNotification(FailedNotice);
        OnClose(true);
        ChargeFailed(commodity!, response.error?.error_code ?? -1, response.error?.error_msg);
        OrderJournal.StillOpen(OrderRoute.Gateway, commit.Key);
    }

    /// <summary>The gateway's order state decides: paid (3, for this very order) credits and closes the screen that opened the checkout.</summary>
    public void ConfirmResult_PayC(string order_id, int pay_status, QueryOrderResponse response)
    {
        var p = webViewParams;
        if (p != null) p.channel = "";
        buyStatus = 3;
        if (response != null && response.IsPaidFor(p?.order_no))
        {
            ChargeSucc(commodity!, p!.order_no ?? "", OrderRoute.Gateway);
            ClosePaidOpener(p.deposite_type);
        }
        else
        {
            if (response?.data is { status: (int)QueryOrderState.PaySuccess })
                Log.Warning("LumweaveCanvas: the gateway's paid answer is about another order; the checkout is not paid");
            HelperFuncs.ShowNotification(FailedNotice);
            ChargeFailed(commodity!, 0, null);
            OrderJournal.Answered(OrderRoute.Gateway, p?.order_no, response?.data?.status);
        }
        OnClose(true);
    }

    void ClosePaidOpener(string? depositeType)
    {
        if (depositeType == null || !closeOnPaid.TryGetValue(depositeType, out var close)) return;
        try { close(); }
        catch (Exception ex) { Log.Exception(ex, "LumweaveCanvas closing the screen of a paid " + depositeType + " checkout"); }
    }

    // ---- the game server's answer ----

    void OnServerAnswer(Commit commit, Response answer)
    {
        if (!Accept(commit)) return;
        var data = (answer as ChargeWebviewCommitResponse)?.data;
        if (!IsCurrent(commit))
        {
            ApplyLate(commit, answer.code == HttpRespCode.Succ && IsPaid(data, commit.Key), answer.code, answer.error, answer.code == HttpRespCode.Succ ? data?.status : null);
            return;
        }
        buyStatus = 2;
        if (answer.code != HttpRespCode.Succ)
        {
            HelperFuncs.ShowNotification(FailedNotice);
            OnClose(true);
            ChargeFailed(commodity!, answer.code, answer.error);
            OrderJournal.StillOpen(OrderRoute.GameServer, commit.Key);
            return;
        }
        if (data == null)
        {
            Log.Error("LumweaveCanvas: the game server's commit answer carries no order result; the checkout fails");
            HelperFuncs.ShowNotification(FailedNotice);
            OnClose(true);
            ChargeFailed(commodity!, answer.code, "no order result");
            OrderJournal.StillOpen(OrderRoute.GameServer, commit.Key);
            return;
        }
        ConfirmResult_BS(commit.Key, data);
    }

    /// <summary>The game server's order state decides: paid (3) credits; the deposit panel stays open either way.</summary>
    public void ConfirmResult_BS(string order_id, ChargeWebviewCommitResponse.Data response)
    {
        buyStatus = 3;
        if (IsPaid(response, order_id)) ChargeSucc(commodity!, order_id, OrderRoute.GameServer);
        else
        {
            if (response is { status: (int)QueryOrderState.PaySuccess })
                Log.Warning("LumweaveCanvas: the game server's paid answer is about another order; the checkout is not paid");
            HelperFuncs.ShowNotification(FailedNotice);
            ChargeFailed(commodity!, 0, null);
            OrderJournal.Answered(OrderRoute.GameServer, order_id, response?.status);
        }
        OnClose(true);
    }

    /// <summary>
    /// Paid (state 3), and not about another order: a paid answer naming a different order must not credit this one.
    /// An answer that names no order at all is taken at its word, as the commit's answer need not echo the order id.
    /// </summary>
    internal static bool IsPaid(ChargeWebviewCommitResponse.Data? data, string orderId) =>
        data is { status: (int)QueryOrderState.PaySuccess }
        && !string.IsNullOrEmpty(orderId)
        && (string.IsNullOrEmpty(data.order_id) || string.Equals(data.order_id, orderId, StringComparison.Ordinal));

    /// <summary>
    /// An answer for a checkout that a newer one has replaced on screen: its own order is credited or failed with its
    /// own pack, and the screen, the newer checkout and whatever is open under it are left alone.
    /// </summary>
    void ApplyLate(Commit commit, bool paid, int errorCode, string? errorMsg, int? orderState)
    {
        Log.Warning($"LumweaveCanvas: the answer for order {commit.Key} came after a newer checkout opened; it is applied to its own order only");
        var route = commit.ToGateway ? OrderRoute.Gateway : OrderRoute.GameServer;
        if (paid) ChargeSucc(commit.Commodity, commit.Key, route);
        else
        {
            HelperFuncs.ShowNotification(FailedNotice);
            ChargeFailed(commit.Commodity, errorCode, errorMsg);
            OrderJournal.Answered(route, commit.Key, orderState);
        }
    }

    /// <summary>Reports a paid order; <paramref name="orderKey"/> names it on the server that confirmed it.</summary>
    static void ChargeSucc(Commodity pack, string orderKey, OrderRoute route)
    {
        if (FunctionDefine.Instance.OrNull() is { } settings) settings.OnChargeSucc(pack, orderKey, route);
        else Log.Error($"LumweaveCanvas: order {orderKey} (pack {pack.id}) is paid but there is no FunctionDefine to report it to");
    }

    static void ChargeFailed(Commodity pack, int errorCode, string? errorMsg)
    {
        if (FunctionDefine.Instance.OrNull() is { } settings) settings.OnChargeFailed(pack, errorCode, errorMsg, false);
        else Log.Error($"LumweaveCanvas: the charge of pack {pack.id} failed but there is no FunctionDefine to report it to");
    }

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

    // ---- the page's events ----

    void PageStarted(WebViewComponent view, string url)
    {
        if (desc != null) desc.Text = "LumweaveCanvas PageStarted: " + url;
        Log.Info("LumweaveCanvas" + Q + "PageStarted" + Q + ": " + url);
    }

    /// <summary>Injects the open checkout's script for the page that has loaded, then has the page run its <c>all</c>.</summary>
    void PageFinished(WebViewComponent view, int statusCode, string url)
    {
        if (desc != null) desc.Text = "LumweaveCanvas PageFinished: " + url;
        Log.Info("LumweaveCanvas" + Q + "PageFinished" + Q + ": " + url);
        if (buyStatus != 0 || webViewParams == null || view != webView) return;
        var entry = webViewParams.MatchJavaScript(url);
        var js = entry?.script;
        if (string.IsNullOrEmpty(js)) return;

        // The provider's scripts are never logged: only the page they are for and their length.
        var about = ScriptLogText(entry!.sub_string, js);
        Log.Info("LumweaveCanvas  start " + Q + "AddJavaScript" + Q + ": " + about);
        view.AddJavaScript(js, added =>
        {
            if (!added.Succeeded)
            {
                Log.Error("LumweaveCanvas " + Q + "AddJavaScript" + Q + " Fail: identifier=" + added.Identifier + " data=" + added.Data);
                return;
            }
            Log.Info("LumweaveCanvas " + Q + "AddJavaScript" + Q + " Succ: identifier=" + added.Identifier);
            Log.Info("LumweaveCanvas start " + Q + "EvaluateJavaScript" + Q + ": " + about);
            if (!view.IsAlive()) return;
            view.EvaluateJavaScript("setTimeout(all,1000);", later =>
            {
                if (later.Succeeded)
                {
                    Log.Info("LumweaveCanvas " + Q + "EvaluateJavaScript" + Q + " Succ: identifier=" + later.Identifier);
                    return;
                }
                Log.Error("LumweaveCanvas " + Q + "EvaluateJavaScript" + Q + " Fail: identifier=" + later.Identifier + " data=" + later.Data);
                if (!view.IsAlive()) return;
                view.EvaluateJavaScript("all();", now =>
                {
                    if (now.Succeeded) Log.Info("LumweaveCanvas " + Q + "EvaluateJavaScript all" + Q + "Succ: identifier=" + now.Identifier);
                    else Log.Error("LumweaveCanvas " + Q + "EvaluateJavaScript all" + Q + " Fail: identifier=" + now.Identifier + " data=" + now.Data);
                });
            });
        });
    }

    static string ScriptLogText(string? subString, string script) =>
        "page script for \"" + subString + "\", " + script.Length + " characters";

    /// <summary>
    /// Page errors leave the checkout open (the player may go back or close it), except a browser that stopped or a
    /// page that crashed: nothing more can happen on that page, so the checkout is confirmed at once as a close is.
    /// </summary>
    void PageError(WebViewComponent view, int code, string message)
    {
        if (code != WebViewErrors.Gone || view != webView) return;
        Log.Warning("LumweaveCanvas: " + message + " The checkout is confirmed as closed.");
        OnClose(true);
    }

    /// <summary>The page asked to close: the checkout ends as a close does, and the view may go.</summary>
    bool ShouldClose(WebViewComponent view)
    {
        if (view == webView) OnClose(false);
        return true;
    }
}
