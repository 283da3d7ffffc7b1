using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// Puts a drawn frame on the window. Where OpenGL is drawn in software on an X display (Mesa's
/// renderer, as on a computer without a graphics driver), a swap copies the whole window from
/// the back buffer anyway: there the frame is copied with the driver's sub-buffer copy instead,
/// which leaves the back buffer holding the last picture, so that a frame in which only a small
/// place changed may draw that place alone and copy only it. Elsewhere the window's own swap.
static unsafe class WindowPresent
{
    const string Gl = "libGL.so.1";
    [DllImport(Gl)] static extern IntPtr glXGetCurrentDisplay();
    [DllImport(Gl)] static extern IntPtr glXGetCurrentDrawable();
    [DllImport(Gl)] static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport(Gl)] static extern IntPtr glGetString(uint name);
    [DllImport(Gl, EntryPoint = "glXGetProcAddressARB")] static extern IntPtr GlxProc(byte* name);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);

    const uint GlRenderer = 0x1F01;
    static delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copySubBuffer;
    static IntPtr display;

    /// Whether a frame may put only a part of the window on screen (the back buffer then always
    /// holds the last picture).
    public static bool parts { get; private set; }
    /// Why frames are swapped whole, for the log.
    public static string why { get; private set; } = "not looked at";

    /// Looks at the window's OpenGL once its context exists; MIREL_PARTIAL_PRESENT=0 keeps the swap.
    public static void Probe()
    {
        parts = false;
        if (Environment.GetEnvironmentVariable("MIREL_PARTIAL_PRESENT") == "0") { why = "turned off"; return; }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { why = "not an X display"; return; }
        try
        {
            display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero || glXGetCurrentDrawable() == IntPtr.Zero) { why = "no GLX window"; return; }
            string renderer = Marshal.PtrToStringAnsi(glGetString(GlRenderer)) ?? "";
            // A graphics card swaps without copying: the whole frame costs it little there.
            if (!renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) && !renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase))
            { why = "drawn by a graphics card (" + renderer + ")"; return; }
            string extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Contains("GLX_MESA_copy_sub_buffer", StringComparison.Ordinal)) { why = "the driver has no sub-buffer copy"; return; }
            fixed (byte* name = "glXCopySubBufferMESA\0"u8)
                copySubBuffer = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)GlxProc(name);
            if (copySubBuffer == null) { why = "the driver has no sub-buffer copy"; return; }
            parts = true;
            why = "drawn in software: a frame puts on the window only what it drew again";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "no GLX library";
        }
    }

    /// Ends the frame: what is batched drawn, then the place (framebuffer rows from the bottom;
    /// none: the whole window) put on the window, and the window system's events read.
    public static void End((int x0, int y0, int x1, int y1)? place)
    {
        if (!parts)
        {
            EndDrawing();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var (x0, y0, x1, y1) = place ?? (0, 0, GetScreenWidth(), GetScreenHeight());
        if (x1 > x0 && y1 > y0) copySubBuffer(display, glXGetCurrentDrawable(), x0, y0, x1 - x0, y1 - y0);
        PollInputEvents();
    }
}
