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
}
