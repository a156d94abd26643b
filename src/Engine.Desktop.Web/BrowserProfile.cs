using System.Diagnostics;
using System.Text.Json;

namespace Engine.Desktop.Web;

/// <summary>
/// The browser's profile folder of one view: made fresh in the temporary folder, with the settings that keep a
/// checkout off the disk and off the network beyond the page itself, and removed when the view closes. A folder
/// names the process that made it, so one left behind by a game that was killed is removed at the next start.
/// </summary>
static class BrowserProfile
{
    const string OwnerFile = "owner";

    /// <summary>
    /// The settings a profile starts with: no saving of passwords, addresses or cards, and no network prediction
    /// (the browser would otherwise open connections to an address before the request guard has seen a request).
    /// </summary>
    internal static readonly string Preferences = JsonSerializer.Serialize(new
    {
        credentials_enable_service = false,
        credentials_enable_autosignin = false,
        profile = new { password_manager_enabled = false },
        autofill = new { enabled = false, profile_enabled = false, credit_card_enabled = false },
        net = new { network_prediction_options = 2 },
        search = new { suggest_enabled = false },
    });

    public static string Create(ChromiumWebViewOptions options)
    {
        var root = options.ProfileRoot ?? Path.GetTempPath();
        RemoveLeftovers(root, options.ProfilePrefix);
        Directory.CreateDirectory(root);
        var dir = Path.Combine(root, options.ProfilePrefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using (var self = Process.GetCurrentProcess())
            File.WriteAllText(Path.Combine(dir, OwnerFile), $"{self.Id} {self.StartTime.ToUniversalTime().Ticks}");
        Directory.CreateDirectory(Path.Combine(dir, "Default"));
        File.WriteAllText(Path.Combine(dir, "Default", "Preferences"), Preferences);
        return dir;
    }

    /// <summary>Removes the profile folders under <paramref name="root"/> whose making process has ended.</summary>
    public static void RemoveLeftovers(string root, string prefix)
    {
        string[] dirs;
        try { dirs = Directory.Exists(root) ? Directory.GetDirectories(root, prefix + "*") : []; }
        catch (Exception ex)
        {
            Log.Warning($"Web view: old browser profiles could not be looked for ({ex.GetType().Name}).");
            return;
        }
        foreach (var dir in dirs)
        {
            if (IsLive(dir)) continue;
            Delete(dir);
        }
    }

    static bool IsLive(string dir)
    {
        var owner = Path.Combine(dir, OwnerFile);
        try
        {
            // Not one of ours (another program's folder of the same name), or one being made this very moment.
            if (!File.Exists(owner)) return true;
            var parts = File.ReadAllText(owner).Split(' ');
            // Half written by a game starting this very moment: leave it.
            if (parts.Length != 2 || !int.TryParse(parts[0], out var pid) || !long.TryParse(parts[1], out var started)) return true;
            using var p = Process.GetProcessById(pid);
            // A process id is used again once its process has ended: the start time tells the owner apart. Each
            // process works a start time out from its own reading of the machine's boot time, so they differ a little.
            return !p.HasExited && Math.Abs(p.StartTime.ToUniversalTime().Ticks - started) < TimeSpan.FromSeconds(5).Ticks;
        }
        catch (ArgumentException) { return false; } // no such process
        catch (Exception) { return true; }          // cannot tell: leave it to its owner
    }

    /// <summary>Removes a profile folder, trying a few times while the browser lets go of its files.</summary>
    public static void Delete(string dir)
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            try
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
                return;
            }
            // Still in use by the ending browser: wait and try again.
            catch (Exception) { Thread.Sleep(100); }
        }
        Log.Warning("Web view: a browser profile folder could not be removed.");
    }
}
