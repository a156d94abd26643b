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
    private readonly int[][] _main;
    private readonly int[][][] _extra;
    private readonly int[] _refills;
    private readonly bool[] _locked;

    public Board(LevelDefinition level)
    {
        var n = level.Trays.Count;
        _main = new int[n][];
        _extra = new int[n][][];
        _refills = new int[n];
        _locked = new bool[n];
        for (var t = 0; t < n; t++)
        {
            var tray = level.Trays[t];
            _locked[t] = tray.Locked;
            _main[t] = new int[LevelFile.PointsPerTray];
            _extra[t] = new int[LevelFile.PointsPerTray][];
            for (var p = 0; p < LevelFile.PointsPerTray; p++)
            {
                var slot = p < tray.Slots.Count ? tray.Slots[p] : SlotDefinition.Empty;
                _main[t][p] = slot.MainType;
                _extra[t][p] = slot.ExtraTypes.ToArray();
            }
        }
    }

    public int TrayCount => _main.Length;

    public bool IsLocked(int tray) => _locked[tray];

    /// <summary>The food type on a main point, 0 when empty.</summary>
    public int FoodAt(int tray, int point) => _main[tray][point];

    /// <summary>The food type an extra point shows, 0 when it shows none.</summary>
    public int ExtraShown(int tray, int point)
    {
        var queue = _extra[tray][point];
        return _refills[tray] < queue.Length ? queue[_refills[tray]] : 0;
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
                if (_locked[t])
                    continue;
                if (HasExtraFoods(t))
                    return false;
                for (var p = 0; p < LevelFile.PointsPerTray; p++)
                    if (_main[t][p] != 0)
                        return false;
            }
            return true;
        }
    }

    /// <summary>First empty point of a tray, or -1 when it is full.</summary>
    public int FirstFreePoint(int tray)
    {
        for (var p = 0; p < LevelFile.PointsPerTray; p++)
            if (_main[tray][p] == 0)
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
        if (_locked[fromTray] || _locked[toTray] || _main[fromTray][fromPoint] == 0 || _main[toTray][toPoint] != 0)
            return false;

        _main[toTray][toPoint] = _main[fromTray][fromPoint];
        _main[fromTray][fromPoint] = 0;
        CheckAllTrays();
        return true;
    }

    // Checks repeat until nothing changes, the way each snap of a refill asks every tray again.
    private void CheckAllTrays()
    {
        bool changed;
        do
        {
            changed = false;
            for (var t = 0; t < TrayCount; t++)
                changed |= CheckTray(t);
        } while (changed);
    }

    private bool CheckTray(int t)
    {
        var main = _main[t];
        var foods = 0;
        for (var p = 0; p < main.Length; p++)
            if (main[p] != 0)
                foods++;

        if (foods == 0)
            return Refill(t);

        // Switched-off foods of a locked tray never make a set.
        if (_locked[t] || foods != 3 || main[0] != main[1] || main[1] != main[2])
            return false;

        Array.Clear(main);
        Refill(t);
        return true;
    }

    private bool Refill(int t)
    {
        var moved = false;
        for (var p = 0; p < LevelFile.PointsPerTray; p++)
        {
            var shown = ExtraShown(t, p);
            if (shown == 0)
                continue;
            _main[t][p] = shown;
            moved = true;
        }
        if (moved)
            _refills[t]++;
        return moved;
    }
}
