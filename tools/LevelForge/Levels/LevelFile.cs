using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vorandelquiste.LevelForge.Levels;

/// <summary>
/// Reads and writes level files ("leveljson/LevelN"). The reader follows the board builder's rules: the
/// countdown and trays by member name, the lock flag and the extra layers by exact key, slots past the tray's
/// points ignored, layer keys "1" to "6" only. The writer produces one fixed layout, so the same level always
/// gives the same bytes.
/// </summary>
public static class LevelFile
{
    /// <summary>Main points on every tray; slots past this are not built.</summary>
    public const int PointsPerTray = 3;

    /// <summary>Extra layers a slot can carry (keys "1" to "6").</summary>
    public const int MaxExtraLayers = 6;

    static readonly string[] LayerKeys = ["1", "2", "3", "4", "5", "6"];

    /// <summary>Parses a level file's text. Throws <see cref="FormatException"/> when the text is not a level.</summary>
    public static LevelDefinition Parse(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException("Level text is not JSON: " + e.Message, e);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("Level text is not a JSON object.");

            float duration = 0;
            if (root.TryGetProperty("Duration", out var durationElement))
            {
                if (durationElement.ValueKind != JsonValueKind.Number)
                    throw new FormatException("\"Duration\" is not a number.");
                duration = durationElement.GetSingle();
            }

            if (!root.TryGetProperty("trayDatas", out var traysElement) || traysElement.ValueKind != JsonValueKind.Array)
                throw new FormatException("\"trayDatas\" is missing or not an array.");

            var trays = new List<TrayDefinition>();
            foreach (var trayElement in traysElement.EnumerateArray())
            {
                if (trayElement.ValueKind != JsonValueKind.Object)
                    throw new FormatException($"Tray {trays.Count} is not an object.");
                trays.Add(ParseTray(trayElement, trays.Count));
            }

            return new LevelDefinition(duration, trays);
        }
    }

    static TrayDefinition ParseTray(JsonElement tray, int index)
    {
        var locked = tray.TryGetProperty("AdsLockTrayData", out var lockElement) && lockElement.ValueKind != JsonValueKind.Null;

        var slots = new List<SlotDefinition>();
        if (tray.TryGetProperty("traySlotDatas", out var slotsElement))
        {
            if (slotsElement.ValueKind != JsonValueKind.Array)
                throw new FormatException($"Tray {index}: \"traySlotDatas\" is not an array.");
            foreach (var slot in slotsElement.EnumerateArray())
            {
                if (slots.Count == PointsPerTray)
                    break;
                slots.Add(ParseSlot(slot));
            }
        }

        return new TrayDefinition(locked, slots);
    }

    static SlotDefinition ParseSlot(JsonElement slot)
    {
        if (slot.ValueKind != JsonValueKind.Object || !slot.TryGetProperty("LayerData", out var layers) || layers.ValueKind != JsonValueKind.Object)
            return SlotDefinition.Empty;

        var mainType = 0;
        if (layers.TryGetProperty("0", out var zero) && zero.ValueKind == JsonValueKind.Object)
        {
            var type = ReadInt(zero, "Type");
            var initId = ReadInt(zero, "InitID");
            // The builder makes a food whenever either is set; a type of 0 cannot be shown, so it counts as none.
            if ((type != 0 || initId != 0) && type > 0)
                mainType = type;
        }

        var extra = new List<int>();
        foreach (var key in LayerKeys)
        {
            if (layers.TryGetProperty(key, out var layer) && layer.ValueKind == JsonValueKind.Object
                && layer.TryGetProperty("Type", out var typeElement) && typeElement.TryGetInt32(out var type))
                extra.Add(type);
        }

        return new SlotDefinition(mainType, extra);
    }

    static int ReadInt(JsonElement element, string key) =>
        element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : 0;

    /// <summary>
    /// Writes a level in the fixed layout: tray ids from 1 in board order, food ids made of tray, slot and layer,
    /// the grid position the board will use as the editor position, every tray with all its slots.
    /// </summary>
    public static string Write(LevelDefinition level)
    {
        var sb = new StringBuilder(4096);
        var positions = GridPositions(level.Trays.Count);
        sb.Append("{\n  \"Duration\": ").Append(FormatNumber(level.Duration)).Append(",\n  \"trayDatas\": [");
        for (var j = 0; j < level.Trays.Count; j++)
        {
            var tray = level.Trays[j];
            var trayId = j + 1;
            var maxLayer = 1 + tray.Slots.Select(s => s.ExtraTypes.Count).DefaultIfEmpty(0).Max();
            sb.Append(j == 0 ? "\n" : ",\n");
            sb.Append("    {\n");
            sb.Append("      \"InitID\": ").Append(trayId).Append(",\n");
            sb.Append("      \"max_layer\": ").Append(maxLayer).Append(",\n");
            sb.Append("      \"trayType\": 0,\n");
            sb.Append("      \"Position\": {\"Item1\": ").Append(FormatNumber(positions[j].X))
              .Append(", \"Item2\": ").Append(FormatNumber(positions[j].Y)).Append("},\n");
            if (tray.Locked)
                sb.Append("      \"AdsLockTrayData\": {},\n");
            sb.Append("      \"traySlotDatas\": [");
            for (var s = 0; s < tray.Slots.Count; s++)
            {
                var slot = tray.Slots[s];
                sb.Append(s == 0 ? "\n" : ",\n");
                sb.Append("        {\"LayerData\": {\"0\": ");
                AppendLayer(sb, slot.MainType, slot.MainType == 0 ? 0 : FoodId(trayId, s, 0));
                for (var k = 0; k < slot.ExtraTypes.Count; k++)
                {
                    sb.Append(", \"").Append(k + 1).Append("\": ");
                    AppendLayer(sb, slot.ExtraTypes[k], FoodId(trayId, s, k + 1));
                }
                sb.Append("}}");
            }
            sb.Append(tray.Slots.Count == 0 ? "]\n" : "\n      ]\n");
            sb.Append("    }");
        }
        sb.Append(level.Trays.Count == 0 ? "]\n}\n" : "\n  ]\n}\n");
        return sb.ToString();
    }

    static void AppendLayer(StringBuilder sb, int type, int initId) =>
        sb.Append("{\"Type\": ").Append(type.ToString(CultureInfo.InvariantCulture))
          .Append(", \"InitID\": ").Append(initId.ToString(CultureInfo.InvariantCulture)).Append('}');

    // Unique and never 0 within a level, so every layer-0 food reads as present.
    static int FoodId(int trayId, int slot, int layer) => trayId * 100 + slot * 10 + layer + 1;

    static string FormatNumber(double value)
    {
        var rounded = Math.Round(value, 3, MidpointRounding.AwayFromZero);
        if (rounded == 0)
            rounded = 0; // no "-0"
        return rounded.ToString("0.###", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Tray positions of the board's grid: at most three columns, rows going up from row 0, a short last row
    /// centred on top. Written into the file as the editor position for whoever reads it by eye.
    /// </summary>
    public static IReadOnlyList<(double X, double Y)> GridPositions(int n)
    {
        var result = new List<(double, double)>();
        if (n < 1)
            return result;
        var cols = Math.Min(n, 3);
        var lastRow = (n + cols - 1) / cols - 1;
        var lastCount = n - lastRow * cols;
        var startX = (1 - cols) * 2.6 * 0.5;
        var lastStartX = (1 - lastCount) * 2.6 * 0.5;
        var startY = -lastRow * 2.5 * 0.39;
        for (var i = 0; i < n; i++)
        {
            var row = i / cols;
            var col = i % cols;
            var x = row == lastRow && lastCount < cols ? col * 2.6 + lastStartX : col * 2.6 + startX;
            result.Add((x, startY + row * 2.5));
        }
        return result;
    }
}
