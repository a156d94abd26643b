using Engine;

// Not Engine.Tests.Time: a namespace of that name would hide the engine's Time facade in every test.
namespace Engine.Tests.Timing;

public class ClockTests
{
    [Fact]
    public void The_frame_delta_is_capped_for_game_time_but_not_for_real_time()
    {
        var host = new HeadlessHost();
        host.Step(2f);
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.GameTime, 5);
        Assert.Equal(2f, Time.RealTime, 5);
    }
}
