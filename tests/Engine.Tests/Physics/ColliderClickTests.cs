/*
 * Checks which object receives a pointer press when several colliders lie under it. Targets sit at
 * the origin by default, the headless host presses or taps at a point, and each object whose
 * handler runs adds its name to a list that the test then compares. That list is a service of the
 * current runtime, so a host must exist before it is touched. The last test asks the same ordering
 * question through a direct physics query, with no press at all.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

sealed class Clickable : Component, IPointerPressHandler
{
    /// <summary>The objects pressed in this run, in order.</summary>
    public static List<string> Pressed => EngineRuntime.Current.Service<PressedSlot>().Names;

    /// <summary>
    /// Holds the names as a runtime service rather than in a static field, so presses recorded
    /// under one runtime are not seen under another.
    /// </summary>
    sealed class PressedSlot
    {
        public List<string> Names { get; } = [];
    }

    public void OnPointerPressed() => Pressed.Add(Name);
}

public class ColliderClickTests
{
    readonly HeadlessHost host = new();

    public ColliderClickTests()
    {
        Clickable.Pressed.Clear();
        new SceneObject("camera").AddComponent<Camera>();
    }

    static SceneObject Target(string name, int sortingOrder, bool handler = true, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        // int.MinValue means "add no renderer", which leaves the object to take its order from a
        // parent.
        if (sortingOrder != int.MinValue) o.AddComponent<SpriteRenderer>().SortingOrder = sortingOrder;
        o.AddComponent<BoxCollider2D>();
        if (handler) o.AddComponent<Clickable>();
        return o;
    }

    [Fact]
    public void A_press_goes_to_the_highest_sorting_order_under_the_pointer()
    {
        Target("front", 5);
        Target("back", 1);
        host.TapAt(Vector3.Zero);
        Assert.Equal(["front"], Clickable.Pressed);
    }

    [Fact]
    public void Equal_orders_go_to_the_newest_and_a_parent_renderer_gives_the_order()
    {
        var tray = Target("tray", 2);
        Target("older", 2);
        Target("child", int.MinValue, parent: tray.Transform); // no renderer of its own: the tray's order 2, and newest
        host.TapAt(Vector3.Zero);
        Assert.Equal(["child"], Clickable.Pressed);
    }

    [Fact]
    public void Colliders_without_a_handler_do_not_catch_the_press()
    {
        Target("lock", 0);
        Target("food", 9, handler: false);
        host.TapAt(Vector3.Zero);
        Assert.Equal(["lock"], Clickable.Pressed);
    }

    [Fact]
    public void Only_the_frame_of_the_press_counts_and_a_miss_reaches_nobody()
    {
        Target("tray", 0);
        // The press at (3, 3) misses the tray. The pointer is then dragged onto it while held and
        // let go there, so neither holding nor releasing may count as a press.
        host.PressAt(new Vector3(3, 3, 0));
        host.Step();
        host.MoveTo(Vector3.Zero);
        host.Steps(3);
        host.ReleaseAt(Vector3.Zero);
        host.Step();
        Assert.Empty(Clickable.Pressed);
    }

    [Fact]
    public void A_disabled_handler_is_not_called()
    {
        Target("tray", 0).GetComponent<Clickable>()!.Enabled = false;
        host.TapAt(Vector3.Zero);
        Assert.Empty(Clickable.Pressed);
    }

    [Fact]
    public void Nothing_is_pressed_while_the_pointer_is_over_the_ui()
    {
        Target("tray", 0);
        host.PressAt(Vector3.Zero);
        // Sampling and dispatching are called by hand instead of through a frame, so the test can
        // choose pointerOverUi. Both dispatches see the same sampled press, which shows that the
        // UI flag alone held the first one back.
        host.Runtime.Input.Sample();
        host.Runtime.Physics.DispatchClicks(pointerOverUi: true);
        Assert.Empty(Clickable.Pressed);
        host.Runtime.Physics.DispatchClicks(pointerOverUi: false);
        Assert.Equal(["tray"], Clickable.Pressed);
    }

    [Fact]
    public void OverlapPointTopmost_uses_the_same_order_without_needing_a_handler()
    {
        Target("back", 0, handler: false);
        Target("front", 1, handler: false);
        Target("newer-back", 0, handler: false);
        Assert.Equal("front", Physics2D.OverlapPointTopmost(Vector2.Zero)!.Name);
        Assert.Null(Physics2D.OverlapPointTopmost(new Vector2(5, 5)));
    }
}
