/*
 * Checks what the world layer of a drawn frame contains: the order, position, size and tint of
 * sprites, the background colour, and text split into coloured runs. Tests set up renderers, call
 * Draw on the host and inspect the returned commands. The expected numbers rest on a 540 x 960
 * screen at 96 pixels per unit, with the camera at the world origin and therefore at pixel (270,
 * 480).
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public class WorldDrawTests
{
    readonly HeadlessHost host = new(540, 960);
    readonly Camera camera;

    public WorldDrawTests()
    {
        camera = new SceneObject("camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(10, 20, 30);
    }

    /// <summary>
    /// The default 100 x 100 pixels make a sprite of one world unit, as sprites have 100 pixels per
    /// unit here.
    /// </summary>
    static SpriteRenderer SpriteAt(string name, Vector3 pos, int order = 0, int w = 100, int h = 100)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(name, w, h);
        sr.SortingOrder = order;
        return sr;
    }

    [Fact]
    public void The_background_comes_first_then_sprites_by_sorting_order_then_creation()
    {
        SpriteAt("dragged", Vector3.Zero, order: 1);
        SpriteAt("tray", Vector3.Zero, order: -1);
        SpriteAt("foodA", Vector3.Zero);
        SpriteAt("foodB", Vector3.Zero);
        SpriteAt("hidden", Vector3.Zero).SceneObject.SetActive(false);
        SpriteAt("off", Vector3.Zero).Enabled = false;

        var frame = host.Draw();
        // The camera's colour is what the frame starts from, not a rectangle drawn over the whole screen.
        Assert.Equal(new Color(10, 20, 30), frame.Background);
        // Cast throws on anything that isn't a sprite, so this also shows that no background
        // rectangle is in the layer. Equal orders keep creation order, which puts foodA before
        // foodB.
        Assert.Equal(["tray", "foodA", "foodB", "dragged"], frame[DrawLayer.World].Cast<DrawSprite>().Select(s => s.Texture));
    }

    /// <summary>
    /// World (1, -1) is 96 pixels right of and 96 below the centre, as screen y points down; for
    /// the same reason a turn of 30 becomes -30. The width is 2 units * 0.5 * 96 = 96 and the
    /// height 1 * 0.5 * 96 = 48. The negative scale ends up in FlipX, so the size stays positive.
    /// </summary>
    [Fact]
    public void A_sprite_is_placed_sized_turned_and_flipped_in_screen_pixels()
    {
        var sr = SpriteAt("Food03", new Vector3(1, -1, 0), w: 200, h: 100);
        sr.Transform.LocalScale = new Vector3(-0.5f, 0.5f, 1);
        sr.Transform.Rotation = 30;
        sr.Color = new Color(255, 0, 0, 128);
        sr.FlipY = true;

        var s = Assert.Single(host.Draw()[DrawLayer.World].OfType<DrawSprite>());
        Assert.Equal("Food03", s.Texture);
        Assert.Equal(new Vector2(270 + 96, 480 + 96), s.Center);
        Assert.Equal(new Vector2(96, 48), s.Size);
        Assert.Equal(-30, s.RotationDegrees);
        Assert.Equal(new Color(255, 0, 0, 128), s.Tint);
        Assert.True(s.FlipX);  // negative x scale mirrors it
        Assert.True(s.FlipY);
    }

    [Fact]
    public void Sprites_off_screen_and_objects_without_a_camera_draw_nothing()
    {
        // The view reaches about 2.8 units to each side of the camera, so x = 50 is far outside.
        SpriteAt("far", new Vector3(50, 0, 0));
        var frame = host.Draw();
        Assert.Empty(frame[DrawLayer.World]);
        Assert.NotNull(frame.Background);
        Scene.Destroy(camera.SceneObject);
        // This sprite would be in view, so the empty layer below is due to the missing camera. The
        // background is then null as well.
        SpriteAt("near", Vector3.Zero);
        frame = host.Draw();
        Assert.Empty(frame[DrawLayer.World]);
        Assert.Null(frame.Background);
    }

    /// <summary>
    /// The quad is 2 x 1 units, doubled to 4 x 2 around (2, 3). A quarter turn swaps the sides,
    /// giving x from 1 to 3 and y from 1 to 5.
    /// </summary>
    [Fact]
    public void Sprite_bounds_cover_the_scaled_and_turned_quad()
    {
        var sr = SpriteAt("Tray", new Vector3(2, 3, 0), w: 200, h: 100);
        sr.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new Bounds2D(new Vector2(0, 2), new Vector2(4, 4)), sr.Bounds);
        sr.Transform.Rotation = 90;
        var b = sr.Bounds;
        Assert.Equal(1f, b.Min.X, 4);
        Assert.Equal(1f, b.Min.Y, 4);
        Assert.Equal(3f, b.Max.X, 4);
        Assert.Equal(5f, b.Max.Y, 4);
    }

    [Fact]
    public void World_text_splits_colour_tags_into_runs_laid_out_around_its_position()
    {
        var o = new SceneObject("price");
        var text = o.AddComponent<TextMesh>();
        text.Text = "<color=#FF0000>$</color>100";
        text.FontSize = 0.5f;
        text.SortingOrder = 3;
        // Created after the text but with a lower order, so it must still be drawn first.
        SpriteAt("lid", Vector3.Zero, order: 2);

        var world = host.Draw()[DrawLayer.World];
        Assert.IsType<DrawSprite>(world[0]);
        var runs = world.OfType<DrawText>().ToList();
        Assert.Equal(2, runs.Count);
        var px = 0.5f * 96;
        // Only the four visible characters count, not the tags: 4 * 48 * 0.55 = 105.6 pixels.
        // Centred on x = 270, the first run starts at 217.2 and the second one character later, at
        // 243.6.
        var width = 4 * px * 0.55f; // the headless measurer: 0.55 em a character
        Assert.Equal(new DrawText("$", new Vector2(270 - width / 2, 480 - px / 2), px, new Color(255, 0, 0)) { Layer = DrawLayer.World }, runs[0]);
        Assert.Equal("100", runs[1].Text);
        Assert.Equal(Color.White, runs[1].Color);
        Assert.Equal(270 - width / 2 + px * 0.55f, runs[1].TopLeft.X, 3);
    }

    /// <summary>
    /// Expected values list runs as text|RRGGBBAA, with ";" between runs and "/" between lines. A
    /// closing tag returns to the enclosing colour, so z is yellow again. Bold and size tags vanish
    /// without splitting the run, while an unknown tag or colour stays as literal text; the closing
    /// tag after the bad colour is still dropped. Six hex digits mean full alpha.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|FFFFFFFF")]
    [InlineData("<color=red>a</color>b", "a|FF0000FF;b|FFFFFFFF")]
    [InlineData("<color=#00FFDFFF>Failed</color>", "Failed|00FFDFFF")]
    [InlineData("<b>bold</b> <size=20>big</size>", "bold big|FFFFFFFF")]
    [InlineData("<color=yellow>x<color=blue>y</color>z</color>", "x|FFFF00FF;y|0000FFFF;z|FFFF00FF")]
    [InlineData("a < b <wobble>", "a < b <wobble>|FFFFFFFF")]
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x|FFFFFFFF")]
    [InlineData("one\n<color=red>two</color>", "one|FFFFFFFF/two|FF0000FF")]
    public void Rich_text_becomes_plain_runs(string text, string expected)
    {
        var lines = TextRuns.SplitLines(text, Color.White);
        var got = string.Join('/', lines.Select(l => string.Join(';', l.Select(r => $"{r.Text}|{r.Color.R:X2}{r.Color.G:X2}{r.Color.B:X2}{r.Color.A:X2}"))));
        Assert.Equal(expected, got);
    }
}
