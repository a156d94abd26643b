namespace Testing;

/// <summary>Where the repository and its shipped content are, seen from the test's program folder.</summary>
public static class Repo
{
    public static string Root { get; } = FindRoot();

    /// <summary>The shipped content: levels, sprites, sounds and fonts.</summary>
    public static string Content => System.IO.Path.Combine(Root, "content");

    public static string LevelFolder => System.IO.Path.Combine(Content, "leveljson");

    public static string Path(params string[] parts) => System.IO.Path.Combine([Root, .. parts]);

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (System.IO.File.Exists(System.IO.Path.Combine(dir.FullName, "Vorandelquiste.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("Vorandelquiste.slnx not found above " + AppContext.BaseDirectory);
    }
}
