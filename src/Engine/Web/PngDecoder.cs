/*
 * Decoding runs in three stages: Decode walks the chunks and inflates the joined image data,
 * Unfilter undoes the row filters in place, and ToRgba widens the samples to four bytes a pixel.
 * The stages share one buffer in which each row is a filter byte followed by its samples, so they
 * must agree on that layout. Nothing is kept between calls, and input that is refused surfaces as
 * an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Web;

/// <summary>
/// Reads the PNG pictures a browser sends into straight RGBA: 8-bit grey, grey with alpha, RGB, RGBA and
/// palette images (what browsers write), not interlaced. Anything else is refused with a clear message.
/// </summary>
public static class PngDecoder
{
    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Largest side accepted; a page picture is never near it, a broken header might be.</summary>
    const int MaxSide = 16384;

    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> png)
    {
        // The length test comes first because slicing eight bytes from a shorter span would throw
        // a different exception.
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG picture.");
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        var pos = 8;
        var sawEnd = false;
        // A chunk starts with eight bytes, length and type, so a shorter tail ends the walk just
        // as IEND does.
        while (pos + 8 <= png.Length && !sawEnd)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            var type = png.Slice(pos + 4, 4);
            // The long 12L keeps the sum from overflowing when the length field is near the int
            // maximum; a wrapped sum would turn negative and pass the test.
            if (length < 0 || pos + 12L + length > png.Length) throw new InvalidDataException("A PNG chunk runs past the end of the picture.");
            var data = png.Slice(pos + 8, length);
            switch (System.Text.Encoding.ASCII.GetString(type))
            {
                case "IHDR":
                    if (length < 13) throw new InvalidDataException("The PNG header is too short.");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    int depth = data[8];
                    colorType = data[9];
                    if (data[12] != 0) throw new InvalidDataException("Interlaced PNG pictures are not read.");
                    if (depth != 8) throw new InvalidDataException($"PNG pictures with {depth}-bit samples are not read.");
                    if (colorType is not (0 or 2 or 3 or 4 or 6)) throw new InvalidDataException($"Unknown PNG colour type {colorType}.");
                    // With both sides at most 16384, the largest buffers, (16384 * 4 + 1) * 16384
                    // and 16384 * 16384 * 4 bytes, still fit in an int, so the size arithmetic
                    // below cannot overflow.
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new InvalidDataException($"A PNG picture of {width} x {height} is not read.");
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = data.ToArray();
                    break;
                case "IDAT":
                    // The image data is one zlib stream that may be cut at any byte across several
                    // IDAT chunks, so the pieces are joined before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
            // Twelve is the length, type and checksum fields, four bytes each; the length field
            // counts only the data.
            pos += 12 + length;
        }
        if (colorType < 0) throw new InvalidDataException("The PNG picture has no header.");
        if (colorType == 3 && palette == null) throw new InvalidDataException("The PNG palette picture has no palette.");

        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * channels;
        // One extra byte per row holds its filter number: an RGB picture 10 wide and 2 high needs
        // (30 + 1) * 2 = 62 bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            while (read < raw.Length)
            {
                // A decompressing stream may return fewer bytes than asked for, so reading repeats
                // until the buffer is full.
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("The PNG picture's data ends early.");
                read += n;
            }
        }

        Unfilter(raw, stride, height, channels);
        return (width, height, ToRgba(raw, width, height, stride, colorType, palette, paletteAlpha));
    }

    /// <summary>
    /// Rows go top to bottom and bytes left to right, because each byte is rebuilt from neighbours
    /// that must already be restored. bpp is the bytes per pixel, so "left" means the same channel
    /// of the previous pixel.
    /// </summary>
    static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (var y = 0; y < height; y++)
        {
            var row = y * (stride + 1);
            var filter = raw[row];
            var cur = row + 1;
            // Negative on the first row, so the filters that look up test y first and take the
            // missing row as zeros.
            var prev = cur - (stride + 1);
            switch (filter)
            {
                case 0: break;
                case 1:
                    // The first pixel has no left neighbour and stays as it is. Sums wrap at 256,
                    // as the filter requires: 200 + 100 gives 44.
                    for (var i = bpp; i < stride; i++) raw[cur + i] += raw[cur + i - bpp];
                    break;
                case 2:
                    if (y > 0) for (var i = 0; i < stride; i++) raw[cur + i] += raw[prev + i];
                    break;
                case 3:
                    for (var i = 0; i < stride; i++)
                    {
                        var left = i >= bpp ? raw[cur + i - bpp] : 0;
                        var up = y > 0 ? raw[prev + i] : 0;
                        // The neighbours are added as ints so the carry survives the halving: 200
                        // and 101 give 150.
                        raw[cur + i] += (byte)((left + up) >> 1);
                    }
                    break;
                case 4:
                    for (var i = 0; i < stride; i++)
                    {
                        int a = i >= bpp ? raw[cur + i - bpp] : 0;
                        int b = y > 0 ? raw[prev + i] : 0;
                        int c = i >= bpp && y > 0 ? raw[prev + i - bpp] : 0;
                        raw[cur + i] += Paeth(a, b, c);
                    }
                    break;
                default:
                    throw new InvalidDataException($"Unknown PNG row filter {filter}.");
            }
        }
    }

    /// <summary>
    /// Picks whichever of left, up and upper-left is nearest to a + b - c. For 50, 60 and 52 the
    /// estimate is 58, the distances are 8, 2 and 6, and 60 is returned. Ties must go to a, then b,
    /// or the result would differ from the encoder's prediction.
    /// </summary>
    static byte Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    static byte[] ToRgba(byte[] raw, int width, int height, int stride, int colorType, byte[]? palette, byte[]? paletteAlpha)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // The final + 1 steps over the row's filter byte.
            var src = y * (stride + 1) + 1;
            var dst = y * width * 4;
            for (var x = 0; x < width; x++, dst += 4)
            {
                switch (colorType)
                {
                    case 6:
                        Buffer.BlockCopy(raw, src + x * 4, rgba, dst, 4);
                        break;
                    case 2:
                        rgba[dst] = raw[src + x * 3];
                        rgba[dst + 1] = raw[src + x * 3 + 1];
                        rgba[dst + 2] = raw[src + x * 3 + 2];
                        rgba[dst + 3] = 255;
                        break;
                    case 0:
                        rgba[dst] = rgba[dst + 1] = rgba[dst + 2] = raw[src + x];
                        rgba[dst + 3] = 255;
                        break;
                    case 4:
                        rgba[dst] = rgba[dst + 1] = rgba[dst + 2] = raw[src + x * 2];
                        rgba[dst + 3] = raw[src + x * 2 + 1];
                        break;
                    case 3:
                        var i = raw[src + x];
                        // Checks the last of the entry's three bytes: index 5 reads bytes 15 to
                        // 17, so the palette must hold at least 18.
                        if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException("A PNG pixel names a colour past the palette.");
                        rgba[dst] = palette[i * 3];
                        rgba[dst + 1] = palette[i * 3 + 1];
                        rgba[dst + 2] = palette[i * 3 + 2];
                        // The alpha table may be shorter than the palette; entries past its end
                        // are opaque.
                        rgba[dst + 3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                        break;
                }
            }
        }
        return rgba;
    }
}
