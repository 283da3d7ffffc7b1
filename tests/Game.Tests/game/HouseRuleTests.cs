/*
 * Checks the rule that a wrong answer moves a level on to its next question, from its stored
 * setting through play to a saved game. The setting goes into an in-memory store before a game
 * fixture is built on it, and one store shared by two fixtures stands for one host's consecutive
 * games. A game's state carries its own copy of the rule, so restoring a snapshot outweighs what
 * the store says.
 */
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

public class HouseRuleTests
{
    // rule on, single-level challenge: whether the level's question moves on after a wrong answer
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void A_wrong_answer_moves_its_level_on_only_under_the_house_rule(bool rule, bool single)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(HouseRule.Key, rule ? 1 : 0);
        var g = new GameFixture(settings: settings);
        g.StartAndWaitForFirstTurn(0, 1);
        if (single)
        {
            g.ChooseSingle();
            g.ChooseLevel(2);
        }
        else g.ChooseContinuous();
        g.ShowAnswer();
        // Kept before the verdict, because afterwards the cursor may already point at another
        // question.
        string asked = g.answer.solutionText.text;
        g.Verdict(false);
        // The single game asks from the chosen level 2, the continuous one starts at level 0; that
        // level's cursor goes from 0 to 1 under the rule.
        int level = single ? 2 : 0;
        Assert.Equal(rule ? 1 : 0, g.app.questionCursors[level]);
        Assert.Equal(rule, g.app.getLevel(level)[g.app.questionCursors[level]].answer != asked);
        // Every other level keeps its question.
        for (int k = 0; k < 5; k++) if (k != level) Assert.Equal(0, g.app.questionCursors[k]);
    }

    [Fact]
    public void The_menu_switch_sets_the_rule_for_this_game_and_the_next_and_a_saved_game_keeps_its_own()
    {
        var settings = new MemorySettingsStore();
        var g = new GameFixture(settings: settings);
        g.StartAndWaitForFirstTurn(0, 1);
        var rule = g.app.gameObject.GetComponent<HouseRule>()!;
        Assert.Equal(HouseRule.OffText, rule.rulesLine.text);
        g.host.PressKey(Key.Escape);
        g.host.Press(rule.button);
        Assert.True(g.app.state.newQuestionAfterWrong);
        Assert.Equal("答錯後換下一題：開", rule.button.caption!.text);
        Assert.Equal(HouseRule.OnText, rule.rulesLine.text);
        Assert.Equal(1, settings.GetInt(HouseRule.Key));

        var saved = GameSnapshot.FromText(g.app.Snapshot().ToText());
        Assert.True(saved.newQuestionAfterWrong);
        // The host turns it off for later games; the saved one still plays with it.
        settings.SetInt(HouseRule.Key, 0);
        var later = new GameFixture(settings: settings);
        // Shows that the store's 0 took effect, so the true after the restore can come from the
        // snapshot alone.
        Assert.False(later.app.state.newQuestionAfterWrong);
        later.app.Restore(saved);
        Assert.True(later.app.state.newQuestionAfterWrong);
        Assert.Equal(HouseRule.OnText, later.app.gameObject.GetComponent<HouseRule>()!.rulesLine.text);
    }
}
