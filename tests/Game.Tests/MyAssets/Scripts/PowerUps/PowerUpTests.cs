/*
 * Exercises the three power-ups of a board: picking a set of three foods, shuffling the foods and
 * pausing the countdown, along with buying and storing their units. The usual path is to write a
 * level, load and start it, click an opener, click the panel's Use button and wait in simulated
 * time until the effect has landed. Several tests start a clear, a slide or a drag around that
 * wait, because the effect then meets a board that has changed since the panel opened.
 * AssertBoardWhole checks afterwards that foods and points still agree.
 */
using Engine;

namespace Game.Tests.Board;

public class PowerUpTests : IDisposable
{
    readonly BoardFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Looked up afresh at each use, so it finds the manager of the scene that is loaded at that
    /// moment and must not be used before f.Load.
    /// </summary>
    PowerUpsManager P => Scene.FindFirstObjectOfType<PowerUpsManager>()!;

    [Fact]
    public void Pick_a_set_removes_the_first_set_in_collection_order_and_the_board_goes_on_to_a_win()
    {
        // Type 3 is met first (tray 1), with its third food on tray 2; tray 3 holds three 5s.
        f.WriteLevel(1, Levels.Make(60, "3 3 0", "3 0 0", "5 5 5"));
        var gm = f.Load();
        f.Start();
        // Kept in an array before the pick, since the foods can no longer be found through the
        // scene once they are destroyed, and IsAlive is asked of them at the end.
        var threes = Scene.FindObjectsOfType<Food>().Where(x => x.type == 3).ToArray();
        f.Host.Click(f.Button("PickFoodButton"));
        Assert.True(P.pickFoodPanel!.ActiveSelf);
        Assert.True(gm.isTimerPaused);
        // The unit is spent when the set is taken, not when the panel opens.
        Assert.Equal(1, P.pickFoodCount);

        f.Host.Click(P.pickFoodPanel.GetComponentsInChildren<Button>().Single(b => b.Name == "UseButton"));
        Assert.True(P.packet!.ActiveSelf);
        Assert.Contains("PowerUpUsed", f.Played);
        // The packet flies for about a second, and the set is taken on its arrival. After that the
        // foods are gone within 1.05 s, the packet is hidden and back at its start within another
        // 0.3 s, and the countdown runs again 0.3 s later. Changing one of these delays in the
        // game shifts the waits below.
        f.Wait(1.0f);
        Assert.Equal(0, P.pickFoodCount);
        Assert.Equal(0, f.Host.Preferences.GetInt("PickFoodCount"));
        Assert.True(P.pickFoodAdBtn!.ActiveSelf);
        Assert.True(P.collectingFoodParticle!.ActiveSelf);
        Assert.Contains("CollectingFood", f.Played);
        // The packet has arrived: main-tray dragging is locked and the three foods have left their points.
        Assert.All(f.Trays.SelectMany(t => t.foodPoints).Select(p => p.HeldFood).OfType<Food>(), x => Assert.False(x.canDrag));
        var held = f.Trays.SelectMany(t => t.foodPoints).Select(p => p.HeldFood).ToList();
        Assert.All(threes, t =>
        {
            Assert.False(t.canDrag);
            Assert.DoesNotContain(t, held);
        });
        f.Wait(1.05f);
        Assert.All(threes, t => Assert.False(t.IsAlive()));
        Assert.Equal(3, Scene.FindObjectsOfType<Food>().Count(x => x.type == 5));
        f.Wait(0.3f);
        Assert.False(P.packet.ActiveSelf);
        Assert.Equal(P.packetInitPos, P.packet.Transform.Position);
        f.Wait(0.3f);
        Assert.False(gm.isTimerPaused);
        Assert.True(P.gamePanel!.ActiveSelf);
        // The three 5s on tray 3 are still there. They were a complete set as well, but type 3 was
        // met first.
        Assert.False(gm.isWin);
    }

    [Fact]
    public void A_pick_that_takes_the_last_foods_wins()
    {
        f.WriteLevel(1, Levels.Make(60, "4 4 0", "4 0 0"));
        var gm = f.Load();
        f.Start();
        // The handlers are called directly here, as the buttons have their own test above. The
        // first wait covers the packet's flight and the removal of the foods; the second leaves
        // time for the win check, which must also run after a pick and not only after a tray
        // clears.
        P.OpenPickFoodPanel_OnClick();
        P.PickFoods_OnClick();
        f.Wait(2.4f);
        Assert.Empty(Scene.FindObjectsOfType<Food>());
        f.Wait(0.6f);
        Assert.True(gm.isWin);
    }

