/*
 * Holds the committed level files to what the generator makes and what the solver can win.
 * GeneratedLevelTests regenerates the whole set into a temporary folder and compares it with the
 * repository, then pins the difficulty ramp and the random source to known values.
 * CommittedLevelTests keeps the shared check, and its four subclasses feed it the level numbers by
 * their remainder modulo four. A case goes from a subclass's Levels to its theory and on to Check,
 * which parses the file, counts its foods and solves it.
 */
using System.Text;
using Vorandelquiste.LevelForge.Generation;
using Vorandelquiste.LevelForge.Levels;
using Vorandelquiste.LevelForge.Solving;

namespace Vorandelquiste.LevelForge.Tests;

public class GeneratedLevelTests
{
    [Fact]
    public void Regenerating_from_the_seed_gives_the_committed_files_byte_for_byte()
    {
        var folder = Path.Combine(Path.GetTempPath(), "levelforge-" + Guid.NewGuid().ToString("N"));
        try
        {
            Forge.WriteAll(Forge.GenerateAll(), folder);

            // Names are sorted because GetFiles promises no order, and compared before contents so
            // that a missing or extra level fails as a list. The committed side takes only json
            // files, while the generated side takes whatever was written.
            var committed = Directory.GetFiles(Repo.LevelFolder, "*.json").Select(Path.GetFileName).Order().ToArray();
            var generated = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray();
            Assert.Equal(committed, generated);
            foreach (var name in generated)
                Assert.True(
                    File.ReadAllBytes(Path.Combine(folder, name!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Repo.LevelFolder, name!))),
                    name + " differs from the committed file; run tools/make-content.sh and commit.");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Ramp_grows_from_a_small_board_to_the_full_one()
    {
        var first = DifficultyRamp.For(1);
        var last = DifficultyRamp.For(DifficultyRamp.LevelCount);

        Assert.Equal((3, 0, 0), (first.Trays, first.LockedTrays, first.MaxDepth));
        Assert.Equal((21, 6), (last.Trays, last.MaxDepth));
        Assert.True(last.LockedTrays > 0 && last.FoodTypes == LevelGenerator.FoodSpriteCount);
        for (var n = 1; n <= DifficultyRamp.LevelCount; n++)
        {
            var p = DifficultyRamp.For(n);
            Assert.InRange(p.Trays, 3, DifficultyRamp.MaxTrays);
            Assert.InRange(p.MaxDepth, 0, LevelFile.MaxExtraLayers);
            // At least three trays stay unlocked. Level 1 just meets this with 3 - 0; the last
            // level, with 21 trays, could lock at most 18.
            Assert.True(p.Trays - p.LockedTrays >= 3);
        }
    }

    [Fact]
    public void Random_source_follows_the_published_sequence()
    {
        // Reference output of PCG32 for seed 42, stream 54.
        var rng = new Pcg32(42, 54);
        uint[] expected = [0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e];
        // The expected array only sets how many numbers are drawn. Select is lazy, so the draws
        // happen, in order, while Assert.Equal enumerates it.
        Assert.Equal(expected, expected.Select(_ => rng.NextUInt()));
    }
}

/// <summary>
/// Every committed level, checked and solved. The levels are split over a few classes so that their solving runs
/// side by side (the cases of one class run one at a time).
/// </summary>
public abstract class CommittedLevelTests
{
    /// <summary>
    /// Must match the number of subclasses: raised to 5 without a fifth class, levels 4, 9, 14 and
    /// so on would go unchecked with no test failing.
    /// </summary>
    const int Parts = 4;

    /// <summary>The levels of part <paramref name="part"/> (0 to 3), every fourth level from it on.</summary>
    protected static IEnumerable<object[]> Part(int part) =>
        Enumerable.Range(1, DifficultyRamp.LevelCount).Where(n => n % Parts == part).Select(n => new object[] { n });

    /// <summary>The level file is written as it reads, its trays and foods are in range, and the solver wins it.</summary>
    protected static void Check(int number)
    {
        var text = File.ReadAllText(Path.Combine(Repo.LevelFolder, Forge.FileName(number)), Encoding.UTF8);
        var level = LevelFile.Parse(text);

        // Writing the parsed level back must give the same text, so a value the parser drops or a
        // change of formatting shows up here.
        Assert.Equal(text, LevelFile.Write(level));
        Assert.InRange(level.Trays.Count, 3, DifficultyRamp.MaxTrays);
        Assert.True(level.Duration >= 60);

        // Counts foods by type over the whole level, top and lower layers together.
        var types = new Dictionary<int, int>();
        foreach (var tray in level.Trays)
        {
            Assert.Equal(LevelFile.PointsPerTray, tray.Slots.Count);
            if (tray.Locked)
            {
                // Locked trays are extra room to buy, never where the level's foods wait.
                Assert.All(tray.Slots, s => Assert.True(s.MainType == 0 && s.ExtraTypes.Count == 0));
                continue;
            }
            // A tray may be wholly empty, but not empty on top with foods waiting beneath.
            Assert.False(tray.Slots.All(s => s.MainType == 0) && tray.HasExtraLayers, "a tray with foods below it starts empty");
            foreach (var slot in tray.Slots)
            {
                Assert.InRange(slot.ExtraTypes.Count, 0, LevelFile.MaxExtraLayers);
                // Type 0 is an empty place and is left out. A slot with main type 5 and extra
                // types 0 and 5 adds two to the count of type 5.
                foreach (var type in slot.ExtraTypes.Prepend(slot.MainType).Where(t => t != 0))
                {
                    Assert.InRange(type, 1, LevelGenerator.FoodSpriteCount);
                    types[type] = types.GetValueOrDefault(type) + 1;
                }
            }
        }
        // Foods must come in threes: a count of 6 passes, a count of 4 leaves 1 over and fails.
        Assert.All(types.Values, count => Assert.Equal(0, count % 3));

        var result = Solver.Solve(level);
        Assert.Equal(SolveOutcome.Won, result.Outcome);
        // A won outcome is not enough; the moves returned must also replay successfully on the
        // level.
        Assert.True(Solver.Replay(level, result.Moves));
    }
}

/// <summary>
/// Remainder 0 starts at level 4, since numbering begins at 1.
/// </summary>
public class CommittedLevelTests0 : CommittedLevelTests
{
    /// <summary>
    /// Declared in the subclass because MemberData looks the name up from the test's class and
    /// needs a public static member.
    /// </summary>
    public static IEnumerable<object[]> Levels => Part(0);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Committed_level_is_well_formed_and_won_by_the_solver(int number) => Check(number);
}

/// <summary>
/// Takes levels 1, 5, 9 and so on.
/// </summary>
public class CommittedLevelTests1 : CommittedLevelTests
{
    public static IEnumerable<object[]> Levels => Part(1);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Committed_level_is_well_formed_and_won_by_the_solver(int number) => Check(number);
}

/// <summary>
/// Takes levels 2, 6, 10 and so on.
/// </summary>
public class CommittedLevelTests2 : CommittedLevelTests
{
    public static IEnumerable<object[]> Levels => Part(2);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Committed_level_is_well_formed_and_won_by_the_solver(int number) => Check(number);
}

/// <summary>
/// Takes levels 3, 7, 11 and so on, the highest remainder Parts allows.
/// </summary>
public class CommittedLevelTests3 : CommittedLevelTests
{
    public static IEnumerable<object[]> Levels => Part(3);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Committed_level_is_well_formed_and_won_by_the_solver(int number) => Check(number);
}
