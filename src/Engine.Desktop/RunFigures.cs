using System.Diagnostics;
using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// What a run with <c>--frames N</c> reports when it ends: CPU time of the main thread and of the whole process
/// over the frames after the first, and the peak resident memory. For <c>bench/window-startup.sh</c>; on a
/// system without /proc the thread's time and the peak read as unknown.
/// </summary>
static class RunFigures
{
    public readonly record struct Cpu(TimeSpan MainThread, TimeSpan Process);

    /// <summary>Read on the main thread.</summary>
    public static Cpu Now()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return new Cpu(ThreadTime(), self.TotalProcessorTime);
    }

    /// <summary>The report over frames 2 to <paramref name="frames"/>, of which <paramref name="drawn"/> drew a new picture.</summary>
    public static string Line(int frames, int drawn, Cpu first, Cpu last) => string.Create(CultureInfo.InvariantCulture,
        $"Frames 2-{frames}: main thread {(last.MainThread - first.MainThread).TotalMilliseconds:F0} ms, process {(last.Process - first.Process).TotalMilliseconds:F0} ms of CPU; peak memory {PeakKilobytes()} kB; {drawn} drawn");

    // utime and stime of this thread, in clock ticks (fields 14 and 15 of /proc/thread-self/stat).
    static TimeSpan ThreadTime()
    {
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return TimeSpan.Zero;
        }
    }

    static string PeakKilobytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) return line[6..].Trim().Split(' ')[0];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return "?";
    }
}
