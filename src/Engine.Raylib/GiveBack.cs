using System.Runtime.InteropServices;

namespace Mirel.Backend;

/// Hands memory that a scene change freed back to the system: a full compacting collection that
/// also returns the managed heap's empty parts, then the C library's free lists (the old scene's
/// meshes, text atlases and the graphics driver's scratch memory end up there).
static class GiveBack
{
    static bool noTrim = !OperatingSystem.IsLinux();
    /// MIREL_GIVE_BACK=0 leaves it out (for measuring what it gives).
    public static readonly bool enabled = Environment.GetEnvironmentVariable("MIREL_GIVE_BACK") != "0";

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    public static void Now()
    {
        if (!enabled) return;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (noTrim) return;
        try { MallocTrim(0); }
        // A C library without it (not glibc): the collection alone.
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { noTrim = true; }
    }
}
