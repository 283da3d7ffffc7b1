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

    // The probe's connection stays open while the program runs. An X server with no other
    // client (a bare Xvfb) resets itself when its last client leaves and refuses connections
    // for a moment while it does: closing the probe would make the window library's own
    // connection, a moment later, fail.
    static IntPtr held;

    /// Connects to the display; returns why that failed, or null with the screen's size.
    /// A refusal is tried again a few times over about a second, for a server that is
    /// resetting or still starting.
    public static string? TryOpen(string display, out int width, out int height)
    {
        width = height = 0;
        IntPtr d = IntPtr.Zero;
        for (int attempt = 0; attempt < 6 && d == IntPtr.Zero; attempt++)
        {
            if (attempt > 0) Thread.Sleep(200);
            try { d = XOpenDisplay(display); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return "the X11 client library " + Lib + " is missing";
            }
        }
        if (d == IntPtr.Zero) return "no X server answers there, or it refused the connection";
        int screen = XDefaultScreen(d);
        width = XDisplayWidth(d, screen);
        height = XDisplayHeight(d, screen);
        if (held != IntPtr.Zero) XCloseDisplay(held);
        held = d;
        return null;
    }
}
