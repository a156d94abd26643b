/*
 * Runs one xdotool command against the test's display and returns its trimmed output, turning a
 * timeout or a non-zero exit into an exception.
 */
using System.Diagnostics;

namespace EndToEnd.Tests.Window;

/// <summary>Real mouse and keyboard events for a window, sent through the X server the way a user's would arrive.</summary>
public static class Xdotool
{
    /// <summary>
    /// Null on CI even without the tool: the test then runs, and Run throws instead of the test
    /// being skipped.
    /// </summary>
    public static string? SkipReason =>
        Machine.FindProgram("xdotool") != null || Machine.IsCi ? null : "xdotool is not installed (apt-get install xdotool); the input tests are skipped.";

    public static string Run(VirtualDisplay display, params string[] args)
    {
        var start = new ProcessStartInfo(Machine.FindProgram("xdotool") ?? throw new InvalidOperationException("xdotool is not installed (apt-get install xdotool)."))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(start)!;
        // Both pipes are read while the process runs; a full pipe nobody reads would block it
        // until the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result.Trim();
    }
}
