using System.Globalization;

namespace Mirel.Engine.Text;

/// <summary>One wrapped line: a slice of the wrapped string (UTF-16 indices) and its drawn width.</summary>
public readonly struct TextLine(int start, int length, float width)
{
    public int start { get; } = start;
    public int length { get; } = length;
    public float width { get; } = width;

    public string Slice(string text) => text.Substring(start, length);

    public override string ToString() => $"[{start}+{length}, {width}]";
}

/// <summary>
/// Line breaking for the game's Chinese texts drawn in a box.
/// <list type="bullet">
/// <item>"\n" (also "\r\n" and "\r") always ends a line.</item>
/// <item>Chinese text may break between any two characters, but a break after punctuation,
/// at a space or before an opening mark is preferred, and a break after a particle that ends a
/// phrase (的、了、和 ...) is preferred to one between two other characters.</item>
/// <item>A run of ASCII without spaces (a word, a verse number like 16 or 3:16) stays
/// together when it fits on a line, else it breaks between characters.</item>
/// <item>Where a list of words is given, a break inside a listed word (蘋果, 電腦) is taken
/// only as a last resort, like a break inside a run of ASCII: lines break between words.</item>
/// <item>A reference in the Chinese manner, a book's one-character name, the chapter in Chinese
/// numerals, a full-width comma and the verse in digits (書四，2), stays together like a word.</item>
/// <item>As few lines as the box needs. Balanced (for a text that stands on its own, such as a
/// heading or a prompt), they come out about equally long rather than full lines and a short last one.</item>
/// <item>Spaces (ASCII space and tab) at a break are dropped: they end no line and start
/// no line. The ideographic space U+3000 counts as a character, so an indent made of it stays.</item>
/// <item>No line starts with a closing mark (，。、；：？！」 … and , . ; : ? ! ) ...) and no
/// line ends with an opening one (（「『《 ...): the character before moves down instead.</item>
/// <item>A character wider than the box still gets a line of its own.</item>
/// </list>
/// Every paragraph gives at least one line, so empty text gives one empty line (a label
/// keeps its height) and "a\n" gives "a" and an empty line.
/// </summary>
public static class TextWrap
{
    const string Closing = "，。、；：？！）」』》〉】〕］｝〗〙〛．｡､…‥‧·・％”’,.;:?!)]}%";
    const string Opening = "（「『《〈【〔［｛〖〘〚“‘([{";
    // Phrase-ending particles: a break after one falls between words far more often than not.
    const string AfterParticle = "的了著是和與及或把被給向從對說在到也都就又而";
    // Characters that lean on the one before: a break just before one splits a word.
    const string Leaning = "的了著們";
    const string ChineseNumerals = "一二三四五六七八九十百廿卅〇零兩";

    enum Kind : byte { Other, Ascii, Space }

    struct Unit
    {
        public int start;
        public int length;
        public float width;
        public Kind kind;
        public bool closing;
        public bool opening;
        public char first;
        // No break before this unit (inside a reference, or inside a listed word).
        public bool glued;
    }

    // What a line costs, and what a break costs by where it falls. A line more outweighs any
    // ordinary break, so balancing never adds a line; a word or a reference is cut only where
    // keeping it whole would cost several lines; a forbidden break only where nothing else fits.
    const double LineCost = 1e5, SlackCost = 100;
    const double CharBreak = 30, ParticleBreak = 12, LeaningBreak = 60, MixedBreak = 10, ListBreak = 90;
    const double WordBreak = 3e5, ForbiddenBreak = 1e9;

    [ThreadStatic] static List<Unit>? scratch;
    [ThreadStatic] static List<float>? scratchPos;
    [ThreadStatic] static List<double>? scratchCost;
    [ThreadStatic] static List<int>? scratchFrom;
    [ThreadStatic] static List<double>? scratchBreak;

    /// <summary>
    /// Wraps <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/>.
    /// <paramref name="lines"/> is cleared first and then filled, so a caller can keep one
    /// list per label. <paramref name="advance"/> gives the width of a codepoint.
    /// </summary>
    public static void Wrap(string text, Func<int, float> advance, float maxWidth, List<TextLine> lines, bool balanced = false, WordList? words = null) =>
        Wrap(text, advance, 1f, maxWidth, lines, balanced, words);

