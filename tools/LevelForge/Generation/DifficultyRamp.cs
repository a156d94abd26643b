namespace Vorandelquiste.LevelForge.Generation;

/// <summary>What one level is made of; the ramp hands these out by level number.</summary>
/// <param name="Trays">Main trays, locked ones included (at most 21).</param>
/// <param name="LockedTrays">Trays that start locked; they start empty and the level is won without them.</param>
/// <param name="FoodTypes">Different foods on the board.</param>
/// <param name="TraysWithExtras">Open trays that get an extra tray below them.</param>
/// <param name="MinDepth">Fewest extra layers on a slot of such a tray.</param>
/// <param name="MaxDepth">Most extra layers on a slot (at most 6).</param>
/// <param name="FreePoints">Empty main points on the open trays at the start (before rounding foods to sets).</param>
public sealed record LevelParameters(
    int Trays, int LockedTrays, int FoodTypes, int TraysWithExtras, int MinDepth, int MaxDepth, int FreePoints);

/// <summary>
/// The difficulty ramp: more trays, more kinds of food, deeper extra trays and more locked trays as the
/// level number rises. Within every ten levels the last ones pull a little harder and the first of the next
/// ten gives a breather.
/// </summary>
public static class DifficultyRamp
{
    public const int MaxTrays = 21;
    public const int LevelCount = 350;

    public static LevelParameters For(int level)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);

        var p = Math.Min(1.0, (level - 1) / (double)(LevelCount - 1));
        var step = (level - 1) % 10;           // position within its ten
        var push = step >= 7 ? 1 : 0;          // levels 8, 9, 10 of a ten are the hard ones

        var trays = Math.Clamp(3 + (int)Math.Round(18 * Math.Pow(p, 0.8)) + (level > 20 ? push : 0), 3, MaxTrays);

        var locked = level switch
        {
            < 16 => 0,
            < 70 => 1,
            < 170 => 2,
            _ => 3,
        };
        // Keep at least three open trays and no more than a fifth of them locked.
        locked = Math.Min(locked, Math.Max(0, Math.Min(trays - 3, trays / 5)));
        var open = trays - locked;

        var foodTypes = Math.Clamp(2 + (int)Math.Round(18 * Math.Pow(p, 0.7)), 2, 20);

        int withExtras, minDepth, maxDepth;
        if (level < 3)
        {
            withExtras = 0;
            minDepth = maxDepth = 0;
        }
        else
        {
            var share = Math.Min(1.0, 0.2 + 0.9 * p + 0.05 * push);
            withExtras = Math.Clamp((int)Math.Round(open * share), 1, open);
            maxDepth = Math.Clamp(1 + (level - 3) / 50 + push, 1, 6);
            minDepth = Math.Max(1, maxDepth - 2);
        }

        // Three empty points to work with; the hard levels of a ten get two, the first of a ten one more.
        var free = 3;
        if (step == 0 && level > 10)
            free++;
        if (level > 30)
            free -= push;

        return new LevelParameters(trays, locked, foodTypes, withExtras, minDepth, maxDepth, free);
    }
}
