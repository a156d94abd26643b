namespace Engine.Ads;

/// <summary>
/// A loaded full-screen ad of AdKit: it can be shown once. <see cref="Destroy"/> releases it; an ad that is on
/// screen when it is destroyed stays there until the player closes it (and a rewarded ad still pays its
/// reward), because pulling an ad from under the player would also take the reward they are watching for.
/// </summary>
public abstract class FullScreenAd
{
    readonly AdResponseInfo info;
    readonly StandInAdKind kind;
    AdScreen? screen;
    bool shown;

    private protected FullScreenAd(string unitId, AdResponseInfo info, StandInAdKind kind)
    {
        UnitId = unitId;
        this.info = info;
        this.kind = kind;
    }

    public string UnitId { get; }
    /// <summary>Destroy was called (the ad may still be on screen: see <see cref="IsShowing"/>).</summary>
    public bool IsDestroyed { get; private set; }
    public bool IsShowing => screen is { IsOpen: true };

    public event Action? Opened;
    public event Action? Clicked;
    public event Action? Closed;
    public event Action<AdError>? ShowFailed;

    /// <summary>Loaded, not shown yet and not destroyed.</summary>
    public bool CanShowAd() => !IsDestroyed && !shown;

    public AdResponseInfo? GetResponseInfo() => info;

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        AdKit.Script.Record($"Destroy {KindName} {UnitId}");
    }

    string KindName => kind == StandInAdKind.Rewarded ? "rewarded" : "interstitial";

    private protected void ShowScreen(Action? earned)
    {
        var script = AdKit.Script;
        script.Record($"Show {KindName} {UnitId}");
        var stage = AdStage.Current;
        if (!CanShowAd())
        {
            Fail(IsDestroyed ? "The ad was destroyed." : "The ad has already been shown.");
            return;
        }
        var s = new AdScreen(AdKit.NetworkName, UnitId, kind, script.RewardSeconds, script.CloseAfter)
        {
            Clicked = () => Clicked?.Invoke(),
            Earned = earned,
            Closed = _ => Closed?.Invoke(),
        };
        if (!stage.TryShow(s))
        {
            Fail("Another full-screen ad is showing.");
            return;
        }
        shown = true;
        screen = s;
        stage.After(0, () => Opened?.Invoke());
    }

    void Fail(string why)
    {
        var error = new AdError(0, why);
        AdStage.Current.After(0, () => ShowFailed?.Invoke(error));
    }
}

/// <summary>A full-screen ad between two moments of play.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    InterstitialAd(string unitId, AdResponseInfo info) : base(unitId, info, StandInAdKind.Interstitial) { }

    /// <summary>Loads an ad for <paramref name="unitId"/>; <paramref name="callback"/> gets (ad, none) or (none, error) on the main loop.</summary>
    public static void Load(string unitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> callback) =>
        AdKit.Answer("interstitial", unitId, request, info => new InterstitialAd(unitId, info), callback);

    public void Show() => ShowScreen(null);
}

/// <summary>A full-screen ad the player watches to the end for a reward.</summary>
public sealed class RewardedAd : FullScreenAd
{
    RewardedAd(string unitId, AdResponseInfo info) : base(unitId, info, StandInAdKind.Rewarded) { }

    public static void Load(string unitId, AdRequest request, Action<RewardedAd?, LoadAdError?> callback) =>
        AdKit.Answer("rewarded", unitId, request, info => new RewardedAd(unitId, info), callback);

    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> is called once, when the player has watched it long enough.</summary>
    public void Show(Action<AdReward>? onUserEarnedReward)
    {
        var script = AdKit.Script;
        ShowScreen(() =>
        {
            var reward = new AdReward(script.RewardType, script.RewardAmount);
            AdStage.Deliver(onUserEarnedReward, () => onUserEarnedReward!(reward));
        });
    }
}
