using Engine;
using Game.Tests.Common;
using NetWorkPayC;
using Sandbox;

namespace Game.Tests.PayCenter;

/// <summary>
/// A fresh game wired to a fresh sandbox on a free port: the charge settings point at it with its test keys,
/// and the gateway manager and the overlay are in the scene. Frames are stepped by hand; the sandbox answers
/// on its own threads, so <see cref="Pump"/> steps and sleeps until a condition holds.
/// </summary>
public abstract class GatewayRun : IAsyncLifetime
{
    public const string AppKey = SandboxOptions.DefaultAppKey;
    public const string AppSecret = SandboxOptions.DefaultAppSecret;
    public const int UserId = 23456;

    protected SandboxServer Sandbox { get; private set; } = null!;
    protected HeadlessHost Host { get; private set; } = null!;
    internal LogCapture Logs { get; private set; } = null!;
    protected PayCenterHttpManager Manager { get; private set; } = null!;
    internal StepClock Clock { get; } = new();

    // Not async itself: the run made here is current for the test only when it is made before the first await.
    public Task InitializeAsync()
    {
        Host = new HeadlessHost();
        return SetUpAsync();
    }

    async Task SetUpAsync()
    {
        Sandbox = await SandboxServer.StartAsync(Clock.SandboxOptions());
        Clock.Attach(Host, Sandbox);
        Logs = LogCapture.Attach();
        GameSettingsLoader.Use(EngineRuntime.Current, Settings(Sandbox.BaseUrl));
        var holder = new SceneObject("FunctionDefine").AddComponent<FunctionDefine>();
        holder.userId = UserId;
        new SceneObject("WaittingUI").AddComponent<WaittingUI>();
        Manager = new SceneObject("PayCenterHttpManager").AddComponent<PayCenterHttpManager>();
        overlaySince = Logs.Entries.Count;
        Host.Step();
    }

    public async Task DisposeAsync() => await Sandbox.DisposeAsync();

    int overlaySince;

    /// <summary>The waiting overlay's calls since the set-up ("Show:key", "Hide:key").</summary>
    protected string[] OverlayCalls => Logs.Texts.Skip(overlaySince).OverlayCalls();

    public static GameSettings Settings(string baseUrl, string secret = AppSecret, bool isPayCenter = true) => new()
    {
        PayCenterUrl = baseUrl,
        PayCenterAppKey = AppKey,
        PayCenterAppSecret = secret,
        IsOpenMessageEncrypt = false,
        MessageEncryptKey = SandboxOptions.DefaultMessageEncryptKey,
        AuthKey = SandboxOptions.DefaultSigningKey,
        BuildCode = "sandbox",
        IsPayCenter = isPayCenter,
        ServerEmail = "support@example.com",
        CardCallbackUrl = baseUrl + "/card/callback",
    };

    /// <summary>Steps frames (each waits for answers on their way) until <paramref name="done"/> holds; false after <paramref name="seconds"/> of wall time.</summary>
    protected bool Pump(Func<bool> done, double seconds = 15) => Host.StepUntil(done, seconds);

    /// <summary>Steps until nothing is in flight any more, then ten frames more so a late or second callback would show.</summary>
    protected void Settle(double seconds = 20)
    {
        Assert.True(Pump(() => PayCenterHttpManager.InFlight == 0, seconds), "requests still in flight");
        Host.Steps(10);
    }

    /// <summary>A PayPal launch with the worked example's parameters, its answers collected.</summary>
    protected static LaunchPaypalRequest Paypal(List<string> answers, string appOrderId = "20270101-120000-1234-23456", object? amount = null)
    {
        var r = new LaunchPaypalRequest(answers.Add);
        r.AddParam("app_order_id", appOrderId);
        r.AddParam("amount", amount ?? 4.99);
        r.AddParam("callback_url", "http://");
        r.AddParam("currency", "USD");
        return r;
    }

    /// <summary>Launches a PayPal order through the client and gives back the gateway's order number.</summary>
    protected string LaunchOrder(string appOrderId = "20270101-120000-1234-23456")
    {
        var answers = new List<string>();
        Paypal(answers, appOrderId).Post();
        Assert.True(Pump(() => answers.Count > 0));
        var answer = PayCenterResponse.ToObject<LaunchPaypalResponse>(answers[0]);
        Assert.False(answer.IsFailed, answers[0]);
        return answer.data!.order_no!;
    }

    /// <summary>The log lines that mark an attempt being built (one signing each), with the frame clock at the time.</summary>
    protected IEnumerable<LogEntry> Signings(string api) =>
        Logs.Entries.Where(e => e.Text.StartsWith("<color=purple>【PayCenterRequest " + api + "】", StringComparison.Ordinal));

    protected IEnumerable<LogEntry> Failures(string api) =>
        Logs.Entries.Where(e => e.Level == LogLevel.Warning && e.Text.StartsWith("【PayCenter Quillorant fail " + api + "】:", StringComparison.Ordinal));
}
