using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// The window's multisampling, kept by the game instead of the window: the window itself has one
/// colour a pixel, and what is drawn in 3D goes into samples of our own that are resolved onto
/// it: the board's picture a band at a time, what moves over it in parts round it, or, when
/// neither serves, the whole window. A frame that only lays kept pictures on the window needs
/// none, and samples unused for a while are given back: a still board holds none at all.
public static unsafe class FrameSamples
{
    /// How long samples are kept after the last frame that drew into them.
    const double KeepSeconds = 1.0;

    /// Samples a pixel (0: none, the window is drawn straight).
    public static int count { get; private set; }
    /// Why the frame's samples are off on this driver, when they were asked for.
    public static string? offReason { get; private set; }

    /// Samples of the whole window (made for its exact size), of the bands that the board's
    /// picture is made in, and of the parts round what moves over it: kept apart, so that none
    /// grows to another's shape.
    static readonly PartSamples whole = new(exact: true);
    internal static readonly PartSamples bands = new(exact: false), movers = new(exact: false);
    /// A part being drawn in its samples.
    static PartSamples? inPart;
    static bool wholeBound;

    /// Whether this frame draws into samples of the whole window.
    public static bool wholeActive => wholeBound;
    /// The framebuffer that this frame draws into: the whole window's samples while it uses them, else the window.
    public static uint target => wholeBound ? whole.framebuffer : 0;

    /// Asks for this many samples a pixel; call once the window's context exists.
    public static void Use(int samples)
    {
        count = 0;
        if (samples <= 1) return;
        if (!GlDirect.Load()) { offReason = "the driver lacks " + GlDirect.missing; return; }
        int most = 0;
        GlDirect.GetIntegerv(MaxSamples, &most);
        if (GlDirect.GetError() != 0 || most < 2) { offReason = "the driver offers no multisampled framebuffers"; return; }
        count = Math.Min(samples, most);
    }

    const uint MaxSamples = 0x8D57;

    /// Binds the whole window's samples (made or remade for its size) for the rest of this frame,
    /// cleared to the given colour (none: what is drawn covers the whole window, and the depth is
    /// cleared where it is tested). Call before anything of the frame is drawn but its clear.
    /// False when there are none, and the frame goes straight onto the window.
    public static bool Begin(Color? clear)
    {
        if (count == 0 || inPart != null) return false;
        if (wholeBound) return true;
        GlStats.Flush();
        if (!whole.Bind(count, GetScreenWidth(), GetScreenHeight()))
        {
            Release();
            count = 0;
            offReason = "the driver refused the multisampled framebuffer";
            return false;
        }
        if (clear is Color c)
        {
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers();
        }
        wholeBound = true;
        return true;
    }

    /// Binds the frame's target again after a call that bound another framebuffer.
    public static void Rebind() => GlDirect.BindFramebuffer(GlDirect.Framebuffer, target);

    /// The whole window's samples resolved onto it, which is bound again; nothing when the frame used none.
    public static void Resolve()
    {
        if (!wholeBound) return;
        wholeBound = false;
        GlStats.Flush();
        whole.now = (0, 0, GetScreenWidth(), GetScreenHeight());
        whole.Resolve();
        GlDirect.BindFramebuffer(GlDirect.Framebuffer, 0);
        if (GlDirect.GetError() is var err and not 0)
        {
            Release();
            count = 0;
            offReason = $"the samples could not be resolved (GL error 0x{err:X})";
        }
    }

    /// Gives samples back when no frame has drawn into them for a while; true when it did.
    public static bool ReleaseIfUnused(double now)
    {
        if (wholeBound || inPart != null) return false;
        bool any = whole.ReleaseIfUnused(now, KeepSeconds);
        any |= bands.ReleaseIfUnused(now, KeepSeconds);
        any |= movers.ReleaseIfUnused(now, KeepSeconds);
        return any;
    }

