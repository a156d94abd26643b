/*
 * Writes one warning and then 1000 entries from parallel threads, and checks the run's capture for
 * order, level and loss.
 */
namespace Engine.Tests.Logging;

public class LogCaptureTests
{
    [Fact]
    public void Sinks_attached_to_the_log_see_the_raw_text_and_the_kits_capture_takes_writes_from_many_threads()
    {
        using var run = new EngineRun();
        var capture = run.Log;

        Log.Warning("<color=orange>late</color>");
        Parallel.For(0, 1000, i => Log.Info("n" + i));

        Assert.Equal("<color=orange>late</color>", capture.Entries[0].Text);
        Assert.Equal(LogLevel.Warning, capture.Entries[0].Level);
        Assert.Equal(1001, capture.Entries.Count);
        // Every i makes a different text, so 1000 distinct ones mean none was lost or overwritten.
        Assert.Equal(1000, capture.At(LogLevel.Info).Distinct().Count());
        Assert.True(capture.Contains(LogLevel.Warning, "late"));
    }
}
