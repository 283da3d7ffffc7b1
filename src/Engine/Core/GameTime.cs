using System.Numerics;

namespace Mirel.Engine;

/// Frame time, given by whoever drives the runtime (a real clock in the window, a manual one in tests).
public sealed class GameTime
{
    /// Seconds of the last frame.
    public float deltaTime { get; internal set; }
    /// Seconds since the runtime started.
    public double now { get; internal set; }
    public long frameCount { get; internal set; }
    /// Seconds on the wall clock since the runtime started, as the driver measured them (the
    /// game's own clock is clamped per frame; this one is not). Without a driver's figure it
    /// follows the game's clock.
    public double realNow { get; internal set; }
    public float fixedDeltaTime = 0.02f;
}
