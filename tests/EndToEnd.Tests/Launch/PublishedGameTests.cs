/*
 * Publishes the built game into a temporary folder, checks the files it carries, then runs it from
 * an unrelated working directory and examines its screenshot. PublishedGame is a class fixture, so
 * the tests here share one published copy, which is deleted after the last of them. The run itself
 * goes through GameProcess with the published executable in place of the built one.
 */
using System.Diagnostics;
using System.Reflection;
using EndToEnd.Tests.Window;

namespace EndToEnd.Tests.Launch;

/// <summary>The game published into a folder of its own, once per test run, as a player would get it.</summary>
public sealed class PublishedGame : IDisposable
{
    public string Folder { get; }
    public string Executable => Path.Combine(Folder, OperatingSystem.IsWindows() ? "Vorandelquiste.exe" : "Vorandelquiste");
    /// <summary>
    /// Field initialisers run before the constructor body, so this folder exists when Folder is
    /// placed inside it.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("vq-published-").FullName;

    public PublishedGame()
    {
        Folder = Path.Combine(root, "game");
        // The test run has built the game already; publishing only lays out that build.
        var configuration = typeof(PublishedGame).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        // DOTNET_HOST_PATH, when set and not empty, names the dotnet host to use; otherwise the
        // one on the search path is taken.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With --no-build the configuration must be the one already built, which is why it is read
        // from this test assembly.
        foreach (var a in new[] { "publish", Path.Combine(Repository.Root, "src", "Game.App"), "-c", configuration, "--no-build", "-o", Folder, "-nologo" })
            start.ArgumentList.Add(a);
        using var publish = Process.Start(start)!;
        // Both streams are drained while the process runs; a child that fills an unread pipe
        // blocks, and the wait below would run to its limit.
        var output = publish.StandardOutput.ReadToEndAsync();
        var errors = publish.StandardError.ReadToEndAsync();
        if (!publish.WaitForExit(TimeSpan.FromMinutes(3))) publish.Kill(entireProcessTree: true);
        // After a kill this wait is needed before ExitCode can be read. A killed process does not
        // report 0, so a timeout also ends in the exception below.
        publish.WaitForExit();
        if (publish.ExitCode != 0) throw new InvalidOperationException($"dotnet publish failed ({publish.ExitCode}):\n{output.Result}\n{errors.Result}");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);
}

public sealed class PublishedGameTests(VirtualDisplay display, PublishedGame game)
    : IClassFixture<VirtualDisplay>, IClassFixture<PublishedGame>, IDisposable
{
    static readonly uint Magenta = RgbaImage.Rgb(255, 0, 255);
    readonly string elsewhere = Directory.CreateTempSubdirectory("vq-elsewhere-").FullName;

    public void Dispose() => Directory.Delete(elsewhere, recursive: true);

    [Fact]
    public void The_published_folder_carries_the_content_the_licences_and_the_default_settings()
    {
        foreach (var file in new[] { "content/LICENSES.md", "content/leveljson/Level1.json", "content/fonts/Quicksand-Bold.ttf", "config/settings.json" })
            Assert.True(File.Exists(Path.Combine(game.Folder, file)), $"{file} is missing from the published game");
    }

    [WindowFact]
    public void The_published_game_run_from_another_folder_draws_the_real_board()
    {
        // The relative screenshot name resolves against the working directory, so the picture
        // lands in elsewhere and the published folder is left alone.
        var run = GameProcess.Run(["--screenshot", "shot.png", "--frames", "30"], new Dictionary<string, string?> { ["DISPLAY"] = display.Name },
            game.Executable, workingDirectory: elsewhere);
        var report = $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}";
        Assert.True(run.ExitCode == 0, report);
        Assert.DoesNotContain("not found", run.Errors);
        Assert.DoesNotContain("placeholder", run.Errors);
        // The settings must come from the published folder, not from the source tree or the
        // working directory.
        Assert.Contains($"settings from {Path.Combine(game.Folder, "config", "settings.json")}", run.Output);

        var shot = Path.Combine(elsewhere, "shot.png");
        Assert.True(File.Exists(shot), report);
        var pixels = Png.Read(shot).Pixels().ToArray();
        // Bounds rather than exact counts: 200 colours is still too few, while 49 magenta pixels
        // are tolerated.
        Assert.True(pixels.Distinct().Count() > 200, "the picture has hardly any colours: no sprites drawn");
        Assert.True(pixels.Count(p => p == Magenta) < 50, "placeholders drawn instead of sprites");
    }
}
