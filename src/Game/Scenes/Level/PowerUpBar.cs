using Engine;

namespace Game.Scenes.Level;

/// <summary>
/// The bottom bar, below the board and above the ad banner: the three power-ups, each with its count, a
/// "watch an ad" button that earns one unit and the buy button (shown while the stock is 0) that trades coins for one.
/// </summary>
public static class PowerUpBar
{
    /// <summary>Canvas units along the bottom edge that an ad banner (50 of the ad networks' 960-unit screen height) covers.</summary>
    public const float BannerClearance = 100;
    /// <summary>Height of the bar above the banner; the board's lowest tray row ends above it.</summary>
    public const float Height = 246;

    public static PowerUpsManager Build(Transform canvas, GameManager gm, ModalPause pause, AdPause adPause)
    {
        var manager = new SceneObject("PowerUpsManager").AddComponent<PowerUpsManager>();
        manager.pauseTime = GameScene.PauseTime;

        var gamePanel = UiKit.Rect("GamePanel", canvas, new(0.5f, 0), new(1080, Height), new(0, BannerClearance));
        gm.gamePanel = gamePanel;
        manager.gamePanel = gamePanel;

        (manager.pickFoodCountText, manager.pickFoodAdBtn) = PowerUpGroup(gamePanel.Transform, "PickFood", "IconPickFood", 10, () => { pause.Remember(gm); manager.OpenPickFoodPanel_OnClick(); }, manager, adPause);
        (manager.swapFoodPositionsCountText, manager.swapFoodPositionsAdBtn) = PowerUpGroup(gamePanel.Transform, "SwapFoods", "IconSwapFoods", 370, () => { pause.Remember(gm); manager.OpenSwapFoodPositionsPanel_OnClick(); }, manager, adPause);
        (manager.pauseTimerCountText, manager.pauseTimerAdBtn) = PowerUpGroup(gamePanel.Transform, "PauseTimer", "IconPauseTimer", 730, () => { pause.Remember(gm); manager.OpenPauseTimerPanel_OnClick(); }, manager, adPause);
        return manager;
    }

    /// <summary>
    /// Selects the reward and asks for a rewarded ad; the reward comes when the ad has earned it. The countdown
    /// stands still while the ad is on screen.
    /// </summary>
    public static void WatchAd(string reward, AdPause adPause)
    {
        AudioManager.Instance.OrNull()?.Play("Click");
        var ads = AdsManager.Instance.OrNull();
        if (ads == null) return;
        ads.SetRewardItem(reward);
        adPause.Hold();
        ads.ShowRewardedAd();
    }

    static (Label Count, SceneObject BuyButton) PowerUpGroup(Transform parent, string reward, string icon, float left, Action open, PowerUpsManager manager, AdPause adPause)
    {
        var b = UiKit.Button($"{reward}Button", parent, "", new(0, 1), new(150, 150), new(left, -16), UiKit.Cream, GameHud.CaptionSize, open);
        var iconObj = UiKit.Rect("Icon", b.Transform, new(0.5f), new(110, 110));
        UiKit.Fill(iconObj, Color.White, 0, icon).RaycastTarget = false;
        var badge = UiKit.Rect("Badge", b.Transform, new(1, 1), new(56, 56), new(4, 4));
        UiKit.Fill(badge, UiKit.Red, 28).RaycastTarget = false;
        var count = UiKit.Text("Count", badge.Transform, "1", GameHud.CaptionSize, new(0.5f), new(56, 56), default, Color.White);

        UiKit.Button($"{reward}AdButton", parent, "Watch ad", new(0, 1), new(180, GameHud.ControlSize), new(left + 160, -16), UiKit.Blue, GameHud.CaptionSize, () => WatchAd(reward, adPause));

        // Shown only while the stock is 0: one unit for coins.
        var buy = UiKit.Button($"{reward}BuyButton", parent, "", new(0, 1), new(180, GameHud.ControlSize), new(left + 160, -112), UiKit.Green, GameHud.CaptionSize);
        UiKit.CoinAmount(buy.Transform, "+1", PowerUpsManager.UnitPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), GameHud.CaptionSize, Color.White);
        buy.OnClick.AddListener(manager.ShowAd_OnClick, reward);
        buy.SceneObject.SetActive(false);
        return (count, buy.SceneObject);
    }
}
