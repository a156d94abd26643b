using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EndToEnd.Tests.Window;

/// <summary>
/// A screen on which nothing changes is drawn once and then kept by the window: it must still come back when the
/// display loses it (another window is put over it and taken away, which leaves the other's pixels until the game
/// draws its own again).
/// </summary>
public sealed class StillScreenTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [StillScreenTheory]
    [InlineData(0)] // the level's start card
    [InlineData(1)] // the skin shop
    public void A_still_screen_shows_its_picture_again_after_another_window_covered_it(int scene)
    {
        var game = GameProcess.Start(display, ["--scene", $"{scene}"]);
        try
        {
            game.WaitForOutput("First frame drawn", TimeSpan.FromSeconds(60));
            var window = Xdotool.Run(display, "search", "--sync", "--onlyvisible", "--name", "^Vorandelquiste$").Split('\n')[0];
            // The banner comes in a moment after the first frame: wait for the picture to stand still for a second.
            var still = Capture(window);
            var steady = Stopwatch.StartNew();
            WaitFor(TimeSpan.FromSeconds(30), "the picture to stand still", () =>
            {
                var now = Capture(window);
                if (!now.AsSpan().SequenceEqual(still)) (still, steady) = (now, Stopwatch.StartNew());
                return steady.Elapsed > TimeSpan.FromSeconds(1);
            });

            using (new CoveringWindow(display.Name))
                WaitFor(TimeSpan.FromSeconds(10), "the other window to cover the game's", () => !Capture(window).AsSpan().SequenceEqual(still));

            WaitFor(TimeSpan.FromSeconds(10), "the picture to come back", () => Capture(window).AsSpan().SequenceEqual(still));
        }
        finally
        {
            game.Kill();
        }
    }

    static void WaitFor(TimeSpan limit, string what, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > limit) throw new TimeoutException($"Waited {limit.TotalSeconds:F0} s for {what}.");
            Thread.Sleep(100); // a few frames between two looks
        }
    }

    /// <summary>The window's pixels as the display holds them, 8-bit RGB.</summary>
    byte[] Capture(string window)
    {
        var start = new ProcessStartInfo(Machine.FindProgram("import")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-window", window, "-depth", "8", "rgb:-" }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(start)!;
        using var bytes = new MemoryStream();
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        if (!p.WaitForExit(TimeSpan.FromSeconds(20))) p.Kill();
        if (p.ExitCode != 0) throw new InvalidOperationException($"import failed: {errors.Result}");
        return bytes.ToArray();
    }
}

/// <summary>A plain white window over the whole screen, on a display connection of its own, for as long as it lives.</summary>
sealed partial class CoveringWindow : IDisposable
{
    const string X11 = "libX11.so.6";
    readonly nint display;
    readonly nuint window;

    public CoveringWindow(string displayName)
    {
        display = XOpenDisplay(displayName);
        if (display == 0) throw new InvalidOperationException($"Cannot open the display {displayName}.");
        var screen = XDefaultScreen(display);
        window = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, (uint)XDisplayWidth(display, screen), (uint)XDisplayHeight(display, screen),
            0, XBlackPixel(display, screen), XWhitePixel(display, screen));
        XMapRaised(display, window);
        XSync(display, 0);
    }

    public void Dispose()
    {
        XDestroyWindow(display, window);
        XSync(display, 0);
        XCloseDisplay(display);
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string name);
    [LibraryImport(X11)] private static partial int XDefaultScreen(nint display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XDisplayWidth(nint display, int screen);
    [LibraryImport(X11)] private static partial int XDisplayHeight(nint display, int screen);
    [LibraryImport(X11)] private static partial nuint XBlackPixel(nint display, int screen);
    [LibraryImport(X11)] private static partial nuint XWhitePixel(nint display, int screen);
    [LibraryImport(X11)]
    private static partial nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);
    [LibraryImport(X11)] private static partial void XMapRaised(nint display, nuint window);
    [LibraryImport(X11)] private static partial void XDestroyWindow(nint display, nuint window);
    [LibraryImport(X11)] private static partial void XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial void XCloseDisplay(nint display);
}

/// <summary>A window theory that also looks at the window's pixels on the display with ImageMagick's import.</summary>
public sealed class StillScreenTheoryAttribute : TheoryAttribute
{
    public StillScreenTheoryAttribute() => Skip = VirtualDisplay.SkipReason ?? Xdotool.SkipReason ??
        (Machine.FindProgram("import") != null || Machine.IsCi ? null : "ImageMagick's import is not installed (apt-get install imagemagick); the still screen tests are skipped.");
}
