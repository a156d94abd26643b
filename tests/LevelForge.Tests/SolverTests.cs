/*
 * Tests the game rules on Board and the search in Solver with boards small enough to follow by
 * hand. The helpers Tray, Locked and Level build them, with 0 for an empty point. Board tests make
 * single drags through TryMove and read the points afterwards; solver tests check the outcome and
 * the moves, and some tests do both on one level so that rules and search are seen to agree.
 */
using Vorandelquiste.LevelForge.Levels;
using Vorandelquiste.LevelForge.Solving;

namespace Vorandelquiste.LevelForge.Tests;

public class SolverTests
{
    /// <summary>
    /// The first three numbers are the shown foods of points 0 to 2; each below list holds what
    /// waits under its point, the next to rise first.
    /// </summary>
    static TrayDefinition Tray(int a, int b, int c, int[]? below0 = null, int[]? below1 = null, int[]? below2 = null) =>
        new(false, [new SlotDefinition(a, below0 ?? []), new SlotDefinition(b, below1 ?? []), new SlotDefinition(c, below2 ?? [])]);

    static TrayDefinition Locked(int a = 0, int b = 0, int c = 0) =>
        new(true, [new SlotDefinition(a, []), new SlotDefinition(b, []), new SlotDefinition(c, [])]);

    static LevelDefinition Level(params TrayDefinition[] trays) => new(60, trays);

    [Fact]
    public void One_drag_that_completes_the_only_set_wins()
    {
        var level = Level(Tray(1, 1, 0), Tray(1, 0, 0));

        var result = Solver.Solve(level);

        Assert.Equal(SolveOutcome.Won, result.Outcome);
        // Bringing the lone 1 from tray 1 to tray 0 is the only win in one drag; the other way
        // round takes two.
        Assert.Equal([new Move(1, 0, 1)], result.Moves);
    }

    [Fact]
    public void Mixed_trays_are_sorted_through_the_free_room()
    {
        // The empty fourth tray makes the difference: the same three full trays without it are the
        // "no move" case below.
        var level = Level(Tray(1, 2, 3), Tray(2, 3, 1), Tray(3, 1, 2), Tray(0, 0, 0));

        var result = Solver.Solve(level);

        Assert.Equal(SolveOutcome.Won, result.Outcome);
        Assert.True(Solver.Replay(level, result.Moves));
    }

    /// <summary>
    /// The string goes into the assertion message, to tell which case failed.
    /// </summary>
    public static TheoryData<string, LevelDefinition> Unwinnable => new()
    {
        // Full trays with no set: not a single drag is possible.
        { "no move", Level(Tray(1, 2, 3), Tray(2, 3, 1), Tray(3, 1, 2)) },
        // Two of a kind never make a set, however they are moved.
        { "two of a kind", Level(Tray(1, 1, 0), Tray(0, 0, 0)) },
        // The set needs the room under the lock, which the board never gives without coins.
        { "needs the locked room", Level(Tray(1, 2, 1), Tray(2, 1, 2), Locked()) },
    };

    [Theory]
    [MemberData(nameof(Unwinnable))]
    public void Searches_everything_before_calling_a_level_unwinnable(string why, LevelDefinition level)
    {
        var result = Solver.Solve(level);
        Assert.True(result.Outcome == SolveOutcome.Unwinnable, why);
        // An unwinnable level gives an empty list, not the moves tried so far.
        Assert.Empty(result.Moves);
    }

