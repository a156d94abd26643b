/*
 * Builds a playable board from a level's JSON text. LoadLevel parses the text into a tree,
 * LevelReader turns the tree into plain records, and SpawnLevel places one tray per record with
 * its foods. The tree travels along with the records because locks and layers "1" to "6" are read
 * straight from it; both are walked by the same index, so the reader must keep one record per
 * array entry. LevelReport carries the level number into the messages of the reader and the
 * spawner. After loading, SpawnExtraAt puts later foods on the extra points.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// Turns a level file into a board: background, countdown length, the tray grid, camera size, trays,
/// foods, locks, extra trays and the queues of waiting types. A broken piece of a level file is logged
/// and skipped; the rest of the board is still built.
/// </summary>
public class LevelSpawner : Component
{
    /// <summary>
    /// Distances between the centres of neighbouring trays, in world units.
    /// </summary>
    public const float ColumnSpacing = 2.6f;
    public const float RowSpacing = 2.5f;
    public const float ExtraTrayOffset = -1.2f;
    /// <summary>
    /// The order here is the order in which the waiting foods are served; layer "0" is absent
    /// because it goes on the main point.
    /// </summary>
    static readonly string[] ExtraLayerKeys = ["1", "2", "3", "4", "5", "6"];

    public Template? trayTemplate;
    public Template? extraTrayTemplate;
    public Template? foodItemTemplate;
    /// <summary>
    /// Indexed from 0 by the stored skin number, whereas foods below is indexed by food type minus
    /// 1.
    /// </summary>
    public List<Sprite?> traySprites = [];
    public List<Sprite?> foods = [];
    public List<SceneObject?> backgrounds = [];
    /// <summary>
    /// Overwritten from trayTemplate at each SpawnLevel, so a value set beforehand does not last.
    /// </summary>
    public Template? trayToSpawn;

    /// <summary>The tray sprite the current skin gives; applied to every tray built.</summary>
    Sprite? traySprite;

    /// <summary>
    /// Missing text, invalid JSON or a root that is not an object ends the load before anything in
    /// the scene is touched. Later problems cost only the piece they are in.
    /// </summary>
    public void LoadLevel(int levelNum)
    {
        var name = "leveljson/Level" + levelNum.ToString(CultureInfo.InvariantCulture);
        var text = Resources.LoadText(name);
        if (text == null)
        {
            Log.Error("JSON file not found at leveljson/Level" + levelNum.ToString(CultureInfo.InvariantCulture));
            return;
        }

        JsonObject? tree;
        try
        {
            tree = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false }) as JsonObject;
        }
        catch (JsonException ex)
        {
            Log.Error($"Level {levelNum}: the file is not valid JSON ({ex.Message}); nothing is built");
            return;
        }
        // Valid JSON can still be an array, a number or null; the cast above turns each of these
        // into null.
        if (tree == null)
        {
            Log.Error($"Level {levelNum}: the file does not hold a JSON object; nothing is built");
            return;
        }

        var report = new LevelReport(levelNum);
        var data = LevelReader.Read(tree, report);

        if (backgrounds.Count > 0)
        {
            // Ten levels share a background, and the list then repeats. With 3 backgrounds, levels
            // 1 to 10 give 0, levels 11 to 20 give 1, and level 31 gives 30 / 10 % 3 = 0.
            var index = (levelNum - 1) / 10 % backgrounds.Count;
            // The remainder keeps the sign of a negative level number: level -10 gives -1, which
            // becomes 2 with 3 backgrounds.
            if (index < 0) index += backgrounds.Count;
            backgrounds[index].OrNull()?.SetActive(true);
        }

        SpawnLevel(data, tree, report);
    }

    void SpawnLevel(LevelData data, JsonObject tree, LevelReport report)
    {
        trayToSpawn = trayTemplate;
        var skin = Preferences.GetInt("Skin", 0);
        // The stored number may not fit this sprite list. With an empty list traySprite becomes
        // null, and the trays keep the sprite of their template.
        if (skin < 0 || skin >= traySprites.Count)
        {
            if (traySprites.Count > 0) report.Warn($"stored skin {skin} has no tray sprite; skin 0 is used");
            skin = 0;
        }
        traySprite = skin < traySprites.Count ? traySprites[skin] : null;

        // Set before the template check, so the countdown gets its length even when no tray can be
        // built.
        if (Scene.FindFirstObjectOfType<GameManager>() is { } gm) gm.duration = data.Duration;

        if (trayToSpawn == null)
        {
            report.Error("no tray template is set; no tray is built");
            return;
        }

        var positions = CalculateGridPositions(data.trayDatas.Count);
        var treeTrays = tree["trayDatas"] as JsonArray;
        // Index j names the same tray in the records, the tree and the positions. This holds
        // because LevelReader adds an empty record for an entry it cannot read instead of dropping
        // it.
        for (var j = 0; j < data.trayDatas.Count; j++)
        {
            // Caught per tray, so the loop goes on with the next one. Whatever the failed tray had
            // already put in the scene stays there.
            try
            {
                SpawnTray(j, data.trayDatas[j], treeTrays?[j] as JsonObject, positions[j], report);
            }
            catch (Exception ex)
            {
                report.Error($"tray {j} could not be built ({ex.Message})");
            }
        }
    }

    /// <summary>
    /// Creates one tray, then fills it slot by slot: the layer "0" food comes from the record and
    /// can be dragged, the deeper layers come from the tree. Slots beyond the tray's food points
    /// are reported and skipped together with their layers.
    /// </summary>
    void SpawnTray(int j, TrayData trayData, JsonObject? treeTray, Vector3 position, LevelReport report)
    {
        var trayObj = Scene.Instantiate(trayToSpawn!, position, 0);
        trayObj.Name = "Tray_" + trayData.InitID.ToString(CultureInfo.InvariantCulture);
        if (traySprite != null && trayObj.GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = traySprite;
        var tray = trayObj.GetComponent<Tray>();
        if (tray == null)
        {
            report.Error("the tray template has no Tray component");
            return;
        }

        // The presence of a value locks the tray, whatever the value is: even false or 0 does.
        // Only a missing key or a JSON null leaves it unlocked.
        if (treeTray != null && treeTray.TryGetPropertyValue("AdsLockTrayData", out var lockValue) && lockValue != null)
            tray.isLocked = true;

        var treeSlots = treeTray?["traySlotDatas"] as JsonArray;
        for (var s = 0; s < trayData.traySlotDatas.Count; s++)
        {
            if (s >= tray.foodPoints.Count)
            {
                report.Warn($"tray {j} has more slots than points; slot {s} is ignored");
                continue;
            }
            var mainPoint = tray.foodPoints[s];
            var slot = trayData.traySlotDatas[s];
            // An empty slot, with type and id both 0, is passed over here silently; CheckType
            // would log a warning for its type 0.
            if (slot.LayerData?.Zero is { } zero && IsLayerDataValid(slot.LayerData))
            {
                if (CheckType(zero.Type, report, $"tray {j} slot {s} layer 0"))
                {
                    var food = MakeFood(mainPoint.Transform, zero.Type);
                    food.canDrag = true;
                }
            }

            if ((treeSlots?[s] as JsonObject)?["LayerData"] is JsonObject layers)
                SpawnExtraLayers(j, s, tray, layers, report);
        }
    }

    /// <summary>
    /// Puts the first usable type of layers "1" to "6" on the extra point as a visible food and
    /// queues the rest. Types 4, 7 and 2 show 4, while 7 and then 2 wait. The extra tray is created
    /// once per tray, by the first slot that has one of these keys, and later slots reuse it.
    /// </summary>
    void SpawnExtraLayers(int j, int s, Tray tray, JsonObject layers, LevelReport report)
    {
        if (!ExtraLayerKeys.Any(layers.ContainsKey)) return;
        if (!tray.extraTray.IsAlive() && extraTrayTemplate != null)
        {
            var extra = Scene.Instantiate(extraTrayTemplate, tray.Transform.Position + new Vector3(0, ExtraTrayOffset, 0), 0);
            tray.extraTray = extra.Transform;
        }
        var point = GetExtraPoint(tray, s);
        if (point == null) return;
        var fp = point.GetComponent<FoodPoint>();
        if (fp == null)
        {
            report.Error($"tray {j}: the extra tray's point {point.SceneObject.Name} has no FoodPoint; its layers are skipped");
            return;
        }
        // Slots that share a point also share its queue, so an existing one is reused.
        var queue = point.GetComponent<ExtraLayerQueue>() ?? point.SceneObject.AddComponent<ExtraLayerQueue>();

        // Gaps and unusable layers are left out and the later ones move up: if layer "1" is
        // broken, the type of layer "2" is shown first.
        var types = new List<int>();
        foreach (var key in ExtraLayerKeys)
        {
            if (layers[key] is not JsonObject layer || !layer.ContainsKey("Type")) continue;
            if (!LevelReader.TryInt(layer["Type"], out var t))
            {
                report.Warn($"tray {j} slot {s} layer {key}: \"Type\" is not a number; the layer is skipped");
                continue;
            }
            if (CheckType(t, report, $"tray {j} slot {s} layer {key}")) types.Add(t);
        }
        if (types.Count == 0) return;

        if (fp.HeldFood == null)
        {
            SpawnExtraFood(point, types[0]);
            foreach (var t in types.Skip(1)) queue.Enqueue(t);
        }
        else
        {
            // Several slots share the last extra point: queue every type of this slot behind those waiting.
            report.Warn($"tray {j} slot {s}: the extra point is shared with an earlier slot; its {types.Count} type(s) are queued behind it");
            foreach (var t in types) queue.Enqueue(t);
        }
    }

    /// <summary>
    /// Types count from 1, because MakeFood takes the sprite at type - 1; 0 is therefore outside
    /// the range.
    /// </summary>
    bool CheckType(int type, LevelReport report, string where)
    {
        if (type >= 1 && type <= foods.Count) return true;
        report.Warn($"{where}: food type {type} is outside 1 to {foods.Count}; it is skipped");
        return false;
    }

    /// <summary>
    /// A layer counts as filled if either number is set. LevelReader has already cleared those with
    /// an id but no type.
    /// </summary>
    static bool IsLayerDataValid(LayerDataWrapper? wrapper) =>
        wrapper?.Zero is { } z && (z.Type != 0 || z.InitID != 0);

    /// <summary>
    /// Slots past the last child share that child: with 3 extra points, slots 2, 3 and 4 all get
    /// child 2. The result is null if there is no living extra tray or it has no children.
    /// </summary>
    Transform? GetExtraPoint(Tray tray, int slotIndex)
    {
        var extra = tray.extraTray.OrNull();
        if (extra == null || extra.ChildCount == 0) return null;
        return slotIndex < extra.ChildCount ? extra.GetChild(slotIndex) : extra.GetChild(extra.ChildCount - 1);
    }

    /// <summary>
    /// Creates the food as a child of its point and links the two both ways, so the point knows its
    /// food and the food its point. Callers must ensure that the type is within 1 to foods.Count,
    /// that the template is set and that the point has a FoodPoint. They also set canDrag
    /// afterwards.
    /// </summary>
    Food MakeFood(Transform point, int type)
    {
        var obj = Scene.Instantiate(foodItemTemplate!, point.Position, 0, point);
        obj.Name = string.Format(CultureInfo.InvariantCulture, "Food_{0}", type);
        var food = obj.GetComponent<Food>()!;
        if (obj.GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = foods[type - 1];
        var fp = point.GetComponent<FoodPoint>()!;
        fp.food = food;
        food.currentFoodPoint = fp;
        food.type = type;
        return food;
    }

    /// <summary>
    /// The type is checked again here because SpawnExtraAt passes it on unchecked; without a
    /// template or a FoodPoint nothing is made and nothing is logged.
    /// </summary>
    void SpawnExtraFood(Transform point, int type)
    {
        if (foodItemTemplate == null || point.GetComponent<FoodPoint>() == null) return;
        if (type < 1 || type > foods.Count)
        {
            Log.Warning($"SpawnExtraAt: food type {type} is outside 1 to {foods.Count}; nothing is made");
            return;
        }
        MakeFood(point, type).canDrag = false;
    }

    /// <summary>Makes the next waiting food at an extra point; it stays fixed until the next refill.</summary>
    public void SpawnExtraAt(Transform point, int type) => SpawnExtraFood(point, type);

    /// <summary>
    /// Lays trays out in rows of up to three, filled from the bottom row upwards, and centres a
    /// shorter last row. As a side effect it sets the camera size for 13 trays or more; smaller
    /// boards leave it as it is.
    /// </summary>
    public Vector3[] CalculateGridPositions(int totalTrays)
    {
        var cam = Scene.FindFirstObjectOfType<Camera>();
        if (cam != null)
        {
            // Tested from the largest count down, since the first match wins: 20 trays must not
            // stop at the 13 step.
            if (totalTrays >= 19) cam.OrthographicSize = 12.4f;
            else if (totalTrays >= 16) cam.OrthographicSize = 10.8f;
            else if (totalTrays >= 13) cam.OrthographicSize = 8.5f;
        }
        // Leaves before cols would become 0 and be used as a divisor.
        if (totalTrays < 1) return [];

        var cols = Math.Min(totalTrays, 3);
        // Example with 7 trays: cols is 3, lastRow is ceil(7 / 3) - 1 = 2 and lastCount is 7 - 2 *
        // 3 = 1.
        var lastRow = (int)Math.Ceiling(totalTrays / (double)cols) - 1;
        var lastCount = totalTrays - lastRow * cols;
        // Half the row's width to the left of 0, so the row is centred: three columns stand at
        // -2.6, 0 and 2.6, two at -1.3 and 1.3.
        var startX = (1 - cols) * ColumnSpacing * 0.5f;
        var lastStartX = (1 - lastCount) * ColumnSpacing * 0.5f;
        // The factor is below one half, so the grid's middle lies above 0. Three rows start at -2
        // * 2.5 * 0.39 = -1.95 and stand at -1.95, 0.55 and 3.05.
        var startY = -lastRow * RowSpacing * 0.39f;

        var result = new Vector3[totalTrays];
        for (var i = 0; i < totalTrays; i++)
        {
            var row = i / cols;
            var col = i % cols;
            var x = row == lastRow && lastCount < cols ? col * ColumnSpacing + lastStartX : col * ColumnSpacing + startX;
            result[i] = new Vector3(x, startY + row * RowSpacing, 0);
        }
        return result;
    }
}

/// <summary>Collects what was wrong with a level file, one log line per problem.</summary>
public sealed class LevelReport(int level)
{
    public void Warn(string text) => Log.Warning($"Level {level}: {text}");

    public void Error(string text) => Log.Error($"Level {level}: {text}");
}

/// <summary>
/// Reads a level tree into its records piece by piece, so one bad value costs only its own piece.
/// Keys match exactly as the level files write them.
/// </summary>
public static class LevelReader
{
    /// <summary>
    /// Does not return null: without a "trayDatas" array the result has an empty tray list, and a
    /// missing, null or unreadable "Duration" leaves 0.
    /// </summary>
    public static LevelData Read(JsonObject tree, LevelReport report)
    {
        var data = new LevelData();
        if (tree.TryGetPropertyValue("Duration", out var d) && d != null)
        {
            if (TryFloat(d, out var duration)) data.Duration = duration;
            else report.Warn("\"Duration\" is not a number; 0 is used");
        }
        else report.Warn("no \"Duration\"; 0 is used");

        if (tree["trayDatas"] is not JsonArray trays)
        {
            report.Error("no \"trayDatas\" array; no tray is built");
            return data;
        }
        for (var j = 0; j < trays.Count; j++)
        {
            if (trays[j] is not JsonObject t)
            {
                report.Warn($"tray entry {j} is not an object; an empty tray stands in its place");
                // Keeps the later trays at their own index, which SpawnLevel relies on when it
                // pairs records with the tree.
                data.trayDatas.Add(new TrayData());
                continue;
            }
            data.trayDatas.Add(ReadTray(j, t, report));
        }
        return data;
    }

    static TrayData ReadTray(int j, JsonObject t, LevelReport report)
    {
        // A missing or unreadable number here becomes 0 without a warning.
        var tray = new TrayData
        {
            max_layer = IntOr(t["max_layer"], 0),
            InitID = IntOr(t["InitID"], 0),
            trayType = IntOr(t["trayType"], 0),
        };
        if (t["Position"] is JsonObject p)
            tray.Position = new PositionData { Item1 = FloatOr(p["Item1"], 0), Item2 = FloatOr(p["Item2"], 0) };
        if (t["traySlotDatas"] is not JsonArray slots)
        {
            report.Warn($"tray {j} has no \"traySlotDatas\" array; it is built empty");
            return tray;
        }
        // One slot is added per entry, even for null or broken ones, so that slot s stays matched
        // with food point s and with entry s of the tree.
        for (var s = 0; s < slots.Count; s++)
        {
            var slot = new TraySlotData();
            if (slots[s] is JsonObject so && so["LayerData"] is JsonObject layers && layers["0"] is JsonObject zero)
            {
                var layer = new LayerData();
                if (!TryIntOrMissing(zero["Type"], out layer.Type)) report.Warn($"tray {j} slot {s}: layer 0 \"Type\" is not a number");
                if (!TryIntOrMissing(zero["InitID"], out layer.InitID)) report.Warn($"tray {j} slot {s}: layer 0 \"InitID\" is not a number");
                // This also covers a "Type" that could not be read, since it was left at 0. Both
                // numbers are cleared so that the spawner sees an empty slot.
                if (layer.Type == 0 && layer.InitID != 0)
                {
                    report.Warn($"tray {j} slot {s}: layer 0 has an id but no food type; the slot is empty");
                    layer = new LayerData();
                }
                slot.LayerData = new LayerDataWrapper { Zero = layer };
            }
            else if (slots[s] is not null and not JsonObject)
            {
                report.Warn($"tray {j} slot {s} is not an object; it is empty");
            }
            tray.traySlotDatas.Add(slot);
        }
        return tray;
    }

    /// <summary>
    /// A missing key or a JSON null succeeds with 0, so callers warn only about a value that is
    /// present but unreadable.
    /// </summary>
    static bool TryIntOrMissing(JsonNode? n, out int value)
    {
        value = 0;
        return n == null || TryInt(n, out value);
    }

    /// <summary>
    /// Accepts whole numbers however they are written: 3 and 3.0 both give 3, while 3.5, the text
    /// "3" and true are refused. On failure value is 0.
    /// </summary>
    public static bool TryInt(JsonNode? n, out int value)
    {
        value = 0;
        if (n is not JsonValue v) return false;
        if (v.TryGetValue<int>(out value)) return true;
        // The range is tested before the cast, so a number such as 1e10 is refused rather than
        // turned into a wrong int.
        if (v.TryGetValue<double>(out var dbl) && dbl == Math.Floor(dbl) && dbl >= int.MinValue && dbl <= int.MaxValue)
        {
            value = (int)dbl;
            return true;
        }
        if (v.TryGetValue<JsonElement>(out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value)) return true;
        return false;
    }

    /// <summary>
    /// Reads the number as a double and narrows it only if it is finite; text such as "60" is
    /// refused.
    /// </summary>
    static bool TryFloat(JsonNode? n, out float value)
    {
        value = 0;
        if (n is not JsonValue v) return false;
        if (v.TryGetValue<double>(out var d) || (v.TryGetValue<JsonElement>(out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out d)))
        {
            if (double.IsFinite(d)) { value = (float)d; return true; }
        }
        return false;
    }

    static int IntOr(JsonNode? n, int fallback) => TryInt(n, out var v) ? v : fallback;
    static float FloatOr(JsonNode? n, float fallback) => TryFloat(n, out var v) ? v : fallback;
}
