/*
 * Parses level JSON into a LevelData with a forward-only token reader, so that a bad value costs
 * that value and not the level. Control runs down the nesting, from Read through ReadLevel,
 * ReadTrays, ReadTray and ReadSlot to the layer readers, which share one Utf8JsonReader by ref.
 * NextKey drives the object loops and puts the reader on a value's first token; whoever handles
 * the value must leave the reader on its last token, or the following NextKey call starts in the
 * wrong place. Problems go to the LevelReport, and broken syntax ends the parse through exceptions
 * caught in Read.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Game.MyAssets.Scripts.Board;

/// <summary>
/// Reads a level file piece by piece, straight from its text, whatever its shape: a value of the wrong kind,
/// a number out of range, a key given twice (the last one counts, as in most JSON readers), nesting of any
/// depth and text cut short each cost only their own piece, with one line in the level's report. Keys match
/// exactly as the level files write them; keys the game does not use are passed over unread.
/// </summary>
public static class LevelReader
{
    /// <summary>
    /// Inclusive bounds in seconds that ClampDuration forces a numeric "Duration" into.
    /// </summary>
    public const float MinDuration = 1f;
    public const float MaxDuration = 3600f;
    /// <summary>
    /// A key's position here is its index in the array ReadLayers fills, and so decides the order
    /// of ExtraTypes; reordering this list reorders the foods.
    /// </summary>
    static readonly ImmutableArray<string> ExtraLayerKeys = ["1", "2", "3", "4", "5", "6"];

    /// <summary>The level in <paramref name="text"/>, or null when nothing of it can be used.</summary>
    public static LevelData? Read(string text, LevelReport report)
    {
        // Utf8JsonReader does not accept a byte order mark, so one left at the front would make
        // the whole level fail as invalid JSON.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var bytes = Encoding.UTF8.GetBytes(text);
        // Depth is no limit: whatever lies below the keys the game reads is skipped, not walked.
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = int.MaxValue });
        // Created outside the try so that whatever was filled in before an exception can still be
        // returned after the catch blocks.
        var data = new LevelData();
        try
        {
            if (!reader.Read())
            {
                report.Error("the file is empty; nothing is built");
                return null;
            }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                report.Error("the file does not hold a JSON object; nothing is built");
                return null;
            }
            ReadLevel(ref reader, data, report);
            // Anything after the level's object is not part of it.
            if (reader.Read()) report.Warn("text after the level's object is ignored");
        }
        catch (JsonException ex)
        {
            report.Error($"the file is not valid JSON from line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}; "
                + $"the {data.trayDatas.Count} tray(s) read before that are built, the rest is skipped");
        }
        catch (InvalidOperationException)
        {
            // A key whose escapes make no text (a lone surrogate) stops the reading there.
            report.Error($"the file holds a key that is not text; the {data.trayDatas.Count} tray(s) read before it are built, the rest is skipped");
        }
        // Reached after a normal end and after either catch, so the result may hold some trays or
        // none. Text such as abc throws at the first token and gives a LevelData without trays,
        // not null.
        return data;
    }

    /// <summary>
    /// Entered on the opening brace and left on the closing one. The reader is a struct: without
    /// ref the callee would advance a copy and the caller would stay behind.
    /// </summary>
    static void ReadLevel(ref Utf8JsonReader r, LevelData data, LevelReport report)
    {
        // Serves twice: NextKey uses it to notice duplicates, and the checks after the loop use it
        // to notice missing keys.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        while (NextKey(ref r, keys, "the level", report) is { } key)
        {
            switch (key)
            {
                case "Duration":
                    // TryNumber neither reports a wrong kind nor moves the reader, so the failing
                    // branch has to do both.
                    if (TryNumber(ref r, out var d)) data.Duration = ClampDuration(d, report);
                    else
                    {
                        report.Warn($"\"Duration\" is {Kind(r.TokenType)}, not a number; the countdown keeps its default");
                        r.Skip();
                    }
                    break;
                case "trayDatas":
                    // Cleared before the kind is checked, so a second "trayDatas" replaces the
                    // first instead of adding to it, even when the second is not an array.
                    data.trayDatas.Clear();
                    if (r.TokenType != JsonTokenType.StartArray)
                    {
                        report.Error($"\"trayDatas\" is {Kind(r.TokenType)}, not an array; no tray is built");
                        r.Skip();
                        break;
                    }
                    ReadTrays(ref r, data, report);
                    break;
                default:
                    r.Skip();
                    break;
            }
        }
        // These two checks run once the object has closed; a syntax error leaves by exception and
        // passes them by.
        if (!keys.Contains("Duration")) report.Warn("no \"Duration\"; the countdown keeps its default");
        if (!keys.Contains("trayDatas")) report.Error("no \"trayDatas\" array; no tray is built");
    }

    /// <summary>
    /// Both bounds pass unchanged; 0 becomes 1 and 5000 becomes 3600, each with a warning. A number
    /// too large for a double arrives as infinity and ends at MaxDuration as well.
    /// </summary>
    static float? ClampDuration(double seconds, LevelReport report)
    {
        if (seconds >= MinDuration && seconds <= MaxDuration) return (float)seconds;
        var used = seconds > MaxDuration ? MaxDuration : MinDuration;
        report.Warn($"\"Duration\" {seconds.ToString("R", CultureInfo.InvariantCulture)} s is outside {MinDuration} to {MaxDuration} s; {used} s is used");
        return used;
    }

    static void ReadTrays(ref Utf8JsonReader r, LevelData data, LevelReport report)
    {
        // Each pass adds exactly one tray, so j matches the tray's index in trayDatas and the
        // number LevelSpawner uses in its own messages.
        var j = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType != JsonTokenType.StartObject)
            {
                report.Warn($"tray entry {j} is {Kind(r.TokenType)}, not an object; an empty tray stands in its place");
                r.Skip();
                data.trayDatas.Add(new TrayData());
            }
            else
            {
                // Added only once its object is complete: a tray cut off by the end of the text is not built half.
                data.trayDatas.Add(ReadTray(ref r, j, report));
            }
            j++;
        }
    }

    static TrayData ReadTray(ref Utf8JsonReader r, int j, LevelReport report)
    {
        var tray = new TrayData();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var where = $"tray {j}";
        while (NextKey(ref r, keys, where, report) is { } key)
        {
            switch (key)
            {
                // IntOr has already reported and skipped a bad value when it returns 0, so these
                // cases need no Skip of their own.
                case "InitID": tray.InitID = IntOr(ref r, 0, $"{where} \"InitID\"", report); break;
                case "max_layer": tray.max_layer = IntOr(ref r, 0, $"{where} \"max_layer\"", report); break;
                case "trayType": tray.trayType = IntOr(ref r, 0, $"{where} \"trayType\"", report); break;
                case "Position":
                    // A value that is not an object gives null without a warning, and the Skip
                    // below then steps over it.
                    tray.Position = r.TokenType == JsonTokenType.StartObject ? ReadPosition(ref r) : null;
                    if (tray.Position == null) r.Skip();
                    break;
                // Even false or an empty object locks the tray. If the key is repeated, a later
                // null unlocks it again.
                case "AdsLockTrayData":
                    // Any value but null locks the tray; the value itself is not read.
                    tray.Locked = r.TokenType != JsonTokenType.Null;
                    r.Skip();
                    break;
                case "traySlotDatas":
                    // As with "trayDatas", clearing first lets a repeated key replace the earlier
                    // slots.
                    tray.traySlotDatas.Clear();
                    if (r.TokenType != JsonTokenType.StartArray)
                    {
                        report.Warn($"{where} \"traySlotDatas\" is {Kind(r.TokenType)}, not an array; the tray is built empty");
                        r.Skip();
                        break;
                    }
                    // ReadSlot returns a slot for whatever entry it meets, so slot numbers match
                    // list indexes, which LevelSpawner pairs with the tray's food points.
                    var s = 0;
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                        tray.traySlotDatas.Add(ReadSlot(ref r, $"{where} slot {s++}", report));
                    break;
                default:
                    r.Skip();
                    break;
            }
        }
        if (!keys.Contains("traySlotDatas")) report.Warn($"{where} has no \"traySlotDatas\" array; it is built empty");
        return tray;
    }

    static PositionData ReadPosition(ref Utf8JsonReader r)
    {
        var p = new PositionData();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        // With null for the name and the report, NextKey stays silent about duplicate keys here.
        while (NextKey(ref r, keys, null, null) is { } key)
        {
            // The pattern covers both names before the && applies, so the number tests hold for
            // "Item1" and "Item2" alike. A value that fails, such as "x" or 1e999, is skipped and
            // leaves that component as it was.
            if (key is "Item1" or "Item2" && TryNumber(ref r, out var v) && double.IsFinite(v))
            {
                if (key == "Item1") p.Item1 = (float)v;
                else p.Item2 = (float)v;
            }
            else r.Skip();
        }
        return p;
    }

    static TraySlotData ReadSlot(ref Utf8JsonReader r, string where, LevelReport report)
    {
        var slot = new TraySlotData();
        if (r.TokenType != JsonTokenType.StartObject)
        {
            // A null entry is accepted as an empty slot without a warning; other kinds that are
            // not objects are reported.
            if (r.TokenType != JsonTokenType.Null) report.Warn($"{where} is {Kind(r.TokenType)}, not an object; it is empty");
            r.Skip();
            return slot;
        }
        var keys = new HashSet<string>(StringComparer.Ordinal);
        while (NextKey(ref r, keys, where, report) is { } key)
        {
            if (key != "LayerData")
            {
                r.Skip();
                continue;
            }
            // Wipes what an earlier "LayerData" in the same slot left behind, so a repeated key
            // never mixes layers from both.
            slot.LayerData = null;
            slot.ExtraTypes.Clear();
            slot.HasExtraLayers = false;
            if (r.TokenType != JsonTokenType.StartObject)
            {
                report.Warn($"{where} \"LayerData\" is {Kind(r.TokenType)}, not an object; the slot is empty");
                r.Skip();
                continue;
            }
            ReadLayers(ref r, slot, where, report);
        }
        return slot;
    }

    static void ReadLayers(ref Utf8JsonReader r, TraySlotData slot, string where, LevelReport report)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        // Types are parked by layer number first because the file may list layers in another
        // order: "3" before "1" fills index 2, then index 0, and the final loop still yields layer
        // 1 first.
        var extra = new int?[ExtraLayerKeys.Length];
        while (NextKey(ref r, keys, $"{where} \"LayerData\"", report) is { } key)
        {
            if (key == "0")
            {
                // Zero is null when layer 0 is not an object, so a non-null LayerData does not
                // promise a food; LevelSpawner tests both.
                slot.LayerData = new LayerDataWrapper { Zero = ReadLayerZero(ref r, where, report) };
                continue;
            }
            // Keys outside the list, such as "7" or "01", give -1 and are passed over without a
            // warning.
            var k = ExtraLayerKeys.IndexOf(key);
            if (k < 0)
            {
                r.Skip();
                continue;
            }
            // Set before the layer is read, so it stays true even if no type can be read.
            // LevelSpawner then still creates the extra tray.
            slot.HasExtraLayers = true;
            extra[k] = ReadExtraLayer(ref r, $"{where} layer {key}", report);
        }
        // Null entries are dropped and the rest close up: layers 1 and 3 with types 4 and 2 give
        // the list 4, 2.
        foreach (var t in extra)
            if (t is { } type) slot.ExtraTypes.Add(type);
    }

    static LayerData? ReadLayerZero(ref Utf8JsonReader r, string where, LevelReport report)
    {
        if (r.TokenType != JsonTokenType.StartObject)
        {
            report.Warn($"{where} layer 0 is {Kind(r.TokenType)}, not an object; the slot is empty");
            r.Skip();
            return null;
        }
        var layer = new LayerData();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        // Separates an unreadable "Type" from one that is absent or 0.
        var bad = false;
        while (NextKey(ref r, keys, $"{where} layer 0", report) is { } key)
        {
            switch (key)
            {
                case "Type":
                    if (TryInt(ref r, out var t, $"{where} layer 0 \"Type\"", report)) layer.Type = t;
                    else bad = true;
                    break;
                case "InitID":
                    layer.InitID = IntOr(ref r, 0, $"{where} layer 0 \"InitID\"", report);
                    break;
                default:
                    r.Skip();
                    break;
            }
        }
        // Tested before the id check so that a bad "Type" next to an id is not reported a second
        // time as a missing type. The fresh object drops the id already read.
        if (bad) return new LayerData();
        // An id without a type would pass IsLayerDataValid in LevelSpawner, so it is emptied here.
        // Type 0 with id 0 is an ordinary empty slot and gets no warning.
        if (layer.Type == 0 && layer.InitID != 0)
        {
            report.Warn($"{where}: layer 0 has an id but no food type; the slot is empty");
            return new LayerData();
        }
        return layer;
    }

    /// <summary>The food type of one extra layer, or null when the layer has none that can be read.</summary>
    static int? ReadExtraLayer(ref Utf8JsonReader r, string where, LevelReport report)
    {
        if (r.TokenType != JsonTokenType.StartObject)
        {
            report.Warn($"{where} is {Kind(r.TokenType)}, not an object; the layer is skipped");
            r.Skip();
            return null;
        }
        // Stays null if the object has no "Type" key, and nothing is logged in that case.
        int? type = null;
        var keys = new HashSet<string>(StringComparer.Ordinal);
        while (NextKey(ref r, keys, where, report) is { } key)
        {
            if (key != "Type")
            {
                r.Skip();
                continue;
            }
            // An unreadable repeat resets the type to null, so the last value counts even when it
            // is bad. The range of the type is checked later, in LevelSpawner.CheckType.
            type = TryInt(ref r, out var t, $"{where} \"Type\"", report) ? t : null;
        }
        return type;
    }

    // ---- tokens ----

    /// <summary>
    /// Moves to the next key of the object the reader is in and onto its value; null at the object's end.
    /// A key given twice is reported; the later value replaces the earlier one.
    /// </summary>
    static string? NextKey(ref Utf8JsonReader r, HashSet<string> keys, string? where, LevelReport? report)
    {
        // Expects the reader on the object's opening brace or on the last token of the previous
        // value. An EndObject seen here therefore belongs to the object being walked.
        if (!r.Read() || r.TokenType == JsonTokenType.EndObject) return null;
        // GetString resolves escapes, so a key written with them still matches. It throws
        // InvalidOperationException when they form no valid text, which Read catches.
        var key = r.GetString()!;
        // Add comes first in the condition so that the key is recorded even when there is no
        // report to write to.
        if (!keys.Add(key) && report != null && where != null) report.Warn($"{where} has the key \"{key}\" twice; the last one is used");
        // Moves from the key to its value; if the text ends here, this throws JsonException.
        r.Read();
        return key;
    }

    /// <summary>
    /// Silent on failure and leaves the reader on the value, unlike TryInt, so the caller must skip
    /// it.
    /// </summary>
    static bool TryNumber(ref Utf8JsonReader r, out double value)
    {
        value = 0;
        return r.TokenType == JsonTokenType.Number && r.TryGetDouble(out value);
    }

    /// <summary>A whole number within the int range; anything else is reported and skipped.</summary>
    static bool TryInt(ref Utf8JsonReader r, out int value, string what, LevelReport report)
    {
        value = 0;
        if (r.TokenType != JsonTokenType.Number)
        {
            report.Warn($"{what} is {Kind(r.TokenType)}, not a number; it is skipped");
            r.Skip();
            return false;
        }
        if (r.TryGetInt32(out value)) return true;
        // TryGetInt32 refuses whole numbers written as 3.0 or 1e2, so they are tried again as
        // doubles. 2.5 fails the Floor test, 3000000000 fails the range test, and the range test
        // also keeps the cast below from overflowing.
        if (r.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
        {
            value = (int)d;
            return true;
        }
        // ValueSpan holds the raw characters, so the log shows the number as the file spells it. A
        // number is a single token and needs no Skip.
        report.Warn($"{what} {Encoding.UTF8.GetString(r.ValueSpan)} is not a whole number within range; it is skipped");
        value = 0;
        return false;
    }

    /// <summary>
    /// The reader ends on the value's last token whether or not the number was usable.
    /// </summary>
    static int IntOr(ref Utf8JsonReader r, int fallback, string what, LevelReport report) =>
        TryInt(ref r, out var v, what, report) ? v : fallback;

    /// <summary>
    /// Wording for the "is ..., not ..." part of the report lines.
    /// </summary>
    static string Kind(JsonTokenType t) => t switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        JsonTokenType.Null => "null",
        _ => t.ToString(),
    };
}
