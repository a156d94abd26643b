using Engine;
using NetWork;
using NetWorkPayC;

namespace Game.CustomDefine.Scripts.CardForm;

/// <summary>
/// The card form: six validated fields (number, expiry, CVC, first and last name, e-mail), a confirm button
/// that is interactable only in a frame in which all six pass, and the card charge through the payment gateway,
/// whatever the channel switch says. The launch answer names the next step: the in-app web checkout, an order
/// query at once, the system browser with an order query when the app comes back, or a failure. The deposit
/// panel opens it with <see cref="Show"/>; its close button goes back to the deposit panel.
///
/// Card data lives only in the six fields while the form is open: it is never logged or stored, the fields are
/// emptied whenever the form opens or closes, and the launch request drops its card fields once answered.
///
/// Every answer is handled for the attempt it belongs to: the pack that was being bought when the attempt was
/// launched is the one reported to the charge events, and an answer from before the form was opened again
/// never closes the newer form. The charge itself is <see cref="CardCharge"/>'s.
/// </summary>
public sealed class CreditCardUI : InstanceComponentBase<CreditCardUI>
{
    public const string WaitName = "CreditCardUI";
    public const string ReturnToDeposit = "DepositInfoUI";
    public const string ChannelKey = "credit_card";
    public const string Currency = "USD";
    public const string Country = "US";
    public const string FailedNotice = "<color=#00FFDFFF>Failed</color>";

    public NoticeInputField if_cardnumber = null!;
    public NoticeInputField if_carddate = null!;
    public NoticeInputField if_cardcvc = null!;
    public NoticeInputField if_firstname = null!;
    public NoticeInputField if_lastname = null!;
    public NoticeInputField if_email = null!;
    public ScrollView? scrollRect;
    /// <summary>Height of the scroll view's content at set-up.</summary>
    public float srcContentHeight;
    public Button btn_confirm = null!;
    public Button closeBtn = null!;
    /// <summary>Catches a press anywhere while the CVC bubble is up, and hides it.</summary>
    public SceneObject? gob_ClickCVC;
    /// <summary>The CVC help bubble.</summary>
    public RectTransform? tf_floatCVC;
    /// <summary>A card checkout of the current run went to the system browser; its order is queried when the app comes back.</summary>
    public static bool IsBrowserMode
    {
        get => EngineRuntime.CurrentOrNull?.Service<OrderBook>().CardBrowserMode ?? false;
        set => OrderBook.Current.CardBrowserMode = value;
    }
    /// <summary>How many of the six fields passed in the current frame.</summary>
    public int checkCount;
    public ChargeCreateCreditResponse? chargeCreateResponse;
    /// <summary>Where closing returns to: "DepositInfoUI" after <see cref="Show"/>; empty for nowhere.</summary>
    public string backShowUI = "";
    sealed class RunValues
    {
        public Commodity? Commodity;
    }

    /// <summary>The pack being bought in the current run.</summary>
    public static Commodity? commodity
    {
        get => EngineRuntime.CurrentOrNull?.Service<RunValues>().Commodity;
        set => EngineRuntime.Current.Service<RunValues>().Commodity = value;
    }
    /// <summary>The last launch answer.</summary>
    public LaunchCreditCardResponse? launchCreditCardPayResponse;

    public RectTransform? content => scrollRect.OrNull()?.Content;

    /// <summary>A field changed after this frame's checks ran: its text has no verdict yet.</summary>
    bool changedSinceCheck = true;

    /// <summary>One opening of the form: answers of an older one credit their own pack but leave the form alone.</summary>
    internal static int opening
    {
        get => OrderBook.Current.CardFormOpenings;
        set => OrderBook.Current.CardFormOpenings = value;
    }

    /// <summary>The orders sent to the system browser and not yet queried, with the attempt each belongs to.</summary>
    static List<(string? OrderNo, Attempt Attempt)> browserOrders => OrderBook.Current.CardBrowserOrders;

    /// <summary>What one confirm launched with: the pack, the opening of the form, and the order id made for it.</summary>
    internal sealed record Attempt(Commodity? Commodity, int Opening, DepositChargeData? Record);

    NoticeInputField[] Fields => [if_cardnumber, if_carddate, if_cardcvc, if_firstname, if_lastname, if_email];

    readonly CardCharge charge;

    public CreditCardUI() => charge = new CardCharge(this);

