/*
 * Checks how log entries become console lines: plain output drops rich-text tags, and ANSI output
 * turns them into terminal escape codes. Most tests look at one formatted line, while the last one
 * attaches the writer to the log next to a capturing sink to compare shown text with raw text
 * under parallel writes.
 */
namespace Engine.Tests.Logging;

public class ConsoleLogWriterTests
{
    /// <summary>
    /// Known tags are removed even when nested, but a lone angle bracket or an unknown tag such as
    /// &lt;bogus&gt; is ordinary text and stays. A line break inside the text is kept and gets no
    /// second prefix.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, "<color=#00C4FDFF>【Request charge/create/】</color>", "[info] 【Request charge/create/】")]
    [InlineData(LogLevel.Warning, "<color=yellow>ShowNotification = <color=#00FFDFFF>Failed</color></color>", "[warning] ShowNotification = Failed")]
    [InlineData(LogLevel.Error, "<b>bold</b> <i>it</i> <size=20>big</size>", "[error] bold it big")]
    [InlineData(LogLevel.Info, "a < b and c > d, <bogus> stays", "[info] a < b and c > d, <bogus> stays")]
    [InlineData(LogLevel.Info, "two\nlines", "[info] two\nlines")]
    public void Plain_output_has_a_level_prefix_and_no_rich_text_tags(LogLevel level, string text, string shown)
    {
        var sw = new StringWriter();
        new ConsoleLogWriter(sw).Write(new LogEntry(level, text, 0));
        Assert.Equal(shown + Environment.NewLine, sw.ToString());
    }

    [Fact]
    public void Ansi_output_turns_tags_into_terminal_colours_and_restores_the_outer_one()
    {
        var line = ConsoleLogWriter.Format(LogLevel.Info, "<color=red>r<color=#00FF00>g</color>r</color> <b>b</b>", ansi: true);
        // Closing the inner colour writes the outer red again, not the default; closing the outer
        // one writes code 39, the default colour. Bold is switched on by 1 and off by 22, and a
        // full reset ends the line.
        Assert.Equal("[info] \e[38;2;255;0;0mr\e[38;2;0;255;0mg\e[38;2;255;0;0mr\e[39m \e[1mb\e[22m\e[0m", line);
    }

    [Fact]
    public void Ansi_output_colours_the_level_of_warnings_and_errors()
    {
        // The colour is closed right after the level, so the message itself starts in the default
        // colour.
        Assert.StartsWith("\e[33m[warning] \e[39m", ConsoleLogWriter.Format(LogLevel.Warning, "w", ansi: true));
        Assert.StartsWith("\e[31m[error] \e[39m", ConsoleLogWriter.Format(LogLevel.Error, "e", ansi: true));
    }

    [Fact]
    public void Sinks_attached_to_the_log_see_the_raw_text_and_a_capturing_sink_takes_writes_from_many_threads()
    {
        new HeadlessHost();
        var sw = new StringWriter();
        Log.AddSink(new ConsoleLogWriter(sw));
        var capture = CapturingLogSink.Attach();

        Log.Warning("<color=orange>late</color>");
        Parallel.For(0, 1000, i => Log.Info("n" + i));

        Assert.Equal("<color=orange>late</color>", capture.Entries[0].Text);
        Assert.Equal(LogLevel.Warning, capture.Entries[0].Level);
        Assert.Equal(1001, capture.Entries.Count);
        Assert.Equal(1000, capture.Texts(LogLevel.Info).Distinct().Count());
        Assert.True(capture.Contains(LogLevel.Warning, "late"));
        Assert.StartsWith("[warning] late" + Environment.NewLine, sw.ToString());
        // StringWriter does no locking of its own, so exactly 1001 non-empty lines show that the
        // parallel writes were kept apart, each with its line end.
        Assert.Equal(1001, sw.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
