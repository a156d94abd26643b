/*
 * Finds the repository root by climbing from the test binaries' folder to the nearest one holding
 * Vorandelquiste.slnx, and keeps it in Root.
 */
namespace Vorandelquiste.LevelForge.Tests;

static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string LevelFolder => Path.Combine(Root, "content", "leveljson");

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorandelquiste.slnx")))
                return dir.FullName;
        // Thrown during static initialisation, so callers meet it inside a
        // TypeInitializationException.
        throw new DirectoryNotFoundException("Vorandelquiste.slnx not found above " + AppContext.BaseDirectory);
    }
}
