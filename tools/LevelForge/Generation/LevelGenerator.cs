using Vorandelquiste.LevelForge.Levels;
using Vorandelquiste.LevelForge.Solving;

namespace Vorandelquiste.LevelForge.Generation;

/// <summary>A generated level with the answer that proves it can be won.</summary>
public sealed record GeneratedLevel(int Number, LevelDefinition Level, SolveResult Proof, int Attempt);

/// <summary>
/// Lays out one level from the ramp's parameters and a seed, and keeps only a layout the solver wins.
/// Layouts are drawn again (with the next attempt's seed) until one is won, so the result depends on the
/// seed and the level number alone.
/// </summary>
public static class LevelGenerator
{
    /// <summary>Kinds of food the game has sprites for (types 1 to 20).</summary>
    public const int FoodSpriteCount = 20;

    public const int MaxAttempts = 400;

    const int Points = LevelFile.PointsPerTray;

    public static GeneratedLevel Generate(int number, ulong seed, long positionBudget = Solver.DefaultPositionBudget)
    {
        var parameters = DifficultyRamp.For(number);
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var rng = new Pcg32(Pcg32.Mix(seed ^ Pcg32.Mix((ulong)number * 0x10001UL + (ulong)attempt)));
            var layout = Lay(parameters, rng);
            if (layout is null)
                continue;
            var proof = Solver.Solve(layout, positionBudget);
            if (proof.Outcome != SolveOutcome.Won)
                continue;
            var level = new LevelDefinition(DurationFor(proof.Moves.Count, layout.CountFoodsToClear()), layout.Trays);
            return new GeneratedLevel(number, level, proof, attempt);
        }
        throw new InvalidOperationException($"Level {number}: no winnable layout in {MaxAttempts} attempts.");
    }

    /// <summary>
    /// Time for a person: half a minute to look, then three seconds a drag of the found answer, or two
    /// seconds a food if the answer was short; rounded up to ten seconds, never under a minute.
    /// </summary>
    public static float DurationFor(int moves, int foods)
    {
        var seconds = 30 + Math.Max(3 * moves, 2 * foods);
        return Math.Max(60, (seconds + 9) / 10 * 10);
    }

    /// <summary>One random layout, or null when the parameters could not be met this time.</summary>
    public static LevelDefinition? Lay(LevelParameters parameters, Pcg32 rng)
    {
        var trays = parameters.Trays;
        var order = Enumerable.Range(0, trays).ToArray();
        rng.Shuffle(order);
        var locked = new bool[trays];
        for (var i = 0; i < parameters.LockedTrays; i++)
            locked[order[i]] = true;
        var open = Enumerable.Range(0, trays).Where(t => !locked[t]).ToArray();

        // Extra layers per slot.
        var depth = new int[trays, Points];
        var withExtras = open.ToArray();
        rng.Shuffle(withExtras);
        foreach (var t in withExtras.Take(parameters.TraysWithExtras))
        {
            var any = false;
            for (var p = 0; p < Points; p++)
            {
                // Now and then a slot runs dry early, so refills bring one or two foods, not always three.
                var d = rng.Next(5) == 0 ? rng.Next(0, parameters.MinDepth + 1) : rng.Next(parameters.MinDepth, parameters.MaxDepth + 1);
                depth[t, p] = d;
                any |= d > 0;
            }
            if (!any)
                depth[t, rng.Next(Points)] = parameters.MinDepth;
        }

        // Empty main points. A tray with foods below it never starts empty: it would refill on the first drop.
        var mainPoints = new List<(int Tray, int Point)>();
        foreach (var t in open)
            for (var p = 0; p < Points; p++)
                mainPoints.Add((t, p));
        rng.Shuffle(mainPoints);
        var free = new bool[trays, Points];
        var freeInTray = new int[trays];
        var extraFoods = 0;
        foreach (var t in open)
            for (var p = 0; p < Points; p++)
                extraFoods += depth[t, p];

        bool TryFree(int wanted)
        {
            foreach (var (t, p) in mainPoints)
            {
                if (wanted == 0)
                    break;
                if (free[t, p])
                    continue;
                var hasExtras = depth[t, 0] + depth[t, 1] + depth[t, 2] > 0;
                if (hasExtras && freeInTray[t] == Points - 1)
                    continue;
                free[t, p] = true;
                freeInTray[t]++;
                wanted--;
            }
            return wanted == 0;
        }

        if (!TryFree(parameters.FreePoints))
            return null;
        var mainFoods = open.Length * Points - parameters.FreePoints;

        // Foods come in sets of three. Round up with extra layers where the level has them, else round the
        // main foods down by freeing points.
        var missing = (3 - (mainFoods + extraFoods) % 3) % 3;
        var deepenable = new List<(int Tray, int Point)>();
        foreach (var t in open)
            if (depth[t, 0] + depth[t, 1] + depth[t, 2] > 0)
                for (var p = 0; p < Points; p++)
                    if (depth[t, p] < LevelFile.MaxExtraLayers)
                        deepenable.Add((t, p));
        if (missing > 0 && deepenable.Count >= missing)
        {
            rng.Shuffle(deepenable);
            for (var i = 0; i < missing; i++)
                depth[deepenable[i].Tray, deepenable[i].Point]++;
            extraFoods += missing;
        }
        else if (missing > 0)
        {
            var surplus = 3 - missing;
            if (!TryFree(surplus))
                return null;
            mainFoods -= surplus;
        }
        var total = mainFoods + extraFoods;
        var sets = total / 3;
        if (sets < 1)
            return null;

        // Which foods, and how many sets of each.
        var kinds = Math.Min(parameters.FoodTypes, sets);
        var palette = Enumerable.Range(1, FoodSpriteCount).ToArray();
        rng.Shuffle(palette);
        var setsOf = new int[kinds];
        for (var k = 0; k < kinds; k++)
            setsOf[k] = 1;
        for (var s = kinds; s < sets; s++)
            setsOf[rng.Next(kinds)]++;
        var foods = new List<int>(total);
        for (var k = 0; k < kinds; k++)
            for (var i = 0; i < setsOf[k] * 3; i++)
                foods.Add(palette[k]);
        rng.Shuffle(foods);

        var next = 0;
        var mainType = new int[trays, Points];
        foreach (var t in open)
            for (var p = 0; p < Points; p++)
                if (!free[t, p])
                    mainType[t, p] = foods[next++];

        var result = new List<TrayDefinition>(trays);
        for (var t = 0; t < trays; t++)
        {
            if (locked[t])
            {
                result.Add(new TrayDefinition(true, [SlotDefinition.Empty, SlotDefinition.Empty, SlotDefinition.Empty]));
                continue;
            }
            // A set already in place would just clear on the first drop.
            if (mainType[t, 0] != 0 && mainType[t, 0] == mainType[t, 1] && mainType[t, 1] == mainType[t, 2])
                return null;
            var slots = new SlotDefinition[Points];
            for (var p = 0; p < Points; p++)
            {
                var extra = new int[depth[t, p]];
                for (var k = 0; k < extra.Length; k++)
                    extra[k] = foods[next++];
                slots[p] = new SlotDefinition(mainType[t, p], extra);
            }
            result.Add(new TrayDefinition(false, slots));
        }
        return new LevelDefinition(0, result);
    }
}
