/*
 * Covers two places where coins change hands: the skin shop, which sells and applies tray skins,
 * and the prize wheel, with a free spin a day and paid spins in between. Starting coins, owned
 * skins or the last spin time go into the preferences first; the test then opens the shop scene or
 * the wheel, which reads them, and acts through clicks or direct handler calls. The wheel tests
 * run on two clocks: f.Wait plays frames and turns the wheel, while the cooldown follows a manual
 * wall clock that moves only through clock.Advance.
 */
using System.Globalization;
using Engine;

namespace Game.Tests.Board;

public class SkinShopTests : IDisposable
{
    readonly BoardFixture f = new();
    public void Dispose() => f.Dispose();

    void OpenShop()
    {
        f.Host.LoadScene(SkinShopScene.BuildIndex);
        f.Host.Step();
    }

    ShopManager Shop => Scene.FindFirstObjectOfType<ShopManager>()!;

    /// <summary>
    /// The skin costs 300: 500 coins leave 200, while 299 is one short and leaves the coins, the
    /// ownership key and the buy button as they were. After a purchase the button is destroyed,
    /// which is what keeps the skin from being paid for twice.
    /// </summary>
    [Theory]
    [InlineData(500, true, 200)]
    [InlineData(299, false, 299)]
    public void A_skin_is_bought_once_for_its_price(int coins, bool bought, int left)
    {
        f.Host.Preferences.SetInt("CoinsAmount", coins);
        OpenShop();
        var buy = Shop.buyButtons[1]!.GetComponent<Button>()!;
        f.Host.Click(buy);
        Assert.Equal(left, f.Wallet.collectedCoins);
        Assert.Equal(bought, f.Host.Preferences.HasKey("1"));
        Assert.Equal(!bought, buy.IsAlive());
        // A purchase does not select: the board keeps the free tray, which the shop hands out owned and chosen.
        Assert.Equal(0, f.Host.Preferences.GetInt("Skin", -1));
        // The "Buy" sound belongs to choosing a skin, not to paying for it; the selection test
        // below expects it there.
        Assert.DoesNotContain("Buy", f.Played);
    }

    [Fact]
    public void Selecting_stores_the_choice_at_once_and_the_skin_a_frame_per_button_later_and_the_board_shows_it()
    {
        f.Host.Preferences.SetString("2", "Purchased");
        OpenShop();
        var select = Shop.selectButtons[2]!.GetComponent<Button>()!;
        // Press and release go out by hand, one frame apart, so the state can be read right after
        // the release. At that point "Selected" is already 2 while "Skin", which the board reads,
        // still holds 0; one frame per price later it has caught up.
        f.Host.PointerPress(f.Host.ScreenCenterOf(select.SceneObject.RectTransform!));
        f.Host.Step();
        f.Host.PointerRelease(f.Host.ScreenCenterOf(select.SceneObject.RectTransform!));
        f.Host.Step();
        Assert.Equal(2, f.Host.Preferences.GetInt("Selected"));
        Assert.Equal(0, f.Host.Preferences.GetInt("Skin", -1));
        f.Host.Steps(SkinShopScene.Prices.Length);
        Assert.Equal(2, f.Host.Preferences.GetInt("Skin"));
        Assert.False(select.SceneObject.ActiveSelf);
        Assert.Contains("Buy", f.Played);

        f.WriteLevel(1, Levels.Make(60, "1 1 0"));
        f.Host.Click(Scene.FindObjectsOfType<Button>().Single(b => b.Name == "PlayButton"));
        Assert.Equal("Tray2", f.Tray(1).GetComponent<SpriteRenderer>()!.Sprite!.Name);
    }

    [Fact]
    public void Reopening_hides_the_owned_selected_skin_and_an_unowned_choice_hides_nothing()
    {
        f.Host.Preferences.SetString("3", "Purchased");
        f.Host.Preferences.SetInt("Selected", 3);
        OpenShop();
        Assert.False(Shop.buyButtons[3].IsAlive());
        Assert.False(Shop.selectButtons[3]!.ActiveSelf);
        Assert.Equal(3, f.Host.Preferences.GetInt("Skin"));

        // Now skin 4 is stored as selected without an ownership key. Opening the shop must then
        // leave the select buttons visible and must not write "Skin", or the board would show a
        // tray that was never bought.
        f.Host.Preferences.DeleteAll();
        f.Host.Preferences.SetInt("Selected", 4);
        OpenShop();
        Assert.True(Shop.selectButtons.All(b => b!.ActiveSelf));
        Assert.False(f.Host.Preferences.HasKey("Skin"));
    }

