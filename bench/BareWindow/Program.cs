using System.Diagnostics;
using Raylib_cs;

// Opens a 540 x 960 window, draws one cleared frame and reports how long that took since the process
// started. With --hold it then keeps drawing cleared frames until closed, so its memory can be read.
var hold = args.Contains("--hold");
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "Bare window");
Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
Console.WriteLine($"First frame drawn after {sinceStart.TotalMilliseconds:F0} ms");
while (hold && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
