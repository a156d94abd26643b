using Engine;
using NetWorkPayC;
using Sandbox;

namespace Game.Tests.PayCenter;

/// <summary>
/// A fresh game wired to a fresh sandbox on a free port: the charge settings point at it with its test keys, and
/// the run-wide objects (the gateway manager, the overlay ...) are in the scene. Frames are stepped by hand; the
/// sandbox answers on its own threads, so <see cref="Pump"/> steps until a condition holds.
/// </summary>
public abstract class GatewayRun : IAsyncLifetime
{
    public const string AppKey = TestSettings.AppKey;
    public const string AppSecret = TestSettings.AppSecret;
    public const int UserId = 23456;

    protected SandboxServer Sandbox { get; private set; } = null!;
    protected GameRun Run { get; private set; } = null!;
    protected HeadlessHost Host => Run.Host;
    internal LogCapture Logs => Run.Log;
    protected PayCenterHttpManager Manager { get; private set; } = null!;
    internal StepClock Clock { get; } = new();

    /// <summary>Runs on the fresh host before the game is installed.</summary>
    protected virtual void Prepare(HeadlessHost host) { }

    // Not async itself: the run is made before the first await, so it is current for the test.
    public virtual Task InitializeAsync()
    {
        Run = GameRun.Start(new GameRunOptions
        {
            Clock = Clock,
            // The player's id is the stored one, as for a returning player.
            Prepare = host =>
            {
                host.Preferences.SetInt(FunctionDefine.UserIdKey, UserId);
                Prepare(host);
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
        Manager = PayCenterHttpManager.Instance;
    }

    public virtual async Task DisposeAsync()
    {
        Run.Dispose();
        await Sandbox.DisposeAsync();
    }

    int overlaySince;

    /// <summary>The waiting overlay's calls since the set-up ("Show:key", "Hide:key").</summary>
    protected string[] OverlayCalls => Logs.Texts.Skip(overlaySince).OverlayCalls();

    public static GameSettings Settings(string baseUrl, string secret = AppSecret, bool isPayCenter = true) =>
        TestSettings.Sandbox(baseUrl, secret, isPayCenter);

    /// <summary>Steps frames (each waits for answers on their way) until <paramref name="done"/> holds; false after <paramref name="seconds"/> of wall time.</summary>
    protected bool Pump(Func<bool> done, double seconds = 15) => Host.StepUntil(done, seconds);

    /// <summary>Steps until nothing is in flight any more, then ten frames more so a late or second callback would show.</summary>
    protected void Settle(double seconds = 20) => Host.Settle(() => PayCenterHttpManager.InFlight == 0, 10, seconds, Logs);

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
