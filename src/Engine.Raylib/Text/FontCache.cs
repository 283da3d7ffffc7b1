using System.IO.MemoryMappedFiles;
using System.Numerics;
using Mirel.Engine;
using Mirel.Engine.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// The bundled Chinese font, rasterised for each pixel size that is drawn with the characters
/// that the texts drawn at that size use; and laid-out lines cached per label. The font file
/// (the whole face, 16 MB) is mapped, not read: only the pages of the glyphs rasterised so
/// far and of the character map are ever loaded. A text filled in during play (one read from a
/// file) gets its own characters when it is first laid out, a few milliseconds' work: the
/// characters of every text the game might show, at each size such a label is drawn at, cost
/// far more than that the first time and filled the sheet. The glyphs of every size share
/// one texture, which also holds a white square for the widgets' shapes: text and shapes go
/// out in the same 2D batch. The texture grows as glyphs come, so every glyph finds a place
/// at any window size.
public sealed unsafe partial class FontCache : IDisposable
{
    internal sealed class Atlas
    {
        public readonly int pixels;
        public readonly HashSet<int> wanted = new();
        public readonly HashSet<int> have = new();
        // Characters of hidden labels, rasterised a few at a time while the game waits.
        public readonly HashSet<int> later = new();
        public Font font;
        public bool built, dirty = true;
        public int generation;
        // The glyphs rasterised so far (their grey pictures kept only where the shared texture
        // cannot be copied into a larger one) and their places in the shared texture.
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public int count, capacity;
        public Atlas(int pixels) { this.pixels = pixels; }
    }

    const int Padding = 2;
    Texture2D sheet;
    int sheetW, sheetH;
    // Where the glyphs sit on the sheet.
    readonly SheetPacker packer = new(0, 0);
    /// How many times the shared texture was made (for the benchmark and tests).
    public int sheetBuilds { get; private set; }
    public int sheetWidth => sheetW;
    public int sheetHeight => sheetH;

    public sealed class Layout
    {
        public int version = -1, generation = -1;
        public float width, size;
        internal Atlas? atlas;
        // The codepoints of every line one after the other, and where each line's start and ends;
        // reused when the label is laid out again, so a new size or box allocates nothing.
        internal int[] codes = new int[16];
        internal readonly List<int> lineStarts = new(), lineEnds = new();
        public readonly List<float> widths = new();
        // The last fit of a label fitted to its box, kept until its text or box changes.
        public int fitVersion = -1;
        public float fitMax, fitMin, fitW, fitH, fitSize;
    }

    readonly MemoryMappedFile map;
    readonly MemoryMappedViewAccessor view;
    readonly byte* mapped;
    readonly long mappedLength;
    /// Whether glyphs were rasterised since the font's pages were last given back.
    bool pagesTouched;
    readonly byte* fontData;
    readonly int fontLength;
    readonly FontCmap cmap;
    readonly FontMetrics metrics;
    readonly Func<int, float> emAdvance;
    readonly Dictionary<int, Atlas> atlases = new();
    readonly Dictionary<object, Layout> layouts = new(ReferenceEqualityComparer.Instance);
    readonly List<TextLine> wrapped = new();
    readonly List<int> missing = new();
    int[] missingCodes = new int[64];
    float scale = -1;
    // The font and size a layout is measured with, read by the one advance delegate (a closure
    // per layout would allocate on every relayout).
    Font measureFont;
    float measurePixels;
    readonly Func<int, float> measureAdvance;

