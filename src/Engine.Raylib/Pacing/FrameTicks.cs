namespace Mirel.Backend;

/// When the window's loop starts its next turn, kept to the frame cap. A frame that ran past
/// its tick starts the next one at once, and the ticks go on from there: a slow frame costs its
/// own time, never a whole period more, and no debt of late frames is made up by a burst.
public sealed class FrameTicks
{
    /// When the next turn may start, on the window's clock (0: no tick yet).
    public double next { get; private set; }

    /// The next tick after a frame that ended at now, and how long to wait for it (0 or more).
    public double Advance(double now, double period)
    {
        next = next <= 0 ? now + period : Math.Max(next + period, now);
        return Math.Max(0, next - now);
    }

    /// The ticks start again from the next frame (an event ended the wait early).
    public void Restart() => next = 0;

    /// The tick just made is not used: a timed wait of the scene ends before it and takes its
    /// own frame, and the ticks go on as they were.
    public void TakeBack(double period) => next -= period;
}
