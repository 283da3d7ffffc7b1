/*
 * Plays the single-level and the continuous challenge through their panels and checks points,
 * cards, cursors and the Chinese texts after each step. The theory rows write verdicts as letters,
 * R for right, with the expected score after each one. The two modes score alike up to the fourth
 * right answer and differ in the fifth and in what a wrong one costs. The remaining tests follow
 * the question cursor of a level: it moves on with a right answer, is shared by the players and
 * starts again after twenty questions.
 */
using Xunit;

namespace Mirel.Game.Tests;

/// The two challenges played through the panels, with the points, cards, counters and
/// question cursors they leave behind, and the texts of the question panel on the way.
public class ScoringTests
{
    /// <summary>
    /// Indexed by level index 0 to 4, the same index that picks the question and the cursor.
    /// </summary>
    static readonly string[] Names = { "猶太會堂", "猶太議會廳", "大司祭院", "羅馬總督府", "聖殿" };

    /// The q-th question of a level index, in bank order (twenty to a level).
    static MirelTask Question(GameFixture g, int level, int q) => g.app.tasksData[20 * level + q];

    static bool[] Verdicts(string rw) => rw.Select(c => c == 'R').ToArray();

    /// <summary>
    /// Stage n is worth 5n + 5 points, whatever level is chosen. "002" with "RRW" gives 10, then 10
    /// + 15 = 25, and the wrong third answer leaves 25; level 0 was answered right twice, so its
    /// cursor ends at 2.
    /// </summary>
    [Theory]
    // levels of the stages, verdicts, score after each verdict, cursors at the end
    [InlineData("01234", "RRRRR", new[] { 10, 25, 45, 70, 100 }, new[] { 1, 1, 1, 1, 0 })]
    [InlineData("002", "RRW", new[] { 10, 25, 25 }, new[] { 2, 0, 0, 0, 0 })]
    [InlineData("3", "W", new[] { 0 }, new[] { 0, 0, 0, 0, 0 })]
    [InlineData("4444", "RRRW", new[] { 10, 25, 45, 45 }, new[] { 0, 0, 0, 0, 3 })]
    public void Single_level_challenge(string levelDigits, string verdicts, int[] scores, int[] cursorsAfter)
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        var levels = levelDigits.Select(c => c - '0').ToArray();
        var rights = Verdicts(verdicts);
        // The test keeps its own cursors, so that the expected question is worked out apart from
        // the game's counters.
        var cursor = new int[5];
        g.ChooseSingle();
        for (int k = 0; k < levels.Length; k++)
        {
            int stage = k + 1, level = levels[k];
            Assert.Equal(stage, g.app.currentStage);
            g.ChooseLevel(level);
            g.WaitFor(() => g.question.gameObject.activeSelf, "question");
            var q = Question(g, level, cursor[level]);
            Assert.Equal(" 第" + stage + "關 " + Names[level] + "\n" + q.title, g.question.titleText.text);
            Assert.Equal("答對可得" + (5 * stage + 5) + "分", g.question.rightText.text);
            Assert.Equal("答錯回到起點", g.question.mistakeActionText.text);
            Assert.Equal("闖單關", g.question.levelText.text);
            g.host.Press(g.question.continueButton);
            Assert.Equal(q.answer, g.answer.solutionText.text);
            g.Verdict(rights[k]);
            // A right answer at stage 5 ends the challenge without moving the cursor, which is why
            // the row "01234" ends with 0 for its last level.
            if (rights[k] && stage < 5) cursor[level]++;

            Assert.Equal(scores[k], g.app.currentScoreOfPlayers[0]);
            Assert.Equal(scores[k].ToString(), g.bar.scoreOfP1.text);
            bool over = !rights[k] || stage == 5;
            // Guards the rows themselves: the challenge must end exactly at the last verdict
            // given, neither earlier nor later.
            Assert.Equal(over, k == levels.Length - 1);
            Assert.Equal(!over, g.levelPanel.activeSelf);
        }
        Assert.Equal(1, g.app.currentStage);
        Assert.Equal(1, g.app.whoseTurnIndex);
        Assert.Equal(0, g.Pawn(0).getCurrentIndexOfTarget());
        Assert.Equal(cursorsAfter, g.app.questionCursors);
        Assert.Equal(0, g.app.currentScoreOfPlayers[1]);
        Assert.Equal(new[] { 0, 0, 0, 0 }, g.app.numOfFavorCard);
    }

    /// <summary>
    /// A wrong answer takes back what the run has gained but not what the player had before: from
    /// 35 the run climbs to 45, 60, 80 and 105, then falls back to 35. The fifth right answer adds
    /// 100 instead of 30, so 70 becomes 170, and here it does move the cursor.
    /// </summary>
    [Theory]
    // score before the turn, verdicts, score after each verdict, favour cards won, cursors at the end
    [InlineData(0, "RRRRR", new[] { 10, 25, 45, 70, 170 }, 1, new[] { 1, 1, 1, 1, 1 })]
    [InlineData(35, "RRRRW", new[] { 45, 60, 80, 105, 35 }, 0, new[] { 1, 1, 1, 1, 0 })]
    [InlineData(35, "W", new[] { 35 }, 0, new[] { 0, 0, 0, 0, 0 })]
    [InlineData(0, "RRW", new[] { 10, 25, 0 }, 0, new[] { 1, 1, 0, 0, 0 })]
    public void Continuous_challenge(int scoreBefore, string verdicts, int[] scores, int cards, int[] cursorsAfter)
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        g.app.currentScoreOfPlayers[0] = scoreBefore;
        // A run counts its levels in `currentLevelForContinue`; the level of the single challenge
        // must come out unchanged.
        int levelBefore = g.app.currentLevel;
        var rights = Verdicts(verdicts);
        g.ChooseContinuous();
        Assert.False(g.modePanel.activeSelf);
        Assert.False(g.levelPanel.activeSelf);
        for (int k = 0; k < rights.Length; k++)
        {
            g.WaitFor(() => g.question.gameObject.activeSelf, "question");
            // The pawn stands on the spot of the run's level.
            Assert.Equal(k + 1, g.Pawn(0).getCurrentIndexOfTarget());
            // The question number is 0 each time because a run asks each level once and the
            // cursors start at zero.
            var q = Question(g, k, 0);
            Assert.Equal(" 第" + (k + 1) + "關 " + Names[k] + "\n" + q.title, g.question.titleText.text);
            Assert.Equal("連續闖五關可得100分+成功卡", g.question.rightText.text);
            Assert.Equal("答錯回到起點", g.question.mistakeActionText.text);
            Assert.Equal("連續闖關", g.question.levelText.text);
            g.host.Press(g.question.continueButton);
            Assert.Equal(q.answer, g.answer.solutionText.text);
            g.Verdict(rights[k]);
            Assert.Equal(scores[k], g.app.currentScoreOfPlayers[0]);
            Assert.Equal(scores[k].ToString(), g.bar.scoreOfP1.text);
            bool over = !rights[k] || k == 4;
            // This is the amount a wrong answer would take back, for example 25 after two right
            // ones; it returns to 0 when the run is over.
            Assert.Equal(over ? 0 : scores[k] - scoreBefore, g.app.currentAddScoreForContinue);
            Assert.Equal(over ? 0 : k + 1, g.app.currentLevelForContinue);
            Assert.Equal(over ? 1 : 0, g.app.whoseTurnIndex);
        }
        Assert.Equal(cards, g.app.numOfFavorCard[0]);
        Assert.Equal(cards.ToString(), g.bar.FavorCardNumOfP1.text);
        Assert.Equal(cursorsAfter, g.app.questionCursors);
        Assert.Equal(levelBefore, g.app.currentLevel);
        Assert.Equal(0, g.Pawn(0).getCurrentIndexOfTarget());
        g.WaitForNextTurn();
    }

    [Fact]
    public void Picking_the_same_level_again_asks_its_next_question()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 1);
        g.ChooseSingle();
        g.SingleStage(1, true);
        g.ChooseLevel(1);
        g.WaitFor(() => g.question.gameObject.activeSelf, "second question");
        string second = g.question.titleText.text;
        Assert.EndsWith("\n" + Question(g, 1, 1).title, second);
        // Makes sure the two titles differ, since otherwise the check above could not tell the
        // second question from the first.
        Assert.NotEqual(Question(g, 1, 0).title, Question(g, 1, 1).title);
    }

    [Fact]
    public void Twenty_advances_of_a_level_bring_its_first_question_back()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 1);
        const int level = 2;
        var asked = new List<string>();
        // Five challenges of four right answers (each moves the cursor) and a wrong one (which does not).
        for (int challenge = 0; challenge < 5; challenge++)
        {
            g.ChooseSingle();
            for (int stage = 1; stage <= 5; stage++)
            {
                g.ChooseLevel(level);
                g.WaitFor(() => g.question.gameObject.activeSelf, "question");
                asked.Add(g.question.titleText.text);
                g.host.Press(g.question.continueButton);
                g.Verdict(stage < 5);
            }
            // The turn goes to the other player between challenges, so the questions continuing in
            // order also shows that both players draw on the same cursors.
            g.WaitForNextTurn();
        }
        // Challenge c starts at question 4c, as each earlier one moved the cursor by four. The
        // question missed at stage 5 comes again at the start of the next challenge, and the very
        // last is (4 * 4 + 4) % 20 = 0, the first question again.
        var expected = new List<string>();
        for (int c = 0; c < 5; c++)
            for (int s = 0; s < 5; s++) expected.Add(" 第" + (s + 1) + "關 大司祭院\n" + Question(g, level, (4 * c + s) % 20).title);
        Assert.Equal(expected, asked);
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, g.app.questionCursors);
    }

    [Theory]
    [InlineData(19, 19)]
    [InlineData(20, 0)]
    [InlineData(25, 0)]
    public void A_cursor_advanced_past_the_twenty_questions_reads_as_zero(int advances, int read)
    {
        var g = new GameFixture();
        // Both cursor methods work on the current level, so setting it is enough and no game has
        // to be started.
        g.app.currentLevel = 3;
        for (int k = 0; k < advances; k++) g.app.update_which_question_index_perLevels();
        // Advancing does not wrap: the stored cursor may stand at 20 or 25. Reading it then gives
        // 0, not 25 - 20 = 5, and stores that 0, as the next checks show.
        Assert.Equal(advances, g.app.questionCursors[3]);
        Assert.Equal(read, g.app.get_which_question_index_perLevels());
        Assert.Equal(read, g.app.questionCursors[3]);
        Assert.Equal(new[] { 0, 0, 0, read, 0 }, g.app.questionCursors);
    }
}
