/*
 * Plays a second X client that asks a window to close, or destroys it outright. Both methods open
 * a connection of their own to the test's display, act on the given window id, flush, and close
 * the connection in a finally block, so a failure in between leaves no connection open. Nothing
 * here waits for the game to react; the caller has to watch for that.
 */
using System.Runtime.InteropServices;

namespace EndToEnd.Tests.Window;

/// <summary>
/// What a window manager's close button does, without a window manager: the X server carries a WM_DELETE_WINDOW
/// message to the window, which the window library reads as a close request.
/// </summary>
public static class X11Client
{
    const int ClientMessage = 33;

    /// <summary>
    /// Mirrors Xlib's client message event where C longs and pointers take 8 bytes. The size is
    /// that of the whole XEvent union, 24 longs of 8 bytes = 192. Offset 8, the serial number, has
    /// no field and stays zero.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public long Data0;
        [FieldOffset(64)] public long Data1;
    }

    public static void Close(VirtualDisplay display, ulong window)
    {
        var dpy = XOpenDisplay(display.Name);
        if (dpy == IntPtr.Zero) throw new InvalidOperationException($"The display {display.Name} cannot be opened.");
        try
        {
            var e = new ClientMessageEvent
            {
                Type = ClientMessage,
                SendEvent = 1,
                Display = dpy,
                Window = window,
                MessageType = XInternAtom(dpy, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = (long)XInternAtom(dpy, "WM_DELETE_WINDOW", false),
            };
            // With mask 0 and no propagation the server hands the event to the client that created
            // the window. Zero means Xlib could not convert the event for sending; any other value
            // does not say that the window acted on it.
            if (XSendEvent(dpy, window, false, 0, ref e) == 0) throw new InvalidOperationException("The close message was not sent.");
            XFlush(dpy);
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }

    /// <summary>Destroys the window from another client, as a tool or a crashed session manager can.</summary>
    public static void Destroy(VirtualDisplay display, ulong window)
    {
        var dpy = XOpenDisplay(display.Name);
        if (dpy == IntPtr.Zero) throw new InvalidOperationException($"The display {display.Name} cannot be opened.");
        try
        {
            XDestroyWindow(dpy, window);
            XFlush(dpy);
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }

    [DllImport("libX11.so.6")] static extern int XDestroyWindow(IntPtr display, ulong window);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)] static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)] static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref ClientMessageEvent e);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
}
