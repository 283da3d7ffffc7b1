using System.IO.Compression;
using System.Text;

namespace Mirel.Engine.Testing;

/// Small pictures drawn for tests: a PNG written here from its pixels, so no test needs a picture file from elsewhere.
public static class TestPictures
{
    /// A PNG of w x h pixels: a red left half and a blue right half.
    public static byte[] Halves(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                bool left = x < w / 2;
                rgba[o] = (byte)(left ? 200 : 30); rgba[o + 1] = (byte)(left ? 40 : 60); rgba[o + 2] = (byte)(left ? 30 : 200); rgba[o + 3] = 255;
            }
        return Png(w, h, rgba);
    }

    /// A PNG of the given pixels (red, green, blue and alpha bytes, top row first).
    public static byte[] Png(int w, int h, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            raw.WriteByte(0);
            raw.Write(rgba, y * w * 4, w * 4);
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, w);
        BigEndian(ihdr, 4, h);
        ihdr[8] = 8; // bits a channel
        ihdr[9] = 6; // red, green, blue and alpha
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        for (int i = 4; i < 8 + data.Length; i++)
        {
            crc ^= i < 8 ? head[i] : data[i - 8];
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        var tail = new byte[4];
        BigEndian(tail, 0, (int)~crc);
        s.Write(tail);
    }
}
