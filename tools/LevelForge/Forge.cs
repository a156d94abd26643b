using System.Text;
using Vorandelquiste.LevelForge.Generation;
using Vorandelquiste.LevelForge.Levels;

namespace Vorandelquiste.LevelForge;

/// <summary>Generates and proves the whole level set, one level per core at a time, and writes it out.</summary>
public static class Forge
{
    public const ulong DefaultSeed = 0x566F72616E64656CUL; // the first letters of the game's name

    /// <summary>Generates levels 1..count; the result is the same whatever the number of cores.</summary>
    public static GeneratedLevel[] GenerateAll(int count = DifficultyRamp.LevelCount, ulong seed = DefaultSeed)
    {
        var levels = new GeneratedLevel[count];
        // The big levels take longest: hand them out first so no core is left with one at the end.
        Parallel.For(0, count, i => levels[count - 1 - i] = LevelGenerator.Generate(count - i, seed));
        return levels;
    }

    public static string FileName(int number) => "Level" + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json";

    /// <summary>Writes every level as "LevelN.json" into <paramref name="folder"/> (UTF-8, no BOM, LF).</summary>
    public static void WriteAll(IEnumerable<GeneratedLevel> levels, string folder)
    {
        Directory.CreateDirectory(folder);
        var utf8 = new UTF8Encoding(false);
        foreach (var level in levels)
            File.WriteAllText(Path.Combine(folder, FileName(level.Number)), LevelFile.Write(level.Level), utf8);
    }
}