    [Fact]
    public void A_skin_that_is_not_owned_cannot_be_selected()
    {
        f.Host.Preferences.SetString("1", "Purchased");
        f.Host.Preferences.SetInt("Selected", 1);
        OpenShop();
        // Played keeps growing over the whole test, so only the sounds after this count are
        // searched for "Buy".
        var clicksBefore = f.Played.Count();
        // The buy button lies over the select button of a skin for sale, so no tap reaches it; were the handler
        // reached all the same, it still refuses.
        var select = Shop.selectButtons[4]!;
        Assert.NotEqual(select.GetComponent<Button>(), f.Host.Runtime.Ui.SelectableAt(f.Host.ScreenCenterOf(select.RectTransform!)));
        // Select takes no argument and finds the skin through the UI's selected object, so that is
        // set by hand to stand for a tap the buy button would have caught. The frames that follow
        // give a delayed store of "Skin" time to show up if the refusal failed.
        f.Host.Runtime.Ui.CurrentSelected = select;
        Shop.Select();
        f.Host.Steps(SkinShopScene.Prices.Length + 2);
        Assert.Equal(1, f.Host.Preferences.GetInt("Selected"));
        Assert.Equal(1, f.Host.Preferences.GetInt("Skin"));
        Assert.True(Shop.selectButtons[4]!.ActiveSelf);
        Assert.False(Shop.selectButtons[1]!.ActiveSelf);
        Assert.DoesNotContain("Buy", f.Played.Skip(clicksBefore));
        Assert.True(Shop.buyButtons[4].IsAlive());
    }
}

