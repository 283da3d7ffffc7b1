namespace Mirel.Engine.Text;

/// <summary>
/// The set of characters a font file can draw, read from its <c>cmap</c> table. Used to
/// list the codepoints to load from the bundled font and to check game texts against it.
/// Reads single-face OpenType/TrueType files (.otf, .ttf); collections (.ttc) are refused.
/// The bundled face maps some 45,000 characters: they are kept as two sorted arrays, not a
/// hash table, to stay small.
/// </summary>
public sealed class FontCmap
{
    readonly int[] codes;
    readonly int[] glyphs;

    FontCmap(int[] codes, int[] glyphs)
    {
        this.codes = codes;
        this.glyphs = glyphs;
        codepoints = Array.AsReadOnly(codes);
    }

    /// <summary>Every codepoint that maps to a real glyph (not .notdef), in ascending order.</summary>
    public IReadOnlyCollection<int> codepoints { get; }

    public bool Has(int codepoint) => Array.BinarySearch(codes, codepoint) >= 0;

    /// <summary>The character drawn as a stand-in for one the font lacks: a white square.</summary>
    public const int StandIn = 0x25A1;

    /// <summary>
    /// The codepoint drawn for this one: itself when the font has it (or it is a control
    /// character, which the layout handles); when the font lacks it, the stand-in square, so
    /// that a missing character shows as a box rather than as nothing or as "?"; and
    /// -1 (nothing drawn, no width) for a lacking character that only shapes the one before it
    /// (a joiner, a variation selector, a skin tone, a combining mark).
    /// </summary>
    public int DrawnAs(int codepoint)
    {
        if (codepoint < 32 || Has(codepoint))
            return codepoint;
        if (codepoint is 0x200B or 0x200C or 0x200D or 0x2060 or (>= 0xFE00 and <= 0xFE0F) or (>= 0x1F3FB and <= 0x1F3FF)
            or (>= 0xE0000 and <= 0xE01EF))
            return -1;
        if (codepoint is >= 0xD800 and <= 0xDFFF || codepoint > 0x10FFFF)
            return Has(StandIn) ? StandIn : codepoint;
        var cat = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(codepoint);
        if (cat is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark
            or System.Globalization.UnicodeCategory.Format)
            return -1;
        return Has(StandIn) ? StandIn : codepoint;
    }

    /// <summary>The glyph index a codepoint maps to, or 0 (.notdef) when the font lacks it.</summary>
    public int GlyphOf(int codepoint)
    {
        int i = Array.BinarySearch(codes, codepoint);
        return i >= 0 ? glyphs[i] : 0;
    }

    /// <summary>Reads the character map of a font file, and nothing else of it.</summary>
    public static FontCmap Load(string path) => FontMetrics.Guarded(path, () => FromBytes(FontReader.ReadTables(path, Tag)));

    internal const uint Tag = 0x636D6170; // 'cmap'

    public static FontCmap FromBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var r = new FontReader(data);
        uint version = r.U32(0);
        switch (version)
        {
            case 0x74746366: // 'ttcf'
                throw new InvalidDataException(
                    "this is a font collection (.ttc), not a single font; extract one face (e.g. tools/make-font.sh) and load that");
            case 0x00010000: // TrueType outlines
            case 0x4F54544F: // 'OTTO', CFF outlines
            case 0x74727565: // 'true', old Apple TrueType
                break;
            default:
                throw new InvalidDataException($"not an OpenType/TrueType font (starts with 0x{version:X8})");
        }

        int cmap = r.Table(Tag);

