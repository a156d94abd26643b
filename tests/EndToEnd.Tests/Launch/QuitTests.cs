using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using EndToEnd.Tests.Window;
using Engine;
using Testing;

namespace EndToEnd.Tests.Launch;

/// <summary>Quitting by a signal while the win's coin pile pays.</summary>
public sealed class QuitBySignalTests(VirtualDisplay display) : QuitRun(display), IClassFixture<VirtualDisplay>
{
    [InputTheory]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    public void Quitting_during_the_win_pile_stores_every_coin_of_it(string how) => QuitDuringThePile(how);
}

/// <summary>Quitting through the window (its close button, or the window killed or destroyed from outside) while the pile pays.</summary>
public sealed class QuitByWindowTests(VirtualDisplay display) : QuitRun(display), IClassFixture<VirtualDisplay>
{
    [InputTheory]
    [InlineData("close button")]
    [InlineData("window killed")]
    [InlineData("window destroyed")]
    public void Quitting_during_the_win_pile_stores_every_coin_of_it(string how) => QuitDuringThePile(how);
}

/// <summary>A signal once the game has started its own sandbox and a checkout browser.</summary>
public sealed class QuitAfterTheSandboxStartedTests(VirtualDisplay display) : QuitRun(display), IClassFixture<VirtualDisplay>
{
    [InputTheory]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    public void A_signal_after_the_sandbox_started_ends_the_game_the_sandbox_and_its_browser(string signal) => SignalAfterTheSandboxStarted(signal);
}