    /// <summary>
    /// The board has two 1s and two 2s, so no type reaches three. The opener must refuse before it
    /// pauses the countdown or shows the panel, and the unit stays in stock.
    /// </summary>
    [Fact]
    public void The_pick_opener_refuses_without_stock_or_without_a_set()
    {
        f.WriteLevel(1, Levels.Make(60, "1 2 0", "1 2 0"));
        var gm = f.Load();
        f.Start();
        P.OpenPickFoodPanel_OnClick();
        Assert.Equal("Identical Food Not Available", Toast.Instance!.text!.Text);
        Assert.Equal(1, P.pickFoodCount);
        Assert.False(gm.isTimerPaused);
        Assert.False(P.pickFoodPanel!.ActiveSelf);
    }

    [Fact]
    public void Shuffle_keeps_every_type_count_and_leaves_no_food_without_a_point()
    {
        // A fixed seed makes the shuffle the same on each run.
        SharedRandom.InitState(7);
        f.WriteLevel(1, Levels.Make(60, "1 2 3", "1>4 2 0", "3 0 0", "4>5,5 0 0"));
        var gm = f.Load();
        f.Start();
        var before = Scene.FindObjectsOfType<Food>().GroupBy(x => x.type).ToDictionary(g => g.Key, g => g.Count());
        // Remembers which foods lie on extra trays. The shuffle may change their points but not
        // their layer: a food from an extra tray has to end on an extra tray, undraggable, and a
        // food from a main tray on a main tray, draggable.
        var extraFoods = f.Trays.Where(t => t.extraTray.IsAlive())
            .SelectMany(t => t.extraTray!.SceneObject.GetComponentsInChildren<Food>()).ToHashSet();

        f.Host.Click(f.Button("SwapFoodsButton"));
        f.Host.Click(P.swapFoodPositionsPanel!.GetComponentsInChildren<Button>().Single(b => b.Name == "UseButton"));
        // While foods are between points a tray can look empty, so refills are held back by this
        // static flag. It has to be cleared again at the end, or trays would stop refilling.
        Assert.True(GameManager.suppressTrayRefillChecks);
        f.Wait(0.6f);
        Assert.False(GameManager.suppressTrayRefillChecks);
        Assert.False(gm.isTimerPaused);

        var foods = Scene.FindObjectsOfType<Food>();
        Assert.Equal(before, foods.GroupBy(x => x.type).ToDictionary(g => g.Key, g => g.Count()));
        foreach (var food in foods)
        {
            var point = food.currentFoodPoint!;
            Assert.Same(food, point.HeldFood);
            Assert.Same(point.Transform, food.Transform.Parent);
            var onExtra = f.Trays.Any(t => t.extraTray.IsAlive() && point.Transform.IsChildOf(t.extraTray!));
            Assert.Equal(extraFoods.Contains(food), onExtra);
            Assert.Equal(!onExtra, food.canDrag);
        }
    }

    [Fact]
    public void Pause_freezes_the_countdown_for_its_time_and_it_goes_on_from_where_it_stopped()
    {
        f.WriteLevel(1, Levels.Make(100, "1 2 0", "1 2 0"));
        var gm = f.Load();
        f.Start();
        f.Wait(2f);
        var shown = gm.countdownText!.Text;
        // Two of the 100 seconds have passed, which leaves 98, shown as 01:38. The pause ends 0.3
        // s before the last check, so about 2.3 s have been counted by then and 97.7 s shows as
        // 01:37; had the pause been counted too, the elapsed time would lie far outside the range
        // below.
        Assert.Equal("01:38", shown);
        f.Host.Click(f.Button("PauseTimerButton"));
        f.Host.Click(P.pauseTimerPanel!.GetComponentsInChildren<Button>().Single(b => b.Name == "UseButton"));
        Assert.Equal("Paused", gm.countdownText.Text);
        f.Wait(GameScene.PauseTime - 0.2f);
        Assert.Equal("Paused", gm.countdownText.Text);
        f.Wait(0.5f);
        Assert.False(gm.isTimerPaused);
        Assert.Equal("01:37", gm.countdownText.Text);
        Assert.InRange(gm.totalElapsedTime, 2.0f, 2.6f);
    }

