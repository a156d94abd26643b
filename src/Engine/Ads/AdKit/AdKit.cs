namespace Engine.Ads;

/// <summary>
/// The object-based stand-in ad network ("AdKit"): every ad is an object that a request loads, that is asked
/// whether it can be shown, shown once and destroyed (<see cref="BannerView"/>, <see cref="InterstitialAd"/>,
/// <see cref="RewardedAd"/>). No ad server is reachable from this game, so the network answers on its own,
/// on the main loop, after the delays of its <see cref="Script"/>, and shows test ads drawn in the window.
///
/// Use: <c>AdKit.Initialize(status => ...)</c> once; then load ads with a fresh <see cref="AdRequest"/> each.
/// Loads do not wait for initialisation.
/// </summary>
public static class AdKit
{
    public const string NetworkName = "AdKit";

    internal static AdKitState State => EngineRuntime.Current.Service<AdKitState>();

    /// <summary>What the network answers in this run; tests change it.</summary>
    public static AdKitScript Script => State.Script;

    public static AdKitScript ScriptFor(EngineRuntime runtime) => runtime.Service<AdKitState>().Script;

    public static bool IsInitialized => State.Initialized;

    /// <summary>Starts initialisation; <paramref name="onComplete"/> is called on the main loop when it is done (at once in the next frame when it already is).</summary>
    public static void Initialize(Action<AdKitStatus>? onComplete)
    {
        var s = State;
        s.Script.Record("Initialize");
        if (onComplete != null) s.Waiting.Add(onComplete);
        if (s.Initialized)
        {
            AdStage.Current.After(0, s.Complete);
            return;
        }
        if (s.Initializing) return;
        s.Initializing = true;
        AdStage.Current.After(s.Script.InitializeDelay, () =>
        {
            s.Initializing = false;
            s.Initialized = true;
            s.Complete();
        });
    }

    /// <summary>Answers a load after the script's delay: the ad (or none) and the error (or none).</summary>
    internal static void Answer<T>(string kind, string unitId, AdRequest? request, Func<AdResponseInfo, T> make, Action<T?, LoadAdError?>? callback)
        where T : class
    {
        var s = State;
        var keywords = request?.Keywords.ToArray() ?? [];
        s.Script.Record($"Load {kind} {unitId} [{string.Join(", ", keywords)}]");
        AdStage.Current.After(s.Script.LoadDelay, () =>
        {
            T? ad = null;
            LoadAdError? error = null;
            if (string.IsNullOrWhiteSpace(unitId)) error = new LoadAdError(LoadAdError.InvalidRequest, "Invalid request: the ad unit id is empty.");
            else if (request == null) error = new LoadAdError(LoadAdError.InvalidRequest, "Invalid request: no ad request was given.");
            else if (s.Script.TakeFailure(unitId) is { } failure)
            {
                error = new LoadAdError(failure.Code, failure.Message);
                if (failure.WithAd) ad = make(s.NewResponse(unitId, keywords));
            }
            else if (!s.Script.Fills(unitId)) error = new LoadAdError(LoadAdError.NoFill, "No fill.");
            else ad = make(s.NewResponse(unitId, keywords));
            AdStage.Deliver(callback, () => callback!(ad, error));
        });
    }
}

/// <summary>The network's state in one runtime.</summary>
sealed class AdKitState
{
    int responses;

    public AdKitScript Script { get; } = new();
    public bool Initialized { get; set; }
    public bool Initializing { get; set; }
    public List<Action<AdKitStatus>> Waiting { get; } = [];

    public void Complete()
    {
        var waiting = Waiting.ToArray();
        Waiting.Clear();
        var status = new AdKitStatus(true, "Stand-in network ready: test ads only.");
        foreach (var w in waiting) AdStage.Deliver(w, () => w(status));
    }

    public AdResponseInfo NewResponse(string unitId, IReadOnlyCollection<string> keywords) =>
        new($"standin-{++responses}", unitId, keywords);
}

/// <summary>What AdKit answers in this run, besides the common settings of <see cref="StandInAdScript"/>.</summary>
public sealed class AdKitScript : StandInAdScript
{
    readonly List<(string? UnitId, int Code, string Message, bool WithAd)> failures = [];

    /// <summary>The reward type and amount the network reports for a rewarded ad.</summary>
    public string RewardType { get; set; } = "coins";
    public double RewardAmount { get; set; } = 10;

    /// <summary>
    /// Fails the next load of <paramref name="unitId"/> (of any unit when null) with this error; with
    /// <paramref name="withAd"/> the answer carries an ad object as well, as a confused network might.
    /// </summary>
    public void FailNextLoad(string? unitId = null, int code = LoadAdError.NoFill, string message = "No fill.", bool withAd = false) =>
        failures.Add((unitId, code, message, withAd));

    internal (int Code, string Message, bool WithAd)? TakeFailure(string unitId)
    {
        var i = failures.FindIndex(f => f.UnitId == null || f.UnitId == unitId);
        if (i < 0) return null;
        var f = failures[i];
        failures.RemoveAt(i);
        return (f.Code, f.Message, f.WithAd);
    }
}
