using Engine;

namespace Game.MyAssets.Scripts.Ads;

/// <summary>What the ad facade asks of an ad-network back end.</summary>
public interface IAdBackEnd
{
    void ShowInterstitialAd();
    void ShowRewardedAd();
}

/// <summary>
/// The game's one entry point for ads: three switches route show requests to a back end, and the one
/// reward path selects a reward by name and grants it (150 coins or one more power-up unit).
/// </summary>
public class AdsManager : Component
{
    public const int RewardCoins = 150;
    /// <summary>The toast a back end shows when a rewarded ad was asked for and none could be shown.</summary>
    public const string NoRewardedAdToast = "No ad ready, try again later";

    sealed class Slot
    {
        public AdsManager? Instance;
    }

    /// <summary>The current run's instance: the first one that woke and is still alive.</summary>
    public static AdsManager? Instance
    {
        get => EngineRuntime.CurrentOrNull?.Service<Slot>().Instance;
        set => EngineRuntime.Current.Service<Slot>().Instance = value;
    }

    public bool enableAds;
    public bool usingPlacementAds;
    public bool usingAdmobAds;
    public IAdBackEnd? placementAdsManager;
    public IAdBackEnd? admobAdsManager;
    public bool giveCoins;
    public bool pickFood;
    public bool swapFoodPositions;
    public bool pauseTimer;

    /// <summary>Finds the back ends on the facade's object when it starts; the scene says which component fills which slot.</summary>
    public Func<AdsManager, IAdBackEnd?>? findPlacement;
    public Func<AdsManager, IAdBackEnd?>? findAdmob;

    protected override void Awake()
    {
        if (Instance.IsAlive()) Scene.Destroy(SceneObject);
        else Instance = this;
        Scene.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        placementAdsManager = findPlacement?.Invoke(this);
        admobAdsManager = findAdmob?.Invoke(this);
    }

    IAdBackEnd? Route()
    {
        if (!enableAds) return null;
        if (usingPlacementAds) return placementAdsManager;
        if (usingAdmobAds) return admobAdsManager;
        return null;
    }

    public void ShowInterstitialAd() => Route()?.ShowInterstitialAd();

    public void ShowRewardedAd() => Route()?.ShowRewardedAd();

    public static bool IsPowerUpReward(string? name) => name is "PickFood" or "SwapFoods" or "PauseTimer";

    public void SetRewardItem(string? powerUpName)
    {
        giveCoins = pickFood = swapFoodPositions = pauseTimer = false;
        switch (powerUpName)
        {
            case "Coins": giveCoins = true; break;
            case "PickFood": pickFood = true; break;
            case "SwapFoods": swapFoodPositions = true; break;
            case "PauseTimer": pauseTimer = true; break;
        }
    }

    public void GiveReward()
    {
        if (pickFood) GrantPowerUp(p => p.AddPickFood(), "PickFoodCount");
        else if (swapFoodPositions) GrantPowerUp(p => p.AddSwapFoodPositions(), "SwapFoodPositionsCount");
        else if (pauseTimer) GrantPowerUp(p => p.AddPauseTimer(), "PauseTimerCount");
        else if (giveCoins) CoinsManager.Instance.OrNull()?.AddCoins(RewardCoins);
    }

    static void GrantPowerUp(Action<PowerUpsManager> add, string key)
    {
        if (Scene.FindFirstObjectOfType<PowerUpsManager>() is { } manager)
        {
            add(manager);
            return;
        }
        // Outside the game scene the unit goes straight to the stored stock, so an earned reward is not lost.
        var count = PowerUpsManager.OneMore(Math.Max(0, Preferences.HasKey(key) ? Preferences.GetInt(key, 1) : 1));
        Preferences.SetInt(key, count);
        Log.Warning($"GiveReward: no power-up manager is loaded; \"{key}\" is now {count}");
    }
}
