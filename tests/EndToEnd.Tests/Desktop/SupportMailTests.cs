using Engine;
using Engine.Desktop;
using Testing;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// The support mail through the desktop's own URL handler. On most desktops "xdg-open" is there but finds no mail
/// program: it starts, then gives up with an exit code a moment later. The player must still be told where to write.
/// </summary>
public sealed class SupportMailTests : IDisposable
{
    readonly TempFolder temp = new("vq-mail-");

    public void Dispose() => temp.Dispose();

    string Handler(int exitCode) =>
        Executable("xdg-open", $"#!/bin/sh\necho 'xdg-open: no method available for opening it' >&2\nexit {exitCode}\n");

    /// <summary>
    /// Writes a script and runs it once before the test does: while another test's program is being started, the
    /// freshly written file can still be held open for writing in that program for a moment, and starting it then
    /// fails ("text file busy"). Once it has started, nothing writes it any more.
    /// </summary>
    string Executable(string name, string text)
    {
        var script = temp.File(name);
        File.WriteAllText(script, text);
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                var probe = new System.Diagnostics.ProcessStartInfo(script) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                probe.ArgumentList.Add("about:blank");
                using var p = System.Diagnostics.Process.Start(probe)!;
                p.WaitForExit();
                return script;
            }
            catch (System.ComponentModel.Win32Exception) when (attempt < 50)
            {
                Thread.Sleep(20);
            }
        }
    }

    static bool ToastShows(string text) =>
        Toast.Instance?.text is { } label && label.Text == text && label.Transform.Parent!.LocalScale.X > 0.5f;

    [Theory]
    [InlineData(3)] // no program for the address
    [InlineData(4)] // the program failed
    public void Where_the_handler_finds_no_mail_program_Mail_us_says_where_to_write(int exitCode)
    {
        using var run = GameRun.Start(new GameRunOptions { FirstScene = GameScene.BuildIndex });
        var handler = Handler(exitCode);
        run.Runtime.Device.UrlOpener = new DesktopUrlOpener(command: handler);
        FunctionDefine.Instance!.serverEmail = "help@example.com";

        run.Host.Click(Scene.FindObjectsOfType<Button>().Single(b => b.Name == "ContactButton"));

        run.Until(() => ToastShows("No mail program found: write to help@example.com"), "the toast naming the address");
        Assert.Single(run.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("found no program", StringComparison.Ordinal));
    }

    [Fact]
    public void A_mail_program_that_opens_gives_no_toast()
    {
        using var run = GameRun.Start(new GameRunOptions { FirstScene = GameScene.BuildIndex });
        var opened = temp.File("opened");
        var handler = Executable("xdg-open-ok", $"#!/bin/sh\necho \"$1\" > '{opened}'\nexit 0\n");
        File.Delete(opened);
        run.Runtime.Device.UrlOpener = new DesktopUrlOpener(command: handler);
        FunctionDefine.Instance!.serverEmail = "help@example.com";

        run.Host.Click(Scene.FindObjectsOfType<Button>().Single(b => b.Name == "ContactButton"));

        run.Until(() => File.Exists(opened) && File.ReadAllText(opened).StartsWith("mailto:help@example.com?", StringComparison.Ordinal), "the mail handed to the handler");
        run.Host.Steps(30);
        Assert.False(ToastShows("No mail program found: write to help@example.com"));
        Assert.DoesNotContain(run.Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
