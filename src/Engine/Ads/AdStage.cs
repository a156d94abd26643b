namespace Engine.Ads;

/// <summary>
/// What the two stand-in ad networks of one runtime share: their answers, delivered on the main loop after
/// a delay of real time, and the overlays they draw (banner strips and the one full-screen ad at a time).
/// There is no ad server behind them: a load is answered by the network's <see cref="StandInAdScript"/>.
///
/// Answers are never delivered inside the call that asked for them, and an answer aimed at a component that
/// has been destroyed in the meantime is dropped, as the engine drops that component's own timers.
/// </summary>
sealed class AdStage
{
    /// <summary>Banners draw over the toast and the waiting overlay; a full-screen ad over the banners.</summary>
    public const int BannerSortOrder = 20;
    public const int ScreenSortOrder = 30;

    readonly EngineRuntime runtime = EngineRuntime.Current;
    readonly List<(double Due, long Seq, Action Run)> pending = [];
    // The answers of one tick, kept from tick to tick: a frame with an ad pending or shown makes no garbage.
    readonly List<(double Due, long Seq, Action Run)> dueNow = [];
    readonly List<AdBannerStrip> banners = [];
    readonly Action tick;
    long seq;
    bool ticking;
    SceneObject? root;

    public AdStage() => tick = Tick;

    public static AdStage Current => EngineRuntime.Current.Service<AdStage>();

    public double Now => runtime.Clock.RealTime;

    /// <summary>The full-screen ad on screen, if any; there is never more than one.</summary>
    public AdScreen? Screen { get; private set; }

    public IReadOnlyList<AdBannerStrip> Banners
    {
        get
        {
            banners.RemoveAll(b => !b.IsAlive);
            return banners;
        }
    }

    /// <summary>Runs <paramref name="run"/> on the main loop once <paramref name="seconds"/> of real time have passed (at the earliest in the next tick).</summary>
    public void After(float seconds, Action run)
    {
        var delay = float.IsNaN(seconds) || seconds < 0 ? 0 : seconds;
        pending.Add((Now + delay, seq++, run));
        EnsureTicking();
    }

    /// <summary>Calls <paramref name="callback"/> unless it belongs to a component that has been destroyed.</summary>
    public static void Deliver(Delegate? callback, Action call)
    {
        if (callback == null || IsDeadTarget(callback.Target)) return;
        call();
    }

    /// <summary>True for a listener or delegate target that is a destroyed component.</summary>
    public static bool IsDeadTarget(object? target) => target is Component c && !c.IsAlive();

    /// <summary>The persistent object the overlays hang below; made again if something destroyed it.</summary>
    public Transform Root
    {
        get
        {
            if (!root.IsAlive())
            {
                root = new SceneObject("StandInAds");
                runtime.SceneGraph.DontDestroyOnLoad(root);
            }
            return root!.Transform;
        }
    }

    public AdBannerStrip AddBanner(AdBannerStrip banner)
    {
        banners.Add(banner);
        return banner;
    }

    /// <summary>Puts a full-screen ad on screen; false when another one is showing.</summary>
    public bool TryShow(AdScreen screen)
    {
        if (Screen is { IsOpen: true }) return false;
        Screen = screen;
        screen.Open(Root);
        EnsureTicking();
        return true;
    }

    internal void ScreenClosed(AdScreen screen)
    {
        if (Screen == screen) Screen = null;
    }

    void EnsureTicking()
    {
        if (ticking) return;
        ticking = true;
        runtime.Post(tick);
    }

    void Tick()
    {
        ticking = false;
        var now = Now;
        // The countdown first: a reward that falls due in the same tick as a scripted close is still earned.
        if (Screen is { IsOpen: true } shown)
        {
            try { shown.Tick(now); }
            catch (Exception ex) { Log.Exception(ex, "Ad network callback"); }
        }

        // What falls due now runs in the order it fell due; what these add waits for the next tick.
        dueNow.Clear();
        var kept = 0;
        for (var i = 0; i < pending.Count; i++)
        {
            if (pending[i].Due <= now + Clock.Epsilon) dueNow.Add(pending[i]);
            else pending[kept++] = pending[i];
        }
        pending.RemoveRange(kept, pending.Count - kept);
        dueNow.Sort(EarliestFirst.Instance);
        foreach (var d in dueNow) Guard(d.Run);
        dueNow.Clear();

        if (pending.Count > 0 || Screen is { IsOpen: true }) EnsureTicking();
    }

    sealed class EarliestFirst : IComparer<(double Due, long Seq, Action Run)>
    {
        public static readonly EarliestFirst Instance = new();
        public int Compare((double Due, long Seq, Action Run) a, (double Due, long Seq, Action Run) b) =>
            a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);
    }

    static void Guard(Action run)
    {
        try { run(); }
        catch (Exception ex) { Log.Exception(ex, "Ad network callback"); }
    }
}
