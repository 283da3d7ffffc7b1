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
/// <item>Chinese text may break between any two characters.</item>
/// <item>A run of ASCII without spaces (a word, a verse number like 16 or 3:16) stays
/// together when it fits on a line, else it breaks between characters.</item>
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

    enum Kind : byte { Other, Ascii, Space }

    struct Unit
    {
        public int start;
        public int length;
        public float width;
        public Kind kind;
        public bool closing;
        public bool opening;
    }

    [ThreadStatic] static List<Unit>? scratch;
    [ThreadStatic] static List<float>? scratchPos;

    /// <summary>
    /// Wraps <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/>.
    /// <paramref name="lines"/> is cleared first and then filled, so a caller can keep one
    /// list per label. <paramref name="advance"/> gives the width of a codepoint.
    /// </summary>
    public static void Wrap(string text, Func<int, float> advance, float maxWidth, List<TextLine> lines) =>
        Wrap(text, advance, 1f, maxWidth, lines);

    /// <summary>
    /// Wraps with every advance multiplied by <paramref name="scale"/> (advances in ems and a
    /// size in pixels), so that a caller needs no closure for it.
    /// </summary>
    public static void Wrap(string text, Func<int, float> advance, float scale, float maxWidth, List<TextLine> lines)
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
            WrapParagraph(text, i, end, advance, scale, maxWidth, lines, units, pos);
            if (end >= text.Length)
                break;
            i = end + (text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? 2 : 1);
        }
    }

    static void WrapParagraph(string text, int from, int to, Func<int, float> advance, float scale, float maxWidth,
        List<TextLine> lines, List<Unit> units, List<float> pos)
    {
        Split(text, from, to, advance, scale, units);
        int n = units.Count;
        if (n == 0)
        {
            lines.Add(new TextLine(from, 0, 0f));
            return;
        }

        // pos[k] = width of units [0, k)
        pos.Clear();
        pos.Add(0f);
        for (int k = 0; k < n; k++)
            pos.Add(pos[k] + units[k].width);

        int s = 0;
        int i = 0;
        while (i < n)
        {
            // Spaces never push a line over: they hang past the edge and are dropped at a break.
            if (units[i].kind == Kind.Space || i == s || pos[i + 1] - pos[s] <= maxWidth)
            {
                i++;
                continue;
            }

            int b = LastBreak(units, s, i, insideWords: false);
            if (b < 0)
                b = LastBreak(units, s, i, insideWords: true);
            if (b < 0)
            {
                if (OnlySpaces(units, s, i))
                {
                    // Leading spaces and one character: a line of spaces alone says nothing.
                    i++;
                    continue;
                }
                b = i; // nothing better: rather bend a rule than overflow for ever
            }

            Emit(units, pos, s, b, lines);
            s = b;
            while (s < n && units[s].kind == Kind.Space)
                s++;
            i = s;
        }
        if (s < n)
            Emit(units, pos, s, n, lines); // spaces left after the last break go with it
    }

    static bool OnlySpaces(List<Unit> units, int s, int e)
    {
        for (int k = s; k < e; k++)
        {
            if (units[k].kind != Kind.Space)
                return false;
        }
        return true;
    }

    // The last place in (s, i] where a line may break, i.e. the index of the unit that
    // would start the next line, or -1.
    static int LastBreak(List<Unit> units, int s, int i, bool insideWords)
    {
        for (int b = i; b > s; b--)
        {
            if (CanBreakBefore(units, s, b, insideWords))
                return b;
        }
        return -1;
    }

    static bool CanBreakBefore(List<Unit> units, int s, int b, bool insideWords)
    {
        Unit next = units[b];
        if (next.kind == Kind.Space || next.closing)
            return false;
        int p = b - 1;
        while (p >= s && units[p].kind == Kind.Space)
            p--;
        if (p < s)
            return false; // the line would hold only spaces
        if (units[p].opening)
            return false;
        bool spaced = p != b - 1;
        if (!spaced && !insideWords && units[p].kind == Kind.Ascii && next.kind == Kind.Ascii)
            return false;
        return true;
    }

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
