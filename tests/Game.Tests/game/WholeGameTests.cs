using Xunit;

namespace Mirel.Game.Tests;

public class WholeGameTests
{
    [Fact]
    public void First_single_level_challenge_shows_the_first_question_and_its_answer()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        Assert.Contains("ShowStartTip!!", g.log);
        g.ChooseSingle();
        Assert.True(g.levelPanel.activeSelf);
        g.ChooseLevel(0);
        g.WaitFor(() => g.question.gameObject.activeSelf, "question");
        Assert.Equal(" 第1關 猶太會堂\n曠野的呼聲是指誰的呼聲？瑪三，3", g.question.titleText.text);
        Assert.Equal("答對可得10分", g.question.rightText.text);
        Assert.Equal("答錯回到起點", g.question.mistakeActionText.text);
        Assert.Equal("闖單關", g.question.levelText.text);
        g.host.Press(g.question.continueButton);
        Assert.Equal("若翰", g.answer.solutionText.text);
    }
}
