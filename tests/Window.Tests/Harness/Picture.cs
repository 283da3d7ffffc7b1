using StbImageSharp;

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

/// A screenshot read back from its PNG file, as RGBA.
sealed class Picture
{
    public readonly int width, height;
    /// RGBA, row after row.
    public readonly byte[] rgba;
    public readonly string path;

    Picture(string path, int w, int h, byte[] px) { this.path = path; width = w; height = h; rgba = px; }

    /// A picture made from pixels (RGBA, row after row), such as a window read from the server.
    public static Picture Of(string name, int w, int h, byte[] rgba) => new(name, w, h, rgba);

    public static Picture Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        // The decoder reports a broken file with a plain exception.
        catch (Exception e)
        {
            throw new InvalidDataException($"{path} is not a picture that can be read: {e.Message}", e);
        }
        return new Picture(path, img.Width, img.Height, img.Data);
    }

    public PixelRect whole => new(0, 0, width, height);

    /// The mean red, green and blue over a rectangle.
    public (double r, double g, double b) MeanColour(PixelRect area)
    {
        var a = area.Clip(width, height);
        if (a.w == 0 || a.h == 0) throw new InvalidOperationException($"the area {area} lies outside the {width}x{height} picture");
        long r = 0, g = 0, b = 0;
        for (int y = a.y; y < a.y + a.h; y++)
            for (int x = a.x; x < a.x + a.w; x++)
            {
                int i = (y * width + x) * 4;
                r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2];
            }
        double n = (double)a.w * a.h;
        return (r / n, g / n, b / n);
    }

    /// The mean difference of the colour channels over a rectangle, 0 (same) to 255.
    public double MeanDifference(Picture other, PixelRect? area = null)
    {
        if (other.width != width || other.height != height)
            throw new InvalidOperationException($"{path} and {other.path} differ in size");
        var r = (area ?? whole).Clip(width, height);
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

    /// The share of pixels (0 to 1) where some colour channel differs by more than the threshold:
    /// a stair-stepped edge against a smooth one shows here even where the mean hardly moves.
    public double ShareDiffering(Picture other, int threshold)
    {
        if (other.width != width || other.height != height)
            throw new InvalidOperationException($"{path} and {other.path} differ in size");
        long count = 0;
        for (int i = 0; i < rgba.Length; i += 4)
            if (Math.Abs(rgba[i] - other.rgba[i]) > threshold || Math.Abs(rgba[i + 1] - other.rgba[i + 1]) > threshold
                || Math.Abs(rgba[i + 2] - other.rgba[i + 2]) > threshold)
                count++;
        return count / (double)(width * height);
    }

    /// The pixels where any colour channel differs at all, leaving out one rectangle if given:
    /// how many, by how much at most, and the box they lie in (empty where none differ).
    public (int count, int most, PixelRect box) Differing(Picture other, PixelRect? leaveOut = null)
    {
        if (other.width != width || other.height != height)
            throw new InvalidOperationException($"{path} and {other.path} differ in size");
        var skip = leaveOut ?? new PixelRect(0, 0, 0, 0);
        int count = 0, most = 0, x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                if (x >= skip.x && x < skip.x + skip.w && y >= skip.y && y < skip.y + skip.h) continue;
                int i = (y * width + x) * 4;
                int d = Math.Max(Math.Abs(rgba[i] - other.rgba[i]), Math.Max(Math.Abs(rgba[i + 1] - other.rgba[i + 1]), Math.Abs(rgba[i + 2] - other.rgba[i + 2])));
                if (d == 0) continue;
                count++;
                most = Math.Max(most, d);
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return (count, most, count == 0 ? new PixelRect(0, 0, 0, 0) : new PixelRect(x0, y0, x1 - x0 + 1, y1 - y0 + 1));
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
