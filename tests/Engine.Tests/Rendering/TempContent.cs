using System.Buffers.Binary;

namespace Engine.Tests;

/// <summary>A throw-away content folder with tiny sprite and sound files.</summary>
sealed class TempContent : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("vq-content-").FullName;

    public TempContent()
    {
        Directory.CreateDirectory(Path.Combine(Root, "sprites"));
        Directory.CreateDirectory(Path.Combine(Root, "sounds"));
    }

    /// <summary>The signature and header chunk of a PNG: all the engine reads.</summary>
    public void Png(string name, int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        b[24] = 8; b[25] = 6;
        File.WriteAllBytes(Path.Combine(Root, "sprites", name + ".png"), b);
    }

    /// <summary>A 16-bit mono PCM file of the given length, with a metadata chunk before the samples.</summary>
    public void Wav(string name, float seconds, int sampleRate = 8000)
    {
        var dataBytes = (int)(seconds * sampleRate) * 2;
        var list = "LIST\u0003\0\0\0abc\0"u8.ToArray(); // odd-sized chunk with its pad byte
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(4 + 24 + list.Length + 8 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write(list);
        w.Write("data"u8); w.Write(dataBytes); w.Write(new byte[dataBytes]);
        File.WriteAllBytes(Path.Combine(Root, "sounds", name + ".wav"), ms.ToArray());
    }

    public void File_(string relative, byte[] bytes) => File.WriteAllBytes(Path.Combine(Root, relative), bytes);

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
