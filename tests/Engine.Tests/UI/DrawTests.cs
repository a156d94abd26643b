/*
 * Checks the draw list the UI produces for a frame: which shapes come out, in what order, in which
 * layer and where. Each test builds widgets under a fresh UiFixture, calls Host.Draw(), picks a
 * layer and turns its shapes into short strings with Describe, so one assertion compares both
 * order and geometry. Widgets are sized in canvas units, but shapes come out in screen pixels at
 * half that scale with y down: a centred 400x400 panel becomes 200x200 at 170,380.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class DrawTests
{
    /// <summary>
    /// Coordinates are rounded to one decimal, so tiny float errors don't break a comparison.
    /// Colours and layers are left out of the string, so tests that care about them check the shape
    /// itself.
    /// </summary>
    static string Describe(DrawShape c) => c switch
    {
        DrawRect r => $"rect {r.TopLeft.X:0.#},{r.TopLeft.Y:0.#} {r.Size.X:0.#}x{r.Size.Y:0.#}",
        DrawSprite s => $"sprite {s.Texture} {s.Center.X:0.#},{s.Center.Y:0.#} {s.Size.X:0.#}x{s.Size.Y:0.#} {s.RotationDegrees:0.#}",
        DrawText t => $"text {t.Text}",
        PushClip p => $"clip {p.TopLeft.X:0.#},{p.TopLeft.Y:0.#} {p.Size.X:0.#}x{p.Size.Y:0.#}",
        PopClip => "unclip",
        DrawCircle => "circle",
        _ => c.GetType().Name,
    };

    /// <summary>
    /// With no sprite the image is drawn as a plain rectangle, with one as a sprite, so the
    /// argument decides which string Describe gives.
    /// </summary>
    static Image ImageOn(Transform parent, string name, Vector2 size, Vector2 pos = default, string? sprite = null)
    {
        var img = UiFixture.Panel(parent, name, size, pos).SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        return img;
    }

    [Fact]
    public void Widgets_draw_parent_first_then_children_in_order_each_canvas_in_its_layer()
    {
        var ui = new UiFixture();
        var panel = ImageOn(ui.Root, "Panel", new(400, 400));
        ImageOn(panel.Transform, "A", new(100, 100), sprite: "Food03");
        var label = UiFixture.Panel(panel.Transform, "B", new(200, 50)).SceneObject.AddComponent<Label>();
        label.Text = "hi";
        // Neither the inactive image nor the one at scale 0 may leave a shape, so the expected
        // list goes from the label straight to "Last".
        ImageOn(panel.Transform, "Hidden", new(10, 10)).SceneObject.SetActive(false);
        ImageOn(ui.Root, "Shrunk", new(10, 10)).Transform.LocalScale = Vector3.Zero;
        ImageOn(ui.Root, "Last", new(20, 20));
        var toast = UiFixture.MakeCanvas("Toast", DrawLayer.Overlay);
        ImageOn(toast.Transform, "ToastPanel", new(200, 100));

        var list = ui.Host.Draw();
        Assert.Equal(["rect 170,380 200x200", "sprite Food03 270,480 50x50 0", "text hi", "rect 265,475 10x10"],
            list[DrawLayer.Ui].Select(Describe));
        Assert.Equal(["rect 220,455 100x50"], list[DrawLayer.Overlay].Select(Describe));
        Assert.All(list[DrawLayer.Overlay], c => Assert.Equal(DrawLayer.Overlay, c.Layer));
    }

    [Fact]
    public void A_panel_grown_from_scale_0_and_a_turned_sprite_are_drawn_as_transformed()
    {
        var ui = new UiFixture();
        var panel = ImageOn(ui.Root, "Panel", new(400, 200));
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var icon = ImageOn(panel.Transform, "Icon", new(100, 100), new(100, 0), sprite: "Spinner");
        icon.Transform.LocalRotation = 90; // counter-clockwise: clockwise -90 on the y-down screen

        // The icon's offset of 100 is halved by the panel and again by the canvas: 270 + 25 = 295.
        // Its size goes from 100 to 25 the same way.
        Assert.Equal(["rect 220,455 100x50", "sprite Spinner 295,480 25x25 -90"], ui.Host.Draw()[DrawLayer.Ui].Select(Describe));
        panel.Transform.LocalScale = Vector3.Zero;
        Assert.Empty(ui.Host.Draw()[DrawLayer.Ui]);
    }

    [Fact]
    public void Masks_clip_their_children_and_groups_fade_them()
    {
        var ui = new UiFixture();
        var mask = UiFixture.Panel(ui.Root, "Mask", new(200, 200));
        mask.SceneObject.AddComponent<RectMask>();
        var inner = ImageOn(mask, "Inner", new(400, 100));
        inner.Color = new Color(255, 0, 0, 200);
        var group = mask.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;

        var list = ui.Host.Draw()[DrawLayer.Ui];
        // The inner rectangle keeps its full 200 pixels although the mask is 100 wide; only the
        // clip pair around it cuts it.
        Assert.Equal(["clip 220,430 100x100", "rect 170,455 200x50", "unclip"], list.Select(Describe));
        // The group's alpha multiplies the colour's own: 200 * 0.5 = 100.
        Assert.Equal(100, ((DrawRect)list[1]).Fill.A);

        // At alpha 0 the clip and unclip go too, not just the rectangle between them.
        group.Alpha = 0;
        Assert.Empty(ui.Host.Draw()[DrawLayer.Ui]);
    }

    [Fact]
    public void A_partial_fill_draws_part_of_the_image()
    {
        var ui = new UiFixture();
        var bar = ImageOn(ui.Root, "Bar", new(400, 40));
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.25f;
        Assert.Equal(["rect 170,470 50x20"], ui.Host.Draw()[DrawLayer.Ui].Select(Describe));
        bar.Sprite = "Bar";
        // A sprite keeps its full 200x20 size and is cut by a clip a quarter as wide, so the
        // picture isn't squeezed; the plain rectangle above is simply made narrower.
        Assert.Equal(["clip 170,470 50x20", "sprite Bar 270,480 200x20 0", "unclip"], ui.Host.Draw()[DrawLayer.Ui].Select(Describe));
    }

    [Fact]
    public void A_slider_without_a_fill_rectangle_draws_its_value()
    {
        var ui = new UiFixture();
        var s = UiFixture.Panel(ui.Root, "Countdown", new(400, 40)).SceneObject.AddComponent<Slider>();
        s.MinValue = 0;
        s.MaxValue = 10;
        s.Value = 2.5f;
        // The full-width background comes first, then the value on top: 2.5 of 10 is a quarter of
        // 200, so 50.
        Assert.Equal(["rect 170,470 200x20", "rect 170,470 50x20"], ui.Host.Draw()[DrawLayer.Ui].Select(Describe));

        // With a fill rectangle the slider sizes it instead.
        var fill = SceneObject.CreateUI("Fill", s.Transform).RectTransform!;
        fill.Stretch();
        s.FillRect = fill;
        s.Value = 5;
        // This is in canvas units with y up, unlike the shapes above: half of the slider's 400 is
        // 200, starting at its left edge, 340.
        Assert.Equal(new UiRect(340, 940, 200, 40), fill.Rect);
    }
}
