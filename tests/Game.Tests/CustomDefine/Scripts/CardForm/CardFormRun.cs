using Engine;
using NetWork;
using NetWorkPayC;
using Sandbox;

namespace Game.Tests.Checkout;

/// <summary>
/// The card form as the game builds it, wired to a fresh sandbox gateway, with the deposit panel and the web
/// checkout recording what they are asked to show. The wall clock stands in March 2027, so a card expiring
/// 05/29 is valid. Fields are filled through the real widgets: a tap to focus, then one frame of typing.
/// </summary>
public abstract class CardFormRun : IAsyncLifetime
{
    public const string CardDigits = "4111111111111111";
    public const string CardShown = "4111 1111 1111 1111";
    public const string Cvc = "7391";
    public const string Email = "ada@example.com";
    public const int UserId = 23456;

    protected static readonly Commodity Pack = new() { id = 7, amount = 4.99, posision = 500 };
    protected static readonly Commodity OtherPack = new() { id = 9, amount = 19.99, posision = 2500 };

    protected SandboxServer Sandbox { get; private set; } = null!;
    protected GameRun Run { get; private set; } = null!;
    protected HeadlessHost Host => Run.Host;
    internal LogCapture Logs => Run.Log;
    internal StepClock Clock { get; } = new();
    protected CreditCardUI Form { get; private set; } = null!;
    protected List<Commodity> Succeeded { get; } = [];
    protected List<Commodity> Failed { get; } = [];
    int overlaySince;

    // Not async itself: the run is made before the first await, so it is current for the test.
    public Task InitializeAsync()
    {
        Run = GameRun.Start(new GameRunOptions
        {
            Clock = Clock,
            Prepare = host =>
            {
                host.Preferences.SetInt(FunctionDefine.UserIdKey, UserId);
                host.UseWallClock(new DateTime(2027, 3, 10, 12, 0, 0, DateTimeKind.Utc));
            },
            SceneContent = false,
        });
        return SetUpAsync();
    }

    async Task SetUpAsync()
    {
        Sandbox = await Run.StartSandboxAsync();
        overlaySince = Logs.Count;
        Run.Load(0);
        Form = CreditCardUI.Instance;
        var holder = FunctionDefine.Instance;
        holder.chargeSuccessCallBackParams1 += Succeeded.Add;
        holder.chargeFailCallBackParams1 += Failed.Add;
        Host.Step();
    }

    public async Task DisposeAsync()
    {
        Run.Dispose();
        await Sandbox.DisposeAsync();
    }

    /// <summary>The waiting overlay's calls since the set-up ("Show:key", "Hide:key").</summary>
    protected string[] OverlayCalls => Logs.Texts.Skip(overlaySince).OverlayCalls();

    /// <summary>Steps frames (each waits for answers on their way) until <paramref name="done"/> holds; false after <paramref name="seconds"/> of wall time.</summary>
    protected bool Pump(Func<bool> done, double seconds = 15) => Host.StepUntil(done, seconds);

    /// <summary>Steps until nothing is in flight any more, then ten frames more so a late or second callback would show.</summary>
    protected void Settle(double seconds = 20) => Host.Settle(() => PayCenterHttpManager.InFlight == 0, 10, seconds, Logs);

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
