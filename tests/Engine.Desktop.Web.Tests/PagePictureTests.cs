/*
 * Checks PagePicture.Decode, which turns PNG bytes into a width, a height and RGBA bytes, against
 * PNGs built here by hand. Picture makes the pixels; Encode filters, compresses and wraps them
 * with Chunk, and also returns the pixels a reader should get back, since some colour types cannot
 * hold all four channels. The refusal test spoils one part of a good file from the same Encode.
 * The forward filters here must mirror what the decoder undoes, so a slip in Encode looks like a
 * decoder failure.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Desktop.Web;

namespace Engine.Desktop.Web.Tests;

public class PagePictureTests
{
    const int W = 5, H = 4;

    /// <summary>A 5 x 4 picture with every channel varying, so each row filter has something to undo.</summary>
    static byte[] Picture()
    {
        var rgba = new byte[W * H * 4];
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var i = (y * W + x) * 4;
                // Red reaches 261 at x = 4, y = 3 and the cast wraps it to 5; the other values fit
                // a byte. Alpha differs in every pixel, so colour type 3 gets 20 palette entries.
                rgba[i] = (byte)(x * 60 + y * 7);
                rgba[i + 1] = (byte)(250 - x * 30 - y * 40);
                rgba[i + 2] = (byte)(x * y * 17);
                rgba[i + 3] = (byte)(255 - x * 10 - y);
            }
        return rgba;
    }

    [Theory]
    [InlineData(6, 0)] [InlineData(6, 1)] [InlineData(6, 2)] [InlineData(6, 3)] [InlineData(6, 4)]
    [InlineData(2, 0)] [InlineData(2, 4)] [InlineData(2, 3)]
    [InlineData(0, 1)] [InlineData(4, 4)] [InlineData(3, 2)]
    public void Pictures_of_each_colour_type_and_row_filter_come_back_as_the_same_rgba(int colorType, int filter)
    {
        var source = Picture();
        var (png, expected) = Encode(source, colorType, filter);

        var (w, h, rgba) = PagePicture.Decode(png);

        Assert.Equal((W, H), (w, h));
        Assert.Equal(expected, rgba);
    }

    [Theory]
    [InlineData("not a png")]
    [InlineData("interlaced")]
    [InlineData("16-bit")]
    [InlineData("cut short")]
    [InlineData("no header")]
    public void Pictures_it_cannot_read_are_refused_with_a_reason(string fault)
    {
        var (png, _) = Encode(Picture(), 6, 0);
        // IHDR data starts at byte 16, after the 8-byte signature and 8 bytes of chunk length and
        // type: byte 24 is the bit depth, 28 the interlace flag. Cutting 30 bytes takes the
        // 12-byte IEND and 18 bytes of the last IDAT. The last arm joins the signature to byte 33,
        // the first after IHDR, and so drops only that chunk.
        png = fault switch
        {
            "not a png" => Encoding.ASCII.GetBytes("GIF89a...."),
            "interlaced" => Patch(png, 8 + 8 + 12, 1),
            "16-bit" => Patch(png, 8 + 8 + 8, 16),
            "cut short" => png[..(png.Length - 30)],
            _ => [.. png[..8], .. png[33..]],
        };

        var ex = Assert.Throws<InvalidDataException>(() => PagePicture.Decode(png));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    static byte[] Patch(byte[] png, int at, byte value)
    {
        var copy = (byte[])png.Clone();
        copy[at] = value;
        return copy;
    }

    /// <summary>Writes the picture as a PNG of the colour type with every row filtered the same way; returns the RGBA a reader should see.</summary>
    static (byte[] Png, byte[] Expected) Encode(byte[] rgba, int colorType, int filter)
    {
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var expected = new byte[rgba.Length];
        var samples = new byte[W * H * channels];
        var palette = new List<(byte, byte, byte, byte)>();
        for (var p = 0; p < W * H; p++)
        {
            byte r = rgba[p * 4], g = rgba[p * 4 + 1], b = rgba[p * 4 + 2], a = rgba[p * 4 + 3];
            // Each case also overwrites the channels its type cannot hold, because expected is
            // filled from the same locals below: in type 0 a pixel 60, 220, 0, 245 must come back
            // as 60, 60, 60, 255.
            switch (colorType)
            {
                case 6: samples[p * 4] = r; samples[p * 4 + 1] = g; samples[p * 4 + 2] = b; samples[p * 4 + 3] = a; break;
                case 2: samples[p * 3] = r; samples[p * 3 + 1] = g; samples[p * 3 + 2] = b; a = 255; break;
                case 0: samples[p] = r; g = b = r; a = 255; break;
                case 4: samples[p * 2] = r; samples[p * 2 + 1] = a; g = b = r; break;
                case 3:
                    var i = palette.IndexOf((r, g, b, a));
                    if (i < 0) { i = palette.Count; palette.Add((r, g, b, a)); }
                    samples[p] = (byte)i;
                    break;
            }
            expected[p * 4] = r; expected[p * 4 + 1] = g; expected[p * 4 + 2] = b; expected[p * 4 + 3] = a;
        }

        var stride = W * channels;
        var raw = new byte[(stride + 1) * H];
        for (var y = 0; y < H; y++)
        {
            raw[y * (stride + 1)] = (byte)filter;
            for (var x = 0; x < stride; x++)
            {
                int cur = samples[y * stride + x];
                // The left neighbour is the same channel of the previous pixel, so it lies
                // channels bytes back; neighbours outside the picture count as 0.
                int left = x >= channels ? samples[y * stride + x - channels] : 0;
                int up = y > 0 ? samples[(y - 1) * stride + x] : 0;
                int upLeft = x >= channels && y > 0 ? samples[(y - 1) * stride + x - channels] : 0;
                var predicted = filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => 0,
                };
                // The difference wraps modulo 256 and the reader's addition wraps it back: with
                // filter 1, red 5 after a left neighbour of 201 is stored as 60, and 60 + 201 =
                // 261 gives 5.
                raw[y * (stride + 1) + 1 + x] = (byte)(cur - predicted);
            }
        }

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, W);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), H);
        header[8] = 8;
        header[9] = (byte)colorType;
        Chunk(png, "IHDR", header);
        if (colorType == 3)
        {
            Chunk(png, "PLTE", palette.SelectMany(c => new[] { c.Item1, c.Item2, c.Item3 }).ToArray());
            Chunk(png, "tRNS", palette.Select(c => c.Item4).ToArray());
        }
        using (var z = new MemoryStream())
        {
            // The inner using must end before z is read, as closing the stream writes the last
            // compressed bytes.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            // Two data chunks, as encoders split large pictures.
            var data = z.ToArray();
            Chunk(png, "IDAT", data[..(data.Length / 2)]);
            Chunk(png, "IDAT", data[(data.Length / 2)..]);
        }
        Chunk(png, "IEND", []);
        return (png.ToArray(), expected);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b: for 10, 20, 15 the
        // estimate is 15, the distances are 5, 5, 0, and c wins.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // The length counts the data alone, without the type or the CRC.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]); // the reader does not check the CRC
    }
}
