using System.Diagnostics;

namespace EndToEnd.Tests.Window;

/// <summary>
/// The X display the game's window opens on: a private Xvfb server for each test class that asks for one, which
/// picks a free display number itself (-displayfd), so classes run side by side without seeing each other's windows
/// or mouse. Only where Xvfb is missing does it take the session's own display (DISPLAY), and then the classes take
/// turns on it: each holds it from its first test to its last.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    static readonly SemaphoreSlim SharedDisplay = new(1, 1);

    readonly Process? server;
    readonly bool sharing;

    public string Name { get; }

    /// <summary>Why the window tests cannot run here, or null when they can. On CI a missing Xvfb is a failure, not a skip.</summary>
    public static string? SkipReason =>
        Machine.FindProgram("Xvfb") != null || HasDisplay || Machine.IsCi
            ? null
            : "No display and no Xvfb (apt-get install xvfb); the window tests are skipped.";

    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public VirtualDisplay()
    {
        var xvfb = Machine.FindProgram("Xvfb");
        if (xvfb == null && HasDisplay)
        {
            SharedDisplay.Wait();
            sharing = true;
            Name = Environment.GetEnvironmentVariable("DISPLAY")!;
            return;
        }
        if (xvfb == null) throw new InvalidOperationException("Xvfb is not installed (apt-get install xvfb), and the window tests need a display.");
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "1280x1024x24" }) start.ArgumentList.Add(a);
        server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report a display number within 20 s.");
        }
        Name = ":" + number;
    }

    public void Dispose()
    {
        if (sharing) SharedDisplay.Release();
        if (server == null) return;
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}

/// <summary>A theory that needs a window: skipped, with the reason, only where no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = VirtualDisplay.SkipReason;
}

/// <summary>A window theory that also drives the mouse and keyboard with xdotool.</summary>
public sealed class InputTheoryAttribute : TheoryAttribute
{
    public InputTheoryAttribute() => Skip = VirtualDisplay.SkipReason ?? Xdotool.SkipReason;
}

/// <summary>A fact that needs a window: skipped, with the reason, only where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = VirtualDisplay.SkipReason;
}
