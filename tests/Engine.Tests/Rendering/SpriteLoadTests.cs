/*
 * Checks how sprites are loaded by name from a content folder: size read from the file, one shared
 * instance per runtime, and a placeholder with a warning when the file is missing or unreadable.
 * Each test gets its own temporary folder and headless host, and the constructor points the
 * runtime at the folder before any load.
 */
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public sealed class SpriteLoadTests : IDisposable
{
    readonly TempContent content = new();
    readonly HeadlessHost host = new();
    readonly LogCapture log;

    public SpriteLoadTests()
    {
        host.Runtime.ContentRoot = content.Root;
        log = LogCapture.Attach();
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void Load_reads_the_size_from_the_png_header_once_per_runtime()
    {
        content.Png("Food03", 256, 128);
        var s = Sprite.Load("Food03");
        Assert.Equal(("Food03", 256, 128, 100f, false), (s.Name, s.PixelWidth, s.PixelHeight, s.PixelsPerUnit, s.IsPlaceholder));
        // World size is pixels over pixels per unit: 256 / 100 = 2.56 and 128 / 100 = 1.28.
        Assert.Equal(new System.Numerics.Vector2(2.56f, 1.28f), s.Size);
        Assert.Same(s, Sprite.Load("Food03"));

        // The new host's runtime becomes the current one, so the same name is loaded again instead
        // of coming from the first runtime.
        new HeadlessHost().Runtime.ContentRoot = content.Root;
        Assert.NotSame(s, Sprite.Load("Food03"));
    }

    [Fact]
    public void A_missing_sprite_is_a_logged_placeholder_of_that_name()
    {
        var s = Sprite.Load("TrayLidRound");
        Assert.Equal(("TrayLidRound", 64, 64, true), (s.Name, s.PixelWidth, s.PixelHeight, s.IsPlaceholder));
        var warning = Assert.Single(log, e => e.Level == LogLevel.Warning);
        Assert.Contains(Path.Combine("sprites", "TrayLidRound.png"), warning.Text);
    }

    [Fact]
    public void A_file_that_is_not_a_png_is_a_logged_placeholder()
    {
        content.File_(Path.Combine("sprites", "Broken.png"), "GIF89a not a png at all"u8.ToArray());
        // Holds only the first two bytes of the PNG signature, so the file ends before a header
        // can be read, unlike the one above, whose signature is wrong from the start.
        content.File_(Path.Combine("sprites", "Short.png"), [0x89, 0x50]);
        Assert.True(Sprite.Load("Broken").IsPlaceholder);
        Assert.True(Sprite.Load("Short").IsPlaceholder);
        Assert.Equal(2, log.Count(e => e.Level == LogLevel.Warning));
    }
}
