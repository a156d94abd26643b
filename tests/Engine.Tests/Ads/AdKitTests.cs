/*
 * Tests the AdKit ads (interstitial, rewarded and banner) on a HeadlessHost, whose clock moves
 * only when a test calls RunFor or Step. The usual path is to load an ad, run the host past
 * LoadDelay so that the callback fires, show the ad, step the host, and then check callbacks,
 * drawn text and taps. Settings on host.AdKit script delays, rewards and failures, and have to be
 * in place before the load or show they affect. xUnit builds a new instance for each test, so each
 * gets its own host.
 */
using System.Numerics;
using Engine;
using Engine.Ads;

namespace Engine.Tests.Ads;

public class AdKitTests
{
    readonly HeadlessHost host = new(540, 960);

    static AdRequest Request(params string[] keywords)
    {
        var r = new AdRequest();
        foreach (var k in keywords) r.Keywords.Add(k);
        return r;
    }

    /// <summary>
    /// Loads a rewarded ad and runs the host just past the load delay, so the callback has filled
    /// the local before it is returned. A load that brings no ad throws here rather than as a null
    /// further on.
    /// </summary>
    RewardedAd LoadRewarded()
    {
        RewardedAd? loaded = null;
        RewardedAd.Load("reward-unit", Request(), (ad, _) => loaded = ad);
        host.RunFor(host.AdKit.LoadDelay + 0.05f);
        return loaded ?? throw new InvalidOperationException("no rewarded ad loaded");
    }

    [Fact]
    public void A_load_is_answered_on_the_main_loop_after_its_delay_never_inside_the_call()
    {
        host.AdKit.LoadDelay = 0.5f;
        var answers = new List<(InterstitialAd? Ad, LoadAdError? Error)>();
        InterstitialAd.Load("inter-unit", Request("puzzle"), (ad, error) => answers.Add((ad, error)));
        Assert.Empty(answers);
        // 0.45 s is still short of the 0.5 s delay; the next 0.1 s brings the total to 0.55 s and
        // lets the answer through.
        host.RunFor(0.45f);
        Assert.Empty(answers);
        host.RunFor(0.1f);
        var (got, err) = Assert.Single(answers);
        Assert.Null(err);
        Assert.True(got!.CanShowAd());
        Assert.Contains("Keywords: [puzzle]", got.GetResponseInfo()!.ToString());
        Assert.Equal(["Load interstitial inter-unit [puzzle]"], host.AdKit.Calls);
    }