        int subtable = PickSubtable(r, cmap);
        var into = new Pairs();
        if (r.U16(subtable) == 4)
            ReadFormat4(r, subtable, into);
        else
            ReadFormat12(r, subtable, into);
        return into.ToCmap();
    }

    // Full-repertoire Unicode tables first (they also reach past U+FFFF), then the
    // basic-plane ones. Only formats 4 and 12 are read; others are passed over.
    static int PickSubtable(FontReader r, int cmap)
    {
        int count = r.U16(cmap + 2);
        int best = -1, bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = r.U16(rec), encoding = r.U16(rec + 2);
            long offset = cmap + (long)r.U32(rec + 4);
            if (offset + 2 > r.length)
                throw new InvalidDataException("a cmap subtable lies outside the file");
            int at = (int)offset;
            int format = r.U16(at);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, 4, 12) or (0, 6, 12) => 1,
                (3, 1, 4) => 2,
                (0, 3, 4) => 3,
                (0, < 3, 4) => 4,
                _ => int.MaxValue,
            };
            if (rank < bestRank)
            {
                best = at;
                bestRank = rank;
            }
        }
        if (best < 0)
            throw new InvalidDataException("the font has no Unicode cmap subtable of format 4 or 12");
        return best;
    }

    static void ReadFormat4(FontReader r, int at, Pairs into)
    {
        int segCount = r.U16(at + 6) / 2;
        int ends = at + 14;
        int starts = ends + 2 * segCount + 2; // after the reserved pad
        int deltas = starts + 2 * segCount;
        int rangeOffsets = deltas + 2 * segCount;
        for (int s = 0; s < segCount; s++)
        {
            int end = r.U16(ends + 2 * s);
            int start = r.U16(starts + 2 * s);
            int delta = r.U16(deltas + 2 * s);
            int rangeAt = rangeOffsets + 2 * s;
            int rangeOffset = r.U16(rangeAt);
            if (start > end)
                continue;
            for (int c = start; c <= end; c++)
            {
                if (c == 0xFFFF)
                    break; // the closing segment maps nothing
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset is counted from the idRangeOffset entry itself.
                    glyph = r.U16(rangeAt + rangeOffset + 2 * (c - start));
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    into.Add(c, glyph);
            }
        }
    }

    static void ReadFormat12(FontReader r, int at, Pairs into)
    {
        long groups = r.U32(at + 12);
        if (at + 16 + groups * 12 > r.length)
            throw new InvalidDataException("the cmap format 12 subtable is cut short");
        for (int g = 0; g < groups; g++)
        {
            int rec = at + 16 + 12 * g;
            uint start = r.U32(rec), end = r.U32(rec + 4), glyph = r.U32(rec + 8);
            if (start > end || end > 0x10FFFF)
                throw new InvalidDataException($"bad cmap group U+{start:X}..U+{end:X}");
            for (uint c = start; c <= end; c++)
            {
                if (glyph + (c - start) != 0)
                    into.Add((int)c, (int)(glyph + (c - start)));
            }
        }
    }

    /// <summary>Codepoints and their glyphs as read, in table order; a codepoint mapped twice keeps its last glyph.</summary>
    sealed class Pairs
    {
        int[] codes = new int[256], glyphs = new int[256];
        int count;
        bool sorted = true;

        public void Add(int codepoint, int glyph)
        {
            if (count == codes.Length)
            {
                Array.Resize(ref codes, count * 2);
                Array.Resize(ref glyphs, count * 2);
            }
            if (count > 0 && codepoint <= codes[count - 1]) sorted = false;
            codes[count] = codepoint;
            glyphs[count] = glyph;
            count++;
        }

        public FontCmap ToCmap()
        {
            var c = codes[..count];
            var g = glyphs[..count];
            if (sorted) return new FontCmap(c, g);
            // Out of order or repeated: a stable sort keeps table order among equals, then the last of each run wins.
            var order = new int[count];
            for (int i = 0; i < count; i++) order[i] = i;
            Array.Sort(order, (a, b) => c[a] != c[b] ? c[a].CompareTo(c[b]) : a.CompareTo(b));
            var keys = new List<int>(count);
            var values = new List<int>(count);
            foreach (int i in order)
            {
                if (keys.Count > 0 && keys[^1] == c[i]) values[^1] = g[i];
                else { keys.Add(c[i]); values.Add(g[i]); }
            }
            return new FontCmap([.. keys], [.. values]);
        }
    }
}
