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

        (manager.pickFoodCountText, manager.pickFoodAdBtn) = PowerUpGroup(gamePanel.Transform, "PickFood", "IconPickFood", 0, () => { pause.Remember(gm); manager.OpenPickFoodPanel_OnClick(); }, manager, adPause);
        (manager.swapFoodPositionsCountText, manager.swapFoodPositionsAdBtn) = PowerUpGroup(gamePanel.Transform, "SwapFoods", "IconSwapFoods", 1, () => { pause.Remember(gm); manager.OpenSwapFoodPositionsPanel_OnClick(); }, manager, adPause);
        (manager.pauseTimerCountText, manager.pauseTimerAdBtn) = PowerUpGroup(gamePanel.Transform, "PauseTimer", "IconPauseTimer", 2, () => { pause.Remember(gm); manager.OpenPauseTimerPanel_OnClick(); }, manager, adPause);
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

    /// <summary>One power-up's column of the bar: width, the icon button's size and the "Watch ad" and buy pills under it.</summary>
    const float ColumnWidth = 360, IconSize = 140, PillWidth = 164, PillGap = 8;

    static (Label Count, SceneObject BuyButton) PowerUpGroup(Transform parent, string reward, string icon, int column, Action open, PowerUpsManager manager, AdPause adPause)
    {
        var group = UiKit.Rect($"{reward}Group", parent, new(0, 1), new(ColumnWidth, Height), new(column * ColumnWidth, 0));
        var b = UiKit.Button($"{reward}Button", group.Transform, "", new(0.5f, 1), new(IconSize, IconSize), new(0, -8), UiKit.Cream, GameHud.CaptionSize, open);
        var iconObj = UiKit.Rect("Icon", b.Transform, new(0.5f), new(104, 104));
        UiKit.Fill(iconObj, Color.White, 0, icon).RaycastTarget = false;
        var badge = UiKit.Rect("Badge", b.Transform, new(1, 1), new(56, 56), new(4, 4));
        UiKit.Fill(badge, UiKit.Red, 28).RaycastTarget = false;
        var count = UiKit.Text("Count", badge.Transform, "1", GameHud.CaptionSize, new(0.5f), new(56, 56), default, Color.White);

        // Under the icon: "Watch ad" alone, centred, or beside the buy button while the stock is 0.
        var ad = UiKit.Button($"{reward}AdButton", group.Transform, "Watch ad", new(0.5f, 0), new(PillWidth, GameHud.ControlSize), new(0, 6), UiKit.Blue, GameHud.CaptionSize, () => WatchAd(reward, adPause));

        // Shown only while the stock is 0: one unit for coins.
        var buy = UiKit.Button($"{reward}BuyButton", group.Transform, "", new(0.5f, 0), new(PillWidth, GameHud.ControlSize), new((PillWidth + PillGap) / 2, 6), UiKit.Green, GameHud.CaptionSize);
        UiKit.CoinAmount(buy.Transform, "+1", UiKit.Coins(PowerUpsManager.UnitPrice), GameHud.CaptionSize, Color.White);
        buy.OnClick.AddListener(PaidTaps.Once(() => manager.ShowAd_OnClick(reward)));
        buy.SceneObject.SetActive(false);
        group.AddComponent<PowerUpPills>().Bind(ad.SceneObject, buy.SceneObject, (PillWidth + PillGap) / 2);
        return (count, buy.SceneObject);
    }
}

/// <summary>Keeps a power-up's pills centred under its icon: the "Watch ad" pill alone, or the pair while the buy pill shows.</summary>
public sealed class PowerUpPills : Component
{
    SceneObject? ad, buy;
    float offset;

    public void Bind(SceneObject adPill, SceneObject buyPill, float halfPitch)
    {
        ad = adPill;
        buy = buyPill;
        offset = halfPitch;
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (ad.OrNull()?.RectTransform is not { } rt) return;
        var x = buy.OrNull() is { ActiveSelf: true } ? -offset : 0;
        if (rt.AnchoredPosition.X != x) rt.AnchoredPosition = rt.AnchoredPosition with { X = x };
    }
}
