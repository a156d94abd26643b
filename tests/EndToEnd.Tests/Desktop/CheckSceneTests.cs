/*
 * Types into the check scene on a headless host and reads back what its text entry held from
 * captured log lines that start with "Typed: ". The constructor attaches the log, loads the scene
 * and steps once before a test sends input. Input sent between two steps belongs to one frame, so
 * the place of each Step call decides which keys and characters arrive together.
 */
using Engine;
using Game.App;
using Testing;

namespace EndToEnd.Tests.Desktop;

/// <summary>The window check scene on the headless host: what the window tests type is applied as it happened.</summary>
public sealed class CheckSceneTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LogCapture log;

    public CheckSceneTests()
    {
        log = LogCapture.Attach();
        DemoScene.Install(host.Runtime, level: null);
        host.LoadScene(DemoScene.BuildIndex);
        host.Step();
    }

    public void Dispose() => Log.RemoveSink(log);

    [Theory]
    // A busy machine delivers a whole word and the Backspace after it in one frame.
    [InlineData("abcd", "abc")]
    [InlineData("ab", "a")]
    [InlineData("", "")]
    public void Characters_and_a_Backspace_of_one_frame_apply_in_order(string text, string expected)
    {
        host.TypeText(text);
        host.KeyDown(Key.Backspace);
        host.KeyUp(Key.Backspace);
        host.Step();
        host.PressKey(Key.Enter);
        host.Step();
        Assert.Contains($"Typed: {expected}", log.Texts);
    }

    /// <summary>
    /// Enter makes the scene log its text, and the prefix is cut off, so "Typed: abc" gives "abc".
    /// Call it once per test, because a second "Typed: " line would fail Assert.Single.
    /// </summary>
    string Entered()
    {
        host.PressKey(Key.Enter);
        host.Step();
        return Assert.Single(log.Texts, t => t.StartsWith("Typed: ", StringComparison.Ordinal))["Typed: ".Length..];
    }

    [Theory]
    // Backspace takes a whole character: an emoji, a letter with its accent.
    [InlineData("a\U0001F600", 1, "a")]
    [InlineData("ae\u0301", 1, "a")]
    [InlineData("x\U0001F600\U0001F600", 2, "x")]
    public void Backspace_takes_whole_characters(string text, int backspaces, string expected)
    {
        host.TypeText(text);
        host.Step();
        for (var i = 0; i < backspaces; i++)
        {
            host.PressKey(Key.Backspace);
            host.Step();
        }
        Assert.Equal(expected, Entered());
    }

    [Fact]
    public void A_long_text_is_never_cut_inside_a_character()
    {
        // The emoji takes two chars, so 32 are typed against a limit of 24.
        var typed = "\U0001F600" + new string('x', 30);
        host.TypeText(typed);
        host.Step();
        var kept = Entered();
        Assert.StartsWith("\U0001F600", kept);
        Assert.True(typed.StartsWith(kept, StringComparison.Ordinal), kept);
        Assert.True(kept.Length <= 24, kept);
    }

    [Fact]
    public void A_held_Backspace_repeats()
    {
        host.TypeText("abcdefghij");
        host.Step();
        // One press would remove just the "j"; emptying all ten letters needs repeats within 1.5
        // seconds.
        host.KeyDown(Key.Backspace);
        host.RunFor(1.5f);
        host.KeyUp(Key.Backspace);
        host.Step();
        Assert.Equal("", Entered());
    }
}
