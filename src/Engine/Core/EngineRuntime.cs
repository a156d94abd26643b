using System.Collections.Concurrent;
using Engine.Web;

namespace Engine;

/// <summary>
/// Everything one running game owns: clocks, the scene graph, timers, routines, tweens, input and services.
/// A host makes one and steps it frame by frame; the static facades (<see cref="Time"/>, <see cref="Input"/>,
/// <see cref="Scene"/>, <see cref="Log"/> ...) talk to <see cref="Current"/>. Two runtimes in one process never see
/// each other: a new runtime is a new game, with nothing to reset.
///
/// The current run flows with the caller, like a culture or a security context: making a runtime makes it current
/// for the code that made it, every frame makes its runtime current again, and tasks, threads, timers and awaits
/// started from there carry it along. Code that reaches the run from somewhere else (a test's asynchronous set-up,
/// a callback of a library that does not carry the caller's context) names it with <see cref="MakeCurrent"/> or
/// <see cref="Post"/>s its work to the run's main loop.
///
/// What the host decides (screen size, content folder, wall clock, text measurer, render step, pause) is set by
/// the host alone. The engine's services are the properties below; <see cref="Service{T}"/> keeps what one part
/// (a cache, a stand-in SDK, the game's launch settings, the singletons and switches the game keeps behind static
/// names) holds per run: it is the one place for per-run state.
///
/// One frame, in this order: clocks advance; input is sampled; UI pointer events, then collider clicks;
/// due starts; updates; posted main-loop callbacks, then timers by name; routines; tweens; late updates;
/// render; destroyed objects released and a pending scene load applied.
/// </summary>
public sealed class EngineRuntime
{
    static readonly AsyncLocal<EngineRuntime?> current = new();

    readonly ConcurrentQueue<Action> posted = new();
    readonly object postedGate = new();
    long postedCount;
    readonly Dictionary<Type, object> services = [];

    public static EngineRuntime Current => current.Value ?? throw new InvalidOperationException("No engine runtime is running here; create a host first (or make its runtime current).");
    public static EngineRuntime? CurrentOrNull => current.Value;

    /// <summary>Makes this run the current one for the calling code and whatever it starts from now on.</summary>
    public void MakeCurrent() => current.Value = this;

    /// <summary>The log's sinks of this run.</summary>
    internal LogSinks LogSinks { get; } = new();

    long nextObjectId;

    /// <summary>The next scene object's creation number in this run.</summary>
    internal long NextObjectId() => Interlocked.Increment(ref nextObjectId);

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
        current.Value = this;
        AppPaused = paused;
        try { PauseChanged?.Invoke(paused); }
        catch (Exception ex) { Log.Exception(ex, "Pause handler"); }
    }

    /// <summary>Called at the render step; the headless host leaves it empty.</summary>
    internal Action? Render { get; set; }

    public EngineRuntime()
    {
        current.Value = this;
        SceneGraph = new SceneGraph(this);
        SceneLoader = new SceneLoader(this);
        Timers = new TimerScheduler(Clock);
        Routines = new RoutineRunner(Clock);
        Tweens = new TweenManager(Clock);
        Ui = new UiSystem(this);
        Physics = new PhysicsWorld(this);
        World = new WorldRenderer(this);
    }

    /// <summary>
    /// What one part keeps for this run, made on first use. A static name that the game keeps per run reads its
    /// slot here: <c>EngineRuntime.Current.Service&lt;Slot&gt;().Value</c>.
    /// </summary>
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
        current.Value = this;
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

    /// <summary>Whether <see cref="Shutdown"/> has run: the run has ended and runs no more frames.</summary>
    public bool HasShutDown { get; private set; }

    /// <summary>
    /// Ends the run the one way every quit takes (the window closed or destroyed, a signal, the asked-for frames
    /// done): the scene is torn down with its destroy hooks, so what a hook still owes (a coin pile's coins, a
    /// prize already drawn) is paid, and then the preferences are written out. Runs once; later calls do nothing.
    /// </summary>
    public void Shutdown()
    {
        if (HasShutDown) return;
        HasShutDown = true;
        current.Value = this;
        SceneGraph.DestroyAll();
        try { Preferences.Save(); }
        catch (Exception ex) { Log.Exception(ex, "Writing the preferences at quit"); }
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
