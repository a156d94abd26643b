/*
 * Checks the real level files in two ways: that their numbers run without a gap up to the game's
 * last level, and that each one loads cleanly and can be won. For the second check, worker threads
 * load the levels through the game and AsBuilt reads each scene back into a plain definition. Once
 * all workers have finished, the solver plays those definitions in parallel. Problems from both
 * stages gather in one bag, so a single run reports every bad level.
 */
using System.Collections.Concurrent;
using Engine;
using Vorandelquiste.LevelForge.Levels;
using Vorandelquiste.LevelForge.Solving;

namespace Game.Tests.Board;

/// <summary>Every shipped level, built by the game's own loader, is clean and winnable as built.</summary>
public class ShippedLevelsTests
{
    /// <summary>
    /// The loading test counts up to this number while the other test reads GameManager.LastLevel,
    /// so a change in the number of levels has to be made in both places.
    /// </summary>
    const int Levels = 350;

    [Fact]
    public void The_game_ships_every_level_up_to_its_last_and_none_after()
    {
        var folder = Path.Combine(new HeadlessHost().Runtime.ContentRoot, "leveljson");
        var numbers = Directory.GetFiles(folder, "Level*.json")
            .Select(p => int.TryParse(Path.GetFileNameWithoutExtension(p)["Level".Length..], out var n) ? n : -1).Order().ToList();
        // A file whose name has no number after Level became -1 and sorts first, so it breaks the
        // match just as a gap or an extra level does.
        Assert.Equal(Enumerable.Range(1, GameManager.LastLevel), numbers);
    }

    [Fact]
    public void Every_shipped_level_loads_without_a_warning_and_its_board_is_winnable()
    {
        var failures = new ConcurrentBag<(int Level, string Text)>();
        var boards = new ConcurrentBag<(int Level, LevelDefinition Board)>();
        // The levels are loaded side by side, each worker in a game of its own; the boards are solved side by side after.
        var next = 0;
        // Half the processors are used, but at least 1 and at most 8: 12 processors give 6
        // workers.
        var workers = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 2, 1, 8)).Select(_ => new Thread(() =>
        {
            using var f = new BoardFixture();
            int n;
            // Increment returns the new value, so the first worker gets 1, and no number is handed
            // out twice.
            while ((n = Interlocked.Increment(ref next)) <= Levels)
            {
                // An exception that escaped a thread would end the whole test process; caught
                // here, it counts against its level and the worker goes on.
                try { Load(f, n); }
                catch (Exception ex) { failures.Add((n, $"Level {n}: {ex}")); }
            }
        }) { IsBackground = true }).ToList();

        void Load(BoardFixture f, int n)
        {
            f.CopyRealLevel(n);
            // The worker's fixture serves many levels, so entries of earlier ones must go before
            // this load.
            f.Log.Clear();
            f.Host.Preferences.SetInt("Level", n);
            f.Host.LoadScene(GameScene.BuildIndex);
            var problems = f.Log.Where(e => e.Level != LogLevel.Info).Select(e => e.Text).ToList();
            // A level with any log entry above or below Info is reported here and is not passed to
            // the solver.
            if (problems.Count > 0) { failures.Add((n, $"Level {n}: {string.Join(" | ", problems)}")); return; }

            // AsBuilt finds the scene through static lookups, so it has to run on the thread that
            // loaded the level, before the next load replaces it.
            var built = AsBuilt();
            if (built.Trays.Count == 0) { failures.Add((n, $"Level {n}: no trays")); return; }
            boards.Add((n, built));
        }

        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        // The definitions no longer depend on a scene, so any thread can solve them.
        var outcomes = boards.OrderBy(b => b.Level).AsParallel().AsOrdered().Select(b => (b.Level, Solver.Solve(b.Board).Outcome)).ToList();
        foreach (var o in outcomes.Where(o => o.Outcome != SolveOutcome.Won)) failures.Add((o.Level, $"Level {o.Level}: the built board is {o.Outcome}"));
        Assert.Empty(failures.OrderBy(f => f.Level).Select(f => f.Text));
    }

    /// <summary>The board the scene holds, read back from its objects: trays in creation order, points in slot order.</summary>
    static LevelDefinition AsBuilt()
    {
        var gm = Scene.FindFirstObjectOfType<GameManager>()!;
        var trays = new List<TrayDefinition>();
        foreach (var tray in Scene.FindObjectsOfType<Tray>())
        {
            // OrNull turns a missing or destroyed extra tray into a real null, which the ?. after
            // it can skip.
            var extra = tray.extraTray.OrNull()?.GetComponent<ExtraTray>();
            var slots = new List<SlotDefinition>();
            for (var s = 0; s < tray.foodPoints.Count; s++)
            {
                // An empty point is written as type 0, as in the level files.
                var main = tray.foodPoints[s].HeldFood?.type ?? 0;
                var waiting = new List<int>();
                if (extra != null && s < extra.foodPoints.Count)
                {
                    var point = extra.foodPoints[s];
                    // The shown food comes before the queued ones, in the order they will move up:
                    // layers 3, 5 and 2 read back as main 3 and waiting 5, 2.
                    if (point.HeldFood is { } shown) waiting.Add(shown.type);
                    if (point.GetComponent<ExtraLayerQueue>() is { } q) waiting.AddRange(q.pendingTypes);
                }
                slots.Add(new SlotDefinition(main, waiting));
            }
            trays.Add(new TrayDefinition(tray.isLocked, slots));
        }
        return new LevelDefinition(gm.duration, trays);
    }
}
