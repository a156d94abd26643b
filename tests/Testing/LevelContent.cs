namespace Testing;

/// <summary>
/// A content folder of the test's own levels, with the shipped sprites, sounds and fonts beside them: a test writes
/// exactly the level it needs. Removed with the test.
/// </summary>
public sealed class LevelContent : IDisposable
{
    readonly TempFolder folder = new("vq-board-");

    public string Root => folder.Path;

    public LevelContent()
    {
        Directory.CreateDirectory(Path.Combine(Root, "leveljson"));
        foreach (var sub in new[] { "sprites", "sounds", "fonts" })
            Directory.CreateSymbolicLink(Path.Combine(Root, sub), Path.Combine(Repo.Content, sub));
    }

    public string LevelFile(int n) => Path.Combine(Root, "leveljson", $"Level{n}.json");

    public void WriteLevel(int n, string json) => File.WriteAllText(LevelFile(n), json);

    public void CopyRealLevel(int n) => File.Copy(Path.Combine(Repo.LevelFolder, $"Level{n}.json"), LevelFile(n), true);

    public void Dispose() => folder.Dispose();
}
