using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// The widgets and the board's labels as one kept picture: drawn again only when one of them
/// changes, and otherwise laid over the board each frame, only where something was drawn.
/// The picture is drawn multisampled like the window, with its colours weighted by their
/// opacity, so that laying it on gives what drawing the widgets one by one gives. It is drawn
/// in the window's own samples before the frame's board where the window keeps opacity, else
/// in samples of its own (or, without samples, a texture as large as the window) that are
/// given back after each build. Only the places drawn on are kept, packed side by side in one
/// texture. A shade over the whole window (a dialog's dimming) is not kept where nothing else
/// is drawn: it is one colour there, laid on with the picture.
sealed unsafe class OverlayCache : IDisposable
{
    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    /// Rows the packed sheet is rounded up to, so that a picture a little taller reuses it.
    const int PackRows = 32;

    uint fbo, colour;
    /// The window-sized texture that a build without samples draws into (given back after it).
    RenderTexture2D whole;
    /// The kept places, packed.
    RenderTexture2D packed;
    int width, height, samples;
    bool valid, broken, building, inWindow, sized;
    long key;
    public int rebuilds { get; private set; }
    public string? offReason { get; private set; }
    public bool enabled = Environment.GetEnvironmentVariable("MIREL_OVERLAY_CACHE") != "0";

    /// The places drawn while building, in window pixels; then merged into areas that do not overlap.
    readonly List<Rectangle> marks = new();
    readonly List<Rectangle> laid = new();
    /// Where each laid area sits in the packed texture (its top-left corner, rows from the top).
    readonly List<(int x, int y)> placed = new();
    /// The rest of the window, where only the shade shows.
    readonly List<Rectangle> gaps = new();
    /// The shades over the whole window, one colour weighted by its opacity (0 to 1 each).
    float shadeR, shadeG, shadeB, shadeA;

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

    /// Pixels of the packed texture that keeps the picture (0: none kept).
    public long keptPixels => packed.Id != 0 ? (long)packed.Texture.Width * packed.Texture.Height : 0;

    /// Whether the kept picture shows what key describes at this size.
    public bool Holds(long key, int w, int h) => valid && key == this.key && w == width && h == height;

    /// Marks a place that the widgets being built draw on (window pixels).
    public void Mark(Rectangle r)
    {
        if (building) marks.Add(r);
    }

    /// A shade of one colour (straight, not weighted) drawn over the whole window while
    /// building: where nothing else is drawn the picture is that colour, laid on without keeping it.
    public void Shade(Color c)
    {
        if (!building) return;
        float a = c.A / 255f;
        shadeR = c.R / 255f * a + shadeR * (1 - a);
        shadeG = c.G / 255f * a + shadeG * (1 - a);
        shadeB = c.B / 255f * a + shadeB * (1 - a);
        shadeA = a + shadeA * (1 - a);
    }

    /// Binds the picture for drawing the widgets into it; false when the driver refused it,
    /// and the widgets are then drawn straight onto the window.
    public bool BeginBuild(long key, int w, int h)
    {
        GlStats.Flush();
        if (!sized || w != width || h != height)
        {
            Release();
            if (!Create(w, h)) { broken = true; offReason ??= "the driver refused the framebuffer"; Release(); return false; }
        }
        valid = false;
        if (samples > 0 && !inWindow && !CreateSamples()) { broken = true; offReason ??= "the driver refused the multisampled framebuffer"; Release(); return false; }
        if (samples == 0)
        {
            whole = ColourOnlyTarget(w, h);
            if (whole.Id == 0) { broken = true; offReason ??= "no texture to draw the widgets in"; Release(); return false; }
        }
        GlDirect.BindFramebuffer(GlDirect.Framebuffer, samples == 0 ? whole.Id : inWindow ? 0 : fbo);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        // Colour over colour as usual, and the picture's own opacity gathered as it would be seen.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
        this.key = key;
        marks.Clear();
        shadeR = shadeG = shadeB = shadeA = 0;
        building = true;
        return true;
    }