    /// Binds a part's samples for the part of the window from (x0, y0) to (x1, y1) (framebuffer
    /// rows, from the bottom), cleared, with the viewport and the 2D projection set so that what
    /// is drawn in window coordinates lands there; EndPart resolves them onto that part. False
    /// when there are none (the whole window's samples serve then).
    public static bool BeginPart(PartSamples part, int x0, int y0, int x1, int y1, Color clear)
    {
        if (count == 0 || wholeBound || inPart != null) return false;
        GlStats.Flush();
        if (!part.Bind(count, x1 - x0, y1 - y0)) return false;
        WindowClip.SetAside();
        Rlgl.Viewport(0, 0, x1 - x0, y1 - y0);
        Rlgl.ClearColor(clear.R, clear.G, clear.B, clear.A);
        Rlgl.ClearScreenBuffers();
        int screenH = GetScreenHeight();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Window coordinates run from the top down, the framebuffer's rows from the bottom up.
        Rlgl.Ortho(x0, x1, screenH - y0, screenH - y1, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        part.now = (x0, y0, x1, y1);
        inPart = part;
        return true;
    }

    /// The part's samples resolved onto the window where they belong, and the window's own
    /// viewport and 2D projection back.
    public static void EndPart()
    {
        if (inPart is not { } part) return;
        inPart = null;
        GlStats.Flush();
        // The resolve onto the window is cut to what the frame draws again there.
        WindowClip.Resume();
        part.Resolve();
        // The window's framebuffer, viewport and 2D matrices, as a frame begins.
        EndTextureMode();
        if (GlDirect.GetError() != 0) part.Refuse();
    }

    /// The samples held now, in pixels of each kind, for a look at where memory goes.
    public static string Held() => $"whole window {whole.size}, bands {bands.size}, round what moves {movers.size} ({count} a pixel)";

    public static void Release()
    {
        whole.Release();
        bands.Release();
        movers.Release();
        inPart = null;
        wholeBound = false;
    }
}

/// Multisampled colour and depth for a part of the window. Made for the exact size asked, or
/// (not exact) as large as the largest part asked for lately, in steps of 128 pixels, and made
/// again smaller when only much smaller parts are asked for; given back when unused.
public sealed unsafe class PartSamples(bool exact)
{
    const int Step = 128;
    uint fbo, colour, depth;
    int width, height, wantedW, wantedH;
    double lastUsed, lastLook;
    public bool refused { get; private set; }
    /// The part of the window that the samples are resolved onto.
    public (int x0, int y0, int x1, int y1) now;
    public uint framebuffer => fbo;
    public string size => fbo == 0 ? "none" : $"{width}x{height}";

    int Round(int side) => exact ? side : (side + Step - 1) / Step * Step;

    internal bool Bind(int samples, int w, int h)
    {
        if (refused || w <= 0 || h <= 0) return false;
        wantedW = Math.Max(wantedW, w); wantedH = Math.Max(wantedH, h);
        if (fbo == 0 || w > width || h > height || (exact && (w != width || h != height)))
        {
            int nw = exact ? w : Math.Max(width, Round(w)), nh = exact ? h : Math.Max(height, Round(h));
            Release();
            if (!Create(samples, nw, nh)) { Release(); refused = true; return false; }
        }
        GlDirect.BindFramebuffer(GlDirect.Framebuffer, fbo);
        lastUsed = GetTime();
        return true;
    }

    internal void Resolve()
    {
        // An error left by an earlier call is not the copy's.
        while (GlDirect.GetError() != 0) { }
        var (x0, y0, x1, y1) = now;
        GlDirect.BindFramebuffer(GlDirect.ReadFramebuffer, fbo);
        GlDirect.BindFramebuffer(GlDirect.DrawFramebuffer, 0);
        GlDirect.BlitFramebuffer(0, 0, x1 - x0, y1 - y0, x0, y0, x1, y1, GlDirect.ColorBit, GlDirect.Nearest);
        lastUsed = GetTime();
    }

    /// A driver that cannot resolve into another place: the whole window's samples from now on.
    internal void Refuse() { Release(); refused = true; }

    internal bool ReleaseIfUnused(double time, double keep)
    {
        bool gone = false;
        if (fbo != 0 && time - lastUsed >= keep) { Release(); gone = true; }
        if (time - lastLook >= keep)
        {
            lastLook = time;
            if (fbo != 0 && (long)Round(wantedW) * Round(wantedH) * 2 < (long)width * height) { Release(); gone = true; }
            wantedW = wantedH = 0;
        }
        return gone;
    }

    bool Create(int samples, int w, int h)
    {
        while (GlDirect.GetError() != 0) { }
        fbo = GlDirect.NewFramebuffer();
        colour = GlDirect.AttachSamples(fbo, GlDirect.ColorAttachment0, samples, GlDirect.Rgba8, w, h);
        depth = GlDirect.AttachSamples(fbo, GlDirect.DepthStencilAttachment, samples, GlDirect.Depth24Stencil8, w, h);
        bool ok = GlDirect.CheckFramebufferStatus(GlDirect.Framebuffer) == GlDirect.FramebufferComplete;
        GlDirect.BindFramebuffer(GlDirect.Framebuffer, 0);
        width = w; height = h;
        return ok && GlDirect.GetError() == 0;
    }

    public void Release()
    {
        if (GlDirect.available) GlDirect.Delete(ref fbo, ref colour, ref depth);
        width = height = 0;
    }
}
