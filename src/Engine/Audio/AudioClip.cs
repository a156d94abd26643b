using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A sound by resource name: "Click" is content/sounds/Click.wav. Only its length is read here (from the
/// WAV header); the host loads and plays the samples.
/// </summary>
public sealed class AudioClip : IContentFile<AudioClip>
{
    AudioClip(string name, float length, bool placeholder)
    {
        Name = name;
        Length = length;
        IsPlaceholder = placeholder;
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    /// <summary>Made because the file was missing or unreadable: silent, with no length.</summary>
    public bool IsPlaceholder { get; }

    /// <summary>A clip made by code (no file is read).</summary>
    public static AudioClip Create(string name, float length) => new(name, MathF.Max(0, length), false);

    /// <summary>
    /// The clip of a resource name, read once per runtime. A missing or unreadable file is logged and gives
    /// a silent clip of that name, so the game goes on.
    /// </summary>
    public static AudioClip Load(string name) => EngineRuntime.Current.Service<ContentCache<AudioClip>>().Get(EngineRuntime.Current.ContentRoot, name);

    static string IContentFile<AudioClip>.Folder => "sounds";
    static string IContentFile<AudioClip>.Extension => ".wav";

    static AudioClip IContentFile<AudioClip>.ReadFile(string path, string name)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Sound not found: {path}");
            return new AudioClip(name, 0, true);
        }
        try
        {
            return new AudioClip(name, ReadLength(path), false);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Sound unreadable: {path}: {ex.Message}");
            return new AudioClip(name, 0, true);
        }
    }

    /// <summary>Walks the RIFF chunks for the format's byte rate and the size of the sample data.</summary>
    static float ReadLength(string path)
    {
        using var f = File.OpenRead(path);
        Span<byte> head = stackalloc byte[12];
        f.ReadExactly(head);
        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        var byteRate = 0L;
        while (f.Position + 8 <= f.Length)
        {
            f.ReadExactly(chunk);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var dataStart = f.Position;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("short format chunk");
                f.ReadExactly(fmt);
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[8..12]);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (byteRate <= 0) throw new InvalidDataException("sample data before the format");
                // A writer that streamed the file may leave the size open; the rest of the file is the data then.
                var available = f.Length - dataStart;
                var bytes = Math.Min(size, available);
                return (float)((double)bytes / byteRate);
            }
            f.Position = dataStart + size + (size & 1);
        }
        throw new InvalidDataException("no sample data");
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
