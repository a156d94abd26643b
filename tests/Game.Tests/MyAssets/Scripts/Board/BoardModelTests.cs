using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using Xunit.Abstractions;

namespace Game.Tests.Board;

/// <summary>
/// Many seeded random games on real level files (see <see cref="BoardModel"/>): 300 in every test run,
/// 5,000 with VORANDELQUISTE_SOAK=1. A failure names its seed; VORANDELQUISTE_MODEL_SEED=N replays that one
/// game alone, in this process, where a debugger can follow it.
/// </summary>
public class BoardModelTests(ITestOutputHelper output)
{
    const int Games = 300;
    const int SoakGames = 5000;

    [Fact]
    public void Random_play_keeps_every_food_on_the_board_or_in_a_set_and_every_game_ends()
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("VORANDELQUISTE_MODEL_SEED"), out var replay))
        {
            var one = BoardModel.Run(replay);
            Assert.True(one == null, one);
            return;
        }
        var games = Environment.GetEnvironmentVariable("VORANDELQUISTE_SOAK") == "1" ? SoakGames : Games;
        var clock = Stopwatch.StartNew();
        var failures = IsolatedRuns.Run(games);
        output.WriteLine($"{games} games in {clock.Elapsed.TotalSeconds:0.0} s on {IsolatedRuns.Workers} workers");
        foreach (var failure in failures.Take(10)) output.WriteLine(failure);
        Assert.True(failures.Count == 0,
            $"{failures.Count} of {games} games broke the board; replay one with VORANDELQUISTE_MODEL_SEED=<seed>:\n"
            + string.Join("\n", failures.Take(5)));
    }
}

/// <summary>
/// Runs games side by side. The engine and the game keep one current runtime and their singletons in
/// statics, so each worker loads its own copy of the engine, the game and these tests into an assembly
/// load context of its own: its statics are its own, and workers never see each other.
/// </summary>
static class IsolatedRuns
{
    public static int Workers => Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    public static List<string> Run(int games)
    {
        var failures = new ConcurrentBag<string>();
        var next = -1;
        var threads = Enumerable.Range(0, Workers).Select(w => new Thread(() =>
        {
            var context = new WorkerContext(w);
            var run = context.LoadFromAssemblyName(typeof(BoardModel).Assembly.GetName())
                .GetType(typeof(BoardModel).FullName!)!
                .GetMethod(nameof(BoardModel.Run), BindingFlags.Public | BindingFlags.Static)!;
            int seed;
            while ((seed = Interlocked.Increment(ref next)) < games)
            {
                if (run.Invoke(null, [seed]) is string failure) failures.Add(failure);
            }
        }, 16 * 1024 * 1024) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return [.. failures.OrderBy(x => x, StringComparer.Ordinal)];
    }

    /// <summary>Loads this folder's own assemblies afresh; the framework and the test libraries are shared.</summary>
    sealed class WorkerContext(int n) : AssemblyLoadContext($"board-model-{n}")
    {
        static readonly string Folder = Path.GetDirectoryName(typeof(BoardModel).Assembly.Location)!;
        static readonly HashSet<string> Own = ["Engine", "Game", "Game.Tests", "LevelForge", "Testing", "Sandbox"];

        protected override Assembly? Load(AssemblyName name)
        {
            if (name.Name == null || !Own.Contains(name.Name)) return null;
            var path = Path.Combine(Folder, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
