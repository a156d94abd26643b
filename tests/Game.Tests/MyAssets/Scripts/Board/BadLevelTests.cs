/*
 * Feeds damaged level files to the game and checks both what gets built and that play goes on. The
 * table of cases names the exact trays, foods and countdown for each kind of damage. Two further
 * tests alter real levels with a seeded generator: one changes raw bytes and checks only that the
 * game runs, the other changes the structure and compares the board with a prediction from
 * StructureMutation. Each test writes Level1.json before it loads the scene, because the level is
 * read during the load. AssertGameStillWorks ends by reloading the scene, so checks of the board
 * come before it.
 */
using System.Text.Json.Nodes;
using Engine;

namespace Game.Tests.Board;

/// <summary>A broken level file never stops the game: what is valid is built, the rest is logged.</summary>
public class BadLevelTests : IDisposable
{
    readonly BoardFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// One tray with a single valid food of type 1. The cases contain the bare word OneTray, which
    /// the test replaces with this text before writing the file.
    /// </summary>
    const string OneTray = """{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": 1, "InitID": 1}}}]}""";

    /// <summary>
    /// A bad slot costs only its own food, and an entry that is not a tray still builds an empty
    /// one: null, 5 and a valid tray give three trays and one food. Only a tray cut off by the end
    /// of the text is left out. A duration that is missing or not a number gives 60, others are
    /// held between 1 and 3600, and when a key is repeated the last value counts.
    /// </summary>
    public static TheoryData<string, string, int, int, float> Cases => new()
    {
        // name, file, trays built, foods built (active ones), countdown; the game's own countdown is 60 s
        { "layer 0 with an id but no type", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": 0, "InitID": 9}}}, {"LayerData": {"0": {"Type": 2, "InitID": 1}}}]}]}""", 1, 1, 30 },
        // The first type with no picture of its own: the one right after the last that has one.
        { "food type just past the sprite list", "{\"Duration\": 30, \"trayDatas\": [{\"InitID\": 1, \"traySlotDatas\": [{\"LayerData\": {\"0\": {\"Type\": "
            + (GameScene.FoodTypeCount + 1) + ", \"InitID\": 1}}}, {\"LayerData\": {\"0\": {\"Type\": 2, \"InitID\": 1}}}]}]}", 1, 1, 30 },
        { "food type above the sprite list", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": 99, "InitID": 1}}}, {"LayerData": {"0": {"Type": 2, "InitID": 1}}}]}]}""", 1, 1, 30 },
        { "negative food type", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": -3, "InitID": 1}}}]}]}""", 1, 0, 30 },
        { "extra layer type out of range", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": 2, "InitID": 1}, "1": {"Type": 0}, "2": {"Type": 4}}}]}]}""", 1, 2, 30 },
        { "extra layer type not a number", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": 2, "InitID": 1}, "1": {"Type": "five"}}}]}]}""", 1, 1, 30 },
        { "no trayDatas", """{"Duration": 30}""", 0, 0, 30 },
        { "trayDatas not an array", """{"Duration": 30, "trayDatas": 7}""", 0, 0, 30 },
        { "tray without traySlotDatas", """{"Duration": 30, "trayDatas": [{"InitID": 1}, {"InitID": 2, "traySlotDatas": [{"LayerData": {"0": {"Type": 1, "InitID": 1}}}]}]}""", 2, 1, 30 },
        { "tray entry not an object", """{"Duration": 30, "trayDatas": [null, 5, {"InitID": 3, "traySlotDatas": [{"LayerData": {"0": {"Type": 1, "InitID": 1}}}]}]}""", 3, 1, 30 },
        { "slot not an object", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": ["x", {"LayerData": {"0": {"Type": 1, "InitID": 1}}}]}]}""", 1, 1, 30 },
        { "type as text", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": "2", "InitID": 1}}}]}]}""", 1, 0, 30 },
        { "duration as text", """{"Duration": "long", "trayDatas": [OneTray]}""", 1, 1, 60 },
        { "no duration", """{"trayDatas": [OneTray]}""", 1, 1, 60 },
        { "duration beyond float", """{"Duration": 1e39, "trayDatas": [OneTray]}""", 1, 1, 3600 },
        { "duration beyond double", """{"Duration": 1e400, "trayDatas": [OneTray]}""", 1, 1, 3600 },
        { "duration of two hours", """{"Duration": 7200, "trayDatas": [OneTray]}""", 1, 1, 3600 },
        { "duration below a second", """{"Duration": 0.2, "trayDatas": [OneTray]}""", 1, 1, 1 },
        { "negative duration", """{"Duration": -30, "trayDatas": [OneTray]}""", 1, 1, 1 },
        { "duration given twice", """{"Duration": 30, "Duration": 45, "trayDatas": [OneTray]}""", 1, 1, 45 },
        { "trayDatas given twice", """{"Duration": 30, "trayDatas": [OneTray, OneTray], "trayDatas": [OneTray]}""", 1, 1, 30 },
        // Two arrays of slots: the later one is the tray's, not both one after the other.
        { "traySlotDatas given twice", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": 2, "InitID": 1}}}, {"LayerData": {"0": {"Type": 2, "InitID": 1}}}], "traySlotDatas": [{"LayerData": {"0": {"Type": 1, "InitID": 1}}}]}]}""", 1, 1, 30 },
        { "food type given twice", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": 1, "Type": 2, "InitID": 1}}}]}]}""", 1, 1, 30 },
        { "layer data given twice", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": 5, "LayerData": {"0": {"Type": 1, "InitID": 1}}}]}]}""", 1, 1, 30 },
        { "lock given twice, null last", """{"Duration": 30, "trayDatas": [{"InitID": 1, "AdsLockTrayData": {}, "AdsLockTrayData": null, "traySlotDatas": [{"LayerData": {"0": {"Type": 1, "InitID": 1}}}]}]}""", 1, 1, 30 },
        { "food type beyond int", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": 1e20, "InitID": 1}}}, {"LayerData": {"0": {"Type": 3, "InitID": 1}}}]}]}""", 1, 1, 30 },
        { "tray id beyond int", """{"Duration": 30, "trayDatas": [{"InitID": 99999999999, "traySlotDatas": [{"LayerData": {"0": {"Type": 1, "InitID": 1}}}]}]}""", 1, 1, 30 },
        { "fractional food type", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": 2.5, "InitID": 1}}}]}]}""", 1, 0, 30 },
        { "deep nesting as a slot", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [DEEP, {"LayerData": {"0": {"Type": 1, "InitID": 1}}}]}]}""", 1, 1, 30 },
        { "deep nesting as a tray", """{"Duration": 30, "trayDatas": [DEEP, OneTray]}""", 2, 1, 30 },
        { "cut short inside the second tray", """{"Duration": 30, "trayDatas": [OneTray, {"InitID": 2, "traySlotDatas": [{"LayerData": {"0": {"Ty""", 1, 1, 30 },
        { "cut short inside the first tray", """{"Duration": 30, "trayDatas": [{"InitID": 1, "traySlotDatas": [{"LayerData": {"0": {"Type": 2, "In""", 0, 0, 30 },
        { "text after the level", """{"Duration": 30, "trayDatas": [OneTray]} {"Duration": 5}""", 1, 1, 30 },
        { "top level array", """[1, 2, 3]""", 0, 0, 60 },
        { "top level null", """null""", 0, 0, 60 },
        { "empty file", "", 0, 0, 60 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_level_builds_what_is_valid_and_the_game_goes_on(string name, string json, int trays, int foods, float countdown)
    {
        // The name only labels the case in the test results.
        _ = name;
        f.WriteLevel(1, json.Replace("OneTray", OneTray).Replace("DEEP", DeepNesting));
        var gm = f.Load();
        Assert.Equal(trays, f.Trays.Length);
        Assert.Equal(foods, Scene.FindObjectsOfType<Food>().Length);
        // Every food built is one of the game's types, on the point that holds it.
        Assert.All(Scene.FindObjectsOfType<Food>(), x =>
        {
            Assert.InRange(x.type, 1, GameScene.FoodTypeCount);
            // The link must hold both ways: the food knows its point, and that point holds this
            // very food.
            Assert.Same(x, x.currentFoodPoint?.HeldFood);
        });
        // The two levels form one pattern, so the text condition applies to warnings and errors
        // alike.
        Assert.Contains(f.Log, e => e.Level is LogLevel.Warning or LogLevel.Error && e.Text.StartsWith("Level 1: "));
        // Exact equality is fine, since the expected values are whole numbers that a float holds
        // exactly.
        Assert.Equal(countdown, gm.duration);
        // Must come last, because it reloads the scene and with it the board checked above.
        AssertGameStillWorks(gm);
    }

    /// <summary>
    /// Ten thousand brackets, 5,000 levels deep. The cases carry only the word DEEP, which keeps
    /// this text out of their arguments.
    /// </summary>
    static readonly string DeepNesting = new string('[', 5000) + new string(']', 5000);

    [Fact]
    public void Deep_nesting_under_a_key_the_game_does_not_read_costs_nothing()
    {
        // With two dollar signs only doubled braces are placeholders, so the single braces of the
        // JSON stay as they are. The unread value is 200,000 levels deep, so a reader that called
        // itself once for each level would risk running out of stack.
        f.WriteLevel(1, $$"""{"Duration": 30, "Notes": {{new string('[', 200_000) + new string(']', 200_000)}}, "trayDatas": [{{OneTray}}]}""");
        var gm = f.Load();
        Assert.Single(f.Trays);
        Assert.Single(Scene.FindObjectsOfType<Food>());
        Assert.Equal(30, gm.duration);
        // Skipping an unknown key must be silent, so not even a warning about the level is
        // accepted.
        Assert.DoesNotContain(f.Log, e => e.Text.StartsWith("Level 1"));
    }

    [Fact]
    public void A_missing_level_logs_its_path_and_runs_the_editor_countdown()
    {
        // No file was written for level 7, so the load finds nothing to read.
        var gm = f.Load(7);
        Assert.Contains(f.Log, e => e.Level == LogLevel.Error && e.Text == "JSON file not found at leveljson/Level7");
        Assert.Empty(f.Trays);
        AssertGameStillWorks(gm);
    }

    [Fact]
    public void A_stored_skin_without_a_sprite_reads_as_skin_zero()
    {
        f.WriteLevel(1, Levels.Make(30, "1 1 0"));
        // Stored before the load, because the trays get their sprite while the level is being
        // built.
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
        // Index 2 is the last of the three points: the third slot's type 4 is on show there and
        // its type 5 waits in the queue.
        var point = f.Tray(1).extraTray!.GetComponent<ExtraTray>()!.foodPoints[2];
        Assert.Equal(4, point.HeldFood!.type);
        Assert.Equal([5], point.GetComponent<ExtraLayerQueue>()!.pendingTypes);
    }

    [Fact]
    public void Real_level_files_with_random_bytes_changed_never_stop_the_game_and_the_countdown_runs()
    {
        var sources = new[] { 3, 57, 188, 350 }.Select(LoadReal).ToArray();
        // The fixed seed repeats the same changes on each run, so the number in a failure message
        // leads back to the same file. An extra draw anywhere shifts all the cases after it.
        var rng = new Random(1234);
        for (var i = 0; i < 400; i++)
        {
            // Works on a copy, because Mutate writes in place and each source serves 100 of the
            // 400 rounds.
            var bytes = (byte[])sources[i % sources.Length].Clone();
            Mutate(bytes, rng);
            // Written as raw bytes, since a changed byte can break the UTF-8 and would not survive
            // a trip through a string.
            File.WriteAllBytes(Path.Combine(f.ContentRoot, "leveljson", "Level1.json"), bytes);
            var gm = f.Load();
            Assert.Equal("Level 1", gm.levelText!.Text);
            // Even a damaged Duration has to come out within the reader's limits.
            Assert.InRange(gm.duration, LevelReader.MinDuration, LevelReader.MaxDuration);
            f.Start();
            f.Host.Steps(3);
            Assert.True(gm.gameStarted);
            // Three steps after the start some time must have passed; a countdown that is zero or
            // not a number would fail here.
            Assert.True(gm.totalElapsedTime > 0, $"mutation {i}: the countdown stands still");
        }
        // Lines starting with "Level" are the reader's own reports and may name an exception;
        // anywhere else that word means an error got past the reader.
        Assert.DoesNotContain(f.Log, e => e.Text.Contains("Exception", StringComparison.Ordinal) && !e.Text.StartsWith("Level"));
    }

    [Fact]
    public void Real_level_files_changed_in_their_structure_build_exactly_their_valid_trays_and_foods()
    {
        // LoadReal is called for its copying, and its bytes are ignored; the file is then parsed
        // once and serves as the source for 40 of the 160 rounds.
        var sources = new[] { 3, 57, 188, 350 }.Select(n => { LoadReal(n); return JsonNode.Parse(File.ReadAllText(Path.Combine(f.ContentRoot, "leveljson", $"Level{n}.json")))!.AsObject(); }).ToArray();
        var rng = new Random(4321);
        for (var i = 0; i < 160; i++)
        {
            var (text, expected) = StructureMutation.Make(sources[i % sources.Length], rng);
            f.WriteLevel(1, text);
            var gm = f.Load();
            // Puts the round and the list of edits in front of each message, which is usually
            // enough to see which change was read differently.
            var what = $"mutation {i} ({expected.Edits}): ";
            Assert.True(expected.Foods.Count == f.Trays.Length, what + $"{f.Trays.Length} trays built, {expected.Foods.Count} expected");
            for (var k = 0; k < expected.Foods.Count; k++)
            {
                // Counts only the tray's main points, as MainFoods does; foods on the extra tray
                // are not part of the prediction.
                var built = f.Trays[k].foodPoints.Count(p => p.HeldFood != null);
                Assert.True(expected.Foods[k] == built, what + $"tray {k} has {built} foods, {expected.Foods[k]} expected");
            }
            Assert.True(expected.Duration == gm.duration, what + $"countdown {gm.duration}, {expected.Duration} expected");
            f.Start();
            f.Host.Steps(3);
            Assert.True(gm.totalElapsedTime > 0, what + "the countdown stands still");
        }
    }

    /// <summary>
    /// A real level written out again with changes to its structure: keys given twice (the valid one last),
    /// values of the wrong kind, fields missing or added, deep nesting, the text cut off inside a tray;
    /// with the trays, foods per tray and countdown the game must build from it.
    /// </summary>
    static class StructureMutation
    {
        /// <summary>
        /// Foods has one entry for each tray that must be built, in file order, so its length is
        /// also the expected number of trays.
        /// </summary>
        public sealed record Expected(List<int> Foods, float Duration, string Edits);

        /// <summary>
        /// The countdown the game keeps when the file gives no usable duration.
        /// </summary>
        const int EditorCountdown = 60;
        /// <summary>
        /// Only the first three slots of a tray put a food on its main points.
        /// </summary>
        const int Points = 3;
        /// <summary>
        /// Has to agree with the game's own number of food types, or the predicted counts drift
        /// away from what is built.
        /// </summary>
        const int FoodTypes = 20;

        /// <summary>
        /// Draws one change for each tray, then one for the duration, and finally cuts about one
        /// text in four short. The text is put together by hand where JsonObject cannot express the
        /// change, such as a repeated key, and the expected result is adjusted alongside each edit.
        /// </summary>
        public static (string Text, Expected Expected) Make(JsonObject level, Random rng)
        {
            var edits = new List<string>();
            var trays = level["trayDatas"]!.AsArray();
            var texts = new List<string>();
            var foods = new List<int>();
            // Remembers which entries are objects, because only those can be cut in the middle.
            var objects = new List<bool>();
            for (var j = 0; j < trays.Count; j++)
            {
                // The edits below remove and replace members, so they must work on a copy; the
                // parsed level is used again in later rounds.
                var tray = trays[j]!.AsObject().DeepClone().AsObject();
                // Counted before the edit; the cases that cost foods then lower it.
                var count = MainFoods(tray);
                // Ten values for eight edits: 0 and 9 leave the tray unchanged.
                var kind = rng.Next(10);
                var firstSlot = tray["traySlotDatas"] is JsonArray { Count: > 0 } slots0 ? slots0[0] as JsonObject : null;
                var firstZero = firstSlot?["LayerData"] is JsonObject l0 ? l0["0"] as JsonObject : null;
                // Edit 6 needs a layer 0 object in the first slot and edit 7 needs its LayerData.
                // Without them the tray is written unchanged, so that the prediction stays true.
                if (kind == 6 && firstZero == null || kind == 7 && firstSlot?["LayerData"] == null) kind = 0;
                string text;
                switch (kind)
                {
                    case 1:
                        // The bad value comes first and the valid one follows from Body. The last
                        // one counts, so the number of foods does not change.
                        text = "{\"traySlotDatas\": 5, " + Body(tray);
                        edits.Add($"{j}: slots twice");
                        break;
                    case 2:
                        // The unknown key holds an InitID of its own, which must be skipped with
                        // the rest and not be taken for the tray's.
                        text = "{\"Extra\": {\"a\": [1, {\"b\": null}], \"InitID\": \"x\"}, " + Body(tray);
                        edits.Add($"{j}: extra field");
                        break;
                    case 3:
                        tray.Remove("traySlotDatas");
                        text = tray.ToJsonString();
                        count = 0;
                        edits.Add($"{j}: no slots");
                        break;
                    case 4:
                        tray["traySlotDatas"] = "slots";
                        text = tray.ToJsonString();
                        count = 0;
                        edits.Add($"{j}: slots as text");
                        break;
                    case 5:
                        // A bare number still yields a tray with no foods, so it stays in the list
                        // with a count of 0.
                        text = "42";
                        count = 0;
                        edits.Add($"{j}: a number");
                        break;
                    case 6:
                        // Asked before the next line overwrites Type. The food is taken off only
                        // if it was counted; the first slot always lies within the three points.
                        if (Valid(firstZero!)) count--;
                        // Turns 2 into the text "2", which the game must refuse although it looks
                        // like a number; a missing type becomes "x".
                        firstZero!["Type"] = firstZero["Type"]?.ToJsonString() ?? "x";
                        text = tray.ToJsonString();
                        edits.Add($"{j}: type as text");
                        break;
                    case 7:
                        var layers = firstSlot!["LayerData"]!;
                        firstSlot.Remove("LayerData");
                        var slotText = "{\"LayerData\": [], \"LayerData\": " + layers.ToJsonString() + "}";
                        // The other slots follow in their old order; a JSON null is a null
                        // reference here and has to be written out as the word null.
                        var rest = tray["traySlotDatas"]!.AsArray().Skip(1).Select(x => x?.ToJsonString() ?? "null").ToList();
                        // Removed so that Body does not write the old slots after the new ones,
                        // where the later key would win.
                        tray.Remove("traySlotDatas");
                        text = "{\"traySlotDatas\": [" + string.Join(", ", rest.Prepend(slotText)) + "], " + Body(tray);
                        edits.Add($"{j}: layers twice");
                        break;
                    case 8:
                        // An unread field 300 levels deep, well beyond the 64 that
                        // System.Text.Json accepts by default; the foods stay as counted.
                        text = "{\"Deep\": " + new string('[', 300) + new string(']', 300) + ", " + Body(tray);
                        edits.Add($"{j}: deep field");
                        break;
                    default:
                        text = tray.ToJsonString();
                        break;
                }
                texts.Add(text);
                foods.Add(count);
                objects.Add(kind != 5);
            }

            var duration = (float)level["Duration"]!.GetValue<double>();
            // The invariant culture gives a decimal point in any locale, since a comma would split
            // the number in two. The text ends in a comma and a blank, because trayDatas follows.
            var durationText = $"\"Duration\": {duration.ToString(System.Globalization.CultureInfo.InvariantCulture)}, ";
            // 0 and 5 keep the duration as it is.
            switch (rng.Next(6))
            {
                // The text value stands first and the number last, so the expected duration stays
                // the same.
                case 1: durationText = "\"Duration\": \"soon\", " + durationText; edits.Add("duration twice"); break;
                case 2: durationText = "\"Duration\": \"long\", "; duration = EditorCountdown; edits.Add("duration as text"); break;
                // 1e39 is beyond the largest float, about 3.4e38, and must end up as the upper
                // limit.
                case 3: durationText = "\"Duration\": 1e39, "; duration = LevelReader.MaxDuration; edits.Add("duration huge"); break;
                case 4: durationText = ""; duration = EditorCountdown; edits.Add("no duration"); break;
            }

            var head = "{" + durationText + "\"trayDatas\": [";
            var cuttable = Enumerable.Range(0, texts.Count).Where(k => objects[k] && texts[k].Length > 2).ToList();
            string doc;
            // The count is tested first, so a level with nothing to cut draws no number here.
            if (cuttable.Count > 0 && rng.Next(4) == 0)
            {
                var k = cuttable[rng.Next(cuttable.Count)];
                // Keeps between 1 and Length - 2 characters: of a text of 10, from 1 to 8. The
                // opening brace is always there and the closing one always missing, so the tray is
                // begun but not finished.
                var inside = texts[k][..(1 + rng.Next(texts[k].Length - 2))];
                // The text ends right at the cut, without the later trays and without the closing
                // brackets.
                doc = head + string.Join(", ", texts.Take(k).Append(inside));
                // The unfinished tray is not built: a cut inside tray 2 leaves trays 0 and 1.
                foods = foods.Take(k).ToList();
                edits.Add($"cut inside tray {k}");
            }
            else doc = head + string.Join(", ", texts) + "]}";
            return (doc, new Expected(foods, duration, string.Join("; ", edits)));
        }

        /// <summary>The tray's members without their opening brace, to follow members put before them.</summary>
        static string Body(JsonObject tray)
        {
            var text = tray.ToJsonString();
            // Callers put a member and a comma in front. An empty tray would leave that comma with
            // nothing after it, which is not valid JSON, so it gets a dummy member; otherwise only
            // the opening brace is dropped.
            return text == "{}" ? "\"_\": 0}" : text[1..];
        }

        /// <summary>
        /// TryGetValue answers false for text and for numbers that are no int, such as 2.5, where
        /// GetValue would throw.
        /// </summary>
        static bool Valid(JsonObject zero) =>
            zero["Type"] is JsonValue v && v.TryGetValue<int>(out var t) && t >= 1 && t <= FoodTypes;

        /// <summary>
        /// Slots after the third are left out, a slot without LayerData or without layer 0 counts
        /// as empty, and a tray whose slots are not an array has no foods.
        /// </summary>
        static int MainFoods(JsonObject tray) =>
            tray["traySlotDatas"] is JsonArray slots
                ? slots.Take(Points).Count(slot => slot?["LayerData"]?["0"] is JsonObject zero && Valid(zero))
                : 0;
    }

    byte[] LoadReal(int n)
    {
        // The copy has to come first, because the next line reads it from the test's content
        // folder.
        f.CopyRealLevel(n);
        return File.ReadAllBytes(Path.Combine(f.ContentRoot, "leveljson", $"Level{n}.json"));
    }

    /// <summary>
    /// Changes the array in place and keeps its length, so no byte moves; only values are
    /// overwritten.
    /// </summary>
    static void Mutate(byte[] b, Random rng)
    {
        // One to six edits, which may hit the same byte more than once.
        var edits = 1 + rng.Next(6);
        for (var e = 0; e < edits; e++)
        {
            var at = rng.Next(b.Length);
            switch (rng.Next(4))
            {
                case 0: b[at] = (byte)rng.Next(256); break;
                // Puts in a character that means something in JSON. The 21 is the length of the
                // string, 7 marks, 10 digits and 4 more characters, and must change with it.
                case 1: b[at] = (byte)"{}[]:,\"0123456789-nul"[rng.Next(21)]; break;
                // Blanks out 1 to 39 bytes, but no further than the end of the array.
                case 2: Array.Fill(b, (byte)' ', at, Math.Min(b.Length - at, rng.Next(1, 40))); break;
                default: b[at] = (byte)'9'; break;
            }
        }
    }

    /// <summary>The label and countdown show the level, the countdown runs, and the level's buttons still work.</summary>
    void AssertGameStillWorks(GameManager gm)
    {
        Assert.Equal("Level " + gm.levelNo, gm.levelText!.Text);
        Assert.Equal(Countdown(gm.duration), gm.countdownText!.Text);
        f.Start();
        Assert.True(gm.gameStarted);
        Assert.False(gm.startPanel!.ActiveSelf);
        f.Wait(1.1f);
        // The upper limit allows for the frames run around the 1.1 seconds.
        Assert.InRange(gm.totalElapsedTime, 1.0f, 1.2f);
        // A level of 1 second is already over after 1.1, so there the loss is checked and not the
        // clock.
        if (gm.duration > gm.totalElapsedTime) Assert.Equal(Countdown(gm.duration - gm.totalElapsedTime), gm.countdownText.Text);
        else Assert.True(gm.isRetry);
        // A lost level covers the board with its panel (the top bar's Retry refuses once the level is lost); its own button reloads then.
        if (gm.isRetry)
        {
            // The panel may open some time after the loss, so up to 2 seconds are allowed before
            // its button is used.
            Assert.True(f.Host.StepUntil(() => gm.retryPanel!.ActiveSelf, 2));
            f.Wait(0.6f);
        }
        f.Host.Click(f.Button(gm.retryPanel!.ActiveSelf ? "RetryButton" : "ReloadButton"));
        f.Host.Step();
        // The first load and this reload make two; a button that did nothing would leave it at
        // one.
        Assert.Equal(2, f.Host.Runtime.SceneLoader.LoadCount);
    }

    /// <summary>
    /// Rounds down to whole seconds: 58.9 reads 00:58, and the longest countdown of 3600 reads
    /// 60:00, as there is no field for hours.
    /// </summary>
    static string Countdown(float remaining) =>
        $"{(int)MathF.Floor(remaining / 60):00}:{(int)MathF.Floor(remaining % 60):00}";
}
