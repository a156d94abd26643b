/*
 * Checks that each DebugLog call writes one entry with the right level and text, and that a
 * notification goes out the same way. The cases name the methods as strings and call them by
 * reflection, with a fresh GameRun capturing the log for each. The colour methods stay at Info
 * level and only wrap the text in a tag.
 */
using Engine;

namespace Game.Tests.Common;

public class DebugLogTests
{
    public static TheoryData<string, LogLevel, string> Cases => new()
    {
        { "Log", LogLevel.Info, "hello" },
        { "LogWarning", LogLevel.Warning, "hello" },
        { "LogError", LogLevel.Error, "hello" },
        { "Red", LogLevel.Info, "<color=red>hello</color>" },
        { "Yellow", LogLevel.Info, "<color=yellow>hello</color>" },
        { "Green", LogLevel.Info, "<color=green>hello</color>" },
        { "Blue", LogLevel.Info, "<color=blue>hello</color>" },
        { "Orange", LogLevel.Info, "<color=orange>hello</color>" },
        { "Purple", LogLevel.Info, "<color=purple>hello</color>" },
        { "Black", LogLevel.Info, "<color=black>hello</color>" },
        { "Grey", LogLevel.Info, "<color=grey>hello</color>" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_call_writes_one_line_at_its_level(string method, LogLevel level, string expected)
    {
        using var run = GameRun.Start();
        var log = run.Log;
        // Renaming a method in DebugLog does not break the build here; the lookup returns null and
        // the case fails when run. The null target means the method must be static.
        typeof(DebugLog).GetMethod(method)!.Invoke(null, ["hello"]);
        var entry = Assert.Single(log.Entries);
        Assert.Equal(level, entry.Level);
        Assert.Equal(expected, entry.Text);
    }

    [Fact]
    public void Tagged_text_is_written_unchanged()
    {
        using var run = GameRun.Start();
        var log = run.Log;
        // HttpError is the opening tag and End the closing one, so LogError itself must add
        // nothing.
        DebugLog.LogError(DebugLog.HttpError + "boom" + DebugLog.End);
        Assert.Equal("<color=orange>boom</color>", Assert.Single(log.At(LogLevel.Error)));
    }

    [Fact]
    public void ShowNotification_is_a_yellow_information_line()
    {
        using var run = GameRun.Start();
        var log = run.Log;
        HelperFuncs.ShowNotification("<color=#00FFDFFF>Failed</color>");
        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Info, entry.Level);
        // The message keeps its own colour tag, nested inside the yellow one.
        Assert.Equal("<color=yellow>ShowNotification = <color=#00FFDFFF>Failed</color></color>", entry.Text);
    }
}
