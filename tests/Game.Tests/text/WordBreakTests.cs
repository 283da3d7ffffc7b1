using Mirel.Engine;
using Mirel.Engine.Text;
using Xunit;

namespace Mirel.Game.Tests;

/// Lines of the game's Chinese texts break between words: a listed word (a name, a place, a
/// common word) is broken only where nothing else fits.
public class WordBreakTests
{
    // ASCII 1 unit, every other character 2, as in the wrapper's own tests.
    static float Advance(int cp) => cp < 0x80 ? 1f : 2f;

    static readonly WordList Small = new(["漁人", "漁夫", "伯多祿", "加里肋亞"]);

    // text, box width, lines with the small list
    public static TheoryData<string, float, string[]> Cases => new()
    {
        // Without the list the first line takes five characters, 「成為漁人的漁 / 夫」.
        { "成為漁人的漁夫", 12, ["成為漁人的", "漁夫"] },
        { "誰是伯多祿", 8, ["誰是", "伯多祿"] },
        { "來到加里肋亞海", 10, ["來到", "加里肋亞海"] },
        // A word wider than the box still breaks, as any run that cannot fit.
        { "加里肋亞", 6, ["加里肋", "亞"] },
        // Punctuation is still the better break.
        { "漁夫，漁人", 8, ["漁夫，", "漁人"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_line_breaks_before_a_listed_word_rather_than_inside_it(string text, float width, string[] expected)
    {
        var lines = new List<TextLine>();
        TextWrap.Wrap(text, Advance, width, lines, words: Small);
        Assert.Equal(expected, lines.Select(l => l.Slice(text)));
    }

    // text, break index, whether it falls inside a listed word
    [Theory]
    [InlineData("漁夫", 1, true)]
    [InlineData("的漁夫", 1, false)]
    [InlineData("伯多祿說", 2, true)]
    [InlineData("伯多祿說", 3, false)]
    [InlineData("加里肋亞", 0, false)]
    [InlineData("加里肋亞", 4, false)]
    public void A_break_is_inside_a_word_when_a_listed_word_spans_it(string text, int at, bool inside) =>
        Assert.Equal(inside, Small.BreaksInside(text, at));

    static readonly FontMetrics Font = FontMetrics.Load(TextTestPaths.BundledFont);
    static readonly List<MirelTask> Bank = default(taskData).GetTasks();

    /// Every break of a text as the window lays it out in its label: the size the label is
    /// fitted to at this window size and text scale, then the lines at that size.
    static IEnumerable<string> WordsBroken(GameFixture g, Label l, string text, int w, int h, float textScale)
    {
        var screen = g.host.runtime.screen;
        screen.width = w;
        screen.height = h;
        var box = screen.WindowRect(l.gameObject);
        float k = screen.uiScale;
        var lines = new List<TextLine>();
        var fit = TextFit.Largest(text, Font.Advance, box.w * 0.98f, box.h, MathF.Floor(l.fontSize * k * textScale), l.minFontSize * k, 1f, lines, l.balanced, TextWords.List);
        // The window measures the fit a little narrower than it lays out: both sets of lines count.
        var laid = new List<TextLine>();
        TextWrap.Wrap(text, Font.Advance, fit.size, box.w, laid, l.balanced, TextWords.List);
        foreach (var set in new[] { lines, laid })
            for (int i = 1; i < set.Count; i++)
                if (TextWords.List.BreaksInside(text, set[i].start))
                    yield return $"{string.Join(" / ", set.Select(x => x.Slice(text)))} ({l.gameObject.name} at {w}x{h}, text x{textScale}, {fit.size:0} px)";
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1366, 768)]
    [InlineData(800, 600)]
    [InlineData(2560, 1600)]
    public void No_built_in_question_or_answer_breaks_inside_a_listed_word(int w, int h)
    {
        var g = new GameFixture();
        var broken = new List<string>();
        foreach (float textScale in new[] { 1f, InterfaceSettings.LargeTextScale })
            foreach (var t in Bank)
            {
                broken.AddRange(WordsBroken(g, g.question.questionText!, t.title, w, h, textScale));
                broken.AddRange(WordsBroken(g, g.answer.questionAgain!, t.title, w, h, textScale));
                broken.AddRange(WordsBroken(g, g.answer.solutionText, t.answer, w, h, textScale));
            }
        Assert.True(broken.Count == 0, string.Join("\n", broken.Distinct()));
    }
}
