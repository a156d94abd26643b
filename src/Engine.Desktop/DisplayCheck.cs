using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Whether the window library will find a display. On Linux it draws through X11, and without a display it
/// crashes outright instead of failing, so the app asks first by opening and closing a connection itself.
/// </summary>
public static class DisplayCheck
{
    /// <summary>True when a window can be opened here (or when this cannot be told, so opening it is tried).</summary>
    public static bool CanOpenDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            _ = XCloseDisplay(display); // the probe is over whatever closing answers
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
