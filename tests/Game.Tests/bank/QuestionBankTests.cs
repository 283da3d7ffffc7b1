/*
 * Pins the built-in question bank that taskData.GetTasks returns: its size, order, citations,
 * wording and script. CitedEntries takes the citation off the end of each title, using Citation
 * for the shape and ParseChapter for the numeral, and the tests on spacing, order and books work
 * on that list. The others read the tasks directly through Bank. The counts and quoted texts are
 * exact, so a change to the bank's content may need a matching change here.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace Mirel.Game.Tests;

/// <summary>
/// Entry numbers in names and messages count from 1 and list indexes from 0, so entry 82 is
/// bank[81].
/// </summary>
public class QuestionBankTests
{
    // The question, its full-width question mark, 0 to 2 ASCII spaces, then book, chapter numeral, full-width comma, verse.
    static readonly Regex Citation = new(
        @"^(?<question>[^ ]+？)(?<spaces> {0,2})(?<book>[瑪谷路若])(?<chapter>[一二三四五六七八九十廿]+)，(?<verse>[1-9][0-9]*)$",
        RegexOptions.CultureInvariant);

    /// <summary>
    /// The position in this string is the rank of a book when order is checked. The same four
    /// characters must stand in the Citation pattern and as keys of ChaptersInBook.
    /// </summary>
    const string Books = "瑪谷路若";
    /// <summary>
    /// The highest chapter number a citation of each book may give.
    /// </summary>
    static readonly Dictionary<string, int> ChaptersInBook = new()
    {
        ["瑪"] = 28,
        ["谷"] = 16,
        ["路"] = 24,
        ["若"] = 21,
    };

    // Entry 2 (index 1) is the one question printed without a citation.
    const int UncitedIndex = 1;

    /// <summary>
    /// A default value is enough, since GetTasks fills the lists itself. Each call gives a new
    /// list, so tests do not disturb one another.
    /// </summary>
    static List<MirelTask> Bank() => default(taskData).GetTasks();

    /// <summary>
    /// The index is the place in the bank, not in the cited list; the two differ after the uncited
    /// entry is skipped.
    /// </summary>
    sealed record Cited(int index, int level, string book, int chapter, int verse, int spaces);

    /// <summary>
    /// Asserts while it parses, so one malformed title fails every test that uses this list.
    /// </summary>
    static List<Cited> CitedEntries()
    {
        var bank = Bank();
        var cited = new List<Cited>();
        for (int i = 0; i < bank.Count; i++)
        {
            if (i == UncitedIndex)
            {
                continue;
            }
            var m = Citation.Match(bank[i].title);
            Assert.True(m.Success, $"entry {i + 1} has no well-formed citation: {bank[i].title}");
            // The pattern lets through any run of numeral characters, 十十 included, so the spelling
            // is judged here.
            int? chapter = ParseChapter(m.Groups["chapter"].Value);
            Assert.True(chapter.HasValue, $"entry {i + 1} has a malformed chapter numeral: {bank[i].title}");
            cited.Add(new Cited(i, bank[i].level, m.Groups["book"].Value, chapter!.Value,
                int.Parse(m.Groups["verse"].Value), m.Groups["spaces"].Length));
        }
        return cited;
    }

    /// <summary>
    /// The empty first item makes the tens come out right: 10 is 十 with nothing after it. In the
    /// same way 27 is 廿 and Units[7], giving 廿七. ChapterNumeral works up to 29; 30 would index past
    /// the end of this array.
    /// </summary>
    static readonly string[] Units = ["", "一", "二", "三", "四", "五", "六", "七", "八", "九"];

    /// How the board writes a chapter number: 十四, 二十, 廿七.
    static string ChapterNumeral(int n) => n switch
    {
        < 10 => Units[n],
        < 20 => "十" + Units[n - 10],
        20 => "二十",
        _ => "廿" + Units[n - 20],
    };

    /// Reads a chapter numeral back; only the board's own spelling of 1 to 29 is accepted.
    static int? ParseChapter(string s)
    {
        // Writes out each number and compares, so the spelling rules live in ChapterNumeral alone.
        // A lone 廿 matches nothing, because 20 is written 二十.
        for (int n = 1; n <= 29; n++)
        {
            if (ChapterNumeral(n) == s)
            {
                return n;
            }
        }
        return null;
    }

    /// <summary>
    /// The null cases are readable numerals, or near ones, that the board does not use, such as 二十一
    /// for 廿一.
    /// </summary>
    [Theory]
    [InlineData("三", 3)]
    [InlineData("十", 10)]
    [InlineData("十四", 14)]
    [InlineData("十九", 19)]
    [InlineData("二十", 20)]
    [InlineData("廿一", 21)]
    [InlineData("廿八", 28)]
    [InlineData("廿", null)]
    [InlineData("一十", null)]
    [InlineData("二十一", null)]
    [InlineData("十十", null)]
    [InlineData("四四", null)]
    public void Chapter_numerals_read_only_in_the_boards_spelling(string numeral, int? expected)
    {
        Assert.Equal(expected, ParseChapter(numeral));
    }

    [Fact]
    public void The_bank_holds_twenty_questions_per_level_in_level_order()
    {
        var bank = Bank();

        Assert.Equal(100, bank.Count);
        for (int i = 0; i < bank.Count; i++)
        {
            // Integer division gives blocks of twenty: index 19 is level 1, index 20 is level 2
            // and index 99 is level 5.
            Assert.Equal(i / 20 + 1, bank[i].level);
            Assert.False(string.IsNullOrWhiteSpace(bank[i].title), $"entry {i + 1} has no question");
            Assert.False(string.IsNullOrWhiteSpace(bank[i].answer), $"entry {i + 1} has no answer");
        }
        Assert.Equal(100, bank.Select(t => t.title).Distinct().Count());
    }

    [Fact]
    public void Every_question_but_entry_two_ends_with_a_valid_citation()
    {
        var bank = Bank();
        var cited = CitedEntries();

        Assert.Equal(99, cited.Count);
        Assert.DoesNotContain(cited, c => c.index == UncitedIndex);
        Assert.EndsWith("？", bank[UncitedIndex].title);
        // Ending in a question mark is not enough; this also rules out a citation elsewhere in the
        // title.
        Assert.DoesNotMatch(@"[瑪谷路若][一二三四五六七八九十廿]+，\d", bank[UncitedIndex].title);

        foreach (var c in cited)
        {
            Assert.InRange(c.chapter, 1, ChaptersInBook[c.book]);
            // One upper bound serves all chapters, so this catches gross slips and does not prove
            // that a verse exists.
            Assert.InRange(c.verse, 1, 80);
        }
    }

    [Fact]
    public void The_spacing_before_the_citation_splits_thirty_eight_fourteen_forty_seven()
    {
        // The three counts add up to the 99 cited entries, so a changed space moves one entry
        // between groups and fails two checks. A spacing that no entry uses counts as 0 instead of
        // throwing.
        var bySpaces = CitedEntries().GroupBy(c => c.spaces).ToDictionary(g => g.Key, g => g.Count());

        Assert.Equal(38, bySpaces.GetValueOrDefault(0));
        Assert.Equal(14, bySpaces.GetValueOrDefault(1));
        Assert.Equal(47, bySpaces.GetValueOrDefault(2));
    }

    [Fact]
    public void Within_each_level_the_gospels_come_in_order_with_rising_chapters()
    {
        // GroupBy keeps the bank's order inside each group, and previous starts anew for each
        // level, so only neighbours within a level are compared.
        foreach (var level in CitedEntries().GroupBy(c => c.level))
        {
            Cited? previous = null;
            foreach (var c in level)
            {
                if (previous is not null)
                {
                    // Positive when the book comes later than the previous one, 0 for the same
                    // book, negative when it goes back.
                    int bookOrder = Books.IndexOf(c.book).CompareTo(Books.IndexOf(previous.book));
                    Assert.True(bookOrder >= 0, $"entry {c.index + 1} ({c.book}) comes after {previous.book} in level {c.level}");
                    if (bookOrder == 0)
                    {
                        Assert.True(c.chapter >= previous.chapter,
                            $"entry {c.index + 1} ({c.book} {c.chapter}) comes after chapter {previous.chapter} in level {c.level}");
                        // Verses are compared only within one chapter, where they must strictly
                        // rise: 瑪三，3 may be followed by 瑪三，16, and a later chapter may start again
                        // at a low verse.
                        if (c.chapter == previous.chapter)
                        {
                            Assert.True(c.verse > previous.verse, $"entry {c.index + 1} repeats or goes back in {c.book} {c.chapter}");
                        }
                    }
                }
                previous = c;
            }
        }
    }

    [Theory]
    [InlineData(1, "瑪谷路若")]
    [InlineData(2, "瑪谷路若")]
    [InlineData(3, "瑪路若")]
    [InlineData(4, "瑪谷路")]
    [InlineData(5, "瑪谷路若")]
    public void Each_level_draws_on_its_gospels(int level, string books)
    {
        var used = CitedEntries().Where(c => c.level == level).Select(c => c.book).Distinct();

        // The comparison is in order, so it relies on Distinct giving the books as they are first
        // met, as well as on none being missing or added.
        Assert.Equal(books.Select(b => b.ToString()), used);
    }

    /// <summary>
    /// One of the words is enough. Words overlap between levels, as 什麼 is also part of 做什麼, so this
    /// does not prove that a question fits its own level only.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "誰" })]
    [InlineData(2, new[] { "哪", "什麼地方" })]
    [InlineData(3, new[] { "何時", "多久", "幾", "時辰", "多少年" })]
    [InlineData(4, new[] { "什麼", "多少" })]
    [InlineData(5, new[] { "做什麼", "做了什麼", "說了什麼", "發生了什麼事" })]
    public void Each_question_asks_what_its_level_asks(int level, string[] questionWords)
    {
        var misplaced = Bank().Where(t => t.level == level)
            .Where(t => !questionWords.Any(w => QuestionPart(t.title).Contains(w, StringComparison.Ordinal)))
            .Select(t => t.title);

        Assert.Empty(misplaced);
    }

    static string QuestionPart(string title)
    {
        // Cuts after the last mark, so a title with several questions stays whole: 耶穌誕生在什麼地方？瑪二，1
        // gives 耶穌誕生在什麼地方？. A title without a mark is returned unchanged.
        int mark = title.LastIndexOf('？');
        return mark < 0 ? title : title[..(mark + 1)];
    }

    /// <summary>
    /// Holds the first entry of each level and a few others. The titles include the citation and
    /// the exact spaces before it, so spacing is pinned as well.
    /// </summary>
    public static TheoryData<int, string, string> QuotedEntries => new()
    {
        { 1, "曠野的呼聲是指誰的呼聲？瑪三，3", "若翰" },
        { 2, "耶穌的門徒中，曾當稅吏的是誰？", "瑪竇" },
        { 5, "耶穌和誰說：我要使你們成為漁人的漁夫？ 谷一，17", "西滿和安德肋" },
        { 21, "耶穌誕生在什麼地方？瑪二，1", "猶大的白冷" },
        { 41, "耶穌在曠野多久的時間禁食祈禱？瑪四，2", "四十晝夜" },
        { 61, "東方的賢士看到小耶穌時，獻上了什麼禮物？  瑪二，11", "黃金，乳香和沒藥" },
        { 81, "天使向若瑟顯現時說，耶穌要為祂的民族做什麼？  瑪一，21", "將他們從罪惡中拯救出來" },
        { 82, "耶穌受洗後，從水裏上來發生了什麼事？  瑪三，16", "天開了，天主聖神有如鴿子降在祂上面，有聲音從天上說：這是我的愛子，我所喜悅的。" },
    };

    [Theory]
    [MemberData(nameof(QuotedEntries))]
    public void Quoted_entries_are_word_for_word(int entry, string title, string answer)
    {
        var task = Bank()[entry - 1];

        Assert.Equal(title, task.title);
        Assert.Equal(answer, task.answer);
        Assert.Equal((entry - 1) / 20 + 1, task.level);
    }

    [Fact]
    public void Entry_eighty_two_has_the_longest_answer()
    {
        var bank = Bank();
        int longest = bank[81].answer.Length;

        // Another answer of equal length counts as too long, so entry 82 must be the longest by
        // itself.
        var tooLong = bank.Where((t, i) => i != 81 && t.answer.Length >= longest).Select(t => t.answer);

        Assert.Empty(tooLong);
    }

    [Fact]
    public void GetTasks_rebuilds_the_bank_each_time_instead_of_appending()
    {
        // Both calls must go to the same variable; lists kept and appended to would then hold 200
        // items after the second.
        var bank = new taskData();

        var first = bank.GetTasks();
        var second = bank.GetTasks();

        Assert.NotNull(bank.titles);
        Assert.NotNull(bank.answers);
        Assert.NotNull(bank.levels);
        Assert.Equal(100, bank.titles.Count);
        Assert.Equal(100, bank.answers.Count);
        Assert.Equal(100, bank.levels.Count);
        Assert.Equal(100, second.Count);
        Assert.NotSame(first, second);
        for (int i = 0; i < first.Count; i++)
        {
            Assert.NotSame(first[i], second[i]);
            Assert.Equal((first[i].title, first[i].answer, first[i].level), (second[i].title, second[i].answer, second[i].level));
            // The three lists run in parallel, and index i in each belongs to task i of the latest
            // call.
            Assert.Equal((bank.titles[i], bank.answers[i], bank.levels[i]), (second[i].title, second[i].answer, second[i].level));
        }

        // Changes the first result in both ways, a task's text and the list's length, to show that
        // the second shares neither.
        first[0].title = "changed";
        first.RemoveAt(99);
        Assert.Equal("曠野的呼聲是指誰的呼聲？瑪三，3", second[0].title);
        Assert.Equal(100, second.Count);
    }

    // Characters that exist only in simplified writing; none of them may reach the players' screen.
    const string SimplifiedOnly =
        "们这说门马约为会时国来东长见从发给对过还进圣边头书亚罗犹岁钱鱼饼鸟鸽杀树赶卖买兑换银钥荆祷灵爱亲听问间让谁帐网当儿开关经师认变龙乐处实现样动诞稣华兴页鸡风灯盖难";

    [Fact]
    public void Players_read_Traditional_Chinese_with_full_width_punctuation()
    {
        foreach (var task in Bank())
        {
            // The citation is left out because its verse digits, and the spaces before it, are
            // ASCII and would fail the width check.
            foreach (string text in new[] { QuestionPart(task.title), task.answer })
            {
                var simplified = text.Where(ch => SimplifiedOnly.Contains(ch)).ToArray();
                Assert.True(simplified.Length == 0, $"simplified {new string(simplified)} in: {text}");
                // Refuses all of ASCII, so a digit, a space or a half-width comma in a question or
                // answer fails.
                Assert.True(text.All(ch => ch > 0x7F), $"half-width character in: {text}");
            }
        }
    }
}
