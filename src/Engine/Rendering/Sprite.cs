using System.Buffers.Binary;
using System.Numerics;

namespace Engine;

/// <summary>
/// An image the world can show, by resource name: "Food03" is content/sprites/Food03.png. Only the size is
/// read here (from the PNG header); the host loads the pixels when it draws. The pivot is the centre.
/// </summary>
public sealed class Sprite : IContentFile<Sprite>
{
    public const float DefaultPixelsPerUnit = 100f;
    const int PlaceholderSize = 64;

    Sprite(string name, int width, int height, float pixelsPerUnit, bool placeholder)
    {
        Name = name;
        PixelWidth = width;
        PixelHeight = height;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : DefaultPixelsPerUnit;
        IsPlaceholder = placeholder;
    }

    public string Name { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Made because the file was missing or unreadable; drawn under the same name all the same.</summary>
    public bool IsPlaceholder { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => new(PixelWidth / PixelsPerUnit, PixelHeight / PixelsPerUnit);

    /// <summary>A sprite made by code (no file is read).</summary>
    public static Sprite Create(string name, int pixelWidth, int pixelHeight, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        new(name, Math.Max(0, pixelWidth), Math.Max(0, pixelHeight), pixelsPerUnit, false);

    /// <summary>
    /// The sprite of a resource name, read once per runtime. A missing or unreadable file is logged and
    /// gives a 64 x 64 placeholder of that name, so the game goes on.
    /// </summary>
    public static Sprite Load(string name) => EngineRuntime.Current.Service<ContentCache<Sprite>>().Get(EngineRuntime.Current.ContentRoot, name);

    static string IContentFile<Sprite>.Folder => "sprites";
    static string IContentFile<Sprite>.Extension => ".png";

    static Sprite IContentFile<Sprite>.ReadFile(string path, string name)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Sprite not found: {path}");
            return new Sprite(name, PlaceholderSize, PlaceholderSize, DefaultPixelsPerUnit, true);
        }
        try
        {
            Span<byte> head = stackalloc byte[24];
            using (var f = File.OpenRead(path))
                f.ReadExactly(head);
            ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
            if (!head[..8].SequenceEqual(signature) || !head[12..16].SequenceEqual("IHDR"u8))
                throw new InvalidDataException("not a PNG image");
            var w = BinaryPrimitives.ReadInt32BigEndian(head[16..20]);
            var h = BinaryPrimitives.ReadInt32BigEndian(head[20..24]);
            if (w <= 0 || h <= 0) throw new InvalidDataException($"bad size {w} x {h}");
            return new Sprite(name, w, h, DefaultPixelsPerUnit, false);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Sprite unreadable: {path}: {ex.Message}");
            return new Sprite(name, PlaceholderSize, PlaceholderSize, DefaultPixelsPerUnit, true);
        }
    }

    public override string ToString() => $"{Name} ({PixelWidth} x {PixelHeight})";
}
