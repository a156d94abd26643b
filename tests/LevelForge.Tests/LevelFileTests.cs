/*
 * Pins how level JSON is read and written. The reading tests feed small hand-written texts to
 * LevelFile.Parse and look at the trays and slots that come out, including odd but accepted input
 * and text that must be refused. The last test goes the other way, from a LevelDefinition through
 * Write and back, and a theory fixes the tray positions of GridPositions.
 */
using Vorandelquiste.LevelForge.Levels;

namespace Vorandelquiste.LevelForge.Tests;

public class LevelFileTests
{
    [Fact]
    public void Reads_lock_flag_shown_food_and_waiting_types()
    {
        // Key "0" is the shown food and higher keys wait below it, so the first slot becomes
        // MainType 3 with ExtraTypes 5, 2. An empty object is enough to lock the tray.
        const string json = """
            {"Duration": 120, "trayDatas": [{"InitID": 1, "AdsLockTrayData": {}, "traySlotDatas": [
              {"LayerData": {"0": {"Type": 3, "InitID": 11}, "1": {"Type": 5}, "2": {"Type": 2}}},
              {"LayerData": {"0": {"Type": 0, "InitID": 0}}}]}]}
            """;

        var level = LevelFile.Parse(json);

        Assert.Equal(120f, level.Duration);
        var tray = Assert.Single(level.Trays);
        Assert.True(tray.Locked);
        // Two slots in the file stay two; a short tray is not filled up.
        Assert.Equal(2, tray.Slots.Count);
        Assert.Equal(3, tray.Slots[0].MainType);
        Assert.Equal([5, 2], tray.Slots[0].ExtraTypes);
        Assert.Equal(0, tray.Slots[1].MainType);
        Assert.Empty(tray.Slots[1].ExtraTypes);
    }

    [Theory]
    [InlineData("null", false)]
    [InlineData("{}", true)]
    [InlineData("0", true)]
    [InlineData("\"\"", true)]
    [InlineData("[]", true)]
    public void Any_lock_value_but_null_locks(string value, bool locked)
    {
        // In a $$ string only double braces are filled in, so the single ones stay JSON. Duration
        // is left out, which Parse accepts.
        var level = LevelFile.Parse($$"""{"trayDatas": [{"AdsLockTrayData": {{value}}, "traySlotDatas": []}]}""");
        Assert.Equal(locked, level.Trays[0].Locked);
    }

    [Theory]
    // Keys in key order whatever their order in the file; a gap is skipped; "7" and layers without a type are not layers.
    [InlineData("""{"3": {"Type": 9}, "1": {"Type": 4}}""", new[] { 4, 9 })]
    [InlineData("""{"1": {"Type": 4}, "7": {"Type": 8}}""", new[] { 4 })]
    [InlineData("""{"1": {"InitID": 4}, "2": {"Type": 6}}""", new[] { 6 })]
    [InlineData("""{"1": {"Type": 1}, "2": {"Type": 2}, "3": {"Type": 3}, "4": {"Type": 4}, "5": {"Type": 5}, "6": {"Type": 6}}""", new[] { 1, 2, 3, 4, 5, 6 })]
    public void Extra_layers_come_from_keys_one_to_six(string layers, int[] expected)
    {
        // None of the cases has key "0", so the shown type must come out as 0 while the layers
        // below are still read.
        var level = LevelFile.Parse($$"""{"trayDatas": [{"traySlotDatas": [{"LayerData": {{layers}}}]}]}""");
        var slot = level.Trays[0].Slots[0];
        Assert.Equal(0, slot.MainType);
        Assert.Equal(expected, slot.ExtraTypes);
    }

    [Fact]
    public void Slots_past_the_trays_points_and_slots_without_layers_bring_nothing()
    {
        // The first slot has no LayerData and still keeps its place as an empty point. The fourth
        // lies past PointsPerTray and is dropped together with its layer, which is why
        // HasExtraLayers is false.
        var level = LevelFile.Parse("""
            {"trayDatas": [{"traySlotDatas": [
              {}, {"LayerData": {"0": {"Type": 2, "InitID": 5}}}, {"LayerData": {"0": {"Type": 2, "InitID": 6}}},
              {"LayerData": {"0": {"Type": 2, "InitID": 7}, "1": {"Type": 2}}}]}]}
            """);

        var tray = level.Trays[0];
        Assert.Equal(LevelFile.PointsPerTray, tray.Slots.Count);
        Assert.Equal([0, 2, 2], tray.Slots.Select(s => s.MainType));
        Assert.False(tray.HasExtraLayers);
    }

    /// <summary>
    /// Broken JSON and valid JSON without a trayDatas array fail alike. Throws wants this exact
    /// type, so a JsonException leaking out would fail the test.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"Duration\": 10}")]
    [InlineData("{\"trayDatas\": 3}")]
    [InlineData("not json")]
    public void Text_that_is_no_level_is_refused(string json) =>
        Assert.Throws<FormatException>(() => LevelFile.Parse(json));

    /// <summary>
    /// The numbers are x, y pairs. A row holds up to three trays, 2.6 apart and centred on x = 0,
    /// and the next row is 2.5 higher: five trays give x = -2.6, 0, 2.6, then -1.3, 1.3.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0.0, 0.0 })]
    [InlineData(2, new[] { -1.3, 0, 1.3, 0 })]
    [InlineData(4, new[] { -2.6, -0.975, 0, -0.975, 2.6, -0.975, 0, 1.525 })]
    [InlineData(5, new[] { -2.6, -0.975, 0, -0.975, 2.6, -0.975, -1.3, 1.525, 1.3, 1.525 })]
    public void Grid_positions_fill_rows_of_three_upwards(int trays, double[] xy)
    {
        var positions = LevelFile.GridPositions(trays);
        Assert.Equal(trays, positions.Count);
        for (var i = 0; i < trays; i++)
        {
            // Six decimals leave room for rounding in the computed positions.
            Assert.Equal(xy[2 * i], positions[i].X, 6);
            Assert.Equal(xy[2 * i + 1], positions[i].Y, 6);
        }
    }

    [Fact]
    public void Written_text_reads_back_as_the_same_level()
    {
        var level = new LevelDefinition(90, [
            new TrayDefinition(false, [new SlotDefinition(4, [7, 7]), SlotDefinition.Empty, new SlotDefinition(4, [])]),
            new TrayDefinition(true, [SlotDefinition.Empty, SlotDefinition.Empty, SlotDefinition.Empty]),
        ]);

        var text = LevelFile.Write(level);
        var back = LevelFile.Parse(text);

        // Comparing texts covers nested lists too, but a field that Write leaves out would go
        // unnoticed, so the checks below look for the lock, layers and empty point themselves.
        Assert.Equal(text, LevelFile.Write(back));
        Assert.Contains("\"AdsLockTrayData\": {}", text);
        // Ids run on through a point's layers, 101 to 103, while an empty point gets 0.
        Assert.Contains("{\"0\": {\"Type\": 4, \"InitID\": 101}, \"1\": {\"Type\": 7, \"InitID\": 102}, \"2\": {\"Type\": 7, \"InitID\": 103}}", text);
        Assert.Contains("{\"0\": {\"Type\": 0, \"InitID\": 0}}", text);
    }
}
