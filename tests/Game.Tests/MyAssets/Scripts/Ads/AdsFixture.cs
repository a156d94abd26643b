using Engine;
using Engine.Ads;

namespace Game.Tests.Ads;

/// <summary>
/// The run-wide objects of the game (wallet, toast, ad facade with both back ends) on the headless host, with the
/// ad switches a test asks for, and the log. The stand-in networks answer as their scripts say.
/// </summary>
public sealed class AdsFixture
{
    public static readonly string[] AdmobTexts =
    [
        "Creating banner view", "Destroying banner ad.", "Loading banner ad.", "Loading the interstitial ad.", "Loading the rewarded ad.",
        "interstitial ad failed to load an ad with error : ", "Rewarded ad failed to load an ad with error : ",
        "Interstitial ad loaded with response : ", "Rewarded ad loaded with response : ", "Showing interstitial ad.",
    ];

    public static readonly string[] PlacementTexts =
    [
        "Loading Ad: ", "Showing Ad: ", "Banner loaded", "Banner Error: ", "Velmora Ads initialization complete.",
        "Velmora Ads Initialization Failed: ", "Velmora Ads Rewarded Ad Completed", "Error showing Ad Unit ",
    ];

    readonly GameRun run;

    public HeadlessHost Host => run.Host;
    public LogCapture Log => run.Log;

    public AdsFixture(bool placement = false, bool admob = false, bool enable = true, string platform = "Android")
    {
        // Scene 0 holds only the run-wide objects here, with the ad switches the test asks for.
        run = GameRun.Start(new GameRunOptions
        {
            Prepare = host => host.Device.Platform = platform,
            SceneContent = false,
            PersistentBuilt = () =>
            {
                var ads = Scene.Find("AdsManager")!.GetComponent<AdsManager>()!;
                (ads.enableAds, ads.usingPlacementAds, ads.usingAdmobAds) = (enable, placement, admob);
            },
        });
    }

    /// <summary>Loads the scene and runs its first frame: the back ends start.</summary>
    public AdsFixture Start()
    {
        run.Load(0);
        return this;
    }

    public AdsManager Ads => AdsManager.Instance!;
    public AdmobAdsManager Admob => Ads.GetComponent<AdmobAdsManager>()!;
    public PlacementAdsManager Placement => Ads.GetComponent<PlacementAdsManager>()!;
    public int Coins => CoinsManager.Instance!.collectedCoins;
    public AdScreen? Showing => Host.ShowingAd;

    /// <summary>The log lines a back end writes, in order, from <paramref name="from"/> on.</summary>
    public List<string> Lines(string[] texts, int from = 0) =>
        Log.Skip(from).Where(e => texts.Any(t => e.Text.StartsWith(t, StringComparison.Ordinal))).Select(e => e.Text).ToList();

    public List<string> AdmobLines(int from = 0) => Lines(AdmobTexts, from);
    public List<string> PlacementLines(int from = 0) => Lines(PlacementTexts, from);

    public void Wait(float seconds) => Host.RunFor(seconds);
}
