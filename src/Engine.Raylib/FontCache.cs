using System.Numerics;
using Mirel.Engine;
using Mirel.Engine.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// The bundled Chinese font as glyph atlases, one for each pixel size that is drawn, each
/// holding the characters that the texts drawn at that size use; and laid-out lines cached
/// per label. A label whose text is filled in during play (a question, an answer) gets the
/// characters of every text the game may show, so nothing has to be built when it appears.
public sealed unsafe class FontCache : IDisposable
{
    internal sealed class Atlas
    {
        public readonly int pixels;
        public readonly HashSet<int> wanted = new();
        public Font font;
        public bool built, dirty = true;
        public int generation;
        public Atlas(int pixels) { this.pixels = pixels; }
    }

    public sealed class Layout
    {
        public int version = -1, generation = -1;
        public float width, size;
        internal Atlas? atlas;
        public readonly List<int[]> lines = new();
        public readonly List<float> widths = new();
        // The last fit of a label fitted to its box, kept until its text or box changes.
        public int fitVersion = -1;
        public float fitMax, fitMin, fitW, fitH, fitSize;
    }

    readonly byte[] fontData;
    readonly FontCmap cmap;
    readonly FontMetrics metrics;
    readonly Func<int, float> emAdvance;
    readonly Dictionary<int, Atlas> atlases = new();
    readonly HashSet<int> corpus = new();
    readonly HashSet<object> filledInPlay = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<object, Layout> layouts = new(ReferenceEqualityComparer.Instance);
    readonly List<TextLine> wrapped = new();
    float scale = -1;

    public FontCache(string fontPath)
    {
        fontData = File.ReadAllBytes(fontPath);
        cmap = FontCmap.FromBytes(fontData);
        metrics = FontMetrics.FromBytes(fontData);
        emAdvance = metrics.Advance;
    }

    /// The size (window pixels) at which a label fitted to its box is drawn: the largest from
    /// maxPixels down to minPixels that fits, in whole pixels; a little room is kept for the
    /// atlas's rounded advances.
    public float FittedSize(object owner, string text, int version, float maxPixels, float minPixels, float boxWidth, float boxHeight)
    {
        if (!layouts.TryGetValue(owner, out var l)) layouts[owner] = l = new Layout();
        if (l.fitVersion == version && l.fitMax == maxPixels && l.fitMin == minPixels
            && MathF.Abs(l.fitW - boxWidth) < 0.5f && MathF.Abs(l.fitH - boxHeight) < 0.5f) return l.fitSize;
        var r = TextFit.Largest(text, emAdvance, boxWidth * 0.98f, boxHeight, MathF.Floor(maxPixels), minPixels, 1f, wrapped);
        l.fitVersion = version; l.fitMax = maxPixels; l.fitMin = minPixels; l.fitW = boxWidth; l.fitH = boxHeight;
        l.fitSize = r.Size;
        return r.Size;
    }

    /// Characters of texts that may be shown later, for labels filled in during play.
    public void AddCorpus(string text)
    {
        foreach (var r in text.EnumerateRunes()) if (r.Value >= 32 && cmap.Has(r.Value)) corpus.Add(r.Value);
    }

    /// A label that starts empty is filled in during play: its atlas takes the whole corpus.
    public void FilledInPlay(object owner) => filledInPlay.Add(owner);

    /// Drops every atlas when the window's scale has changed, so sizes are built for the new scale.
    public void Update(float uiScale)
    {
        if (MathF.Abs(uiScale - scale) < 0.005f) return;
        scale = uiScale;
        GlStats.Flush();
        foreach (var a in atlases.Values) if (a.built) UnloadFont(a.font);
        atlases.Clear();
        foreach (var l in layouts.Values) { l.version = -1; l.atlas = null; }
    }

    Atlas AtlasFor(float pixels)
    {
        int px = Math.Max(8, (int)MathF.Round(pixels));
        if (!atlases.TryGetValue(px, out var a))
        {
            atlases[px] = a = new Atlas(px);
            for (int c = 32; c < 127; c++) a.wanted.Add(c);
        }
        return a;
    }

    static bool Want(Atlas a, HashSet<int> chars)
    {
        bool added = false;
        foreach (var cp in chars) added |= a.wanted.Add(cp);
        return added;
    }

