using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// What the command line asks of the window, read in one place at start-up.
/// <c>--width W --height H</c> size the window, <c>--level N</c> is handed to the game, <c>--scene N</c> opens
/// another scene than the first,
/// <c>--screenshot PATH --frames N</c> saves the game view as a PNG after N frames and quits,
/// and <c>--frames N</c> alone quits after N frames. Both <c>--name value</c> and <c>--name=value</c> work.
/// A bad option never stops the game: it is listed in <see cref="Problems"/> and the default is kept.
/// </summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultScreenshotFrames = 30;
    const int MinSide = 90, MaxSide = 8192;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames to run before quitting (and taking the screenshot, if one is asked for); null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>The level to open with, when given.</summary>
    public int? Level { get; init; }
    /// <summary>The build index of the scene to open with.</summary>
    public int Scene { get; init; }
    /// <summary>One clear line per option that was not understood; the host logs them as warnings.</summary>
    public IReadOnlyList<string> Problems { get; init; } = [];

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        var problems = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var name = arg;
            string? value = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--") && eq > 0) (name, value) = (arg[..eq], arg[(eq + 1)..]);

            string? TakeValue()
            {
                if (value != null) return value;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--")) return args[++i];
                problems.Add($"Option '{name}' needs a value; ignored.");
                return null;
            }

            int? TakeInt(int min, int max)
            {
                var text = TakeValue();
                if (text == null) return null;
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
                problems.Add($"Option '{name}' needs a whole number from {min} to {max}, not '{text}'; ignored.");
                return null;
            }

            switch (name)
            {
                case "--width": o = o with { Width = TakeInt(MinSide, MaxSide) ?? o.Width }; break;
                case "--height": o = o with { Height = TakeInt(MinSide, MaxSide) ?? o.Height }; break;
                case "--frames": o = o with { Frames = TakeInt(1, int.MaxValue) ?? o.Frames }; break;
                case "--level": o = o with { Level = TakeInt(1, int.MaxValue) ?? o.Level }; break;
                case "--scene": o = o with { Scene = TakeInt(0, int.MaxValue) ?? o.Scene }; break;
                case "--screenshot":
                    var path = TakeValue();
                    if (path != null && path.Trim().Length == 0) problems.Add("Option '--screenshot' needs a file path; ignored.");
                    else if (path != null) o = o with { ScreenshotPath = path };
                    break;
                default:
                    problems.Add($"Unknown option '{arg}'; ignored.");
                    break;
            }
        }
        if (o.ScreenshotPath != null && o.Frames == null) o = o with { Frames = DefaultScreenshotFrames };
        return o with { Problems = problems };
    }
}
