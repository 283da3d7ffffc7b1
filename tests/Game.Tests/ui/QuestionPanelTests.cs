/*
 * Plays to the first answer in either mode, gives one verdict, then shows that pressing either
 * verdict button again is refused and moves nothing.
 */
using Xunit;

namespace Mirel.Game.Tests;

/// One verdict per answer shown, one answer per question.
public class QuestionPanelTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void After_a_verdict_the_answer_panel_takes_no_second_one(bool continuous, bool right)
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        if (continuous) g.ChooseContinuous();
        else { g.ChooseSingle(); g.ChooseLevel(0); }
        g.WaitFor(() => g.question.gameObject.activeSelf, "question");
        g.host.Press(g.question.continueButton);
        // Click reports whether the button took the press; the question's button is already out of
        // reach once the answer is up.
        Assert.False(g.host.Click(g.question.continueButton));
        Assert.True(g.answer.gameObject.activeSelf);

        g.host.Press(right ? g.answer.rightButton : g.answer.mistakeButton);
        Assert.False(g.answer.gameObject.activeSelf);
        // ToArray copies the scores. Holding the live collection would compare it with itself
        // below.
        var scores = g.app.currentScoreOfPlayers.ToArray();
        int turn = g.app.whoseTurnIndex, stage = g.app.currentStage, run = g.app.currentLevelForContinue;
        // A right verdict is worth 10 to player 0 in both modes, a wrong one nothing.
        Assert.Equal(right ? 10 : 0, scores[0]);

        Assert.False(g.host.Click(g.answer.rightButton));
        Assert.False(g.host.Click(g.answer.mistakeButton));
        Assert.Equal(scores, g.app.currentScoreOfPlayers);
        Assert.Equal(turn, g.app.whoseTurnIndex);
        Assert.Equal(stage, g.app.currentStage);
        Assert.Equal(run, g.app.currentLevelForContinue);
    }
}