    bool Want(Atlas a, string text)
    {
        bool added = false;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && !a.wanted.Contains(r.Value) && cmap.Has(r.Value)) { a.wanted.Add(r.Value); added = true; }
        return added;
    }

    void Build(Atlas a)
    {
        // Whatever was drawn with the old atlas this frame goes out before its texture does.
        GlStats.Flush();
        if (a.built) UnloadFont(a.font);
        var cps = new int[a.wanted.Count];
        a.wanted.CopyTo(cps);
        a.font = LoadFontFromMemory(".otf", fontData, a.pixels, cps, cps.Length);
        SetTextureFilter(a.font.Texture, TextureFilter.Bilinear);
        a.built = true;
        a.dirty = false;
        a.generation++;
    }

    static float Advance(Font f, int cp, float pixels)
    {
        var g = GetGlyphInfo(f, cp);
        int adv = g.AdvanceX;
        if (adv == 0) adv = (int)GetGlyphAtlasRec(f, GetGlyphIndex(f, cp)).Width;
        if (adv == 0 && cp == 0x3000) return pixels;
        return adv * pixels / f.BaseSize;
    }

    /// Lays a text out for a box width (in window pixels), cached until the text, size or box changes.
    public Layout LayoutOf(object owner, string text, int version, float pixels, float maxWidth)
    {
        if (!layouts.TryGetValue(owner, out var l)) layouts[owner] = l = new Layout();
        if (l.version == version && l.size == pixels && l.atlas != null && l.generation == l.atlas.generation
            && MathF.Abs(l.width - maxWidth) < 0.5f) return l;
        Relayout(owner, l, text, version, pixels, maxWidth);
        return l;
    }

    // Kept apart from the cached path: its closure would otherwise be allocated on every call.
    void Relayout(object owner, Layout l, string text, int version, float pixels, float maxWidth)
    {
        var a = AtlasFor(pixels);
        bool added = Want(a, text);
        if (filledInPlay.Contains(owner)) added |= Want(a, corpus);
        if (added || !a.built) a.dirty = true;
        if (a.dirty) Build(a);
        l.atlas = a; l.generation = a.generation;
        l.version = version; l.size = pixels; l.width = maxWidth;
        l.lines.Clear(); l.widths.Clear();
        var f = a.font;
        wrapped.Clear();
        TextWrap.Wrap(text, cp => Advance(f, cp, pixels), Math.Max(1, maxWidth), wrapped);
        foreach (var line in wrapped)
        {
            var slice = text.AsSpan(line.Start, line.Length);
            var cps = new List<int>(slice.Length);
            foreach (var r in slice.EnumerateRunes()) if (r.Value != '\n') cps.Add(r.Value);
            l.lines.Add(cps.ToArray());
            float w = 0;
            foreach (var cp in cps) w += Advance(f, cp, pixels);
            l.widths.Add(w);
        }
    }

    public void Draw(Layout l, Vector2 topLeft, float boxWidth, float boxHeight, TextAlign align, bool middle, Color colour)
    {
        if (l.atlas == null || !l.atlas.built || l.lines.Count == 0) return;
        var f = l.atlas.font;
        float lineH = l.size * 1.32f;
        float total = lineH * l.lines.Count;
        float y = middle ? topLeft.Y + (boxHeight - total) / 2 : topLeft.Y;
        y += (lineH - l.size) / 2;
        for (int i = 0; i < l.lines.Count; i++)
        {
            var cps = l.lines[i];
            float w = l.widths[i];
            float x = align switch
            {
                TextAlign.Left => topLeft.X,
                TextAlign.Right => topLeft.X + boxWidth - w,
                _ => topLeft.X + (boxWidth - w) / 2,
            };
            fixed (int* p = cps) DrawTextCodepoints(f, p, cps.Length, new Vector2(MathF.Round(x), MathF.Round(y)), l.size, 0, colour);
            y += lineH;
        }
    }

    public float LineHeight(float pixels) => pixels * 1.32f;

    public void Forget(object owner) { layouts.Remove(owner); filledInPlay.Remove(owner); }

    /// The labels of a scene that is gone are forgotten; the atlases stay for the next one.
    public void ForgetLabels() { layouts.Clear(); filledInPlay.Clear(); }

    public void Dispose()
    {
        foreach (var a in atlases.Values) if (a.built) UnloadFont(a.font);
        atlases.Clear();
    }
}
