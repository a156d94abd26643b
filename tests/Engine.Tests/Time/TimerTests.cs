/*
 * Checks delayed calls by method name on components: their order, their clock, cancelling, and a
 * name that doesn't exist. Calls are seen through the static Probe.Journal, which the probes write
 * to as the host steps.
 */
using Engine;
using Engine.Tests.Core;
using static Engine.Tests.Core.Probe;

// Not Engine.Tests.Time: a namespace of that name would hide the engine's Time facade in every test.
namespace Engine.Tests.Timing;

public class TimerTests
{

    [Fact]
    public void Timers_run_in_due_order_then_in_scheduling_order()
    {
        var host = new HeadlessHost();
        var a = Make("a");
        var b = Make("b");
        host.Step();
        Probe.Journal.Clear();
        b.Invoke(nameof(Probe.Tick), 0.05f);
        a.Invoke(nameof(Probe.Tick), 0.05f);
        a.Invoke(nameof(Probe.Tick), 0.01f);
        host.Steps(6, 0.01f);
        var ticks = Probe.Journal.Where(s => s.Contains("Tick")).ToList();
        // Frame 1 has already run, so 0.01 s falls due in frame 2 and 0.05 s in frame 6. In frame
        // 6 b comes before a because it was scheduled first, although a was made first.
        Assert.Equal(["a.Tick@2", "b.Tick@6", "a.Tick@6"], ticks);
    }

    [Fact]
    public void Invoke_counts_scaled_time_and_can_be_cancelled_by_name()
    {
        var host = new HeadlessHost();
        var a = Make("a");
        a.Invoke(nameof(Probe.Tick), 0.15f);
        Assert.True(a.IsInvoking(nameof(Probe.Tick)));
        host.Steps(8, 0.02f); // 0.16 s
        Assert.Single(Probe.Journal, s => s.Contains("Tick"));
        Assert.False(a.IsInvoking(nameof(Probe.Tick)));

        a.Invoke(nameof(Probe.Tick), 0.1f);
        a.CancelInvoke(nameof(Probe.Tick));
        // These 0.2 s run well past the cancelled 0.1 s delay, so the single Tick is still the
        // earlier one.
        host.Steps(10, 0.02f);
        Assert.Single(Probe.Journal, s => s.Contains("Tick"));
    }

    [Fact]
    public void Invoke_of_an_unknown_method_is_logged_not_thrown()
    {
        var host = new HeadlessHost();
        var log = LogCapture.Attach();
        var a = Make("a");
        a.Invoke("NoSuchMethod", 0);
        host.Step();
        Assert.Contains(log, e => e.Level == LogLevel.Error && e.Text.Contains("NoSuchMethod"));
    }
}
