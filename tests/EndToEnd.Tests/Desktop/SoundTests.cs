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
        var recording = sound.Record();
        var game = GameProcess.Start(["--level", "3"], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["PULSE_SERVER"] = sound.Address,
            ["XDG_DATA_HOME"] = Path.GetDirectoryName(data),
        });
        float[] samples;
        TimeSpan start, firstDrag, secondDrag, skip;
        try
        {
            game.WaitForOutput("First frame drawn", TimeSpan.FromSeconds(60));
            var window = Xdotool.Run(display, "search", "--sync", "--onlyvisible", "--name", "^Vorandelquiste$").Split('\n')[0];
            Xdotool.Run(display, "windowfocus", "--sync", window);
            // The pauses between the steps are the player's: they leave silence between the sounds so that each
            // step can be heard on its own in the recording.
            start = recording.Started.Elapsed;
            Tap(window, 440, 847); // Start: a lone "Click"
            Thread.Sleep(1500);
            firstDrag = recording.Started.Elapsed;
            // Level 3: the right tray's first corn onto the left tray's empty point clears the left tray ...
            Drag(window, (395, 478), (40, 478));
            Thread.Sleep(2000);
            secondDrag = recording.Started.Elapsed;
            // ... and its second corn empties the right tray, whose full extra tray slides up: three "Move"s at once.
            Drag(window, (445, 478), (40, 478));
            Thread.Sleep(2500);
            skip = recording.Started.Elapsed;
            Tap(window, 150, 80); // Skip for 300 coins: two "Click"s and "Buy" in one frame
            Thread.Sleep(2000);
        }
        finally
        {
            samples = recording.Stop();
            try { game.WaitForExit(TimeSpan.Zero); }
            catch (TimeoutException) { }
        }
        var end = samples.Length / 2.0 / RecordingSoundServer.Rate;

        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json"))))
        {
            // The Skip really was paid and the next level opened.
            Assert.Equal(700, prefs.RootElement.GetProperty("CoinsAmount").GetProperty("int").GetInt32());
            Assert.Equal(4, prefs.RootElement.GetProperty("Level").GetProperty("int").GetInt32());
        }
        var click = ClipPeak("Click") * CentreShare;
        var move = ClipPeak("Move") * CentreShare;

        // Each step is heard a moment after it was taken: a tap is heard when it is released.
        static double Heard(TimeSpan step) => step.TotalSeconds - 0.05;

        var lone = Recording.Peak(samples, Heard(start), Heard(firstDrag));
        Assert.InRange(Decibels(lone / click), -1.0, 1.0);

        var (from, to) = (Heard(secondDrag), Heard(skip));
        // The drop and the refill are heard as two sounds.
        Assert.True(Recording.Onsets(samples, from, to, move / 2) >= 2, "the refill was not heard");
        var refill = Recording.Peak(samples, from, to);
        Assert.True(refill < FullScale, $"the refill of a full extra tray reaches full scale ({refill:F3})");
        Assert.True(Decibels(refill / move) <= 3, $"three slides together are {Decibels(refill / move):F1} dB louder than one");

        var paidSkip = Recording.Peak(samples, Heard(skip), end);
        Assert.True(paidSkip > click / 2, "the paid Skip was not heard");
        Assert.True(paidSkip < FullScale, $"the paid Skip reaches full scale ({paidSkip:F3})");
        Assert.True(Recording.Peak(samples, 0, end) < FullScale);
    }

    [WindowFact]
    public void A_named_sound_server_that_is_not_there_gives_one_warning_and_nothing_else()
    {
        var runtime = Directory.CreateDirectory(Path.Combine(temp, "runtime")).FullName;
        GameRun Run(string? server) => GameProcess.Run(["--frames", "20"], new Dictionary<string, string?>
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

    void Drag(string window, (int X, int Y) from, (int X, int Y) to)
    {
        Xdotool.Run(display, "mousemove", "--window", window, $"{from.X}", $"{from.Y}");
        Xdotool.Run(display, "mousedown", "1", "sleep", "0.15");
        for (var s = 1; s <= 8; s++)
            Xdotool.Run(display, "mousemove", "--window", window, $"{from.X + (to.X - from.X) * s / 8}", $"{from.Y + (to.Y - from.Y) * s / 8}", "sleep", "0.03");
        Xdotool.Run(display, "sleep", "0.15", "mouseup", "1");
    }

    static double Decibels(double ratio) => 20 * Math.Log10(ratio);

    static bool HasSoundCard =>
        File.Exists("/proc/asound/cards") && File.ReadLines("/proc/asound/cards").Any(l => l.TrimStart() is { Length: > 0 } t && char.IsAsciiDigit(t[0]));

    /// <summary>The game's lines with every number taken out (timings and sizes differ from run to run).</summary>
    static List<string> Lines(GameRun run) =>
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
