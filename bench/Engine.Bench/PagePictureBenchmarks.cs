using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;


namespace Engine.Bench;

/// <summary>
/// Reading one picture of a web page into RGBA, as the web view does for every screencast frame: a page-like
/// picture (flat panels, a gradient header, rows of "text" specks) at the size of a phone-shaped checkout
/// rectangle and at a full 1080 x 1920 window.
/// </summary>
[MemoryDiagnoser]
public class PagePictureBenchmarks
{
    [Params(400, 1080)]
    public int Width;

    byte[] png = [];

    [GlobalSetup]
    public void Setup() => png = PagePicture(Width, Width * 16 / 9);

    [Benchmark]
    public int Decode() => Engine.Desktop.Web.PagePicture.Decode(png).Rgba.Length;

    static byte[] PagePicture(int w, int h)
    {
        var rng = new Random(7);
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                byte r, g, b;
                if (y < h / 8) { r = (byte)(20 + x * 200 / w); g = 60; b = 160; }
                else if (y % 40 < 14 && x > w / 10 && x < w * 9 / 10 && rng.Next(3) == 0) { r = g = b = 30; }
                else { r = 250; g = 248; b = 244; }
                rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255;
            }

        var stride = w * 4;
        var raw = new byte[(stride + 1) * h];
        for (var y = 0; y < h; y++)
        {
            raw[y * (stride + 1)] = 2; // each row as its difference from the row above, as encoders mostly choose
            for (var x = 0; x < stride; x++)
            {
                var up = y > 0 ? rgba[(y - 1) * stride + x] : 0;
                raw[y * (stride + 1) + 1 + x] = (byte)(rgba[y * stride + x] - up);
            }
        }
        using var outp = new MemoryStream();
        outp.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8;
        header[9] = 6;
        Chunk(outp, "IHDR", header);
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
            Chunk(outp, "IDAT", z.ToArray());
        }
        Chunk(outp, "IEND", []);
        return outp.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]);
    }
}