    /// <summary>
    /// One coin decides: 100 buys a unit and leaves 0, 99 buys nothing and is left whole. The
    /// purchase button shows only while the stock is 0, so it goes away after a purchase and stays
    /// after a refusal.
    /// </summary>
    [Theory]
    [InlineData(100, 0, true)]
    [InlineData(99, 99, false)]
    public void A_unit_costs_exactly_one_hundred_coins(int coins, int left, bool bought)
    {
        f.WriteLevel(1, Levels.Make(60, "1 1 0", "1 0 0"));
        f.Host.Preferences.SetInt("PauseTimerCount", 0);
        f.Host.Preferences.SetInt("CoinsAmount", coins);
        f.Load();
        f.Start();
        Assert.True(P.pauseTimerAdBtn!.ActiveSelf);
        f.Host.Click(P.pauseTimerAdBtn.GetComponent<Button>()!);
        Assert.Equal(left, f.Wallet.collectedCoins);
        Assert.Equal(bought ? 1 : 0, P.pauseTimerCount);
        Assert.Equal(bought ? 1 : 0, f.Host.Preferences.GetInt("PauseTimerCount"));
        Assert.Equal(!bought, P.pauseTimerAdBtn.ActiveSelf);
        Assert.Equal(bought, f.Played.Contains("Buy"));
        // The reward flag is set in both rows, whether or not the coins were enough.
        Assert.True(AdsManager.Instance!.pauseTimer);
    }

    [Theory]
    // A count below 0 (not one the game writes) is no stock: the buy button shows, and a unit bought is one to use.
    [InlineData(-3, 0, true, 1)]
    [InlineData(int.MinValue, 0, true, 1)]
    [InlineData(0, 0, true, 1)]
    // At the int limit a unit more keeps the count there instead of wrapping round to a negative one.
    [InlineData(int.MaxValue, int.MaxValue, false, int.MaxValue)]
    public void A_stored_count_out_of_the_games_range_reads_as_stock_it_can_use(int stored, int read, bool buyShown, int afterBuy)
    {
        f.WriteLevel(1, Levels.Make(60, "1 1 0", "1 0 0"));
        f.Host.Preferences.SetInt("PauseTimerCount", stored);
        f.Host.Preferences.SetInt("CoinsAmount", 500);
        f.Load();
        f.Start();

        Assert.Equal(read, P.pauseTimerCount);
        Assert.Equal(read.ToString(System.Globalization.CultureInfo.InvariantCulture), P.pauseTimerCountText!.Text);
        Assert.Equal(buyShown, P.pauseTimerAdBtn!.ActiveSelf);
        // Called directly because the button is hidden in the int.MaxValue row. A stored -3 counts
        // as 0, so one purchase gives 1 and not -2; at int.MaxValue the count stays put, where a
        // plain increment would give int.MinValue.
        P.ShowAd_OnClick("PauseTimer");
        Assert.Equal(afterBuy, P.pauseTimerCount);
        Assert.Equal(afterBuy, f.Host.Preferences.GetInt("PauseTimerCount"));
        Assert.False(P.pauseTimerAdBtn.ActiveSelf);
    }

    [Fact]
    public void A_unit_granted_outside_the_game_scene_stops_at_the_int_limit()
    {
        f.Host.Preferences.SetInt("PickFoodCount", int.MaxValue);
        // No game scene is loaded, so there is no PowerUpsManager to hold the count. The ads
        // manager is put on a bare object, and the reward has to go straight into the preferences,
        // with the same limit.
        new SceneObject("Ads").AddComponent<AdsManager>();
        AdsManager.Instance!.SetRewardItem("PickFood");
        AdsManager.Instance.GiveReward();
        Assert.Equal(int.MaxValue, f.Host.Preferences.GetInt("PickFoodCount"));
    }

    /// <summary>
    /// A negative amount is corrected in the preferences too, not only in the wallet, so the stored
    /// value, the wallet and the text all read 0. The last row shows that the highest valid amount
    /// passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(-500, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void Stored_coins_below_0_read_as_0(int stored, int read)
    {
        f.WriteLevel(1, Levels.Make(60, "1 1 0", "1 0 0"));
        f.Host.Preferences.SetInt("CoinsAmount", stored);
        f.Load();
        f.Start();
        Assert.Equal(read, f.Wallet.collectedCoins);
        Assert.Equal(read, f.Host.Preferences.GetInt("CoinsAmount"));
        Assert.Equal("$" + read.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Wallet.collectedCoinsText!.Text);
    }