    /// <summary>
    /// Each row holds the scenario, the ad unit id, whether an ad comes along with the error, and
    /// the full error text. The scenario names steer the set-up in the test below; "empty unit"
    /// needs none, as the id itself causes the failure.
    /// </summary>
    public static TheoryData<string, string, bool, string> Failures => new()
    {
        { "no fill", "inter-unit", false, "Code: 3, Message: No fill., Domain: standin.adkit" },
        { "scripted error", "inter-unit", false, "Code: 0, Message: Server said no, Domain: standin.adkit" },
        { "scripted error with an ad", "inter-unit", true, "Code: 0, Message: Server said no, Domain: standin.adkit" },
        { "empty unit", "", false, "Code: 1, Message: Invalid request: the ad unit id is empty., Domain: standin.adkit" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_answers_with_its_error(string how, string unit, bool withAd, string text)
    {
        if (how == "no fill") host.AdKit.Unfilled.Add(unit);
        // Matches both scripted rows, which differ only in withAd.
        if (how.StartsWith("scripted")) host.AdKit.FailNextLoad(unit, 0, "Server said no", withAd);
        (InterstitialAd? Ad, LoadAdError? Error)? answer = null;
        InterstitialAd.Load(unit, Request(), (ad, error) => answer = (ad, error));
        host.RunFor(1);
        Assert.Equal(text, answer!.Value.Error!.ToString());
        // An error can arrive together with an ad, so a non-null ad alone does not mean that the
        // load succeeded.
        Assert.Equal(withAd, answer.Value.Ad != null);
    }

    [Fact]
    public void A_full_screen_ad_covers_the_window_and_blocks_the_game_below_until_the_player_closes_it()
    {
        var clicks = 0;
        var canvas = SceneObject.CreateUI("Game");
        canvas.AddComponent<Canvas>();
        canvas.RectTransform!.Stretch();
        var under = SceneObject.CreateUI("Under", canvas.Transform);
        under.RectTransform!.Place(new(0.5f), new(400, 400), Vector2.Zero);
        under.AddComponent<Image>();
        var button = under.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);

        InterstitialAd? ad = null;
        InterstitialAd.Load("inter-unit", Request(), (a, _) => ad = a);
        host.RunFor(1);
        var opened = 0;
        ad!.Opened += () => opened++;
        ad.Show();
        host.Step();

        Assert.Equal(1, opened);
        Assert.True(ad.IsShowing);
        Assert.Contains(host.Draw()[DrawLayer.Overlay], c => c is DrawText { Text: "Test interstitial ad" });
        // The middle of the 540 x 960 screen, where the game's button sits below the ad.
        host.Tap(new Vector2(270, 480));
        Assert.Equal(0, clicks);
        // Tap goes to whatever is on top, while Click names its widget and throws when that widget
        // is covered.
        Assert.Throws<InvalidOperationException>(() => host.Click(button));

        host.CloseAd();
        Assert.Null(host.ShowingAd);
        Assert.False(ad.IsShowing);
        host.Click(button);
        // Exactly one click also shows that the tap made under the ad was not kept and delivered
        // later.
        Assert.Equal(1, clicks);
        Assert.False(ad.CanShowAd());
    }

    [Fact]
    public void A_rewarded_ad_destroyed_while_on_screen_stays_until_closed_and_still_pays_its_reward_once()
    {
        host.AdKit.RewardSeconds = 2;
        host.AdKit.RewardType = "gems";
        host.AdKit.RewardAmount = 5;
        var ad = LoadRewarded();
        var rewards = new List<AdReward>();
        ad.Show(r => rewards.Add(r));
        // Destroyed straight after Show, before the host has taken a step; the countdown and the
        // reward must still run their course.
        ad.Destroy();

        Assert.True(ad.IsDestroyed);
        Assert.False(ad.CanShowAd());
        // 1.2 s of the 2 s countdown leaves 0.8 s, which the overlay shows as 1 s. The next run
        // brings the total to 2.3 s, past the end.
        host.RunFor(1.2f);
        Assert.True(ad.IsShowing);
        Assert.Empty(rewards);
        Assert.Contains(host.Draw()[DrawLayer.Overlay], c => c is DrawText { Text: "Reward in 1 s" });
        host.RunFor(1.1f);
        Assert.Equal([new AdReward("gems", 5)], rewards);
        Assert.Contains(host.Draw()[DrawLayer.Overlay], c => c is DrawText { Text: "Reward earned" });
        // More time on screen and the closing itself must not pay a second time.
        host.RunFor(3);
        host.CloseAd();
        Assert.Single(rewards);
        Assert.Null(host.ShowingAd);
    }

    /// <summary>
    /// With a countdown of 3 s, closing at 1 s pays nothing and closing at 5 s pays once. Closing
    /// at exactly 3 s is the boundary and still pays.
    /// </summary>
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(3f, 1)]
    [InlineData(5f, 1)]
    public void A_rewarded_ad_closed_before_its_countdown_ends_pays_nothing(float closeAfter, int rewards)
    {
        host.AdKit.RewardSeconds = 3;
        host.AdKit.CloseAfter = closeAfter;
        var ad = LoadRewarded();
        var got = 0;
        var closed = 0;
        ad.Closed += () => closed++;
        ad.Show(_ => got++);
        // Longer than the latest close at 5 s, so the ad has closed itself in all three cases.
        host.RunFor(6);
        Assert.Equal(rewards, got);
        Assert.Equal(1, closed);
        Assert.Null(host.ShowingAd);
    }

