using Engine;
using Engine.Net;
using Sandbox;

namespace Testing;

/// <summary>What a test's run is made of; what it leaves unset is the game as the app starts it.</summary>
public sealed class GameRunOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>The settings the run uses. Unset: <see cref="SettingsResult"/>, else the default settings file.</summary>
    public GameSettings? Settings { get; init; }

    /// <summary>Settings as a load of a file came out (missing, broken ...); used when <see cref="Settings"/> is unset.</summary>
    public SettingsLoadResult? SettingsResult { get; init; }

    /// <summary>The preferences file the run reads and writes through. Unset: in memory, unless <see cref="PreferencesFileInTemp"/>.</summary>
    public string? PreferencesFile { get; init; }

    /// <summary>Keep the preferences in a real file in a temporary folder of the run (removed with it).</summary>
    public bool PreferencesFileInTemp { get; init; }

    /// <summary>The folder the levels, sprites, sounds and fonts are read from. Unset: the shipped content.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>
    /// The sandbox the run's settings point at (unless <see cref="Settings"/> says otherwise), with its scripted
    /// delays and the run's request time limits on <see cref="Clock"/> when that is given.
    /// </summary>
    public SandboxServer? Sandbox { get; init; }

    public StepClock? Clock { get; init; }

    /// <summary>The connection the run's requests go through (a slow connect, a held one).</summary>
    public HttpTransport? Transport { get; init; }

    /// <summary>Runs on the fresh host, its preferences open, before the game is installed (a wall clock, the real browser, a device, stored values).</summary>
    public Action<HeadlessHost>? Prepare { get; init; }

    /// <summary>Each scene builds its content; false leaves every scene with the run-wide objects only.</summary>
    public bool SceneContent { get; init; } = true;

    /// <summary>Orders an earlier run left open are asked about again from the first frame on; false leaves that out.</summary>
    public bool OrderRecovery { get; init; } = true;

    /// <summary>Runs in each scene right after the run-wide objects are built, before anything in the scene wakes.</summary>
    public Action? PersistentBuilt { get; init; }

    /// <summary>The scene loaded (and its first frame run) once the game is installed. Unset: none; the test builds what it needs.</summary>
    public int? FirstScene { get; init; }
}

/// <summary>
/// The game on the headless host, put on the runtime by the one install method the app uses, with its log
/// captured from the first line. Frames are stepped by hand (<see cref="Stepping"/>).
/// </summary>
public sealed class GameRun : IDisposable
{
    TempFolder? temp;

    public HeadlessHost Host { get; }
    public EngineRuntime Runtime => Host.Runtime;
    public LogCapture Log { get; }
    public GameRunOptions Options { get; }

    /// <summary>The preferences file of the run, when it has one.</summary>
    public string? PreferencesFile { get; }

    GameRun(GameRunOptions options)
    {
        Options = options;
        Host = new HeadlessHost(options.Width, options.Height);
        Log = LogCapture.Attach();
        if (options.ContentRoot is { } content) Host.Runtime.ContentRoot = content;
        PreferencesFile = options.PreferencesFile;
        if (PreferencesFile is null && options.PreferencesFileInTemp)
        {
            temp = new TempFolder("vq-run-");
            PreferencesFile = temp.File("preferences.json");
        }
        if (PreferencesFile is not null) Host.UsePreferencesFile(PreferencesFile);
        options.Prepare?.Invoke(Host);
        if (options.Sandbox is { } sandbox) options.Clock?.Attach(Host, sandbox, options.Transport);
        if (options.Transport is { } transport) Host.UseHttpTransport(transport);

        var settings = options.Settings is { } given ? TestSettings.Loaded(given)
            : options.SettingsResult ?? (options.Sandbox is { } s ? TestSettings.Loaded(TestSettings.Sandbox(s.BaseUrl)) : TestSettings.Default());
        GameInstall.Install(Host.Runtime, new GameInstallOptions
        {
            Settings = settings,
            SceneContent = options.SceneContent,
            OrderRecovery = options.OrderRecovery,
            PersistentBuilt = options.PersistentBuilt,
        });
        if (options.FirstScene is int first) Load(first);
    }

    /// <summary>Starts a run; see <see cref="GameRunOptions"/> for what it is made of.</summary>
    public static GameRun Start(GameRunOptions? options = null) => new(options ?? new GameRunOptions());

    /// <summary>
    /// Starts a sandbox for this run and points the run at it: its request time limits on the options' clock, and
    /// the settings <paramref name="settings"/> makes (by default both servers at the sandbox with its test keys).
    /// A test class's asynchronous set-up makes the run first, so that the run is current for the test, and then
    /// awaits this before it loads the first scene.
    /// </summary>
    public async Task<SandboxServer> StartSandboxAsync(SandboxOptions? sandboxOptions = null, Func<SandboxServer, GameSettings>? settings = null)
    {
        var sandbox = await SandboxServer.StartAsync(sandboxOptions ?? Options.Clock?.SandboxOptions() ?? new SandboxOptions());
        UseSandbox(sandbox, settings);
        return sandbox;
    }

    /// <summary>Points the run at a running sandbox (see <see cref="StartSandboxAsync"/>).</summary>
    public void UseSandbox(SandboxServer sandbox, Func<SandboxServer, GameSettings>? settings = null)
    {
        Options.Clock?.Attach(Host, sandbox, Options.Transport);
        TestSettings.Use(Runtime, settings?.Invoke(sandbox) ?? TestSettings.Sandbox(sandbox.BaseUrl));
    }

    /// <summary>Loads a scene now and runs its first frame, as the app does at start.</summary>
    public void Load(int buildIndex)
    {
        Host.LoadScene(buildIndex);
        Host.Step();
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails naming <paramref name="what"/> and the log's last lines.</summary>
    public void Until(Func<bool> done, string what = "the condition", double seconds = 15) => Host.Until(done, what, seconds, Log);

    public void Dispose()
    {
        Log.Dispose();
        temp?.Dispose();
    }
}
