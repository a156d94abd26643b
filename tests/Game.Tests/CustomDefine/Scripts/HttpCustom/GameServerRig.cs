using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Net;
using NetWork;
using Sandbox;
using Sandbox.Recording;

namespace Game.Tests.GameServer;

/// <summary>The game-server lines of a run's log.</summary>
static class GameServerLog
{
    /// <summary>The signing lines of one path: one per attempt that was built.</summary>
    public static IReadOnlyList<TimedLine> Signings(this LogCapture log, string api) =>
        log.Lines.Where(l => l.Text == "<color=#00C4FDFF>【Request " + api + "】</color>").ToArray();
}

/// <summary>
/// A headless game whose charge settings point at the sandbox, with the run-wide objects (the request manager,
/// the overlay ...) in the scene, plus helpers that step frames until the HTTP answers have come back.
/// </summary>
sealed class GameServerRig
{
    public const string SigningKey = TestSettings.SigningKey;
    public const string MessageKey = TestSettings.MessageKey;

    public required GameRun Run { get; init; }
    public HeadlessHost Host => Run.Host;
    public LogCapture Log => Run.Log;
    public required SandboxServer Sandbox { get; init; }
    public List<(double GameTime, double RealTime, Response Answer)> Answers { get; } = [];

    public static GameServerRig Start(SandboxFixture fixture, bool encrypt = false, string? baseUrl = null,
        HttpTransport? transport = null, bool configured = true)
    {
        var sandbox = fixture.Fresh();
        var run = GameRun.Start(new GameRunOptions
        {
            Sandbox = sandbox,
            Clock = fixture.Clock,
            Transport = transport,
            // A settings file that cannot be read leaves the money side off.
            SettingsResult = configured
                ? TestSettings.Loaded(TestSettings.Sandbox(baseUrl ?? sandbox.BaseUrl, isPayCenter: false, encrypt: encrypt, buildCode: "test"))
                : TestSettings.Unreadable(),
            SceneContent = false,
            FirstScene = 0,
        });
        return new GameServerRig { Run = run, Sandbox = sandbox };
    }

    /// <summary>A callback that keeps every answer with the game time it arrived at.</summary>
    public HttpRequest.delegate_OnResult Collect => r => Answers.Add((Host.Runtime.Clock.GameTime, Host.Runtime.Clock.RealTime, r));

    public IReadOnlyList<int> Codes => Answers.Select(a => a.Answer.code).ToArray();

    /// <summary>Steps frames (each waits for answers on their way) until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of wall time.</summary>
    public void RunUntil(Func<bool> done, double seconds = 15, float dt = 1f / 60f) => Host.Until(done, "the condition", seconds, Log, dt);

    /// <summary>Steps until the path is free again, then a few frames more so that nothing late slips by.</summary>
    public void RunUntilIdle(string api, double seconds = 15, float dt = 1f / 60f) =>
        Host.Settle(() => !ServerHttpManager.IsInFlight(api), 5, seconds, Log, dt);

    public IReadOnlyList<RecordedRequest> Seen(string api) => Sandbox.Recorder.ForPath("/api/" + api);

    /// <summary>The tests' own signature arithmetic, written apart from the client's and the sandbox's.</summary>
    public static string Sha1(string text) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>A loopback port on which nothing listens.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>No line may hold a key or secret of the settings.</summary>
    public void AssertNoSecretLogged()
    {
        foreach (var text in Log.Texts)
        {
            Assert.DoesNotContain(SigningKey, text);
            Assert.DoesNotContain(MessageKey, text);
            Assert.DoesNotContain(TestSettings.AppSecret, text);
        }
    }
}

/// <summary>A request with whatever pairs a test needs, and the switches derived requests have.</summary>
sealed class TestRequest : HttpRequest
{
    public TestRequest(string path, delegate_OnResult? onResult, params (string Key, object? Value)[] pairs) : base(onResult)
    {
        api = path;
        foreach (var (k, v) in pairs) AddParam(k, v);
    }

    public TestRequest Encrypted()
    {
        UseEncrypt();
        return this;
    }

    public TestRequest Compressed()
    {
        UseGZipCompress();
        return this;
    }
}
