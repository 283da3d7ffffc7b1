/*
 * Checks how text is broken into lines, with made-up character widths, so that expected lines can
 * be worked out by hand and no font is needed. Tables of short texts each pin down one rule, for
 * plain wrapping and for balanced wrapping, and go through a helper that turns the resulting lines
 * back into strings. Further tests look at the line records themselves: their widths, and the
 * reuse of a caller's list. A last test runs one long sample through many box widths and checks
 * rules instead of fixed results.
 */
using Mirel.Engine.Text;
using Xunit;

namespace Mirel.Game.Tests;

public class TextWrapTests
{
    // A fixed-width stand-in for the font: ASCII 1 unit, other characters 2, combining
    // acute 0, and 龘 9 units, wider than most test boxes.
    private static float Advance(int cp) => cp switch
    {
        0x301 => 0f,
        '龘' => 9f,
        < 0x80 => 1f,
        _ => 2f,
    };

    /// <summary>
    /// Gives the lines as strings, cut from the text by their start and length. A caller that also
    /// needs the records passes its own list, which is filled as well.
    /// </summary>
    private static string[] WrapToStrings(string text, float maxWidth, List<TextLine>? into = null, bool balanced = false)
    {
        var lines = into ?? [];
        TextWrap.Wrap(text, Advance, maxWidth, lines, balanced);
        return [.. lines.Select(l => l.Slice(text))];
    }

