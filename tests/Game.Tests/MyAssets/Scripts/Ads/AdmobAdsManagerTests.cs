using Engine;
using Engine.Ads;

namespace Game.Tests.Ads;

public class AdmobAdsManagerTests
{
    /// <summary>
    /// The three ids differ, so a test can count the loads of one kind of ad by searching the calls
    /// for its id.
    /// </summary>
    const string Inter = "ca-app-pub-3940256099942544/1033173712";
    const string Banner = "ca-app-pub-3940256099942544/6300978111";
    const string Reward = "ca-app-pub-3940256099942544/5224354917";

    /// <summary>
    /// xUnit creates the class anew for each test, so every case gets its own run with only this
    /// back end switched on.
    /// </summary>
    readonly AdsFixture f = new(admob: true);

    [Fact]
    public void It_initialises_then_creates_and_loads_the_bottom_banner_then_preloads_both_ads()
    {
        // Only the first frame has run here: the loads are requested but not yet answered, which
        // is why the log holds four request lines and no result.
        f.Start();
        Assert.Equal(
        [
            "Initialize",
            $"Create banner {Banner} 320x50 Bottom",
            $"Load banner {Banner} [velmora-admob-sample]",
            $"Load interstitial {Inter} [velmora-admob-sample]",
            $"Load rewarded {Reward} [velmora-admob-sample]",
        ], f.Host.AdKit.Calls);
        Assert.Equal(["Creating banner view", "Loading banner ad.", "Loading the interstitial ad.", "Loading the rewarded ad."], f.AdmobLines());

        f.Wait(1);
        Assert.True(AdKit.IsInitialized);
        Assert.True(f.Admob.bannerView!.IsShowing);
        Assert.Equal(Inter, f.Admob.interstitialAd!.UnitId);
        Assert.Equal(Reward, f.Admob.rewardedAd!.UnitId);
        // Skips the four request lines checked above; what remains are the two answers,
        // interstitial first.
        var loaded = f.AdmobLines().Skip(4).ToList();
        Assert.Equal(2, loaded.Count);
        Assert.StartsWith("Interstitial ad loaded with response : { ResponseId: standin-", loaded[0]);
        Assert.StartsWith("Rewarded ad loaded with response : { ResponseId: standin-", loaded[1]);
    }

    [Fact]
    public void A_ready_interstitial_shows_and_the_next_load_starts_in_the_same_call_a_second_request_only_loads()
    {
        f.Start();
        f.Wait(1);
        var shown = f.Admob.interstitialAd!;
        // Remembers the length of the log, so that AdmobLines(at) returns only what the next
        // request writes.
        var at = f.Log.Count;

        f.Ads.ShowInterstitialAd();
        Assert.Equal(["Showing interstitial ad.", "Loading the interstitial ad."], f.AdmobLines(at));
        Assert.Null(f.Admob.interstitialAd);
        // Dropped by the back end, yet kept on screen by the network until the player closes it.
        Assert.True(shown.IsDestroyed);
        Assert.Equal(Inter, f.Showing!.UnitId);
        f.Host.CloseAd();

        at = f.Log.Count;
        // The load started by the first show has had no time to finish, so this request finds the
        // slot empty and can only load again.
        f.Ads.ShowInterstitialAd();
        Assert.Equal(["Loading the interstitial ad."], f.AdmobLines(at));
        f.Host.Step();
        Assert.Null(f.Showing);

        f.Wait(1);
        f.Ads.ShowInterstitialAd();
        Assert.NotNull(f.Showing);
    }

