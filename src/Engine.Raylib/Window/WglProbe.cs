using System.Runtime.InteropServices;

namespace Mirel.Backend;

/// A look, before the window library opens its window on Windows, at whether the graphics
/// driver gives an OpenGL 3.3 core context: the library crashes inside its window's opening
/// where it cannot have one (a computer without its graphics driver, which has only Windows'
/// own OpenGL 1.1, or an old one). It asks as the library does, on a hidden window of its own.
public static class WglProbe
{
    const uint WsPopup = 0x80000000;
    const uint PfdDrawToWindow = 0x4, PfdSupportOpenGl = 0x20, PfdDoubleBuffer = 0x1;
    const int ContextMajor = 0x2091, ContextMinor = 0x2092, ContextProfileMask = 0x9126, CoreProfile = 0x1;

    [StructLayout(LayoutKind.Sequential)]
    struct PixelFormatDescriptor
    {
        public ushort size, version;
        public uint flags;
        public byte pixelType, colorBits, redBits, redShift, greenBits, greenShift, blueBits, blueShift, alphaBits, alphaShift;
        public byte accumBits, accumRedBits, accumGreenBits, accumBlueBits, accumAlphaBits, depthBits, stencilBits, auxBuffers, layerType, reserved;
        public uint layerMask, visibleMask, damageMask;
    }

    [DllImport("user32.dll", CharSet = CharSet.Unicode)] static extern IntPtr CreateWindowExW(uint exStyle, string className, string name, uint style, int x, int y, int w, int h, IntPtr parent, IntPtr menu, IntPtr instance, IntPtr param);
    [DllImport("user32.dll")] static extern bool DestroyWindow(IntPtr window);
    [DllImport("user32.dll")] static extern IntPtr GetDC(IntPtr window);
    [DllImport("user32.dll")] static extern int ReleaseDC(IntPtr window, IntPtr dc);
    [DllImport("gdi32.dll")] static extern int ChoosePixelFormat(IntPtr dc, ref PixelFormatDescriptor pfd);
    [DllImport("gdi32.dll")] static extern bool SetPixelFormat(IntPtr dc, int format, ref PixelFormatDescriptor pfd);
    [DllImport("opengl32.dll")] static extern IntPtr wglCreateContext(IntPtr dc);
    [DllImport("opengl32.dll")] static extern bool wglMakeCurrent(IntPtr dc, IntPtr context);
    [DllImport("opengl32.dll")] static extern bool wglDeleteContext(IntPtr context);
    [DllImport("opengl32.dll", CharSet = CharSet.Ansi)] static extern IntPtr wglGetProcAddress(string name);

    /// Why no OpenGL 3.3 window can open here, or null when one can (or when it cannot be told:
    /// then the window library is left to try).
    public static unsafe string? Problem()
    {
        if (!OperatingSystem.IsWindows()) return null;
        IntPtr window = IntPtr.Zero, dc = IntPtr.Zero, legacy = IntPtr.Zero;
        try
        {
            window = CreateWindowExW(0, "STATIC", "", WsPopup, 0, 0, 1, 1, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
            if (window == IntPtr.Zero) return null;
            dc = GetDC(window);
            var pfd = new PixelFormatDescriptor
            {
                size = (ushort)sizeof(PixelFormatDescriptor),
                version = 1,
                flags = PfdDrawToWindow | PfdSupportOpenGl | PfdDoubleBuffer,
                colorBits = 24,
                alphaBits = 8,
                depthBits = 24,
                stencilBits = 8,
            };
            int format = ChoosePixelFormat(dc, ref pfd);
            if (format == 0 || !SetPixelFormat(dc, format, ref pfd)) return "the graphics driver offers no OpenGL pixel format";
            legacy = wglCreateContext(dc);
            if (legacy == IntPtr.Zero || !wglMakeCurrent(dc, legacy)) return "the graphics driver makes no OpenGL context";
            var create = wglGetProcAddress("wglCreateContextAttribsARB");
            if (create == IntPtr.Zero || create is 1 or 2 or 3 or -1) return "the graphics driver offers only the first OpenGL (no WGL_ARB_create_context)";
            int* attributes = stackalloc int[] { ContextMajor, 3, ContextMinor, 3, ContextProfileMask, CoreProfile, 0 };
            var core = ((delegate* unmanaged[Stdcall]<IntPtr, IntPtr, int*, IntPtr>)create)(dc, IntPtr.Zero, attributes);
            if (core == IntPtr.Zero) return "the graphics driver makes no OpenGL 3.3 core context";
            wglMakeCurrent(IntPtr.Zero, IntPtr.Zero);
            wglDeleteContext(core);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            if (legacy != IntPtr.Zero)
            {
                wglMakeCurrent(IntPtr.Zero, IntPtr.Zero);
                wglDeleteContext(legacy);
            }
            if (dc != IntPtr.Zero) _ = ReleaseDC(window, dc);
            if (window != IntPtr.Zero) DestroyWindow(window);
        }
    }
}
