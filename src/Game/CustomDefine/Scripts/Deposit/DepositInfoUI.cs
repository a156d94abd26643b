using Engine;
using NetWork;

namespace Game.CustomDefine.Scripts.Deposit;

/// <summary>
/// The deposit panel: the price of the coin pack the player picked, the three payment channels, a close and a
/// contact-us button. PayPal and Cash App make a fresh charge record on every tap and launch it through the gateway
/// (DepositInfoUI.PayCenter.cs) or the game server (DepositInfoUI.Server.cs), as the settings switch says at
/// that tap; the card channel hands the pack to the card form and closes the panel.
/// Each launch keeps the pack it was made for: an answer that comes after the panel moved on to another pack
/// credits and fails the pack it belongs to, and closes nothing it does not belong to.
/// A run-wide singleton; its set-up finds the widgets by path and hides the panel.
/// </summary>
public partial class DepositInfoUI : InstanceComponentBase<DepositInfoUI>
{
    public const string channel_key_paypal = "paypal";
    public const string channel_key_credit_card = "credit_card";
    public const string channel_key_cash_app = "cash_app";
    public const string SupportEmailBody = SupportEmail.SupportEmailBody;
    /// <summary>The panel's notices are log lines only (<see cref="HelperFuncs.ShowNotification"/>); this is the failure one.</summary>
    public const string FailedNotice = "<color=#00FFDFFF>Failed</color>";
    /// <summary>The waiting overlay's name for this panel's requests (the gateway's carry the prefix "PayC_").</summary>
    public const string WaitName = "DepositInfoUI";

    public Label? text_amount;
    public Button? OnPaypal;
    public Button? OnCredit;
    public Button? OnCashApp;
    public Button? closeBtn;
    public Button? contactUsBtn;

    /// <summary>The pack on show; set by <see cref="Show"/>, kept after closing.</summary>
    public Commodity? commodity;
    /// <summary>The last Cash App order (gateway order number or game-server order id); nothing reads it.</summary>
    public string cacheCashOrderNo = "";

    sealed class RunValues
    {
        public ChargeCreateResponse? ChargeCreateResponse;
    }

    /// <summary>The last charge-creation answer of the game-server flows in the current run.</summary>
    public static ChargeCreateResponse? chargeCreateResponse
    {
        get => EngineRuntime.CurrentOrNull?.Service<RunValues>().ChargeCreateResponse;
        set => EngineRuntime.Current.Service<RunValues>().ChargeCreateResponse = value;
    }

    protected override void _Awake()
    {
        var info = Find("No_Main/Info");
        text_amount = Find("No_Main/Info/Amount/Value")?.GetComponent<Label>();
        OnPaypal = ChannelButton(info, "Channels/OnPaypal", channel_key_paypal);
        OnCredit = ChannelButton(info, "Channels/OnCredit", channel_key_credit_card);
        OnCashApp = ChannelButton(info, "Channels/OnCashApp", channel_key_cash_app);
        closeBtn = OwnButton("No_Main/OnClose", OnCloseBtn);
        contactUsBtn = OwnButton("No_Main/Contact/Button", OnContactUsBtn);
        SceneObject.SetActive(false);
    }

    Transform? Find(string path)
    {
        var t = Transform.Find(path);
        if (t == null) Log.Error("DepositInfoUI: the panel has no \"" + path + "\"");
        return t;
    }

    Button? ChannelButton(Transform? info, string path, string key)
    {
        var t = info?.Find(path);
        if (t?.GetComponent<Button>() is not { } button)
        {
            Log.Error("DepositInfoUI: the panel has no button \"No_Main/Info/" + path + "\"");
            return null;
        }
        // Handlers the scene put on the button stay; the channel is added after them.
        button.OnClick.AddListener(OnCharge, key);
        button.SceneObject.Name = key;
        return button;
    }

    Button? OwnButton(string path, Action handler)
    {
        if (Find(path)?.GetComponent<Button>() is not { } button) return null;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(handler);
        return button;
    }

    protected override void OnEnable() => UpdateUI();