/// <summary>
/// Quitting the real game while it still owes something: every way of ending it (a signal, the close button, the
/// window killed from outside) tears the scene down, so the win's coin pile pays in full and the sandbox and the
/// browsers it started stop with it. The ways are split over classes of their own, which run side by side.
/// </summary>
public abstract class QuitRun(VirtualDisplay display) : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("vq-quit-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    static string Report(GameExit run) => $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}";

    protected void QuitDuringThePile(string how)
    {
        var (start, drags) = LevelOneLayout();
        var data = Path.Combine(temp, "data");
        var preferences = Path.Combine(data, "Vorandelquiste", PreferenceStore.FileName);
        var game = GameProcess.Start([], new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["XDG_DATA_HOME"] = data });
        game.WaitForOutput("First frame drawn", TimeSpan.FromSeconds(60));
        var window = Xdotool.Run(display, "search", "--sync", "--onlyvisible", "--name", "^Vorandelquiste$").Split('\n')[0];

        Tap(window, start);
        foreach (var (from, to) in drags) Drag(window, from, to);

        // The pile pays 2 coins a step for 2.5 s once the win panel shows: quit while it is under way.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        int? coins;
        while ((coins = StoredCoins(preferences)) is not (> 0 and < CoinsAnimation.Steps * CoinsAnimation.CoinsPerStep))
        {
            if (DateTime.UtcNow > end || game.HasExited)
                throw new TimeoutException($"The win pile was not seen paying (stored coins: {coins}).\n{Report(game.WaitForExit(TimeSpan.FromSeconds(10)))}");
            Thread.Sleep(5);
        }
        switch (how)
        {
            case "SIGTERM": Signal(game.Id, Sigterm); break;
            case "SIGINT": Signal(game.Id, Sigint); break;
            case "close button": X11Client.Close(display, ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "window destroyed": X11Client.Destroy(display, ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: Xdotool.Run(display, "windowkill", window); break;
        }

        var run = game.WaitForExit(TimeSpan.FromSeconds(20));
        Assert.True(run.ExitCode == 0, Report(run));
        Assert.Contains("Quitting: ", run.Output);
        Assert.Equal(CoinsAnimation.Steps * CoinsAnimation.CoinsPerStep, StoredCoins(preferences));
    }

    protected void SignalAfterTheSandboxStarted(string signal)
    {
        var port = Loopback.FreePort();
        var settings = Path.Combine(temp, "settings.json");
        File.WriteAllText(settings, File.ReadAllText(Path.Combine(Repository.Root, "config", "settings.json")).Replace("127.0.0.1:5080", $"127.0.0.1:{port}"));
        // The browser's profile lies in the game's temporary folder, so its processes can be told from any other.
        var tmp = Directory.CreateDirectory(Path.Combine(temp, "tmp")).FullName;
        var (pack, paypal) = StoreLayout();
        var game = GameProcess.Start(["--scene", $"{CoinStoreScene.BuildIndex}", "--settings", settings],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["TMPDIR"] = tmp });
        game.WaitForOutput("First frame drawn", TimeSpan.FromSeconds(60));
        var window = Xdotool.Run(display, "search", "--sync", "--onlyvisible", "--name", "^Vorandelquiste$").Split('\n')[0];

        Tap(window, pack);
        Tap(window, paypal);
        game.WaitForOutput($"Started the local sandbox game server and gateway on http://127.0.0.1:{port}", TimeSpan.FromSeconds(60));
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (Browsers(tmp).Count == 0)
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"The checkout's browser did not start.\n{Report(game.WaitForExit(TimeSpan.FromSeconds(10)))}");
            Thread.Sleep(50);
        }

        var asked = Stopwatch.StartNew();
        Signal(game.Id, signal == "SIGTERM" ? Sigterm : Sigint);
        var run = game.WaitForExit(TimeSpan.FromSeconds(20));
        Assert.True(asked.Elapsed < TimeSpan.FromSeconds(10), $"the game took {asked.Elapsed.TotalSeconds:F1} s to quit");
        Assert.True(run.ExitCode == 0, Report(run));
        Assert.Contains($"Quitting: {signal}.", run.Output);
        Assert.False(Loopback.Answers(port), "the sandbox still listens after the game quit");
        Assert.Empty(Browsers(tmp));
    }

    /// <summary>Where the start button and the foods of the two moves that win level 1 are on a 540 x 960 view.</summary>
    static (Vector2 Start, (Vector2 From, Vector2 To)[] Drags) LevelOneLayout()
    {
        using var run = GameRun.Start(new GameRunOptions
        {
            Width = DesktopDefaults.Width,
            Height = DesktopDefaults.Height,
            FirstScene = GameScene.BuildIndex,
        });
        var host = run.Host;
        var start = host.ScreenCenterOf(Scene.FindObjectsOfType<Button>().Single(b => b.Name == "StartButton").SceneObject.RectTransform!);
        Vector2 Point(int tray, int slot) =>
            host.WorldToScreen(Scene.FindObjectsOfType<Tray>().Single(t => t.Name == $"Tray_{tray}").foodPoints[slot].Transform.Position);
        // Level 1: the 2 of tray 3 completes tray 1, then the 20 of tray 2 completes tray 3.
        return (start, [(Point(3, 1), Point(1, 1)), (Point(2, 1), Point(3, 1))]);
    }

    /// <summary>Where the first pack of the coin store and the deposit panel's PayPal button are on a 540 x 960 view.</summary>
    static (Vector2 Pack, Vector2 Paypal) StoreLayout()
    {
        using var run = GameRun.Start(new GameRunOptions
        {
            Width = DesktopDefaults.Width,
            Height = DesktopDefaults.Height,
            FirstScene = CoinStoreScene.BuildIndex,
        });
        var host = run.Host;
        Button Named(string name) => Scene.FindObjectsOfType<Button>().Single(b => b.Name == name);
        var pack = host.ScreenCenterOf(Named("Pack1").SceneObject.RectTransform!);
        host.Click(Named("Pack1"));
        host.Step();
        return (pack, host.ScreenCenterOf(Named("paypal").SceneObject.RectTransform!));
    }

    static class DesktopDefaults
    {
        public const int Width = Engine.Desktop.DesktopOptions.DefaultWidth;
        public const int Height = Engine.Desktop.DesktopOptions.DefaultHeight;
    }

    void Tap(string window, Vector2 at) =>
        Xdotool.Run(display, "mousemove", "--window", window, X(at), Y(at), "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.3");

    /// <summary>Presses on a food, moves it over several frames as a hand does, and lets go over the other point.</summary>
    void Drag(string window, Vector2 from, Vector2 to)
    {
        var args = new List<string> { "mousemove", "--window", window, X(from), Y(from), "sleep", "0.1", "mousedown", "1", "sleep", "0.15" };
        for (var i = 1; i <= 8; i++)
            args.AddRange(["mousemove", "--window", window, X(Vector2.Lerp(from, to, i / 8f)), Y(Vector2.Lerp(from, to, i / 8f)), "sleep", "0.04"]);
        args.AddRange(["sleep", "0.15", "mouseup", "1", "sleep", "0.6"]);
        Xdotool.Run(display, [.. args]);
    }

    static string X(Vector2 p) => ((int)MathF.Round(p.X)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    static string Y(Vector2 p) => ((int)MathF.Round(p.Y)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The coins in the game's preferences file; null while it cannot be read.</summary>
    static int? StoredCoins(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.GetProperty("CoinsAmount").GetProperty("int").GetInt32();
        }
        catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Browser processes whose command line names a folder under <paramref name="tmp"/>.</summary>
    static List<int> Browsers(string tmp)
    {
        var found = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var cmdline = File.ReadAllText(Path.Combine(dir, "cmdline"));
                if (cmdline.Contains(tmp, StringComparison.Ordinal) && !File.ReadAllText(Path.Combine(dir, "stat")).Contains(") Z ", StringComparison.Ordinal))
                    found.Add(pid);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return found;
    }



    const int Sigint = 2, Sigterm = 15;

    static void Signal(int pid, int signal)
    {
        if (kill(pid, signal) != 0) throw new InvalidOperationException($"kill({pid}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);
}
