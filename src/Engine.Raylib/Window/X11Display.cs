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
    [DllImport(Lib)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] static extern int XWarpPointer(IntPtr display, IntPtr from, IntPtr to, int fromX, int fromY, uint fromWidth, uint fromHeight, int toX, int toY);
    [DllImport(Lib)] static extern int XFlush(IntPtr display);
    [DllImport(Lib)] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    /// The display probed last offers no GLX, so no OpenGL window can open on it.
    public static bool probedWithoutGlx { get; private set; }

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
        probedWithoutGlx = XQueryExtension(d, "GLX", out _, out _, out _) == 0;
        if (held != IntPtr.Zero) _ = XCloseDisplay(held);
        held = d;
        return null;
    }

    /// Moves the pointer to a place on the screen through the probe's connection, as a hand on
    /// the mouse would (the benchmark's input); false where no display was probed.
    public static bool MovePointer(int x, int y)
    {
        if (held == IntPtr.Zero) return false;
        _ = XWarpPointer(held, IntPtr.Zero, XDefaultRootWindow(held), 0, 0, 0, 0, x, y);
        _ = XFlush(held);
        return true;
    }
}

/// Waits on the window library's own connection to the X server, so that a still window sleeps
/// until the next event (a key, the pointer, a window over it going away) or a time, whichever
/// comes first. The connection is the one of the GL context that the library made current on
/// the game's thread; where that is not an X connection (Wayland, Windows, macOS) there is none
/// and the loop sleeps between its ticks instead.
public sealed unsafe class X11Events
{
    const string X11 = "libX11.so.6", C = "libc.so.6";
    /// XEventsQueued: what Xlib has read already, without reading more.
    const int QueuedAlready = 0;
    const short PollIn = 0x1, PollErr = 0x8, PollHup = 0x10;

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd
    {
        public int fd;
        public short events, revents;
    }

    [DllImport(X11)] static extern int XConnectionNumber(IntPtr display);
    [DllImport(X11)] static extern int XEventsQueued(IntPtr display, int mode);
    [DllImport(C, EntryPoint = "poll")] static extern int Poll(PollFd* fds, nuint count, int timeoutMs);

    readonly IntPtr display;
    readonly int fd;

    X11Events(IntPtr display, int fd)
    {
        this.display = display;
        this.fd = fd;
    }

    /// The connection of the window whose GL context is current on this thread, or null when
    /// it cannot be waited on here.
    public static X11Events? OfCurrentWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            IntPtr display = IntPtr.Zero;
            foreach (var name in new[] { "libGLX.so.0", "libGL.so.1" })
            {
                if (!NativeLibrary.TryLoad(name, out var lib)) continue;
                if (NativeLibrary.TryGetExport(lib, "glXGetCurrentDisplay", out var f))
                    display = ((delegate* unmanaged[Cdecl]<IntPtr>)f)();
                if (display != IntPtr.Zero) break;
            }
            if (display == IntPtr.Zero) return null;
            int fd = XConnectionNumber(display);
            if (fd < 0) return null;
            // The C library's poll answers at once for no descriptors: this proves it is there.
            if (Poll(null, 0, 0) < 0) return null;
            return new X11Events(display, fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// Sleeps up to the given time, or until the X server has sent something (true then).
    /// Events that Xlib has read already and the window library has not yet taken end the
    /// wait at once.
    public bool Wait(double seconds)
    {
        if (XEventsQueued(display, QueuedAlready) > 0) return true;
        int ms = (int)Math.Min(seconds * 1000, int.MaxValue);
        if (ms <= 0) return false;
        var p = new PollFd { fd = fd, events = PollIn };
        return Poll(&p, 1, ms) > 0 && (p.revents & (PollIn | PollErr | PollHup)) != 0;
    }
}
