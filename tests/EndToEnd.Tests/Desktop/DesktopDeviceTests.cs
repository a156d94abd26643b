/*
 * Checks the desktop versions of the device services: opening URLs, permissions, vibration, device
 * information and the clipboard. Most tests build a service directly and replace the system behind
 * it with a delegate, so no browser or real clipboard is needed. Where a service reports a
 * problem, the test reads the engine's log, which needs a running engine from EngineRun or
 * HeadlessHost. The last test goes through the static Engine.Device instead and swaps its services
 * while the host runs.
 */
using System.ComponentModel;
using System.Diagnostics;
using Engine;
using Engine.Desktop;
using Testing;

namespace EndToEnd.Tests.Desktop;

public class DesktopDeviceTests
{
    /// <summary>
    /// Filled by the fake starters in place of launching a process. xUnit makes a new instance for
    /// each test case, so it starts empty every time.
    /// </summary>
    readonly List<ProcessStartInfo> started = [];

    [Fact]
    public void The_url_goes_to_xdg_open_as_one_argument_without_a_shell()
    {
        var opener = new DesktopUrlOpener(psi => { started.Add(psi); return true; });
        // The spaces, quotes, & and $( ) would be split or expanded by a shell. As a single
        // ArgumentList entry they reach the program unchanged, and Arguments has to stay empty
        // because Process.Start rejects a start info that fills both.
        const string url = "https://example.com/a?b=1&c=$(touch x);d='e'";

        Assert.True(opener.Open(url));

        var psi = Assert.Single(started);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal([url], psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///home/user/.ssh/id_rsa")]
    [InlineData("-o /tmp/x")]
    public void A_refused_url_starts_nothing_and_is_logged_without_the_address(string url)
    {
        using var run = new EngineRun();
        var log = run.Log;
        var opener = new DesktopUrlOpener(psi => { started.Add(psi); return true; });

        // The starter would return true, so a false result together with an empty list shows that
        // the URL was turned down before any start was tried.
        Assert.False(opener.Open(url));

        Assert.Empty(started);
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.DoesNotContain(url, line.Text);
    }

    [Fact]
    public void A_handler_that_cannot_start_gives_false_and_a_warning()
    {
        using var run = new EngineRun();
        var log = run.Log;
        // Three ways to fail: the starter throws, the starter returns false, and the real starter
        // meets a missing program. Each has to give false and one warning, which makes the three
        // counted below.
        Assert.False(new DesktopUrlOpener(_ => throw new Win32Exception(2, "No such file")).Open("https://example.com"));
        Assert.False(new DesktopUrlOpener(_ => false).Open("https://example.com"));
        // The real starter, with a program that does not exist.
        Assert.False(new DesktopUrlOpener(command: "/nonexistent/xdg-open").Open("https://example.com"));
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.StartsWith("Could not open the URL")));
    }

    [Fact]
    public void A_handler_that_finds_no_program_leaves_one_warning_and_none_of_its_own_output()
    {
        var host = new HeadlessHost();
        var log = LogCapture.Attach();
        var script = Path.Combine(Path.GetTempPath(), "vq-no-mail-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(script, "#!/bin/sh\necho 'xdg-open: no method available' >&2\necho noise\nexit 3\n");
        // Without the execute bit the script could not be started, and the test would meet the
        // start failure instead of the exit code 3 it is about.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            // Open returns true because the script did start; its failure shows only once it
            // exits, so the warning arrives later.
            Assert.True(new DesktopUrlOpener(command: script).Open("mailto:support@example.com"));
            // Waits for at most 500 rounds of 10 ms, about five seconds, and steps the host in
            // each round. It ends at the first log entry, and Assert.Single then also rules out
            // the script's own two lines.
            for (var i = 0; i < 500 && log.Entries.Count == 0; i++)
            {
                Thread.Sleep(10);
                host.Step();
            }
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains("found no program", line.Text);
            Assert.DoesNotContain("mailto", line.Text);
        }
        finally { File.Delete(script); }
    }

    [Fact]
    public void Desktop_permissions_are_granted_and_vibration_says_once_that_it_is_missing()
    {
        using var run = new EngineRun();
        var log = run.Log;
        var permissions = new DesktopPermissions();
        permissions.RequestPermission("android.permission.READ_PHONE_STATE");
        Assert.True(permissions.HasPermission("android.permission.READ_PHONE_STATE"));

        var vibration = new DesktopVibration();
        // Two calls with different lengths may leave just one Info entry between them.
        vibration.Vibrate(30);
        vibration.Vibrate(60);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Info && e.Text.Contains("Vibration"));
    }

    [Fact]
    public void Device_info_reports_the_app_version_platform_and_a_hashed_machine_id()
    {
        var info = new DesktopDeviceInfo();
        Assert.Equal("Desktop", info.Platform);
        Assert.Equal("Android", new DesktopDeviceInfo("Android").Platform);
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, info.OperatingSystem);
        Assert.Matches("^[0-9a-f]{32}$", info.DeviceId);
        // A second instance must give the same id, so the id cannot be random per object.
        Assert.Equal(info.DeviceId, new DesktopDeviceInfo().DeviceId);
        Assert.DoesNotContain(Environment.MachineName.ToLowerInvariant(), info.DeviceId);
        Assert.NotEqual(DesktopDeviceInfo.HashId("a"), DesktopDeviceInfo.HashId("b"));
        Assert.False(string.IsNullOrEmpty(info.AppVersion));
        Assert.DoesNotContain("+", DesktopDeviceInfo.VersionOf(typeof(DesktopDeviceTests).Assembly));
    }

    [Fact]
    public void The_clipboard_keeps_text_in_memory_when_the_system_one_is_missing_or_fails()
    {
        // With no delegates given, the text is held by the object itself.
        var memoryOnly = new SystemClipboard { Text = "copied" };
        Assert.Equal("copied", memoryOnly.Text);

        string? system = null;
        var wired = new SystemClipboard(() => system, t => system = t) { Text = "card" };
        Assert.Equal("card", system);
        // Changes the system text behind the clipboard's back: the getter has to return this newer
        // value, not the "card" it was last given.
        system = "from elsewhere";
        Assert.Equal("from elsewhere", wired.Text);

        // Both delegates throw, so the setter must swallow the failure and the getter must fall
        // back to the text kept in memory.
        var broken = new SystemClipboard(() => throw new InvalidOperationException("no display"), _ => throw new InvalidOperationException("no display"));
        broken.Text = "kept";
        Assert.Equal("kept", broken.Text);
    }

    [Fact]
    public void The_headless_host_starts_with_the_scripted_device_and_desktop_services_replace_it()
    {
        var host = new HeadlessHost();
        Assert.True(Engine.Device.OpenUrl("https://example.com/store"));
        Assert.False(Engine.Device.OpenUrl("file:///etc/passwd"));
        Engine.Device.Vibrate(30);
        // The file URL was refused above, so the scripted device lists just the https one.
        Assert.Equal(["https://example.com/store"], host.Device.OpenedUrls);
        Assert.Equal([30L], host.Device.Vibrations);

        host.Runtime.Device.UseDesktop("Android");
        Assert.IsType<DesktopUrlOpener>(host.Runtime.Device.UrlOpener);
        Assert.Equal("Android", Engine.Device.Info.Platform);
        // The scripted device can no longer be reached after UseDesktop, so its recordings have to
        // be read before the swap.
        Assert.Throws<InvalidOperationException>(() => host.Device);
    }
}
