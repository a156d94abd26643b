namespace Vorandelquiste.LevelForge.Levels;

/// <summary>
/// One level as the board sees it: the countdown and the trays in board order.
/// Everything else a level file carries (ids, editor positions, layer counts) is derived when it is written.
/// </summary>
public sealed class LevelDefinition
{
    public LevelDefinition(float duration, IReadOnlyList<TrayDefinition> trays)
    {
        Duration = duration;
        Trays = trays;
    }

    /// <summary>Countdown length in seconds.</summary>
    public float Duration { get; }

    public IReadOnlyList<TrayDefinition> Trays { get; }

    /// <summary>Every food of the level that has to be cleared: those on open trays, shown or waiting.</summary>
    public int CountFoodsToClear() =>
        Trays.Where(t => !t.Locked).Sum(t => t.Slots.Sum(s => (s.MainType != 0 ? 1 : 0) + s.ExtraTypes.Count));
}

/// <summary>A main tray: its lock flag and up to <see cref="LevelFile.PointsPerTray"/> slots in point order.</summary>
public sealed class TrayDefinition
{
    public TrayDefinition(bool locked, IReadOnlyList<SlotDefinition> slots)
    {
        Locked = locked;
        Slots = slots;
    }

    public bool Locked { get; }

    public IReadOnlyList<SlotDefinition> Slots { get; }

    /// <summary>True when any slot has foods waiting on the extra tray below.</summary>
    public bool HasExtraLayers => Slots.Any(s => s.ExtraTypes.Count > 0);
}

/// <summary>
/// One point of a tray: the food shown on the main point (0 = none) and the types waiting at the matching
/// extra point, first to come first. The first extra type is the one the extra point shows at the start.
/// </summary>
public sealed class SlotDefinition
{
    public static readonly SlotDefinition Empty = new(0, []);

    public SlotDefinition(int mainType, IReadOnlyList<int> extraTypes)
    {
        MainType = mainType;
        ExtraTypes = extraTypes;
    }

    public int MainType { get; }

    public IReadOnlyList<int> ExtraTypes { get; }
}
