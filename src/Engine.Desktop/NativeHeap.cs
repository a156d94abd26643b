using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// How the C library's allocator keeps memory for the window library and the GL driver. A software renderer runs
/// a thread per core, and by default each thread that allocates gets a heap of its own that keeps what was freed
/// in it: two heaps keep about 6 MB less resident, at no measurable cost per frame. (Giving freed memory back to
/// the system early saved 8 MB more, but cost the main thread 0.7 ms a frame on a board drawn every frame.)
/// Call it first thing, before other threads start. Only glibc on Linux is tuned; elsewhere this does nothing.
/// </summary>
public static partial class NativeHeap
{
    const int ArenaMax = -8;

    public static void Tune()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // A refused setting (another C library) leaves the allocator as it was, which is fine.
            _ = mallopt(ArenaMax, 2);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);
}
