using System.Collections.Concurrent;
using System.Diagnostics;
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
/// Games the random play once broke, each replayed on its own in every run: the soak finds some faults only once
/// in thousands of games, and the 300 of an ordinary run may miss even those it found before.
/// </summary>
public class ReplayedGameTests
{
    [Theory]
    // A shuffle used right after another one's deal, while the board still moved: it waits for the board to settle.
    [InlineData(212)]
    // A shuffle dealt a food onto an extra tray that was about to go: the tray stays while a food heads for it.
    [InlineData(2471)]
    public void A_game_that_once_broke_the_board_plays_through(int seed)
    {
        var failure = BoardModel.Run(seed);
        Assert.True(failure == null, failure);
    }
}

/// <summary>
/// Runs games side by side, each on a thread of its own. Every game is a run of its own, and two runs in one
/// process never see each other.
/// </summary>
static class IsolatedRuns
{
    public static int Workers => Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    public static List<string> Run(int games)
    {
        var failures = new ConcurrentBag<string>();
        var next = -1;
        var threads = Enumerable.Range(0, Workers).Select(_ => new Thread(() =>
        {
            int seed;
            while ((seed = Interlocked.Increment(ref next)) < games)
            {
                if (BoardModel.Run(seed) is string failure) failures.Add(failure);
            }
        }, 16 * 1024 * 1024) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return [.. failures.OrderBy(x => x, StringComparer.Ordinal)];
    }
}
