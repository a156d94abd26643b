/*
 * Builds the scene's panels and leaves their roots in fields of GameManager and PowerUpsManager,
 * whose methods serve as the handlers of most buttons. Build makes the start card, the result
 * panels and the wheel, then BuildPowerUpPanels adds the three power-up panels and the world
 * objects for their effects. The exception among the handlers is the local Close, which hides the
 * power-up panels itself and then releases the ModalPause it was given, so that must be the same
 * instance that was used to open them.
 */
using System.Numerics;
using Engine;

namespace Game.Scenes.Level;

/// <summary>The game scene's panels: start, win (with the coin pile), lose, coming soon, wheel and the power-up panels.</summary>
public static class GamePanels
{
    public static void Build(Transform canvas, GameManager gm, PowerUpsManager powerUps, ModalPause pause)
    {
        // Start: a card where the power-ups will be, below the board, so the whole board shows and the HUD above
        // stays usable; the power-ups under it come out when the countdown starts.
        var start = UiKit.Rect("StartPanel", canvas, new(0.5f, 0), new(1060, PowerUpBar.Height - 8), new(0, PowerUpBar.BannerClearance + 4));
        // Rounded no more than the bar's pills beneath its corners are, so none of them peeks past the card's edge.
        UiKit.Fill(start, UiKit.Cream, 28);
        UiKit.Text("Title", start.Transform, "Sort the food!", 52, new(0, 1), new(620, 70), new(36, -30), UiKit.Ink, TextAnchor.MiddleLeft);
        // Measured from the card's edges, the text ends at 36 + 640 = 676 and the Start button
        // begins at 1060 - 30 - 320 = 710; a hint more than 34 units wider would run under the
        // button.
        UiKit.Text("Hint", start.Transform, "Three of a kind on a tray before time runs out.", GameHud.CaptionSize, new(0, 1), new(640, 110), new(36, -104), UiKit.Ink, TextAnchor.UpperLeft);
        UiKit.Button("StartButton", start.Transform, "Start", new(1, 0.5f), new(320, 130), new(-30, 0), UiKit.Green, 54, gm.StartGame);
        gm.startPanel = start;

        // Win: grows from 0; its coin pile pays 50 coins when it first shows.
        var (win, winBox) = UiKit.ModalPanel("WinPanel", canvas, new(820, 900));
        UiKit.Text("Title", winBox.Transform, "Level Complete!", 70, new(0.5f, 1), new(760, 110), new(0, -100));
        var reward = UiKit.Rect("Reward", winBox.Transform, new(0.5f), new(400, 90), new(0, 150));
        // The amount is fixed text, so it has to be changed by hand together with the sum the coin
        // pile pays.
        UiKit.CoinAmount(reward.Transform, null, "+50", 60, UiKit.Accent);
        var pile = UiKit.Rect("PileOfCoins", winBox.Transform, new(0.5f), new(600, 260), new(0, -20));
        for (var i = 0; i < 10; i++)
        {
            // Two rows of five: coins 0 to 4 stand at x -230, -115, 0, 115 and 230 with y 50, and
            // coins 5 to 9 repeat those columns at y -50.
            var c = UiKit.Rect($"Coin{i}", pile.Transform, new(0.5f), new(90, 90), new(-230 + i % 5 * 115, i < 5 ? 50 : -50));
            UiKit.Fill(c, Color.White, 0, "Coin").RaycastTarget = false;
            c.Transform.LocalScale = new Vector3(0.3f);
            // The tilt cycles through -25, 0 and 25, so neighbouring coins don't look alike.
            c.Transform.LocalRotation = 25 * (i % 3 - 1);
        }
        pile.SetActive(false);
        // The animation sits on the box because the pile it works on starts inactive.
        var coins = winBox.AddComponent<CoinsAnimation>();
        coins.pileOfCoins = pile;
        UiKit.Button("WinNextButton", winBox.Transform, "Next Level", new(0.5f, 0), UiKit.ActionSize, new(0, 110), UiKit.Green, UiKit.ActionFont, PaidTaps.Once(gm.Next));
        gm.winPanel = win;

        var (lose, loseBox) = UiKit.ModalPanel("RetryPanel", canvas, new(820, 760));
        UiKit.Text("Title", loseBox.Transform, "Time's Up!", 76, new(0.5f, 1), new(760, 110), new(0, -110));
        UiKit.Button("RetryButton", loseBox.Transform, "Try Again", new(0.5f, 0.5f), UiKit.ActionSize, new(0, 0), UiKit.Blue, UiKit.ActionFont, PaidTaps.Once(gm.Reload));
        // The button's own caption stays empty: CoinAmount puts the word and the price inside it,
        // and both would overlap otherwise.
        var skip = UiKit.Button("RetrySkipButton", loseBox.Transform, "", new(0.5f, 0), UiKit.ActionSize, new(0, 100), UiKit.Accent, UiKit.ActionFont, PaidTaps.Once(gm.SkipLevel));
        // The price comes from the constant that GameScene.Build also copies into
        // gm.skipLevelCoinAmount, which keeps the label and the manager's amount equal.
        UiKit.CoinAmount(skip.Transform, "Skip", UiKit.Coins(GameScene.SkipLevelPrice), UiKit.ActionFont, Color.White);
        gm.retryPanel = lose;

        var (soon, soonBox) = UiKit.ModalPanel("CommingSoonPanel", canvas, new(820, 700));
        UiKit.Text("Title", soonBox.Transform, "You beat every level!", 60, new(0.5f, 1), new(760, 110), new(0, -110));
        UiKit.Text("Body", soonBox.Transform, "More levels are coming soon.", 44, new(0.5f, 0.5f), new(700, 120), new(0, 20));
        UiKit.Button("SoonReplayButton", soonBox.Transform, "Play Again", new(0.5f, 0), UiKit.ActionSize, new(0, 100), UiKit.Blue, UiKit.ActionFont, PaidTaps.Once(gm.Reload));
        gm.commingSoonPanel = soon;

        gm.spinWheelPanel = SpinWheelPanel.Build(canvas, gm, pause);

        BuildPowerUpPanels(canvas, gm, powerUps, pause);
    }