    public FontCache(string fontPath)
    {
        metrics = FontMetrics.Load(fontPath);
        cmap = metrics.cmap;
        // A character the font lacks is measured as the square drawn in its place.
        emAdvance = cp => cmap.DrawnAs(cp) is int d and >= 0 ? metrics.Advance(d) : 0;
        measureAdvance = cp => cmap.DrawnAs(cp) is int d and >= 0 ? Advance(measureFont, d, measurePixels) : 0;
        long length = new FileInfo(fontPath).Length;
        if (length > int.MaxValue) throw new InvalidDataException($"{fontPath}: too large for a font");
        fontLength = (int)length;
        map = MemoryMappedFile.CreateFromFile(fontPath, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        view = map.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        mapped = p;
        mappedLength = view.PointerOffset + fontLength;
        fontData = p + view.PointerOffset;
    }

    /// The size (window pixels) at which a label fitted to its box is drawn: the largest from
    /// maxPixels down to minPixels that fits, in whole pixels; a little room is kept for the
    /// atlas's rounded advances.
    public float FittedSize(object owner, string text, int version, float maxPixels, float minPixels, float boxWidth, float boxHeight, bool balanced = false)
    {
        if (!layouts.TryGetValue(owner, out var l)) layouts[owner] = l = new Layout();
        if (l.fitVersion == version && l.fitMax == maxPixels && l.fitMin == minPixels
            && MathF.Abs(l.fitW - boxWidth) < 0.5f && MathF.Abs(l.fitH - boxHeight) < 0.5f) return l.fitSize;
        var r = TextFit.Largest(text, emAdvance, boxWidth * 0.98f, boxHeight, MathF.Floor(maxPixels), minPixels, 1f, wrapped, balanced, words);
        l.fitVersion = version; l.fitMax = maxPixels; l.fitMin = minPixels; l.fitW = boxWidth; l.fitH = boxHeight;
        l.fitSize = r.size;
        return r.size;
    }

    /// The words that lines break between (see WordList); a new list lays every label out again.
    WordList? words;

    /// Drops every atlas when the window's scale has changed, so sizes are built for the new
    /// scale; true then, so that the scene's labels are prepared again. Lays every label out
    /// again when the list of words that lines break between is another.
    public bool Update(float uiScale, WordList? wordList = null)
    {
        if (!ReferenceEquals(wordList, words))
        {
            words = wordList;
            foreach (var l in layouts.Values) { l.version = -1; l.fitVersion = -1; }
        }
        if (MathF.Abs(uiScale - scale) < 0.005f) return false;
        scale = uiScale;
        DropAll();
        foreach (var l in layouts.Values) { l.version = -1; l.atlas = null; }
        return true;
    }

    /// A label of the scene being shown, with the size (window pixels) it is drawn at, or 0
    /// when not known before it is drawn. Its layout record and codepoints are made now; its line
    /// lists grow once (about a hundred bytes) when it is first laid out. Its characters are
    /// wanted at once when it is on screen (see
    /// BuildPrepared), else rasterised a few at a time over the next frames (BuildLater), so a
    /// panel that opens during play finds its glyphs ready without delaying the first frame.
    public void Prepare(object owner, string text, float pixels, bool shown)
    {
        if (!layouts.TryGetValue(owner, out var l)) layouts[owner] = l = new Layout();
        if (l.codes.Length < text.Length) l.codes = new int[text.Length];
        if (text.Length == 0 || pixels <= 0) return;
        var a = AtlasFor(pixels);
        if (shown)
        {
            if (Want(a, text)) a.dirty = true;
            return;
        }
        foreach (var r in text.EnumerateRunes())
            if (cmap.DrawnAs(r.Value) is int d && d >= 32 && !a.wanted.Contains(d) && cmap.Has(d)) a.later.Add(d);
    }

    /// Builds each atlas that the labels on screen need once, before they are drawn.
    public void BuildPrepared()
    {
        // The first sheet is made large enough for what is about to be built, so that it is not
        // regrown (every glyph placed and uploaded again) several times in the first frame.
        if (sheetW == 0)
        {
            long area = 0;
            foreach (var a in atlases.Values)
                if (a.dirty || !a.built) area += (long)(a.wanted.Count - a.have.Count) * (a.pixels + 2 * Padding) * (a.pixels + 2 * Padding);
            int w = 1024, h = 512;
            // Glyph pictures fill about two thirds of their em squares.
            while ((long)w * h < area * 2 / 3) { if (h < w) h *= 2; else w *= 2; }
            NewSheet(w, h);
        }
        foreach (var a in atlases.Values)
            if (a.dirty || !a.built) Build(a);
    }

    /// Rasterises up to `glyphs` characters of hidden labels; false when none are left.
    public bool BuildLater(int glyphs)
    {
        foreach (var a in atlases.Values)
        {
            if (a.later.Count == 0) continue;
            missing.Clear();
            foreach (var cp in a.later)
            {
                if (missing.Count == glyphs) break;
                missing.Add(cp);
            }
            for (int i = 0; i < missing.Count; i++) { a.later.Remove(missing[i]); a.wanted.Add(missing[i]); }
            // The labels laid out on this atlas keep their lines: their own glyphs did not change.
            Build(a, relayout: false);
            return true;
        }
        if (pagesTouched) GiveBackPages();
        return false;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "madvise")]
    static extern int MAdvise(void* start, nuint length, int advice);

