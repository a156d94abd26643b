/*
 * Builds the top bar as three widgets and leaves references to them in GameManager's levelText,
 * slider and countdownText fields; the starting texts and the full bar are placeholders until
 * something writes to those fields.
 */
using System.Numerics;
using Engine;

/// <summary>The top bar of the game scene: level number, countdown bar and time.</summary>
public static class GameHud
{
    public static void Build(Transform canvas, GameManager gm)
    {
        var bar = UiKit.Rect("TopBar", canvas, new(0.5f, 1), new(1080, 190), new(0, 0));
        // Pinned by its top edge, so the 190 units of height hang down from the canvas's top.
        bar.RectTransform!.Pivot = new(0.5f, 1);
        gm.levelText = UiKit.Text("LevelText", bar.Transform, "Level 1", 54, new(0, 1), new(360, 84), new(204, -66), UiKit.Ink, TextAnchor.MiddleLeft);

        var sliderObj = UiKit.Rect("Countdown", bar.Transform, new(0.5f, 1), new(520, 34), new(0, -150));
        var slider = sliderObj.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.Value = 10;
        slider.BackgroundColor = new Color(120, 84, 60, 160);
        slider.FillColor = UiKit.Accent;
        gm.slider = slider;
        gm.countdownText = UiKit.Text("CountdownText", bar.Transform, "00:00", 50, new(0.5f, 1), new(300, 70), new(0, -88), UiKit.Ink);
    }
}
