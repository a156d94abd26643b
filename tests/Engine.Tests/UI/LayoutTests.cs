using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    //         anchorMin     anchorMax     pivot       pos         sizeDelta     expected rect (x, y, w, h), canvas 1080 x 1920, y up
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100, 440, 910, 200, 100)]      // centred
    [InlineData(0, 0, 1, 1, .5f, .5f, 0, 0, -40, -40, 20, 20, 1040, 1880)]             // stretched with a margin
    [InlineData(0, 1, 0, 1, 0, 1, 10, -20, 100, 50, 10, 1850, 100, 50)]                 // top-left corner
    [InlineData(1, 0, 1, 0, 1, 0, -10, 10, 100, 50, 970, 10, 100, 50)]                  // bottom-right corner
    [InlineData(0, .5f, 1, .5f, .5f, .5f, 0, 100, -100, 80, 50, 1020, 980, 80)]          // stretched across, raised
    [InlineData(0, 1, 1, 1, .5f, 1, 0, 0, 0, 200, 0, 1720, 1080, 200)]                   // top bar
    public void A_rectangle_is_resolved_against_its_parent(
        float minX, float minY, float maxX, float maxY, float pivX, float pivY, float posX, float posY,
        float sizeX, float sizeY, float x, float y, float w, float h)
    {
        var ui = new UiFixture();
        var rt = SceneObject.CreateUI("r", ui.Root).RectTransform!;
        rt.AnchorMin = new(minX, minY);
        rt.AnchorMax = new(maxX, maxY);
        rt.Pivot = new(pivX, pivY);
        rt.AnchoredPosition = new(posX, posY);
        rt.SizeDelta = new(sizeX, sizeY);
        Assert.Equal(new UiRect(x, y, w, h), rt.Rect);

        // A child stretched over it with a 10-unit inset follows it.
        var child = SceneObject.CreateUI("c", rt).RectTransform!;
        child.Stretch(10);
        Assert.Equal(new UiRect(x + 10, y + 10, w - 20, h - 20), child.Rect);
    }

    [Theory]
    // The whole 1080 x 1920 reference always fits; the spare axis grows.
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(600, 960, 0.5f, 1200, 1920)]   // wider than 9:16
    [InlineData(540, 1200, 0.5f, 1080, 2400)]  // taller than 9:16
    [InlineData(1920, 1080, 0.5625f, 3413.33f, 1920)]
    public void The_canvas_scales_to_fit_the_reference_and_fills_the_screen(int sw, int sh, float scale, float cw, float ch)
    {
        var host = new HeadlessHost(sw, sh);
        var canvas = UiFixture.MakeCanvas("Canvas");
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(cw, canvas.Size.X, 1);
        Assert.Equal(ch, canvas.Size.Y, 1);

        // A bar anchored to the top edge is at the top of the screen whatever its shape.
        var bar = SceneObject.CreateUI("bar", canvas.Transform).RectTransform!;
        bar.AnchorMin = new(0, 1);
        bar.AnchorMax = new(1, 1);
        bar.Pivot = new(0.5f, 1);
        bar.SizeDelta = new(0, 100);
        var onScreen = host.Runtime.Ui.ScreenRectOf(bar);
        Assert.Equal(0, onScreen.Y, 2);
        Assert.Equal(sw, onScreen.Width, 1);
        Assert.Equal(100 * scale, onScreen.Height, 2);
    }

    [Fact]
    public void Screen_and_canvas_points_convert_both_ways()
    {
        var ui = new UiFixture();
        Assert.Equal(new Vector2(0, 960), ui.Canvas.CanvasToScreen(Vector2.Zero));
        Assert.Equal(new Vector2(540, 0), ui.Canvas.CanvasToScreen(new Vector2(1080, 1920)));
        Assert.Equal(new Vector2(200, 1520), ui.Host.Runtime.Ui.ScreenToCanvas(new Vector2(100, 200)));
        Assert.Equal(new Vector2(100, 200), ui.Host.Runtime.Ui.CanvasToScreen(new Vector2(200, 1520)));
    }

    [Theory]
    // A child 200 units right of a panel's centre, with the panel scaled and turned (counter-clockwise).
    [InlineData(1f, 0f, 370, 480)]
    [InlineData(0.5f, 0f, 320, 480)]
    [InlineData(1f, 90f, 270, 380)]
    [InlineData(0f, 0f, 270, 480)]
    public void Scale_and_rotation_of_ancestors_move_the_widget_on_screen(float scale, float rotation, float sx, float sy)
    {
        var ui = new UiFixture();
        var panel = UiFixture.Panel(ui.Root, "panel", new(600, 600));
        panel.LocalScale = new Vector3(scale, scale, 1);
        panel.LocalRotation = rotation;
        var child = UiFixture.Panel(panel, "child", new(50, 50), new(200, 0));
        var at = ui.Host.ScreenCenterOf(child);
        Assert.Equal(sx, at.X, 2);
        Assert.Equal(sy, at.Y, 2);
    }

    [Fact]
    public void A_UI_object_moved_through_its_plain_transform_moves_its_anchored_position()
    {
        var ui = new UiFixture();
        var rt = UiFixture.Panel(ui.Root, "coin", new(50, 50), new(100, 50));

        // UI world positions are screen pixels with y up: the canvas centre is (270, 480).
        Assert.Equal(new Vector3(320, 505, 0), rt.Position);

        rt.Position = new Vector3(300, 500, 0); // as a tween to another widget's position would
        Assert.Equal(new Vector2(60, 40), rt.AnchoredPosition);
        Assert.Equal(new Vector2(300, 460), ui.Host.ScreenCenterOf(rt));

        rt.LocalPosition = new Vector3(-10, 0, 0);
        Assert.Equal(new Vector2(-10, 0), rt.AnchoredPosition);

        // And the other way: a layout change is seen by code that reads world positions.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0);
        Assert.Equal(new Vector3(-5, 0, 0), rt.Position);
    }

    [Fact]
    public void A_panel_resized_through_its_parent_keeps_its_children_anchored()
    {
        var ui = new UiFixture();
        var panel = UiFixture.Panel(ui.Root, "panel", new(400, 400));
        var corner = SceneObject.CreateUI("corner", panel).RectTransform!;
        corner.Place(new Vector2(1, 1), new Vector2(40, 40), Vector2.Zero);
        Assert.Equal(new UiRect(700, 1120, 40, 40), corner.Rect);

        panel.SizeDelta = new(600, 400);
        Assert.Equal(new UiRect(800, 1120, 40, 40), corner.Rect);
        // The world position (of the pivot, the top-right corner) followed without anyone asking the child's layout.
        var child = (RectTransform)panel.GetChild(0);
        Assert.Equal(new Vector3(840 * 0.5f, 1160 * 0.5f, 0), child.Position);
    }
}