    /// <summary>
    /// Each row holds the rule, the text, the box width in units and the lines expected. For the
    /// comma, three characters fill the 6 units, but "，" may not start a line, so the first line
    /// gives up characters to keep it company. For the verse number, 讀瑪竇福音 takes 10 of 11 units and
    /// the "1" would still fit, yet 16 goes down whole. The zero width box shows that a line takes
    /// at least one character, however narrow the box.
    /// </summary>
    public static TheoryData<string, string, float, string[]> Cases => new()
    {
        { "fits exactly", "遊戲開始", 8, ["遊戲開始"] },
        { "CJK breaks anywhere", "遊戲開始", 6, ["遊戲開", "始"] },
        { "narrow box", "猶太議會廳", 4, ["猶太", "議會", "廳"] },
        { "comma takes the character before along", "天開了，天主", 6, ["天", "開了，", "天主"] },
        { "full stop", "天開了。天主", 6, ["天", "開了。", "天主"] },
        { "question mark", "是指誰？瑪三", 6, ["是指", "誰？", "瑪三"] },
        { "colon", "他說：好", 4, ["他", "說：", "好"] },
        { "closing quote after full stop", "說好。」了", 6, ["說", "好。」", "了"] },
        { "ellipsis", "等一下……好", 6, ["等一", "下……", "好"] },
        { "opening bracket goes down", "天「開始」", 4, ["天", "「開", "始」"] },
        { "opening parenthesis goes down", "天主（瑪", 6, ["天主", "（瑪"] },
        { "verse number stays whole", "讀瑪竇福音16章", 11, ["讀瑪竇福音", "16章"] },
        { "verse reference stays whole", "見若3:16", 5, ["見若", "3:16"] },
        { "digit after comma", "瑪三，3", 5, ["瑪", "三，3"] },
        { "long word breaks by character", "abcdefgh", 3, ["abc", "def", "gh"] },
        { "word cut keeps a comma off the line start", "abcdef,", 3, ["abc", "de", "f,"] },
        { "spaces dropped at the break", "hello world again", 11, ["hello world", "again"] },
        { "space right at the edge", "ab cd", 2, ["ab", "cd"] },
        { "many spaces at the break", "ab    cd", 3, ["ab", "cd"] },
        { "ASCII parenthesis goes down", "ab (cd", 4, ["ab", "(cd"] },
        { "mixed text", "天開了 Jesus 說", 8, ["天開了", "Jesus 說"] },
        { "leading spaces kept as indent", "  天天", 4, ["  天", "天"] },
        { "indent and an over-wide first character", "  天", 1, ["  天"] },
        { "newline", "遊戲\n開始", 100, ["遊戲", "開始"] },
        { "CRLF", "遊戲\r\n開始", 100, ["遊戲", "開始"] },
        { "blank line kept", "一\n\n二", 100, ["一", "", "二"] },
        { "trailing newline gives an empty last line", "一\n", 100, ["一", ""] },
        { "newline and wrapping", "遊戲開始\n猶太", 4, ["遊戲", "開始", "猶太"] },
        { "empty text is one empty line", "", 10, [""] },
        { "only spaces is one empty line", "   ", 10, [""] },
        { "over-wide character alone", "龘", 4, ["龘"] },
        { "over-wide character between others", "一龘二", 4, ["一", "龘", "二"] },
        { "zero width box", "一二", 0, ["一", "二"] },
        { "surrogate pairs are one character", "𠀀𠀀𠀀", 4, ["𠀀𠀀", "𠀀"] },
        { "combining mark stays on its letter", "e\u0301e\u0301", 1, ["e\u0301", "e\u0301"] },
        { "a break after punctuation rather than a full first line", "天開了，天主聖神降下", 14, ["天開了，", "天主聖神降下"] },
        { "nothing breaks before a leaning particle", "漁夫們來了", 6, ["漁夫們", "來了"] },
        { "a reference moves down whole", "是指誰的呼聲瑪三，3", 14, ["是指誰的", "呼聲瑪三，3"] },
        { "a reference with a longer chapter", "請讀若二十一，15", 12, ["請讀", "若二十一，15"] },
        { "a reference wider than the box breaks at last", "瑪二十一，15", 6, ["瑪二十", "一，15"] },
        { "numerals without a verse are plain text", "第三天復活了", 6, ["第三天", "復活了"] },
        { "no box", "天開了，天主聖神有如鴿子降在祂上面", float.PositiveInfinity, ["天開了，天主聖神有如鴿子降在祂上面"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_break_by_the_rules(string why, string text, float maxWidth, string[] expected)
    {
        string[] actual = WrapToStrings(text, maxWidth);
        // Compared through SequenceEqual so that a failure can name the rule and show both sets of
        // lines.
        Assert.True(expected.SequenceEqual(actual),
            $"{why}: expected [{string.Join(" | ", expected)}] got [{string.Join(" | ", actual)}]");
    }

    /// <summary>
    /// Filling each line would split the first row 6 and 1; balanced, it is 4 and 3. Balancing must
    /// not add lines: nine characters are 18 units and need three lines of 8 anyway, so they come
    /// out 3, 3, 3 instead of 4, 4, 1.
    /// </summary>
    public static TheoryData<string, string, float, string[]> BalancedCases => new()
    {
        { "about equal lines rather than a short last one", "一二三四五六七", 12, ["一二三四", "五六七"] },
        { "CJK", "遊戲開始", 6, ["遊戲", "開始"] },
        { "a break after a particle rather than inside a word", "誰的漁夫朋友", 8, ["誰的", "漁夫朋友"] },
        { "a question with its reference", "曠野的呼聲是指誰的呼聲？瑪三，3", 18, ["曠野的呼聲是指誰的", "呼聲？瑪三，3"] },
        { "still as few lines as the box needs", "一二三四五六七八九", 8, ["一二三", "四五六", "七八九"] },
    };

    [Theory]
    [MemberData(nameof(BalancedCases))]
    public void Balanced_lines_come_out_about_equally_long(string why, string text, float maxWidth, string[] expected)
    {
        string[] actual = WrapToStrings(text, maxWidth, balanced: true);
        Assert.True(expected.SequenceEqual(actual),
            $"{why}: expected [{string.Join(" | ", expected)}] got [{string.Join(" | ", actual)}]");
    }

    [Fact]
    public void A_list_of_numbers_stays_on_one_line_where_it_can()
    {
        // The whole text is 30 units. Ten for the words and 16 for "10、15、20、25、" would fill the
        // 26 exactly, but that would part the list, so all 20 units of it move down.
        Assert.Equal(["答對依序得", "10、15、20、25、30分"], WrapToStrings("答對依序得10、15、20、25、30分", 26));
    }

    [Theory]
    [InlineData("hello world again", 11, new[] { 11f, 5f })]
    [InlineData("天開了，天主", 6, new[] { 2f, 6f, 4f })]
    [InlineData("  天天", 4, new[] { 4f, 2f })]
    [InlineData("ab    cd", 3, new[] { 2f, 2f })]
    [InlineData("", 3, new[] { 0f })]
    public void A_line_width_leaves_out_dropped_spaces(string text, float maxWidth, float[] widths)
    {
        var lines = new List<TextLine>();
        WrapToStrings(text, maxWidth, lines);
        // Spaces at a break count for neither line: "ab    cd" gives 2 and 2. An indent does
        // count: two spaces and 天 make 4.
        Assert.Equal(widths, lines.Select(l => l.width));
    }

    [Fact]
    public void A_reused_line_list_is_cleared_first()
    {
        var lines = new List<TextLine>();
        WrapToStrings("遊戲開始猶太議會廳", 4, lines);
        // The second call gets a list that still holds the lines of the first, and they must not
        // show up in its result.
        Assert.Equal(["遊戲"], WrapToStrings("遊戲", 4, lines));
    }

    /// <summary>
    /// Has a single line break and no blank line, which the checks below rely on: no line may be
    /// empty.
    /// </summary>
    private const string Sample =
        "曠野的呼聲是指誰的呼聲？瑪三，3「悔改吧！因為天國臨近了。」天開了，天主聖神有如鴿子降在祂上面。" +
        "（瑪竇福音 3:16）……耶穌說：“Follow me.”\n猶太議會廳、聖殿；遊戲開始！";

    /// <summary>
    /// Marks that may not be the first character of a line; the next constant holds those that may
    /// not be the last.
    /// </summary>
    private const string NeverStarts = "，。、；：？！）」』》〉】…,.;:?!)";
    private const string NeverEnds = "（「『《〈【";

    // Over many box widths, on a text with most kinds of marks: lines keep to the box,
    // keep the punctuation rules, and together give back the text less the dropped
    // spaces and line breaks.
    [Fact]
    public void A_sample_keeps_the_rules_at_every_width()
    {
        var lines = new List<TextLine>();
        for (float width = 10; width <= 60; width += 1)
        {
            TextWrap.Wrap(Sample, Advance, width, lines);
            // The place in the sample where the previous line ended.
            int at = 0;
            foreach (var line in lines)
            {
                string s = line.Slice(Sample);
                string where = $"width {width}, line \"{s}\"";
                // Lines must come in text order without overlapping. This goes first, as the slice
                // below would throw on a start before the end of the last line.
                Assert.True(line.start >= at, where);
                // Whatever lies between two lines was dropped, and only spaces and line breaks may
                // be.
                Assert.True(Sample[at..line.start].All(c => c is ' ' or '\n'), where);
                at = line.start + line.length;

                // Must stand before the checks that index the first and last character.
                Assert.True(s.Length > 0, where);
                Assert.True(line.width <= width, where);
                // Adds the width up again from the characters. Exact comparison works because the
                // widths are small whole numbers.
                Assert.Equal(s.EnumerateRunes().Sum(r => Advance(r.Value)), line.width);
                Assert.False(NeverStarts.Contains(s[0]), where);
                Assert.False(NeverEnds.Contains(s[^1]), where);
                Assert.False(s[0] == ' ' || s[^1] == ' ', where);
            }
            Assert.True(Sample[at..].All(c => c is ' ' or '\n'));
            // Each line is either the first of its paragraph or a wrap within it, so lines less
            // wraps gives the paragraphs: one line break makes two, at every width.
            Assert.Equal(Sample.Count(c => c == '\n') + 1,
                lines.Count - CountWrapsWithinParagraphs(lines, Sample));
        }
    }

    // Lines that follow one another inside the same paragraph (no '\n' between them).
    private static int CountWrapsWithinParagraphs(List<TextLine> lines, string text)
    {
        int wraps = 0;
        for (int k = 1; k < lines.Count; k++)
        {
            // The gap runs from the end of the line before to the start of this one. A line break
            // in it means a new paragraph, so that pair is not a wrap.
            int gapStart = lines[k - 1].start + lines[k - 1].length;
            if (!text[gapStart..lines[k].start].Contains('\n'))
                wraps++;
        }
        return wraps;
    }
}
