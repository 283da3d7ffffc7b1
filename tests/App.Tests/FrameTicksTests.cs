using Mirel.Backend;
using Xunit;

namespace Mirel.App.Tests;

public class FrameTicksTests
{
    /// Frames a second of a loop whose frames each take the given work, waiting as the ticks say.
    static double Rate(double workMs, int cap, int frames = 300)
    {
        var ticks = new FrameTicks();
        double t = 1, start = 0;
        for (int f = 0; f < frames; f++)
        {
            if (f == 10) start = t;
            t += workMs / 1000;
            t += ticks.Advance(t, 1.0 / cap);
        }
        return (frames - 10) / (t - start);
    }

    public static TheoryData<double, int, double> Rates => new()
    {
        // work (ms), cap (frames a second), frames a second
        { 1, 60, 60 },
        { 16, 60, 60 },
        { 20, 60, 50 },
        { 25, 60, 40 },
        { 40, 60, 25 },
        { 20, 30, 30 },
        { 5, 144, 144 },
        { 10, 144, 100 },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_frame_takes_its_work_or_the_period_whichever_is_longer(double workMs, int cap, double rate)
    {
        Assert.Equal(rate, Rate(workMs, cap), 1);
    }

    [Fact]
    public void One_late_frame_starts_the_next_at_once_and_the_ones_after_keep_the_period()
    {
        var ticks = new FrameTicks();
        const double period = 1.0 / 60;
        double t = 1;
        t += ticks.Advance(t, period);
        t += 0.050;
        Assert.Equal(0, ticks.Advance(t, period));
        // Short frames after it are spaced by the period again: no burst to make up for it.
        double from = t;
        for (int f = 0; f < 3; f++)
        {
            t += 0.002;
            t += ticks.Advance(t, period);
        }
        Assert.Equal(3 * period, t - from, 6);
    }

    [Fact]
    public void A_tick_taken_back_leaves_the_ticks_as_they_were()
    {
        var ticks = new FrameTicks();
        const double period = 0.02;
        ticks.Advance(1, period);
        double kept = ticks.next;
        ticks.Advance(1.005, period);
        ticks.TakeBack(period);
        Assert.Equal(kept, ticks.next, 9);
        ticks.Restart();
        Assert.Equal(period, ticks.Advance(5, period), 9);
    }
}
