using Engine;
using Engine.Ads;

namespace Game.MyAssets.Scripts.Ads;

/// <summary>
/// The placement ad network's back end (Velmora Ads): initialised once with the game id, it loads and shows a
/// banner at the bottom centre, shows the interstitial and rewarded units on request, loads a unit again after a
/// failed show, and grants the facade's selected reward when a rewarded show completes.
/// </summary>
public class PlacementAdsManager : Component, IAdBackEnd, IVelmoraInitializationListener, IVelmoraShowListener
{
    public const string IPhonePlatform = "IPhonePlayer";

    // The game's ids at the network; the unit ids are the network's test units.
    public string _androidGameId = "Vorandelquiste_Android";
    public string _iOSGameId = "Vorandelquiste_iOS";
    public bool _testMode = true;
    public string? _gameId;

    public string _androidBannerAdUnitId = "Banner_Android";
    public string _iOSBannerAdUnitId = "Banner_iOS";
    public string _androidInterAdUnitId = "Interstitial_Android";
    public string _iOSInterAdUnitId = "Interstitial_iOS";
    public string _androidRewardAdUnitId = "Rewarded_Android";
    public string _iOSRewardAdUnitId = "Rewarded_iOS";

    public string? _adUnitId;

    // Rewarded shows asked for that have neither completed nor failed yet: each may grant once.
    int outstandingRewardedShows;

    static bool OnIPhone => Device.Info.Platform == IPhonePlatform;
    string BannerUnit => OnIPhone ? _iOSBannerAdUnitId : _androidBannerAdUnitId;
    string InterUnit => OnIPhone ? _iOSInterAdUnitId : _androidInterAdUnitId;
    string RewardUnit => OnIPhone ? _iOSRewardAdUnitId : _androidRewardAdUnitId;

    protected override void Start()
    {
        if (AdsManager.Instance.OrNull() is not { usingPlacementAds: true }) return;
        // An iPhone build's units belong to its own game id at the network.
        _gameId = OnIPhone ? _iOSGameId : _androidGameId;
        if (!VelmoraAds.IsInitialized && VelmoraAds.IsSupported)
            VelmoraAds.Initialize(_gameId, _testMode, this);
        LoadBannerAd();
    }

    protected override void OnDestroy()
    {
        // The banner belongs to this component; without it nothing would ever take it off the screen.
        if (_adUnitId != null) VelmoraAds.Banner.Hide(destroy: true);
    }

    void LoadBannerAd()
    {
        VelmoraAds.Banner.SetPosition(VelmoraBannerPosition.BottomCenter);
        var options = new VelmoraBannerLoadOptions { LoadCallback = OnBannerLoaded, ErrorCallback = OnBannerError };
        _adUnitId = BannerUnit;
        Log.Info("Loading Ad: " + _adUnitId);
        VelmoraAds.Banner.Load(_adUnitId, options);
    }

    void OnBannerLoaded()
    {
        Log.Info("Banner loaded");
        ShowBannerAd();
    }

    void OnBannerError(string message) => Log.Info("Banner Error: " + message);

    public void ShowBannerAd()
    {
        _adUnitId = BannerUnit;
        Log.Info("Showing Ad: " + _adUnitId);
        var options = new VelmoraBannerOptions { ClickCallback = OnBannerClicked, HideCallback = OnBannerHidden, ShowCallback = OnBannerShown };
        VelmoraAds.Banner.Show(_adUnitId, options);
    }

    void OnBannerClicked() { }
    void OnBannerShown() { }
    void OnBannerHidden() { }

    public void ShowInterstitialAd()
    {
        _adUnitId = InterUnit;
        Log.Info("Showing Ad: " + _adUnitId);
        VelmoraAds.Show(_adUnitId, this);
    }

    public void ShowRewardedAd()
    {
        _adUnitId = RewardUnit;
        Log.Info("Showing Ad: " + _adUnitId);
        outstandingRewardedShows++;
        VelmoraAds.Show(_adUnitId, this);
    }

    void LoadInterAd()
    {
        _adUnitId = InterUnit;
        Log.Info("Loading Ad: " + _adUnitId);
        VelmoraAds.Load(_adUnitId);
    }

    void LoadRewardAd()
    {
        _adUnitId = RewardUnit;
        Log.Info("Loading Ad: " + _adUnitId);
        VelmoraAds.Load(_adUnitId);
    }

    public void OnInitializationComplete() => Log.Info("Velmora Ads initialization complete.");

    public void OnInitializationFailed(VelmoraInitializationError error, string message)
    {
        Log.Info("Velmora Ads Initialization Failed: " + error + " - " + message);
        if (!VelmoraAds.IsInitialized && VelmoraAds.IsSupported)
            VelmoraAds.Initialize(_gameId ?? _androidGameId, _testMode);
    }

    public void OnAdShowComplete(string adUnitId, VelmoraShowCompletionState showCompletionState)
    {
        // Granted against the rewarded shows asked for, not against the current unit: a banner reload or
        // another show while the player watched must not cost them the reward, and one show grants once.
        if (adUnitId != RewardUnit || outstandingRewardedShows == 0) return;
        outstandingRewardedShows--;
        if (showCompletionState != VelmoraShowCompletionState.Completed) return;
        Log.Info("Velmora Ads Rewarded Ad Completed");
        AdsManager.Instance.OrNull()?.GiveReward();
    }

    public void OnAdShowFailure(string adUnitId, VelmoraShowError error, string message)
    {
        Log.Info("Error showing Ad Unit " + adUnitId + ": " + error + " - " + message);
        if (adUnitId == RewardUnit && outstandingRewardedShows > 0)
        {
            outstandingRewardedShows--;
            // The player asked for this ad to earn a reward: say why nothing came.
            Toast.Instance.OrNull()?.ShowToast(AdsManager.NoRewardedAdToast);
        }
        if (adUnitId == _androidBannerAdUnitId || adUnitId == _iOSBannerAdUnitId) LoadBannerAd();
        else if (adUnitId == _androidInterAdUnitId || adUnitId == _iOSInterAdUnitId) LoadInterAd();
        else if (adUnitId == _androidRewardAdUnitId || adUnitId == _iOSRewardAdUnitId) LoadRewardAd();
    }

    public void OnAdShowStart(string placementId) { }

    public void OnAdShowClick(string placementId) { }
}
