/*
 * Finds OpenGL functions by name at run time and keeps them as raw function pointers, next to the
 * constants passed to them. Load fills the pointers through Need and Proc, which ask the
 * platform's own lookup, and records the outcome in available and missing. The lookup runs once
 * and its result stands for the life of the process, so the first Load must come when the window's
 * context is current. OverlayCache calls Load before it uses the pointers.
 */
using System.Runtime.InteropServices;

namespace Mirel.Backend;

/// The few OpenGL calls the drawing library does not offer: a multisampled framebuffer of our
/// own and a copy of it onto the window's. Looked up from the driver once the window's context
/// exists; when any is missing, available is false and the caller draws without them.
static unsafe class GlDirect
{
    /// <summary>
    /// Binding Framebuffer sets both the read and the draw side; the other two set one side each,
    /// which a copy between two framebuffers needs.
    /// </summary>
    public const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    public const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A;
    public const uint Rgba8 = 0x8058, Rgb8 = 0x8051, Depth24Stencil8 = 0x88F0, DepthComponent24 = 0x81A6, DepthComponent16 = 0x81A5;
    public const uint ColorBit = 0x4000, DepthBit = 0x100, Nearest = 0x2600, FramebufferComplete = 0x8CD5;
    public const uint Samples = 0x80A9, BackLeft = 0x0402, Depth = 0x1801, Stencil = 0x1802;
    /// <summary>
    /// Asked of an attachment, these give a size in bits; OverlayCache builds in the window's own
    /// samples only when AlphaSize gives 8 or more.
    /// </summary>
    public const uint AlphaSize = 0x2215, DepthSize = 0x2216, StencilSize = 0x2217;

    /// <summary>
    /// These stay null until Load reaches them, and calling a null pointer brings the process down,
    /// so check available first. Each signature must match the C function exactly, as nothing
    /// verifies the casts.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
    public static delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    /// <summary>
    /// Takes the corners x0, y0, x1, y1 of the source, then of the destination, then the buffer
    /// mask and the filter: the second pair is a corner, not a size.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
    public static delegate* unmanaged<uint, int*, void> GetIntegerv;
    public static delegate* unmanaged<uint, uint, uint, int*, void> GetFramebufferAttachmentParameteriv;
    /// <summary>
    /// Reading an error also clears it, so OverlayCache reads until 0 before a step whose own
    /// errors it wants to see.
    /// </summary>
    public static delegate* unmanaged<uint> GetError;

    static bool loaded;
    public static string missing { get; private set; } = "";
    public static bool available { get; private set; }

    /// <summary>
    /// The library is bound at the first call, so this import costs nothing on systems that never
    /// reach it.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    static extern IntPtr GlxProc(byte* name);

    [DllImport("opengl32.dll", EntryPoint = "wglGetProcAddress")]
    static extern IntPtr WglProc(byte* name);

    static IntPtr Proc(string name)
    {
        // The native side reads up to a zero byte, which GetBytes does not add by itself.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            // On a system with neither branch below this stays zero, so Need throws at the first
            // name.
            IntPtr f = IntPtr.Zero;
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) f = GlxProc(p);
            else if (OperatingSystem.IsWindows())
            {
                // Some drivers signal failure with -1, 1, 2 or 3 instead of zero, so those values
                // count as not found too.
                f = WglProc(p);
                // Core 1.1 entry points come from the library itself, not from the context.
                if (f == IntPtr.Zero || (long)f is >= -1 and <= 3)
                    f = NativeLibrary.TryLoad("opengl32.dll", out var lib) && NativeLibrary.TryGetExport(lib, name, out var e) ? e : IntPtr.Zero;
            }
            return f;
        }
    }

    /// Looks the calls up; call with the window's context current.
    public static bool Load()
    {
        if (loaded) return available;
        // Set before the attempt, so a failed lookup is not tried again and later calls return
        // false at once.
        loaded = true;
        try
        {
            GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Need("glGenFramebuffers");
            DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Need("glDeleteFramebuffers");
            BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Need("glBindFramebuffer");
            GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Need("glGenRenderbuffers");
            DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Need("glDeleteRenderbuffers");
            BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Need("glBindRenderbuffer");
            RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Need("glRenderbufferStorageMultisample");
            FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Need("glFramebufferRenderbuffer");
            CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Need("glCheckFramebufferStatus");
            BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Need("glBlitFramebuffer");
            GetIntegerv = (delegate* unmanaged<uint, int*, void>)Need("glGetIntegerv");
            GetFramebufferAttachmentParameteriv = (delegate* unmanaged<uint, uint, uint, int*, void>)Need("glGetFramebufferAttachmentParameteriv");
            GetError = (delegate* unmanaged<uint>)Need("glGetError");
            // Reached only when every Need returned; a throw midway leaves the earlier pointers
            // set and the later ones null.
            available = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            missing = e.Message;
            available = false;
        }
        return available;
    }

    /// <summary>
    /// Turns a zero address into an exception, so that one missing function ends the whole load and
    /// its name ends up in missing.
    /// </summary>
    static IntPtr Need(string name)
    {
        var f = Proc(name);
        if (f == IntPtr.Zero) throw new InvalidOperationException("no " + name);
        return f;
    }
}
