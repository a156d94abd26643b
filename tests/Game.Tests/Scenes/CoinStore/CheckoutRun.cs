using System.Text.Json;
using Engine;
using NetWork;
using NetWorkPayC;
using Sandbox;
using Sandbox.Recording;

namespace Game.Tests.Checkout;

/// <summary>
/// The coin store as a player meets it, against a fresh sandbox on a free port: the settings point at the sandbox
/// with its test keys, the preferences live in a real file, and the store scene is loaded with everything
/// <see cref="Persistent"/> builds (request managers, deposit panel, the checkout screens' stand-ins).
/// The sandbox answers on its own threads, so <see cref="Pump"/> steps frames until a condition holds.
/// </summary>
public abstract class CheckoutRun : IAsyncLifetime
{
    public const string FailedNotice = "<color=yellow>ShowNotification = <color=#00FFDFFF>Failed</color></color>";
    public static readonly string[] EndSubStrings = ["/checkout/return/success", "/checkout/return/cancel"];

    protected SandboxServer Sandbox { get; private set; } = null!;
    protected GameRun Run { get; private set; } = null!;
    protected HeadlessHost Host => Run.Host;
    internal LogCapture Logs => Run.Log;
    protected string PrefsPath => prefs.File("preferences.json");
    internal StepClock Clock { get; } = new();
    readonly TempFolder prefs = new("vq-checkout-");

    // Not async itself: the run is made before the first await, so it is current for the test.
    public Task InitializeAsync()
    {
        Run = GameRun.Start(Options(null));
        return SetUpAsync();
    }

    async Task SetUpAsync()
    {
        Sandbox = await Run.StartSandboxAsync();
        Run.Load(CoinStoreScene.BuildIndex);
        overlaySince = Logs.Count;
    }

    public async Task DisposeAsync()
    {
        Run.Dispose();
        await Sandbox.DisposeAsync();
        prefs.Dispose();
    }

    /// <summary>Stops the sandbox and starts a fresh one (no orders, numbering from the start) at the same address.</summary>
    protected async Task RestartSandbox()
    {
        var url = Sandbox.BaseUrl;
        await Sandbox.DisposeAsync();
        var options = Clock.SandboxOptions();
        options.Url = url;
        Sandbox = await SandboxServer.StartAsync(options);
    }

    /// <summary>
    /// A new run of the game on the same preferences file (a restart), opened at the coin store; its settings name
    /// the sandbox, or <paramref name="serversAt"/>.
    /// </summary>
    protected void StartGame(Action<HeadlessHost>? prepare = null, string? serversAt = null)
    {
        Run.Dispose();
        Run = GameRun.Start(Options(prepare));
        Run.UseSandbox(Sandbox, s => TestSettings.Sandbox(serversAt ?? s.BaseUrl));
        Run.Load(CoinStoreScene.BuildIndex);
        overlaySince = Logs.Count;
    }

    GameRunOptions Options(Action<HeadlessHost>? prepare) => new()
    {
        Clock = Clock,
        PreferencesFile = PrefsPath,
        Prepare = prepare,
    };

    int overlaySince;

    /// <summary>The waiting overlay's calls since the store opened ("Show:key", "Hide:key").</summary>
    protected string[] OverlayCalls => Logs.Texts.Skip(overlaySince).OverlayCalls();

    protected static DepositInfoUI Panel => DepositInfoUI.Instance;
    protected static IAPShopManager Store => Scene.FindFirstObjectOfType<IAPShopManager>()!;
    protected static int Balance => CoinsManager.Instance!.collectedCoins;
    protected static int UserId => FunctionDefine.Instance.userId;

    /// <summary>Switches the channel switch of the settings: true sends PayPal and Cash App to the gateway.</summary>
    protected static void UseGateway(bool on) => FunctionDefine.Instance.isPayCenter = on;

    protected static Button Button(string name) => Scene.FindObjectsOfType<Button>().Single(b => b.Name == name);

    /// <summary>Taps the card of a pack in the store; the deposit panel opens over it.</summary>
    protected void OpenPack(int index) => Host.Click(Button("Pack" + index));

    /// <summary>Taps a channel button of the deposit panel ("paypal", "cash_app", "credit_card").</summary>
    protected void Tap(string channel) => Host.Click(Button(channel));

    /// <summary>Steps frames (each waits for answers on their way) until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of wall time.</summary>
    protected void Pump(Func<bool> done, double seconds = 15) => Run.Until(done, "the condition", seconds);

    /// <summary>Steps until neither manager has a request in flight, then ten frames more so a late or second callback would show.</summary>
    protected void Settle(double seconds = 20) =>
        Host.Settle(() => PayCenterHttpManager.InFlight == 0 && !ServerHttpManager.IsInFlight("charge/create/"), 10, seconds, Logs);

    /// <summary>Taps the channel and waits until every request it led to has been answered and handled.</summary>
    protected void Buy(string channel)
    {
        Tap(channel);
        Settle();
    }

    protected int Notices => Logs.Texts.Count(t => t == FailedNotice);
    protected IEnumerable<string> Played => Host.Runtime.Audio.History.Select(p => p.Clip);
    protected IReadOnlyList<RecordedRequest> Seen(string path) => Sandbox.Recorder.ForPath(path);

    /// <summary>What the preferences file holds, read as the next start would read it.</summary>
    protected PreferenceStore StoredPrefs => PreferenceStore.Open(PrefsPath);

    protected string[] StoredCreditedOrders =>
        JsonSerializer.Deserialize<string[]>(StoredPrefs.GetString(PaidOrders.CreditedOrdersKey, "[]"))!;

    /// <summary>How a gateway order of this sandbox is named among the credited orders.</summary>
    protected string Gateway(string key) => OrderJournal.GatewayRoute + "|" + Sandbox.BaseUrl + "/api/v1|" + key;

    /// <summary>How a game-server order of this sandbox is named among the credited orders.</summary>
    protected string GameServer(string key) => OrderJournal.GameServerRoute + "|" + Sandbox.BaseUrl + "/api|" + key;

    /// <summary>The open orders the preferences file holds.</summary>
    protected IReadOnlyList<JournalEntry> StoredJournal =>
        JsonSerializer.Deserialize<List<JournalEntry>>(StoredPrefs.GetString(OrderJournal.PreferenceKey, "[]"))!;

    /// <summary>The sandbox's one order (the key it handed out).</summary>
    protected string OnlyOrderKey => Assert.Single(Sandbox.Orders.All).Key;

    protected static Commodity Pack(int id, int coins) => new() { id = id, amount = coins / 100.0, posision = coins };

    /// <summary>A gateway launch answer with the given data, as JSON text.</summary>
    protected static string GatewayAnswer(object? data) =>
        JsonSerializer.Serialize(new Dictionary<string, object?> { ["info"] = "success", ["status"] = 1, ["data"] = data });

    /// <summary>A game-server charge-creation answer with the given data, as JSON text.</summary>
    protected static string ServerAnswer(object? data) =>
        JsonSerializer.Serialize(new Dictionary<string, object?> { ["code"] = 0, ["time"] = 1_800_000_000, ["message"] = "success", ["data"] = data });
}
