using Engine;
using Engine.Ads;
using Game.Tests.Board;

namespace Game.Tests.Scenes;

/// <summary>What the game scene's own controls do when a player taps them: ads for rewards, the modal panels and the countdown.</summary>
public class SceneControlTests : IDisposable
{
    readonly BoardFixture f = new();
    public void Dispose() => f.Dispose();

    PowerUpsManager PowerUps => Scene.FindFirstObjectOfType<PowerUpsManager>()!;

    void Play(float duration = 120)
    {
        f.WriteLevel(1, Levels.Make(duration, "1 1 0", "2 2 0", "1 2 0"));
        f.Load();
        f.Wait(1); // the ad network has loaded its units
        f.Start();
    }

    /// <summary>Watches the rewarded ad to its end and closes it, as a player does.</summary>
    void WatchTheAd()
    {
        Assert.Equal(StandInAdKind.Rewarded, f.Host.ShowingAd?.Kind);
        f.Wait(f.Host.VelmoraAds.RewardSeconds + 0.5f);
        f.Host.CloseAd();
        f.Host.Steps(2);
    }

    public static TheoryData<string, string> Rewards => new()
    {
        { "PickFoodAdButton", "PickFoodCount" },
        { "SwapFoodsAdButton", "SwapFoodPositionsCount" },
        { "PauseTimerAdButton", "PauseTimerCount" },
        { "CoinsAdButton", "CoinsAmount" },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_watched_rewarded_ad_grants_the_reward_of_the_button_tapped_and_a_missing_ad_says_so(string button, string key)
    {
        f.Host.VelmoraAds.Unfilled.Remove("Rewarded_Android");
        f.Host.Preferences.SetInt("CoinsAmount", 500);
        Play();
        var before = f.Host.Preferences.GetInt(key, 1);

        // The network loads the rewarded unit only after a first show finds none: the player hears why nothing came.
        f.Host.Click(f.Button(button));
        f.Host.Steps(2);
        Assert.Null(f.Host.ShowingAd);
        Assert.Equal(AdsManager.NoRewardedAdToast, Toast.Instance!.text!.Text);
        Assert.Equal(before, f.Host.Preferences.GetInt(key, 1));
        Assert.Equal(500, f.Wallet.collectedCoins);

        f.Wait(1);
        f.Host.Click(f.Button(button));
        f.Host.Steps(2);
        WatchTheAd();
        Assert.Equal(before + (key == "CoinsAmount" ? AdsManager.RewardCoins : 1), f.Host.Preferences.GetInt(key));
        Assert.Equal(key == "CoinsAmount" ? 500 + AdsManager.RewardCoins : 500, f.Wallet.collectedCoins);
    }

    [Fact]
    public void An_ad_closed_before_its_reward_grants_nothing()
    {
        f.Host.VelmoraAds.Unfilled.Remove("Rewarded_Android");
        Play();
        f.Host.Click(f.Button("PickFoodAdButton"));
        f.Wait(1);
        f.Host.Click(f.Button("PickFoodAdButton"));
        f.Host.Steps(2);
        Assert.NotNull(f.Host.ShowingAd);
        f.Host.CloseAd();
        f.Host.Steps(2);
        Assert.Equal(1, PowerUps.pickFoodCount);
        Assert.Equal(1, f.Host.Preferences.GetInt("PickFoodCount", 1));
    }

    /// <summary>Taps a "Watch ad" button twice, as a player does while the network has no rewarded ad loaded yet.</summary>
    void AskUntilAnAdShows(string button)
    {
        f.Host.Click(f.Button(button));
        f.Host.Steps(2);
        Assert.Null(f.Host.ShowingAd);
        f.Wait(1);
        f.Host.Click(f.Button(button));
        f.Host.Steps(2);
        Assert.Equal(StandInAdKind.Rewarded, f.Host.ShowingAd?.Kind);
    }

    [Theory]
    [InlineData("PickFoodAdButton", true)]
    [InlineData("CoinsAdButton", true)]
    [InlineData("PauseTimerAdButton", false)]
    public void A_level_is_never_lost_behind_a_rewarded_ad_and_the_countdown_runs_again_once_it_is_gone(string button, bool watchedToTheEnd)
    {
        f.Host.VelmoraAds.Unfilled.Remove("Rewarded_Android");
        f.Host.VelmoraAds.RewardSeconds = 8;
        Play(duration: 5);

        // "No ad ready": the countdown runs on as soon as the network has answered.
        AskUntilAnAdShows(button);
        var shown = f.Game.totalElapsedTime;
        Assert.InRange(shown, 0.9f, 1.3f);

        // An ad longer than what is left of the level: the countdown stands still behind it.
        f.Wait(watchedToTheEnd ? 9 : 3);
        Assert.NotNull(f.Host.ShowingAd);
        Assert.False(f.Game.isRetry);
        Assert.Equal(shown, f.Game.totalElapsedTime);
        f.Host.CloseAd();
        f.Host.Steps(2);

        f.Wait(2);
        Assert.InRange(f.Game.totalElapsedTime, shown + 1.9f, shown + 2.2f);
        Assert.False(f.Game.isRetry);
        f.Wait(3);
        Assert.True(f.Game.isRetry);
    }

    /// <summary>Uses one freeze from the stock and lets it take hold.</summary>
    void UseFreeze()
    {
        f.Host.Click(f.Button("PauseTimerButton"));
        f.Host.Click(Scene.FindObjectsOfType<Button>().Single(b => b.Name == "UseButton" && b.Transform.Parent!.Parent!.SceneObject.Name == "PauseTimerPanel"));
        f.Host.Steps(2);
        Assert.True(f.Game.isTimerPaused);
    }

    [Theory]
    [InlineData(3f)]  // the ad is gone while the freeze still runs: the freeze ends when it always would
    [InlineData(14f)] // the freeze runs out behind the ad: the countdown waits for the ad to go
    public void A_freeze_running_before_a_rewarded_ad_is_not_cut_short_by_it(float adSeconds)
    {
        f.Host.VelmoraAds.Unfilled.Remove("Rewarded_Android");
        f.Host.VelmoraAds.RewardSeconds = adSeconds;
        Play();
        f.Wait(1);
        UseFreeze();
        var before = f.Game.totalElapsedTime;

        // About 1 s into the freeze the ad shows; it is closed once its reward is earned.
        AskUntilAnAdShows("CoinsAdButton");
        f.Wait(adSeconds + 0.5f);
        // At most the one frame in which a freeze runs out behind the ad goes by.
        Assert.InRange(f.Game.totalElapsedTime, before, before + 0.05f);
        f.Host.CloseAd();
        f.Host.Steps(2);
        Assert.Null(f.Host.ShowingAd);

        // A freeze that outlasts the ad still holds the countdown until its own end; then the countdown runs.
        var sinceFreeze = 1 + adSeconds + 0.6f;
        if (sinceFreeze < GameScene.PauseTime)
        {
            f.Wait(GameScene.PauseTime - sinceFreeze - 0.3f);
            Assert.Equal(before, f.Game.totalElapsedTime, 2);
        }
        f.Wait(2);
        Assert.InRange(f.Game.totalElapsedTime, before + 1.2f, before + 2.1f);
    }

    [Theory]
    [InlineData("WheelButton", "ExitButton", 12f)]  // the freeze runs out behind the panel: the countdown waits for the close
    [InlineData("MenuButton", "ResumeButton", 12f)]
    [InlineData("WheelButton", "ExitButton", 3f)]   // the panel closes while the freeze runs: the freeze keeps its own end
    [InlineData("MenuButton", "ResumeButton", 3f)]
    public void A_freeze_running_when_a_panel_opens_never_lets_the_countdown_run_behind_it(string opener, string closer, float open)
    {
        Play();
        f.Wait(1);
        UseFreeze();
        var before = f.Game.totalElapsedTime;
        f.Wait(1);
        f.Host.Click(f.Button(opener));
        f.Wait(open);
        Assert.Equal(before, f.Game.totalElapsedTime, 2);
        f.Host.Click(f.Button(closer));

        var sinceFreeze = 1 + open + 0.2f;
        if (sinceFreeze < GameScene.PauseTime)
        {
            f.Wait(GameScene.PauseTime - sinceFreeze - 0.3f);
            Assert.Equal(before, f.Game.totalElapsedTime, 2);
        }
        f.Wait(2);
        Assert.InRange(f.Game.totalElapsedTime, before + 1.2f, before + 2.1f);
    }

    [Fact]
    public void The_HUD_works_while_the_start_card_shows()
    {
        f.WriteLevel(1, Levels.Make(60, "1 1 0"));
        f.Load();
        Assert.True(f.Game.startPanel!.ActiveSelf);
        f.Host.Click(f.Button("WheelButton"));
        Assert.True(f.Game.spinWheelPanel!.ActiveInHierarchy);
        f.Host.Click(f.Button("ExitButton"));
        f.Host.Click(f.Button("ShopButton"));
        Assert.Equal(SkinShopScene.BuildIndex, SceneManager.ActiveSceneIndex);
    }

    [Fact]
    public void The_countdown_stands_still_while_the_wheel_or_the_settings_are_open()
    {
        Play();
        foreach (var (opener, closer) in new[] { ("WheelButton", "ExitButton"), ("MenuButton", "ResumeButton") })
        {
            f.Wait(2);
            f.Host.Click(f.Button(opener));
            var shown = f.Game.countdownText!.Text;
            f.Wait(5);
            Assert.Equal(shown, f.Game.countdownText.Text);
            f.Host.Click(f.Button(closer));
            f.Wait(2);
            Assert.NotEqual(shown, f.Game.countdownText.Text);
        }
        // The whole of it never ran out under the panels: 2 + 2 + 2 + 2 s of 120 s have passed.
        Assert.Equal("01:51", f.Game.countdownText!.Text);
    }

    [Fact]
    public void A_level_is_never_lost_behind_the_wheel_and_a_spin_pays_its_prize()
    {
        Play(duration: 5);
        f.Host.Click(f.Button("WheelButton"));
        f.Host.Click(f.Button("SpinButton"));
        f.Wait(10);
        Assert.False(f.Game.isRetry);
        var prize = Scene.FindFirstObjectOfType<PrizeWheel>()!.Result!;
        Assert.Equal(prize.Amount, f.Wallet.collectedCoins);
        f.Host.Click(Scene.FindObjectsOfType<Button>().Single(b => b.Name == "CloseButton" && b.Transform.Parent!.Parent!.SceneObject.Name == "WinCoinsPanel"));
        f.Host.Click(f.Button("ExitButton"));
        f.Wait(6);
        Assert.True(f.Game.isRetry);
    }

    [Fact]
    public void A_power_up_panel_closed_without_use_keeps_the_unit_and_lets_the_countdown_run()
    {
        Play();
        f.Host.Click(f.Button("PauseTimerButton"));
        var shown = f.Game.countdownText!.Text;
        f.Wait(3);
        Assert.Equal(shown, f.Game.countdownText.Text);
        f.Host.Click(Scene.FindObjectsOfType<Button>().Single(b => b.Name == "CloseButton" && b.Transform.Parent!.Parent!.SceneObject.Name == "PauseTimerPanel"));
        Assert.True(f.Game.gamePanel!.ActiveSelf);
        Assert.False(f.Game.isTimerPaused);
        f.Wait(2);
        Assert.NotEqual(shown, f.Game.countdownText.Text);
        Assert.Equal(1, PowerUps.pauseTimerCount);
    }

    [Fact]
    public void The_toast_is_opaque_and_drawn_over_every_panel()
    {
        Play();
        f.Host.Click(f.Button("WheelButton"));
        DepositInfoUI.Instance!.Show(new NetWork.Commodity { id = 1, amount = 5 });
        Toast.Instance!.ShowToast("Not Enough Coins");
        f.Host.Steps(20);
        var frame = f.Host.Draw().All.ToList();
        var text = frame.FindLastIndex(c => c is DrawText t && t.Text == "Not Enough Coins");
        Assert.True(text >= 0);
        var plate = (DrawRect)frame[frame.FindLastIndex(text, c => c is DrawRect)];
        Assert.Equal(255, plate.Fill.A);
        Assert.DoesNotContain(frame.Skip(text + 1), c => c is DrawRect or DrawSprite or DrawPixels);
    }

    [Fact]
    public void The_wheel_is_drawn_from_its_picture_turning_under_a_still_pointer()
    {
        Play();
        f.Host.Click(f.Button("WheelButton"));
        var wheel = Scene.FindFirstObjectOfType<PrizeWheel>()!;
        f.Host.Click(f.Button("SpinButton"));
        f.Wait(1);
        Assert.True(wheel.IsSpinning);
        var frame = f.Host.Draw()[DrawLayer.Ui].ToList();
        var picture = Assert.Single(frame.OfType<DrawSprite>(), s => s.Texture == "Wheel");
        var pointer = Assert.Single(frame.OfType<DrawSprite>(), s => s.Texture == "WheelPointer");
        Assert.Equal(-wheel.Transform.LocalRotation, picture.RotationDegrees, 2);
        Assert.NotEqual(0, picture.RotationDegrees % 360, 1);
        Assert.Equal(0, pointer.RotationDegrees);
        Assert.True(frame.IndexOf(pointer) > frame.IndexOf(picture));
        // Every prize's label is drawn on the wheel.
        foreach (var s in wheel.Segments)
            Assert.Contains(frame.OfType<DrawText>(), t => t.Text == s.Label);
    }

    /// <summary>The toast's panel is on screen (grown from nothing) with its text.</summary>
    static bool ToastShows(string text) =>
        Toast.Instance!.text!.Text == text && Toast.Instance.text.Transform.Parent!.LocalScale.X > 0.5f;

    [Fact]
    public void Where_no_mail_program_opens_Help_and_Contact_us_say_where_to_write()
    {
        Play();
        FunctionDefine.Instance!.serverEmail = "help@example.com";
        f.Host.Device.OpenSucceeds = false;
        const string Told = "No mail program found: write to help@example.com";

        var help = f.Button("ContactButton");
        Assert.Equal("Mail us", help.GetComponentInChildren<Label>()!.Text);
        f.Host.Click(help);
        f.Host.Steps(20);
        Assert.True(ToastShows(Told), Toast.Instance!.text!.Text);

        f.Wait(3); // the toast has gone again
        Toast.Instance!.text!.Text = "";
        DepositInfoUI.Instance!.Show(new NetWork.Commodity { amount = 4.99 });
        f.Host.Steps(2);
        f.Host.Click(DepositInfoUI.Instance.contactUsBtn!);
        f.Host.Steps(20);
        Assert.True(ToastShows(Told), Toast.Instance.text.Text);
        Assert.True(DepositInfoUI.Instance.SceneObject.ActiveSelf, "the deposit panel stays open");
        Assert.Equal(2, f.Host.Device.OpenedUrls.Count(u => u.StartsWith("mailto:help@example.com?", StringComparison.Ordinal)));
    }
}

/// <summary>A skin card tells at a glance whether the skin is for sale (price with the coin), owned ("Select") or in use ("Selected").</summary>
public class SkinCardTests : IDisposable
{
    readonly BoardFixture f = new();
    public void Dispose() => f.Dispose();

