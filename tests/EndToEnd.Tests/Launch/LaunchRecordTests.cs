/*
 * Checks how the command line, the environment and the folders present are turned into a launch
 * record, without touching the real machine. Each test goes through the Read helper, which passes
 * LaunchRecord.Read a variable lookup backed by a dictionary and a presence check backed by a set
 * of paths. The program folder and home folder are fixed, so the expected paths can be written out
 * in full.
 */
using Game.App;

namespace EndToEnd.Tests.Launch;

public class LaunchRecordTests
{
    const string Program = "/opt/vq/bin";
    const string Home = "/home/pat";

    /// <summary>
    /// The line is split at single spaces, so an argument that itself holds a space can't be
    /// expressed here.
    /// </summary>
    static LaunchRecord Read(string line = "", (string Name, string Value)[]? env = null, string[]? present = null)
    {
        // A name given twice makes ToDictionary throw, so each variable may appear once per call.
        var vars = (env ?? []).ToDictionary(e => e.Name, e => e.Value);
        // A folder named "empty:F" is there and holds nothing; any other is a content folder with its first level.
        var there = new HashSet<string>((present ?? []).SelectMany(f =>
            f.StartsWith("empty:", StringComparison.Ordinal) ? [f["empty:".Length..]] : new[] { f, f + "/leveljson/Level1.json" }));
        // An empty line becomes an empty array, since splitting it would yield one empty argument.
        // A variable that was not given reads as null, just like an unset one.
        return LaunchRecord.Read(line.Length == 0 ? [] : line.Split(' '), n => vars.GetValueOrDefault(n), Program, Home, there.Contains);
    }

    /// <summary>
    /// A relative data home is passed over as if unset, and the folder under the home directory is
    /// used.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/pat/.local/share/Vorandelquiste")]
    [InlineData("/data/home", "/data/home/Vorandelquiste")]
    [InlineData("relative/ignored", "/home/pat/.local/share/Vorandelquiste")]
    public void The_data_folder_follows_the_xdg_data_home(string? dataHome, string expected)
    {
        var launch = Read(env: dataHome == null ? [] : [("XDG_DATA_HOME", dataHome)]);
        Assert.Equal(expected, launch.DataFolder);
    }

    /// <summary>
    /// A named folder is final: when it is absent or has no levels the result is null, even with
    /// good content next to the program. Only the unnamed search moves on to a folder further up.
    /// </summary>
    [Theory]
    // The folder next to the program wins over one further up (a build inside the source tree has both).
    [InlineData(null, new[] { "/opt/vq/bin/content", "/opt/content" }, "/opt/vq/bin/content")]
    [InlineData(null, new[] { "/opt/content" }, "/opt/content")]
    [InlineData("/srv/c", new[] { "/srv/c", "/opt/vq/bin/content" }, "/srv/c")]
    [InlineData("/srv/gone", new[] { "/opt/vq/bin/content" }, null)]
    [InlineData(null, new string[0], null)]
    // A content folder without levels is no content, whether named or found.
    [InlineData("/srv/empty", new[] { "empty:/srv/empty", "/opt/vq/bin/content" }, null)]
    [InlineData(null, new[] { "empty:/opt/vq/bin/content", "/opt/content" }, "/opt/content")]
    public void The_content_root_is_the_named_folder_else_the_one_next_to_the_program(string? named, string[] present, string? expected)
    {
        var launch = Read(env: named == null ? [] : [(LaunchRecord.ContentVariable, named)], present: present);
        Assert.Equal(expected, launch.ContentRoot);
        // On failure the first place looked at must be the named folder, or the one next to the
        // program when none was named.
        if (expected == null) Assert.Contains(named ?? "/opt/vq/bin/content", launch.ContentLookedAt[0]);
    }

    [Fact]
    public void Settings_lookup_takes_the_option_the_variable_and_the_config_home()
    {
        var launch = Read("--settings my.json --level 3", [(LaunchRecord.SettingsVariable, "/etc/vq.json"), ("XDG_CONFIG_HOME", "/cfg")]);
        // The option, the variable and the config home are carried side by side; at this point
        // none of them has displaced another.
        Assert.Equal(new SettingsLookup("my.json", "/etc/vq.json", "/cfg", Program), launch.Settings);
        Assert.Equal(3, launch.Options.Level);

        Assert.Equal(new SettingsLookup(null, null, "/home/pat/.config", Program), Read().Settings);
    }

    /// <summary>
    /// An empty DISPLAY counts as unset, and a Wayland name alone gives no display.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData(":0", null, ":0")]
    // The window library draws through X11 only: a Wayland session counts through its X server.
    [InlineData(null, "wayland-0", null)]
    [InlineData("", null, null)]
    public void The_display_is_the_x_one(string? x, string? wayland, string? expected)
    {
        var env = new List<(string, string)>();
        if (x != null) env.Add(("DISPLAY", x));
        if (wayland != null) env.Add(("WAYLAND_DISPLAY", wayland));
        Assert.Equal(expected, Read(env: [.. env]).Display);
    }

    [Fact]
    public void Browser_and_sound_server_come_from_the_session()
    {
        var launch = Read(env: [(LaunchRecord.BrowserVariable, "/opt/chrome"), ("PATH", "/usr/bin:/bin"), ("XDG_RUNTIME_DIR", "/run/user/1")],
            present: ["/run/user/1/pipewire-0"]);
        Assert.Equal(("/opt/chrome", "/usr/bin:/bin", "unix:/run/user/1/pipewire-0"), (launch.BrowserPath, launch.SearchPath, launch.SoundServer));

        // The runtime folder is named but no socket is present in it, so no sound server may be
        // derived from the variable alone.
        var bare = Read(env: [("XDG_RUNTIME_DIR", "/run/user/1")]);
        Assert.Equal((null, null, (string?)null), (bare.BrowserPath, bare.SearchPath, bare.SoundServer));
        // A named server wins over the session's socket.
        Assert.Equal("tcp:host", Read(env: [("PULSE_SERVER", "tcp:host"), ("XDG_RUNTIME_DIR", "/run/user/1")], present: ["/run/user/1/pulse/native"]).SoundServer);
    }
}
