using Engine;
using Engine.Ads;

namespace Game.MyAssets.Scripts.Ads;

/// <summary>
/// The first ad network's back end: one banner at the bottom for the whole run, and one preloaded interstitial
/// and one preloaded rewarded ad. A show request shows the held ad when it is ready and always loads the next
/// one at once. A rewarded ad that earns its reward grants the facade's selected reward.
/// </summary>
public class AdmobAdsManager : Component, IAdBackEnd
{
    // The network's published test units and the game's keyword; a release build sets its own.
    public string intertestialId = "ca-app-pub-3940256099942544/1033173712";
    public string bannerId = "ca-app-pub-3940256099942544/6300978111";
    public string rewardId = "ca-app-pub-3940256099942544/5224354917";
    public string keyword = "velmora-admob-sample";

    public InterstitialAd? interstitialAd;
    public BannerView? bannerView;
    public RewardedAd? rewardedAd;

    protected override void Start()
    {
        if (AdsManager.Instance.OrNull() is not { usingAdmobAds: true }) return;
        AdKit.Initialize(_ => { });
        ShowBannerAd();
        LoadInterstitialAd();
        LoadRewardedAd();
    }

    protected override void OnDestroy()
    {
        // The ads belong to this component; without it nothing would ever take them off the screen.
        bannerView?.Destroy();
        interstitialAd?.Destroy();
        rewardedAd?.Destroy();
    }

    AdRequest NewRequest()
    {
        var request = new AdRequest();
        request.Keywords.Add(keyword);
        return request;
    }

    public void ShowBannerAd()
    {
        if (bannerView == null) CreateBannerView();
        var request = NewRequest();
        Log.Info("Loading banner ad.");
        bannerView!.LoadAd(request);
    }

    void CreateBannerView()
    {
        Log.Info("Creating banner view");
        if (bannerView != null) DestroyAd();
        bannerView = new BannerView(bannerId, AdSize.Banner, AdPosition.Bottom);
    }

    void DestroyAd()
    {
        if (bannerView == null) return;
        Log.Info("Destroying banner ad.");
        bannerView.Destroy();
        bannerView = null;
    }

    void LoadInterstitialAd()
    {
        if (interstitialAd != null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        Log.Info("Loading the interstitial ad.");
        InterstitialAd.Load(intertestialId, NewRequest(), (ad, error) =>
        {
            if (!this.IsAlive()) return;
            if (ad == null || error != null)
            {
                Log.Error("interstitial ad failed to load an ad with error : " + (error?.ToString() ?? ""));
                return;
            }
            Log.Info("Interstitial ad loaded with response : " + (ad.GetResponseInfo()?.ToString() ?? ""));
            interstitialAd = ad;
        });
    }

    void LoadRewardedAd()
    {
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        Log.Info("Loading the rewarded ad.");
        RewardedAd.Load(rewardId, NewRequest(), (ad, error) =>
        {
            if (!this.IsAlive()) return;
            if (ad == null || error != null)
            {
                Log.Error("Rewarded ad failed to load an ad with error : " + (error?.ToString() ?? ""));
                return;
            }
            Log.Info("Rewarded ad loaded with response : " + (ad.GetResponseInfo()?.ToString() ?? ""));
            rewardedAd = ad;
        });
    }

    public void ShowInterstitialAd()
    {
        if (interstitialAd != null && interstitialAd.CanShowAd())
        {
            Log.Info("Showing interstitial ad.");
            interstitialAd.Show();
        }
        // Also drops the ad just shown (the network keeps it on screen until it closes) and fetches the next.
        LoadInterstitialAd();
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd != null && rewardedAd.CanShowAd())
        {
            // The network's own reward type and amount do not matter: the facade grants what it has selected.
            rewardedAd.Show(_ => AdsManager.Instance.OrNull()?.GiveReward());
        }
        else Toast.Instance.OrNull()?.ShowToast(AdsManager.NoRewardedAdToast);
        LoadRewardedAd();
    }
}
