using System.Numerics;
using Mirel.Engine;
using Mirel.Engine.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// The bundled Chinese font, as glyph atlases built from the characters the texts use,
/// at a few pixel sizes matched to the window's scale; and laid-out lines cached per label.
public sealed unsafe class FontCache : IDisposable
{
    static readonly int[] BucketSizes = { 26, 38, 56, 84 };
    readonly byte[] fontData;
    readonly FontCmap cmap;
    readonly HashSet<int> wanted = new();
    Font[] fonts = Array.Empty<Font>();
    int[] fontPixels = Array.Empty<int>();
    float builtScale = -1;
    bool dirty = true;
    double lastScaleChange;
    public int glyphCount => wanted.Count;

    public sealed class Layout
    {
        public int version = -1;
        public float width, size, scale;
        public int bucket;
        public readonly List<int[]> lines = new();
        public readonly List<float> widths = new();
        public int textId;
    }

    readonly Dictionary<object, Layout> layouts = new(ReferenceEqualityComparer.Instance);
    readonly List<TextLine> wrapped = new();

    public FontCache(string fontPath)
    {
        fontData = File.ReadAllBytes(fontPath);
        cmap = FontCmap.FromBytes(fontData);
        for (int c = 32; c < 127; c++) wanted.Add(c);
    }

    /// Adds the characters of a text to the atlases (built again when something is new).
    public void Want(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp < 32 || wanted.Contains(cp)) continue;
            if (!cmap.Has(cp)) continue;
            wanted.Add(cp);
            dirty = true;
        }
    }

    /// Builds the atlases again when characters were added or the window scale settled on a new value.
    public void Update(float uiScale, double now)
    {
        if (MathF.Abs(uiScale - builtScale) > 0.01f)
        {
            if (fonts.Length == 0 || now - lastScaleChange > 0.3) { dirty = true; }
            else return;
        }
        else lastScaleChange = now;
        if (!dirty) return;
        dirty = false;
        foreach (var f in fonts) UnloadFont(f);
        var cps = wanted.ToArray();
        fonts = new Font[BucketSizes.Length];
        fontPixels = new int[BucketSizes.Length];
        for (int i = 0; i < BucketSizes.Length; i++)
        {
            int px = Math.Max(12, (int)MathF.Round(BucketSizes[i] * uiScale));
            fontPixels[i] = px;
            fonts[i] = LoadFontFromMemory(".otf", fontData, px, cps, cps.Length);
            SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
        builtScale = uiScale;
        lastScaleChange = now;
        foreach (var l in layouts.Values) l.version = -1;
    }

    int Bucket(float pixels)
    {
        for (int i = 0; i < fontPixels.Length; i++) if (fontPixels[i] >= pixels * 0.97f) return i;
        return fontPixels.Length - 1;
    }

    float Advance(Font f, int cp, float pixels)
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
        if (l.version == version && l.size == pixels && MathF.Abs(l.width - maxWidth) < 0.5f && l.scale == builtScale) return l;
        Relayout(l, text, version, pixels, maxWidth);
        return l;
    }

    // Kept apart from the cached path: its closure would otherwise be allocated on every call.
    void Relayout(Layout l, string text, int version, float pixels, float maxWidth)
    {
        Want(text);
        l.version = version; l.size = pixels; l.width = maxWidth; l.scale = builtScale;
        l.lines.Clear(); l.widths.Clear();
        if (fonts.Length == 0) return;
        l.bucket = Bucket(pixels);
        var f = fonts[l.bucket];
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
        if (fonts.Length == 0 || l.lines.Count == 0) return;
        var f = fonts[l.bucket];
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

    public void Forget(object owner) => layouts.Remove(owner);

    public void Dispose()
    {
        foreach (var f in fonts) UnloadFont(f);
        fonts = Array.Empty<Font>();
    }
}