    /// <summary>
    /// Wraps with every advance multiplied by <paramref name="scale"/> (advances in ems and a
    /// size in pixels), so that a caller needs no closure for it.
    /// </summary>
    public static void Wrap(string text, Func<int, float> advance, float scale, float maxWidth, List<TextLine> lines, bool balanced = false, WordList? words = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(advance);
        ArgumentNullException.ThrowIfNull(lines);
        lines.Clear();

        List<Unit> units = scratch ??= [];
        List<float> pos = scratchPos ??= [];
        int i = 0;
        while (true)
        {
            int end = i;
            while (end < text.Length && text[end] != '\n' && text[end] != '\r')
                end++;
            WrapParagraph(text, i, end, advance, scale, maxWidth, balanced, words, lines, units, pos);
            if (end >= text.Length)
                break;
            i = end + (text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? 2 : 1);
        }
    }

    static void WrapParagraph(string text, int from, int to, Func<int, float> advance, float scale, float maxWidth, bool balanced,
        WordList? words, List<TextLine> lines, List<Unit> units, List<float> pos)
    {
        Split(text, from, to, advance, scale, units);
        int n = units.Count;
        if (n == 0)
        {
            lines.Add(new TextLine(from, 0, 0f));
            return;
        }
        GlueReferences(units);
        if (words != null)
            GlueWords(text, units, words);

        // pos[k] = width of units [0, k)
        pos.Clear();
        pos.Add(0f);
        for (int k = 0; k < n; k++)
            pos.Add(pos[k] + units[k].width);

        // What a break before unit b costs, b = 1 .. n-1: the line after it starts at b, and the
        // spaces before b are dropped. A break before a space is never taken (infinite).
        List<double> breakCost = scratchBreak ??= [];
        breakCost.Clear();
        for (int b = 0; b < n; b++)
            breakCost.Add(b == 0 ? 0 : BreakCost(units, b));

        // The cheapest lines by dynamic programming: cost[j] is the least cost of setting units
        // [0, j) with a line break before j (j = n: the whole paragraph), lineStart[j] where that
        // last line starts.
        List<double> cost = scratchCost ??= [];
        List<int> lineStart = scratchFrom ??= [];
        cost.Clear();
        lineStart.Clear();
        for (int k = 0; k <= n; k++)
        {
            cost.Add(double.PositiveInfinity);
            lineStart.Add(0);
        }
        cost[0] = 0;
        float box = maxWidth > 0 && !float.IsInfinity(maxWidth) ? maxWidth : 0;
        for (int j = 1; j <= n; j++)
        {
            double extra = j < n ? breakCost[j] : 0;
            if (double.IsInfinity(extra))
                continue;
            int e = j;
            while (e > 0 && units[e - 1].kind == Kind.Space)
                e--;
            for (int s = j - 1; s >= 0; s--)
            {
                if (s > 0 && double.IsInfinity(breakCost[s]))
                    continue;
                float w = e > s ? pos[e] - pos[s] : 0;
                // One character (after an indent) may be wider than the box; more may not.
                if (w > maxWidth + 0.001f && !OnlySpacesBefore(units, s, e - 1))
                    break; // a line that starts earlier is wider still
                if (double.IsInfinity(cost[s]))
                    continue;
                // The last line may be short, unless the lines are balanced.
                double slack = box > 0 && (balanced || j < n) ? Math.Max(0, (box - w) / box) : 0;
                double c = cost[s] + LineCost + SlackCost * slack * slack + extra;
                if (c < cost[j])
                {
                    cost[j] = c;
                    lineStart[j] = s;
                }
            }
        }

        // Walk back from the end and emit the lines in order.
        int count = lines.Count;
        for (int at = n; at > 0; at = lineStart[at])
            Emit(units, pos, lineStart[at], at, lines);
        lines.Reverse(count, lines.Count - count);
    }

    static bool OnlySpacesBefore(List<Unit> units, int s, int last)
    {
        for (int k = s; k < last; k++)
        {
            if (units[k].kind != Kind.Space)
                return false;
        }
        return true;
    }

    static double BreakCost(List<Unit> units, int b)
    {
        Unit next = units[b];
        if (next.kind == Kind.Space)
            return double.PositiveInfinity;
        int p = b - 1;
        while (p >= 0 && units[p].kind == Kind.Space)
            p--;
        if (p < 0)
            return double.PositiveInfinity; // the line would hold only spaces
        bool spaced = p != b - 1;
        if (next.closing || units[p].opening)
            return ForbiddenBreak;
        if (spaced)
            return 0;
        if (next.glued)
            return WordBreak;
        Unit last = units[p];
        if (last.kind == Kind.Ascii && next.kind == Kind.Ascii)
            return WordBreak;
        // A list of numbers (10、15、20) reads best kept on one line.
        if (last.first == '、' && next.kind == Kind.Ascii && p > 0 && units[p - 1].kind == Kind.Ascii)
            return ListBreak;
        if (last.closing || next.opening)
            return 0;
        if (last.kind != next.kind)
            return MixedBreak;
        if (Leaning.Contains(next.first))
            return LeaningBreak;
        if (AfterParticle.Contains(last.first))
            return ParticleBreak;
        return CharBreak;
    }

