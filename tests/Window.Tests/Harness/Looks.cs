using Xunit;
using Xunit.Abstractions;

namespace Mirel.Window.Tests;

/// Comparisons of two screenshots over a part of the window, by the mean colour difference
/// (0 to 255). A panel opening or closing changes its area by tens; the same view taken twice
/// differs by a few at most (hover colours, the pawns' idle motion behind shades).
static class Looks
{
    public const double ChangedAbove = 8;
    public const double SameBelow = 4;

    public static void Changed(ITestOutputHelper output, Picture before, Picture after, PixelRect area, string what, double above = ChangedAbove)
    {
        double d = after.MeanDifference(before, area);
        output.WriteLine($"  {what}: difference {d:F2} over {area}");
        Assert.True(d > above, $"{what}: {Path.GetFileName(after.path)} differs from {Path.GetFileName(before.path)} by only {d:F2} over {area}");
    }

    public static void Same(ITestOutputHelper output, Picture a, Picture b, PixelRect area, string what, double below = SameBelow)
    {
        double d = b.MeanDifference(a, area);
        output.WriteLine($"  {what}: difference {d:F2} over {area}");
        Assert.True(d < below, $"{what}: {Path.GetFileName(b.path)} differs from {Path.GetFileName(a.path)} by {d:F2} over {area}");
    }
}