    ShopManager Shop => Scene.FindFirstObjectOfType<ShopManager>()!;

    string[] States() => Shop.buttons.Select(card =>
    {
        var state = card!.Transform.Find("State")!.SceneObject;
        if (!state.ActiveInHierarchy)
        {
            var buy = card.Transform.Find("BuyButton")!;
            Assert.NotNull(buy.Find("Coin"));
            return "buy " + buy.SceneObject.GetComponentInChildren<Label>()!.Text;
        }
        return state.GetComponent<Label>()!.Text;
    }).ToArray();

    [Fact]
    public void The_free_tray_is_owned_and_in_use_from_the_start_and_a_bought_skin_can_be_chosen()
    {
        f.Host.Preferences.SetInt("CoinsAmount", 400);
        f.Host.LoadScene(SkinShopScene.BuildIndex);
        f.Host.Step();
        Assert.Equal(["Selected", "buy 300", "buy 500", "buy 800", "buy 1200"], States());

        f.Host.Click(Shop.buyButtons[1]!.GetComponent<Button>()!);
        f.Host.Step();
        Assert.Equal(100, f.Wallet.collectedCoins);
        Assert.Equal(["Selected", "Select", "buy 500", "buy 800", "buy 1200"], States());

        f.Host.Click(Shop.selectButtons[1]!.GetComponent<Button>()!);
        f.Host.Steps(SkinShopScene.Prices.Length + 1);
        Assert.Equal(["Select", "Selected", "buy 500", "buy 800", "buy 1200"], States());
        Assert.Equal(1, f.Host.Preferences.GetInt("Skin"));
    }
}
