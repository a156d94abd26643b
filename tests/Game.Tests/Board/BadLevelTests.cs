/*
 * Feeds damaged level files to the game and checks how much is built, what is logged and that play
 * can go on. The tests put a file in place through the fixture, load it, then look at the trays,
 * the scene and the captured log. AssertGameStillWorks is the shared last step of the broken and
 * missing file tests: it starts play, lets time pass and reloads by button. The mutation test
 * instead damages real files with Mutate and repeats load, start and step on one fixture.
 */
using Engine;

namespace Game.Tests.Board;

/// <summary>A broken level file never stops the game: what is valid is built, the rest is logged.</summary>
public class BadLevelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test and theory row, so the log and load
    /// count checked below belong to that one case.
    /// </summary>
    readonly BoardFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Damage costs only the piece it sits in. A slot of type 99 beside one of type 2 leaves one
    /// food, and a bad extra layer leaves the other layers standing. A tray entry that is no object
    /// still counts as a tray, so [null, 5, {...}] expects three trays and one food. Text that
    /// cannot be parsed to its end expects nothing at all, even where its start was valid.
    /// </summary>
    public static TheoryData<string, string, int, int> Cases => new()
    {
        // name, file, trays built, foods built
        { "layer 0 with an id but no type", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": 0, "InitID": 9}}}, {"LayerData": {"0": {"Type": 2, "InitID": 1}}}]}]}""", 1, 1 },
        { "food type above the sprite list", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": 99, "InitID": 1}}}, {"LayerData": {"0": {"Type": 2, "InitID": 1}}}]}]}""", 1, 1 },
        { "negative food type", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": -3, "InitID": 1}}}]}]}""", 1, 0 },
        { "extra layer type out of range", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": 2, "InitID": 1}, "1": {"Type": 0}, "2": {"Type": 4}}}]}]}""", 1, 2 },
        { "extra layer type not a number", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": 2, "InitID": 1}, "1": {"Type": "five"}}}]}]}""", 1, 1 },
        { "no trayDatas", """{"Duration": 30}""", 0, 0 },
        { "trayDatas not an array", """{"Duration": 30, "trayDatas": 7}""", 0, 0 },
        { "tray without traySlotDatas", """{"Duration": 30, "trayDatas": [{"InitID": 1}, {"InitID": 2, "traySlotDatas": [{"LayerData": {"0": {"Type": 1, "InitID": 1}}}]}]}""", 2, 1 },
        { "tray entry not an object", """{"Duration": 30, "trayDatas": [null, 5, {"InitID": 3, "traySlotDatas": [{"LayerData": {"0": {"Type": 1, "InitID": 1}}}]}]}""", 3, 1 },
        { "slot not an object", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": ["x", {"LayerData": {"0": {"Type": 1, "InitID": 1}}}]}]}""", 1, 1 },
        { "type as text", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": "2", "InitID": 1}}}]}]}""", 1, 0 },
        { "duration as text", """{"Duration": "long", "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": 1, "InitID": 1}}}]}]}""", 1, 1 },
        { "top level array", """[1, 2, 3]""", 0, 0 },
        { "top level null", """null""", 0, 0 },
        { "truncated", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": 2, "In""", 0, 0 },
        { "empty file", "", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_level_builds_what_is_valid_and_the_game_goes_on(string name, string json, int trays, int foods)
    {
        _ = name;
        f.WriteLevel(1, json);
        var gm = f.Load();
        Assert.Equal(trays, f.Trays.Length);
        Assert.Equal(foods, Scene.FindObjectsOfType<Food>().Length);
        // The "or" belongs to the pattern, so both levels must also pass the text check; a warning
        // about something else does not count.
        Assert.Contains(f.Log, e => e.Level is LogLevel.Warning or LogLevel.Error && e.Text.StartsWith("Level 1"));
        AssertGameStillWorks(gm);
    }

    [Fact]
    public void A_missing_level_logs_its_path_and_runs_the_editor_countdown()
    {
        // No file is written first, so level 7 is missing from the content folder.
        var gm = f.Load(7);
        Assert.Contains(f.Log, e => e.Level == LogLevel.Error && e.Text == "JSON file not found at leveljson/Level7");
        Assert.Empty(f.Trays);
        AssertGameStillWorks(gm);
    }

    [Fact]
    public void A_stored_skin_without_a_sprite_reads_as_skin_zero()
    {
        f.WriteLevel(1, Levels.Make(30, "1 1 0"));
        f.Host.Preferences.SetInt("Skin", 42);
        f.Load();
        Assert.Equal("Tray0", f.Tray(1).GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Contains(f.Log, e => e.Level == LogLevel.Warning && e.Text.Contains("skin 42"));
    }

    [Fact]
    public void Slots_sharing_the_last_extra_point_queue_their_types_behind_it()
    {
        // Extra trays have three points; a fourth slot's layers go to the last point, which already shows a food.
        f.WriteLevel(1, """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": 1, "InitID": 1}}}, {"LayerData": {"0": {"Type": 1, "InitID": 1}}}, {"LayerData": {"0": {"Type": 1, "InitID": 1}, "1": {"Type": 4}, "2": {"Type": 5}}}, {"LayerData": {"0": {"Type": 0, "InitID": 0}, "1": {"Type": 6}}}]}]}""");
        f.Load();
        var point = f.Tray(1).extraTray!.GetComponent<ExtraTray>()!.foodPoints[2];
        // The shown food is the third slot's layer 1 and the waiting one its layer 2. The list is
        // compared whole, so one more queued type would fail.
        Assert.Equal(4, point.HeldFood!.type);
        Assert.Equal([5], point.GetComponent<ExtraLayerQueue>()!.pendingTypes);
    }

    [Fact]
    public void Mutated_real_level_files_never_stop_the_game()
    {
        // ToArray reads the four files once, up front; each then serves 100 of the 400 rounds.
        var sources = new[] { 3, 57, 188, 350 }.Select(LoadReal).ToArray();
        // The fixed seed repeats the same damage in every run, so a failing round can be
        // reproduced.
        var rng = new Random(1234);
        for (var i = 0; i < 400; i++)
        {
            // Mutate edits in place, so it gets a copy; otherwise damage would pile up from round
            // to round.
            var bytes = (byte[])sources[i % sources.Length].Clone();
            Mutate(bytes, rng);
            File.WriteAllBytes(Path.Combine(f.ContentRoot, "leveljson", "Level1.json"), bytes);
            var gm = f.Load();
            Assert.NotNull(gm);
            f.Start();
            f.Host.Steps(3);
            Assert.True(gm.gameStarted);
        }
        // Lines starting with "Level" may quote an exception, since reporting a bad file is
        // expected; an exception named in any other line fails the test.
        Assert.DoesNotContain(f.Log, e => e.Text.Contains("Exception", StringComparison.Ordinal) && !e.Text.StartsWith("Level"));
    }

    byte[] LoadReal(int n)
    {
        f.CopyRealLevel(n);
        return File.ReadAllBytes(Path.Combine(f.ContentRoot, "leveljson", $"Level{n}.json"));
    }

    /// <summary>
    /// Makes one to six edits, which may overlap, and keeps the length. The array must not be
    /// empty, as an index is drawn from it.
    /// </summary>
    static void Mutate(byte[] b, Random rng)
    {
        var edits = 1 + rng.Next(6);
        for (var e = 0; e < edits; e++)
        {
            var at = rng.Next(b.Length);
            switch (rng.Next(4))
            {
                case 0: b[at] = (byte)rng.Next(256); break;
                // The text has 21 characters, matching Next(21): JSON punctuation, digits, the
                // minus sign and the letters of null, which tend to break structure rather than
                // encoding.
                case 1: b[at] = (byte)"{}[]:,\"0123456789-nul"[rng.Next(21)]; break;
                // Blanks 1 to 39 bytes, cut off at the end of the array: with 100 bytes and a
                // start at 90, at most 10.
                case 2: Array.Fill(b, (byte)' ', at, Math.Min(b.Length - at, rng.Next(1, 40))); break;
                default: b[at] = (byte)'9'; break;
            }
        }
    }

    /// <summary>
    /// Call this after exactly one load in the test, because the load count at the end is absolute.
    /// </summary>
    void AssertGameStillWorks(GameManager gm)
    {
        f.Start();
        Assert.True(gm.gameStarted);
        Assert.False(gm.startPanel!.ActiveSelf);
        var before = gm.countdownText!.Text;
        f.Wait(1.1f);
        // A level without foods or time may already be lost, and then its countdown need not move.
        Assert.True(gm.isRetry || gm.countdownText.Text != before);
        // A lost level covers the board with its panel; its own button reloads then.
        f.Host.Click(f.Button(gm.retryPanel!.ActiveSelf ? "RetryButton" : "ReloadButton"));
        f.Host.Step();
        // One load came from the test and the second from the button; the step before lets the
        // reload happen.
        Assert.Equal(2, f.Host.Runtime.SceneLoader.LoadCount);
    }
}