    [Theory]
    [InlineData("interstitial", false, "interstitial ad failed to load an ad with error : Code: 3, Message: No fill., Domain: standin.adkit")]
    [InlineData("interstitial", true, "interstitial ad failed to load an ad with error : Code: 0, Message: Half an answer, Domain: standin.adkit")]
    [InlineData("rewarded", false, "Rewarded ad failed to load an ad with error : Code: 3, Message: No fill., Domain: standin.adkit")]
    [InlineData("rewarded", true, "Rewarded ad failed to load an ad with error : Code: 0, Message: Half an answer, Domain: standin.adkit")]
    public void A_failed_load_is_logged_as_an_error_and_leaves_the_slot_empty_until_the_next_request(string kind, bool withAd, string line)
    {
        var unit = kind == "rewarded" ? Reward : Inter;
        // With withAd the network reports an error and hands over an ad as well; the error must
        // win and the ad must not reach the slot.
        if (withAd) f.Host.AdKit.FailNextLoad(unit, 0, "Half an answer", withAd: true);
        else f.Host.AdKit.Unfilled.Add(unit);
        f.Start();
        f.Wait(1);

        // Exactly one error in the whole log, so the other kind of ad and the banner must have
        // loaded normally.
        var error = Assert.Single(f.Log, e => e.Level == LogLevel.Error);
        Assert.Equal(line, error.Text);
        Assert.Null(kind == "rewarded" ? f.Admob.rewardedAd : f.Admob.interstitialAd);

        // Counts the loads so far. The request after a failure shows nothing and adds exactly one
        // load, so a failed unit is fetched again on demand and not by itself.
        var loads = f.Host.AdKit.Calls.Count(c => c.Contains(unit));
        if (kind == "rewarded") f.Ads.ShowRewardedAd(); else f.Ads.ShowInterstitialAd();
        f.Host.Step();
        Assert.Null(f.Showing);
        Assert.Equal(loads + 1, f.Host.AdKit.Calls.Count(c => c.Contains(unit)));
    }

    /// <summary>
    /// An ad counts as earned after 3 seconds here: 4 seconds pays 150 and 1 second pays nothing.
    /// The reward name is case-sensitive, and an earned ad with no reward selected leaves the
    /// wallet alone.
    /// </summary>
    [Theory]
    [InlineData("Coins", 4f, 150)]
    [InlineData("Coins", 1f, 0)]
    [InlineData("coins", 4f, 0)]
    [InlineData(null, 4f, 0)]
    public void A_rewarded_ad_grants_the_selected_reward_once_when_it_is_earned(string? reward, float watched, int gained)
    {
        f.Host.AdKit.RewardSeconds = 3;
        f.Start();
        f.Wait(1);
        var before = f.Coins;
        if (reward != null) f.Ads.SetRewardItem(reward);

        f.Ads.ShowRewardedAd();
        // The back end dropped the ad at once to fetch the next; the one on screen still counts down.
        Assert.Null(f.Admob.rewardedAd);
        Assert.Equal(StandInAdKind.Rewarded, f.Showing!.Kind);
        f.Wait(watched);
        f.Host.CloseAd();
        // Leaves time for a late second grant, which would make the sum below too high.
        f.Wait(5);

        Assert.Equal(before + gained, f.Coins);
        // The new balance must also be stored in the preferences, not only held in memory.
        Assert.Equal(before + gained, f.Host.Preferences.GetInt("CoinsAmount"));
    }

    [Fact]
    public void A_request_before_the_ads_have_loaded_shows_nothing_and_starts_another_load()
    {
        f.Start();
        f.Ads.ShowRewardedAd();
        f.Ads.ShowInterstitialAd();
        f.Wait(1);
        Assert.Null(f.Showing);
        // One load from the start-up and one from the request, which came before the first was
        // answered.
        Assert.Equal(2, f.Host.AdKit.Calls.Count(c => c.StartsWith("Load rewarded", StringComparison.Ordinal)));
        Assert.Equal(2, f.Host.AdKit.Calls.Count(c => c.StartsWith("Load interstitial", StringComparison.Ordinal)));
        // An ad that is not ready yet is a normal state, so it must not be logged as a warning or
        // an error.
        Assert.DoesNotContain(f.Log, e => e.Level != LogLevel.Info);
    }
}
