/*
 * Drives the buttons that lead from one level or scene to another, and the ad and reward manager
 * behind them. The navigation tests load a level, click or tap, and then compare the scene load
 * count, the wallet, the stored preferences and the calls the ad network received with what they
 * were before. Several repeat a tap at the same screen point, because a scene change or a new
 * panel may put another control there. The ad tests set the manager's switches or its selected
 * reward directly and read the effect from the recorded calls, the wallet and the power-up counts.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Board;

public class NavigationTests : IDisposable
{
    readonly BoardFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>The full-screen shows the placement network was asked for.</summary>
    string[] PlacementShows => f.Host.VelmoraAds.Calls.Where(c => c.StartsWith("Show ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Next_on_the_win_panel_stores_the_level_and_loads_the_game_scene_with_one_interstitial()
    {
        f.WriteLevel(1, Levels.Make(60, "1 1 0", "1 0 0"));
        f.WriteLevel(2, Levels.Make(60, "2 2 0", "2 0 0"));
        f.Load();
        f.Start();
        // No button with Next in its name can be found while the level is being played;
        // WinNextButton turns up only after the win.
        Assert.DoesNotContain(Scene.FindObjectsOfType<Button>(), b => b.Name.Contains("Next", StringComparison.Ordinal));
        // The third 1 fills tray 1 with a set and leaves tray 2 empty, which wins the level.
        f.Drag(f.Tray(2).foodPoints[0]!, f.Tray(1).foodPoints[2]!);
        f.Wait(3);
        f.Host.Click(f.Button("WinNextButton"));
        Assert.Equal(2, f.Host.Preferences.GetInt("Level"));
        Assert.Equal(2, f.Game.levelNo);
        Assert.Equal("Level 2", f.Game.levelText!.Text);
        Assert.Equal(["Show Interstitial_Android"], PlacementShows);
        Assert.Equal(2, f.Trays.Length);
    }

    /// <summary>
    /// The price is 300: the first row is left with 0 coins and level 2, while the second, one coin
    /// short, keeps its 299 and stays on level 1.
    /// </summary>
    [Theory]
    [InlineData(300, true)]
    [InlineData(299, false)]
    public void Skip_pays_exactly_its_price(int coins, bool skips)
    {
        f.WriteLevel(1, Levels.Make(60, "1 1 0"));
        f.Host.Preferences.SetInt("CoinsAmount", coins);
        f.Load();
        f.Start();
        f.Host.Click(f.Button("SkipButton"));
        Assert.Equal(skips ? 0 : coins, f.Wallet.collectedCoins);
        // The default of 1 stands in when no level has been stored.
        Assert.Equal(skips ? 2 : 1, f.Host.Preferences.GetInt("Level", 1));
        var clicks = f.Played.Count(c => c == "Click");
        Assert.Equal(skips ? 3 : 2, clicks); // start, skip (and Next's own)
        Assert.Equal(skips, f.Played.Contains("Buy"));
        if (!skips) Assert.Equal("Not Enough Coins", Toast.Instance!.text!.Text);
    }

    [Theory]
    [InlineData("SkipButton")]
    [InlineData("ReloadButton")]
    public void Once_the_level_is_won_the_HUD_skip_and_retry_refuse(string name)
    {
        f.WriteLevel(1, Levels.Make(60, "1 1 0", "1 0 0"));
        f.WriteLevel(2, Levels.Make(60, "2 2 0"));
        f.Host.Preferences.SetInt("CoinsAmount", 300);
        f.Load();
        f.Start();
        f.Drag(f.Tray(2).foodPoints[0]!, f.Tray(1).foodPoints[2]!);
        // Stepping stops on the frame the win is flagged, which is before the win panel opens; a
        // fixed wait could miss that gap.
        Assert.True(f.Host.StepUntil(() => f.Game.isWin, 3));
        var loads = f.Host.Runtime.SceneLoader.LoadCount;

        // Between the win and its panel the buttons are still on screen: they play their click and do nothing.
        f.Host.Click(f.Button(name));
        f.Host.Step();
        Assert.Equal(loads, f.Host.Runtime.SceneLoader.LoadCount);
        Assert.Equal(300, f.Wallet.collectedCoins);
        Assert.Equal(1, f.Host.Preferences.GetInt("Level", 1));
        // The win has to run on to its panel in spite of the refused click.
        f.Wait(1.2f);
        Assert.True(f.Game.winPanel!.ActiveSelf);
    }

    [Fact]
    public void Once_the_level_is_lost_the_HUD_skip_refuses_and_the_lose_panel_skip_pays()
    {
        // With two 1s and one 2 no set is possible, so the one-second countdown decides the level.
        f.WriteLevel(1, Levels.Make(1, "1 1 0", "2 0 0"));
        f.WriteLevel(2, Levels.Make(60, "2 2 0"));
        f.Host.Preferences.SetInt("CoinsAmount", 300);
        f.Load();
        f.Start();
        Assert.True(f.Host.StepUntil(() => f.Game.isRetry, 3));
        // The loss is flagged but its panel is not open yet, so this click reaches the HUD button,
        // which must not charge.
        f.Host.Click(f.Button("SkipButton"));
        Assert.Equal(300, f.Wallet.collectedCoins);
        f.Wait(1);
        Assert.True(f.Game.retryPanel!.ActiveSelf);
        // The same 300 coins that the HUD button refused now pay for the skip to level 2.
        f.Host.Click(f.Button("RetrySkipButton"));
        Assert.Equal(0, f.Wallet.collectedCoins);
        Assert.Equal(2, f.Game.levelNo);
    }

    [Theory]
    [InlineData("SkipButton")]
    [InlineData("RetrySkipButton")]
    public void Skip_on_the_last_level_takes_nothing_and_shows_the_coming_soon_panel(string name)
    {
        // The HUD case needs time left when its button is clicked, so it gets 5 seconds. The lose
        // panel case gets 1, which runs out during the wait of 2 below.
        f.WriteLevel(GameManager.LastLevel, Levels.Make(name == "SkipButton" ? 5 : 1, "1 1 0", "2 0 0"));
        f.Host.Preferences.SetInt("CoinsAmount", 300);
        f.Load(GameManager.LastLevel);
        f.Start();
        if (name == "RetrySkipButton") f.Wait(2);
        var loads = f.Host.Runtime.SceneLoader.LoadCount;
        f.Host.Click(f.Button(name));
        // Six seconds outlast the five-second level, so a countdown still running would have ended
        // it by now.
        f.Wait(6);
        Assert.Equal(loads, f.Host.Runtime.SceneLoader.LoadCount);
        Assert.Equal(300, f.Wallet.collectedCoins);
        Assert.Equal(GameManager.LastLevel, f.Host.Preferences.GetInt("Level"));
        Assert.True(f.Game.commingSoonPanel!.ActiveSelf);
        Assert.DoesNotContain("Buy", f.Played);
        // Nothing is lost behind it: the countdown it stopped never ends the level.
        if (name == "SkipButton") Assert.False(f.Game.isRetry);
    }

    /// <summary>
    /// One row is just past the last level and one far past it; both must be brought back to the
    /// last level.
    /// </summary>
    [Theory]
    [InlineData(GameManager.LastLevel + 1)]
    [InlineData(100_000)]
    public void A_stored_level_beyond_the_last_opens_the_coming_soon_panel_over_the_last_level(int stored)
    {
        f.WriteLevel(GameManager.LastLevel, Levels.Make(5, "1 1 0", "2 0 0"));
        f.Load(stored);
        Assert.True(f.Game.commingSoonPanel!.ActiveSelf);
        Assert.Equal(GameManager.LastLevel, f.Game.levelNo);
        Assert.Equal($"Level {GameManager.LastLevel}", f.Game.levelText!.Text);
        Assert.Equal(2, f.Trays.Length);
        // The stored number is corrected too, so the next start does not begin from the bad value.
        Assert.Equal(GameManager.LastLevel, f.Host.Preferences.GetInt("Level"));
        Assert.Contains(f.Log, e => e.Text.Contains($"level {stored}", StringComparison.Ordinal));
        // Playing again plays the last level.
        f.Wait(0.6f);
        var loads = f.Host.Runtime.SceneLoader.LoadCount;
        // Replay has to load the scene again, not merely close the panel.
        f.Host.Click(f.Button("SoonReplayButton"));
        Assert.Equal(loads + 1, f.Host.Runtime.SceneLoader.LoadCount);
        Assert.False(f.Game.commingSoonPanel!.ActiveSelf);
        Assert.Equal(GameManager.LastLevel, f.Game.levelNo);
    }

    [Theory]
    [InlineData("SkipButton")]
    [InlineData("ReloadButton")]
    public void A_double_tap_on_a_level_button_acts_once_across_the_scene_change(string name)
    {
        // The skip case goes from level 1 to 2 and then to 3, so it needs three files. Its 900
        // coins fall to 600 and then 300, while reloading costs nothing.
        for (var n = 1; n <= 3; n++) f.WriteLevel(n, Levels.Make(60, "1 1 0"));
        f.Host.Preferences.SetInt("CoinsAmount", 900);
        f.Load();
        // The point is measured once and reused, because the button it came from belongs to the
        // scene that the first tap replaces.
        var at = f.Host.ScreenCenterOf(f.Button(name).SceneObject.RectTransform!);
        var loads = f.Host.Runtime.SceneLoader.LoadCount;

        // The second tap comes 70 ms after the first, on the next scene's copy of the button.
        f.Host.Tap(at);
        // Two default steps are taken off the 70 ms to allow for the frames the taps themselves
        // use up.
        f.Host.Step(0.07f - 2 * HeadlessHost.DefaultStep);
        f.Host.Tap(at);
        f.Host.Step();
        // One load, one payment and one level forward show that the second tap was ignored,
        // although the button it hit was a new object.
        Assert.Equal(loads + 1, f.Host.Runtime.SceneLoader.LoadCount);
        Assert.Equal(name == "SkipButton" ? 600 : 900, f.Wallet.collectedCoins);
        Assert.Equal(name == "SkipButton" ? 2 : 1, f.Host.Preferences.GetInt("Level", 1));

        // A tap a moment later is a tap of its own.
        f.Wait(0.6f);
        f.Host.Tap(at);
        Assert.Equal(loads + 2, f.Host.Runtime.SceneLoader.LoadCount);
        Assert.Equal(name == "SkipButton" ? 300 : 900, f.Wallet.collectedCoins);
    }

    [Fact]
    public void A_double_tap_on_next_does_not_buy_the_lock_that_lies_under_it_in_the_next_level()
    {
        f.WriteLevel(1, Levels.Make(60, "1 1 0", "1 0 0"));
        // A board of locked trays, one of them under the win panel's Next button.
        f.WriteLevel(2, Levels.Make(60, Enumerable.Range(0, 9).Select(_ => ("2 0 0", true)).ToArray()));
        f.Host.Preferences.SetInt("CoinsAmount", 1000);
        f.Load();
        f.Start();
        f.Drag(f.Tray(2).foodPoints[0]!, f.Tray(1).foodPoints[2]!);
        f.Wait(3);
        // The centre of Next has to be taken while the win panel is open; the taps below reuse it
        // after the panel is gone.
        var at = f.Host.ScreenCenterOf(f.Button("WinNextButton").SceneObject.RectTransform!);

        f.Host.Tap(at);
        Assert.Equal(2, f.Game.levelNo);
        // The balance is read after the first tap, so that coins paid for the win do not count as
        // a change made by the second.
        var coins = f.Wallet.collectedCoins;
        f.Host.Step(0.07f - 2 * HeadlessHost.DefaultStep);
        var world = Camera.Main!.ScreenToWorldPoint(at);
        // This guards the test itself: unless a locked tray lies under the tap point, the second
        // tap would have nothing to buy and the checks below would prove nothing.
        Assert.Contains(Physics2D.OverlapPointAll(new Vector2(world.X, world.Y)), c => c.GetComponent<Tray>() is { isLocked: true });
        f.Host.Tap(at);
        Assert.Equal(coins, f.Wallet.collectedCoins);
        Assert.All(f.Trays, t => Assert.True(t.isLocked));
    }

    [Fact]
    public void Reset_deletes_every_preference_and_starts_at_level_one_with_an_empty_wallet()
    {
        f.WriteLevel(1, Levels.Make(60, "1 1 0"));
        // Play starts on level 5, and level 1 has to exist as well because the reset loads it.
        f.WriteLevel(5, Levels.Make(60, "2 2 0"));
        f.Host.Preferences.SetInt("CoinsAmount", 700);
        f.Host.Preferences.SetInt("Skin", 2);
        f.Host.Preferences.SetString("2", "Purchased");
        f.Host.Preferences.SetString("LastSpinTime", "2026-12-27T10:00:00.0000000Z");
        f.Load(5);
        f.Start();
        f.Host.Click(f.Button("MenuButton"));
        f.Host.Click(f.Button("ResetButton"));
        Assert.Contains(Scene.FindObjectsOfType<Label>(), l => l.Text == "Delete all progress and coins?");
        // The safe choice closes the question and keeps everything.
        f.Host.Click(f.Button("KeepButton"));
        // Keeping leaves the 700 coins and level 5 untouched, and the question can be opened again
        // afterwards.
        Assert.Equal(700, f.Host.Preferences.GetInt("CoinsAmount"));
        Assert.Equal(5, f.Game.levelNo);
        f.Host.Click(f.Button("ResetButton"));
        f.Host.Click(f.Button("ConfirmResetButton"));
        Assert.Equal(1, f.Game.levelNo);
        Assert.Equal("$0", f.Wallet.collectedCoinsText!.Text);
        Assert.Equal(0, f.Wallet.collectedCoins);
        // The keys are checked rather than the values, since a read of a missing key returns a
        // default and would hide a key that was merely set back. Level must be absent even though
        // level 1 has just loaded, so loading it must not store the number.
        Assert.DoesNotContain("Level", f.Host.Preferences.Keys);
        Assert.DoesNotContain("Skin", f.Host.Preferences.Keys);
        Assert.DoesNotContain("2", f.Host.Preferences.Keys);
        Assert.DoesNotContain("LastSpinTime", f.Host.Preferences.Keys);
    }

    [Fact]
    public void Reset_keeps_the_orders_still_open_and_the_orders_credited()
    {
        // Both texts are compared whole after the reset, so it has to leave them exactly as
        // written, down to the order of the fields.
        const string journal = """[{"route":"gateway","server":"http://127.0.0.1:5080/api/v1","key":"PC1","channel":"paypal","pack":3,"coins":2000,"amount":20,"at":"2027-01-01T10:00:00.0000000Z"}]""";
        const string credited = """["gateway|http://127.0.0.1:5080/api/v1|PC0"]""";
        f.WriteLevel(1, Levels.Make(60, "1 1 0"));
        f.WriteLevel(5, Levels.Make(60, "2 2 0"));
        f.Host.Preferences.SetInt("CoinsAmount", 700);
        f.Host.Preferences.SetString(OrderJournal.PreferenceKey, journal);
        f.Host.Preferences.SetString(PaidOrders.CreditedOrdersKey, credited);
        f.Load(5);
        f.Start();

        // The reset is called directly, without the menu and its question, which another test
        // covers.
        f.Game.ResetGame();

        Assert.Equal(0, f.Wallet.collectedCoins);
        Assert.Equal(journal, f.Host.Preferences.GetString(OrderJournal.PreferenceKey));
        Assert.Equal(credited, f.Host.Preferences.GetString(PaidOrders.CreditedOrdersKey));
        // These two keys are all that may remain; even CoinsAmount has to be gone, not stored as
        // 0. The expected list is in ordinal order to match the sorted keys.
        Assert.Equal([PaidOrders.CreditedOrdersKey, OrderJournal.PreferenceKey], f.Host.Preferences.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each row is a point on the button as fractions of its width and height: the centre, then one
    /// near each corner.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.15f)]
    [InlineData(0.9f, 0.15f)]
    [InlineData(0.1f, 0.85f)]
    [InlineData(0.9f, 0.85f)]
    public void A_double_tap_on_reset_progress_only_asks_and_deletes_nothing(float across, float down)
    {
        f.WriteLevel(5, Levels.Make(60, "2 2 0"));
        f.Host.Preferences.SetInt("CoinsAmount", 700);
        f.Load(5);
        f.Start();
        f.Host.Click(f.Button("MenuButton"));
        var reset = f.Host.Runtime.Ui.ScreenRectOf(f.Button("ResetButton").SceneObject.RectTransform!);
        // For example, 0.1 and 0.15 give a point a tenth of the width and 15 percent of the height
        // in from the rectangle's minimum corner.
        var at = reset.Min + reset.Size * new Vector2(across, down);
        // The second tap lands where the first one did, on whatever the question put there.
        f.Host.Tap(at);
        f.Host.Tap(at);
        // Coins, stored level and current level all stay, so no part of the button may lie where
        // the question puts its confirm button.
        Assert.Equal(700, f.Host.Preferences.GetInt("CoinsAmount"));
        Assert.Equal(5, f.Host.Preferences.GetInt("Level"));
        Assert.Equal(5, f.Game.levelNo);
    }

    [Fact]
    public void Every_scene_change_asks_for_one_interstitial_and_loads_in_the_same_frame()
    {
        f.WriteLevel(1, Levels.Make(60, "1 1 0"));
        f.Load();
        f.Start();
        var loads = f.Host.Runtime.SceneLoader.LoadCount;
        f.Host.Click(f.Button("ReloadButton"));
        // No step is taken between the click and this check, so the load has to happen within the
        // click's own frame.
        Assert.Equal(loads + 1, f.Host.Runtime.SceneLoader.LoadCount);
        f.Start();
        f.Host.Click(f.Button("ShopButton"));
        Assert.Equal(SkinShopScene.BuildIndex, SceneManager.ActiveSceneIndex);
        f.Host.Click(f.Button("PlayButton"));
        Assert.Equal(GameScene.BuildIndex, SceneManager.ActiveSceneIndex);
        // Three changes were made, by reload, shop and play, and each must have asked for exactly
        // one show.
        Assert.Equal(["Show Interstitial_Android", "Show Interstitial_Android", "Show Interstitial_Android"], PlacementShows);
    }

    [Fact]
    public void No_control_lies_over_a_tray_on_the_largest_board()
    {
        f.CopyRealLevel(350);
        f.CopyRealLevel(12);
        foreach (var level in new[] { 350, 12 })
        {
            f.Load(level);
            f.Start();
            var cam = Camera.Main!;
            // Only sprites whose own object is a tray or an extra tray are sampled; the foods and
            // lids are left out.
            foreach (var sr in Scene.FindObjectsOfType<SpriteRenderer>().Where(r => r.GetComponent<Tray>() != null || r.GetComponent<ExtraTray>() != null))
            {
                var b = sr.Bounds;
                // Five samples per tray: the centre and four points a tenth in from the corners,
                // so that a control that just touches the edge of the bounds does not count.
                foreach (var (x, y) in new[] { (0.1f, 0.1f), (0.5f, 0.5f), (0.9f, 0.9f), (0.1f, 0.9f), (0.9f, 0.1f) })
                {
                    // The fraction runs from the lower bound to the upper: with bounds from 2 to
                    // 4, 0.1 gives 2.2 and 0.9 gives 3.8.
                    var world = new Vector3(b.Min.X + (b.Max.X - b.Min.X) * x, b.Min.Y + (b.Max.Y - b.Min.Y) * y, 0);
                    var screen = cam.WorldToScreenPoint(world);
                    Assert.InRange(screen.X, 0, f.Host.Runtime.ScreenWidth);
                    Assert.InRange(screen.Y, 0, f.Host.Runtime.ScreenHeight);
                    // A widget at this point would take the touch meant for the tray, so there
                    // must be none.
                    Assert.Null(f.Host.Runtime.Ui.WidgetAt(screen));
                }
            }
        }
    }
}

public class AdsTests : IDisposable
{
    readonly BoardFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// The columns are the main switch, the placement switch, the AdMob switch and the back end
    /// expected to be asked. With the main switch off nothing is asked, and with both networks on
    /// the placement one wins.
    /// </summary>
    public static TheoryData<bool, bool, bool, string> Routes => new()
    {
        { false, false, false, "" }, { false, true, false, "" }, { false, false, true, "" }, { false, true, true, "" },
        { true, false, false, "" }, { true, true, false, "placement" }, { true, false, true, "admob" }, { true, true, true, "placement" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Show_requests_go_where_the_switches_say(bool enable, bool placement, bool admob, string expected)
    {
        f.WriteLevel(1, Levels.Make(60, "1 1 0"));
        f.Load();
        var ads = AdsManager.Instance!;
        (ads.enableAds, ads.usingPlacementAds, ads.usingAdmobAds) = (enable, placement, admob);
        // Loading the scene can leave calls of its own in these lists, so they are emptied to
        // count only the two requests below.
        f.Host.VelmoraAds.Calls.Clear();
        f.Host.AdKit.Calls.Clear();
        ads.ShowInterstitialAd();
        ads.ShowRewardedAd();
        // The placement back end shows its units at once; the first one has nothing loaded yet, so it loads the next of each.
        Assert.Equal(expected == "placement" ? ["Show Interstitial_Android", "Show Rewarded_Android"] : [], f.Host.VelmoraAds.Calls);
        Assert.Equal(expected == "admob" ? 2 : 0, f.Host.AdKit.Calls.Count(c => c.StartsWith("Load ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The columns are the names selected in order, the number of grants, then the expected coins,
    /// picks and swaps. Coins start at 150 and each count at 1, so two PickFood grants give 3 picks
    /// and one Coins grant gives 300. A name in the wrong case or no selection grants nothing, and
    /// a later selection replaces an earlier one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "PickFood" }, 2, 150, 3, 1)]
    [InlineData(new[] { "Coins" }, 1, 300, 1, 1)]
    [InlineData(new[] { "coins" }, 1, 150, 1, 1)]
    [InlineData(new string[0], 1, 150, 1, 1)]
    [InlineData(new[] { "PauseTimer", "SwapFoods" }, 1, 150, 1, 2)]
    [InlineData(new[] { "PickFood" }, 0, 150, 1, 1)]
    public void The_reward_table_grants_what_was_selected_last(string[] selections, int grants, int coins, int picks, int swaps)
    {
        f.WriteLevel(1, Levels.Make(60, "1 1 0"));
        f.Host.Preferences.SetInt("CoinsAmount", 150);
        f.Load();
        var ads = AdsManager.Instance!;
        foreach (var s in selections) ads.SetRewardItem(s);
        for (var i = 0; i < grants; i++) ads.GiveReward();
        var p = Scene.FindFirstObjectOfType<PowerUpsManager>()!;
        Assert.Equal(coins, f.Wallet.collectedCoins);
        Assert.Equal(picks, p.pickFoodCount);
        Assert.Equal(swaps, p.swapFoodPositionsCount);
        // The count stays at 1 in each row, even where PauseTimer was selected first, because
        // SwapFoods took its place before the grant.
        Assert.Equal(1, p.pauseTimerCount);
    }

    [Fact]
    public void A_power_up_granted_outside_the_game_scene_goes_to_the_stored_stock()
    {
        // The skin shop is loaded in place of a level, so the grant has to be written to the
        // preferences.
        f.Host.LoadScene(SkinShopScene.BuildIndex);
        f.Host.Step();
        AdsManager.Instance!.SetRewardItem("SwapFoods");
        AdsManager.Instance.GiveReward();
        // Nothing was stored by the test, so the 2 is the starting stock of one plus the one
        // granted.
        Assert.Equal(2, f.Host.Preferences.GetInt("SwapFoodPositionsCount"));
    }
}
