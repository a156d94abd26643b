using System.Runtime.InteropServices;

namespace Engine.Desktop.Web;

/// <summary>How the real web view starts its browser.</summary>
public sealed class ChromiumWebViewOptions
{
    /// <summary>The browser program; null looks for Debian's Chromium (see <see cref="FindBrowser"/>).</summary>
    public string? ExecutablePath { get; set; }

    /// <summary>The program search path (a PATH value) to look for the browser in when none is configured.</summary>
    public string? SearchPath { get; set; }

    /// <summary>What the log tells the player to do when no browser is found (how to name or install one).</summary>
    public string? MissingBrowserHint { get; set; }

    /// <summary>How long the browser may take to start.</summary>
    public TimeSpan LaunchTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long one protocol command (a script included) may take before it counts as failed.</summary>
    public TimeSpan CommandTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Where the views' profile folders are made; null is the system's temporary folder.</summary>
    public string? ProfileRoot { get; set; }

    /// <summary>How the profile folders' names start; folders so named whose game has ended are removed.</summary>
    public string ProfilePrefix { get; set; } = "web-view-";

    /// <summary>Page size used until the view is told the size of its rectangle.</summary>
    public int InitialWidth { get; set; } = 800;
    public int InitialHeight { get; set; } = 600;

    static readonly string[] ProgramNames = ["chromium", "chromium-browser", "google-chrome", "google-chrome-stable"];

    /// <summary>
    /// The browser program to run: <paramref name="configured"/> when given (null when it does not exist), else
    /// /usr/bin/chromium, else the first of the usual names in the folders of <paramref name="searchPath"/>; null when none exists.
    /// </summary>
    public static string? FindBrowser(string? configured = null, string? searchPath = null)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return File.Exists(configured) ? Path.GetFullPath(configured) : null;
        if (File.Exists("/usr/bin/chromium")) return "/usr/bin/chromium";
        foreach (var dir in (searchPath ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in ProgramNames)
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>The browser's own sandbox refuses to start for the root user; only then is it switched off.</summary>
    internal static bool RunningAsRoot()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        try { return geteuid() == 0; }
        catch (Exception) { return Environment.UserName == "root"; }
    }

    [DllImport("libc", EntryPoint = "geteuid")]
    static extern uint geteuid();

    /// <summary>
    /// Switches the browser driver adds by default that this view leaves out: the automation banner (checkout
    /// pages may turn away a browser that says it is automated; this one is the player's), the pop-up blocker
    /// switched off, and passwords kept in a plain file.
    /// </summary>
    internal static readonly string[] DroppedDriverArguments = ["--enable-automation", "--disable-popup-blocking", "--password-store=basic"];

    /// <summary>The command-line switches the browser gets besides its profile folder.</summary>
    internal static List<string> BrowserArguments(bool asRoot)
    {
        var args = new List<string>
        {
            "--headless",
            "--disable-gpu",
            "--disable-quic",
            "--no-first-run",
            "--disable-background-networking",
            "--disable-component-update",
            "--disable-sync",
            "--mute-audio",
            // A page brought back from the back-forward cache would arrive without a load, so without its events.
            "--disable-features=BackForwardCache",
            // A person works this browser; pages must not take it for a robot (navigator.webdriver).
            "--disable-blink-features=AutomationControlled",
        };
        if (asRoot) args.Add("--no-sandbox");
        return args;
    }
}
