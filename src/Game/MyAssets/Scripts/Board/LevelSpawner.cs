/*
 * Builds the board for one level: LoadLevel fetches the text, has LevelReader parse it, switches
 * on a background and passes the data to SpawnLevel. That method picks the skin sprite, hands over
 * the countdown, asks CalculateGridPositions for places and calls SpawnTray per tray, catching
 * failures one tray at a time. SpawnTray fills main points with draggable foods, while
 * SpawnExtraLayers creates the extra tray, shows one fixed food per point and queues the other
 * types. During play, Tray takes types from those queues and calls back through SpawnExtraAt.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.MyAssets.Scripts.Board;

/// <summary>
/// Turns a level file into a board: background, countdown length, the tray grid, camera size, trays,
/// foods, locks, extra trays and the queues of waiting types. A broken piece of a level file is logged
/// and skipped; the rest of the board is still built.
/// </summary>
public class LevelSpawner : Component
{
    /// <summary>
    /// Distances between neighbouring tray positions in x and y, used by CalculateGridPositions.
    /// </summary>
    public const float ColumnSpacing = 2.6f;
    public const float RowSpacing = 2.5f;
    /// <summary>
    /// Added to the main tray's y to place its extra tray.
    /// </summary>
    public const float ExtraTrayOffset = -1.2f;

    public Template? trayTemplate;
    public Template? extraTrayTemplate;
    public Template? foodItemTemplate;
    /// <summary>
    /// Indexed by the stored "Skin" number, counted from 0.
    /// </summary>
    public List<Sprite?> traySprites = [];
    /// <summary>
    /// Food types count from 1, so type n uses entry n - 1, and the length of this list sets the
    /// highest valid type.
    /// </summary>
    public List<Sprite?> foods = [];
    public List<SceneObject?> backgrounds = [];
    /// <summary>
    /// Overwritten with trayTemplate at each SpawnLevel call, so a value set beforehand does not
    /// last.
    /// </summary>
    public Template? trayToSpawn;

    /// <summary>The tray sprite the current skin gives; applied to every tray built.</summary>
    Sprite? traySprite;

    public void LoadLevel(int levelNum)
    {
        var name = "leveljson/Level" + levelNum.ToString(CultureInfo.InvariantCulture);
        var text = Resources.LoadText(name);
        if (text == null)
        {
            Log.Error("JSON file not found at leveljson/Level" + levelNum.ToString(CultureInfo.InvariantCulture));
            return;
        }

        var report = new LevelReport(levelNum);
        var data = LevelReader.Read(text, report);
        // LevelReader has already logged the reason, and returning here leaves background,
        // countdown and camera as they were.
        if (data == null) return;

        if (backgrounds.Count > 0)
        {
            // Ten levels share a background, and the list repeats: with three entries, levels 1 to
            // 10 use index 0, 11 to 20 use index 1, and 31 is back at 0.
            var index = (levelNum - 1) / 10 % backgrounds.Count;
            // The remainder keeps the sign of a negative level number: level -10 with three
            // backgrounds gives -1, which becomes 2.
            if (index < 0) index += backgrounds.Count;
            backgrounds[index].OrNull()?.SetActive(true);
        }

        SpawnLevel(data, report);
    }

    void SpawnLevel(LevelData data, LevelReport report)
    {
        trayToSpawn = trayTemplate;
        var skin = Preferences.GetInt("Skin", 0);
        // A stored number without a sprite falls back to 0 for this build; the stored preference
        // is not changed.
        if (skin < 0 || skin >= traySprites.Count)
        {
            if (traySprites.Count > 0) report.Warn($"stored skin {skin} has no tray sprite; skin 0 is used");
            skin = 0;
        }
        // Null when the list is empty, in which case SpawnTray leaves the template's own sprite in
        // place.
        traySprite = skin < traySprites.Count ? traySprites[skin] : null;

        // Without a usable countdown in the file the game manager keeps its own.
        if (Scene.FindFirstObjectOfType<GameManager>() is { } gm && data.Duration is { } duration) gm.duration = duration;

        // Checked after the countdown is handed over, so that still takes effect when no tray can
        // be built.
        if (trayToSpawn == null)
        {
            report.Error("no tray template is set; no tray is built");
            return;
        }

        // Also adjusts the camera size. The array has one position per tray, so positions[j] is in
        // range below.
        var positions = CalculateGridPositions(data.trayDatas.Count);
        for (var j = 0; j < data.trayDatas.Count; j++)
        {
            // The try sits inside the loop so that an exception costs one tray; objects that tray
            // had already created are not removed here.
            try
            {
                SpawnTray(j, data.trayDatas[j], positions[j], report);
            }
            catch (Exception ex)
            {
                report.Error($"tray {j} could not be built ({ex.Message})");
            }
        }
    }

    void SpawnTray(int j, TrayData trayData, Vector3 position, LevelReport report)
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

        // Tray.Start reads this flag to add the collider and the lid, so it has to be set before
        // Start runs.
        if (trayData.Locked) tray.isLocked = true;

        for (var s = 0; s < trayData.traySlotDatas.Count; s++)
        {
            // Continues rather than stops, so each surplus slot gets its own warning; its extra
            // layers are dropped with it.
            if (s >= tray.foodPoints.Count)
            {
                report.Warn($"tray {j} has more slots than points; slot {s} is ignored");
                continue;
            }
            var mainPoint = tray.foodPoints[s];
            var slot = trayData.traySlotDatas[s];
            if (slot.LayerData?.Zero is { } zero && IsLayerDataValid(slot.LayerData))
            {
                // MakeFood indexes foods by type without a check of its own, so the type has to be
                // tested first.
                if (CheckType(zero.Type, report, $"tray {j} slot {s} layer 0"))
                {
                    var food = MakeFood(mainPoint.Transform, zero.Type);
                    food.canDrag = true;
                }
            }

            // Independent of layer 0: a slot whose main point stays empty can still have waiting
            // foods.
            if (slot.HasExtraLayers) SpawnExtraLayers(j, s, tray, slot.ExtraTypes, report);
        }
    }

    void SpawnExtraLayers(int j, int s, Tray tray, List<int> layerTypes, LevelReport report)
    {
        // The first slot with extra layers creates the extra tray and later slots reuse it.
        if (!tray.extraTray.IsAlive() && extraTrayTemplate != null)
        {
            var extra = Scene.Instantiate(extraTrayTemplate, tray.Transform.Position + new Vector3(0, ExtraTrayOffset, 0), 0);
            // Tray.Start looks up its LevelSpawner only if extraTray is alive by then; assigned
            // later, the queued types would have no spawner to make them.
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
        // A point shared by several slots keeps one queue, so an existing one is reused.
        var queue = point.GetComponent<ExtraLayerQueue>() ?? point.SceneObject.AddComponent<ExtraLayerQueue>();

        // Filtered before the first type is taken, so a bad leading type cannot leave the point
        // empty while valid ones wait.
        var types = layerTypes.Where(t => CheckType(t, report, $"tray {j} slot {s} extra layer")).ToList();
        if (types.Count == 0) return;

        // For types 4, 2, 5 on a free point, 4 is shown and 2 then 5 wait in the queue.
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

    bool CheckType(int type, LevelReport report, string where)
    {
        if (type >= 1 && type <= foods.Count) return true;
        report.Warn($"{where}: food type {type} is outside 1 to {foods.Count}; it is skipped");
        return false;
    }

    static bool IsLayerDataValid(LayerDataWrapper? wrapper) =>
        wrapper?.Zero is { } z && (z.Type != 0 || z.InitID != 0);

    Transform? GetExtraPoint(Tray tray, int slotIndex)
    {
        var extra = tray.extraTray.OrNull();
        if (extra == null || extra.ChildCount == 0) return null;
        // Slots beyond the last child share it: with two points, slots 1 and 2 both get child 1.
        return slotIndex < extra.ChildCount ? extra.GetChild(slotIndex) : extra.GetChild(extra.ChildCount - 1);
    }

    /// <summary>
    /// Needs a set food template, a point with a FoodPoint and a type from 1 to foods.Count. The
    /// food and its point are linked in both directions, and the caller decides canDrag.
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

    void SpawnExtraFood(Transform point, int type)
    {
        if (foodItemTemplate == null || point.GetComponent<FoodPoint>() == null) return;
        // Repeated here because SpawnExtraAt is public and its types do not pass through
        // CheckType.
        if (type < 1 || type > foods.Count)
        {
            Log.Warning($"SpawnExtraAt: food type {type} is outside 1 to {foods.Count}; nothing is made");
            return;
        }
        MakeFood(point, type).canDrag = false;
    }

    /// <summary>Makes the next waiting food at an extra point; it stays fixed until the next refill.</summary>
    public void SpawnExtraAt(Transform point, int type) => SpawnExtraFood(point, type);

    public Vector3[] CalculateGridPositions(int totalTrays)
    {
        var cam = Scene.FindFirstObjectOfType<Camera>();
        if (cam != null)
        {
            // Below 13 trays the camera keeps its current size.
            if (totalTrays >= 19) cam.OrthographicSize = 12.4f;
            else if (totalTrays >= 16) cam.OrthographicSize = 10.8f;
            else if (totalTrays >= 13) cam.OrthographicSize = 8.5f;
        }
        // Keeps cols from becoming 0 below, where it is a divisor.
        if (totalTrays < 1) return [];

        var cols = Math.Min(totalTrays, 3);
        // Index of the last row, from 0. Seven trays give 3 columns, lastRow 2 and lastCount 1.
        var lastRow = (int)Math.Ceiling(totalTrays / (double)cols) - 1;
        var lastCount = totalTrays - lastRow * cols;
        // Centres a row on x = 0: three columns start at -2.6, and a last row of two starts at
        // -1.3.
        var startX = (1 - cols) * ColumnSpacing * 0.5f;
        var lastStartX = (1 - lastCount) * ColumnSpacing * 0.5f;
        // Row 0 has the lowest y and rows go up from there: with seven trays they lie at -1.95,
        // 0.55 and 3.05.
        var startY = -lastRow * RowSpacing * 0.39f;

        var result = new Vector3[totalTrays];
        for (var i = 0; i < totalTrays; i++)
        {
            var row = i / cols;
            var col = i % cols;
            // A short last row gets its own start so that it is centred too; the seventh of seven
            // trays lands at x = 0.
            var x = row == lastRow && lastCount < cols ? col * ColumnSpacing + lastStartX : col * ColumnSpacing + startX;
            result[i] = new Vector3(x, startY + row * RowSpacing, 0);
        }
        return result;
    }
}
