using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// Keeps the window's loop to the frame cap: with vsync the driver waits in the buffer swap
/// already, but a still frame swaps nothing, and some displays ignore vsync. While the picture
/// stays as it was, the wait is for the window system's events where it can be (a press or a key
/// ends it at once), and once it has stayed a moment the ticks come slower.
sealed class FramePacer
{
    /// Ticks a second while the picture has stayed as it was for IdleAfter seconds. Above 20,
    /// so that the game's clock, which takes at most 0.05 s a frame, keeps to the real one.
    const int IdleRate = 30;
    const double IdleAfter = 0.5;

    readonly WindowOptions options;
    readonly FrameTicks ticks = new();
    /// The window system's events, where the loop can wait on them (X11; null elsewhere).
    public X11Events? events;
    /// The last wait was ended by the window system before its time.
    bool wokenEarly;
    int displayRate;

    public FramePacer(WindowOptions options) { this.options = options; }

    /// Waits of a still window that an event from the window system ended before their time.
    public long wokenByEvents { get; private set; }

    /// Waits for the next tick after a frame. A still frame (the picture left as it was, quiet
    /// since the given time) waits on the window system's events; a timed wait of the scene
    /// that ends before the tick (due, on the window's clock) gets a frame of its own.
    public void Wait(bool still, double quietSince, double due)
    {
        int cap = options.frameCap > 0 ? options.frameCap : DisplayRate();
        double now = GetTime();
        // An event that changed nothing (the pointer over an empty place) does not end the next
        // wait early as well: whatever keeps waking the loop cannot make it run faster than the cap.
        bool onEvents = events != null && still && !wokenEarly;
        if (onEvents && now - quietSince >= IdleAfter) cap = Math.Min(cap, IdleRate);
        double period = 1.0 / cap;
        double wait = ticks.Advance(now, period);
        wokenEarly = false;
        // A timed wait that ends before the next tick (the cover's three seconds) gets a frame of
        // its own when it ends, and the ticks go on as they were.
        if (due > now && due < ticks.next)
        {
            ticks.TakeBack(period);
            SleepUntil(due, onEvents);
            return;
        }
        if (onEvents) WaitForEvents(wait);
        else if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    /// Waits on the window system's events for up to the given time; the ticks start again
    /// from an event that ends it early.
    void WaitForEvents(double seconds)
    {
        if (!events!.Wait(seconds)) return;
        wokenByEvents++;
        wokenEarly = true;
        ticks.Restart();
    }

    void SleepUntil(double due, bool onEvents)
    {
        double wait = due - GetTime();
        if (wait > 0.001)
        {
            double coarse = Math.Floor((wait - 0.0005) * 1000) / 1000;
            if (!onEvents) Thread.Sleep(TimeSpan.FromSeconds(coarse));
            else
            {
                WaitForEvents(coarse);
                if (wokenEarly) return;
            }
        }
        // The last part of a millisecond, so that the frame does not begin just before the wait ends.
        while (GetTime() < due) Thread.Yield();
    }

    int DisplayRate()
    {
        if (displayRate == 0)
        {
            int r = GetMonitorRefreshRate(GetCurrentMonitor());
            displayRate = r is >= 24 and <= 360 ? r : 60;
        }
        return displayRate;
    }
}
