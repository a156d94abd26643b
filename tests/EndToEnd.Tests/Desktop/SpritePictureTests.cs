using Engine.Desktop;

namespace EndToEnd.Tests.Desktop;

/// <summary>Which file a sprite is read from for a view size: the half-size copy only where the view is that small.</summary>
public sealed class SpritePictureTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("sprite-pictures-").FullName;

    public SpritePictureTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "sprites", SpriteTextures.HalfFolder));
        File.WriteAllBytes(Path.Combine(root, "sprites", "Big.png"), []);
        File.WriteAllBytes(Path.Combine(root, "sprites", SpriteTextures.HalfFolder, "Big.png"), []);
        File.WriteAllBytes(Path.Combine(root, "sprites", "Small.png"), []);
        // A copy with no full-size picture is never read: the game sizes sprites by the full-size file.
        File.WriteAllBytes(Path.Combine(root, "sprites", SpriteTextures.HalfFolder, "Orphan.png"), []);
    }

    public void Dispose() => Directory.Delete(root, true);

    [Theory]
    [InlineData("Big", 1f, false, 1f)]
    [InlineData("Big", 0.75f, false, 0.75f)]
    [InlineData("Big", 0.5f, true, 1f)]
    [InlineData("Big", 0.25f, true, 0.5f)]
    [InlineData("Small", 0.5f, false, 0.5f)]
    [InlineData("Small", 0.25f, false, 0.25f)]
    public void A_view_at_half_size_or_less_reads_the_half_size_copy(string name, float scale, bool half, float left)
    {
        var expected = half ? Path.Combine(root, "sprites", SpriteTextures.HalfFolder, name + ".png") : Path.Combine(root, "sprites", name + ".png");
        Assert.Equal((expected, left), SpriteTextures.PictureFor(root, name, scale));
    }

    [Theory]
    [InlineData("Orphan")]
    [InlineData("Missing")]
    [InlineData("../sprites/Big")]
    public void No_picture_without_a_full_size_file(string name) =>
        Assert.Null(SpriteTextures.PictureFor(root, name, 0.5f));
}
