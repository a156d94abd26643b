/*
 * Checks picture and sound files under the repository's content folder by reading their raw bytes,
 * without an image or audio decoder. Half-size copies are paired with their full pictures by file
 * name, and sizes come from the PNG header alone. Sound headers are read at fixed offsets, so the
 * order of a clip's chunks matters as well as its format.
 */
using System.Buffers.Binary;
using Vorandelquiste.LevelForge.Generation;

namespace Vorandelquiste.LevelForge.Tests;

/// <summary>The content the levels and the game name by file: a sprite for every food type, a clip for every sound.</summary>
public class ContentTests
{
    static string ContentPath(params string[] parts) => Path.Combine([Repo.Root, "content", .. parts]);

    [Fact]
    public void Every_food_type_a_level_can_use_has_a_sprite()
    {
        // Types count from 1 and are padded to two digits, so type 7 needs Food07.png; a missing
        // file fails through the exception from the read.
        for (var type = 1; type <= LevelGenerator.FoodSpriteCount; type++)
        {
            var bytes = File.ReadAllBytes(ContentPath("sprites", $"Food{type:00}.png"));
            Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), $"Food{type:00}.png is no PNG");
        }
    }

    [Fact]
    public void Every_half_size_copy_is_half_its_full_picture()
    {
        var copies = Directory.GetFiles(ContentPath("sprites", "half"), "*.png");
        // Without this an empty folder would pass, as the loop would check nothing.
        Assert.NotEmpty(copies);
        foreach (var copy in copies)
        {
            var full = ContentPath("sprites", Path.GetFileName(copy));
            Assert.True(File.Exists(full), $"half/{Path.GetFileName(copy)} has no full-size picture");
            var (w, h) = PngSize(full);
            // Integer division rounds down: a 125 by 81 picture needs a 62 by 40 copy.
            Assert.Equal((w / 2, h / 2), PngSize(copy));
        }
    }

    static (int Width, int Height) PngSize(string path)
    {
        // The 8-byte signature and the IHDR chunk's length and type fill bytes 0 to 15, so
        // big-endian width and height follow at 16 and 20.
        var head = File.ReadAllBytes(path).AsSpan(0, 24);
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    [Theory]
    [InlineData("Click")]
    [InlineData("Buy")]
    [InlineData("Reward")]
    [InlineData("Coins")]
    [InlineData("Coin")]
    [InlineData("Toast")]
    [InlineData("Win")]
    [InlineData("Retry")]
    [InlineData("PickedFood")]
    [InlineData("DropFood")]
    [InlineData("TrayCompleted")]
    [InlineData("Move")]
    [InlineData("PowerUpUsed")]
    [InlineData("CollectingFood")]
    public void Every_clip_is_short_16_bit_mono_PCM_at_44100(string name)
    {
        var wav = File.ReadAllBytes(ContentPath("sounds", name + ".wav")).AsSpan();

        Assert.Equal("RIFF"u8.ToArray(), wav[..4].ToArray());
        Assert.Equal("WAVE"u8.ToArray(), wav[8..12].ToArray());
        Assert.Equal("fmt "u8.ToArray(), wav[12..16].ToArray());
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav[20..]));   // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav[22..]));   // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav[24..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav[34..]));
        // Holds only when a 16-byte fmt body is followed directly by the samples: 12 + 8 + 16 =
        // 36.
        Assert.Equal("data"u8.ToArray(), wav[36..40].ToArray());
        // Two bytes make one mono sample, so 88200 bytes are 44100 samples, or 1.0 s.
        var seconds = BinaryPrimitives.ReadInt32LittleEndian(wav[40..]) / 2 / 44100.0;
        Assert.InRange(seconds, 0.05, name is "Win" or "Retry" ? 1.7 : 1.0);
    }
}
