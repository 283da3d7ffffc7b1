using System.Numerics;
using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// The still part of the board, drawn once into the window and kept as a picture, one colour
/// a pixel, that is laid onto the window each frame; what moves is drawn over it. Its depth is
/// not kept: the renderer draws the depth of the still meshes again round what moves, which
/// costs less than a depth picture as large as the window.
/// A renderer counts as still once it has not changed for a second (one that moves on its own
/// never does); the picture is drawn again when one of its renderers changes, when another one
/// comes to rest, or when the view or the window changes.
sealed unsafe class BoardCache : IDisposable
{
    const int StillFrames = 60;

    sealed class State { public int hash; public int still; public bool cached; public long seen; }

    readonly Dictionary<MeshRenderer, State> states = new();
    uint fbo, colour;
    int width, height;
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
            bool wantStill = st.still >= StillFrames && !r.moves;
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
            if (rebuild) st.cached = st.still >= StillFrames && !r.moves;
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

    /// Clears the window for drawing the still renderers into it; the picture (made or remade
    /// for the window's size) is taken from the window in EndBuild. False when the driver
    /// refused the picture, and the cache is then left off.
    public bool BeginBuild(int w, int h, Color background)
    {
        GlStats.Flush();
        if (fbo == 0 || w != width || h != height)
        {
            Release();
            if (!Create(w, h)) { broken = true; offReason ??= "the driver refused the picture"; Release(); return false; }
        }
        FrameSamples.Rebind();
        Rlgl.ClearColor(background.R, background.G, background.B, 255);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    /// Keeps the colour the window holds now as the picture: one value a pixel (a multisampled
    /// window's samples resolved).
    public void EndBuild()
    {
        GlStats.Flush();
        GlDirect.BindFramebuffer(GlDirect.ReadFramebuffer, FrameSamples.target);
        GlDirect.BindFramebuffer(GlDirect.DrawFramebuffer, fbo);
        GlDirect.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlDirect.ColorBit, GlDirect.Nearest);
        FrameSamples.Rebind();
        uint err = GlDirect.GetError();
        if (err != 0) { broken = true; valid = false; offReason = $"the picture could not be taken (GL error 0x{err:X})"; return; }
        valid = true;
        rebuilds++;
    }

    /// Lays the picture over the whole window, whatever the window held.
    public void Present()
    {
        GlStats.Flush();
        // The picture is opaque: laid on as it is.
        Rlgl.DisableColorBlend();
        DrawTexturePro(new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        GlStats.Flush();
        Rlgl.EnableColorBlend();
        uint err = GlDirect.GetError();
        if (err != 0) { broken = true; valid = false; offReason = $"the picture could not be laid on (GL error 0x{err:X})"; }
    }

    public void Invalidate() => valid = false;

    // The formats the window's colour may have: a copy from it must match it.
    static readonly (uint format, uint layout)[] Formats = { (GlDirect.Rgba8, GlDirect.Rgba), (GlDirect.Rgb8, GlDirect.Rgb) };

    /// A picture of one colour a pixel, in the first format that the driver lets us copy the
    /// window into.
    bool Create(int w, int h)
    {
        while (GlDirect.GetError() != 0) { }
        foreach (var f in Formats)
        {
            if (TryCreate(w, h, f)) return true;
            Release();
            while (GlDirect.GetError() != 0) { }
        }
        offReason = "no picture format could be copied from the window";
        return false;
    }

    static uint NewTexture(int w, int h, uint format, uint layout, uint type)
    {
        uint id;
        GlDirect.GenTextures(1, &id);
        GlDirect.BindTexture(GlDirect.Texture2D, id);
        GlDirect.TexImage2D(GlDirect.Texture2D, 0, (int)format, w, h, 0, layout, type, null);
        GlDirect.TexParameteri(GlDirect.Texture2D, GlDirect.TextureMinFilter, (int)GlDirect.Nearest);
        GlDirect.TexParameteri(GlDirect.Texture2D, GlDirect.TextureMagFilter, (int)GlDirect.Nearest);
        GlDirect.TexParameteri(GlDirect.Texture2D, GlDirect.TextureWrapS, (int)GlDirect.ClampToEdge);
        GlDirect.TexParameteri(GlDirect.Texture2D, GlDirect.TextureWrapT, (int)GlDirect.ClampToEdge);
        GlDirect.BindTexture(GlDirect.Texture2D, 0);
        return id;
    }

    bool TryCreate(int w, int h, (uint format, uint layout) f)
    {
        uint id;
        colour = NewTexture(w, h, f.format, f.layout, GlDirect.UnsignedByte);
        GlDirect.GenFramebuffers(1, &id); fbo = id;
        GlDirect.BindFramebuffer(GlDirect.Framebuffer, fbo);
        GlDirect.FramebufferTexture2D(GlDirect.Framebuffer, GlDirect.ColorAttachment0, GlDirect.Texture2D, colour, 0);
        bool ok = GlDirect.CheckFramebufferStatus(GlDirect.Framebuffer) == GlDirect.FramebufferComplete;
        FrameSamples.Rebind();
        width = w; height = h;
        if (!ok || GlDirect.GetError() != 0) return false;
        // A trial copy: the window is cleared and drawn after it, so nothing of it shows.
        GlDirect.BindFramebuffer(GlDirect.ReadFramebuffer, FrameSamples.target);
        GlDirect.BindFramebuffer(GlDirect.DrawFramebuffer, fbo);
        GlDirect.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlDirect.ColorBit, GlDirect.Nearest);
        FrameSamples.Rebind();
        return GlDirect.GetError() == 0;
    }

    void Release()
    {
        valid = false;
        if (!GlDirect.available) return;
        uint id;
        if (fbo != 0) { id = fbo; GlDirect.DeleteFramebuffers(1, &id); fbo = 0; }
        if (colour != 0) { id = colour; GlDirect.DeleteTextures(1, &id); colour = 0; }
        width = height = 0;
    }

    /// A new scene: its renderers start moving, and the picture is remade when they rest.
    public void Forget() { states.Clear(); cachedCount = 0; valid = false; }

    public void Dispose() => Release();
}
