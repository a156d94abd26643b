using System.Numerics;

namespace Engine.Ads;

/// <summary>
/// The static stand-in ad network "Velmora Ads": initialised once with a game id, then every load and show names
/// a unit (an ad placement set up on the network's side). Results come back through listener interfaces and
/// banner callbacks, always on the main loop and never inside the call. No ad server is reachable from this game,
/// so the network answers on its own after the delays of its <see cref="Script"/> and shows test ads in the window.
///
/// A unit must be loaded before it can be shown, and a show uses the load up. Loads and banner loads asked for
/// while initialisation is still running wait for it; without a finished initialisation they fail, as do shows.
/// </summary>
public static class VelmoraAds
{
    public const string NetworkName = "Velmora Ads";

    internal static VelmoraState State => EngineRuntime.Current.Service<VelmoraState>();

    /// <summary>What the network answers in this run; tests change it.</summary>
    public static VelmoraScript Script => State.Script;

    public static VelmoraScript ScriptFor(EngineRuntime runtime) => runtime.Service<VelmoraState>().Script;

    public static bool IsInitialized => State.Initialized;
    public static bool IsSupported => State.Script.Supported;
    /// <summary>The game id and test mode of the initialisation that succeeded.</summary>
    public static string? GameId => State.GameId;
    public static bool TestMode => State.TestMode;

    public static void Initialize(string gameId, bool testMode, IVelmoraInitializationListener? listener = null)
    {
        var s = State;
        s.Script.Record($"Initialize {gameId} testMode={(testMode ? "true" : "false")}{(listener == null ? "" : " with listener")}");
        var stage = AdStage.Current;
        if (s.Initialized)
        {
            stage.After(0, () => Tell(listener, l => l.OnInitializationComplete()));
            return;
        }
        s.InitAttempts++;
        stage.After(s.Script.InitializeDelay, () =>
        {
            s.InitAttempts--;
            (VelmoraInitializationError Error, string Message)? failure =
                !s.Script.Supported ? (VelmoraInitializationError.InternalError, "This device does not support Velmora Ads.")
                : string.IsNullOrWhiteSpace(gameId) ? (VelmoraInitializationError.InvalidArgument, "The game id is empty.")
                : s.Script.TakeInitFailure();
            if (failure is { } f)
            {
                Tell(listener, l => l.OnInitializationFailed(f.Error, f.Message));
            }
            else if (!s.Initialized)
            {
                s.Initialized = true;
                s.GameId = gameId;
                s.TestMode = testMode;
                Tell(listener, l => l.OnInitializationComplete());
            }
            else Tell(listener, l => l.OnInitializationComplete());
            if (s.Initialized || s.InitAttempts == 0) s.ReleaseWaiting();
        });
    }

    /// <summary>Loads a unit so that a later <see cref="Show"/> can show it.</summary>
    public static void Load(string unitId, IVelmoraLoadListener? listener = null)
    {
        var s = State;
        s.Script.Record($"Load {unitId}");
        s.WhenInitialized(ready =>
        {
            if (!ready)
            {
                Tell(listener, l => l.OnAdLoadFailed(unitId, VelmoraLoadError.NotInitialized, "Velmora Ads is not initialized."));
                return;
            }
            AdStage.Current.After(s.Script.LoadDelay, () =>
            {
                if (s.LoadFailure(unitId) is { } f)
                {
                    Tell(listener, l => l.OnAdLoadFailed(unitId, f.Error, f.Message));
                    return;
                }
                s.Loaded.Add(unitId);
                Tell(listener, l => l.OnAdLoaded(unitId));
            });
        });
    }

