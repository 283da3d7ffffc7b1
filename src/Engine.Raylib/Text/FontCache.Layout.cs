using System.IO.MemoryMappedFiles;
using System.Numerics;
using Mirel.Engine;
using Mirel.Engine.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

// Laying texts out in lines and drawing them from the glyph sheets.
public sealed unsafe partial class FontCache
{
    static float Advance(Font f, int cp, float pixels)
    {
        var g = GetGlyphInfo(f, cp);
        int adv = g.AdvanceX;
        if (adv == 0) adv = (int)GetGlyphAtlasRec(f, GetGlyphIndex(f, cp)).Width;
        if (adv == 0 && cp == 0x3000) return pixels;
        return adv * pixels / f.BaseSize;
    }

    /// Lays a text out for a box width (in window pixels), cached until the text, size or box changes.
    public Layout LayoutOf(object owner, string text, int version, float pixels, float maxWidth, bool balanced = false)
    {
        if (!layouts.TryGetValue(owner, out var l)) layouts[owner] = l = new Layout();
        if (l.version == version && l.size == pixels && l.atlas != null && l.generation == l.atlas.generation
            && MathF.Abs(l.width - maxWidth) < 0.5f) return l;
        Relayout(l, text, version, pixels, maxWidth, balanced);
        return l;
    }

    /// Lays a label out again for its new text, size or box. Once its atlas has its characters,
    /// this allocates nothing: a label whose drawn size changes every frame (an animated panel)
    /// stays free of garbage.
    void Relayout(Layout l, string text, int version, float pixels, float maxWidth, bool balanced)
    {
        var a = AtlasFor(pixels);
        bool added = Want(a, text);
        if (added || !a.built) a.dirty = true;
        if (a.dirty) Build(a);
        l.atlas = a; l.generation = a.generation;
        l.version = version; l.size = pixels; l.width = maxWidth;
        l.lineStarts.Clear(); l.lineEnds.Clear(); l.widths.Clear();
        measureFont = a.font;
        measurePixels = pixels;
        wrapped.Clear();
        TextWrap.Wrap(text, measureAdvance, Math.Max(1, maxWidth), wrapped, balanced, words);
        // A text has no more codepoints than UTF-16 units.
        if (l.codes.Length < text.Length) l.codes = new int[Math.Max(text.Length, l.codes.Length * 2)];
        int at = 0;
        for (int i = 0; i < wrapped.Count; i++)
        {
            var line = wrapped[i];
            l.lineStarts.Add(at);
            float w = 0;
            foreach (var r in text.AsSpan(line.start, line.length).EnumerateRunes())
            {
                int d = cmap.DrawnAs(r.Value);
                if (r.Value == '\n' || d < 0) continue;
                l.codes[at++] = d;
                w += Advance(measureFont, d, pixels);
            }
            l.lineEnds.Add(at);
            l.widths.Add(w);
        }
    }

    public void Draw(Layout l, Vector2 topLeft, float boxWidth, float boxHeight, TextAlign align, bool middle, Color colour)
    {
        if (l.atlas == null || !l.atlas.built || l.widths.Count == 0) return;
        var f = l.atlas.font;
        f.Texture = sheet;
        float lineH = l.size * 1.32f;
        float total = lineH * l.widths.Count;
        float y = middle ? topLeft.Y + (boxHeight - total) / 2 : topLeft.Y;
        y += (lineH - l.size) / 2;
        for (int i = 0; i < l.widths.Count; i++)
        {
            int start = l.lineStarts[i], count = l.lineEnds[i] - start;
            float w = l.widths[i];
            float x = align switch
            {
                TextAlign.Left => topLeft.X,
                TextAlign.Right => topLeft.X + boxWidth - w,
                _ => topLeft.X + (boxWidth - w) / 2,
            };
            if (count > 0)
                fixed (int* p = &l.codes[start]) DrawTextCodepoints(f, p, count, new Vector2(MathF.Round(x), MathF.Round(y)), l.size, 0, colour);
            y += lineH;
        }
    }

    public float LineHeight(float pixels) => pixels * 1.32f;
}
