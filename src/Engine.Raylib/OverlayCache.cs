using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// The widgets and the board's labels as one kept picture: drawn again only when one of them
/// changes, and otherwise laid over the board each frame, only where something was drawn.
/// The picture is drawn multisampled like the window, with its colours weighted by their
/// opacity, so that laying it on gives what drawing the widgets one by one gives. Only its
/// resolved texture is kept: it is drawn in the window's own samples before the frame's board
/// where the window keeps opacity, else in samples of its own that are given back after each build.
sealed unsafe class OverlayCache : IDisposable
{
    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    uint fbo, colour;
    RenderTexture2D target;
    int width, height, samples;
    bool valid, broken, building, inWindow;
    long key;
    public int rebuilds { get; private set; }
    public string? offReason { get; private set; }
    public bool enabled = Environment.GetEnvironmentVariable("MIREL_OVERLAY_CACHE") != "0";

    /// The places drawn while building, in window pixels; then merged into areas that do not overlap.
    readonly List<Rectangle> marks = new();
    readonly List<Rectangle> laid = new();

    public bool usable
    {
        get
        {
            if (!enabled || broken) return false;
            if (!GlDirect.Load()) { broken = true; offReason = "the driver lacks " + GlDirect.missing; return false; }
            return true;
        }
    }

    public int areaCount => laid.Count;

