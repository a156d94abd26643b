using Vorandelquiste.LevelForge.Levels;

namespace Vorandelquiste.LevelForge.Solving;

/// <summary>
/// A plain, point-by-point model of the board for replaying a solution: a drop goes onto an empty point,
/// then every tray checks itself. A tray whose points hold nothing pulls in its extra tray; a tray with exactly
/// three open foods of one type clears them and pulls in its extra tray. Extra point i slides into main point i
/// and then shows the next waiting type. Locked trays never take or give foods; their foods are switched off.
/// The solver keeps a compact copy of the same rules; this one is written for reading, not speed.
/// </summary>
public sealed class Board
{
    readonly int[][] main;
    readonly int[][][] extra;
    readonly int[] refills;
    readonly bool[] locked;

    public Board(LevelDefinition level)
    {
        var n = level.Trays.Count;
        main = new int[n][];
        extra = new int[n][][];
        refills = new int[n];
        locked = new bool[n];
        for (var t = 0; t < n; t++)
        {
            var tray = level.Trays[t];
            locked[t] = tray.Locked;
            main[t] = new int[LevelFile.PointsPerTray];
            extra[t] = new int[LevelFile.PointsPerTray][];
            for (var p = 0; p < LevelFile.PointsPerTray; p++)
            {
                var slot = p < tray.Slots.Count ? tray.Slots[p] : SlotDefinition.Empty;
                main[t][p] = slot.MainType;
                extra[t][p] = slot.ExtraTypes.ToArray();
            }
        }
    }

    public int TrayCount => main.Length;

    public bool IsLocked(int tray) => locked[tray];

    /// <summary>The food type on a main point, 0 when empty.</summary>
    public int FoodAt(int tray, int point) => main[tray][point];

    /// <summary>The food type an extra point shows, 0 when it shows none.</summary>
    public int ExtraShown(int tray, int point)
    {
        var queue = extra[tray][point];
        return refills[tray] < queue.Length ? queue[refills[tray]] : 0;
    }

    public bool HasExtraFoods(int tray)
    {
        for (var p = 0; p < LevelFile.PointsPerTray; p++)
            if (ExtraShown(tray, p) != 0)
                return true;
        return false;
    }

    /// <summary>Won when no open tray holds a food or has foods waiting below it.</summary>
    public bool IsWon
    {
        get
        {
            for (var t = 0; t < TrayCount; t++)
            {
                if (locked[t])
                    continue;
                if (HasExtraFoods(t))
                    return false;
                for (var p = 0; p < LevelFile.PointsPerTray; p++)
                    if (main[t][p] != 0)
                        return false;
            }
            return true;
        }
    }

    /// <summary>First empty point of a tray, or -1 when it is full.</summary>
    public int FirstFreePoint(int tray)
    {
        for (var p = 0; p < LevelFile.PointsPerTray; p++)
            if (main[tray][p] == 0)
                return p;
        return -1;
    }

    /// <summary>
    /// Drags the food on (fromTray, fromPoint) onto the empty point (toTray, toPoint) and lets every tray check
    /// itself. Returns false and changes nothing when the player could not make that drop.
    /// </summary>
    public bool TryMove(int fromTray, int fromPoint, int toTray, int toPoint)
    {
        if ((uint)fromTray >= TrayCount || (uint)toTray >= TrayCount
            || (uint)fromPoint >= LevelFile.PointsPerTray || (uint)toPoint >= LevelFile.PointsPerTray)
            return false;
        if (locked[fromTray] || locked[toTray] || main[fromTray][fromPoint] == 0 || main[toTray][toPoint] != 0)
            return false;

        main[toTray][toPoint] = main[fromTray][fromPoint];
        main[fromTray][fromPoint] = 0;
        CheckAllTrays();
        return true;
    }

    // Checks repeat until nothing changes, the way each snap of a refill asks every tray again.
    void CheckAllTrays()
    {
        bool changed;
        do
        {
            changed = false;
            for (var t = 0; t < TrayCount; t++)
                changed |= CheckTray(t);
        } while (changed);
    }

    bool CheckTray(int t)
    {
        var points = main[t];
        var foods = 0;
        for (var p = 0; p < points.Length; p++)
            if (points[p] != 0)
                foods++;

        if (foods == 0)
            return Refill(t);

        // Switched-off foods of a locked tray never make a set.
        if (locked[t] || foods != 3 || points[0] != points[1] || points[1] != points[2])
            return false;

        Array.Clear(points);
        Refill(t);
        return true;
    }

    bool Refill(int t)
    {
        var moved = false;
        for (var p = 0; p < LevelFile.PointsPerTray; p++)
        {
            var shown = ExtraShown(t, p);
            if (shown == 0)
                continue;
            main[t][p] = shown;
            moved = true;
        }
        if (moved)
            refills[t]++;
        return moved;
    }
}
