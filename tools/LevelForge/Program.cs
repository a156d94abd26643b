/*
 * Turns the command line into a handful of locals, then takes one of two paths. With a check
 * folder set, it parses and solves the files there and returns before any generation, so the other
 * options have no effect. Otherwise it generates the levels, writes them out and, on request,
 * prints a table from the same results. The exit code is 2 for an unknown argument, 1 when a
 * checked level is not won, and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using Vorandelquiste.LevelForge;
using Vorandelquiste.LevelForge.Generation;
using Vorandelquiste.LevelForge.Levels;
using Vorandelquiste.LevelForge.Solving;

// LevelForge [--out DIR] [--count N] [--seed HEX] [--report]
//   writes DIR/Level1.json .. LevelN.json, each proven winnable;
// LevelForge --check DIR
//   reads every LevelN.json in DIR and solves it again.
var outDir = Path.Combine("content", "leveljson");
var count = DifficultyRamp.LevelCount;
var seed = Forge.DefaultSeed;
string? checkDir = null;
var report = false;

for (var i = 0; i < args.Length; i++)
{
    // Advances i past the value, so the loop does not read it as an option: with "--count 20", i
    // goes from 0 to 1 here and the loop continues at 2.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
    switch (args[i])
    {
        case "--out": outDir = Value(); break;
        case "--count": count = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = ulong.Parse(Value(), NumberStyles.HexNumber, CultureInfo.InvariantCulture); break;
        case "--check": checkDir = Value(); break;
        case "--report": report = true; break;
        default:
            Console.Error.WriteLine($"Unknown argument {args[i]}");
            return 2;
    }
}

if (checkDir is not null)
{
    var failed = 0;
    var files = Directory.GetFiles(checkDir, "Level*.json");
    // Each Solve call builds its own solver, so the parallel bodies share only the failure
    // counter, hence the interlocked increment.
    Parallel.ForEach(files, file =>
    {
        var result = Solver.Solve(LevelFile.Parse(File.ReadAllText(file)));
        // GaveUp counts as a failure too, although it does not prove the level unwinnable.
        if (result.Outcome != SolveOutcome.Won)
        {
            Interlocked.Increment(ref failed);
            Console.Error.WriteLine($"{Path.GetFileName(file)}: {result.Outcome}");
        }
    });
    Console.WriteLine($"{files.Length - failed} of {files.Length} levels won.");
    return failed == 0 ? 0 : 1;
}

var watch = Stopwatch.StartNew();
var levels = Forge.GenerateAll(count, seed);
watch.Stop();
Forge.WriteAll(levels, outDir);
Console.WriteLine($"{levels.Length} levels generated and proven in {watch.Elapsed.TotalSeconds:0.00} s, written to {outDir}");

if (report)
{
    Console.WriteLine("level trays locked types extras foods free moves positions attempt duration");
    foreach (var g in levels)
    {
        var l = g.Level;
        var open = l.Trays.Where(t => !t.Locked).ToList();
        // Points without a slot count as free: an open tray with one slot holding a food adds 2.
        var free = open.Sum(t => 3 - t.Slots.Count(s => s.MainType != 0));
        var types = l.Trays.SelectMany(t => t.Slots).SelectMany(s => s.ExtraTypes.Prepend(s.MainType)).Where(x => x != 0).Distinct().Count();
        var depth = l.Trays.SelectMany(t => t.Slots).Select(s => s.ExtraTypes.Count).DefaultIfEmpty(0).Max();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{g.Number} {l.Trays.Count} {l.Trays.Count(t => t.Locked)} {types} {open.Count(t => t.HasExtraLayers)}x{depth} {l.CountFoodsToClear()} {free} {g.Proof.Moves.Count} {g.Proof.Positions} {g.Attempt} {l.Duration}"));
    }
}
return 0;
