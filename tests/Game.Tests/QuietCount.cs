using System.Runtime;

namespace Mirel.Game.Tests;

/// Counts the bytes that the test's own thread allocates, with no garbage collection allowed to
/// fall inside the count. The runtime's per-thread figure can take in a few kilobytes that nobody
/// allocated when a collection, started by any of the tests running beside, happens during the
/// count: steady play then read 6872 bytes now and then on a loaded machine, never in a quiet run.
/// One count at a time (a region without collections is the whole process's).
sealed class QuietCount : IDisposable
{
    static readonly object gate = new();
    // Room for what the tests running beside allocate while the count lasts.
    const long Budget = 192L * 1024 * 1024;
    readonly bool started;
    readonly long before;

    public QuietCount()
    {
        Monitor.Enter(gate);
        try { started = GC.TryStartNoGCRegion(Budget); }
        catch (InvalidOperationException) { started = false; }
        before = GC.GetAllocatedBytesForCurrentThread();
    }

    /// Bytes this thread allocated since the count began.
    public long bytes => GC.GetAllocatedBytesForCurrentThread() - before;

    /// Whether a collection may have fallen inside the count (the region could not be had, or
    /// the others' allocations ended it).
    public bool disturbed => !started || GCSettings.LatencyMode != GCLatencyMode.NoGCRegion;

    public void Dispose()
    {
        try
        {
            if (started && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
        catch (InvalidOperationException) { }
        finally { Monitor.Exit(gate); }
    }
}
