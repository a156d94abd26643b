using System.Numerics;
using Engine;

namespace Game.Scenes.Level;

/// <summary>
/// The top of the game scene, above the board: the menu button, the level and the countdown on one line with
/// the countdown bar under them, the free-coins ad, and a row of buttons (retry, skip, wheel, skins, coin store,
/// help). The coin counter beside them belongs to the wallet. Everything stays above the highest tray row.
/// </summary>
public static class GameHud
{
    /// <summary>Canvas units from the top that the HUD may use; the board's top tray row starts below.</summary>
    public const float Height = 210;
    /// <summary>The smallest control: 44 px at 540 x 960, in canvas units of the 1080 x 1920 reference.</summary>
    public const float ControlSize = 88;
    /// <summary>Smallest caption: 16 px at 540 x 960.</summary>
    public const float CaptionSize = 34;

    public static readonly Color MenuColor = new(255, 248, 235);

    public static void Build(Transform canvas, GameManager gm, ModalPause pause, AdPause adPause, Action openSettings)
    {
        var bar = UiKit.TopLeft("TopBar", canvas, 0, 0, 1080, Height);

        var menu = UiKit.Button("MenuButton", bar.Transform, "", new(0, 1), new(ControlSize, ControlSize), new(16, -10), MenuColor, CaptionSize, openSettings);
        for (var i = 0; i < 3; i++)
        {
            var line = UiKit.Rect($"Line{i}", menu.Transform, new(0.5f), new(48, 8), new(0, 16 - 16 * i));
            UiKit.Fill(line, UiKit.Ink, 4).RaycastTarget = false;
        }

        gm.levelText = UiKit.Text("LevelText", bar.Transform, "Level 1", 48, new(0, 1), new(270, 70), new(120, -20), UiKit.Ink, TextAnchor.MiddleLeft);
        gm.countdownText = UiKit.Text("CountdownText", bar.Transform, "00:00", 48, new(0, 1), new(180, 70), new(392, -20), UiKit.Ink, TextAnchor.MiddleLeft);

        var sliderObj = UiKit.TopLeft("Countdown", bar.Transform, 120, 94, 440, 16);
        var slider = sliderObj.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.Value = 10;
        slider.BackgroundColor = new Color(120, 84, 60, 160);
        slider.FillColor = UiKit.Accent;
        slider.Interactable = false;
        gm.slider = slider;

        // Free coins for watching an ad, left of the coin counter.
        var coinsAd = UiKit.Button("CoinsAdButton", bar.Transform, "", new(0, 1), new(184, ControlSize), new(574, -10), UiKit.Blue, CaptionSize, () => PowerUpBar.WatchAd("Coins", adPause));
        UiKit.CoinAmount(coinsAd.Transform, "Ad", "+" + AdsManager.RewardCoins, CaptionSize, Color.White);

        var row = UiKit.TopLeft("HudButtons", bar.Transform, 0, 118, 1080, ControlSize);
        var buttons = new (string Name, string Caption, float Width, Color Color, Action OnClick)[]
        {
            ("ReloadButton", "Retry", 150, UiKit.Blue, PaidTaps.Once(() => Undecided(gm, gm.Reload))),
            ("SkipButton", "Skip", 224, UiKit.Accent, PaidTaps.Once(() => Undecided(gm, gm.SkipLevel))),
            ("WheelButton", "Wheel", 156, new Color(190, 100, 210), () => { pause.Open(gm); gm.SetActiveSpinWheelPanel(true); }),
            ("ShopButton", "Skins", 150, new Color(60, 170, 170), () => gm.OpenScene(SkinShopScene.BuildIndex)),
            ("StoreButton", "Store", 150, new Color(230, 150, 30), () => gm.OpenScene(CoinStoreScene.BuildIndex)),
            // It writes to support: it opens the contact-us mail.
            ("ContactButton", "Mail us", 170, new Color(130, 130, 130), gm.ShowRewardVideo),
        };
        const float gap = 12;
        var x = (1080 - buttons.Sum(b => b.Width) - (buttons.Length - 1) * gap) / 2;
        foreach (var (name, caption, width, color, onClick) in buttons)
        {
            var b = UiKit.Button(name, row.Transform, name == "SkipButton" ? "" : caption, new(0, 0.5f), new(width, ControlSize), new(x, 0), color, CaptionSize, onClick);
            if (name == "SkipButton") UiKit.CoinAmount(b.Transform, caption, UiKit.Coins(GameScene.SkipLevelPrice), CaptionSize, Color.White);
            x += width + gap;
        }
    }

    /// <summary>Once the level is won or lost, its panel holds the way on: the button only clicks.</summary>
    static void Undecided(GameManager gm, Action act)
    {
        if (gm.IsDecided) gm.PlayClickSound();
        else act();
    }
}