    [Fact]
    public void Clearing_a_set_pulls_up_a_chain_of_extra_layers()
    {
        // Tray 0 shows one food; below it wait a full set of 2s and then a set of 3s that meets the 3 on tray 2.
        var level = Level(
            Tray(1, 0, 0, below0: [2, 3], below1: [2, 3], below2: [2]),
            Tray(1, 1, 0),
            Tray(3, 0, 0));
        var board = new Board(level);

        // The 1 lands on the last free point of tray 1 and completes its set, while tray 0 is left
        // empty and starts the chain.
        Assert.True(board.TryMove(0, 0, 1, 2));

        // 1s cleared on tray 1; tray 0 emptied, refilled with 2 2 2, cleared, refilled with 3 3.
        Assert.Equal([3, 3, 0], [board.FoodAt(0, 0), board.FoodAt(0, 1), board.FoodAt(0, 2)]);
        // Point 2 had one layer where the others had two, so it ends empty with nothing left
        // below.
        Assert.False(board.HasExtraFoods(0));
        Assert.False(board.IsWon);
        // The 3 from tray 2 fills that free point and completes the last set.
        Assert.True(board.TryMove(2, 0, 0, 2));
        Assert.True(board.IsWon);

        var result = Solver.Solve(level);
        Assert.Equal(SolveOutcome.Won, result.Outcome);
        // Three sets need only two drags, because the 2s clear by themselves in the chain.
        Assert.Equal(2, result.Moves.Count);
    }

    [Fact]
    public void Extra_point_slides_into_its_own_main_point_and_shows_the_next_type()
    {
        // Point 1 is empty over 6 and 7. Layers stay down while the tray still shows the 5 and
        // rise once it has gone.
        var level = Level(Tray(5, 0, 0, below1: [6, 7]), Tray(0, 0, 0));
        var board = new Board(level);

        Assert.Equal(6, board.ExtraShown(0, 1));
        Assert.True(board.TryMove(0, 0, 1, 0));

        Assert.Equal(0, board.FoodAt(0, 0));
        // The 6 comes up at point 1, above its own layers, although point 0 is free as well.
        Assert.Equal(6, board.FoodAt(0, 1));
        Assert.Equal(7, board.ExtraShown(0, 1));
    }

    [Fact]
    public void Foods_under_a_lock_need_no_clearing_and_take_no_drops()
    {
        // The open trays hold just the three 4s of one set; the 4 and two 2s under the lock could
        // not clear and must not stop the win.
        var level = Level(Tray(4, 4, 0), Locked(4, 2, 2), Tray(4, 0, 0));
        var board = new Board(level);

        Assert.False(board.TryMove(2, 0, 1, 0));
        // Point 2 of tray 0 is free, so only the lock on the source can refuse this drag.
        Assert.False(board.TryMove(1, 0, 0, 2));

        var result = Solver.Solve(level);
        Assert.Equal(SolveOutcome.Won, result.Outcome);
        Assert.All(result.Moves, m => Assert.NotEqual(1, m.FromTray));
    }

    [Fact]
    public void A_set_laid_out_at_the_start_clears_after_the_first_drag()
    {
        // The 2s are complete from the start, yet one drag is still needed: it completes the 3s,
        // and both sets are gone after it.
        var level = Level(Tray(2, 2, 2), Tray(3, 3, 0), Tray(3, 0, 0));

        var result = Solver.Solve(level);

        Assert.Equal(SolveOutcome.Won, result.Outcome);
        Assert.Single(result.Moves);
    }

    [Theory]
    [InlineData(0, 0, 1, 0)] // onto an occupied point
    [InlineData(0, 2, 1, 2)] // from an empty point
    [InlineData(0, 0, 2, 0)] // into a locked tray
    [InlineData(0, 0, 5, 0)] // no such tray
    public void Board_refuses_drops_a_player_cannot_make(int fromTray, int fromPoint, int toTray, int toPoint)
    {
        // Point 2 of tray 0 and points 1 and 2 of tray 1 are free, so each case breaks the one
        // rule named beside it. An unknown tray number gives false, not an exception.
        var board = new Board(Level(Tray(1, 2, 0), Tray(3, 0, 0), Locked()));
        Assert.False(board.TryMove(fromTray, fromPoint, toTray, toPoint));
        // A refused drag leaves the food where it was.
        Assert.Equal(1, board.FoodAt(0, 0));
    }

    [Fact]
    public void Budget_ends_the_search_with_no_answer()
    {
        // This level is won above with the default budget, so GaveUp means the search stopped
        // early and says nothing about whether the level can be won.
        var level = Level(Tray(1, 2, 3), Tray(2, 3, 1), Tray(3, 1, 2), Tray(0, 0, 0));

        var result = Solver.Solve(level, positionBudget: 1);

        Assert.Equal(SolveOutcome.GaveUp, result.Outcome);
    }
}
