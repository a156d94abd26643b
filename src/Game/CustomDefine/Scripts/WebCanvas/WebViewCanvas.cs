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
