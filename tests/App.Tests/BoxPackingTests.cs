/*
 * Checks BoxPacking through its results alone: Pack adds one place per box to the caller's list,
 * in the boxes' order, and returns the sheet's width and rows. The tests hold it to no overlap, a
 * bounded area and an exception for a box that cannot fit.
 */
using Mirel.Backend;
using Xunit;

namespace Mirel.App.Tests;

/// The places of the widgets' kept areas on their packed sheet.
public class BoxPackingTests
{
    public static readonly TheoryData<string, (int w, int h)[], int> Layouts = new()
    {
        // The mode panel at 1920x1080: the score bar's two halves, the panel's two halves, the
        // players' labels and the board's names.
        { "mode panel", new[] { (260, 104), (151, 72), (486, 432), (486, 432), (151, 73), (175, 73), (103, 73), (99, 69), (170, 68), (948, 183), (948, 183), (342, 87), (15, 36) }, 1920 },
        { "one box as wide as the window", new[] { (1280, 40) }, 1280 },
        { "many small labels", Enumerable.Range(0, 40).Select(i => (30 + i * 7 % 90, 20 + i * 13 % 50)).ToArray(), 1280 },
        { "nothing", Array.Empty<(int w, int h)>(), 1280 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_box_lies_on_the_sheet_without_overlapping_another(string layout, (int w, int h)[] boxes, int widest)
    {
        var places = new List<(int x, int y)>();
        var (width, rows) = new BoxPacking().Pack(boxes, widest, 32, places);
        // Rows come in steps of the 32 passed in, and the empty layout must still give at least
        // one step.
        Assert.True(width <= widest && rows % 32 == 0 && rows > 0, $"{layout}: a {width}x{rows} sheet");
        Assert.Equal(boxes.Length, places.Count);
        for (int i = 0; i < boxes.Length; i++)
        {
            var (x, y) = places[i];
            Assert.True(x >= 0 && y >= 0 && x + boxes[i].w <= width && y + boxes[i].h <= rows, $"{layout}: {boxes[i]} at {places[i]} off the {width}x{rows} sheet");
            for (int j = 0; j < i; j++)
            {
                var (ox, oy) = places[j];
                // Strict comparisons let two boxes share an edge without counting as overlapping.
                Assert.False(x < ox + boxes[j].w && ox < x + boxes[i].w && y < oy + boxes[j].h && oy < y + boxes[i].h, $"{layout}: {boxes[i]} at {places[i]} overlaps {boxes[j]} at {places[j]}");
            }
        }
    }

    [Fact]
    public void A_tall_panel_and_a_wide_strip_in_halves_sit_side_by_side_instead_of_one_over_the_other()
    {
        // Whole, the strip (1896x183) lies over the panel (972x432): 615 rows of 1920.
        (int w, int h)[] boxes = { (948, 183), (948, 183), (486, 432), (486, 432), (342, 87), (260, 104) };
        var (width, rows) = new BoxPacking().Pack(boxes, 1920, 32, new List<(int x, int y)>());
        // The strip's halves stacked (948 wide, 366 rows) and the panel (972) fill 1920 exactly;
        // the small boxes under the strip end at 366 + 104 = 470, rounded up to 480, within the
        // 512 allowed.
        Assert.True((long)width * rows <= 1920L * 512, $"a {width}x{rows} sheet");
    }

    [Fact]
    public void A_box_wider_than_the_sheet_may_be_is_refused()
    {
        // The first box fits and the second is one pixel too wide, so checking only the first
        // would not do.
        Assert.Throws<ArgumentException>(() => new BoxPacking().Pack(new[] { (100, 10), (1281, 10) }, 1280, 32, new List<(int x, int y)>()));
    }
}
