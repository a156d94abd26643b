using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// What the command line asks of the game, read in one place at start-up.
/// <c>--width W --height H</c> size the window, <c>--level N</c> is handed to the game, <c>--scene N</c> opens
/// another scene than the first, <c>--settings PATH</c> names the money side's settings file,
/// <c>--screenshot PATH --frames N</c> saves the game view as a PNG after N frames and quits,
/// and <c>--frames N</c> alone quits after N frames; <c>--msaa</c> smooths edges with 4x multisampling.
/// Both <c>--name value</c> and <c>--name=value</c> work.
/// Whatever is not understood (an unknown option, a missing or bad value) is listed in <see cref="Problems"/>;
/// the app then stops with <see cref="Usage"/> instead of guessing.
/// </summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultScreenshotFrames = 30;
    const int MinSide = 90, MaxSide = 8192;

    /// <summary>The one-line summary of the options, printed with a problem or for --help.</summary>
    public const string Usage =
        "usage: [--width W --height H] [--level N] [--scene N] [--settings PATH] [--screenshot PATH] [--frames N] [--msaa] [--help]";

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames to run before quitting (and taking the screenshot, if one is asked for); null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>The level to open with, when given.</summary>
    public int? Level { get; init; }
    /// <summary>The build index of the scene to open with.</summary>
    public int Scene { get; init; }
    /// <summary>The settings file the command line names, when it names one.</summary>
    public string? SettingsPath { get; init; }
    /// <summary>
    /// --msaa: ask for a 4x multisampled window. Off by default: on a software renderer (Xvfb, a machine without
    /// a GPU) multisampling multiplies the cost of every pixel, and the game's sprites gain little from it.
    /// </summary>
    public bool Msaa { get; init; }
    /// <summary>--help (or -h) was given: print <see cref="Usage"/> and stop.</summary>
    public bool Help { get; init; }
    /// <summary>One clear line per option that was not understood.</summary>
    public IReadOnlyList<string> Problems { get; init; } = [];

    /// <summary>Reads <paramref name="args"/>; <c>--level</c> takes 1 to <paramref name="lastLevel"/>.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, int lastLevel = int.MaxValue)
    {
        var o = new DesktopOptions();
        var problems = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var name = arg;
            string? value = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0) (name, value) = (arg[..eq], arg[(eq + 1)..]);

            string? TakeValue()
            {
                if (value != null) return value;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                problems.Add($"Option '{name}' needs a value.");
                return null;
            }

            int? TakeInt(int min, int max)
            {
                var text = TakeValue();
                if (text == null) return null;
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
                problems.Add($"Option '{name}' needs a whole number from {min} to {max}, not '{text}'.");
                return null;
            }

            string? TakePath()
            {
                var path = TakeValue();
                if (path != null && path.Trim().Length == 0)
                {
                    problems.Add($"Option '{name}' needs a file path.");
                    return null;
                }
                return path;
            }

            switch (name)
            {
                case "--width": o = o with { Width = TakeInt(MinSide, MaxSide) ?? o.Width }; break;
                case "--height": o = o with { Height = TakeInt(MinSide, MaxSide) ?? o.Height }; break;
                case "--frames": o = o with { Frames = TakeInt(1, int.MaxValue) ?? o.Frames }; break;
                case "--level": o = o with { Level = TakeInt(1, lastLevel) ?? o.Level }; break;
                case "--scene": o = o with { Scene = TakeInt(0, int.MaxValue) ?? o.Scene }; break;
                case "--screenshot":
                    if (TakePath() is { } shot) o = o with { ScreenshotPath = shot };
                    break;
                case "--settings":
                    if (TakePath() is { } settings) o = o with { SettingsPath = settings };
                    break;
                case "--msaa":
                    o = o with { Msaa = true };
                    break;
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                default:
                    problems.Add($"Unknown option '{arg}'.");
                    break;
            }
        }
        if (o.ScreenshotPath != null && o.Frames == null) o = o with { Frames = DefaultScreenshotFrames };
        return o with { Problems = problems };
    }
}
