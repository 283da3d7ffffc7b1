using System.Runtime.InteropServices;

namespace Mirel.Backend;

/// A quick look at an X display before the window library is started on it: the library
/// crashes on a display it cannot reach, and an X server refuses windows larger than it can
/// hold. Linux and the BSDs only.
public static class X11Display
{
    const string Lib = "libX11.so.6";

    [DllImport(Lib)] static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] static extern int XDefaultScreen(IntPtr display);
    [DllImport(Lib)] static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport(Lib)] static extern int XDisplayHeight(IntPtr display, int screen);

    /// Connects to the display; returns why that failed, or null with the screen's size.
    public static string? TryOpen(string display, out int width, out int height)
    {
        width = height = 0;
        IntPtr d;
        try { d = XOpenDisplay(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "the X11 client library " + Lib + " is missing";
        }
        if (d == IntPtr.Zero) return "no X server answers there, or it refused the connection";
        try
        {
            int screen = XDefaultScreen(d);
            width = XDisplayWidth(d, screen);
            height = XDisplayHeight(d, screen);
        }
        finally { XCloseDisplay(d); }
        return null;
    }
}
