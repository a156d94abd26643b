using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Keeps the X display from ending the process on the spot when the window goes from outside: a lost connection
/// (the window's client killed, the X server gone) and a protocol error (the window destroyed by another client,
/// so drawing into it fails) both make Xlib call exit(1), which skips the game's quit and what it pays and writes.
/// Here they are reported, and the game quits the usual way.
/// Needs libX11 1.7 or later; elsewhere (other systems, older libraries, no GLX context) it does nothing.
/// </summary>
sealed class X11Lifeline
{
    delegate void ExitHandler(IntPtr display, IntPtr data);
    delegate int IOErrorHandler(IntPtr display);
    delegate int ErrorHandler(IntPtr display, IntPtr error);

    // Held here so the collector keeps them while Xlib can call them.
    readonly ExitHandler onLost;
    readonly IOErrorHandler onIOError;
    readonly ErrorHandler onError;
    readonly Action quit;
    volatile bool isLost;
    bool errorReported;

    X11Lifeline(Action quit)
    {
        this.quit = quit;
        onLost = OnLost;
        onIOError = OnIOError;
        onError = OnError;
    }

    /// <summary>Whether the connection to the display has gone.</summary>
    public bool Lost => isLost;

    /// <summary>Hooks the current GL context's display; null when there is nothing to hook.</summary>
    public static X11Lifeline? Watch(Action quit)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero) return null;
            var lifeline = new X11Lifeline(quit);
            XSetIOErrorExitHandler(display, lifeline.onLost, IntPtr.Zero);
            // Xlib's own report of the loss exits too; this one says it and returns, so the exit handler above runs.
            XSetIOErrorHandler(lifeline.onIOError);
            // The window library sets its own handler around the calls whose errors it expects, and puts this one back.
            XSetErrorHandler(lifeline.onError);
            return lifeline;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"A lost display connection will end the game without its quit steps ({ex.GetType().Name}: {ex.Message}).");
            return null;
        }
    }

    int OnIOError(IntPtr display)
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
        Quit();
    }

    // An XErrorEvent: error_code, request_code and minor_code are bytes 32 to 34 on 64-bit systems.
    int OnError(IntPtr display, IntPtr error)
    {
        if (errorReported) return 0;
        errorReported = true;
        var code = IntPtr.Size == 8 ? Marshal.ReadByte(error, 32) : Marshal.ReadByte(error, 16);
        var request = IntPtr.Size == 8 ? Marshal.ReadByte(error, 33) : Marshal.ReadByte(error, 17);
        Log.Warning($"The X display refused a request (error {code}, request {request}): the window is gone or unusable.");
        Quit();
        return 0;
    }

    void Quit()
    {
        try { quit(); }
        catch (Exception ex) { Log.Exception(ex, "Display connection lost"); }
    }

    [DllImport("libGL.so.1")]
    static extern IntPtr glXGetCurrentDisplay();

    [DllImport("libX11.so.6")]
    static extern IntPtr XSetIOErrorHandler(IOErrorHandler handler);

    [DllImport("libX11.so.6")]
    static extern IntPtr XSetErrorHandler(ErrorHandler handler);

    [DllImport("libX11.so.6")]
    static extern void XSetIOErrorExitHandler(IntPtr display, ExitHandler handler, IntPtr data);
}
