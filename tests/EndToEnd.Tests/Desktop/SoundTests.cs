using System.Text.Json;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Window;

namespace EndToEnd.Tests.Desktop;

/// <summary>A fact that plays sound into the tests' own recording sound server, in a real window driven by xdotool.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute() => Skip = VirtualDisplay.SkipReason ?? Xdotool.SkipReason ?? RecordingSoundServer.SkipReason;
}

/// <summary>What the player hears, taken from a recording of the game's real sound output.</summary>
public sealed partial class SoundTests(VirtualDisplay display, RecordingSoundServer sound)
    : IClassFixture<VirtualDisplay>, IClassFixture<RecordingSoundServer>, IDisposable
{
    /// <summary>
    /// A mono clip reaches each of the two output channels at this share: the window library's sine pan law,
    /// 0.5 x (3 - x²), at the centre (x = 0.5).
    /// </summary>
    const float CentreShare = 0.6875f;
    /// <summary>Where "full scale" starts for the test: the device clips at 1.</summary>
    const float FullScale = 0.999f;

    readonly string temp = Directory.CreateTempSubdirectory("vq-sound-test-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [SoundFact]
    public void Sounds_that_start_together_never_clip_and_a_lone_click_keeps_its_level()
    {
        // Enough coins for a paid Skip.
        var data = Directory.CreateDirectory(Path.Combine(temp, "data", "Vorandelquiste")).FullName;
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{"CoinsAmount":{"int":1000}}""");
        var click = ClipPeak("Click") * CentreShare;
        var move = ClipPeak("Move") * CentreShare;
        var loud = click / 2;
        var limit = TimeSpan.FromSeconds(30);
        var trays = TraysOfLevel3();
        // The points of a tray lie at a sixth, a half and five sixths of its width.
        (int X, int Y) Point(int tray, int point) =>
            (trays.Row[tray].X0 + (trays.Row[tray].X1 - trays.Row[tray].X0) * (1 + 2 * point) / 6, trays.Y);
        var recording = sound.Record();
        var game = GameProcess.Start(["--level", "3"], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["PULSE_SERVER"] = sound.Address,
            ["XDG_DATA_HOME"] = Path.GetDirectoryName(data),
        });
        float[] samples;
        (double From, double To) lone, refill, paidSkip;
        try
        {
            game.WaitForOutput("First frame drawn", TimeSpan.FromSeconds(60));
            var window = Xdotool.Run(display, "search", "--sync", "--onlyvisible", "--name", "^Vorandelquiste$").Split('\n')[0];
            Xdotool.Run(display, "windowfocus", "--sync", window);
            double Now() => recording.Started.Elapsed.TotalSeconds;
            // Each step waits until the game has been heard answering it and has gone quiet again, so that every
            // step is heard on its own in the recording, however busy the machine is.
            var from = Now();
            Tap(window, 440, 847); // Start: a lone "Click"
            lone = (from, recording.WaitForSounds(from, 1, loud, limit));

            // Level 3: the right tray's first corn onto the left tray's empty point clears the left tray ...
            from = Now();
            Drag(window, Point(2, 0), Point(0, 0), () => recording.WaitForSounds(from, 1, loud, limit));
            recording.WaitForSounds(from, 2, loud, limit);

            // ... and its second corn empties the right tray, whose full extra tray slides up: three "Move"s at once,
            // heard after the pick-up and the drop.
            from = Now();
            Drag(window, Point(2, 1), Point(0, 0), () => recording.WaitForSounds(from, 1, loud, limit));
            refill = (from, recording.WaitForSounds(from, 3, loud, limit));

            from = Now();
            Tap(window, 150, 80); // Skip for 300 coins: two "Click"s and "Buy" in one frame
            paidSkip = (from, recording.WaitForSounds(from, 1, loud, limit));
        }
        finally
        {
            samples = recording.Stop();
            try { game.WaitForExit(TimeSpan.Zero); }
            catch (TimeoutException) { }
        }

        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json"))))
        {
            // The Skip really was paid and the next level opened.
            Assert.Equal(700, prefs.RootElement.GetProperty("CoinsAmount").GetProperty("int").GetInt32());
            Assert.Equal(4, prefs.RootElement.GetProperty("Level").GetProperty("int").GetInt32());
        }
        var lonePeak = Recording.Peak(samples, lone.From, lone.To);
        Assert.InRange(Decibels(lonePeak / click), -1.0, 1.0);

        var refillPeak = Recording.Peak(samples, refill.From, refill.To);
        Assert.True(refillPeak < FullScale, $"the refill of a full extra tray reaches full scale ({refillPeak:F3})");
        Assert.True(Decibels(refillPeak / move) <= 3, $"three slides together are {Decibels(refillPeak / move):F1} dB louder than one");

        var skipPeak = Recording.Peak(samples, paidSkip.From, paidSkip.To);
        Assert.True(skipPeak < FullScale, $"the paid Skip reaches full scale ({skipPeak:F3})");
        Assert.True(Recording.Peak(samples, 0, samples.Length / 2.0 / RecordingSoundServer.Rate) < FullScale);
    }

    /// <summary>
    /// Where the board of level 3 lies at 540 x 960, read off a screenshot of its start card: the row of its three
    /// trays (wood against the pale background) and each tray's left and right edge.
    /// </summary>
    (int Y, (int X0, int X1)[] Row) TraysOfLevel3()
    {
        var shot = Path.Combine(temp, "board.png");
        var run = GameProcess.Run(["--level", "3", "--screenshot", shot, "--frames", "30"], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["XDG_DATA_HOME"] = Path.Combine(temp, "board-data"),
        });
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var image = Png.Read(shot);
        static bool Wood(uint p)
        {
            int r = (int)(p >> 24), g = (int)(p >> 16) & 0xFF, b = (int)(p >> 8) & 0xFF;
            return r is >= 120 and <= 230 && g is >= 60 and <= 150 && b <= 100 && r - g > 40 && g - b > 30;
        }
        // Below the HUD and above the start card, the first band of rows that is mostly wood.
        var rows = Enumerable.Range(image.Height * 15 / 100, image.Height * 65 / 100)
            .Where(y => Enumerable.Range(0, image.Width).Count(x => Wood(image.Pixel(x, y))) > image.Width / 2).ToList();
        Assert.True(rows.Count > 0, "no tray row found on the board of level 3");
        // Foods cover the middle of the trays: the row is every mostly-wood line within a tray's height of the first.
        var band = rows.Where(y => y - rows[0] < image.Height / 10).ToList();
        band = Enumerable.Range(band[0], band[^1] - band[0] + 1).ToList();
        var columns = Enumerable.Range(0, image.Width).Select(x => band.Any(y => Wood(image.Pixel(x, y)))).ToArray();
        var trays = new List<(int, int)>();
        for (var x = 0; x < columns.Length; x++)
        {
            if (!columns[x]) continue;
            var x0 = x;
            while (x < columns.Length && columns[x]) x++;
            if (x - x0 > image.Width / 8) trays.Add((x0, x - 1));
        }
        Assert.True(trays.Count == 3, $"level 3 shows {trays.Count} trays in its row, not 3");
        return ((band[0] + band[^1]) / 2, trays.ToArray());
    }

    [WindowFact]
    public void A_named_sound_server_that_is_not_there_gives_one_warning_and_nothing_else()
    {
        var runtime = Directory.CreateDirectory(Path.Combine(temp, "runtime")).FullName;
        GameExit Run(string? server) => GameProcess.Run(["--frames", "20"], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["PULSE_SERVER"] = server,
            ["XDG_RUNTIME_DIR"] = runtime,
        });
        var unnamed = Run(null);
        var absent = Run("unix:" + Path.Combine(temp, "nobody-listens-here"));
        Assert.True(absent.ExitCode == 0, $"exit code {absent.ExitCode}\n{absent.Output}\n{absent.Errors}");

        var lines = Lines(absent);
        Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
        // Without a sound card the game says once that it runs silent, exactly as when no server is named at all.
        if (!HasSoundCard) Assert.Single(lines, l => l.Contains("No sound device could be opened", StringComparison.Ordinal));
        // Every line is one the game also says with no server named (the ad stand-ins' lines come in their own time).
        Assert.Empty(lines.Except(Lines(unnamed), StringComparer.Ordinal));
    }

    void Tap(string window, int x, int y)
    {
        Xdotool.Run(display, "mousemove", "--window", window, $"{x}", $"{y}");
        // Held across several frames, as a finger does, even on a busy machine.
        Xdotool.Run(display, "mousedown", "1", "sleep", "0.15", "mouseup", "1");
    }

    /// <summary>Presses on a food, waits until <paramref name="pickedUp"/> says it was lifted, moves it and lets go.</summary>
    void Drag(string window, (int X, int Y) from, (int X, int Y) to, Action pickedUp)
    {
        Xdotool.Run(display, "mousemove", "--window", window, $"{from.X}", $"{from.Y}");
        Xdotool.Run(display, "mousedown", "1");
        // Still until the game has lifted the food: a frame that saw the press only after a move would miss it.
        pickedUp();
        for (var s = 1; s <= 8; s++)
            Xdotool.Run(display, "mousemove", "--window", window, $"{from.X + (to.X - from.X) * s / 8}", $"{from.Y + (to.Y - from.Y) * s / 8}", "sleep", "0.03");
        Xdotool.Run(display, "sleep", "0.15", "mouseup", "1");
    }

    static double Decibels(double ratio) => 20 * Math.Log10(ratio);

    static bool HasSoundCard =>
        File.Exists("/proc/asound/cards") && File.ReadLines("/proc/asound/cards").Any(l => l.TrimStart() is { Length: > 0 } t && char.IsAsciiDigit(t[0]));

    /// <summary>The game's lines with every number taken out (timings and sizes differ from run to run).</summary>
    static List<string> Lines(GameExit run) =>
        (run.Output + run.Errors).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => Digits().Replace(l, "#")).ToList();

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();

    /// <summary>The loudest sample of a shipped sound file (16-bit PCM), as a share of full scale.</summary>
    static float ClipPeak(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(ContentRoot(), "sounds", name + ".wav"));
        // Walk the chunks to "data".
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            var size = BitConverter.ToInt32(bytes, at + 4);
            if (id == "data")
            {
                var peak = 0;
                for (var i = at + 8; i + 1 < Math.Min(bytes.Length, at + 8 + size); i += 2)
                    peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, i)));
                return peak / 32768f;
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{name}.wav has no sample data");
    }

    static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorandelquiste.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("No repository above the tests");
    }
}
