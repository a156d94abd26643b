using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Net;
using Game.Tests.Common;
using NetWork;
using Sandbox;
using Sandbox.Recording;

namespace Game.Tests.GameServer;

/// <summary>One sandbox per test class, on a free loopback port, its scripted delays on the class's step clock.</summary>
public sealed class SandboxFixture : IAsyncLifetime
{
    public SandboxServer Sandbox { get; private set; } = null!;
    internal StepClock Clock { get; } = new();

    public async Task InitializeAsync() => Sandbox = await SandboxServer.StartAsync(Clock.SandboxOptions());

    public async Task DisposeAsync() => await Sandbox.DisposeAsync();
}

/// <summary>A log line with the game and engine real time it was written at.</summary>
sealed record TimedLine(LogLevel Level, string Text, double GameTime, double RealTime);

sealed class TimedLog : ILogSink
{
    readonly List<TimedLine> lines = [];

    public void Write(in LogEntry entry)
    {
        var clock = EngineRuntime.CurrentOrNull?.Clock;
        lock (lines) lines.Add(new TimedLine(entry.Level, entry.Text, clock?.GameTime ?? 0, clock?.RealTime ?? 0));
    }

    public IReadOnlyList<TimedLine> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);
    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    /// <summary>The signing lines of one path: one per attempt that was built.</summary>
    public IReadOnlyList<TimedLine> Signings(string api) =>
        Lines.Where(l => l.Text == "<color=#00C4FDFF>【Request " + api + "】</color>").ToArray();
}

/// <summary>
/// A headless game with the charge settings holder pointed at the sandbox, the overlay stand-in and the request
/// manager, plus helpers that step frames until the HTTP answers have come back.
/// </summary>
sealed class GameServerRig
{
    public const string SigningKey = SandboxOptions.DefaultSigningKey;
    public const string MessageKey = SandboxOptions.DefaultMessageEncryptKey;

    public required HeadlessHost Host { get; init; }
    public required TimedLog Log { get; init; }
    public required SandboxServer Sandbox { get; init; }
    public List<(double GameTime, double RealTime, Response Answer)> Answers { get; } = [];

    public static GameServerRig Start(SandboxFixture fixture, bool encrypt = false, string? baseUrl = null,
        HttpTransport? transport = null, bool configured = true)
    {
        var sandbox = fixture.Sandbox;
        sandbox.Script.ClearAll();
        sandbox.Script.CutHeld();
        sandbox.Recorder.Clear();
        var host = new HeadlessHost();
        fixture.Clock.Attach(host, sandbox, transport);
        var log = new TimedLog();
        Engine.Log.AddSink(log);
        if (transport != null) host.UseHttpTransport(transport);
        if (configured)
        {
            var url = baseUrl ?? sandbox.BaseUrl;
            GameSettingsLoader.Use(EngineRuntime.Current, new GameSettings
            {
                PayCenterUrl = url,
                PayCenterAppKey = SandboxOptions.DefaultAppKey,
                PayCenterAppSecret = SandboxOptions.DefaultAppSecret,
                IsOpenMessageEncrypt = encrypt,
                MessageEncryptKey = MessageKey,
                AuthKey = SigningKey,
                BuildCode = "test",
                IsPayCenter = false,
                ServerEmail = "support@example.com",
                CardCallbackUrl = url + "/card/callback",
            });
        }
        else
        {
            // A settings file that cannot be read leaves the money side off.
            var dir = Directory.CreateTempSubdirectory("vq-gs-");
            var path = Path.Combine(dir.FullName, "settings.json");
            File.WriteAllText(path, "{ not json");
            GameSettingsLoader.Use(host.Runtime, GameSettingsLoader.Load(path));
        }
        new SceneObject("FunctionDefine").AddComponent<FunctionDefine>();
        new SceneObject("WaittingUI").AddComponent<WaittingUI>();
        new SceneObject("ServerHttpManager").AddComponent<ServerHttpManager>();
        host.Step();
        return new GameServerRig { Host = host, Log = log, Sandbox = sandbox };
    }

    /// <summary>A callback that keeps every answer with the game time it arrived at.</summary>
    public HttpRequest.delegate_OnResult Collect => r => Answers.Add((Host.Runtime.Clock.GameTime, Host.Runtime.Clock.RealTime, r));

    public IReadOnlyList<int> Codes => Answers.Select(a => a.Answer.code).ToArray();

    /// <summary>Steps frames (each waits for answers on their way) until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of wall time.</summary>
    public void RunUntil(Func<bool> done, double seconds = 15, float dt = 1f / 60f)
    {
        if (!Host.StepUntil(done, seconds, dt)) throw new TimeoutException($"not done within {seconds} s");
    }

    /// <summary>Steps until the path is free again, then a few frames more so that nothing late slips by.</summary>
    public void RunUntilIdle(string api, double seconds = 15, float dt = 1f / 60f)
    {
        RunUntil(() => !ServerHttpManager.IsInFlight(api), seconds, dt);
        Host.Steps(5, dt);
    }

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
            Assert.DoesNotContain(SandboxOptions.DefaultAppSecret, text);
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