    /// <summary>
    /// Searches inside the given panel only, because the power-up panels each have a button named
    /// "UseButton".
    /// </summary>
    Button Use(SceneObject? panel) => panel!.GetComponentsInChildren<Button>().Single(b => b.Name == "UseButton");

    /// <summary>Every food on exactly the point that names it, no point with two, and these types in all.</summary>
    void AssertBoardWhole(Dictionary<int, int> types)
    {
        // Inactive objects are included, so a food that was hidden instead of destroyed still
        // counts and upsets the totals.
        var foods = Scene.FindObjectsOfType<Food>(includeInactive: true);
        foreach (var food in foods)
        {
            var point = food.currentFoodPoint!;
            Assert.Same(food, point.HeldFood);
            Assert.Same(point.Transform, food.Transform.Parent);
        }
        // Counts the food children of the point instead of asking HeldFood, which can name only
        // one and would not show a second food on the same point.
        foreach (var point in Scene.FindObjectsOfType<FoodPoint>(includeInactive: true))
            Assert.True(point.Transform.Children.Count(c => c.GetComponent<Food>() != null) <= 1, $"{point.Name} holds two foods");
        // Types still waiting in a queue have no Food object yet. They are added to the foods on
        // the board, so the totals hold however many of them have come up in the meantime.
        var queued = Scene.FindObjectsOfType<ExtraLayerQueue>(includeInactive: true).SelectMany(q => q.pendingTypes);
        Assert.Equal(types, foods.Select(x => x.type).Concat(queued).GroupBy(t => t).ToDictionary(g => g.Key, g => g.Count()));
    }