    /// The share of the window that the areas laid on take.
    public double share
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < laid.Count; i++) sum += laid[i].Width * laid[i].Height;
            return width > 0 && height > 0 ? sum / ((double)width * height) : 0;
        }
    }

    /// Whether the kept picture shows what key describes at this size.
    public bool Holds(long key, int w, int h) => valid && key == this.key && w == width && h == height;

    /// Marks a place that the widgets being built draw on (window pixels).
    public void Mark(Rectangle r)
    {
        if (building) marks.Add(r);
    }

    /// Binds the picture for drawing the widgets into it; false when the driver refused it,
    /// and the widgets are then drawn straight onto the window.
    public bool BeginBuild(long key, int w, int h)
    {
        GlStats.Flush();
        if (target.Id == 0 || w != width || h != height)
        {
            Release();
            if (!Create(w, h)) { broken = true; offReason ??= "the driver refused the framebuffer"; Release(); return false; }
        }
        if (samples > 0 && !inWindow && !CreateSamples()) { broken = true; offReason ??= "the driver refused the multisampled framebuffer"; Release(); return false; }
        // Without samples the widgets are drawn straight into the texture that is laid on.
        GlDirect.BindFramebuffer(GlDirect.Framebuffer, samples == 0 ? target.Id : inWindow ? 0 : fbo);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        // Colour over colour as usual, and the picture's own opacity gathered as it would be seen.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
        this.key = key;
        marks.Clear();
        building = true;
        return true;
    }

    public void EndBuild()
    {
        if (!building) return;
        GlStats.Flush();
        EndBlendMode();
        building = false;
        if (samples > 0)
        {
            // The multisampled picture resolved into the texture that is laid on, and its samples given back.
            GlDirect.BindFramebuffer(GlDirect.ReadFramebuffer, inWindow ? 0 : fbo);
            GlDirect.BindFramebuffer(GlDirect.DrawFramebuffer, target.Id);
            GlDirect.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlDirect.ColorBit, GlDirect.Nearest);
        }
        FrameSamples.Rebind();
        ReleaseSamples();
        uint err = GlDirect.GetError();
        if (err != 0) { broken = true; valid = false; offReason = $"the copy failed (GL error 0x{err:X})"; return; }
        Merge();
        valid = true;
        rebuilds++;
    }

    /// The marks, clipped to the window and joined where they touch, so no pixel is laid on twice.
    void Merge()
    {
        laid.Clear();
        for (int i = 0; i < marks.Count; i++)
        {
            var m = marks[i];
            float x0 = MathF.Max(0, MathF.Floor(m.X)), y0 = MathF.Max(0, MathF.Floor(m.Y));
            float x1 = MathF.Min(width, MathF.Ceiling(m.X + m.Width)), y1 = MathF.Min(height, MathF.Ceiling(m.Y + m.Height));
            if (x1 > x0 && y1 > y0) laid.Add(new Rectangle(x0, y0, x1 - x0, y1 - y0));
        }
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < laid.Count && !joined; i++)
                for (int j = i + 1; j < laid.Count; j++)
                {
                    var a = laid[i];
                    var b = laid[j];
                    if (a.X > b.X + b.Width || b.X > a.X + a.Width || a.Y > b.Y + b.Height || b.Y > a.Y + a.Height) continue;
                    float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
                    float x1 = MathF.Max(a.X + a.Width, b.X + b.Width), y1 = MathF.Max(a.Y + a.Height, b.Y + b.Height);
                    laid[i] = new Rectangle(x0, y0, x1 - x0, y1 - y0);
                    laid.RemoveAt(j);
                    joined = true;
                    break;
                }
        }
    }

    /// Lays the kept picture over what the window holds, where the widgets drew.
    public void Present()
    {
        BeginBlendMode(BlendMode.AlphaPremultiply);
        var tex = target.Texture;
        for (int i = 0; i < laid.Count; i++)
        {
            var a = laid[i];
            // The texture's rows run from the window's bottom up.
            var source = new Rectangle(a.X, height - a.Y - a.Height, a.Width, -a.Height);
            DrawTexturePro(tex, source, a, System.Numerics.Vector2.Zero, 0, Color.White);
        }
        EndBlendMode();
    }

    public void Invalidate() => valid = false;

    /// A throw while drawing: the window's own framebuffer is bound again by the caller, and a
    /// picture being built is not finished.
    public void AfterFault()
    {
        if (building) { building = false; valid = false; ReleaseSamples(); }
    }

    bool Create(int w, int h)
    {
        while (GlDirect.GetError() != 0) { }
        int s = 0;
        GlDirect.BindFramebuffer(GlDirect.Framebuffer, 0);
        GlDirect.GetIntegerv(GlDirect.Samples, &s);
        if (GlDirect.GetError() != 0) { offReason = "the window's samples could not be read"; return false; }
        // A window without samples of its own: the frame's are the game's, and so are the picture's.
        samples = s > 0 ? s : FrameSamples.count;
        // The window's samples serve for building where they keep the picture's opacity.
        int alpha = 0;
        if (s > 0) GlDirect.GetFramebufferAttachmentParameteriv(GlDirect.Framebuffer, GlDirect.BackLeft, GlDirect.AlphaSize, &alpha);
        inWindow = GlDirect.GetError() == 0 && alpha >= 8;
        target = ColourOnlyTarget(w, h);
        if (target.Id == 0) { offReason = "no texture to keep the widgets in"; return false; }
        SetTextureFilter(target.Texture, TextureFilter.Point);
        width = w; height = h;
        return GlDirect.GetError() == 0;
    }

    /// The multisampled framebuffer that one build draws into, as many samples as the window's (or, where the window has none, as the frames').
    bool CreateSamples()
    {
        fbo = GlDirect.NewFramebuffer();
        colour = GlDirect.AttachSamples(fbo, GlDirect.ColorAttachment0, samples, GlDirect.Rgba8, width, height);
        bool ok = GlDirect.CheckFramebufferStatus(GlDirect.Framebuffer) == GlDirect.FramebufferComplete;
        FrameSamples.Rebind();
        return ok && GlDirect.GetError() == 0;
    }

    void ReleaseSamples()
    {
        uint none = 0;
        if (GlDirect.available) GlDirect.Delete(ref fbo, ref colour, ref none);
    }

    /// A framebuffer with a colour texture and no depth: the widgets are copied into it, never
    /// depth-tested there (a render texture's depth buffer would be one more window-sized buffer).
    static RenderTexture2D ColourOnlyTarget(int w, int h)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (t.Id == 0) return t;
        Rlgl.EnableFramebuffer(t.Id);
        t.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(t.Id, t.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(t.Id);
        FrameSamples.Rebind();
        if (!ok)
        {
            UnloadRenderTexture(t);
            return default;
        }
        return t;
    }

    void Release()
    {
        valid = false;
        if (target.Id != 0) { UnloadRenderTexture(target); target = default; }
        ReleaseSamples();
        width = height = 0;
    }

    public void Dispose() => Release();
}
