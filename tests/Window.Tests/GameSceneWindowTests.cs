using System.Globalization;
using Mirel.Game;
using Xunit;
using Xunit.Abstractions;

namespace Mirel.Window.Tests;

/// The game scene in a real window: choose pawns, start, and play one single-level challenge.
public sealed class GameSceneWindowTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void Start_and_answer_the_first_question_of_level_one(int width, int height)
    {
        var layout = Layout.Game(width, height);
        using var w = GameWindow.Start($"game-scene-{width}x{height}", width, height, output, "--scene", "2");

        var selection = Play.WaitForSelection(w, layout, 0);
        int started = Play.ChooseAndStart(w, layout, selection, 3, 0);
        var (startTip, modePanel) = Play.ThroughOpening(w, layout, started, shotOpening: true);
        Looks.Changed(output, startTip, modePanel, layout.DialogWindow("SelectSingleOrMultidirectionalCanvas"), "the mode panel after the start tip");

        string levelWindow = layout.WindowOf("SelectWhichLevelCanvas");
        w.Click(layout.PathOf(layout.mode.singleButton), "闖單關");
        var levels = w.Shot("level-panel", On.Hidden(layout.PathOf("SelectSingleOrMultidirectionalCanvas")), On.Ready(levelWindow));
        Looks.Changed(output, modePanel, levels, layout.DialogWindow("SelectWhichLevelCanvas"), "the level panel after 闖單關");

        int mark = w.mark;
        w.Click(layout.PathOf(layout.Levels.LevelButtons[0]), "level 1");
        w.WaitForLine("level_ind:0", mark);
        w.WaitForLine("currentStage:1", mark);
        var question = w.Shot("question", On.Ready(layout.WindowOf("TaskTipCanvas")), On.Ready(layout.PathOf(layout.question.continueButton)));
        Looks.Changed(output, levels, question, layout.DialogWindow("TaskTipCanvas"), "the question panel");

        mark = w.mark;
        w.Click(layout.PathOf(layout.question.continueButton), "看答案");
        w.WaitFor(l => l.StartsWith("showStep2", StringComparison.Ordinal), "the answer step", mark);
        var answer = w.Shot("answer", On.Ready(layout.WindowOf("Step2TaskTipCanvas")), On.Ready(layout.PathOf(layout.answer.rightButton)));
        Looks.Changed(output, question, answer, layout.DialogWindow("Step2TaskTipCanvas"), "the answer panel");

        w.Click(layout.PathOf(layout.answer.rightButton), "答對");
        var after = w.Shot("after-right", On.Hidden(layout.PathOf("Step2TaskTipCanvas")), On.Ready(levelWindow));
        // A right answer at stage one gives P1 ten points, and the level panel comes back.
        Looks.Changed(output, levels, after, layout.Area(layout.Comp<scoreBar>("ScoreBar").scoreOfP1.gameObject), "P1's score after 答對", above: 2);
        // Its title now names the second stage and the way back is gone: its level buttons look as before.
        Looks.Same(output, levels, after, layout.Area(layout.Levels.LevelButtons[1].gameObject), "the level panel again after 答對", below: 6);
    }

    /// A question is drawn at the largest size its text fits, so the questions come at many
    /// sizes. Each size must get the characters of the questions drawn at it, not every
    /// character the game may show: that brought some 700 glyphs a size (the sheet grew to
    /// 5760x4608 over the hundred questions) and held the frame of each new size for a tenth of
    /// a second. A size new to the sheet also gets the letters and digits, a few a frame.
    [Fact]
    public void Questions_at_many_sizes_get_their_own_characters_not_every_character_the_game_may_show()
    {
        var layout = Layout.Game(1280, 720);
        using var w = GameWindow.Start("glyphs-over-questions", 1280, 720, output, "--scene", "2");
        var selection = Play.WaitForSelection(w, layout, 0);
        int started = Play.ChooseAndStart(w, layout, selection, 3, 0);
        Play.ThroughOpening(w, layout, started, shotOpening: false);
        w.Click(layout.PathOf(layout.mode.singleButton), "闖單關");
        w.WaitReady(layout.WindowOf("SelectWhichLevelCanvas"), "the level panel");
        w.Click(layout.PathOf(layout.Levels.LevelButtons[0]), "level 1");
        w.WaitReady(layout.PathOf(layout.question.continueButton), "the question panel");

        var a = w.ShowEveryQuestion();
        int Field(string name) => int.Parse(a.Field(name), CultureInfo.InvariantCulture);
        output.WriteLine($"{a.Field("shown")} questions at {a.Field("sizes")} sizes ({a.Field("new-sizes")} new): {a.Field("grown")} glyphs made for {a.Field("needed")} characters at their sizes; sheet {a.Field("sheet")}");
        Assert.Equal(100, Field("shown"));
        // The test means something only if the questions did come at several sizes.
        Assert.True(Field("sizes") >= 3, "the questions were drawn at fewer than three sizes");
        const int LettersAndDigits = 95;
        Assert.True(Field("grown") <= Field("needed") + LettersAndDigits * Field("new-sizes"),
            $"{Field("grown")} glyphs were made for {Field("needed")} characters of the questions at their sizes");
    }
}