    // Marks the units of each reference in the Chinese manner (書四，2, 書二十一，15) as glued:
    // no break inside it but as a last resort.
    static void GlueReferences(List<Unit> units)
    {
        int n = units.Count;
        for (int k = 1; k + 2 < n; k++)
        {
            if (!IsNumeral(units[k]) || IsNumeral(units[k - 1]) || units[k - 1].kind != Kind.Other || units[k - 1].closing || units[k - 1].opening)
                continue;
            int m = k;
            while (m < n && IsNumeral(units[m]))
                m++;
            if (m + 1 >= n || units[m].first != '，' || units[m + 1].kind != Kind.Ascii || !char.IsAsciiDigit(units[m + 1].first))
                continue;
            int end = m + 1;
            while (end < n && units[end].kind == Kind.Ascii)
                end++;
            for (int g = k; g < end; g++)
            {
                Unit u = units[g];
                u.glued = true;
                units[g] = u;
            }
            k = end;
        }
    }

    // Marks the units inside each listed word as glued: every place where a listed word stands,
    // so that no break falls inside one where another break will do. A word is looked up only
    // over plain characters (one UTF-16 unit each, nothing riding on them).
    static void GlueWords(string text, List<Unit> units, WordList words)
    {
        int n = units.Count;
        for (int k = 0; k + 1 < n; k++)
        {
            int plain = 0;
            while (k + plain < n && plain < words.longest && IsPlain(units[k + plain]))
                plain++;
            for (int len = plain; len >= 2; len--)
            {
                if (!words.Contains(text.AsSpan(units[k].start, len)))
                    continue;
                for (int g = k + 1; g < k + len; g++)
                {
                    Unit u = units[g];
                    u.glued = true;
                    units[g] = u;
                }
                break;
            }
        }
    }

    static bool IsPlain(Unit u) => u.kind == Kind.Other && u.length == 1 && !u.closing && !u.opening;

    static bool IsNumeral(Unit u) => u.kind == Kind.Other && u.length == 1 && ChineseNumerals.Contains(u.first);

    static void Emit(List<Unit> units, List<float> pos, int s, int e, List<TextLine> lines)
    {
        while (e > s && units[e - 1].kind == Kind.Space)
            e--;
        int start = units[s].start;
        int length = e > s ? units[e - 1].start + units[e - 1].length - start : 0;
        lines.Add(new TextLine(start, length, pos[e] - pos[s]));
    }

    // Cuts [from, to) into characters: a surrogate pair is one, and combining marks,
    // variation selectors and joiners ride on the character before them.
    static void Split(string text, int from, int to, Func<int, float> advance, float scale, List<Unit> units)
    {
        units.Clear();
        int i = from;
        while (i < to)
        {
            int cp = CodepointAt(text, i, to, out int len);
            if (units.Count > 0 && Attaches(cp))
            {
                Unit u = units[^1];
                u.length += len;
                u.width += advance(cp) * scale;
                units[^1] = u;
            }
            else
            {
                Kind kind = cp is ' ' or '\t' ? Kind.Space : cp is > 0x20 and < 0x7F ? Kind.Ascii : Kind.Other;
                units.Add(new Unit
                {
                    start = i,
                    length = len,
                    width = advance(cp) * scale,
                    kind = kind,
                    closing = cp <= 0xFFFF && Closing.Contains((char)cp),
                    opening = cp <= 0xFFFF && Opening.Contains((char)cp),
                    first = text[i],
                });
            }
            i += len;
        }
    }

    static int CodepointAt(string text, int i, int to, out int len)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < to && char.IsLowSurrogate(text[i + 1]))
        {
            len = 2;
            return char.ConvertToUtf32(c, text[i + 1]);
        }
        len = 1;
        return c;
    }

    static bool Attaches(int cp)
    {
        if (cp is 0x200D or >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF)
            return true;
        if (cp is >= 0xD800 and <= 0xDFFF)
            return false; // a lone surrogate stands on its own
        UnicodeCategory cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
    }
}
