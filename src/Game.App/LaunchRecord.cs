using Engine.Desktop;

namespace Game.App;

/// <summary>
/// Everything this run was started with: the command line and the environment, read once at start-up and
/// then only passed on. Nothing else in the game reads an option or an environment variable.
/// </summary>
public sealed record LaunchRecord
{
    public const string GameName = "Vorandelquiste";
    /// <summary>Names the content folder (levels, sprites, sounds, fonts) instead of the one next to the program.</summary>
    public const string ContentVariable = "VORANDELQUISTE_CONTENT";
    /// <summary>Names the settings file when --settings does not.</summary>
    public const string SettingsVariable = GameSettingsLoader.EnvironmentVariable;
    /// <summary>Names the browser program of the web checkout.</summary>
    public const string BrowserVariable = "VORANDELQUISTE_CHROMIUM";
    /// <summary>The Debian package that brings the browser.</summary>
    public const string BrowserPackage = "chromium";

    /// <summary>Window size, level, scene, screenshot, frames and the settings path of the command line.</summary>
    public required DesktopOptions Options { get; init; }
    /// <summary>Where the settings are looked for.</summary>
    public required SettingsLookup Settings { get; init; }
    /// <summary>The content folder, or null when none was found (see <see cref="ContentLookedAt"/>).</summary>
    public string? ContentRoot { get; init; }
    /// <summary>The folders looked at for the content, for the message when none is there.</summary>
    public IReadOnlyList<string> ContentLookedAt { get; init; } = [];
    /// <summary>The browser program the variable names; null lets the web view look for Debian's Chromium.</summary>
    public string? BrowserPath { get; init; }
    /// <summary>The program search path (PATH), where the browser is looked for.</summary>
    public string? SearchPath { get; init; }
    /// <summary>The folder that holds the player's progress.</summary>
    public required string DataFolder { get; init; }
    /// <summary>The desktop session's X display (the window library draws through X11), or null when there is none.</summary>
    public string? Display { get; init; }
    /// <summary>The sound server the session names (PulseAudio or PipeWire), as an address its clients read.</summary>
    public string? SoundServer { get; init; }

    /// <summary>
    /// Reads the launch. <paramref name="variable"/> gives an environment variable's value (null when unset),
    /// <paramref name="programFolder"/> is the folder of the running program, <paramref name="home"/> the user's
    /// home folder, <paramref name="exists"/> tells whether a file or folder is there.
    /// </summary>
    public static LaunchRecord Read(IReadOnlyList<string> args, Func<string, string?> variable, string programFolder, string home,
        Func<string, bool>? exists = null)
    {
        exists ??= p => File.Exists(p) || Directory.Exists(p);
        string? Var(string name) => variable(name) is { Length: > 0 } v ? v : null;
        // The XDG rules say a relative value is to be ignored.
        string? Rooted(string name) => Var(name) is { } v && Path.IsPathRooted(v) ? v : null;

        // Only the shipped levels can be asked for: a later number would open an empty board.
        var options = DesktopOptions.Parse(args, GameManager.LastLevel);
        var (content, lookedAt) = FindContent(Var(ContentVariable), programFolder, exists);
        var runtimeDir = Rooted("XDG_RUNTIME_DIR");
        return new LaunchRecord
        {
            Options = options,
            Settings = new SettingsLookup(
                options.SettingsPath,
                Var(SettingsVariable),
                Rooted("XDG_CONFIG_HOME") ?? Path.Combine(home, ".config"),
                programFolder),
            ContentRoot = content,
            ContentLookedAt = lookedAt,
            BrowserPath = Var(BrowserVariable),
            SearchPath = Var("PATH"),
            DataFolder = Path.Combine(Rooted("XDG_DATA_HOME") ?? Path.Combine(home, ".local", "share"), GameName),
            Display = Var("DISPLAY"),
            SoundServer = Var("PULSE_SERVER") ?? SessionSoundServer(runtimeDir, exists),
        };
    }

    /// <summary>The sound server's socket in the session's runtime folder, where one is there.</summary>
    static string? SessionSoundServer(string? runtimeDir, Func<string, bool> exists)
    {
        if (runtimeDir == null) return null;
        foreach (var socket in new[] { Path.Combine(runtimeDir, "pulse", "native"), Path.Combine(runtimeDir, "pipewire-0") })
            if (exists(socket)) return "unix:" + socket;
        return null;
    }

    /// <summary>
    /// The content folder: the one the variable names, else "content" next to the program (a build or a published
    /// copy), else the first "content" in a folder above it (running from the source tree).
    /// </summary>
    static (string? Root, IReadOnlyList<string> LookedAt) FindContent(string? named, string programFolder, Func<string, bool> exists)
    {
        if (named != null)
        {
            var full = Path.GetFullPath(named);
            return (HoldsContent(full, exists) ? full : null, [$"{full} (from {ContentVariable})"]);
        }
        var looked = new List<string>();
        for (var dir = new DirectoryInfo(Path.GetFullPath(programFolder)); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (HoldsContent(candidate, exists)) return (candidate, looked);
            looked.Add(candidate);
        }
        // Only the first place matters to a player: that is where a copy of the game keeps its content.
        return (null, looked.Take(1).ToList());
    }

    // A folder that is there but holds no first level is no content: the game would open on nothing.
    static bool HoldsContent(string folder, Func<string, bool> exists) =>
        exists(Path.Combine(folder, "leveljson", "Level1.json")) || exists(Path.Combine(folder, "leveljson", "Level1.txt"));

    /// <summary>What the log says when no browser can be found.</summary>
    public static string MissingBrowserHint =>
        $"Install it (apt-get install {BrowserPackage}) or name the browser program in ${BrowserVariable}.";
}
