/*
 * Fetches OpenGL entry points from the driver at run time and holds them as raw function pointers,
 * beside the numeric constants passed to them. Load must run first, with the window's context
 * current: it passes each name through Need to Proc, which asks the platform's own lookup, and one
 * name not found leaves available false. The helpers below it create, fill and delete framebuffers
 * and renderbuffers through those pointers, so they may run only after Load has succeeded.
 * FrameSamples calls Load before it turns samples on, and PartSamples builds, resolves and frees
 * its samples with the pointers and helpers.
 */
using System.Runtime.InteropServices;

namespace Mirel.Backend;

/// The few OpenGL calls the drawing library does not offer: framebuffers and textures of the
/// formats we choose, and copies between them and the window's. Looked up from the driver once the window's context
/// exists; when any is missing, available is false and the caller draws without them.
static unsafe class GlDirect
{
    public const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    /// <summary>
    /// DepthStencilAttachment takes a format that packs both, such as Depth24Stencil8, so one
    /// renderbuffer serves depth and stencil together.
    /// </summary>
    public const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A;
    public const uint Rgba8 = 0x8058, Rgb8 = 0x8051, Depth24Stencil8 = 0x88F0, DepthComponent24 = 0x81A6, DepthComponent16 = 0x81A5;
    public const uint ColorBit = 0x4000, DepthBit = 0x100, Nearest = 0x2600, FramebufferComplete = 0x8CD5;
    public const uint Samples = 0x80A9, BackLeft = 0x0402, Depth = 0x1801, Stencil = 0x1802;
    public const uint AlphaSize = 0x8215, DepthSize = 0x8216, StencilSize = 0x8217;
    public const uint Texture2D = 0x0DE1, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800;
    public const uint TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToEdge = 0x812F, TextureSwizzleRgba = 0x8E46;
    public const uint Rgba = 0x1908, Rgb = 0x1907, Red = 0x1903, R8 = 0x8229, UnsignedByte = 0x1401;
    public const uint DepthStencil = 0x84F9, UnsignedInt248 = 0x84FA, DepthComponent = 0x1902, UnsignedInt = 0x1405;
    public const uint Always = 0x0207, Lequal = 0x0203, One = 1;

    // The entry points keep the names OpenGL gives them.
#pragma warning disable IDE1006
    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    /// <summary>
    /// These pointers are null until Load fills them, and a call through a null one crashes the
    /// process instead of throwing. Each signature must match the GL function exactly, since the
    /// casts in Load are not checked.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
    public static delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    /// <summary>
    /// The source rectangle comes first, then the destination, each as two corners, not as a corner
    /// and a size. A multisampled source needs both of one size: a part from x 100 to 356 is read
    /// from 0 to 256 and written to 100 to 356.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
    public static delegate* unmanaged<uint, int*, void> GetIntegerv;
    public static delegate* unmanaged<uint, uint, uint, int*, void> GetFramebufferAttachmentParameteriv;
    /// <summary>
    /// Each call returns a recorded error and clears it, so callers loop until 0 before work whose
    /// own errors they want to tell apart.
    /// </summary>
    public static delegate* unmanaged<uint> GetError;
    public static delegate* unmanaged<int, uint*, void> GenTextures;
    public static delegate* unmanaged<int, uint*, void> DeleteTextures;
    public static delegate* unmanaged<uint, uint, void> BindTexture;
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    public static delegate* unmanaged<uint, uint, int, void> TexParameteri;
    public static delegate* unmanaged<uint, uint, int*, void> TexParameteriv;
    public static delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<uint, void> DepthFunc;
#pragma warning restore IDE1006

    /// <summary>
    /// Set once Load has been tried, whether or not it succeeded.
    /// </summary>
    static bool loaded;
    public static string missing { get; private set; } = "";
    public static bool available { get; private set; }

    /// <summary>
    /// The runtime looks for the library at the first call, not at start-up, so an import for
    /// another platform does no harm while Proc avoids it. If the library is absent, the call
    /// throws DllNotFoundException, which Load catches.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    static extern IntPtr GlxProc(byte* name);

    [DllImport("opengl32.dll", EntryPoint = "wglGetProcAddress")]
    static extern IntPtr WglProc(byte* name);

