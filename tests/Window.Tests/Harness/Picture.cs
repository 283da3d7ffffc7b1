using System.Buffers.Binary;
using System.IO.Compression;

namespace Mirel.Window.Tests;

/// A rectangle of window pixels.
readonly record struct PixelRect(int x, int y, int w, int h)
{
    public static PixelRect Around(float cx, float cy, float halfW, float halfH) =>
        new((int)(cx - halfW), (int)(cy - halfH), (int)(2 * halfW), (int)(2 * halfH));

    public PixelRect Clip(int width, int height)
    {
        int x0 = Math.Clamp(x, 0, width), y0 = Math.Clamp(y, 0, height);
        int x1 = Math.Clamp(x + w, 0, width), y1 = Math.Clamp(y + h, 0, height);
        return new(x0, y0, x1 - x0, y1 - y0);
    }

    public override string ToString() => $"{w}x{h} at ({x},{y})";
}

/// A screenshot read back from its PNG file: 8-bit RGB or RGBA, not interlaced, which is
/// what the game writes. Enough of PNG to compare what the window showed.
sealed class Picture
{
    public readonly int width, height;
    /// RGBA, row after row.
    public readonly byte[] rgba;
    public readonly string path;

    Picture(string path, int w, int h, byte[] px) { this.path = path; width = w; height = h; rgba = px; }

    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// The size written in the header, without decoding the pixels.
    public static (int width, int height) ReadSize(string path)
    {
        var head = new byte[24];
        using (var f = File.OpenRead(path))
            if (f.Read(head) != head.Length) throw new InvalidDataException(path + ": too short for a PNG");
        if (!head.AsSpan(0, 8).SequenceEqual(Signature) || head[12] != 'I' || head[13] != 'H' || head[14] != 'D' || head[15] != 'R')
            throw new InvalidDataException(path + ": not a PNG file");
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

    public static Picture Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 33 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException(path + ": not a PNG file");
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                byte depth = body[8], colour = body[9], interlace = body[12];
                channels = colour switch { 2 => 3, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0)
                    throw new InvalidDataException($"{path}: PNG kind not read here (depth {depth}, colour type {colour}, interlace {interlace})");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException(path + ": no image header");

        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0, n;
            while (got < raw.Length && (n = z.Read(raw, got, raw.Length - got)) > 0) got += n;
            if (got < raw.Length) throw new InvalidDataException($"{path}: image data ends early ({got} of {raw.Length} bytes)");
        }

        var px = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = px.AsSpan(y * stride, stride);
            var up = y > 0 ? px.AsSpan((y - 1) * stride, stride) : default;
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? row[i - channels] : 0;
                int b = y > 0 ? up[i] : 0;
                int c = y > 0 && i >= channels ? up[i - channels] : 0;
                int v = filter switch
                {
                    0 => src[i],
                    1 => src[i] + a,
                    2 => src[i] + b,
                    3 => src[i] + (a + b) / 2,
                    4 => src[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: unknown row filter {filter}"),
                };
                row[i] = (byte)v;
            }
        }

        if (channels == 4) return new Picture(path, width, height, px);
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < px.Length; i += 3, j += 4)
        {
            rgba[j] = px[i]; rgba[j + 1] = px[i + 1]; rgba[j + 2] = px[i + 2]; rgba[j + 3] = 255;
        }
        return new Picture(path, width, height, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public PixelRect Whole => new(0, 0, width, height);

    /// The mean difference of the colour channels over a rectangle, 0 (same) to 255.
    public double MeanDifference(Picture other, PixelRect? area = null)
    {
        if (other.width != width || other.height != height)
            throw new InvalidOperationException($"{path} and {other.path} differ in size");
        var r = (area ?? Whole).Clip(width, height);
        if (r.w == 0 || r.h == 0) throw new InvalidOperationException($"the area {area} lies outside the {width}x{height} picture");
        long sum = 0;
        for (int y = r.y; y < r.y + r.h; y++)
        {
            int i = (y * width + r.x) * 4;
            for (int x = 0; x < r.w; x++, i += 4)
                sum += Math.Abs(rgba[i] - other.rgba[i]) + Math.Abs(rgba[i + 1] - other.rgba[i + 1]) + Math.Abs(rgba[i + 2] - other.rgba[i + 2]);
        }
        return sum / (3.0 * r.w * r.h);
    }

    /// How many different colours a grid of sample points shows (a blank window shows one).
    public int SampledColours(int grid = 40)
    {
        var seen = new HashSet<int>();
        for (int gy = 0; gy < grid; gy++)
            for (int gx = 0; gx < grid; gx++)
            {
                int x = (int)((gx + 0.5) * width / grid), y = (int)((gy + 0.5) * height / grid);
                int i = (y * width + x) * 4;
                seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            }
        return seen.Count;
    }

    /// The share of pixels that are black or nearly so.
    public double DarkShare()
    {
        long dark = 0;
        for (int i = 0; i < rgba.Length; i += 4)
            if (rgba[i] + rgba[i + 1] + rgba[i + 2] < 24) dark++;
        return dark / (double)(width * height);
    }
}
