using Engine;
using Game.Tests.PayCenter;
using NetWork;
using Sandbox;

namespace Game.Tests.Checkout;

/// <summary>
/// The card form as the game builds it, wired to a fresh sandbox gateway, with the deposit panel and the web
/// checkout recording what they are asked to show. The wall clock stands in March 2027, so a card expiring
/// 05/29 is valid. Fields are filled through the real widgets: a tap to focus, then one frame of typing.
/// </summary>
public abstract class CardFormRun : GatewayRun, IAsyncLifetime
{
    public const string CardDigits = "4111111111111111";
    public const string CardShown = "4111 1111 1111 1111";
    public const string Cvc = "7391";
    public const string Email = "ada@example.com";

    protected static readonly Commodity Pack = new() { id = 7, amount = 4.99, posision = 500 };
    protected static readonly Commodity OtherPack = new() { id = 9, amount = 19.99, posision = 2500 };

    protected CreditCardUI Form { get; private set; } = null!;
    protected List<Commodity> Succeeded { get; } = [];
    protected List<Commodity> Failed { get; } = [];

    // Not async itself, so that the run the base makes stays current for the test.
    public new Task InitializeAsync() => SetUpFormAsync(base.InitializeAsync());

    async Task SetUpFormAsync(Task gateway)
    {
        await gateway;
        Host.UseWallClock(new DateTime(2027, 3, 10, 12, 0, 0, DateTimeKind.Utc));
        DepositPanel.Build();
        WebCheckoutPanel.Build();
        Form = CardFormPanel.Build();
        var holder = FunctionDefine.Instance;
        holder.chargeSuccessCallBackParams1 += Succeeded.Add;
        holder.chargeFailCallBackParams1 += Failed.Add;
        Host.Step();
    }

    public new Task DisposeAsync() => base.DisposeAsync();

    protected static bool CheckoutOpen => WebViewCanvas.Instance.OrNull()?.SceneObject.ActiveInHierarchy == true;

    protected static Button CheckoutCloseButton =>
        WebViewCanvas.Instance.Transform.Find("MobilePlatform/Toolbar/Close")!.GetComponent<Button>()!;

    protected NoticeInputField[] Fields =>
        [Form.if_cardnumber, Form.if_carddate, Form.if_cardcvc, Form.if_firstname, Form.if_lastname, Form.if_email];

    protected void Open(Commodity? pack = null)
    {
        Form.Show(pack ?? Pack);
        Host.Step();
    }

    protected void Type(NoticeInputField field, string text) => Host.Type(field.inputField, text);

    /// <summary>Fills the six fields as a player would; the date is typed as digits and laid out by the field.</summary>
    protected void FillValid(string dateDigits = "0529")
    {
        Type(Form.if_cardnumber, CardDigits);
        Type(Form.if_carddate, dateDigits);
        Type(Form.if_cardcvc, Cvc);
        Type(Form.if_firstname, "Ada");
        Type(Form.if_lastname, "Lovelace");
        Type(Form.if_email, Email);
    }

    /// <summary>Opens the form, fills it, presses confirm and waits for the launch to reach the gateway.</summary>
    protected Sandbox.Recording.RecordedRequest Launch(Commodity? pack = null, string dateDigits = "0529")
    {
        Open(pack);
        FillValid(dateDigits);
        var before = Launches.Count;
        Host.Click(Form.btn_confirm);
        Assert.True(Pump(() => Launches.Count > before), "the launch never reached the gateway");
        return Launches[^1];
    }

    protected IReadOnlyList<Sandbox.Recording.RecordedRequest> Launches => Sandbox.Recorder.ForPath(SandboxPaths.LaunchCreditCard);
    protected IReadOnlyList<Sandbox.Recording.RecordedRequest> Queries => Sandbox.Recorder.ForPath(SandboxPaths.QueryOrder);

    /// <summary>The gateway's answer to the last launch, as the sandbox planned it.</summary>
    protected string LastLaunchOrderNo()
    {
        var body = System.Text.Json.Nodes.JsonNode.Parse(Launches[^1].ResponseBody)!;
        return (string)body["data"]!["order_no"]!;
    }

    public const string FailedLine = "<color=yellow>ShowNotification = <color=#00FFDFFF>Failed</color></color>";

    protected int FailedNotices => Logs.Texts.Count(t => t == FailedLine);

    protected bool FormOpen => Form.SceneObject.ActiveSelf;
}
