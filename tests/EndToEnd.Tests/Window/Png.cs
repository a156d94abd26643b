/*
 * Converts PNG bytes to a flat RGBA array and back, leaving only the zlib work to the framework.
 * Decode walks the chunks, joins the IDAT data, inflates it and undoes the row filters from the
 * top down, because a row may be predicted from the one above it. Write goes the other way with
 * unfiltered rows and passes its chunks to Chunk, which frames and checksums them. Colours travel
 * as one uint in the order red, green, blue, alpha, so the results of Pixel, Pixels and Rgb can be
 * compared directly.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace EndToEnd.Tests.Window;

/// <summary>An 8-bit RGBA picture, row by row from the top.</summary>
public sealed record RgbaImage(int Width, int Height, byte[] Rgba)
{
    /// <summary>
    /// With a Width of 400, pixel (2, 1) starts at byte (400 + 2) * 4 = 1608. Keep x below Width: a
    /// larger one addresses the next row.
    /// </summary>
    public uint Pixel(int x, int y) => BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan((y * Width + x) * 4, 4));

    public IEnumerable<uint> Pixels()
    {
        for (var i = 0; i < Rgba.Length; i += 4) yield return BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan(i, 4));
    }

    /// <summary>
    /// Alpha is fixed at 255, so the result equals opaque pixels only: (20, 200, 90) gives
    /// 0x14C85AFF.
    /// </summary>
    public static uint Rgb(byte r, byte g, byte b) => (uint)(r << 24 | g << 16 | b << 8 | 0xFF);
}

/// <summary>
/// Just enough PNG for the tests: reads the 8-bit RGB and RGBA files a screenshot produces (no interlacing),
/// and writes RGBA files for sprite fixtures.
/// </summary>
public static class Png
{
    static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static RgbaImage Read(string path) => Decode(File.ReadAllBytes(path));

    public static RgbaImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (var at = 8; at + 8 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            // Twelve is the length, type and checksum at four bytes each. Moving on before the
            // switch lets IEND end the loop by overwriting the position.
            at += 12 + length;
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var (depth, colourType, interlace) = (data[8], data[9], data[12]);
                    if (depth != 8 || interlace != 0 || colourType is not (2 or 6))
                        throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colourType}, interlace {interlace}");
                    channels = colourType == 6 ? 4 : 3;
                    break;
                // The IDAT chunks are pieces of one zlib stream, cut anywhere, so they are joined
                // before inflating.
                case "IDAT": compressed.Write(data); break;
                case "IEND": at = file.Length; break;
            }
        }
        if (channels == 0) throw new InvalidDataException("PNG without a header");

        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.ToArray();
        // In the inflated data a filter byte precedes each row: 400 RGB pixels make a stride of
        // 1200 but take 1201 bytes.
        var stride = width * channels;
        if (raw.Length < height * (stride + 1)) throw new InvalidDataException("PNG pixel data is short");

        var rows = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = rows.AsSpan(y * stride, stride);
            var above = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above-left are taken from finished output, not from the filtered
                // input, and count as zero outside the picture.
                int a = i >= channels ? row[i - channels] : 0, b = above[i], c = i >= channels ? above[i - channels] : 0;
                // The cast wraps modulo 256, as the filters require: 250 + 10 gives 4.
                row[i] = (byte)(src[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG row filter {filter}"),
                });
            }
        }

        if (channels == 4) return new RgbaImage(width, height, rows);
        var rgba = new byte[width * height * 4];
        for (int p = 0, q = 0; p < rows.Length; p += 3, q += 4)
        {
            rgba[q] = rows[p];
            rgba[q + 1] = rows[p + 1];
            rgba[q + 2] = rows[p + 2];
            rgba[q + 3] = 255;
        }
        return new RgbaImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c. For 10, 20 and 12 the estimate is 18, so b wins.
    /// Ties go to a, then b; another order would decode wrongly.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public static void Write(string path, RgbaImage image)
    {
        using var idat = new MemoryStream();
        // Disposing the compressor writes its last bytes, so the block must end before idat is
        // read.
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < image.Height; y++)
            {
                z.WriteByte(0);
                z.Write(image.Rgba, y * image.Width * 4, image.Width * 4);
            }
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        // Depth 8 and colour type 6 (RGBA); the three bytes left at zero include "no interlacing".
        header[8] = 8;
        header[9] = 6;

        using var file = File.Create(path);
        file.Write(Signature);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", idat.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        s.Write(word);
    }

    static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
