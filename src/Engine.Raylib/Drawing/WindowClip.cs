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

    /// Cuts what is drawn next to a box of the window as well (window pixels from the top, as
    /// the widgets are laid out), inside the place drawn again, if any; Apply ends it.
    public static void Narrow(float x, float y, float width, float height, int windowHeight)
    {
        GlStats.Flush();
        if (aside) return;
        int x0 = (int)MathF.Floor(x), x1 = (int)MathF.Ceiling(x + width);
        int y0 = windowHeight - (int)MathF.Ceiling(y + height), y1 = windowHeight - (int)MathF.Floor(y);
        if (place is var (px0, py0, px1, py1))
        {
            x0 = Math.Max(x0, px0); y0 = Math.Max(y0, py0); x1 = Math.Min(x1, px1); y1 = Math.Min(y1, py1);
        }
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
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
