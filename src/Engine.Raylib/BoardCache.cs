using System.Numerics;
using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// The still part of the board, drawn once into a multisampled picture with its depth and
/// copied onto the window each frame; what moves is drawn over it, depth-tested against it.
/// A renderer counts as still once it has not changed for a second; the picture is drawn
/// again when one of its renderers changes, when another one comes to rest, or when the view
/// or the window changes.
sealed unsafe class BoardCache : IDisposable
{
    const int StillFrames = 60;

    sealed class State { public int hash; public int still; public bool cached; public long seen; }

    readonly Dictionary<MeshRenderer, State> states = new();
    uint fbo, colour, depth;
    int width, height, samples;
    bool valid, broken;
    int viewKey;
    long frame;
    public int rebuilds { get; private set; }
    /// Why the cache is off on this driver, when it is.
    public string? offReason { get; private set; }
    public bool enabled = Environment.GetEnvironmentVariable("MIREL_BOARD_CACHE") != "0";

    /// Whether the cache can be used at all on this driver (checked once).
    public bool usable
    {
        get
        {
            if (!enabled || broken) return false;
            if (!GlDirect.Load()) { broken = true; offReason = "the driver lacks " + GlDirect.missing; return false; }
            return true;
        }
    }

    /// Sorts the shown renderers into those drawn from the picture and those drawn each frame;
    /// true when the picture has to be drawn again first.
    public bool Classify(List<MeshRenderer> renderers, List<MeshRenderer> still, List<MeshRenderer> moving, int view, int w, int h)
    {
        frame++;
        bool rebuild = !valid || view != viewKey || w != width || h != height;
        int cachedShown = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!states.TryGetValue(r, out var st)) states[r] = st = new State { hash = Fingerprint(r) ^ 1 };
            st.seen = frame;
            int fp = Fingerprint(r);
            if (fp != st.hash) { st.hash = fp; st.still = 0; }
            else if (st.still < StillFrames) st.still++;
            bool wantStill = st.still >= StillFrames;
            if (wantStill != st.cached) rebuild = true;
            if (st.cached) cachedShown++;
        }
        if (cachedShown != cachedCount) rebuild = true;
        still.Clear(); moving.Clear();
        cachedCount = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var st = states[r];
            if (rebuild) st.cached = st.still >= StillFrames;
            if (st.cached) { still.Add(r); cachedCount++; } else moving.Add(r);
        }
        if (states.Count > renderers.Count * 2 + 64) Sweep();
        viewKey = view;
        return rebuild;
    }

    int cachedCount;

    void Sweep()
    {
        var gone = new List<MeshRenderer>();
        foreach (var (r, st) in states) if (st.seen != frame) gone.Add(r);
        foreach (var r in gone) states.Remove(r);
    }

    static int Fingerprint(MeshRenderer r)
    {
        var h = new HashCode();
        var m = r.transform.localToWorldMatrix;
        h.Add(m.M11); h.Add(m.M12); h.Add(m.M13); h.Add(m.M21); h.Add(m.M22); h.Add(m.M23);
        h.Add(m.M31); h.Add(m.M32); h.Add(m.M33); h.Add(m.M41); h.Add(m.M42); h.Add(m.M43);
        h.Add(r.receivesShadows);
        var mats = r.sharedMaterials;
        h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mats));
        for (int i = 0; i < mats.Length; i++)
        {
            var c = mats[i].color;
            h.Add(c.r | c.g << 8 | c.b << 16 | c.a << 24);
            h.Add(mats[i].gloss);
            if (mats[i].mainTexture is { } t) h.Add(t.tint.r | t.tint.g << 8 | t.tint.b << 16 | t.tint.a << 24);
        }
        var f = r.gameObject.GetComponent<MeshFilter>()?.sharedMesh;
        if (f != null) { h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(f)); h.Add(f.version); }
        return h.ToHashCode();
    }

    /// Binds the picture's framebuffer for drawing the still renderers into it (made or remade
    /// for the window's size); false when the driver refused, and the cache is then left off.
    public bool BeginBuild(int w, int h, Color background)
    {
        GlStats.Flush();
        if (fbo == 0 || w != width || h != height)
        {
            Release();
            if (!Create(w, h)) { broken = true; offReason ??= "the driver refused the framebuffer"; Release(); return false; }
        }
        GlDirect.BindFramebuffer(GlDirect.Framebuffer, fbo);
        Rlgl.ClearColor(background.R, background.G, background.B, 255);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    public void EndBuild()
    {
        GlStats.Flush();
        GlDirect.BindFramebuffer(GlDirect.Framebuffer, 0);
        valid = true;
        rebuilds++;
    }

    /// Copies the picture, colour and depth, onto the window. The depth goes only where something
    /// is drawn over the picture (null: everywhere): it is half the copy's work, and nothing but
    /// what moves is tested against it.
    public void Present(List<(int x0, int y0, int x1, int y1)>? depthAreas)
    {
        GlDirect.BindFramebuffer(GlDirect.ReadFramebuffer, fbo);
        GlDirect.BindFramebuffer(GlDirect.DrawFramebuffer, 0);
        if (depthAreas == null)
            GlDirect.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlDirect.ColorBit | GlDirect.DepthBit, GlDirect.Nearest);
        else
        {
            GlDirect.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlDirect.ColorBit, GlDirect.Nearest);
            for (int i = 0; i < depthAreas.Count; i++)
            {
                var (x0, y0, x1, y1) = depthAreas[i];
                GlDirect.BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, GlDirect.DepthBit, GlDirect.Nearest);
            }
        }
        GlDirect.BindFramebuffer(GlDirect.Framebuffer, 0);
        uint err = GlDirect.GetError();
        if (err != 0) { broken = true; valid = false; offReason = $"the copy failed (GL error 0x{err:X})"; }
    }

    public void Invalidate() => valid = false;

    static readonly (uint colour, uint depth, uint attach)[] Formats =
    {
        (GlDirect.Rgba8, GlDirect.Depth24Stencil8, GlDirect.DepthStencilAttachment),
        (GlDirect.Rgba8, GlDirect.DepthComponent24, GlDirect.DepthAttachment),
        (GlDirect.Rgb8, GlDirect.Depth24Stencil8, GlDirect.DepthStencilAttachment),
        (GlDirect.Rgb8, GlDirect.DepthComponent24, GlDirect.DepthAttachment),
        (GlDirect.Rgba8, GlDirect.DepthComponent16, GlDirect.DepthAttachment),
    };

    /// A framebuffer like the window's: the same samples, and the first formats that the
    /// driver lets us copy onto the window (a copy between multisampled buffers needs equal formats).
    bool Create(int w, int h)
    {
        while (GlDirect.GetError() != 0) { }
        int s = 0;
        GlDirect.BindFramebuffer(GlDirect.Framebuffer, 0);
        GlDirect.GetIntegerv(GlDirect.Samples, &s);
        if (GlDirect.GetError() != 0) { offReason = "the window's samples could not be read"; return false; }
        samples = s;
        foreach (var (c, d, at) in Formats)
        {
            if (TryCreate(w, h, c, d, at)) return true;
            Release();
            while (GlDirect.GetError() != 0) { }
        }
        offReason = "no framebuffer format could be copied onto the window";
        return false;
    }

    bool TryCreate(int w, int h, uint colourFmt, uint depthFmt, uint attach)
    {
        uint id;
        GlDirect.GenFramebuffers(1, &id); fbo = id;
        GlDirect.GenRenderbuffers(1, &id); colour = id;
        GlDirect.GenRenderbuffers(1, &id); depth = id;
        GlDirect.BindRenderbuffer(GlDirect.Renderbuffer, colour);
        GlDirect.RenderbufferStorageMultisample(GlDirect.Renderbuffer, samples, colourFmt, w, h);
        GlDirect.BindRenderbuffer(GlDirect.Renderbuffer, depth);
        GlDirect.RenderbufferStorageMultisample(GlDirect.Renderbuffer, samples, depthFmt, w, h);
        GlDirect.BindRenderbuffer(GlDirect.Renderbuffer, 0);
        GlDirect.BindFramebuffer(GlDirect.Framebuffer, fbo);
        GlDirect.FramebufferRenderbuffer(GlDirect.Framebuffer, GlDirect.ColorAttachment0, GlDirect.Renderbuffer, colour);
        GlDirect.FramebufferRenderbuffer(GlDirect.Framebuffer, attach, GlDirect.Renderbuffer, depth);
        bool ok = GlDirect.CheckFramebufferStatus(GlDirect.Framebuffer) == GlDirect.FramebufferComplete;
        GlDirect.BindFramebuffer(GlDirect.Framebuffer, 0);
        width = w; height = h;
        if (!ok || GlDirect.GetError() != 0) return false;
        // A trial copy: the frame is cleared and drawn after it, so nothing of it shows.
        GlDirect.BindFramebuffer(GlDirect.ReadFramebuffer, fbo);
        GlDirect.BindFramebuffer(GlDirect.DrawFramebuffer, 0);
        GlDirect.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlDirect.ColorBit | GlDirect.DepthBit, GlDirect.Nearest);
        GlDirect.BindFramebuffer(GlDirect.Framebuffer, 0);
        return GlDirect.GetError() == 0;
    }

    void Release()
    {
        valid = false;
        if (!GlDirect.available) return;
        uint id;
        if (fbo != 0) { id = fbo; GlDirect.DeleteFramebuffers(1, &id); fbo = 0; }
        if (colour != 0) { id = colour; GlDirect.DeleteRenderbuffers(1, &id); colour = 0; }
        if (depth != 0) { id = depth; GlDirect.DeleteRenderbuffers(1, &id); depth = 0; }
        width = height = 0;
    }

    /// A new scene: its renderers start moving, and the picture is remade when they rest.
    public void Forget() { states.Clear(); cachedCount = 0; valid = false; }

    public void Dispose() => Release();
}
