/*
 * Checks that one instance of a component survives scene loads, duplicates and restarts, and that
 * the shared random source keeps its ranges and seeds. MakeHolder puts a Holder and a Marker on
 * one object: Holder counts its own set-ups, and Marker shows whether the rest of the object died
 * with it. A HeadlessHost or a GameRun has to exist before any object is made, because the
 * instances belong to the running runtime. The random tests draw through RandomCenter.Instance and
 * compare it once with SharedRandom.
 */
using Engine;

namespace Game.Tests.Common;

sealed class Holder : InstanceComponentBase<Holder>
{
    public static int Setups;
    public Holder? SeenInSetup;

    protected override void _Awake()
    {
        Setups++;
        // Reading Instance here lets a test prove that it is already set when _Awake runs.
        SeenInSetup = Instance;
    }
}

sealed class Marker : Component { }

public class SingletonTests
{
    /// <summary>
    /// xUnit builds the class anew for each test, so the static count starts at zero every time.
    /// </summary>
    public SingletonTests() => Holder.Setups = 0;

    static SceneObject MakeHolder(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<Holder>();
        o.AddComponent<Marker>();
        return o;
    }

    [Fact]
    public void First_instance_survives_scene_loads_and_a_later_copy_goes_with_its_object()
    {
        var host = new HeadlessHost();
        SceneObject? later = null;
        host.Runtime.SceneLoader.Register(0, () => MakeHolder("first"));
        host.Runtime.SceneLoader.Register(1, () => later = MakeHolder("later"));

        host.LoadScene(0);
        var first = Holder.Instance;
        Assert.Same(first, first.SeenInSetup);

        host.LoadScene(1);
        host.Step();
        Assert.Same(first, Holder.Instance);
        Assert.True(first.IsAlive());
        Assert.False(later.IsAlive());
        // The Marker did nothing wrong itself; its death shows that the duplicate takes its whole
        // object along, not just the Holder.
        Assert.False(later!.GetComponent<Marker>().IsAlive());
        // The rejected copy never reached _Awake, or the count would be 2.
        Assert.Equal(1, Holder.Setups);
    }

    [Fact]
    public void A_second_component_on_the_same_object_destroys_the_whole_object_and_a_later_one_takes_over()
    {
        var host = new HeadlessHost();
        var o = MakeHolder("both");
        var first = Holder.Instance;
        // The duplicate destroys the object it sits on, and the valid first instance lives on that
        // same object, so both go.
        o.AddComponent<Holder>();
        Assert.False(o.IsAlive());
        Assert.False(first.IsAlive());

        MakeHolder("next");
        Assert.NotSame(first, Holder.Instance);
        Assert.True(Holder.Instance.IsAlive());
        // One set-up for "both" and one for "next"; the duplicate adds none.
        Assert.Equal(2, Holder.Setups);
    }

    [Fact]
    public void A_new_runtime_starts_without_instances()
    {
        using var first = GameRun.Start();
        MakeHolder("a");
        var cs = RandomCenter.Instance;
        Assert.Same(cs, RandomCenter.Instance);

        using var second = GameRun.Start();
        Assert.Null(Holder.Instance);
        Assert.NotSame(cs, RandomCenter.Instance);
    }

    [Fact]
    public void GetIntRange_excludes_its_upper_bound()
    {
        using var run = GameRun.Start();
        var rc = RandomCenter.Instance;
        rc.InitState(7);
        // With 2000 draws from three values, a missing value would point to a wrong range, not to
        // bad luck.
        var draws = Enumerable.Range(0, 2000).Select(_ => rc.GetIntRange(0, 3)).ToHashSet();
        Assert.Equal([0, 1, 2], draws.Order());
        Assert.Equal(5, rc.GetIntRange(5, 6));
    }

    [Fact]
    public void Reseeding_repeats_the_shared_sequence()
    {
        using var run = GameRun.Start();
        var rc = RandomCenter.Instance;
        rc.InitState(42);
        var a = Enumerable.Range(0, 5).Select(_ => rc.GetIntRange(0, 1000)).ToArray();
        rc.InitState(42);
        // Drawing the second half from SharedRandom shows that RandomCenter seeds and uses the
        // same sequence, not one of its own.
        var b = Enumerable.Range(0, 5).Select(_ => SharedRandom.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
    }

    [Fact]
    public void GetRandomList_draws_distinct_values_or_lists_a_small_range()
    {
        using var run = GameRun.Start();
        var rc = RandomCenter.Instance;
        var three = rc.GetRandomList(0, 10, 3);
        Assert.Equal(3, three.Distinct().Count());
        Assert.All(three, v => Assert.InRange(v, 0, 9));
        // Five values cannot be distinct in a range of three, so the whole range comes back in
        // order; an empty range gives an empty list.
        Assert.Equal([0, 1, 2], rc.GetRandomList(0, 3, 5));
        Assert.Empty(rc.GetRandomList(5, 5, 1));
    }

    [Fact]
    public void Float_draws_stay_within_both_ends()
    {
        using var run = GameRun.Start();
        var rc = RandomCenter.Instance;
        for (var i = 0; i < 500; i++)
        {
            Assert.InRange(rc.GetRandom(), 0f, 1f);
            Assert.InRange(rc.GetFloatRange(2f, 3f), 2f, 3f);
        }
    }
}
