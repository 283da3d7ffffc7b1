using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// Puts a drawn frame on the window. Where OpenGL is drawn in software on an X display (Mesa's
/// renderer, as on a computer without a graphics driver), a swap copies the whole window from
/// the back buffer, which keeps the picture: there a frame in which only a small place changed
/// draws that place alone over it and copies only that place onto the window, with the
/// driver's sub-buffer copy. A whole frame is swapped as everywhere else (the swap follows the
/// window's size as it changes).
static unsafe class WindowPresent
{
    const string Gl = "libGL.so.1";
    [DllImport(Gl)] static extern IntPtr glXGetCurrentDisplay();
    [DllImport(Gl)] static extern IntPtr glXGetCurrentDrawable();
    [DllImport(Gl)] static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport(Gl)] static extern void glXQueryDrawable(IntPtr display, IntPtr drawable, int attribute, uint* value);
    [DllImport(Gl)] static extern IntPtr glGetString(uint name);
    [DllImport(Gl, EntryPoint = "glXGetProcAddressARB")] static extern IntPtr GlxProc(byte* name);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, int discard);

    const uint GlRenderer = 0x1F01;
    const int GlxWidth = 0x801D, GlxHeight = 0x801E;
    static delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copySubBuffer;
    static IntPtr display;
    /// Set by our own X error handler while a copy is checked.
    static volatile bool xError;
    /// Each copy made larger than its place by this much (RaylibApp.placeCopyOversize).
    internal static int oversize;

    /// Whether a frame may put only a part of the window on screen, over the last picture that
    /// the back buffer holds.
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

    /// Whether the window's drawable has the size the frame is drawn at: a place of it may be
    /// copied (a copy outside the drawable is an error that ends the program).
    public static bool Fits(int width, int height)
    {
        if (!parts) return false;
        uint w = 0, h = 0;
        var drawable = glXGetCurrentDrawable();
        glXQueryDrawable(display, drawable, GlxWidth, &w);
        glXQueryDrawable(display, drawable, GlxHeight, &h);
        return w == width && h == height;
    }

    /// Ends the frame: what is batched drawn, then the place (framebuffer rows from the bottom;
    /// none: the whole window, swapped) put on the window, and the window system's events read.
    /// False when the X server refused the copy of the place (the window's drawable changed
    /// under it, as when the window is resized from outside between the size check and the
    /// copy): frames are swapped whole from then on, and this one must be drawn whole again.
    public static bool End((int x0, int y0, int x1, int y1)? place)
    {
        if (!parts || place is not var (x0, y0, x1, y1))
        {
            EndDrawing();
            return true;
        }
        Rlgl.DrawRenderBatchActive();
        bool copied = x1 <= x0 || y1 <= y0 || Copy(x0, y0, x1 - x0 + oversize, y1 - y0 + oversize);
        PollInputEvents();
        if (!copied)
        {
            parts = false;
            why = "the X server refused a copy of a place of the window: frames are swapped whole";
        }
        return copied;
    }

    /// Copies a place of the back buffer onto the window under an X error handler of our own:
    /// Xlib's own ends the program on an error. The copy is waited for (XSync), so its error,
    /// if any, comes while our handler is in place; the previous handler is put back after.
    static bool Copy(int x, int y, int width, int height)
    {
        xError = false;
        var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
        try
        {
            copySubBuffer(display, glXGetCurrentDrawable(), x, y, width, height);
            _ = XSync(display, 0);
        }
        finally { XSetErrorHandler(previous); }
        return !xError;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnXError(IntPtr display, IntPtr error)
    {
        xError = true;
        return 0;
    }
}
