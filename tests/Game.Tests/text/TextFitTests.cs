using Mirel.Engine.Text;
using Xunit;

namespace Mirel.Game.Tests;

public class TextFitTests
{
    // Chinese characters one em wide, ASCII half an em, as in the bundled font.
    private static float Em(int cp) => cp < 0x80 ? 0.5f : 1f;

    public static TheoryData<string, string, float, float, float, float, float, bool> Cases => new()
    {
        // what, text, box w, box h, max, floor -> size, fits
        { "short text at the largest size", "遊戲開始", 400, 100, 60, 20, 60, true },
        // At 40 only 9 characters go to a line of 396, and two lines do not fit 100 high; at 39 all ten do.
        { "long text shrinks until one line fits", "一二三四五六七八九十", 396, 100, 80, 20, 39, true },
        { "wraps to three lines when they fit", "一二三四五六七八九十", 200, 200, 80, 20, 50, true },
        { "never below the floor", new string('字', 200), 300, 100, 60, 24, 24, false },
        { "a box smaller than the floor's line", "字", 400, 10, 40, 20, 20, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Largest_size_that_fits_down_to_the_floor(string what, string text, float w, float h, float max, float floor, float size, bool fits)
    {
        var r = TextFit.Largest(text, Em, w, h, max, floor);
        Assert.True(size == r.size, $"{what}: size {r.size}, expected {size}");
        Assert.Equal(fits, r.fits);
        if (fits)
        {
            Assert.True(r.width <= w && r.height <= h, what);
            // Largest: one step up no longer fits (unless already at the top).
            if (size < max) Assert.False(TextFit.FitsAt(text, Em, w, h, size + 1), what);
        }
    }

    [Fact]
    public void The_lines_at_the_chosen_size_are_handed_back()
    {
        var lines = new List<TextLine>();
        var r = TextFit.Largest("題目\n答案", Em, 400, 400, 50, 20, lines: lines);
        Assert.Equal(2, r.lines);
        Assert.Equal(new[] { "題目", "答案" }, lines.Select(l => l.Slice("題目\n答案")));
    }

    [Theory]
    [InlineData(0f, 20f, 1f)]
    [InlineData(20f, -1f, 1f)]
    [InlineData(20f, 10f, 0f)]
    public void Nonsense_sizes_are_refused(float size, float floor, float step)
    {
        if (size <= 0) Assert.Throws<ArgumentOutOfRangeException>(() => TextFit.Measure("字", Em, 100, 100, size));
        else Assert.Throws<ArgumentOutOfRangeException>(() => TextFit.Largest("字", Em, 100, 100, size, floor, step));
    }

    [Fact]
    public void The_bundled_font_gives_its_real_widths()
    {
        var m = FontMetrics.Load(TextTestPaths.BundledFont);
        Assert.Equal(1f, m.Advance('會'), 3);
        Assert.Equal(1f, m.Advance('，'), 3);
        float digit = m.Advance('3');
        Assert.InRange(digit, 0.3f, 0.7f);
        // A character the font lacks is measured as the box it is drawn as, not as nothing.
        Assert.True(m.Advance(0x1F600) > 0);
    }
}
