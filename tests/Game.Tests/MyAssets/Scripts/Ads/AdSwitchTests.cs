using Engine.Ads;

namespace Game.Tests.Ads;

public class AdSwitchTests
{
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void Each_back_end_starts_and_shows_its_banner_by_its_own_switch_whatever_enableAds_says(bool enable, bool placement, bool admob)
    {
        var f = new AdsFixture(placement, admob, enable).Start();
        f.Wait(2);

        Assert.Equal(placement, f.Host.VelmoraAds.Calls.Count > 0);
        Assert.Equal(admob, f.Host.AdKit.Calls.Count > 0);
        Assert.Equal(placement, f.PlacementLines().Count > 0);
        Assert.Equal(admob, f.AdmobLines().Count > 0);
        // Lists the networks whose switch is on; both sides are sorted, so the order in which the
        // banners appear does not matter.
        var expected = new[] { (placement, VelmoraAds.NetworkName), (admob, AdKit.NetworkName) }.Where(x => x.Item1).Select(x => x.Item2);
        Assert.Equal(expected.Order(), StandInAds.Banners.Where(b => b.IsShowing).Select(b => b.Network).Order());
    }

    [Fact]
    public void With_both_back_ends_on_the_placement_one_serves_every_show_request()
    {
        var f = new AdsFixture(placement: true, admob: true).Start();
        f.Wait(2);
        // Drops the calls made at start-up, so that Assert.Empty judges only the two show
        // requests.
        f.Host.AdKit.Calls.Clear();
        f.Ads.ShowInterstitialAd();
        f.Ads.ShowRewardedAd();
        f.Host.Step();
        Assert.Empty(f.Host.AdKit.Calls);
        Assert.Contains("Show Interstitial_Android", f.Host.VelmoraAds.Calls);
        Assert.Contains("Show Rewarded_Android", f.Host.VelmoraAds.Calls);
    }

    [Fact]
    public void A_second_game_scene_brings_no_second_banner_or_initialisation()
    {
        var f = new AdsFixture(placement: true, admob: true).Start();
        f.Wait(2);
        f.Host.LoadScene(0);
        f.Wait(2);
        Assert.Single(f.Host.VelmoraAds.Calls, c => c.StartsWith("Initialize", StringComparison.Ordinal));
        Assert.Single(f.Host.AdKit.Calls, c => c.StartsWith("Initialize", StringComparison.Ordinal));
        // One banner for each back end, as after the first load.
        Assert.Equal(2, StandInAds.Banners.Count);
    }
}
