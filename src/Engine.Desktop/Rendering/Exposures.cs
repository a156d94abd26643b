using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Tells when the window must be drawn again although its frame did not change: part of it was uncovered or
/// it was mapped again, and the display lost what was shown there. The host keeps an unchanged picture on
/// screen instead of drawing it every frame, so it needs to know.
///
/// The window library keeps such events to itself, so on X11 they are watched on a connection of this class's
/// own, which asks the display for the window's exposures too (several clients may); the window library's
/// connection and its events stay untouched. Where that cannot be had (no X11, the window not found), every
/// second counts as an exposure, so a kept picture is never stale for longer than that.
/// </summary>
sealed unsafe partial class Exposures : IDisposable
{
    const string X11 = "libX11.so.6";
    const int Expose = 12, GraphicsExpose = 13;
    const long ExposureMask = 1L << 15;
    static readonly TimeSpan Fallback = TimeSpan.FromSeconds(1);

    nint display;
    readonly Stopwatch sinceFallback = Stopwatch.StartNew();

    Exposures(nint display) => this.display = display;

    /// <summary>True when the watch sees the window's own exposures; false when it falls back to once a second.</summary>
    public bool Watching => display != 0;

    /// <summary>Starts watching the window this process opened (call it once the window is open).</summary>
    public static Exposures ForThisProcess()
    {
        if (!OperatingSystem.IsLinux()) return new Exposures(0);
        try
        {
            var d = XOpenDisplay(null);
            if (d == 0) return new Exposures(0);
            // A display that goes away must not end the process from this connection (Xlib's default is exit):
            // the watch stops, and the window library's connection reports the loss.
            try { XSetIOErrorExitHandler(d, &OnConnectionLost, 0); }
            catch (EntryPointNotFoundException)
            {
                XCloseDisplay(d);
                return new Exposures(0);
            }
            var window = FindWindowOf(d, (nuint)Environment.ProcessId);
            if (window == 0)
            {
                XCloseDisplay(d);
                Log.Info("The game window was not found on the display; it is drawn again every second to stay fresh.");
                return new Exposures(0);
            }
            XSelectInput(d, window, (nint)ExposureMask);
            XFlush(d);
            return new Exposures(d);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Exposures(0);
        }
    }

    /// <summary>Whether the window was exposed since the last call; never waits.</summary>
    public bool Take()
    {
        if (connectionLost && display != 0)
        {
            // A dead connection is left alone: every call on it would fail.
            display = 0;
            return true;
        }
        if (display == 0)
        {
            if (sinceFallback.Elapsed < Fallback) return false;
            sinceFallback.Restart();
            return true;
        }
        var exposed = false;
        var ev = stackalloc nint[24]; // an XEvent is 24 longs
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var type = (int)ev[0];
            if (type is Expose or GraphicsExpose) exposed = true;
        }
        return exposed;
    }

    /// <summary>
    /// The top-level window that names <paramref name="pid"/> as its process (the window library sets
    /// _NET_WM_PID), searched a few levels down so a window manager's frames are looked through.
    /// Errors (a window closing while it is looked at) are caught for the search and the previous handler put back.
    /// </summary>
    static nuint FindWindowOf(nint d, nuint pid)
    {
        var atom = XInternAtom(d, "_NET_WM_PID", 1);
        if (atom == 0) return 0;
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            return Search(d, XDefaultRootWindow(d), atom, pid, depth: 3);
        }
        finally
        {
            XSync(d, 0);
            XSetErrorHandler(previous);
        }
    }

    static nuint Search(nint d, nuint window, nuint atom, nuint pid, int depth)
    {
        if (XQueryTree(d, window, out _, out _, out var children, out var count) == 0 || children == 0) return 0;
        try
        {
            var list = new ReadOnlySpan<nuint>((void*)children, (int)count);
            // Newest windows are last: ours is most likely among them.
            for (var i = list.Length - 1; i >= 0; i--)
                if (PidOf(d, list[i], atom) == pid) return list[i];
            if (depth > 1)
                for (var i = list.Length - 1; i >= 0; i--)
                    if (Search(d, list[i], atom, pid, depth - 1) is var found and not 0) return found;
            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    static nuint PidOf(nint d, nuint window, nuint atom)
    {
        const nuint Cardinal = 6;
        if (XGetWindowProperty(d, window, atom, 0, 1, 0, Cardinal, out _, out var format, out var items, out _, out var data) != 0) return 0;
        try
        {
            // Format 32 comes back as C longs.
            return format == 32 && items == 1 && data != 0 ? *(nuint*)data : 0;
        }
        finally
        {
            if (data != 0) XFree(data);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int IgnoreError(nint display, nint error) => 0;

    static volatile bool connectionLost;

    // Called by Xlib when this connection breaks; returning leaves it dead instead of exiting.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnConnectionLost(nint display, nint data) => connectionLost = true;

    public void Dispose()
    {
        if (display == 0 || connectionLost) return;
        XCloseDisplay(display);
        display = 0;
    }

    // The calls whose status means nothing here (they always succeed, or fail only by the error handler) return nothing.
    [LibraryImport(X11)] private static partial nint XOpenDisplay(byte* name);
    [LibraryImport(X11)] private static partial void XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11)] private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [LibraryImport(X11)] private static partial void XFree(nint data);
    [LibraryImport(X11)] private static partial void XSelectInput(nint display, nuint window, nint mask);
    [LibraryImport(X11)] private static partial void XFlush(nint display);
    [LibraryImport(X11)] private static partial void XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial void XNextEvent(nint display, nint* ev);
    [LibraryImport(X11)] private static partial void XSetIOErrorExitHandler(nint display, delegate* unmanaged[Cdecl]<nint, nint, void> handler, nint data);
    [LibraryImport(X11)] private static partial delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);
}
