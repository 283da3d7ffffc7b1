/*
 * Measures texts with the bundled font and fits them to the boxes of the game's real labels at
 * several window sizes. FitIn sets the window's size, reads the label's box and scale and asks
 * TextFit for the largest size that fits; the tests compare it with a floor multiplied by the same
 * scale. The last test plays to an answer and checks how one task's text is divided among the
 * labels.
 */
using Mirel.Engine;
using Mirel.Engine.Text;
using Xunit;

namespace Mirel.Game.Tests;

/// Questions and answers are fitted to their panels: as large as fits, never below the floor.
public class ReadableTextTests
{
    static readonly FontMetrics Font = FontMetrics.Load(TextTestPaths.BundledFont);
    /// <summary>
    /// The longest and shortest texts are looked up in this bank, so a longer question added later
    /// is tested without a change here.
    /// </summary>
    static readonly List<MirelTask> Bank = default(taskData).GetTasks();

    /// The size a fitted label is drawn at in a window of this size, as the window fits it.
    static (TextFitResult fit, float scale, UiRect box) FitIn(GameFixture g, Label l, string text, int w, int h)
    {
        var screen = g.host.runtime.screen;
        screen.width = w;
        screen.height = h;
        // The box and the scale depend on the window, so they are read only after its width and
        // height are set.
        var box = screen.WindowRect(l.gameObject);
        float k = screen.uiScale;
        // The text may use 98 percent of the box's width. The label's sizes are multiplied by the
        // scale, and the upper one is cut to a whole pixel: 41 at a scale of 1.5 gives 61.5 and so
        // 61.
        var fit = TextFit.Largest(text, Font.Advance, box.w * 0.98f, box.h, MathF.Floor(l.fontSize * k), l.minFontSize * k);
        return (fit, k, box);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_longest_question_and_answer_fit_their_panels_above_the_floor(int w, int h)
    {
        var g = new GameFixture();
        string question = Bank.MaxBy(t => t.title.Length)!.title;
        string answer = Bank.MaxBy(t => t.answer.Length)!.answer;
        // Each label has its own floor, given before scaling. The question repeated above the
        // answer may go down to 20.
        var cases = new (string what, Label label, string text, float floor)[]
        {
            ("question", g.question.questionText!, question, TextFit.ReadableFloor),
            ("answer", g.answer.solutionText, answer, Panels.AnswerFloor),
            ("question above the answer", g.answer.questionAgain!, question, 20),
        };
        foreach (var (what, label, text, floor) in cases)
        {
            var (fit, k, box) = FitIn(g, label, text, w, h);
            Assert.True(fit.fits, $"{what} at {w}x{h}: {fit.lines} lines of up to {fit.width:0} px, {fit.height:0} px high, in a box of {box.w:0}x{box.h:0}");
            // The small allowance keeps float rounding from failing a text drawn exactly at its
            // floor.
            Assert.True(fit.size >= floor * k - 0.01f, $"{what} at {w}x{h} drawn at {fit.size} px, below the floor {floor * k}");
        }
    }

    /// A team's name of eight characters, the longest there is, stays on one line of the score
    /// bar at least as large as the bar's captions, with four players at every common window size.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_longest_team_names_are_drawn_on_the_score_bar_as_large_as_its_captions(int w, int h)
    {
        var g = new GameFixture();
        // The caption is found by its text among the children of the slot, so the comparison
        // follows the size the bar really uses.
        var caption = g.Obj("Slot1").transform.children.Select(c => c.gameObject.GetComponent<Label>()).First(l => l?.text == "分數")!;
        // Each name has eight characters. The rows of W and M stand for wide Latin letters, which
        // need room in another way than Chinese ones.
        foreach (var name in new[] { "加里肋亞漁夫之隊", "WWWWWWWW", "MMMMMMMM", "撒瑪黎雅□婦人隊" })
        {
            var (fit, k, box) = FitIn(g, g.bar.nameLines[3], name, w, h);
            // A name could also fit by breaking into two lines, so the line count is checked too.
            Assert.True(fit.fits && fit.lines == 1, $"{name} at {w}x{h}: {fit.lines} lines of up to {fit.width:0} px in a box of {box.w:0}x{box.h:0}");
            Assert.True(fit.size >= caption.fontSize * k - 0.01f, $"{name} at {w}x{h} drawn at {fit.size} px, below the captions' {caption.fontSize * k}");
        }
    }

    [Fact]
    public void A_short_question_is_drawn_at_least_twice_the_old_size()
    {
        var g = new GameFixture();
        string shortest = Bank.MinBy(t => t.title.Length)!.title;
        var (fit, _, _) = FitIn(g, g.question.questionText!, shortest, 1280, 720);
        Assert.True(fit.fits);
        Assert.True(fit.size >= 80, $"drawn at {fit.size} px; it was 40");
    }

    [Fact]
    public void The_question_line_is_shown_as_its_stage_and_its_question_and_again_above_the_answer()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3);
        g.ChooseSingle();
        g.ChooseLevel(0);
        g.ShowAnswer();
        // titleText keeps the whole text with its leading space and line break. The header takes
        // the first line without that space, and the question takes what follows the break.
        Assert.Equal(" 第1關 猶太會堂\n曠野的呼聲是指誰的呼聲？瑪三，3", g.question.titleText.text);
        Assert.Equal("第1關 猶太會堂", g.question.headerText!.text);
        Assert.Equal("曠野的呼聲是指誰的呼聲？瑪三，3", g.question.questionText!.text);
        Assert.Equal("曠野的呼聲是指誰的呼聲？瑪三，3", g.answer.questionAgain!.text);
        Assert.Equal("若翰", g.answer.solutionText.text);
    }
}
