using Engine;

namespace Game.Scenes.Level;

/// <summary>
/// The settings panel that the HUD's menu button opens, and the confirmation in front of the game's reset:
/// the reset deletes coins that may have been bought with money, so the panel says so and offers the safe
/// choice first. The countdown stands still while either is open.
/// </summary>
public sealed class SettingsPanel
{
    public const string ConfirmText = "Delete all progress and coins?";

    SceneObject? root, card, confirm;

    public void Build(Transform canvas, GameManager gm, ModalPause pause)
    {
        var (panel, box) = UiKit.ModalPanel("SettingsPanel", canvas, new(800, 700), startScaled0: false);
        UiKit.Text("Title", box.Transform, "Settings", 68, new(0.5f, 1), new(600, 100), new(0, -60));
        UiKit.Button("CloseButton", box.Transform, "X", new(1, 1), new(100, 100), new(-24, -24), UiKit.Red, 54, () => Close(gm, pause));
        UiKit.Button("ResumeButton", box.Transform, "Back to game", new(0.5f, 0.5f), new(520, 120), new(0, 40), UiKit.Green, 48, () => Close(gm, pause));
        UiKit.Button("ResetButton", box.Transform, "Reset progress", new(0.5f, 0), new(520, 110), new(0, 80), UiKit.Red, 44, () =>
        {
            AudioManager.Instance.OrNull()?.Play("Click");
            Ask(true);
        });
        root = panel;
        card = box;

        // The question takes the settings card's place over the same dim, so nothing of the card shows around it.
        var ask = UiKit.FullScreen("ResetConfirmPanel", panel.Transform);
        var askBox = UiKit.Rect("Box", ask.Transform, new(0.5f), new(820, 640));
        UiKit.Fill(askBox, UiKit.Cream, 48);
        UiKit.Text("Question", askBox.Transform, ConfirmText, 56, new(0.5f, 1), new(740, 150), new(0, -70));
        UiKit.Text("Detail", askBox.Transform, "Your level, coins, skins and power-ups are deleted.", 38, new(0.5f, 1), new(700, 100), new(0, -220));
        // The safe choice stands out and lies under the reset button, so a second tap on "Reset progress"
        // keeps everything; deleting is the smaller button above it, clear of where that tap lands.
        UiKit.Button("KeepButton", askBox.Transform, "Keep my progress", new(0.5f, 0), new(560, 120), new(0, 50), UiKit.Green, 46, () =>
        {
            AudioManager.Instance.OrNull()?.Play("Click");
            Ask(false);
        });
        UiKit.Button("ConfirmResetButton", askBox.Transform, "Delete", new(0.5f, 0), new(360, 100), new(0, 200), UiKit.Red, 44, gm.ResetGame);
        ask.SetActive(false);
        confirm = ask;
    }

    void Ask(bool asking)
    {
        confirm?.SetActive(asking);
        card?.SetActive(!asking);
    }

    public void Open(GameManager gm, ModalPause pause)
    {
        if (root == null) return;
        AudioManager.Instance.OrNull()?.Play("Click");
        pause.Open(gm);
        Ask(false);
        root.SetActive(true);
    }

    void Close(GameManager gm, ModalPause pause)
    {
        AudioManager.Instance.OrNull()?.Play("Click");
        root?.SetActive(false);
        pause.Close(gm);
    }
}
