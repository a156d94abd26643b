using Engine;

// Not Engine.Tests.Time: a namespace of that name would hide the engine's Time facade in every test.
namespace Engine.Tests.Timing;

public class ClockTests
{
    [Fact]
    public void One_long_frame_moves_scaled_and_unscaled_work_alike_while_real_time_keeps_the_wall()
    {
        var host = new HeadlessHost();
        host.Step(2f);
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.1f, Time.GameTime, 5);
        Assert.Equal(2f, Time.RealTime, 5);
    }

    [Fact]
    public void After_a_long_frame_unscaled_and_scaled_steps_still_come_in_the_order_they_were_timed()
    {
        // A game-time move of 0.3 s and an unscaled call at 0.52 s: the call must not overtake the move.
        var host = new HeadlessHost();
        var order = new List<string>();
        var t = new SceneObject("thing").Transform;
        t.MoveTo(System.Numerics.Vector3.One, 0.3f).OnComplete(() => order.Add("moved"));
        Tween.DelayedCall(0.52f, () => order.Add("unscaled")).SetUnscaled();
        host.Step();
        host.Step(0.6f);
        host.RunFor(1f);
        Assert.Equal(["moved", "unscaled"], order);
    }
}