    // ---- set-up ----

    protected override void _Awake()
    {
        scrollRect = Transform.Find("No_Main/ScrollView")?.GetComponent<ScrollView>();
        if (scrollRect == null) throw new InvalidOperationException("CreditCardUI: no scroll view at \"No_Main/ScrollView\".");
        var rows = scrollRect.Content ?? throw new InvalidOperationException("CreditCardUI: the scroll view has no content.");
        srcContentHeight = rows.Rect.Height;

        if_cardnumber = MakeField(rows, "InputField_Number", "Card Number", NIFType.CardNumber);
        if_carddate = MakeField(rows, "InputField_Date", "Vaild Thru", NIFType.CreditDate);
        if_cardcvc = MakeField(rows, "InputField_CVC", "CVC", NIFType.CVC);
        if_firstname = MakeField(rows, "InputField_First", "First Name", NIFType.EnName);
        if_lastname = MakeField(rows, "InputField_Last", "Last Name", NIFType.EnName);
        if_email = MakeField(rows, "InputField_Email", "Email", NIFType.Email);

        btn_confirm = ButtonAt(Transform, "No_Main/OnConfirm");
        btn_confirm.OnClick.AddListener(OnConfirm);

        ButtonAt(if_cardcvc.transform, "Title/HelpBtn").OnClick.AddListener(ShowCVCBubble);

        gob_ClickCVC = Transform.Find("ClickCVC")?.SceneObject;
        gob_ClickCVC?.GetComponent<Button>()?.OnClick.AddListener(HideCVCBubble);
        if (gob_ClickCVC?.GetComponent<Button>() == null) Log.Warning("CreditCardUI: no button on \"ClickCVC\"; the CVC bubble hides by itself only");

        tf_floatCVC = if_cardcvc.transform.Find("FloatCVC") as RectTransform;
        if (tf_floatCVC == null) Log.Warning("CreditCardUI: the CVC row has no \"FloatCVC\" bubble");

        gob_ClickCVC?.SetActive(false);
        tf_floatCVC?.SceneObject.SetActive(false);

        closeBtn = ButtonAt(Transform, "No_Main/_OnClose_");
        closeBtn.OnClick.AddListener(ClosePanel);

        // The browser step waits for the app to come back to the foreground, whether the form is open or not.
        Application.PauseChanged += charge.OnApplicationPause;

        SceneObject.SetActive(false);
    }

    NoticeInputField MakeField(Transform rows, string child, string title, NIFType mode)
    {
        var row = rows.Find(child) ?? throw new InvalidOperationException($"CreditCardUI: no row \"{child}\" in the scroll view's content.");
        var field = new NoticeInputField(row, title, mode) { InputClearNotice = false };
        field.inputField.OnValueChanged.AddListener(_ => changedSinceCheck = true);
        return field;
    }

    static Button ButtonAt(Transform from, string path) =>
        from.Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException($"CreditCardUI: no button at \"{path}\".");

    protected override void OnDestroy()
    {
        if (Instance == this) Application.PauseChanged -= charge.OnApplicationPause;
    }

    // ---- opening and closing ----

    /// <summary>Opens the form for a pack.</summary>
    public void Show(Commodity _commodity)
    {
        // An order still out in the browser keeps its query on the next return to the app: dropping it here
        // would leave a purchase that is neither credited nor reported as failed.
        IsBrowserMode = browserOrders.Count > 0;
        commodity = _commodity;
        backShowUI = ReturnToDeposit;
        opening++;
        SceneObject.SetActive(true);
    }

    /// <summary>Hides the form, and opens the deposit panel again when <see cref="backShowUI"/> names it.</summary>
    public void ClosePanel()
    {
        SceneObject.SetActive(false);
        if (string.IsNullOrEmpty(backShowUI)) return;
        if (DepositInfoUI.Instance.OrNull() is not { } deposit)
        {
            Log.Warning("CreditCardUI: no deposit panel to return to");
            return;
        }
        if (commodity is { } pack) deposit.Show(pack);
    }

    /// <summary>Hides the form without returning anywhere.</summary>
    public void CloseUI()
    {
        backShowUI = "";
        ClosePanel();
    }

