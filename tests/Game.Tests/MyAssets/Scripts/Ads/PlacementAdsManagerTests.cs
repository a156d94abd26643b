using Engine;
using Engine.Ads;

namespace Game.Tests.Ads;

public class PlacementAdsManagerTests
{
    /// <summary>
    /// Not readonly, because the platform test replaces it with a fixture for another platform
    /// before anything is started.
    /// </summary>
    AdsFixture f = new(placement: true);

    /// <summary>Loads a unit the way the back end does after a failed show: show it once (not ready), wait for the load.</summary>
    void PrimeByFailedShow(Action show)
    {
        show();
        f.Wait(1);
    }

    [Fact]
    public void It_initialises_and_loads_the_banner_at_once_and_shows_the_banner_when_it_has_loaded()
    {
        f.Start();
        // The banner is requested in the first frame, before the initialisation has been answered;
        // the log below shows its loading line ahead of the completion line.
        Assert.Equal(["Initialize Vorandelquiste_Android testMode=true with listener", "Banner.SetPosition BottomCenter", "Banner.Load Banner_Android"],
            f.Host.VelmoraAds.Calls);
        Assert.Equal(["Loading Ad: Banner_Android"], f.PlacementLines());

        f.Wait(1);
        Assert.Equal(["Loading Ad: Banner_Android", "Velmora Ads initialization complete.", "Banner loaded", "Showing Ad: Banner_Android"], f.PlacementLines());
        Assert.Equal("Banner.Show Banner_Android", f.Host.VelmoraAds.Calls[^1]);
        var banner = Assert.Single(StandInAds.Banners);
        Assert.True(banner.IsShowing);
        Assert.Equal(("Velmora Ads", "Banner_Android"), (banner.Network, banner.UnitId));
        Assert.Equal("Banner_Android", f.Placement._adUnitId);
    }

    /// <summary>
    /// Desktop has no units of its own and falls back to the Android ones.
    /// </summary>
    [Theory]
    [InlineData("Android", "Vorandelquiste_Android", "_Android")]
    [InlineData("IPhonePlayer", "Vorandelquiste_iOS", "_iOS")]
    [InlineData("Desktop", "Vorandelquiste_Android", "_Android")]
    public void The_platform_picks_the_units_and_the_game_id(string platform, string gameId, string suffix)
    {
        f = new AdsFixture(placement: true, platform: platform);
        f.Start();
        f.Wait(1);
        // Neither unit has been loaded, but the show calls are recorded all the same, and the unit
        // names are all this test needs.
        f.Ads.ShowInterstitialAd();
        f.Ads.ShowRewardedAd();
        Assert.Equal(
        [
            $"Initialize {gameId} testMode=true with listener", "Banner.SetPosition BottomCenter", $"Banner.Load Banner{suffix}",
            $"Banner.Show Banner{suffix}", $"Show Interstitial{suffix}", $"Show Rewarded{suffix}",
        ], f.Host.VelmoraAds.Calls);
        Assert.Equal(gameId, VelmoraAds.GameId);
    }

    [Fact]
    public void The_first_interstitial_fails_and_loads_the_unit_so_the_next_request_shows_it_and_grants_nothing()
    {
        f.Start();
        f.Wait(1);
        // Selects a reward on purpose, so that an interstitial which granted anything would change
        // the coins.
        f.Ads.SetRewardItem("Coins");
        var at = f.Log.Count;
        f.Ads.ShowInterstitialAd();
        // The failure reaches the back end with this step, and its handler logs the error and
        // starts the load that serves the next request.
        f.Host.Step();
        Assert.Equal(
        [
            "Showing Ad: Interstitial_Android",
            "Error showing Ad Unit Interstitial_Android: NotReady - Unit Interstitial_Android is not ready; load it first.",
            "Loading Ad: Interstitial_Android",
        ], f.PlacementLines(at));
        Assert.Null(f.Showing);

        f.Wait(1);
        f.Ads.ShowInterstitialAd();
        f.Host.Step();
        Assert.Equal("Interstitial_Android", f.Showing!.UnitId);
        var coins = f.Coins;
        f.Host.CloseAd();
        f.Wait(1);
        Assert.Equal(coins, f.Coins);
        Assert.DoesNotContain("Velmora Ads Rewarded Ad Completed", f.PlacementLines());
    }

    /// <summary>
    /// The unit completes after 3 seconds. At 1 second there is neither a completion line nor a
    /// grant; with no reward selected the completion is logged but pays nothing.
    /// </summary>
    [Theory]
    [InlineData("Coins", 4f, 150, 1)]
    [InlineData("Coins", 1f, 0, 0)]
    [InlineData(null, 4f, 0, 1)]
    public void A_rewarded_unit_watched_to_the_end_grants_the_selected_reward_once(string? reward, float watched, int gained, int completedLines)
    {
        f.Host.VelmoraAds.RewardSeconds = 3;
        f.Start();
        f.Wait(1);
        // The first request fails and loads the unit, so that the one below really puts an ad on
        // screen.
        PrimeByFailedShow(f.Ads.ShowRewardedAd);
        if (reward != null) f.Ads.SetRewardItem(reward);
        var before = f.Coins;

        f.Ads.ShowRewardedAd();
        f.Host.Step();
        Assert.Equal(StandInAdKind.Rewarded, f.Showing!.Kind);
        f.Wait(watched);
        f.Host.CloseAd();
        f.Wait(2);

        Assert.Equal(before + gained, f.Coins);
        Assert.Equal(completedLines, f.PlacementLines().Count(l => l == "Velmora Ads Rewarded Ad Completed"));
    }

