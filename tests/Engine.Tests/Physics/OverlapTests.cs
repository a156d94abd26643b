/*
 * Checks the point and circle queries of the 2D physics against box and circle colliders. Most
 * tests build objects through a small helper, query by world position and compare the names found,
 * so both membership and order are checked. Others cover how transforms shape a collider, which
 * colliders are left out of a query, fitting a box to its sprite, and building layer masks. The
 * field holding the headless host gives each test a fresh runtime for the scene objects to live
 * in.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.Physics;

public class OverlapTests
{
    readonly HeadlessHost host = new();

    /// <summary>
    /// The position is a world position: under a parent of scale 2, an object placed at x = 10 is
    /// still centred on 10, and only its shape is scaled.
    /// </summary>
    static T Add<T>(string name, Vector3 pos, int layer = 0, Transform? parent = null) where T : Collider2D, new()
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        o.Transform.Position = pos;
        return o.AddComponent<T>();
    }

    static string[] Names(Collider2D[] hits) => hits.Select(h => h.Name).ToArray();

    // A 1 x 1 box at the origin on layer 0, a circle of radius 0.5 at (0.6, 0) on layer 3, a 2 x 1 box at (3, 0) on layer 5.
    void Board()
    {
        Add<BoxCollider2D>("box", Vector3.Zero);
        Add<CircleCollider2D>("circle", new Vector3(0.6f, 0, 0), layer: 3);
        Add<BoxCollider2D>("wide", new Vector3(3, 0, 0), layer: 5).Size = new Vector2(2, 1);
    }

    /// <summary>
    /// The box spans -0.5 to 0.5, the circle 0.1 to 1.1 along x, and the wide box 2 to 4. So (0.3,
    /// 0) lies in the first two, while the corner (0.5, 0.5) is about 0.51 from the circle's centre
    /// and just misses it. In the last row the point is inside the wide box, but the mask holds
    /// only layers 0 and 3, not 5.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, LayerMask.All, "box,circle")]
    [InlineData(0.3f, 0f, 1 << 3, "circle")]
    [InlineData(0.5f, 0.5f, LayerMask.All, "box")]      // a corner of the box counts
    [InlineData(1.05f, 0f, LayerMask.All, "circle")]
    [InlineData(2.1f, 0.4f, LayerMask.All, "wide")]
    [InlineData(2.1f, 0.6f, LayerMask.All, "")]
    [InlineData(3f, 0f, 1 << 0 | 1 << 3, "")]
    public void OverlapPointAll_finds_colliders_on_the_masked_layers_in_creation_order(float x, float y, int mask, string expected)
    {
        Board();
        Assert.Equal(expected.Split(',', StringSplitOptions.RemoveEmptyEntries), Names(Physics2D.OverlapPointAll(new Vector2(x, y), mask)));
    }

    /// <summary>
    /// Touching is enough. At x = 1.5 with radius 0.5 the query reaches exactly to the wide box's
    /// edge at 2, and the circle's centre is 0.9 away, under the radius sum of 1. At x = 1.45 with
    /// radius 0.35 the wide box is 0.55 away and is missed.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.85f, 0.35f, LayerMask.All, "box")]        // reaches the box's top edge from above
    [InlineData(1.45f, 0f, 0.35f, LayerMask.All, "circle")]
    [InlineData(1.7f, 0f, 0.35f, LayerMask.All, "wide")]
    [InlineData(1.7f, 0f, 0.35f, 1 << 3, "")]
    [InlineData(1.5f, 0f, 0.5f, LayerMask.All, "circle,wide")]
    public void OverlapCircleAll_finds_colliders_touching_the_circle(float x, float y, float r, int mask, string expected)
    {
        Board();
        Assert.Equal(expected.Split(',', StringSplitOptions.RemoveEmptyEntries), Names(Physics2D.OverlapCircleAll(new Vector2(x, y), r, mask)));
    }

    [Fact]
    public void Shapes_follow_parent_scale_rotation_and_offset()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var box = Add<BoxCollider2D>("scaled", new Vector3(10, 0, 0), parent: parent.Transform);
        var circle = Add<CircleCollider2D>("circle", new Vector3(-10, 0, 0), parent: parent.Transform);
        circle.Offset = new Vector2(1, 0); // local units: 2 world units to the right at scale 2
        var turned = Add<BoxCollider2D>("turned", new Vector3(0, 10, 0));
        turned.Size = new Vector2(4, 0.2f);
        turned.Transform.Rotation = 90;

        // Scale 2 makes the 1 x 1 box span 9 to 11 along x.
        Assert.True(box.OverlapPoint(new Vector2(10.9f, 0.9f)));
        Assert.False(box.OverlapPoint(new Vector2(11.1f, 0)));
        // The offset moves the centre from -10 to -8 and the radius grows from 0.5 to 1, so the
        // object's own position at -10 now lies outside its collider.
        Assert.True(circle.OverlapPoint(new Vector2(-8 + 0.95f, 0)));
        Assert.False(circle.OverlapPoint(new Vector2(-10, 0)));
        // Turned by 90 degrees, the 4 x 0.2 box is 0.2 wide and 4 high, so it reaches from y = 8
        // to y = 12.
        Assert.True(turned.OverlapPoint(new Vector2(0, 11.9f)));
        Assert.False(turned.OverlapPoint(new Vector2(1, 10)));
        Assert.Equal(new Bounds2D(new Vector2(-0.1f, 8), new Vector2(0.1f, 12)), Round(turned.Bounds));
    }

    /// <summary>
    /// Rounds to four decimals, because turning the box leaves small float errors that an exact
    /// comparison of bounds would trip over.
    /// </summary>
    static Bounds2D Round(Bounds2D b) => new(
        new Vector2(MathF.Round(b.Min.X, 4), MathF.Round(b.Min.Y, 4)),
        new Vector2(MathF.Round(b.Max.X, 4), MathF.Round(b.Max.Y, 4)));

    [Fact]
    public void Inactive_disabled_and_destroyed_colliders_are_not_found()
    {
        var inactive = Add<BoxCollider2D>("inactive", Vector3.Zero);
        var disabled = Add<BoxCollider2D>("disabled", Vector3.Zero);
        var destroyed = Add<BoxCollider2D>("destroyed", Vector3.Zero);
        Add<BoxCollider2D>("live", Vector3.Zero);
        inactive.SceneObject.SetActive(false);
        disabled.Enabled = false;
        Scene.Destroy(destroyed.SceneObject);
        // No frame is run between the changes and the query, so all three must take effect at
        // once.
        Assert.Equal(["live"], Names(Physics2D.OverlapPointAll(Vector2.Zero)));

        inactive.SceneObject.SetActive(true);
        // The reactivated collider comes back ahead of "live": results follow creation order, not
        // the order of activation.
        Assert.Equal(["inactive", "live"], Names(Physics2D.OverlapPointAll(Vector2.Zero)));
    }

    [Fact]
    public void A_collider_made_inactive_is_found_once_its_object_is_switched_on()
    {
        var parent = new SceneObject("parent");
        // The parent is switched off before the child exists, so the collider is added to an
        // object that has never been active in the scene.
        parent.SetActive(false);
        var o = new SceneObject("late", parent.Transform);
        o.AddComponent<CircleCollider2D>();
        Assert.Empty(Physics2D.OverlapPointAll(Vector2.Zero));
        parent.SetActive(true);
        Assert.Equal(["late"], Names(Physics2D.OverlapPointAll(Vector2.Zero)));
    }

    [Fact]
    public void FitToSprite_covers_what_the_sprite_renderer_draws()
    {
        var o = new SceneObject("tray");
        o.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create("Tray", 200, 100);
        var box = o.AddComponent<BoxCollider2D>();
        // A nonzero offset is set first, so the check below proves that fitting resets it.
        box.Offset = new Vector2(5, 5);
        box.FitToSprite();

        // 200 x 100 pixels at 100 pixels per unit give a local size of 2 x 1. The object's scale
        // of 0.5 is not part of that size; it halves the world bounds to 1 x 0.5, which is why x =
        // 0.45 hits and 0.55 misses.
        Assert.Equal(new Vector2(2, 1), box.Size);
        Assert.Equal(Vector2.Zero, box.Offset);
        Assert.Equal(sr.Bounds, box.Bounds);
        Assert.True(box.OverlapPoint(new Vector2(0.45f, 0.2f)));
        Assert.False(box.OverlapPoint(new Vector2(0.55f, 0)));
    }

    [Fact]
    public void FitToSprite_without_a_sprite_warns_and_keeps_the_size()
    {
        var log = LogCapture.Attach();
        var box = new SceneObject("bare").AddComponent<BoxCollider2D>();
        box.FitToSprite();
        Assert.Equal(Vector2.One, box.Size);
        Assert.Contains(log, e => e.Level == LogLevel.Warning && e.Text.Contains("bare"));
    }

    /// <summary>
    /// Layer n sets bit n, so layers 3 and 5 give 8 + 32 = 40. Layer 31 sets the sign bit, which
    /// makes the mask int.MinValue, and no layers give 0.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 3, 5 }, 0b101000)]
    [InlineData(new[] { 31 }, int.MinValue)]
    public void GetMask_sets_one_bit_per_layer(int[] layers, int expected) => Assert.Equal(expected, LayerMask.GetMask(layers));
}