    /// <summary>Opens the panel for a pack. Shown again with another pack, it shows that pack's price.</summary>
    public void Show(Commodity _commodity)
    {
        commodity = _commodity;
        SceneObject.SetActive(true);
        UpdateUI();
    }

    void UpdateUI()
    {
        if (commodity is null || text_amount.OrNull() is not { } label) return;
        label.Text = "$" + HelperFuncs.AutoDoubleCash(commodity.amount);
    }

    /// <summary>Hides the panel. <paramref name="isRealClose"/> is not read.</summary>
    public void ClosePanel(bool isRealClose)
    {
        cacheCashOrderNo = "";
        SceneObject.SetActive(false);
    }

    /// <summary>The support e-mail, handed to the mail application; the panel stays open.</summary>
    public static void SendServiceEmail() => SupportEmail.SendServiceEmail();

    public void OnCloseBtn() => ClosePanel(false);

    public void OnContactUsBtn() => SendServiceEmail();

    /// <summary>The channel buttons: a new charge record and a launch for PayPal and Cash App, the card form for cards.</summary>
    public void OnCharge(string _channel_key)
    {
        cacheCashOrderNo = "";
        if (commodity is not { } pack)
        {
            Log.Error("DepositInfoUI: a channel was chosen before any pack was shown; nothing is charged");
            return;
        }
        // An order that cannot be written down could be paid and lost: nothing is launched.
        if (!PaidOrders.CanSaveForPurchase("DepositInfoUI")) return;
        // Read at every tap: a change of the switch takes effect with the next tap.
        var viaGateway = FunctionDefine.Instance.OrNull()?.isPayCenter == true;
        switch (_channel_key)
        {
            case channel_key_paypal:
                if (viaGateway) LaunchPaypalCharge_PayC(NewChargeData(channel_key_paypal, pack));
                else OnPaypalCharge_BS(NewChargeData(channel_key_paypal, pack));
                break;
            case channel_key_cash_app:
                if (viaGateway) LaunchCashAppCharge_PayC(NewChargeData(channel_key_cash_app, pack));
                else OnCashAppCharge_BS(NewChargeData(channel_key_cash_app, pack));
                break;
            case channel_key_credit_card:
                // The card form always charges through the gateway; no order is made here.
                if (CreditCardUI.Instance.OrNull() is not { } form)
                {
                    Log.Error("DepositInfoUI: there is no card form; the card channel cannot be used");
                    HelperFuncs.ShowNotification(FailedNotice);
                    return;
                }
                form.Show(pack);
                ClosePanel(false);
                break;
        }
    }

    /// <summary>The charge record of a PayPal or Cash App tap, with a new client order id.</summary>
    static DepositChargeData NewChargeData(string channelKey, Commodity pack) => new()
    {
        name = channelKey,
        method = "",
        merchant_id = "",
        app_order_id = HelperFuncs.GenerateOrderId(HelperFuncs.GetUserId()),
        amount = pack.amount,
        call_back_url = "http://",
        currency = "USD",
        charge_id = pack.id,
    };

    /// <summary>Whether this panel still shows <paramref name="pack"/>: an answer may close only the panel of its own pack.</summary>
    bool Shows(Commodity pack) => ReferenceEquals(commodity, pack) && SceneObject.ActiveSelf;

    /// <summary>The failure of a launch that cannot go on: the notice and a line saying why; the panel stays open.</summary>
    static void LaunchUnusable(string operation, string why)
    {
        HelperFuncs.ShowNotification(FailedNotice);
        Log.Error(operation + ": " + why + "; the checkout is not opened");
    }

    /// <summary>Opens the web checkout for a launch whose page address has been accepted.</summary>
    static void OpenCheckout(string operation, Commodity pack, WebViewParams p)
    {
        if (!p.HasOpenableUrl)
        {
            // The address itself is not written: it may carry the order's token.
            LaunchUnusable(operation, "the checkout address is not an absolute https address (plain http only on this machine)");
            return;
        }
        if (WebViewCanvas.Instance.OrNull() is not { } screen)
        {
            LaunchUnusable(operation, "there is no web checkout screen");
            return;
        }
        screen.Show(pack, p);
    }
}
