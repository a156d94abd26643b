/*
 * Drives the waiting overlay on a headless host and checks that each key has its own overlay,
 * which Show and Hide turn on and off. Tests take a fresh host and overlay from Start, make their
 * calls, then look at the scene children, usedCells, the log or the widget under a screen point.
 * Frames are stepped by hand, so the pointer test steps once after each change before it looks.
 */
using Engine;

namespace Game.Tests.Checkout;

public class WaittingUITests
{
    static (HeadlessHost Host, WaittingUI Ui) Start()
    {
        var host = new HeadlessHost();
        var ui = WaittingOverlay.Build();
        host.Step();
        return (host, ui);
    }

    /// <summary>
    /// Looks in the scene rather than in usedCells, so a second object made for the same key would
    /// be noticed.
    /// </summary>
    static SceneObject[] Overlays(WaittingUI ui) =>
        ui.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith("Waitting_")).ToArray();

    [Fact]
    public void One_overlay_per_key_and_one_hide_hides_it_whatever_the_shows()
    {
        var (_, ui) = Start();
        ui.Show("PayC_DepositInfoUI", null, null);
        ui.Show("PayC_DepositInfoUI", null, null);
        var overlay = Assert.Single(Overlays(ui));
        Assert.Equal("Waitting_WaittingUI", overlay.Name);
        Assert.True(overlay.ActiveSelf);
        Assert.True(ui.HasOpenedUI());

        // Two shows came before, so a hide that merely counted down would leave the overlay
        // active.
        ui.Hide("PayC_DepositInfoUI");
        Assert.False(overlay.ActiveSelf);
        Assert.False(ui.HasOpenedUI());
    }

    [Fact]
    public void The_description_shows_and_hides_with_each_show()
    {
        var (_, ui) = Start();
        ui.Show("DepositInfoUI", null, "Connecting");
        var label = ui.usedCells["DepositInfoUI"].text_desc!;
        Assert.True(label.SceneObject.ActiveSelf);
        Assert.Equal("Connecting", label.Text);
        // An empty description has to hide the label that the first show left active, on the same
        // overlay.
        ui.Show("DepositInfoUI", null, "");
        Assert.False(label.SceneObject.ActiveSelf);
        Assert.Single(Overlays(ui));
    }

    [Fact]
    public void A_key_never_shown_hides_nothing_and_two_keys_have_two_overlays()
    {
        var (_, ui) = Start();
        var log = LogCapture.Attach();
        ui.Hide("LumweaveCanvas");
        Assert.Empty(Overlays(ui));

        ui.Show("DepositInfoUI", null, null);
        ui.Show("PayC_LumweaveCanvas", null, null);
        Assert.Equal(2, Overlays(ui).Length);
        ui.Hide("DepositInfoUI");
        Assert.False(ui.usedCells["DepositInfoUI"].sceneObject.ActiveSelf);
        Assert.True(ui.usedCells["PayC_LumweaveCanvas"].sceneObject.ActiveSelf);
        // The hide of an unknown key is expected in the log too, although it changed nothing.
        Assert.Equal(["Hide:LumweaveCanvas", "Show:DepositInfoUI", "Show:PayC_LumweaveCanvas", "Hide:DepositInfoUI"], log.Texts.OverlayCalls());
    }

    [Fact]
    public void A_shown_overlay_takes_the_pointer_from_what_lies_below()
    {
        var (host, ui) = Start();
        ui.Show("DepositInfoUI", null, null);
        host.Step();
        var centre = new System.Numerics.Vector2(host.Runtime.ScreenWidth / 2f, host.Runtime.ScreenHeight / 2f);
        Assert.NotNull(host.Runtime.Ui.WidgetAt(centre));
        ui.Hide("DepositInfoUI");
        host.Step();
        Assert.Null(host.Runtime.Ui.WidgetAt(centre));
    }
}