    const int DontNeed = 4;
    static bool noAdvice = !OperatingSystem.IsLinux();

    /// The pages of the font file that rasterising read stay in the system's file cache, not in
    /// the game's memory: once every glyph wanted is built they are let go (read again from the
    /// cache if more glyphs come).
    public void GiveBackPages()
    {
        pagesTouched = false;
        if (noAdvice) return;
        try { _ = MAdvise(mapped, (nuint)mappedLength, DontNeed); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { noAdvice = true; }
    }

    Atlas AtlasFor(float pixels)
    {
        int px = Math.Max(8, (int)MathF.Round(pixels));
        if (!atlases.TryGetValue(px, out var a))
        {
            atlases[px] = a = new Atlas(px);
            // Letters and digits are soon wanted by texts filled in during play; they come a few a frame.
            for (int c = 32; c < 127; c++) a.later.Add(c);
        }
        return a;
    }

    bool Want(Atlas a, string text)
    {
        bool added = false;
        foreach (var r in text.EnumerateRunes())
            if (cmap.DrawnAs(r.Value) is int d && d >= 32 && !a.wanted.Contains(d) && cmap.Has(d)) { a.wanted.Add(d); added = true; }
        return added;
    }

    /// Rasterises the characters of an atlas that it does not have yet and finds them places
    /// in the shared texture.
    void Build(Atlas a, bool relayout = true)
    {
        missing.Clear();
        foreach (var cp in a.wanted) if (!a.have.Contains(cp)) missing.Add(cp);
        int n = missing.Count;
        if (n > 0)
        {
            if (missingCodes.Length < n) missingCodes = new int[Math.Max(n, missingCodes.Length * 2)];
            missing.CopyTo(missingCodes);
            GlyphInfo* fresh;
            fixed (int* cp = missingCodes)
                fresh = LoadFontData(fontData, fontLength, a.pixels, cp, n, FontType.Default);
            pagesTouched = true;
            if (fresh != null)
            {
                Grow(a, a.count + n);
                int first = a.count;
                for (int i = 0; i < n; i++) { a.glyphs[a.count] = fresh[i]; a.have.Add(missingCodes[i]); a.count++; }
                MemFree(fresh);
                int stop = Place(a, first);
                if (stop >= 0 && copyable)
                    while (stop >= 0) { Enlarge(); stop = Place(a, stop); }
                else if (stop >= 0) Regrow();
                // Once on a sheet that can be copied into a larger one, the grey pictures are
                // not needed again: only their sizes are kept.
                if (copyable)
                    for (int i = first; i < a.count; i++)
                        if (a.glyphs[i].Image.Data != null) { MemFree(a.glyphs[i].Image.Data); a.glyphs[i].Image.Data = null; }
            }
            else for (int i = 0; i < n; i++) a.have.Add(missingCodes[i]);
        }
        a.font = new Font
        {
            BaseSize = a.pixels,
            GlyphCount = a.count,
            GlyphPadding = Padding,
            Texture = sheet,
            Recs = a.recs,
            Glyphs = a.glyphs,
        };
        bool newAtlas = !a.built;
        a.built = true;
        a.dirty = false;
        if (relayout || newAtlas) a.generation++;
    }

    static void Grow(Atlas a, int need)
    {
        if (need <= a.capacity) return;
        int cap = Math.Max(need, a.capacity * 2);
        var g = (GlyphInfo*)MemAlloc((uint)(cap * sizeof(GlyphInfo)));
        var r = (Rectangle*)MemAlloc((uint)(cap * sizeof(Rectangle)));
        for (int i = 0; i < a.count; i++) { g[i] = a.glyphs[i]; r[i] = a.recs[i]; }
        if (a.glyphs != null) MemFree(a.glyphs);
        if (a.recs != null) MemFree(a.recs);
        a.glyphs = g; a.recs = r; a.capacity = cap;
    }

    /// Places glyphs from index `first` on the sheet and uploads them; the index of the first
    /// that found no room (-1: all placed).
    int Place(Atlas a, int first)
    {
        if (sheetW == 0) NewSheet(1024, 512);
        for (int i = first; i < a.count; i++)
        {
            var img = a.glyphs[i].Image;
            int w = img.Width + 2 * Padding, h = img.Height + 2 * Padding;
            if (!Allocate(w, h, out int x, out int y)) return i;
            a.recs[i] = new Rectangle(x + Padding, y + Padding, img.Width, img.Height);
            Upload(img, x + Padding, y + Padding);
        }
        return -1;
    }

    /// Whether the sheet can be copied into a larger one on the graphics side (else a larger
    /// sheet is filled again from the glyphs' grey pictures, which are then kept).
    bool copyable => sheet.Format == PixelFormat.UncompressedGrayscale;

    /// The sheet is full: a larger one, the glyphs copied across where they were, the new room
    /// filled as the old. It grows by a quarter at a time, in its shorter side (a sheet that
    /// doubled would stand half empty until the glyphs of a few more texts came).
    void Enlarge()
    {
        int w = sheetW, h = sheetH;
        if (h < w) h += Math.Max(256, h / 4 / 64 * 64);
        else w += Math.Max(256, w / 4 / 64 * 64);
        GlStats.Flush();
        var old = sheet;
        var larger = SheetTexture(w, h, true);
        uint id, from, to;
        GlDirect.GenFramebuffers(1, &id); from = id;
        GlDirect.GenFramebuffers(1, &id); to = id;
        GlDirect.BindFramebuffer(GlDirect.ReadFramebuffer, from);
        GlDirect.FramebufferTexture2D(GlDirect.ReadFramebuffer, GlDirect.ColorAttachment0, GlDirect.Texture2D, old.Id, 0);
        GlDirect.BindFramebuffer(GlDirect.DrawFramebuffer, to);
        GlDirect.FramebufferTexture2D(GlDirect.DrawFramebuffer, GlDirect.ColorAttachment0, GlDirect.Texture2D, larger.Id, 0);
        GlDirect.BlitFramebuffer(0, 0, sheetW, sheetH, 0, 0, sheetW, sheetH, GlDirect.ColorBit, GlDirect.Nearest);
        FrameSamples.Rebind();
        id = from; GlDirect.DeleteFramebuffers(1, &id);
        id = to; GlDirect.DeleteFramebuffers(1, &id);
        UnloadTexture(old);
        sheet = larger;
        sheetW = w; sheetH = h;
        packer.Grow(w, h);
        SetShapesTexture(sheet, new Rectangle(2, 2, 2, 2));
        foreach (var a in atlases.Values) a.font.Texture = sheet;
        sheetBuilds++;
    }

    bool Allocate(int w, int h, out int x, out int y) => packer.Place(w, h, out x, out y);

    void Upload(Raylib_cs.Image img, int x, int y)
    {
        if (img.Width <= 0 || img.Height <= 0 || img.Data == null) return;
        if (sheet.Format == PixelFormat.UncompressedGrayscale)
        {
            // One channel: the glyph's grey picture is its coverage as it is.
            UpdateTextureRec(sheet, new Rectangle(x, y, img.Width, img.Height), img.Data);
            return;
        }
        int n = img.Width * img.Height;
        var buf = (byte*)MemAlloc((uint)(n * 2));
        var src = (byte*)img.Data;
        for (int i = 0; i < n; i++) { buf[2 * i] = 255; buf[2 * i + 1] = src[i]; }
        UpdateTextureRec(sheet, new Rectangle(x, y, img.Width, img.Height), buf);
        MemFree(buf);
    }

    /// A new, empty sheet with a white square at its corner for the shapes.
    void NewSheet(int w, int h)
    {
        if (sheetW > 0)
        {
            GlStats.Flush();
            UnloadTexture(sheet);
        }
        sheet = SheetTexture(w, h, GlDirect.Load());
        SetShapesTexture(sheet, new Rectangle(2, 2, 2, 2));
        sheetW = w; sheetH = h;
        // The white square takes the first place, the corner.
        packer.Reset(w, h);
        packer.Place(6, 6, out _, out _);
        sheetBuilds++;
    }

    /// An empty sheet texture with the white square. It holds one byte a pixel, the coverage,
    /// read as white of that opacity; where the driver cannot read it so, two (white and the coverage).
    static Texture2D SheetTexture(int w, int h, bool one)
    {
        int bytes = one ? 1 : 2;
        var data = (byte*)MemAlloc((uint)(w * h * bytes));
        new Span<byte>(data, w * h * bytes).Clear();
        for (int yy = 0; yy < 6; yy++) for (int xx = 0; xx < 6; xx++) for (int b = 0; b < bytes; b++) data[(yy * w + xx) * bytes + b] = 255;
        Texture2D t;
        if (one)
        {
            t = new Texture2D { Id = Rlgl.LoadTexture(data, w, h, PixelFormat.UncompressedGrayscale, 1), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            GlDirect.BindTexture(GlDirect.Texture2D, t.Id);
            int* swizzle = stackalloc int[] { (int)GlDirect.One, (int)GlDirect.One, (int)GlDirect.One, (int)GlDirect.Red };
            GlDirect.TexParameteriv(GlDirect.Texture2D, GlDirect.TextureSwizzleRgba, swizzle);
            GlDirect.BindTexture(GlDirect.Texture2D, 0);
        }
        else
        {
            var image = new Raylib_cs.Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            t = LoadTextureFromImage(image);
        }
        MemFree(data);
        SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    /// The sheet is full: a larger one, with every glyph of every size placed again.
    void Regrow()
    {
        long area = 0;
        foreach (var a in atlases.Values)
            for (int i = 0; i < a.count; i++)
                area += (long)(a.glyphs[i].Image.Width + 2 * Padding) * (a.glyphs[i].Image.Height + 2 * Padding);
        int w = sheetW, h = sheetH;
        while ((long)w * h < area * 3 / 2) { if (h < w) h *= 2; else w *= 2; }
        for (; ; )
        {
            NewSheet(w, h);
            bool ok = true;
            foreach (var a in atlases.Values)
            {
                if (Place(a, 0) >= 0) { ok = false; break; }
                a.font.Texture = sheet;
            }
            if (ok) break;
            if (h < w) h *= 2; else w *= 2;
        }
    }

    void DropAll()
    {
        GlStats.Flush();
        foreach (var a in atlases.Values)
        {
            if (a.glyphs != null) UnloadFontData(a.glyphs, a.count);
            if (a.recs != null) MemFree(a.recs);
            a.glyphs = null; a.recs = null; a.count = a.capacity = 0;
        }
        atlases.Clear();
        if (sheetW > 0)
        {
            SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
            UnloadTexture(sheet);
            sheetW = sheetH = 0;
        }
        packer.Reset(0, 0);
    }

    /// For the tests: the glyphs rasterised at each size so far, and the size a label was last
    /// laid out at (0: never).
    public int GlyphsAt(int pixels) => atlases.TryGetValue(pixels, out var a) ? a.count : 0;

    public float LaidOutSize(object owner) => layouts.TryGetValue(owner, out var l) ? l.size : 0;

    public void Forget(object owner) => layouts.Remove(owner);

    /// The labels of a scene that is gone are forgotten; the atlases stay for the next one.
    public void ForgetLabels() => layouts.Clear();

    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        DropAll();
        Close();
    }

    /// Lets the font's file go without calling into the window library, for a window that never
    /// opened: nothing was made on the graphics side then.
    public void Close()
    {
        if (disposed) return;
        disposed = true;
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        map.Dispose();
    }
}
