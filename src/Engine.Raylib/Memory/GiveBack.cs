using System.Runtime.InteropServices;

namespace Mirel.Backend;

/// Hands memory that a scene change freed back to the system: a full compacting collection that
/// also returns the managed heap's empty parts, then the C library's free lists (the old scene's
/// meshes, text atlases and the graphics driver's scratch memory end up there).
static class GiveBack
{
    static bool noTrim = !OperatingSystem.IsLinux();
    /// MIREL_GIVE_BACK=0 leaves it out (for measuring what it gives).
    internal static readonly bool enabled = Environment.GetEnvironmentVariable("MIREL_GIVE_BACK") != "0";

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int option, int value);

    const int MmapThreshold = -3;
    /// Blocks this large and larger (the graphics driver's pictures and buffers) are mapped
    /// on their own, so that each goes back to the system as soon as it is freed.
    const int OwnMapping = 1 << 20;

    /// Sets the C library up so that large blocks go back when freed: left to itself it
    /// raises that bound to the largest block freed so far, and the window's pictures freed on
    /// a size change or after a build then stay in its free lists. Call before the window opens.
    public static void Install()
    {
        if (!enabled || noTrim) return;
        try { _ = MallOpt(MmapThreshold, OwnMapping); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { noTrim = true; }
    }

    public static void Now()
    {
        if (!enabled) return;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Native();
    }

    /// The C library's free pages alone, without a collection.
    public static void Native()
    {
        if (!enabled || noTrim) return;
        try { _ = MallocTrim(0); }
        // A C library without it (not glibc): the collection alone.
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { noTrim = true; }
    }
}
