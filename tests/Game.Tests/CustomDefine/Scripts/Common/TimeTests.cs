/*
 * Tests the polled interval timers, which run on game time, and the server time base, which runs
 * on real time. Time moves only when a test steps its host, so deadlines can be checked exactly
 * instead of waited for. HostAt brings a new host to a given game second before a timer is made,
 * because timers take the clock as it stands at that moment. The server time tests set a base,
 * step some frames and read the base plus the real seconds passed.
 */
using Engine;

namespace Game.Tests.Common;

public class TimeTests
{
    // 1/16 s is exact in binary, so the game clock lands on the seconds the cases name.
    const float Tick = 0.0625f;

    /// <summary>
    /// 10.0 s takes 160 steps and 5.25 s takes 84. Pass multiples of the tick, or the rounding puts
    /// the clock beside the named second.
    /// </summary>
    static HeadlessHost HostAt(double gameSeconds)
    {
        var host = new HeadlessHost();
        host.Steps((int)Math.Round(gameSeconds / Tick), Tick);
        return host;
    }

    [Fact]
    public void IntervalTime_fires_strictly_after_its_deadline_and_rearms_from_the_poll()
    {
        var host = HostAt(10.0);
        var t = new IntervalTime(1f);
        host.Steps(16, Tick); // 11.0
        // The deadline is exactly 11.0 and the clock stands on it; reaching it is not enough.
        Assert.False(t.IsNextTime);
        host.Steps(5, Tick); // 11.3125
        Assert.True(t.IsNextTime);
        // The new deadline is the poll's time plus the period, 11.3125 + 1, not the old deadline
        // plus 1. Reading IsNextTime therefore changes the timer, and a second read in the same
        // frame is false.
        Assert.Equal(12.3125, t.nextTime);
        Assert.False(t.IsNextTime);
    }

    [Fact]
    public void IntervalTime_first_period_can_differ_and_force_fires_the_next_poll()
    {
        var host = HostAt(1.0);
        var t = new IntervalTime(0.5f, 3f);
        host.Steps(9, Tick); // 1.5625
        Assert.True(t.IsNextTime);
        // The first argument sets the first deadline, 1.0 + 0.5 = 1.5; the second sets the later
        // ones, 1.5625 + 3 = 4.5625.
        Assert.Equal(4.5625, t.nextTime);
        t.ForceNextTime();
        Assert.True(t.IsNextTime);
    }

    [Fact]
    public void IntervalTime_stands_still_while_the_time_scale_is_zero()
    {
        var host = HostAt(1.0);
        var t = new IntervalTime(1f);
        host.Runtime.Clock.TimeScale = 0;
        host.Steps(100, Tick);
        Assert.False(t.IsNextTime);
    }

    [Fact]
    public void HighIntervalTime_fires_at_once_then_catches_up_on_its_grid()
    {
        var host = HostAt(5.25);
        var t = new HighIntervalTime(1f);
        var fired = 0;
        for (var frame = 0; frame < 20; frame++)
        {
            if (t.IsNextTime) fired++;
            else break;
            host.Step(Tick);
        }
        // The deadline moves on by one period per poll: 1, 2, 3, 4, 5, 6. The six firings take six
        // frames, so the clock is at 5.625 when the seventh poll finds 6.0 still ahead.
        Assert.Equal(6, fired);
        Assert.Equal(6.0, t.nextTime);
    }

    [Fact]
    public void IntervalRandomTime_rearms_within_its_bounds()
    {
        var host = HostAt(1.0);
        var t = new IntervalRandomTime(2f, 3f);
        // Here IsNextTime only looks: the deadline stays passed, so IsAutoNextTime is true right
        // after it. That second one sets the new deadline, 2 to 3 s after 1.0.
        Assert.True(t.IsNextTime);
        Assert.True(t.IsAutoNextTime);
        Assert.InRange(t.nextTime, 3.0, 4.0);
        Assert.False(t.IsNextTime);
        Assert.False(t.IsAutoNextTime);
    }

    [Fact]
    public void Time_base_before_any_set_counts_real_seconds_since_start()
    {
        var host = new HeadlessHost();
        host.Runtime.Clock.TimeScale = 0; // real time, not game time
        host.Steps(4, 0.5f);
        Assert.Equal(2.0, ServerTimeTool.ServerTimeSpanSeconds);
    }

    [Theory]
    [InlineData(2.5, 102)] // 102.5 goes to the even 102
    [InlineData(3.5, 104)] // 103.5 goes to the even 104
    [InlineData(3.0, 103)]
    public void Time_base_advances_with_real_time_and_rounds_halves_to_even(double elapsed, long expected)
    {
        var host = new HeadlessHost();
        ServerTimeTool.Set(100);
        host.Steps((int)(elapsed / 0.5), 0.5f);
        Assert.Equal(expected, ServerTimeTool.ServerTimeSpanSecondsInt32);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-5.0)]
    [InlineData(double.NaN)]
    public void Time_base_ignores_a_value_not_above_zero(double value)
    {
        var host = new HeadlessHost();
        ServerTimeTool.Set(500);
        host.Steps(2, 0.5f);
        ServerTimeTool.Set(value);
        // 500 plus two half seconds. Had the bad value been taken, the count would not be 501. NaN
        // needs care, since each ordering comparison with it is false and a plain "value <= 0"
        // check lets it through.
        Assert.Equal(501.0, ServerTimeTool.ServerTimeSpanSeconds);
    }

    [Fact]
    public void Setting_the_same_base_again_keeps_the_first_stamp()
    {
        var host = new HeadlessHost();
        ServerTimeTool.Set(500);
        host.Steps(4, 0.5f);
        ServerTimeTool.Set(500);
        // Stamping again would have restarted the count at 500. A different base does restart it,
        // so 900 is read without any elapsed time.
        Assert.Equal(502.0, ServerTimeTool.ServerTimeSpanSeconds);
        ServerTimeTool.Set(900);
        Assert.Equal(900.0, ServerTimeTool.ServerTimeSpanSeconds);
    }

    [Fact]
    public void Time_base_keeps_counting_past_the_32_bit_limit()
    {
        var host = new HeadlessHost();
        ServerTimeTool.Set(int.MaxValue);
        host.Steps(4, 0.5f);
        // The cast widens before adding; the sum does not fit in an int.
        Assert.Equal((long)int.MaxValue + 2, ServerTimeTool.ServerTimeSpanSecondsInt32);
    }

    [Fact]
    public void A_new_runtime_clears_the_time_base()
    {
        using var first = GameRun.Start();
        ServerTimeTool.Set(12345);
        ServerTimeTool.SetLogin(777);
        using var second = GameRun.Start();
        Assert.Equal(0.0, ServerTimeTool.ServerTimeSpanSeconds);
        Assert.Equal(0.0, ServerTimeTool.ServerLoginTimeSpanSeconds);
    }

    [Fact]
    public void Date_views_of_the_time_base()
    {
        using var run = GameRun.Start();
        ServerTimeTool.Set(86400);
        // 86400 s is one day after the Unix epoch. This view is expected in UTC despite its name,
        // while TimeSpanToDateTime gives the machine's local time.
        Assert.Equal(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc), ServerTimeTool.ServerTimeToLocalDateTime);
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(86400).LocalDateTime, ServerTimeTool.TimeSpanToDateTime(86400));
    }
}
