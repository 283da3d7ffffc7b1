using Mirel.Backend;
using Xunit;

namespace Mirel.App.Tests;

/// The places of the glyphs on the shared text sheet.
public class SheetPackerTests
{
    /// Glyph boxes as the sheet gets them: the sizes of several texts, a few at a time, in no order.
    static List<(int w, int h)> MixedGlyphs()
    {
        var random = new Random(5);
        var boxes = new List<(int w, int h)>();
        foreach (var px in new[] { 24, 30, 64, 20, 96, 38, 52 })
            for (int i = 0; i < 120; i++)
            {
                // Most are full characters; some are low or narrow (punctuation, Latin letters).
                int w = random.Next(4) == 0 ? random.Next(px / 5, px / 2) : random.Next(px * 3 / 4, px);
                int h = random.Next(4) == 0 ? random.Next(px / 6, px / 2) : random.Next(px * 3 / 4, px);
                boxes.Add((w + 4, h + 4));
            }
        return boxes;
    }

    [Fact]
    public void Glyphs_of_many_sizes_never_overlap_stay_on_the_sheet_and_fill_most_of_what_it_uses()
    {
        var p = new SheetPacker(512, 256);
        var placed = new List<(int x, int y, int w, int h)>();
        long area = 0;
        foreach (var (w, h) in MixedGlyphs())
        {
            int x, y;
            // Grown as the text sheet grows: a quarter in its shorter side.
            while (!p.Place(w, h, out x, out y))
                if (p.height < p.width) p.Grow(p.width, p.height + p.height / 4);
                else p.Grow(p.width + p.width / 4, p.height);
            Assert.True(x >= 0 && y >= 0 && x + w <= p.width && y + h <= p.height, $"{w}x{h} at {x},{y} off a {p.width}x{p.height} sheet");
            foreach (var o in placed)
                Assert.False(x < o.x + o.w && o.x < x + w && y < o.y + o.h && o.y < y + h, $"{w}x{h} at {x},{y} overlaps {o}");
            placed.Add((x, y, w, h));
            area += w * h;
        }
        Assert.True(area >= 0.7 * p.width * p.bottom, $"{area} px of glyphs take {p.width}x{p.bottom}");
        Assert.True(area >= 0.55 * p.width * p.height, $"{area} px of glyphs on a {p.width}x{p.height} sheet");
    }

    [Fact]
    public void A_full_sheet_refuses_a_box_until_it_grows_and_a_box_larger_than_the_sheet_never_fits()
    {
        var p = new SheetPacker(64, 32);
        Assert.True(p.Place(64, 32, out _, out _));
        Assert.False(p.Place(1, 1, out _, out _));
        Assert.False(p.Place(65, 1, out _, out _));

        p.Grow(96, 32);
        Assert.True(p.Place(32, 32, out int x, out int y));
        Assert.Equal((64, 0), (x, y));
        p.Grow(96, 40);
        Assert.True(p.Place(96, 8, out x, out y));
        Assert.Equal((0, 32), (x, y));
        Assert.Throws<ArgumentException>(() => p.Grow(90, 40));
    }
}