    /// <summary>Shows a loaded unit full-screen; the listener hears of its start, clicks and completion, or of its failure.</summary>
    public static void Show(string unitId, IVelmoraShowListener? listener = null)
    {
        var s = State;
        s.Script.Record($"Show {unitId}");
        var stage = AdStage.Current;
        stage.After(0, () =>
        {
            (VelmoraShowError Error, string Message)? failure =
                !s.Initialized ? (VelmoraShowError.NotInitialized, "Velmora Ads is not initialized.")
                : string.IsNullOrWhiteSpace(unitId) ? (VelmoraShowError.InvalidArgument, "The unit id is empty.")
                : s.Script.TakeShowFailure(unitId) is { } scripted ? scripted
                : !s.Loaded.Contains(unitId) ? (VelmoraShowError.NotReady, $"Unit {unitId} is not ready; load it first.")
                : null;
            if (failure is null)
            {
                var screen = new AdScreen(NetworkName, unitId, s.Script.KindOf(unitId), s.Script.RewardSeconds, s.Script.CloseAfter)
                {
                    Clicked = () => Tell(listener, l => l.OnAdShowClick(unitId)),
                    Closed = completed => Tell(listener, l => l.OnAdShowComplete(unitId,
                        completed ? VelmoraShowCompletionState.Completed : VelmoraShowCompletionState.Skipped)),
                };
                if (stage.TryShow(screen))
                {
                    s.Loaded.Remove(unitId);
                    Tell(listener, l => l.OnAdShowStart(unitId));
                    return;
                }
                failure = (VelmoraShowError.AlreadyShowing, "Another ad is showing.");
            }
            var (error, message) = failure.Value;
            Tell(listener, l => l.OnAdShowFailure(unitId, error, message));
        });
    }

    /// <summary>The one banner of the network.</summary>
    public static class Banner
    {
        public static readonly Vector2 SizeDp = new(320, 50);

        public static bool IsLoaded(string unitId) => State.BannersLoaded.Contains(unitId);
        public static bool IsShowing => State.Strip is { IsShowing: true };

        /// <summary>Where the banner shows from its next show on.</summary>
        public static void SetPosition(VelmoraBannerPosition position)
        {
            var s = State;
            s.Script.Record($"Banner.SetPosition {position}");
            s.BannerPosition = position;
        }

        public static void Load(string unitId, VelmoraBannerLoadOptions? options = null)
        {
            var s = State;
            s.Script.Record($"Banner.Load {unitId}");
            LoadBanner(s, unitId, () => AdStage.Deliver(options?.LoadCallback, () => options!.LoadCallback!()),
                message => AdStage.Deliver(options?.ErrorCallback, () => options!.ErrorCallback!(message)));
        }

        /// <summary>Shows the banner of <paramref name="unitId"/>, loading it first when it is not loaded.</summary>
        public static void Show(string unitId, VelmoraBannerOptions? options = null)
        {
            var s = State;
            s.Script.Record($"Banner.Show {unitId}");
            s.BannerOptions = options;
            AdStage.Current.After(0, () =>
            {
                if (s.BannersLoaded.Contains(unitId)) Display(s, unitId, options);
                else LoadBanner(s, unitId, () => Display(s, unitId, options), _ => { });
            });
        }

        public static void Hide(bool destroy = false)
        {
            var s = State;
            s.Script.Record($"Banner.Hide{(destroy ? " destroy" : "")}");
            var options = s.BannerOptions;
            if (s.Strip is { IsShowing: true } shown)
            {
                shown.Hide();
                AdStage.Current.After(0, () => AdStage.Deliver(options?.HideCallback, () => options!.HideCallback!()));
            }
            if (!destroy) return;
            s.Strip?.Destroy();
            s.Strip = null;
            if (s.BannerUnit != null) s.BannersLoaded.Remove(s.BannerUnit);
            s.BannerUnit = null;
        }

        static void LoadBanner(VelmoraState s, string unitId, Action loaded, Action<string> failed)
        {
            s.WhenInitialized(ready =>
            {
                if (!ready)
                {
                    failed("Velmora Ads is not initialized.");
                    return;
                }
                AdStage.Current.After(s.Script.LoadDelay, () =>
                {
                    if (s.LoadFailure(unitId) is { } f)
                    {
                        failed(f.Message);
                        return;
                    }
                    s.BannersLoaded.Add(unitId);
                    loaded();
                });
            });
        }