    protected override void OnEnable()
    {
        if (if_cardnumber == null) return; // a copy that removes itself
        EmptyFields();
        // The verdict of the last opening must not let a press through before this opening's first check.
        btn_confirm.Interactable = false;
        btn_confirm.SceneObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (if_cardnumber == null) return;
        EmptyFields();
        foreach (var f in Fields) f.noticePanel?.Clear();
        if (tf_floatCVC.IsAlive()) Tween.Kill(tf_floatCVC!);
        tf_floatCVC.OrNull()?.SceneObject.SetActive(false);
        gob_ClickCVC.OrNull()?.SetActive(false);
    }

    void EmptyFields()
    {
        foreach (var f in Fields) f.Value = "";
    }

    // ---- the charge ----

    /// <summary>The confirm button.</summary>
    public void OnConfirm() => OnConfirm_PayC();

    void OnConfirm_PayC()
    {
        // The checks run once a frame; a text changed since this frame's checks has passed none of them, so a
        // press that comes before the next check sends nothing.
        if (changedSinceCheck || checkCount != 6)
        {
            btn_confirm.Interactable = false;
            return;
        }
        if (commodity is not { } pack)
        {
            Log.Error("CreditCardUI: confirm without a pack; the form was not opened through Show");
            return;
        }
        // The card may be charged by the launch itself: nothing is sent unless its order can be written down.
        if (!PaidOrders.CanSaveForPurchase("CreditCardUI")) return;
        var record = new DepositChargeData
        {
            name = ChannelKey,
            method = "",
            merchant_id = "",
            app_order_id = HelperFuncs.GenerateOrderId(HelperFuncs.GetUserId()),
            amount = pack.amount,
            call_back_url = FunctionDefine.Instance.OrNull()?.cardCallbackUrl ?? "",
            currency = Currency,
            charge_id = pack.id,
        };
        charge.Launch(new Attempt(pack, opening, record));
    }

    /// <summary>The one order query for <paramref name="order_no"/>, for the pack of the open form.</summary>
    public void ConfirmCommit_PayC(string? order_no) => charge.ConfirmCommit(CurrentAttempt(), order_no);

    /// <summary>Acts on a valid order answer for the pack of the open form.</summary>
    public void ConfirmResult_PayC(string? order_no, QueryOrderResponse response) => charge.ConfirmResult(CurrentAttempt(), order_no, response);

    Attempt CurrentAttempt() => new(commodity, opening, null);

    // ---- checks ----

    protected override void Update()
    {
        if (if_cardnumber == null) return;
        RunChecks();
        changedSinceCheck = false;
        btn_confirm.Interactable = checkCount == 6;
    }

    /// <summary>Runs every field's check (an empty field only hides its notice) and counts the passes.</summary>
    void RunChecks()
    {
        checkCount = 0;
        Check(if_cardnumber, f => f.CheckCardNumber(true));
        Check(if_carddate, f => f.CheckDateLen7(true));
        Check(if_cardcvc, f => f.CheckCVC(true));
        Check(if_firstname, f => f.CheckFirstName(true));
        Check(if_lastname, f => f.CheckLastName(true));
        Check(if_email, f => f.CheckEmail(true));
    }

    void Check(NoticeInputField field, Func<NoticeInputField, bool> check)
    {
        if (field.Value.Length == 0) field.noticePanel?.Clear();
        else if (check(field)) checkCount++;
    }

    // ---- CVC help bubble ----

    void ShowCVCBubble()
    {
        if (!tf_floatCVC.IsAlive()) return;
        var bubble = tf_floatCVC!;
        gob_ClickCVC.OrNull()?.SetActive(true);
        bubble.SceneObject.SetActive(true);
        Tween.Kill(bubble);
        bubble.LocalScale = new(1, 0, 1);
        bubble.ScaleYTo(1, 0.3f).SetEase(Ease.OutBack).OnComplete(() =>
            bubble.ScaleYTo(0, 0.2f).SetDelay(2.0f).SetEase(Ease.InBack).OnComplete(HideBubbleObjects));
    }

    void HideCVCBubble()
    {
        if (!tf_floatCVC.IsAlive()) return;
        Tween.Kill(tf_floatCVC!);
        tf_floatCVC!.ScaleYTo(0, 0.2f).SetEase(Ease.InBack).OnComplete(HideBubbleObjects);
    }

    void HideBubbleObjects()
    {
        tf_floatCVC.OrNull()?.SceneObject.SetActive(false);
        gob_ClickCVC.OrNull()?.SetActive(false);
    }
}