    static IntPtr Proc(string name)
    {
        // The native lookup reads up to a zero byte, and the array is handed over as a bare
        // pointer, so the terminator has to be added here.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            IntPtr f = IntPtr.Zero;
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) f = GlxProc(p);
            else if (OperatingSystem.IsWindows())
            {
                // wglGetProcAddress may report failure as 1, 2, 3 or -1 as well as null, so the
                // test below treats that whole range as not found.
                f = WglProc(p);
                // Core 1.1 entry points come from the library itself, not from the context.
                if (f == IntPtr.Zero || (long)f is >= -1 and <= 3)
                    f = NativeLibrary.TryLoad("opengl32.dll", out var lib) && NativeLibrary.TryGetExport(lib, name, out var e) ? e : IntPtr.Zero;
            }
            // Still zero on a system that neither branch covers, which Need turns into an
            // exception.
            return f;
        }
    }

    /// Looks the calls up; call with the window's context current.
    public static bool Load()
    {
        // Later calls return the first outcome, so a failed lookup is not tried again.
        if (loaded) return available;
        loaded = true;
        try
        {
            // The lookups stop at the first name not found. Pointers assigned before it stay set,
            // so test available, not a single pointer, to learn whether the set is complete.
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
            GenTextures = (delegate* unmanaged<int, uint*, void>)Need("glGenTextures");
            DeleteTextures = (delegate* unmanaged<int, uint*, void>)Need("glDeleteTextures");
            BindTexture = (delegate* unmanaged<uint, uint, void>)Need("glBindTexture");
            TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Need("glTexImage2D");
            TexParameteri = (delegate* unmanaged<uint, uint, int, void>)Need("glTexParameteri");
            TexParameteriv = (delegate* unmanaged<uint, uint, int*, void>)Need("glTexParameteriv");
            FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Need("glFramebufferTexture2D");
            DepthFunc = (delegate* unmanaged<uint, void>)Need("glDepthFunc");
            // Reached only when no lookup above threw.
            available = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // For an entry point not found this reads like "no glBlitFramebuffer";
            // FrameSamples.Use puts it into offReason.
            missing = e.Message;
            available = false;
        }
        return available;
    }

    /// A multisampled renderbuffer of the format and size, attached to the framebuffer at the
    /// attachment point; the framebuffer is left bound. Returns the renderbuffer.
    public static uint AttachSamples(uint framebuffer, uint attachment, int samples, uint format, int w, int h)
    {
        uint id;
        GenRenderbuffers(1, &id);
        BindRenderbuffer(Renderbuffer, id);
        // Storage goes to the renderbuffer bound just above. A framebuffer is complete only if its
        // attachments agree on the sample count, so pass the same number for colour and depth.
        // Nothing is checked here: PartSamples.Create reads the status and the error afterwards.
        RenderbufferStorageMultisample(Renderbuffer, samples, format, w, h);
        BindRenderbuffer(Renderbuffer, 0);
        // Attaching acts on the bound framebuffer, not on an id, so this bind must come first.
        // PartSamples.Create relies on it staying bound for its status check, then binds 0 itself.
        BindFramebuffer(Framebuffer, framebuffer);
        FramebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, id);
        return id;
    }

    public static uint NewFramebuffer()
    {
        uint id;
        GenFramebuffers(1, &id);
        // Only a name is reserved so far; the framebuffer object comes into being when it is first
        // bound, which AttachSamples does.
        return id;
    }

    /// Deletes a framebuffer and renderbuffers (those that are 0 are passed over), and zeroes them.
    public static void Delete(ref uint framebuffer, ref uint first, ref uint second)
    {
        // The address of a ref parameter cannot be taken without pinning it, so each id is copied
        // to a local first.
        uint id;
        // Zeroing the caller's field makes a second Delete do nothing, and PartSamples reads a
        // zero framebuffer as holding no samples.
        if (framebuffer != 0) { id = framebuffer; DeleteFramebuffers(1, &id); framebuffer = 0; }
        if (first != 0) { id = first; DeleteRenderbuffers(1, &id); first = 0; }
        if (second != 0) { id = second; DeleteRenderbuffers(1, &id); second = 0; }
    }

    /// <summary>
    /// Turns a null lookup into an exception of a type that Load catches, so a single try covers
    /// the whole list.
    /// </summary>
    static IntPtr Need(string name)
    {
        var f = Proc(name);
        if (f == IntPtr.Zero) throw new InvalidOperationException("no " + name);
        return f;
    }
}