        static void Display(VelmoraState s, string unitId, VelmoraBannerOptions? options)
        {
            if (s.Strip is { IsAlive: true } old && (s.BannerUnit != unitId || s.StripPosition != s.BannerPosition))
            {
                old.Destroy();
                s.Strip = null;
            }
            if (s.Strip is not { IsAlive: true })
            {
                s.Strip = new AdBannerStrip(NetworkName, unitId, SizeDp, Anchor(s.BannerPosition), () =>
                {
                    var current = s.BannerOptions;
                    AdStage.Deliver(current?.ClickCallback, () => current!.ClickCallback!());
                });
                s.StripPosition = s.BannerPosition;
            }
            s.BannerUnit = unitId;
            var wasShowing = s.Strip.IsShowing;
            s.Strip.Show();
            if (!wasShowing) AdStage.Deliver(options?.ShowCallback, () => options!.ShowCallback!());
        }

        static Vector2 Anchor(VelmoraBannerPosition p) => p switch
        {
            VelmoraBannerPosition.TopLeft => new(0, 1),
            VelmoraBannerPosition.TopCenter => new(0.5f, 1),
            VelmoraBannerPosition.TopRight => new(1, 1),
            VelmoraBannerPosition.BottomLeft => new(0, 0),
            VelmoraBannerPosition.BottomRight => new(1, 0),
            VelmoraBannerPosition.Center => new(0.5f, 0.5f),
            _ => new(0.5f, 0),
        };
    }

    /// <summary>Calls a listener unless it is a component that has been destroyed meanwhile.</summary>
    static void Tell<T>(T? listener, Action<T> call) where T : class
    {
        if (listener == null || AdStage.IsDeadTarget(listener)) return;
        call(listener);
    }
}

/// <summary>The network's state in one runtime.</summary>
sealed class VelmoraState
{
    readonly List<Action<bool>> waiting = [];

    public VelmoraScript Script { get; } = new();
    public bool Initialized { get; set; }
    public string? GameId { get; set; }
    public bool TestMode { get; set; }
    /// <summary>Initialisation attempts that have not answered yet.</summary>
    public int InitAttempts { get; set; }
    public HashSet<string> Loaded { get; } = new(StringComparer.Ordinal);
    public HashSet<string> BannersLoaded { get; } = new(StringComparer.Ordinal);
    public VelmoraBannerPosition BannerPosition { get; set; } = VelmoraBannerPosition.BottomCenter;
    public VelmoraBannerPosition StripPosition { get; set; }
    public VelmoraBannerOptions? BannerOptions { get; set; }
    public AdBannerStrip? Strip { get; set; }
    public string? BannerUnit { get; set; }

    /// <summary>Runs <paramref name="then"/> with true once initialised, or with false when no initialisation is under way or it failed; never inside the caller's call with false.</summary>
    public void WhenInitialized(Action<bool> then)
    {
        if (Initialized) then(true);
        else if (InitAttempts > 0) waiting.Add(then);
        else AdStage.Current.After(0, () => then(Initialized));
    }

    public void ReleaseWaiting()
    {
        var w = waiting.ToArray();
        waiting.Clear();
        foreach (var then in w) then(Initialized);
    }

    public (VelmoraLoadError Error, string Message)? LoadFailure(string unitId) =>
        string.IsNullOrWhiteSpace(unitId) ? (VelmoraLoadError.InvalidArgument, "The unit id is empty.")
        : Script.TakeLoadFailure(unitId) is { } f ? f
        : !Script.Fills(unitId) ? (VelmoraLoadError.NoFill, $"No fill for unit {unitId}.")
        : null;
}