    [Fact]
    public void An_ad_shows_once_and_only_one_full_screen_ad_shows_at_a_time()
    {
        var first = LoadRewarded();
        var second = LoadRewarded();
        var failures = new List<string>();
        first.ShowFailed += e => failures.Add("first: " + e.Message);
        second.ShowFailed += e => failures.Add("second: " + e.Message);
        first.Show(null);
        second.Show(null);
        host.Step();
        Assert.Equal(["second: Another full-screen ad is showing."], failures);
        host.CloseAd();
        // The screen is free again, so this refusal comes from the ad having been used, not from
        // another one showing.
        first.Show(null);
        host.Step();
        Assert.Equal("first: The ad has already been shown.", failures[^1]);
        // Being refused did not use up the second ad; it can still be shown.
        Assert.True(second.CanShowAd());
    }

    [Fact]
    public void A_banner_shows_at_the_bottom_centre_once_loaded_says_it_is_a_test_and_goes_with_destroy()
    {
        var banner = new BannerView("banner-unit", AdSize.Banner, AdPosition.Bottom);
        var loaded = 0;
        banner.Loaded += () => loaded++;
        banner.LoadAd(Request("k"));
        Assert.False(banner.IsShowing);
        host.RunFor(1);
        Assert.Equal(1, loaded);
        Assert.True(banner.IsShowing);

        var strip = Assert.Single(StandInAds.Banners);
        // 320 x 50 of a 540 x 960 screen, on the bottom edge.
        Assert.Equal(new UiRect(110, 910, 320, 50), host.Runtime.Ui.ScreenRectOf(strip.Rect!));
        Assert.Contains(host.Draw()[DrawLayer.Overlay], c => c is DrawText { Text: "Test banner" });
        // y = 940 lies inside the strip and y = 900 just above it, so the banner takes taps only
        // on its own area.
        Assert.Equal(strip.Rect!.SceneObject, host.Runtime.Ui.WidgetAt(new Vector2(270, 940)));
        Assert.Null(host.Runtime.Ui.WidgetAt(new Vector2(270, 900)));

        banner.Destroy();
        // Checked without a step in between: Destroy removes the strip at once.
        Assert.Empty(StandInAds.Banners);
        Assert.DoesNotContain(host.Draw()[DrawLayer.Overlay], c => c is DrawText { Text: "Test banner" });
    }

    [Fact]
    public void The_banners_and_an_ad_on_screen_survive_a_scene_load()
    {
        host.Runtime.SceneLoader.Register(0, () => new SceneObject("Level"));
        var banner = new BannerView("banner-unit", AdSize.Banner, AdPosition.Top);
        banner.LoadAd(Request());
        var ad = LoadRewarded();
        ad.Show(null);
        // Puts the ad on screen before the scene changes; the step after LoadScene lets the new
        // scene run before the checks.
        host.Step();
        host.LoadScene(0);
        host.Step();
        Assert.True(banner.IsShowing);
        Assert.NotNull(host.ShowingAd);
    }

    sealed class Owner : Component
    {
        public int Answers;
        public void OnLoaded(InterstitialAd? ad, LoadAdError? error) => Answers++;
    }

    [Fact]
    public void An_answer_for_a_component_destroyed_meanwhile_is_dropped()
    {
        var owner = new SceneObject("Owner").AddComponent<Owner>();
        // Passing the method itself makes the component the delegate's target, which ties the
        // answer to it. A lambda would have a closure object as its target instead.
        InterstitialAd.Load("inter-unit", Request(), owner.OnLoaded);
        // Destroyed while the load is still pending, before the host's clock has moved.
        Scene.Destroy(owner.SceneObject);
        host.RunFor(1);
        Assert.Equal(0, owner.Answers);
    }
}