    /// <summary>
    /// The delays count from the tray's clear and fall within the 0.25 s slide of the refill: just
    /// begun, halfway and nearly landed.
    /// </summary>
    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.1f)]
    [InlineData(0.2f)]
    public void A_shuffle_used_while_a_refill_slides_leaves_the_slide_to_land(float afterClear)
    {
        // Tray 1 holds 2 2 _ over an extra tray of 4 5 6; dropping tray 2's 2 clears it and the extras slide up.
        f.WriteLevel(1, Levels.Make(60, "2>4 2>5 0>6", "2 4 5"));
        f.Load();
        f.Start();
        // The panel is opened before the drag, so that only the Use click has to hit the short
        // slide.
        f.Host.Click(f.Button("SwapFoodsButton"));
        f.Drag(f.Tray(2).foodPoints[0], f.Tray(1).foodPoints[2]);
        f.Wait(Tray.CheckDelay + afterClear);
        f.Host.Click(Use(P.swapFoodPositionsPanel));
        f.Wait(2f);
        // The three 2s are cleared. What remains is a 4 and a 5 on tray 2, and the 4, 5 and 6 that
        // slid up to tray 1, whose extra tray is then empty and removed.
        AssertBoardWhole(new() { [4] = 2, [5] = 2, [6] = 1 });
        Assert.False(f.Tray(1).extraTray.IsAlive());
        Assert.False(GameManager.suppressTrayRefillChecks);
        Assert.Equal(0, P.swapFoodPositionsCount);
    }

    [Fact]
    public void One_long_frame_during_a_shuffle_makes_no_food_and_loses_none()
    {
        f.CopyRealLevel(57);
        SharedRandom.InitState(3);
        var gm = f.Load(57);
        f.Start();
        // Counts queued types along with the foods, in the same way as AssertBoardWhole, so the
        // two totals can be compared.
        var types = Scene.FindObjectsOfType<Food>(includeInactive: true).Select(x => x.type)
            .Concat(Scene.FindObjectsOfType<ExtraLayerQueue>(includeInactive: true).SelectMany(q => q.pendingTypes))
            .GroupBy(t => t).ToDictionary(g => g.Key, g => g.Count());
        f.Host.Click(f.Button("SwapFoodsButton"));
        f.Host.Click(Use(P.swapFoodPositionsPanel));
        // A single frame as long as the whole shuffle, so steps that normally fall into separate
        // frames come due together. A food placed twice or dropped between them would change the
        // totals.
        f.Host.Step(0.6f);
        f.Wait(2f);
        AssertBoardWhole(types);
        Assert.False(gm.isWin);
    }

    [Fact]
    public void A_pick_that_arrives_while_the_third_of_a_kind_slides_in_waits_for_it_and_takes_the_set()
    {
        // Tray 1 holds 2 2 _ over one extra 4; tray 2 holds 2 4 4. Moving tray 2's 2 clears tray 1 and the 4 slides
        // up: the only set of the board is complete once it lands.
        f.WriteLevel(1, Levels.Make(60, "2>4 2 0", "2 4 4"));
        var gm = f.Load();
        f.Start();
        f.Host.Click(f.Button("PickFoodButton"));
        f.Host.Click(Use(P.pickFoodPanel));
        // The packet flies for a second; the drag takes a few frames, the tray clears after its check delay, and the
        // slide is on its way when the packet arrives.
        f.Wait(0.55f);
        f.Drag(f.Tray(2).foodPoints[0], f.Tray(1).foodPoints[2]);
        // Stops on the frame the packet arrives. The two checks after it make sure the test really
        // hits the case it is about: the 2s have been cleared and the 4 is still moving. If a
        // delay in the game changes, these fail first.
        f.Host.StepUntil(() => P.collectingFoodParticle!.ActiveSelf);
        Assert.Contains(Scene.FindObjectsOfType<Food>(), x => x.type == 4 && x.Transform.IsTweening());
        Assert.DoesNotContain(Scene.FindObjectsOfType<Food>(), x => x.type == 2);
        f.Wait(2.5f);
        Assert.Empty(Scene.FindObjectsOfType<Food>());
        Assert.Equal(0, P.pickFoodCount);
        // The set was made of the 4 that had just landed and the two on tray 2, so the pick also
        // emptied the board.
        Assert.True(gm.isWin);
    }

    [Fact]
    public void While_a_point_still_expects_a_food_the_pick_waits()
    {
        f.WriteLevel(1, Levels.Make(60, "3 3 3", "1 2 0"));
        f.Load();
        f.Start();
        // Tray 2's free point expects a food: a point a food is heading for keeps the board moving, whether or not
        // the food's own motion shows it.
        var coming = Scene.FindObjectsOfType<Food>().Single(x => x.type == 1);
        var expecting = f.Tray(2).foodPoints[2];
        // Set by hand, with no food in motion, so the pick can only be held back by the point
        // itself. At 1.5 s the packet has long arrived, yet the 3s and the unit are untouched;
        // clearing the field lets the pick go on by itself, without another click.
        expecting.incoming = coming;
        f.Host.Click(f.Button("PickFoodButton"));
        f.Host.Click(Use(P.pickFoodPanel));
        f.Wait(1.5f);
        Assert.Equal(3, Scene.FindObjectsOfType<Food>().Count(x => x.type == 3));
        Assert.Equal(1, P.pickFoodCount);

        expecting.incoming = null;
        f.Wait(2f);
        Assert.DoesNotContain(Scene.FindObjectsOfType<Food>(), x => x.type == 3);
        Assert.Equal(0, P.pickFoodCount);
    }

    [Fact]
    public void A_pick_whose_set_went_during_its_flight_takes_nothing_and_keeps_the_unit()
    {
        f.WriteLevel(1, Levels.Make(60, "4 4 0", "4 1 2", "1 2 0"));
        f.Load();
        f.Start();
        f.Host.Click(f.Button("PickFoodButton"));
        f.Host.Click(Use(P.pickFoodPanel));
        // While the packet flies the player completes the 4s on tray 1 by hand.
        f.Drag(f.Tray(2).foodPoints[0], f.Tray(1).foodPoints[2]);
        // Long enough for tray 1 to find its set, but well short of the packet's arrival. When it
        // lands, two 1s and two 2s are left, so there is nothing to take and the game goes back to
        // its normal panel.
        f.Wait(0.3f);
        Assert.Contains("TrayCompleted", f.Played);
        f.Wait(2.2f);
        Assert.Equal(1, P.pickFoodCount);
        // The default of 1 covers the case where the count was never written, which is just as
        // good a sign that nothing was spent.
        Assert.Equal(1, f.Host.Preferences.GetInt("PickFoodCount", 1));
        AssertBoardWhole(new() { [1] = 2, [2] = 2 });
        Assert.False(P.packet!.ActiveSelf);
        Assert.True(P.gamePanel!.ActiveSelf);
    }

    /// <summary>
    /// The won board needs two drags: the first clears the 2s on tray 1, the second puts the last 1
    /// into the slot this freed on tray 2. The lost board has a countdown of one second, which runs
    /// out untouched.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Once_the_level_is_decided_no_panel_opens_and_no_unit_is_spent(bool won)
    {
        f.WriteLevel(1, won ? Levels.Make(60, "2 2 0", "2 1 1", "1 0 0") : Levels.Make(1, "2 2 0", "2 1 1", "1 0 0"));
        var gm = f.Load();
        f.Start();
        if (won)
        {
            f.Drag(f.Tray(2).foodPoints[0], f.Tray(1).foodPoints[2]);
            f.Drag(f.Tray(3).foodPoints[0], f.Tray(2).foodPoints[0]);
            f.Wait(0.8f);
            Assert.True(gm.isWin);
        }
        else
        {
            f.Wait(1.05f);
            Assert.True(gm.isRetry);
        }
        // The result is decided but its panel has not opened yet. The clicks must fall into this
        // gap, where the power-up buttons are not covered and the game itself has to refuse them.
        Assert.False(gm.winPanel!.ActiveSelf || gm.retryPanel!.ActiveSelf);
        foreach (var (opener, panel) in new[] { ("PickFoodButton", P.pickFoodPanel), ("SwapFoodsButton", P.swapFoodPositionsPanel), ("PauseTimerButton", P.pauseTimerPanel) })
        {
            f.Host.Click(f.Button(opener));
            Assert.False(panel!.ActiveSelf, opener);
        }
        // A new player starts with one unit of each kind, so these counts mean that nothing was
        // spent.
        Assert.Equal((1, 1, 1), (P.pickFoodCount, P.swapFoodPositionsCount, P.pauseTimerCount));
    }

    [Fact]
    public void A_panel_used_after_the_level_was_decided_spends_nothing()
    {
        f.WriteLevel(1, Levels.Make(60, "2 2 0", "2 1 1", "1 0 0"));
        var gm = f.Load();
        f.Start();
        f.Host.Click(f.Button("SwapFoodsButton"));
        // The level is lost while the shuffle panel is already open, so the check made by the
        // opener is too early to help and the Use button has to check again. It still closes the
        // panel, but starts no shuffle and leaves the refill flag off.
        gm.Retry();
        f.Host.Click(Use(P.swapFoodPositionsPanel));
        f.Wait(1f);
        Assert.Equal(1, P.swapFoodPositionsCount);
        Assert.False(P.swapFoodPositionsPanel!.ActiveSelf);
        Assert.False(GameManager.suppressTrayRefillChecks);
    }

    [Fact]
    public void A_drag_cut_short_by_a_power_up_puts_the_food_back_on_its_point()
    {
        f.WriteLevel(1, Levels.Make(60, "4 4 4", "1 2 0", "1 2 0"));
        f.Load();
        f.Start();
        f.Host.Click(f.Button("PickFoodButton"));
        f.Host.Click(Use(P.pickFoodPanel));
        // The drag starts about 0.3 s before the packet arrives, and the 0.5 s wait further down
        // carries it past the arrival, when dragging is locked.
        f.Wait(0.7f);
        var point = f.Tray(2).foodPoints[0];
        var food = point.HeldFood!;
        f.Host.PressAt(point.Transform.Position);
        f.Host.Step();
        // The pointer is moved clear of the food's point, so finding the food there again proves
        // that it was put back and had not simply stayed.
        f.Host.MoveTo(point.Transform.Position + new System.Numerics.Vector3(1.5f, 2f, 0));
        f.Wait(0.5f);
        Assert.False(food.isDragging);
        Assert.Equal(point.Transform.Position, food.Transform.Position);
        // The finger lifts only after the drag was ended for it. This late release must not be
        // taken as a drop, or the food would move a second time.
        f.Host.ReleaseAt(point.Transform.Position + new System.Numerics.Vector3(1.5f, 2f, 0));
        f.Wait(2f);
        Assert.Same(food, point.HeldFood);
        Assert.Equal(point.Transform.Position, food.Transform.Position);
    }
}