    public void EndBuild()
    {
        if (!building) return;
        GlStats.Flush();
        EndBlendMode();
        building = false;
        Merge();
        FindGaps();
        var (sheetW, rows) = Pack();
        if (!KeepRoom(sheetW, rows)) { broken = true; offReason ??= "no texture to keep the widgets in"; ReleaseBuild(); FrameSamples.Rebind(); return; }
        // Each place drawn on (its samples resolved) copied into its spot in the packed texture.
        GlDirect.BindFramebuffer(GlDirect.ReadFramebuffer, samples == 0 ? whole.Id : inWindow ? 0 : fbo);
        GlDirect.BindFramebuffer(GlDirect.DrawFramebuffer, packed.Id);
        int keptRows = packed.Texture.Height;
        for (int i = 0; i < laid.Count; i++)
        {
            var a = laid[i];
            int x0 = (int)a.X, y0 = height - (int)(a.Y + a.Height), aw = (int)a.Width, ah = (int)a.Height;
            var (px, py) = placed[i];
            int ty0 = keptRows - (py + ah);
            GlDirect.BlitFramebuffer(x0, y0, x0 + aw, y0 + ah, px, ty0, px + aw, ty0 + ah, GlDirect.ColorBit, GlDirect.Nearest);
        }
        FrameSamples.Rebind();
        ReleaseBuild();
        uint err = GlDirect.GetError();
        if (err != 0) { broken = true; valid = false; offReason = $"the copy failed (GL error 0x{err:X})"; return; }
        valid = true;
        rebuilds++;
    }

    /// What one build drew into, given back: its samples, or the window-sized texture.
    void ReleaseBuild()
    {
        ReleaseSamples();
        if (whole.Id != 0) { UnloadRenderTexture(whole); whole = default; }
    }

    /// Places the laid areas on the smallest sheet found (at most as wide as the window); the
    /// sheet's width and rows.
    (int width, int rows) Pack()
    {
        sizes.Clear();
        for (int i = 0; i < laid.Count; i++) sizes.Add(((int)laid[i].Width, (int)laid[i].Height));
        return packing.Pack(sizes, width, PackRows, placed);
    }

    readonly List<(int w, int h)> sizes = new();
    readonly BoxPacking packing = new();

    /// The packed texture, kept when it holds the sheet without being far larger; else made anew.
    bool KeepRoom(int w, int rows)
    {
        rows = Math.Max(1, rows);
        long need = (long)w * rows;
        if (packed.Id != 0 && packed.Texture.Width >= w && packed.Texture.Height >= rows
            && (long)packed.Texture.Width * packed.Texture.Height <= need + need / 4 + (long)w * PackRows)
            return true;
        if (packed.Id != 0) { UnloadRenderTexture(packed); packed = default; }
        packed = ColourOnlyTarget(w, rows);
        if (packed.Id == 0) return false;
        SetTextureFilter(packed.Texture, TextureFilter.Point);
        return GlDirect.GetError() == 0;
    }

