using System.Collections.Concurrent;
using Engine.Web;

namespace Engine;

/// <summary>
/// Everything one running game owns: clocks, the scene graph, timers, routines, tweens, input and services.
/// A host makes one and steps it frame by frame; the static facades (<see cref="Time"/>, <see cref="Input"/>,
/// <see cref="Scene"/> ...) talk to <see cref="Current"/>. Making a new runtime is the engine reset between tests.
///
/// What the host decides (screen size, content folder, wall clock, text measurer, render step, pause) is set by
/// the host alone. The engine's services are the properties below; <see cref="Service{T}"/> keeps what one part
/// (a cache, a stand-in SDK, the game's launch settings) holds per run and no other part asks for.
///
/// One frame, in this order: clocks advance; input is sampled; UI pointer events, then collider clicks;
/// due starts; updates; posted main-loop callbacks, then timers by name; routines; tweens; late updates;
/// render; destroyed objects released and a pending scene load applied.
/// </summary>
public sealed class EngineRuntime
{
    static EngineRuntime? current;

    readonly ConcurrentQueue<Action> posted = new();
    readonly object postedGate = new();
    long postedCount;
    readonly Dictionary<Type, object> services = [];

    public static EngineRuntime Current => current ?? throw new InvalidOperationException("No engine runtime is running; create a host first.");
    public static EngineRuntime? CurrentOrNull => current;

    public Clock Clock { get; } = new();
    /// <summary>The date and time outside the game; a test host puts one in that it moves by hand.</summary>
    public IWallClock WallClock { get; internal set; } = new SystemWallClock();
    public InputState Input { get; } = new();
    /// <summary>The objects of the loaded scenes: queries, instantiation, destruction and their hooks each frame.</summary>
    public SceneGraph SceneGraph { get; }
    /// <summary>The scenes by build index and the load asked for in this frame.</summary>
    public SceneLoader SceneLoader { get; }
    public TimerScheduler Timers { get; }
    public RoutineRunner Routines { get; }
    public TweenManager Tweens { get; }
    public UiSystem Ui { get; }
    public PhysicsWorld Physics { get; }
    public WorldRenderer World { get; }

    public AudioBus Audio { get; } = new();
    public DeviceServices Device { get; } = new();
    /// <summary>The player's saved values: in memory until the app or the host opens a file (<see cref="Engine.Preferences.Use"/>).</summary>
    public PreferenceStore Preferences { get; internal set; } = new();
    /// <summary>Makes this run's web views: scripted ones until the app installs a real browser.</summary>
    public WebViewFactory WebViewFactory { get; } = new();

    /// <summary>
    /// The folder that holds levels, sprites, sounds and fonts. The app sets it from its start-up options; until then
    /// it is the first "content" folder at or above the program's folder (what tests and tools run with).
    /// </summary>
    public string ContentRoot { get; internal set; } = FindContentRoot();
    public FrameRenderer Renderer { get; } = new();
    public ITextMeasurer TextMeasurer { get; internal set; } = new EstimatedTextMeasurer();

    /// <summary>Set by the game through <see cref="Application.TargetFrameRate"/>; the window host paces its frames by it.</summary>
    public int TargetFrameRate { get; internal set; } = 60;

    public int ScreenWidth { get; internal set; } = 540;
    public int ScreenHeight { get; internal set; } = 960;

    internal bool AppPaused { get; private set; }
    internal event Action<bool>? PauseChanged;

    /// <summary>Hosts call this when the window loses or regains focus (the app goes to or returns from the background).</summary>
    internal void SetPaused(bool paused)
    {
        if (paused == AppPaused) return;
        AppPaused = paused;
        try { PauseChanged?.Invoke(paused); }
        catch (Exception ex) { Log.Exception(ex, "Pause handler"); }
    }

    /// <summary>Called at the render step; the headless host leaves it empty.</summary>
    internal Action? Render { get; set; }

    public EngineRuntime()
    {
        current = this;
        Log.ClearSinks();
        SceneGraph = new SceneGraph(this);
        SceneLoader = new SceneLoader(this);
        Timers = new TimerScheduler(Clock);
        Routines = new RoutineRunner(Clock);
        Tweens = new TweenManager(Clock);
        Ui = new UiSystem(this);
        Physics = new PhysicsWorld(this);
        World = new WorldRenderer(this);
        StaticsReset?.Invoke();
    }

    /// <summary>
    /// Raised when a new runtime starts. Code that keeps run-wide statics (singleton instances, switches)
    /// clears them here, so each test starts from a fresh game.
    /// </summary>
    public static event Action? StaticsReset;

    /// <summary>What one part keeps for this run, made on first use.</summary>
    public T Service<T>() where T : class, new()
    {
        lock (services)
        {
            if (!services.TryGetValue(typeof(T), out var s)) services[typeof(T)] = s = new T();
            return (T)s;
        }
    }

    static string FindContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(c)) return c;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>Queues work for the main loop from any thread; it runs in the next frame, before the timers.</summary>
    public void Post(Action action)
    {
        posted.Enqueue(action);
        lock (postedGate)
        {
            postedCount++;
            Monitor.PulseAll(postedGate);
        }
    }

    /// <summary>How many callbacks were ever posted; with <see cref="WaitForPost"/> a host waits for the next one.</summary>
    internal long PostedCount
    {
        get { lock (postedGate) return postedCount; }
    }

    /// <summary>Blocks until a callback is posted after the <paramref name="seen"/>-th, or <paramref name="limit"/> has passed.</summary>
    internal void WaitForPost(long seen, TimeSpan limit)
    {
        lock (postedGate)
            if (postedCount == seen) Monitor.Wait(postedGate, limit);
    }

    public void RunFrame(float realDelta)
    {
        current = this;
        Clock.Advance(realDelta);
        Input.Sample();
        var overUi = Ui.DispatchPointer();
        Physics.DispatchClicks(overUi);
        SceneGraph.RunStarts();
        SceneGraph.RunUpdates();
        RunPosted();
        Timers.RunDue();
        Routines.ResumeAll();
        Tweens.Tick();
        SceneGraph.RunLateUpdates();
        Render?.Invoke();
        SceneGraph.ReleaseDestroyed();
        SceneLoader.ApplyPending();
        // A write that failed (full disk) is tried again every frame until the disk takes it.
        Preferences.Save();
    }

    void RunPosted()
    {
        var n = posted.Count; // what arrives while these run waits for the next frame
        while (n-- > 0 && posted.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(ex, "Main-loop callback"); }
        }
    }
}
