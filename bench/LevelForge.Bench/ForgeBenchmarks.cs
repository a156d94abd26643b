/*
 * Times generating levels with their proofs, and solving, as separate costs. Setup makes the
 * levels once outside the measurement, so SolveAll times solving alone. Each benchmark returns a
 * count taken from its result, which keeps the work from being dropped as unused.
 */
using BenchmarkDotNet.Attributes;
using Vorandelquiste.LevelForge.Generation;
using Vorandelquiste.LevelForge.Levels;
using Vorandelquiste.LevelForge.Solving;

namespace Vorandelquiste.LevelForge.Bench;

/// <summary>The whole level set: generate and prove all levels on every core, and solve the committed set again.</summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class ForgeBenchmarks
{
    LevelDefinition[] levels = [];

    [GlobalSetup]
    public void Setup() => levels = Forge.GenerateAll().Select(g => g.Level).ToArray();

    [Benchmark(Description = "Generate and prove 350 levels")]
    public int GenerateAll() => Forge.GenerateAll().Length;

    [Benchmark(Description = "Solve 350 levels again")]
    public int SolveAll()
    {
        // Shared by the parallel loop bodies, hence the interlocked increment; a plain won++ could
        // lose wins.
        var won = 0;
        Parallel.ForEach(levels, level =>
        {
            if (Solver.Solve(level).Outcome == SolveOutcome.Won)
                Interlocked.Increment(ref won);
        });
        return won;
    }

    [Benchmark(Description = "Generate and prove level 350 alone")]
    public int GenerateLast() => LevelGenerator.Generate(DifficultyRamp.LevelCount, Forge.DefaultSeed).Proof.Moves.Count;
}