    static void BuildPowerUpPanels(Transform canvas, GameManager gm, PowerUpsManager m, ModalPause pause)
    {
        // Close is handed over before the later panels exist. That works because it reads the
        // manager's fields when tapped, not when it is passed. The Use handlers don't go through
        // Close, so hiding the panel and ending the pause after a use is up to them.
        m.pickFoodPanel = PowerUpPanel(canvas, "PickFoodPanel", "Pick a Set", "Take three of a kind off the board.", "IconPickFood", m.PickFoods_OnClick, Close);
        m.swapFoodPositionsPanel = PowerUpPanel(canvas, "SwapFoodPositionsPanel", "Shuffle", "Deal every food out again.", "IconSwapFoods", m.SwapFoods_OnClick, Close);
        // The :0 format drops decimals, so 10f reads "10" and a value such as 7.6 would read "8".
        m.pauseTimerPanel = PowerUpPanel(canvas, "PauseTimerPanel", "Freeze Time", $"Stop the clock for {GameScene.PauseTime:0} seconds.", "IconPauseTimer", m.PauseTimer_OnClick, Close);

        // A panel left without using it: the unit is kept, the countdown runs again.
        void Close()
        {
            AudioManager.Instance.OrNull()?.Play("Click");
            // One Close serves all three panels and isn't told which is open, so it hides them
            // all; a field that is still null is skipped.
            foreach (var p in new[] { m.pickFoodPanel, m.swapFoodPositionsPanel, m.pauseTimerPanel }) p.OrNull()?.SetActive(false);
            m.gamePanel.OrNull()?.SetActive(true);
            // Comes last, so the countdown can't resume while a panel still covers the board.
            pause.Close(gm);
        }

        // The packet flies in from above the board; the collecting effect stands at the board's centre.
        var packet = new SceneObject("Packet");
        // World units, not canvas units: a camera centred on y 0 at the default size of 7.1 sees
        // up to y 7.1, so 9.5 starts out of view.
        packet.Transform.Position = new Vector3(0, 9.5f, 0);
        var sr = packet.AddComponent<SpriteRenderer>();
        sr.Sprite = BoardTemplates.SizedSprite("Packet", 1.6f);
        sr.SortingOrder = Layers.ParticleOrder;
        packet.SetActive(false);
        m.packet = packet;

        var collecting = new SceneObject("CollectingFoodParticle");
        var fx = collecting.AddComponent<ParticleSystem>();
        fx.Count = 30;
        fx.Lifetime = 0.9f;
        fx.StartSpeed = 2.5f;
        fx.StartSize = 0.18f;
        fx.Color = new Color(255, 220, 90);
        // The object is left inactive, so activating it is what sets the burst off.
        fx.PlayOnAwake = true;
        collecting.SetActive(false);
        m.collectingFoodParticle = collecting;

        var pauseFx = new SceneObject("PauseParticle");
        pauseFx.Transform.Position = new Vector3(0, 6.2f, 0);
        var ps = pauseFx.AddComponent<ParticleSystem>();
        ps.Count = 24;
        ps.Lifetime = 0.8f;
        ps.StartSpeed = 2f;
        ps.StartSize = 0.16f;
        ps.Color = new Color(120, 200, 255);
        // This object stays active, unlike the collecting effect, so it must not play by itself;
        // the burst has to be started through m.pauseParticle.
        ps.PlayOnAwake = false;
        m.pauseParticle = ps;
    }

    static SceneObject PowerUpPanel(Transform canvas, string name, string title, string body, string icon, Action use, Action close)
    {
        // The root is what callers switch on and off, while the content goes into the box. These
        // panels opt out of starting at scale 0, so no grow animation is needed before they can be
        // seen.
        var (root, box) = UiKit.ModalPanel(name, canvas, new(760, 720), startScaled0: false);
        UiKit.Text("Title", box.Transform, title, 64, new(0.5f, 1), new(700, 100), new(0, -80));
        var i = UiKit.Rect("Icon", box.Transform, new(0.5f), new(200, 200), new(0, 60));
        // The icon lets taps through, as it is only decoration.
        UiKit.Fill(i, Color.White, 0, icon).RaycastTarget = false;
        UiKit.Text("Body", box.Transform, body, 40, new(0.5f, 0.5f), new(640, 100), new(0, -100));
        UiKit.Button("UseButton", box.Transform, "Use", new(0.5f, 0), UiKit.ActionSize, new(0, 90), UiKit.Green, UiKit.ActionFont, use);
        UiKit.Button("CloseButton", box.Transform, "X", new(1, 1), new(100, 100), new(-24, -24), UiKit.Red, 54, close);
        return root;
    }
}
