using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Keeps a lost X connection (the window killed from outside, the X server gone) from ending the process on the
/// spot: Xlib's default answer to it is exit(1), which skips the game's quit and what it pays and writes. Instead
/// the window library's connection reports the loss here, and the game quits the usual way.
/// Needs libX11 1.7 or later; elsewhere (other systems, older libraries, no GLX context) it does nothing.
/// </summary>
sealed class X11Lifeline
{
    delegate void ExitHandler(IntPtr display, IntPtr data);
    delegate int ErrorHandler(IntPtr display);

    // Held here so the collector keeps them while Xlib can call them.
    readonly ExitHandler handler;
    readonly ErrorHandler report;
    readonly Action lost;
    volatile bool isLost;

    X11Lifeline(Action lost)
    {
        this.lost = lost;
        handler = OnLost;
        report = Report;
    }

    /// <summary>Whether the connection to the display has gone.</summary>
    public bool Lost => isLost;

    /// <summary>Hooks the current GL context's display; null when there is nothing to hook.</summary>
    public static X11Lifeline? Watch(Action lost)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero) return null;
            var lifeline = new X11Lifeline(lost);
            XSetIOErrorExitHandler(display, lifeline.handler, IntPtr.Zero);
            // Xlib's own report of the loss exits too; this one says it and returns, so the exit handler above runs.
            XSetIOErrorHandler(lifeline.report);
            return lifeline;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"A lost display connection will end the game without its quit steps ({ex.GetType().Name}: {ex.Message}).");
            return null;
        }
    }

    int Report(IntPtr display)
    {
        if (!isLost) Log.Warning("The connection to the X display broke (the window was killed or the X server stopped).");
        return 0;
    }

    // Called by Xlib, on the thread whose call found the connection broken. Returning leaves the connection dead
    // (every later call on it fails quietly) instead of exiting.
    void OnLost(IntPtr display, IntPtr data)
    {
        if (isLost) return;
        isLost = true;
        try { lost(); }
        catch (Exception ex) { Log.Exception(ex, "Display connection lost"); }
    }

    [DllImport("libGL.so.1")]
    static extern IntPtr glXGetCurrentDisplay();

    [DllImport("libX11.so.6")]
    static extern IntPtr XSetIOErrorHandler(ErrorHandler handler);

    [DllImport("libX11.so.6")]
    static extern void XSetIOErrorExitHandler(IntPtr display, ExitHandler handler, IntPtr data);
}