    /// The marks, clipped to the window, joined where they touch and their joint box is hardly
    /// larger than what they cover, then cut apart where they still overlap: areas that do not
    /// overlap, so no pixel is laid on twice, and little of the window kept that nothing drew on.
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
                    // Apart (not even touching): left as they are.
                    var shared = Overlap(a, b);
                    if (shared.Width < 0 || shared.Height < 0) continue;
                    var box = Join(a, b);
                    // What the two cover (the part they share counted once) against their box.
                    float covered = Area(a) + Area(b) - Area(shared);
                    if (Area(box) > covered * 1.25f + 256) continue;
                    laid[i] = box;
                    laid.RemoveAt(j);
                    joined = true;
                    break;
                }
        }
        // Those still overlapping: each keeps only what the ones before it do not cover.
        pieces.Clear();
        for (int i = 0; i < laid.Count; i++)
        {
            cut.Clear();
            cut.Add(laid[i]);
            for (int j = 0; j < pieces.Count && cut.Count > 0; j++)
            {
                next.Clear();
                foreach (var c in cut) Subtract(c, pieces[j], next);
                (cut, next) = (next, cut);
            }
            pieces.AddRange(cut);
        }
        // An area wider than half the window (the score bar) is kept as two halves side by
        // side: packed, they may sit beside a tall panel instead of over it.
        laid.Clear();
        foreach (var p in pieces)
        {
            if (p.Width * 2 <= width) { laid.Add(p); continue; }
            float half = MathF.Floor(p.Width / 2);
            laid.Add(new Rectangle(p.X, p.Y, half, p.Height));
            laid.Add(new Rectangle(p.X + half, p.Y, p.Width - half, p.Height));
        }
    }

    readonly List<Rectangle> pieces = new();
    List<Rectangle> cut = new(), next = new();

    static float Area(Rectangle r) => r.Width > 0 && r.Height > 0 ? r.Width * r.Height : 0;

    static Rectangle Join(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        float x1 = MathF.Max(a.X + a.Width, b.X + b.Width), y1 = MathF.Max(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    static Rectangle Overlap(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// The parts of p outside r (up to four: above, below, left and right of it).
    static void Subtract(Rectangle p, Rectangle r, List<Rectangle> into)
    {
        var o = Overlap(p, r);
        if (o.Width <= 0 || o.Height <= 0) { into.Add(p); return; }
        float px1 = p.X + p.Width, py1 = p.Y + p.Height, oy1 = o.Y + o.Height, ox1 = o.X + o.Width;
        if (o.Y > p.Y) into.Add(new Rectangle(p.X, p.Y, p.Width, o.Y - p.Y));
        if (py1 > oy1) into.Add(new Rectangle(p.X, oy1, p.Width, py1 - oy1));
        if (o.X > p.X) into.Add(new Rectangle(p.X, o.Y, o.X - p.X, o.Height));
        if (px1 > ox1) into.Add(new Rectangle(ox1, o.Y, px1 - ox1, o.Height));
    }

    /// The parts of the window that no laid area covers, as rectangles: for each band of rows
    /// between the areas' edges, the stretches between the areas that cross it.
    void FindGaps()
    {
        gaps.Clear();
        if (shadeA <= 0) return;
        rowsAt.Clear();
        rowsAt.Add(0); rowsAt.Add(height);
        foreach (var a in laid) { rowsAt.Add((int)a.Y); rowsAt.Add((int)(a.Y + a.Height)); }
        rowsAt.Sort();
        for (int b = 0; b + 1 < rowsAt.Count; b++)
        {
            int y0 = rowsAt[b], y1 = rowsAt[b + 1];
            if (y1 <= y0) continue;
            across.Clear();
            foreach (var a in laid)
                if (a.Y < y1 && a.Y + a.Height > y0) across.Add(((int)a.X, (int)(a.X + a.Width)));
            across.Sort();
            int x = 0;
            foreach (var (x0, x1) in across)
            {
                if (x0 > x) gaps.Add(new Rectangle(x, y0, x0 - x, y1 - y0));
                x = Math.Max(x, x1);
            }
            if (x < width) gaps.Add(new Rectangle(x, y0, width - x, y1 - y0));
        }
    }

    readonly List<int> rowsAt = new();
    readonly List<(int x0, int x1)> across = new();

    /// Lays the kept picture over what the window holds, where the widgets drew, and the shade
    /// where only it shows.
    public void Present()
    {
        BeginBlendMode(BlendMode.AlphaPremultiply);
        var tex = packed.Texture;
        int keptRows = tex.Height;
        for (int i = 0; i < laid.Count; i++)
        {
            var a = laid[i];
            var (px, py) = placed[i];
            // The texture's rows run from the bottom up.
            var source = new Rectangle(px, keptRows - py - a.Height, a.Width, -a.Height);
            DrawTexturePro(tex, source, a, System.Numerics.Vector2.Zero, 0, Color.White);
        }
        if (gaps.Count > 0)
        {
            // Weighted by its opacity already, as the picture's colours are.
            var c = new Color(Byte(shadeR), Byte(shadeG), Byte(shadeB), Byte(shadeA));
            for (int i = 0; i < gaps.Count; i++) DrawRectangleRec(gaps[i], c);
        }
        EndBlendMode();
    }

    static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    public void Invalidate() => valid = false;

    /// A throw while drawing: the window's own framebuffer is bound again by the caller, and a
    /// picture being built is not finished.
    public void AfterFault()
    {
        if (building) { building = false; valid = false; ReleaseBuild(); }
    }

    /// Reads how this window's pictures are drawn: in its own samples, in samples of their own,
    /// or in a texture without samples.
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
        width = w; height = h;
        sized = true;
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
        if (packed.Id != 0) { UnloadRenderTexture(packed); packed = default; }
        ReleaseBuild();
        width = height = 0;
        sized = false;
        laid.Clear(); placed.Clear(); gaps.Clear();
    }

    public void Dispose() => Release();
}
