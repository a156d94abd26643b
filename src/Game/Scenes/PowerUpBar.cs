/*
 * Builds the bottom panel of the canvas and connects its buttons to their handlers. Taps on the
 * power-ups and their buy buttons go to a new PowerUpsManager, while the row of level buttons
 * calls GameManager. Each power-up's count label and buy button are stored in the manager's
 * fields, and Build returns the manager once they are filled.
 */
using System.Numerics;
using Engine;

/// <summary>The bottom bar: the three power-ups with their counts and buy buttons, and the level buttons.</summary>
public static class PowerUpBar
{
    /// <summary>Canvas units along the bottom edge that an ad banner (50 of the ad networks' 960-unit screen height) covers.</summary>
    public const float BannerClearance = 100;

    public static PowerUpsManager Build(Transform canvas, GameManager gm)
    {
        // Created before the buttons, because their click handlers are bound to this instance.
        var manager = new SceneObject("PowerUpsManager").AddComponent<PowerUpsManager>();
        manager.pauseTime = GameScene.PauseTime;

        var gamePanel = UiKit.Rect("GamePanel", canvas, new(0.5f, 0), new(1080, 330), new(0, 0));
        // With the pivot on the bottom edge and no offset, the panel stands on the canvas's bottom
        // edge and its 330 units reach upward.
        gamePanel.RectTransform!.Pivot = new(0.5f, 0);
        // The game manager and the power-ups manager hold the same object, so hiding it through
        // one hides it for the other too.
        gm.gamePanel = gamePanel;
        manager.gamePanel = gamePanel;

        (manager.pickFoodCountText, manager.pickFoodAdBtn) = PowerUpButton(gamePanel.Transform, "PickFood", "IconPickFood", -300, manager.OpenPickFoodPanel_OnClick, manager);
        (manager.swapFoodPositionsCountText, manager.swapFoodPositionsAdBtn) = PowerUpButton(gamePanel.Transform, "SwapFoods", "IconSwapFoods", 0, manager.OpenSwapFoodPositionsPanel_OnClick, manager);
        (manager.pauseTimerCountText, manager.pauseTimerAdBtn) = PowerUpButton(gamePanel.Transform, "PauseTimer", "IconPauseTimer", 300, manager.OpenPauseTimerPanel_OnClick, manager);

        // Level buttons: a row of small ones under the power-ups, clear of the ad banner along the bottom edge.
        var row = UiKit.Rect("LevelButtons", gamePanel.Transform, new(0.5f, 0), new(1080, 60), new(0, BannerClearance + 4 + 30));
        // Buttons appear left to right in this order. Entries whose call needs an argument are
        // wrapped in a lambda; the others bind gm's method directly.
        var buttons = new (string Name, string Caption, Color Color, Action OnClick)[]
        {
            ("NextButton", "Next", UiKit.Green, gm.Next),
            ("ReloadButton", "Retry", UiKit.Blue, gm.Reload),
            ("SkipButton", $"Skip {GameScene.SkipLevelPrice}", UiKit.Accent, gm.SkipLevel),
            ("WheelButton", "Wheel", new Color(190, 100, 210), () => gm.SetActiveSpinWheelPanel(true)),
            ("ShopButton", "Skins", new Color(60, 170, 170), () => gm.OpenScene(SkinShopScene.BuildIndex)),
            ("StoreButton", "Coins", new Color(230, 150, 30), () => gm.OpenScene(CoinStoreScene.BuildIndex)),
            ("ContactButton", "Help", new Color(130, 130, 130), gm.ShowRewardVideo),
            ("ResetButton", "Reset", UiKit.Red, gm.ResetGame),
        };
        var width = 128f;
        // Centre of the first button, so that the row is centred: 8 buttons at a pitch of 134 give
        // -7 * 134 / 2 = -469, and the last lands at +469. With half a width added the row ends at
        // 533, inside the panel's 540; a ninth button would reach 600 and stick out.
        var x0 = -(buttons.Length - 1) * (width + 6) / 2;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, caption, color, onClick) = buttons[i];
            UiKit.Button(name, row.Transform, caption, new(0.5f), new(width, 56), new(x0 + i * (width + 6), 0), color, 26, onClick);
        }
        return manager;
    }

    /// <summary>
    /// The reward string names the objects and is also the argument the manager gets on a purchase,
    /// so it must stay a name the manager knows. The returned buy button goes into the manager's
    /// field ending in AdBtn.
    /// </summary>
    static (Label Count, SceneObject BuyButton) PowerUpButton(Transform parent, string reward, string icon, float x, Action open, PowerUpsManager manager)
    {
        var b = UiKit.Button($"{reward}Button", parent, "", new(0.5f, 1), new(170, 150), new(x, -12), UiKit.Cream, 30, open);
        var iconObj = UiKit.Rect("Icon", b.Transform, new(0.5f), new(120, 120));
        // The icon lies over the button, so it must not take the taps meant for it.
        UiKit.Fill(iconObj, Color.White, 0, icon).RaycastTarget = false;
        var badge = UiKit.Rect("Badge", b.Transform, new(1, 1), new(64, 64), new(-6, -6));
        UiKit.Fill(badge, UiKit.Red, 32).RaycastTarget = false;
        var count = UiKit.Text("Count", badge.Transform, "1", 36, new(0.5f), new(64, 64), default, Color.White);
        // Shown only while the stock is 0: buys one unit for 100 coins.
        var buy = UiKit.Button($"{reward}BuyButton", b.Transform, $"+1 {PowerUpsManager.UnitPrice}", new(0.5f, 0), new(170, 60), new(0, 6), UiKit.Green, 28);
        // The reward travels with the listener, which lets one handler serve all three buy
        // buttons.
        buy.OnClick.AddListener(manager.ShowAd_OnClick, reward);
        buy.SceneObject.SetActive(false);
        return (count, buy.SceneObject);
    }
}
