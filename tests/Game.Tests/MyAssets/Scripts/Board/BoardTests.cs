/*
 * Plays small hand-written levels through the headless game and checks the trays, the panels, the
 * wallet and the sounds. A test writes its level file and any stored preferences first, since Load
 * builds the scene from them, then calls Start to begin play. After that it acts by a drag or a
 * tap and lets game time pass with Wait, because clears, wins and panels come after delays. The
 * fixture is the state the steps of one test share.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Board;

public class BoardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each InlineData row also
    /// gets a fixture of its own, disposed when the case ends.
    /// </summary>
    readonly BoardFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void The_example_level_builds_a_locked_tray_with_its_extra_layers()
    {
        // The first slot has three layers: 3 goes on the tray, 5 on the extra tray below it, and 2
        // waits in that point's queue. The second slot has type 0, which leaves its point empty.
        f.WriteLevel(1, """{"Duration": 120, "trayDatas": [{"InitID": 1, "AdsLockTrayData": {}, "traySlotDatas": [{"LayerData": {"0": {"Type": 3, "InitID": 11}, "1": {"Type": 5}, "2": {"Type": 2}}}, {"LayerData": {"0": {"Type": 0, "InitID": 0}}}]}]}""");
        var gm = f.Load();
        var tray = f.Tray(1);
        Assert.True(tray.isLocked);
        Assert.Equal(120, gm.duration);
        Assert.Equal("Level 1", gm.levelText!.Text);
        Assert.Equal("02:00", gm.countdownText!.Text);
        var food = tray.foodPoints[0].HeldFood!;
        Assert.Equal(3, food.type);
        Assert.Equal("Food_3", food.Name);
        Assert.Null(tray.foodPoints[1].HeldFood);
        // The lock switched the points off and laid the overlay over the tray.
        Assert.False(tray.foodPoints[0].SceneObject.ActiveSelf);
        Assert.NotNull(tray.lockTray);
        var extra = tray.extraTray!.GetComponent<ExtraTray>()!;
        Assert.Equal(-1.2f, tray.extraTray.Position.Y - tray.Transform.Position.Y, 3);
        Assert.Equal(5, extra.foodPoints[0].HeldFood!.type);
        // A food on the extra tray shows but cannot be picked up.
        Assert.False(extra.foodPoints[0].HeldFood!.canDrag);
        Assert.Equal([2], extra.foodPoints[0].GetComponent<ExtraLayerQueue>()!.pendingTypes);
        Assert.Equal(gm.trayUnlockCoinsAmount.ToString(), tray.lockTray!.GetComponentInChildren<TextMesh>()!.Text);
        // The only foods lie on the locked tray and under it, switched off or fixed: a win check finds no food
        // on the trays and wins.
        f.Start();
        gm.CheckLevelComplete();
        f.Wait(WinDelays);
        Assert.True(gm.isWin);
    }

    [Fact]
    public void The_clear_sparkles_wait_for_a_clear_and_burst_only_on_the_tray_that_cleared()
    {
        // Tray 2 holds the third 2 that tray 1 lacks. Tray 3 keeps a mere pair of 1s, so it never
        // clears and serves as the control.
        f.WriteLevel(1, Levels.Make(60, "2 2 0", "2 0 0", "1 1 0"));
        f.Load();
        // A fresh board is still: no tray throws its sparkles before anything was cleared.
        Assert.All(f.Trays, t => Assert.All(t.destryFoodParticles, fx => Assert.False(fx!.IsPlaying)));
        f.Start();
        var a = f.Tray(1);
        f.Drag(f.Tray(2).foodPoints[0], a.foodPoints[2]);
        f.Wait(0.3f);
        Assert.All(a.destryFoodParticles, fx => Assert.True(fx!.IsPlaying));
        Assert.All(f.Tray(3).destryFoodParticles, fx => Assert.False(fx!.IsPlaying));
    }

    /// <summary>
    /// A little longer than the game's own delay, so that the win check has run by the time a test
    /// looks.
    /// </summary>
    const float WinDelays = GameManager.WinCheckDelay + 0.1f;

    [Fact]
    public void A_level_is_won_by_dragging_and_the_coin_pile_pays_fifty()
    {
        f.WriteLevel(1, Levels.Make(60, "2 2 0", "2 0 0"));
        var gm = f.Load();
        f.Start();
        var a = f.Tray(1);
        var b = f.Tray(2);
        // The third 2 completes the set on tray 1 and also empties tray 2, so no food is left on
        // the board.
        f.Drag(b.foodPoints[0], a.foodPoints[2]);
        f.Wait(0.3f);
        Assert.All(f.Trays, t => Assert.Empty(t.GetComponentsInChildren<Food>()));
        f.Wait(1.6f);
        Assert.True(gm.isWin);
        Assert.True(gm.winPanel!.ActiveSelf);
        Assert.Single(f.Played, c => c == "Win");
        // The coins arrive some time after the panel, so the wallet, its label and the stored
        // amount are compared only after this wait.
        f.Wait(3f);
        Assert.Equal(50, f.Wallet.collectedCoins);
        Assert.Equal(50, f.Host.Preferences.GetInt("CoinsAmount"));
        Assert.Equal("$50", f.Wallet.collectedCoinsText!.Text);
        Assert.False(gm.isRetry);
    }

    [Fact]
    public void A_level_is_lost_when_the_countdown_ends()
    {
        // Two 2s and one 3 can never make a set of three, so only the two-second countdown can end
        // this level.
        f.WriteLevel(1, Levels.Make(2, "2 3 0", "2 0 0"));
        var gm = f.Load();
        f.Start();
        f.Wait(2.2f);
        Assert.True(gm.isRetry);
        // The loss is flagged first and the panel follows, hence the second wait.
        f.Wait(0.6f);
        Assert.True(gm.retryPanel!.ActiveSelf);
        Assert.Equal("00:00", gm.countdownText!.Text);
        Assert.Equal(0, gm.slider!.Value);
        Assert.Single(f.Played, c => c == "Retry");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void The_lock_lid_is_the_size_of_its_tray_whatever_the_skin(int skin)
    {
        f.Host.Preferences.SetInt("Skin", skin);
        f.WriteLevel(1, Levels.Make(60, [("2 2 2", false), ("3 3 3", true)]));
        f.Load();
        var tray = f.Tray(2);
        var lid = tray.lockTray!.GetComponentInChildren<SpriteRenderer>()!;
        Assert.Equal(skin == 4 ? "TrayLidRound" : "LockTray", lid.Sprite!.Name);
        // Sprite size times world scale gives the size as drawn, which makes two different sprites
        // comparable.
        var traySize = tray.GetComponent<SpriteRenderer>()!.Sprite!.Size * new System.Numerics.Vector2(tray.Transform.LossyScale.X, tray.Transform.LossyScale.Y);
        var lidSize = lid.Sprite.Size * new System.Numerics.Vector2(lid.Transform.LossyScale.X, lid.Transform.LossyScale.Y);
        Assert.InRange(lidSize.X, traySize.X * 0.9f, traySize.X * 1.1f);
        Assert.InRange(lidSize.Y, traySize.Y * 0.5f, traySize.Y * 1.6f);
    }

    [Theory]
    [InlineData(200, true, 0)]
    [InlineData(199, false, 199)]
    public void A_locked_tray_opens_for_exactly_its_price(int coins, bool opens, int left)
    {
        f.WriteLevel(1, Levels.Make(60, [("2 2 2", false), ("3 3 3", true)]));
        f.Host.Preferences.SetInt("CoinsAmount", coins);
        f.Load();
        f.Start();
        var locked = f.Tray(2);
        f.Host.TapAt(locked.Transform.Position);
        Assert.Equal(!opens, locked.isLocked);
        Assert.Equal(left, f.Wallet.collectedCoins);
        Assert.Equal(left, f.Host.Preferences.GetInt("CoinsAmount"));
        // Opening switches the food points back on and destroys the lid; a refusal leaves both as
        // they were.
        Assert.Equal(opens, locked.foodPoints[0].SceneObject.ActiveSelf);
        Assert.Equal(opens, !locked.lockTray.IsAlive());
        if (!opens) Assert.Equal("Not Enough Coins", Toast.Instance!.text!.Text);
        Assert.Contains("Click", f.Played);
    }
}
