using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// A bare Raylib window the size of the game's (540 x 960, or --width W --height H): it clears and shows frames,
// nothing else. It reports how long the first frame took since the process started, and with --frames N, after
// N frames, the CPU time of the main thread and of the process over frames 2 to N and the peak memory, in the
// game's own words.
//   --msaa --resizable   the window flags the game can ask for (without them: a plain window)
//   --hold               keep drawing until closed
var msaa = args.Contains("--msaa");
var resizable = args.Contains("--resizable");
var hold = args.Contains("--hold");
int? Number(string name) => Array.IndexOf(args, name) is var at and >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : null;
var frames = Number("--frames");
var width = Number("--width") ?? 540;
var height = Number("--height") ?? 960;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var flags = (msaa ? ConfigFlags.Msaa4xHint : 0) | (resizable ? ConfigFlags.ResizableWindow : 0);
if (flags != 0) Raylib.SetConfigFlags(flags);
Raylib.InitWindow(width, height, "Bare window");
Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
Console.WriteLine($"First frame drawn after {sinceStart.TotalMilliseconds:F0} ms");
var first = (Thread: ThreadTime(), Process: Process.GetCurrentProcess().TotalProcessorTime);
for (var n = 1; (hold || n < frames) && !Raylib.WindowShouldClose(); n++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
}
if (frames is int total && total > 1)
{
    var thread = (ThreadTime() - first.Thread).TotalMilliseconds;
    var process = (Process.GetCurrentProcess().TotalProcessorTime - first.Process).TotalMilliseconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"Frames 2-{total}: main thread {thread:F0} ms, process {process:F0} ms of CPU; peak memory {PeakKilobytes()} kB"));
}
Raylib.CloseWindow();

// utime + stime of this thread from /proc/thread-self/stat, in clock ticks of 10 ms.
static TimeSpan ThreadTime()
{
    var stat = File.ReadAllText("/proc/thread-self/stat");
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return TimeSpan.FromSeconds((long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0);
}

static string PeakKilobytes() =>
    File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal))[6..].Trim().Split(' ')[0];
