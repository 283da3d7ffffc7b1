using Raylib_cs;

namespace Mirel.Backend;

/// The place of the window that a frame draws again while the rest of the last picture stays:
/// everything drawn onto the window is cut to it. Drawing into a framebuffer of another size (a
/// part's samples) sets it aside until the part is resolved onto the window, which it cuts again.
static class WindowClip
{
    /// The place, in framebuffer rows from the bottom (none: the whole window is drawn).
    public static (int x0, int y0, int x1, int y1)? place { get; private set; }
    static bool aside;

    public static void Begin((int x0, int y0, int x1, int y1) area)
    {
        place = area;
        aside = false;
        Apply();
    }

    public static void End()
    {
        place = null;
        aside = false;
        Apply();
    }

    /// Drawing goes into a framebuffer other than the window's own for a while.
    public static void SetAside()
    {
        if (place == null) return;
        aside = true;
        Apply();
    }

    /// Back to the window's framebuffer.
    public static void Resume()
    {
        if (place == null) return;
        aside = false;
        Apply();
    }

    /// The cut as it should be now, after a call that set a scissor of its own or turned it off.
    public static void Apply()
    {
        GlStats.Flush();
        if (place is var (x0, y0, x1, y1) && !aside)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        }
        else Rlgl.DisableScissorTest();
    }
}
