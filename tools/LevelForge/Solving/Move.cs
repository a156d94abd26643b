namespace Vorandelquiste.LevelForge.Solving;

/// <summary>One drag: a food of <paramref name="Type"/> from an open tray onto a free point of another.</summary>
public readonly record struct Move(int FromTray, int ToTray, int Type);

public enum SolveOutcome
{
    /// <summary>A winning sequence was found and replayed on the board.</summary>
    Won,

    /// <summary>Every reachable position was searched: the level cannot be won.</summary>
    Unwinnable,

    /// <summary>The search gave up at its position budget without an answer.</summary>
    GaveUp,
}

public sealed record SolveResult(SolveOutcome Outcome, IReadOnlyList<Move> Moves, long Positions);