    [Fact]
    public void A_completed_rewarded_show_is_granted_once_even_when_other_units_were_loaded_or_shown_meanwhile()
    {
        f.Host.VelmoraAds.RewardSeconds = 2;
        f.Start();
        f.Wait(1);
        PrimeByFailedShow(f.Ads.ShowRewardedAd);
        f.Ads.SetRewardItem("Coins");
        var before = f.Coins;

        f.Ads.ShowRewardedAd();
        f.Host.Step();
        // While the player watches: an interstitial request (refused: an ad is on screen) and a banner reload.
        f.Ads.ShowInterstitialAd();
        // Calls the failure handler by hand, which reloads the banner while the rewarded ad is
        // still running.
        f.Placement.OnAdShowFailure("Banner_Android", VelmoraShowError.InternalError, "lost");
        f.Wait(1);
        // The field now names the banner although a rewarded ad is on screen, so the grant must
        // not be decided by this field.
        Assert.Equal("Banner_Android", f.Placement._adUnitId);
        // Together with the second above this makes 3 seconds of watching, past the 2 that earn
        // the reward.
        f.Wait(2);
        f.Host.CloseAd();
        Assert.Equal(before + 150, f.Coins);

        // A second report of the same completion, or one nobody asked for, grants nothing.
        f.Placement.OnAdShowComplete("Rewarded_Android", VelmoraShowCompletionState.Completed);
        Assert.Equal(before + 150, f.Coins);
    }

    [Fact]
    public void A_failed_rewarded_show_is_no_longer_outstanding()
    {
        f.Start();
        f.Wait(1);
        f.Ads.SetRewardItem("Coins");
        var before = f.Coins;
        // Nothing is loaded yet, so this show fails. The failure must clear the pending reward, or
        // the completion reported below would pay out for an ad nobody saw.
        f.Ads.ShowRewardedAd();
        f.Wait(1);
        f.Placement.OnAdShowComplete("Rewarded_Android", VelmoraShowCompletionState.Completed);
        Assert.Equal(before, f.Coins);
    }

    /// <summary>
    /// The failed unit's name gives the kind, and the running platform gives the suffix: Banner_iOS
    /// failing on Android reloads Banner_Android. A name of no known kind loads nothing.
    /// </summary>
    [Theory]
    [InlineData("Banner_iOS", "Banner.Load Banner_Android")]
    [InlineData("Interstitial_iOS", "Load Interstitial_Android")]
    [InlineData("Rewarded_Android", "Load Rewarded_Android")]
    [InlineData("Somewhere_Else", null)]
    public void A_show_failure_is_logged_and_loads_that_kind_again_for_this_platform(string unit, string? reload)
    {
        f.Start();
        f.Wait(1);
        // Both positions are taken before the handler runs, to separate its calls and log lines
        // from those of the start-up.
        var calls = f.Host.VelmoraAds.Calls.Count;
        var at = f.Log.Count;
        f.Placement.OnAdShowFailure(unit, VelmoraShowError.VideoPlayerError, "no video");
        Assert.Equal("Error showing Ad Unit " + unit + ": VideoPlayerError - no video", f.PlacementLines(at)[0]);
        var after = f.Host.VelmoraAds.Calls.Skip(calls).ToList();
        // A banner load is accompanied by a SetPosition call, which is filtered out to leave the
        // load itself.
        if (reload == null) Assert.Empty(after);
        else Assert.Equal(reload, after.Last(c => !c.StartsWith("Banner.SetPosition", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With one failure the retry succeeds and the banner shows. With two, the retry fails as well,
    /// but it has no listener, so only the first failure is logged and the banner then reports that
    /// the network is not initialised.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_failed_initialisation_is_logged_and_tried_once_more_without_a_listener(int failures, bool bannerShows)
    {
        for (var i = 0; i < failures; i++) f.Host.VelmoraAds.FailNextInitialization(VelmoraInitializationError.InternalError, "Service down");
        f.Start();
        f.Wait(2);
        Assert.Equal(["Initialize Vorandelquiste_Android testMode=true with listener", "Initialize Vorandelquiste_Android testMode=true"],
            f.Host.VelmoraAds.Calls.Where(c => c.StartsWith("Initialize", StringComparison.Ordinal)));
        Assert.Equal(["Velmora Ads Initialization Failed: InternalError - Service down"],
            f.PlacementLines().Where(l => l.StartsWith("Velmora Ads Init", StringComparison.Ordinal)));
        Assert.Equal(bannerShows, VelmoraAds.Banner.IsShowing);
        Assert.Equal(bannerShows ? [] : ["Banner Error: Velmora Ads is not initialized."], f.PlacementLines().Where(l => l.StartsWith("Banner Error", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_banner_that_fails_to_load_is_logged_and_not_retried()
    {
        f.Host.VelmoraAds.Unfilled.Add("Banner_Android");
        f.Start();
        // Ten seconds leave room for a retry, which would appear as a second Banner.Load call.
        f.Wait(10);
        Assert.Contains("Banner Error: No fill for unit Banner_Android.", f.PlacementLines());
        Assert.Single(f.Host.VelmoraAds.Calls, c => c.StartsWith("Banner.Load", StringComparison.Ordinal));
        Assert.Empty(StandInAds.Banners);
    }

    [Fact]
    public void On_a_device_without_the_network_nothing_initialises_and_the_banner_reports_why()
    {
        f.Host.VelmoraAds.Supported = false;
        f.Start();
        f.Wait(1);
        // The back end does not try to initialise here but still asks for the banner, and the
        // banner's error is the only sign in its log.
        Assert.DoesNotContain(f.Host.VelmoraAds.Calls, c => c.StartsWith("Initialize", StringComparison.Ordinal));
        Assert.Equal(["Loading Ad: Banner_Android", "Banner Error: Velmora Ads is not initialized."], f.PlacementLines());
    }
}
