/*
 * Pins down when component hooks, timers, coroutines and scene loads run, and what creation,
 * deactivation, destruction and shutdown do to them. Most tests make a host, build Probe
 * components with Make, step frames and compare the Journal, whose entries read tag.Hook@frame.
 * Tests clear the Journal after their setup when only later entries matter, so moving a Clear
 * changes what is being checked.
 */
using Engine;
using static Engine.Tests.Core.Probe;

namespace Engine.Tests.Core;

public class LifecycleTests
{

    [Fact]
    public void Awake_runs_at_creation_and_start_waits_for_the_next_frame()
    {
        var host = new HeadlessHost();
        Make("a");
        // No frame has run yet, so both entries carry frame 0; Start comes with the first step,
        // just ahead of that frame's Update.
        Assert.Equal(["a.Awake@0", "a.OnEnable@0"], Probe.Journal);
        host.Step();
        Assert.Equal(["a.Awake@0", "a.OnEnable@0", "a.Start@1", "a.Update@1", "a.LateUpdate@1"], Probe.Journal);
    }

    [Fact]
    public void A_build_batch_wakes_its_objects_after_the_builder_set_their_fields()
    {
        var host = new HeadlessHost();
        string? seen = null;
        // Inside the batch Awake is held back until the using block ends. Had it run within Make,
        // the OnAwake handler would have been set too late and seen would still be null.
        using (host.Runtime.SceneGraph.Batch())
        {
            var p = Make("b");
            Assert.Empty(Probe.Journal);
            p.OnAwake = x => seen = x.Tag + "-configured";
        }
        Assert.Equal("b-configured", seen);
    }