public class SpinWheelTests : IDisposable
{
    readonly BoardFixture f = new();
    readonly ManualWallClock clock;
    /// <summary>
    /// The clock has to be in place before the wheel opens, because the tests work out their stored
    /// spin times from clock.UtcNow and the timer compares against the same clock.
    /// </summary>
    public SpinWheelTests() => clock = f.Host.UseWallClock(new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc));
    public void Dispose() => f.Dispose();

    SpinWheelTimer Timer => Scene.FindFirstObjectOfType<SpinWheelTimer>(includeInactive: true)!;

    /// <summary>
    /// Opens the wheel from a started board. A test that needs a stored spin time or coins sets
    /// them before this call, since they are read on the way in.
    /// </summary>
    void OpenWheel()
    {
        f.WriteLevel(1, Levels.Make(60, "1 1 0"));
        f.Load();
        f.Start();
        f.Host.Click(f.Button("WheelButton"));
        f.Host.Step();
    }

    [Fact]
    public void The_first_spin_is_free_and_starts_a_day_long_cooldown()
    {
        OpenWheel();
        var t = Timer;
        Assert.Equal("Ready to Spin!", t.timerText!.Text);
        Assert.True(t.spinBtn!.SceneObject.ActiveSelf);
        f.Host.Click(t.spinBtn);
        Assert.True(t.prizeWheel!.IsSpinning);
        Assert.False(t.exitBtn!.Interactable);
        Assert.True(t.isTimerRunning);
        // 24 h less 0.4 s leaves 23:59:59.6, and the display drops the fraction. The one second of
        // frames lets the text refresh without moving the wall clock, so the stored time must be
        // exactly 400 ms behind it: the moment of the click, not of the wheel's stop.
        clock.Advance(TimeSpan.FromMilliseconds(400));
        f.Wait(1f);
        Assert.Equal("23:59:59", t.timerText.Text);
        Assert.Equal(clock.UtcNow.AddMilliseconds(-400), DateTime.Parse(f.Host.Preferences.GetString("LastSpinTime"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));

        f.Wait(t.prizeWheel.SpinDuration + 0.2f);
        var segment = t.prizeWheel.Result!;
        Assert.Equal(segment.Amount, f.Wallet.collectedCoins);
        Assert.Equal("+ " + segment.Amount, t.winText!.Text);
        Assert.True(t.winCoinsPanel!.ActiveSelf);
        Assert.Contains(f.Log, e => e.Text == "Label   : " + segment.Label);
        Assert.Contains(f.Log, e => e.Text == "Amount  : " + segment.Amount);
        Assert.True(t.exitBtn.Interactable);
    }

    /// <summary>
    /// The last spin was 3 hours ago, so only the paid button shows. With 100 coins the price is
    /// taken at the click, leaving 0 until the prize arrives; with 99 the wheel stays still, the
    /// coins stay and a toast says why.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void During_the_cooldown_a_spin_costs_its_price(int coins, bool spins)
    {
        f.Host.Preferences.SetString("LastSpinTime", clock.UtcNow.AddHours(-3).ToString("o", CultureInfo.InvariantCulture));
        f.Host.Preferences.SetInt("CoinsAmount", coins);
        OpenWheel();
        var t = Timer;
        Assert.True(t.isTimerRunning);
        Assert.True(t.spinCoinLessBtn!.SceneObject.ActiveSelf);
        Assert.False(t.spinBtn!.SceneObject.ActiveSelf);
        f.Host.Click(t.spinCoinLessBtn);
        Assert.Equal(spins, t.prizeWheel!.IsSpinning);
        Assert.Equal(spins ? 0 : coins, f.Wallet.collectedCoins);
        if (!spins) Assert.Equal("Not Enough Coins", Toast.Instance!.text!.Text);
    }

    /// <summary>
    /// The time left is 24 h minus the time since the last spin. First row: 30.5 s remain and show
    /// as 30. Second row: 30 h have passed, so the spin is free again. Third row: a spin stored 3 h
    /// ahead leaves 24 + 3 = 27 hours.
    /// </summary>
    [Theory]
    [InlineData(24 * 3600 - 30.5, "00:00:30")]
    [InlineData(30 * 3600.0, "Ready to Spin!")]
    [InlineData(-3 * 3600.0, "27:00:00")] // stored in the future: the whole days go into the hours
    public void The_countdown_shows_what_is_left_of_the_day(double secondsSinceLastSpin, string shown)
    {
        var last = clock.UtcNow.AddSeconds(-secondsSinceLastSpin);
        f.Host.Preferences.SetString("LastSpinTime", last.ToString("o", CultureInfo.InvariantCulture));
        OpenWheel();
        Assert.Equal(shown, Timer.timerText!.Text);
    }

    [Fact]
    public void An_unreadable_spin_time_counts_as_no_spin_yet()
    {
        f.Host.Preferences.SetString("LastSpinTime", "12/27/2026 3:00:00 PM garbage");
        OpenWheel();
        Assert.Equal("Ready to Spin!", Timer.timerText!.Text);
        Assert.False(Timer.isTimerRunning);
        f.Wait(5f);
        // Five seconds of frames have run by now, so a single warning shows that the bad value is
        // reported once and not again at each refresh.
        Assert.Single(f.Log, e => e.Level == LogLevel.Warning && e.Text.Contains("LastSpinTime"));
    }

    /// <summary>
    /// The prize is drawn when the wheel starts, so a shutdown in mid-spin can still pay it. From
    /// 100 coins a free spin must leave 100 plus the prize, a paid one 0 plus the prize. The file
    /// is opened afresh to prove that the total reached the disk.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quitting_while_the_wheel_turns_stores_the_prize_it_drew(bool paid)
    {
        var file = Path.Combine(f.ContentRoot, "preferences.json");
        f.Host.UsePreferencesFile(file);
        if (paid) f.Host.Preferences.SetString("LastSpinTime", clock.UtcNow.AddHours(-3).ToString("o", CultureInfo.InvariantCulture));
        f.Host.Preferences.SetInt("CoinsAmount", 100);
        OpenWheel();
        var t = Timer;
        f.Host.Click(paid ? t.spinCoinLessBtn! : t.spinBtn!);
        f.Wait(1f);
        Assert.True(t.prizeWheel!.IsSpinning);
        var drawn = t.prizeWheel.Drawn!.Amount;

        f.Host.Runtime.Shutdown();
        Assert.Equal((paid ? 0 : 100) + drawn, PreferenceStore.Open(file).GetInt("CoinsAmount"));
    }

    [Fact]
    public void A_cooldown_that_ends_during_a_paid_spin_offers_no_button_until_the_wheel_stops()
    {
        // One second of the cooldown is left when the paid spin starts, and moving the clock on by
        // two ends it while the wheel still turns.
        var last = clock.UtcNow.AddHours(-24).AddSeconds(1);
        f.Host.Preferences.SetString("LastSpinTime", last.ToString("o", CultureInfo.InvariantCulture));
        f.Host.Preferences.SetInt("CoinsAmount", 100);
        OpenWheel();
        var t = Timer;
        f.Host.Click(t.spinCoinLessBtn!);
        Assert.True(t.prizeWheel!.IsSpinning);
        clock.Advance(TimeSpan.FromSeconds(2));
        f.Wait(1.1f);
        Assert.True(t.prizeWheel.IsSpinning);
        Assert.Equal("Ready to Spin!", t.timerText!.Text);
        Assert.False(t.spinBtn!.Interactable);
        Assert.False(t.spinCoinLessBtn!.Interactable);
        Assert.False(t.exitBtn!.Interactable);
        // The handler is called directly, past the disabled button. The stored time stays at the
        // old value, which proves that no free spin was started or used up under the running one.
        t.SpinWheelOnCLick();
        Assert.Equal(last, DateTime.Parse(f.Host.Preferences.GetString("LastSpinTime"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));

        f.Wait(t.prizeWheel.SpinDuration + 0.2f);
        Assert.False(t.prizeWheel.IsSpinning);
        Assert.True(t.spinBtn.Interactable);
        Assert.True(t.spinBtn.SceneObject.ActiveSelf);
        Assert.True(t.exitBtn.Interactable);
        // The 100 coins went on the spin, so the total is the prize alone.
        Assert.Equal(t.prizeWheel.Result!.Amount, f.Wallet.collectedCoins);
    }
}
