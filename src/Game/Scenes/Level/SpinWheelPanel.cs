/*
 * Builds the prize wheel's panel once, hidden, and hands its widgets to a SpinWheelTimer, to which
 * the spin and collect buttons report. The segment table fills the PrizeWheel, and the timer gets
 * that wheel, the price, the texts and the buttons. Build returns the panel's root for the caller
 * to show. Leaving goes through GameManager to hide the panel, then through ModalPause to let the
 * countdown go.
 */
using System.Collections.Immutable;
using System.Numerics;
using Engine;

namespace Game.Scenes.Level;

/// <summary>The daily prize wheel's panel: the wheel, the free and paid spin buttons, the countdown and the prize card.</summary>
public static class SpinWheelPanel
{
    /// <summary>
    /// Feeds both the timer's price and the paid button's caption, so the price shown and the one
    /// the timer holds stay equal.
    /// </summary>
    public const int SpinCost = 100;

    /// <summary>
    /// Order matters: the first entry belongs to the picture's top wedge. Label and Amount repeat
    /// the same number, so change them together. The weights add up to 17.5, of which 500 holds
    /// 0.5.
    /// </summary>
    static readonly ImmutableArray<(string Label, int Amount, float Weight, Color Color)> Segments =
    [
        ("20", 20, 3, new Color(255, 196, 87)),
        ("50", 50, 3, new Color(120, 200, 255)),
        ("100", 100, 2, new Color(255, 140, 150)),
        ("30", 30, 3, new Color(150, 225, 140)),
        ("200", 200, 1, new Color(205, 150, 255)),
        ("40", 40, 3, new Color(255, 220, 120)),
        ("500", 500, 0.5f, new Color(255, 120, 90)),
        ("60", 60, 2, new Color(130, 220, 210)),
    ];

    public static SceneObject Build(Transform canvas, GameManager gm, ModalPause pause)
    {
        var (root, box) = UiKit.ModalPanel("SpinWheelPanel", canvas, new(900, 1300), startScaled0: false);
        var timer = new SceneObject("SpinWheelTimer", root.Transform).AddComponent<SpinWheelTimer>();
        timer.spinCost = SpinCost;
        UiKit.Text("Title", box.Transform, "Daily Wheel", 70, new(0.5f, 1), new(800, 100), new(0, -24));

        // The wheel's centre is 90 up and its radius 350; the pointer's position below repeats
        // both numbers, so move them together.
        var wheelObj = UiKit.Rect("Wheel", box.Transform, new(0.5f), new(700, 700), new(0, 90));
        var wheel = wheelObj.AddComponent<PrizeWheel>();
        // The shipped picture has one wedge per segment below, segment 0 at the top; the prizes stand on it.
        wheel.Sprite = "Wheel";
        wheel.Color = Color.White;
        wheel.ShowPointer = false;
        wheel.LabelSize = 52;
        wheel.LabelColor = UiKit.Ink;
        wheel.LabelRadius = 0.62f;
        foreach (var (label, amount, weight, color) in Segments)
            wheel.Segments.Add(new PrizeSegment { Label = label, Amount = amount, Weight = weight, Color = color });
        timer.prizeWheel = wheel;
        // The pointer stands still over the wheel's top, its tip in the top wedge.
        var pointer = UiKit.Rect("Pointer", box.Transform, new(0.5f), new(96, 120), new(0, 90 + 350 + 20));
        UiKit.Fill(pointer, Color.White, 0, "WheelPointer").RaycastTarget = false;

        timer.timerText = UiKit.Text("TimerText", box.Transform, "Ready to Spin!", 46, new(0.5f, 0), new(700, 70), new(0, 300));
        timer.spinBtn = UiKit.Button("SpinButton", box.Transform, "Spin Free", new(0.5f, 0), new(420, 120), new(0, 175), UiKit.Green, 52, PaidTaps.Once(timer.SpinWheelOnCLick));
        // Sits exactly where the free button does and runs the same handler, so only one of the
        // two should show at a time.
        timer.spinCoinLessBtn = UiKit.Button("PaidSpinButton", box.Transform, $"Spin for {SpinCost}", new(0.5f, 0), new(420, 120), new(0, 175), UiKit.Accent, 48, PaidTaps.Once(timer.SpinWheelOnCLick));
        timer.spinCoinLessBtn.SceneObject.SetActive(false);
        // Close releases only a hold taken through this same ModalPause instance.
        timer.exitBtn = UiKit.Button("ExitButton", box.Transform, "Close", new(0.5f, 0), new(300, 100), new(0, 55), UiKit.Blue, 44, () => { gm.SetActiveSpinWheelPanel(false); pause.Close(gm); });

        // A child of root, so the prize card and its dim come after the wheel's box and cover it.
        var (win, winBox) = UiKit.ModalPanel("WinCoinsPanel", root.Transform, new(640, 480), startScaled0: false);
        UiKit.Text("Title", winBox.Transform, "You won!", 64, new(0.5f, 1), new(600, 100), new(0, -80));
        timer.winText = UiKit.Text("WinText", winBox.Transform, "+ 0", 80, new(0.5f), new(560, 120), new(0, 10), UiKit.Accent);
        UiKit.Button("CloseButton", winBox.Transform, "Collect", new(0.5f, 0), new(320, 110), new(0, 70), UiKit.Green, 48, timer.CloseWinPanel);
        timer.winCoinsPanel = win;

        root.SetActive(false);
        return root;
    }
}