    [Fact]
    public void Start_is_deferred_while_the_object_is_inactive()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        Make("c", parent.Transform);
        host.Steps(2);
        Assert.Empty(Probe.Journal);
        parent.SetActive(true);
        // Awake too waits for the parent to become active, and runs inside SetActive itself, at
        // frame 2 after the two steps; Start follows in frame 3.
        Assert.Equal(["c.Awake@2", "c.OnEnable@2"], Probe.Journal);
        host.Step();
        Assert.Contains("c.Start@3", Probe.Journal);
    }

    [Fact]
    public void One_frame_runs_updates_then_timers_then_routines_then_late_updates()
    {
        var host = new HeadlessHost();
        var p = Make("p");
        host.Step();
        Probe.Journal.Clear();
        p.Invoke(nameof(Probe.Tick), 0f);
        // The coroutine runs up to its first yield inside this call, hence Routine0@1 before the
        // next frame; its second part takes its turn in frame 2, after the timer.
        p.StartCoroutine(p.Steps());
        host.Step();
        Assert.Equal(["p.Routine0@1", "p.Update@2", "p.Tick@2", "p.Routine1@2", "p.LateUpdate@2"], Probe.Journal);
    }

    [Fact]
    public void A_destroyed_object_is_absent_at_once_and_its_pending_work_is_dropped()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var child = Make("child", parent.Transform);
        host.Step();
        child.Invoke(nameof(Probe.Tick), 0.01f);
        child.StartCoroutine(child.Steps());
        // Clears what the coroutine wrote on starting, so only the effects of the destruction are
        // compared.
        Probe.Journal.Clear();

        Scene.Destroy(parent);

        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        Assert.Null(child.OrNull());
        Assert.Null(Scene.FindFirstObjectOfType<Probe>());
        Assert.Equal(["child.OnDisable@1", "child.OnDestroy@1"], Probe.Journal);
        // Three more frames give the timer and the coroutine time to fire, had either survived.
        host.Steps(3);
        Assert.Equal(["child.OnDisable@1", "child.OnDestroy@1"], Probe.Journal);
    }

    [Fact]
    public void A_destroyed_child_leaves_its_parent_at_once()
    {
        using var run = new EngineRun();
        var parent = Make("parent");
        var child = Make("child", parent.Transform);
        Scene.Destroy(child.SceneObject);
        // Checked without stepping a frame: the detachment must not wait for one.
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Equal(["parent"], parent.GetComponentsInChildren<Probe>().Select(p => p.Tag));
    }

    [Fact]
    public void Deactivating_stops_routines_and_updates_but_keeps_timers()
    {
        var host = new HeadlessHost();
        var p = Make("p");
        host.Step();
        p.StartCoroutine(p.Steps());
        p.Invoke(nameof(Probe.Tick), 0.01f);
        Probe.Journal.Clear();
        p.SceneObject.SetActive(false);
        host.Steps(2);
        // The timer of 0.01 seconds still fires in frame 2, while neither Update nor the
        // coroutine's next part shows up.
        Assert.Equal(["p.OnDisable@1", "p.Tick@2"], Probe.Journal);
    }

    [Fact]
    public void Scene_loads_wait_for_the_end_of_the_frame_and_persistent_objects_survive()
    {
        var host = new HeadlessHost();
        var built = 0;
        // The builder names its probe by count, so the first load makes s1 and the reload makes
        // s2.
        host.Runtime.SceneLoader.Register(0, () => { built++; Make($"s{built}"); });
        host.LoadScene(0);
        var keeper = Make("keeper");
        Scene.DontDestroyOnLoad(keeper.SceneObject);
        // s1 was created before the keeper, so it is the first one found.
        var first = Scene.FindFirstObjectOfType<Probe>()!;
        host.Step();

        first.OnUpdate = _ =>
        {
            // Asks for a reload from inside the scene that is about to be torn down; the rest of
            // this handler must still run before s1 is destroyed.
            SceneManager.LoadScene(0);
            Probe.Journal.Add("handler-finished");
        };
        host.Step();
        Assert.Equal(2, built);
        Assert.False(first.IsAlive());
        Assert.True(keeper.IsAlive());
        var idx = Probe.Journal.IndexOf("handler-finished");
        // IndexOf gives -1 for a missing entry, so this also fails if s1 was never destroyed in
        // frame 2.
        Assert.True(idx >= 0 && idx < Probe.Journal.IndexOf("s1.OnDestroy@2"));
        Assert.Contains(Scene.FindObjectsOfType<Probe>(), p => p.Tag == "s2");
    }

    [Fact]
    public void Find_queries_follow_creation_order_and_skip_inactive_objects()
    {
        var host = new HeadlessHost();
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        b.SceneObject.SetActive(false);
        Assert.Equal(["a", "c"], Scene.FindObjectsOfType<Probe>().Select(p => p.Tag));
        Assert.Same(a, Scene.FindFirstObjectOfType<Probe>());
        Assert.Equal(["a", "b", "c"], Scene.FindObjectsOfType<Probe>(includeInactive: true).Select(p => p.Tag));
    }

    [Fact]
    public void Hierarchy_queries_walk_an_object_before_its_children()
    {
        using var run = new EngineRun();
        var root = Make("root");
        var x = Make("x", root.Transform);
        var y = Make("y", x.Transform);
        var z = Make("z", root.Transform);
        // Depth first: y, a grandchild, comes before z, which is a direct child of the root but
        // was added after x.
        Assert.Equal(["root", "x", "y", "z"], root.GetComponentsInChildren<Probe>().Select(p => p.Tag));
        // The upward search starts at the object itself, so y finds its own Probe and not the one
        // on x; any other result turns the second argument into null and fails.
        Assert.Same(x, y.GetComponentInParent<Probe>() == y ? x : null);
        Assert.Same(y.Transform, root.Transform.Find("x/y"));
        z.SceneObject.SetActive(false);
        // z is now inactive and left out, which leaves root, x and y.
        Assert.Equal(3, root.GetComponentsInChildren<Probe>().Length);
    }

    [Fact]
    public void Shutdown_tears_the_scene_down_before_the_persistent_objects_once()
    {
        var host = new HeadlessHost();
        var kept = Make("kept");
        // kept is created first but marked persistent, so creation order alone would not put it
        // last.
        host.Runtime.SceneGraph.DontDestroyOnLoad(kept.SceneObject);
        var owing = Make("owing");
        Make("child", owing.Transform);
        host.Step();
        Probe.Journal.Clear();

        host.Runtime.Shutdown();
        // The second call must add no entries; the list below holds one OnDisable and one
        // OnDestroy for each of the three objects.
        host.Runtime.Shutdown();
        Assert.Equal(["owing.OnDisable@1", "owing.OnDestroy@1", "child.OnDisable@1", "child.OnDestroy@1", "kept.OnDisable@1", "kept.OnDestroy@1"], Probe.Journal);
        Assert.Equal(0, host.Runtime.SceneGraph.ObjectCount);
        Assert.True(host.Runtime.HasShutDown);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        var log = LogCapture.Attach();
        var bad = Make("bad");
        var good = Make("good");
        // bad was created before good, so good's Update in the same frame shows that the throw did
        // not cut the frame short.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        host.Step();
        Assert.Contains("good.Update@1", Probe.Journal);
        Assert.Contains(log, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));
    }
}
