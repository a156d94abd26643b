/*
 * Starts the real game as a child process with chosen arguments and environment, then judges it by
 * its exit code and output. The start-up checks mostly run with no display: a check that wrongly
 * lets the game through then ends in the display message, so its absence shows that the game
 * stopped earlier. Tests that need the game to run use the virtual display from the class fixture.
 * Each test has its own temporary folder for settings, content and data, and the Repository class
 * finds the source tree from which real files are taken.
 */
using EndToEnd.Tests.Window;
using Engine.Desktop;

namespace EndToEnd.Tests.Launch;

/// <summary>The game's start-up as a player meets it: options, settings, content and display checked before any window opens.</summary>
public sealed class LaunchTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("vq-launch-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    /// <summary>No display at all, so that a check that lets the game go on would end in the display message instead.</summary>
    static readonly Dictionary<string, string?> Headless = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// Used as the failure message of the exit code checks, so that a failing run shows everything
    /// the game printed.
    /// </summary>
    static string Report(GameExit run) => $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}";

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_1_before_the_window_library_starts()
    {
        var run = GameProcess.Run(["--frames", "1"], Headless);
        Assert.True(run.ExitCode == 1, Report(run));
        Assert.Contains("no display: set DISPLAY, or run under xvfb-run", run.Errors);
        // Neither stream may mention GLFW, which shows that the window library was not reached.
        Assert.DoesNotContain("GLFW", run.Output + run.Errors);
    }

    [Fact]
    public void A_display_that_cannot_be_opened_is_no_display()
    {
        // DISPLAY is set here but has no server behind it, so the game has to try it; looking only
        // at whether the variable is set would not be enough. The message must also name the
        // display that was tried.
        var run = GameProcess.Run(["--frames", "1"], new Dictionary<string, string?> { ["DISPLAY"] = ":64999" });
        Assert.True(run.ExitCode == 1, Report(run));
        Assert.Contains("no display: set DISPLAY, or run under xvfb-run", run.Errors);
        Assert.Contains("':64999' cannot be opened", run.Errors);
    }

    /// <summary>
    /// The values sit just outside what is allowed where that matters: 0 and 351 for levels 1 to
    /// 350, and 98 next to the valid scene 99. An option as the last word covers the missing value.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen", "Unknown option '--fullscreen'")]
    [InlineData("--level", "'--level' needs a value")]
    [InlineData("--level 351", "'--level' needs a whole number from 1 to 350, not '351'")]
    [InlineData("--level 0", "'--level' needs a whole number from 1 to 350, not '0'")]
    [InlineData("--settings", "'--settings' needs a value")]
    [InlineData("--width 12", "'--width' needs a whole number from 90 to 8192")]
    [InlineData("--scene 3", "'--scene' needs one of the game's scenes: 0, 1, 2 or 99")]
    [InlineData("--scene 98", "'--scene' needs one of the game's scenes: 0, 1, 2 or 99")]
    public void A_bad_option_stops_with_the_usage_line_and_exit_code_2(string line, string problem)
    {
        var run = GameProcess.Run(line.Split(' '), Headless);
        // Exit code 2 is for a bad command line; the settings, content, data folder and display
        // failures in this class expect 1.
        Assert.True(run.ExitCode == 2, Report(run));
        Assert.Contains(problem, run.Errors);
        Assert.Contains(DesktopOptions.Usage, run.Errors);
    }

    /// <summary>
    /// A null text means the file is never written. The doubled backslash puts a JSON escape into
    /// the file, and that escape is half of a surrogate pair, which is no text by itself. The last
    /// row also has such an escape in a value, yet the message must be about the setting name.
    /// </summary>
    [Theory]
    [InlineData("option", null, "was not found")]
    [InlineData("option", "{ \"payCenterUrl\": ", "is not valid JSON")]
    [InlineData("variable", null, "was not found")]
    [InlineData("variable", "[1, 2]", "must hold one JSON object")]
    [InlineData("option", "{ \"\\uDFAA\": 1 }", "holds a setting name with an escape that makes no text")]
    [InlineData("variable", "{ \"authKey\": \"x\\uD800\", \"x\\uD800\": 1 }", "holds a setting name with an escape that makes no text")]
    public void A_settings_file_the_player_named_that_cannot_be_used_stops_the_game_naming_it(string how, string? text, string problem)
    {
        var path = Path.Combine(temp, "named-settings.json");
        if (text != null) File.WriteAllText(path, text);
        // A copy, because Headless is shared by the tests of this class and a settings path added
        // to it would leak into other runs.
        var env = new Dictionary<string, string?>(Headless);
        string[] args = ["--frames", "1"];
        if (how == "option") args = [.. args, "--settings", path];
        else env["VORANDELQUISTE_SETTINGS"] = path;

        var run = GameProcess.Run(args, env);
        Assert.True(run.ExitCode == 1, Report(run));
        Assert.Contains($"'{path}' {problem}", run.Errors);
        // The run has no display, so this message would appear if the game had gone past the
        // unusable file.
        Assert.DoesNotContain("no display", run.Errors);
    }

    /// <summary>
    /// One row has the lone surrogate in a key, the other in a string value beside a readable
    /// balance of 500 coins. The second shows that the file is set aside as a whole and the
    /// readable part is not carried over.
    /// </summary>
    [WindowTheory]
    [InlineData("{\"\\uDFAA\":{\"int\":5}}")]
    [InlineData("{\"CoinsAmount\":{\"int\":500},\"Name\":{\"string\":\"x\\uD800\"}}")]
    public void A_preferences_file_of_odd_bytes_is_kept_aside_and_the_game_starts_empty(string odd)
    {
        var data = Path.Combine(temp, "data");
        var folder = Path.Combine(data, "Vorandelquiste");
        Directory.CreateDirectory(folder);
        var prefs = Path.Combine(folder, "preferences.json");
        File.WriteAllText(prefs, odd);

        var run = GameProcess.Run(["--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["XDG_DATA_HOME"] = data });

        Assert.True(run.ExitCode == 0, Report(run));
        // Single both demands exactly one file set aside and returns its path, whose text must be
        // what was written before the run.
        Assert.Equal(odd, File.ReadAllText(Assert.Single(Directory.GetFiles(folder, "preferences.json.corrupt-*"))));
        // The fallback of -1 tells a missing entry apart from a stored 0: the game must have
        // written a new file with no coins, where a salvaged balance would read 500.
        Assert.Equal(0, Engine.PreferenceStore.Open(prefs).GetInt("CoinsAmount", -1));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("fonts only")]
    public void Missing_content_stops_the_game_before_the_window_naming_the_folder(string what)
    {
        var gone = Path.Combine(temp, "no-content");
        // A folder that is there but holds no levels is no content either.
        if (what != "missing") Directory.CreateDirectory(Path.Combine(gone, "leveljson"));
        // This case has the empty level folder from above plus a real font, so a content folder
        // that is partly filled must still be refused.
        if (what == "fonts only")
            File.Copy(Path.Combine(Repository.Root, "content", "fonts", "Quicksand-Regular.ttf"),
                Path.Combine(Directory.CreateDirectory(Path.Combine(gone, "fonts")).FullName, "Quicksand-Regular.ttf"));
        var run = GameProcess.Run(["--frames", "1"], new Dictionary<string, string?>(Headless) { ["VORANDELQUISTE_CONTENT"] = gone });
        Assert.True(run.ExitCode == 1, Report(run));
        Assert.Contains($"No game content found at {gone}", run.Errors);
        Assert.DoesNotContain("no display", run.Errors);
    }

    [Theory]
    [InlineData("a file where the folder should be")]
    [InlineData("a folder where the lock file should be")]
    public void A_data_folder_the_game_cannot_write_stops_it_naming_the_folder(string what)
    {
        var data = Path.Combine(temp, "data");
        var folder = Path.Combine(data, "Vorandelquiste");
        // In the first case a file takes the place of the parent, so the game's folder can't be
        // created under it. In the second the folder exists, but a directory sits at the lock
        // file's path, so it can't be opened as a file.
        if (what == "a file where the folder should be") File.WriteAllText(data, "not a folder");
        else Directory.CreateDirectory(Path.Combine(folder, Engine.InstanceLock.FileName));

        var run = GameProcess.Run(["--frames", "1"], new Dictionary<string, string?>(Headless) { ["XDG_DATA_HOME"] = data });

        Assert.True(run.ExitCode == 1, Report(run));
        Assert.Contains($"The data folder {folder} cannot be used", run.Errors);
        Assert.DoesNotContain("Unhandled exception", run.Errors);
        // Lines of a .NET stack trace begin this way; the player should get the message alone.
        Assert.DoesNotContain("   at ", run.Errors);
    }

    [Fact]
    public void A_second_start_on_the_same_data_folder_says_the_game_runs_and_exits_with_1()
    {
        var data = Path.Combine(temp, "data");
        var folder = Path.Combine(data, "Vorandelquiste");
        var env = new Dictionary<string, string?>(Headless) { ["XDG_DATA_HOME"] = data };
        // The test process holds the lock itself and so plays the part of the running game.
        // Leaving the using block releases it, which the second half of the test depends on.
        using (var running = Engine.InstanceLock.TryAcquire(folder))
        {
            Assert.NotNull(running);
            var second = GameProcess.Run(["--frames", "1"], env);
            Assert.True(second.ExitCode == 1, Report(second));
            Assert.Contains($"The game is already running with the data folder {folder}.", second.Errors);
            Assert.DoesNotContain("no display", second.Errors);
        }

        // The lock file stays behind, held by no one: the next start goes on (to the display check here).
        Assert.True(File.Exists(Path.Combine(folder, Engine.InstanceLock.FileName)));
        // Same environment as the refused start, with only the lock released. Reaching the display
        // message proves that the leftover file alone does not block a start.
        var next = GameProcess.Run(["--frames", "1"], env);
        Assert.Contains("no display", next.Errors);
        Assert.DoesNotContain("already running", next.Errors);
    }

    [WindowFact]
    public void The_settings_file_the_option_names_wins_over_the_variable()
    {
        var repo = File.ReadAllText(Path.Combine(Repository.Root, "config", "settings.json"));
        var mine = Path.Combine(temp, "mine.json");
        // The two files differ only in the support address, so the address printed at start-up
        // tells which one was loaded. If the replacement matched nothing, the last assertion would
        // fail.
        File.WriteAllText(mine, repo.Replace("support@example.com", "help@mine.example"));
        var other = Path.Combine(temp, "other.json");
        File.WriteAllText(other, repo);

        var run = GameProcess.Run(["--frames", "5", "--settings", mine],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["VORANDELQUISTE_SETTINGS"] = other });
        Assert.True(run.ExitCode == 0, Report(run));
        Assert.Contains($"settings from {mine}: ", run.Output);
        Assert.Contains("serverEmail=help@mine.example", run.Output);
    }
}

/// <summary>The source tree this test was built from.</summary>
static class Repository
{
    /// <summary>
    /// Searched once, when the class is first used, and then kept. A failed search reaches the
    /// caller wrapped in a TypeInitializationException.
    /// </summary>
    public static string Root { get; } = Find();

    static string Find()
    {
        // Climbs from the folder of the test binaries until a folder holds the solution file;
        // Parent is null above the file system root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorandelquiste.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No Vorandelquiste.slnx above {AppContext.BaseDirectory}.");
    }
}
