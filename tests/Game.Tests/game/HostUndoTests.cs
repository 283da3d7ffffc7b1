/*
 * Plays real games through GameFixture up to an open answer panel, gives a verdict, undoes it by
 * key or button, and compares the game with what it was. Moment turns the state into one text, and
 * VerdictThenUndo does the whole round with it: record, judge, let time pass, undo, compare. The
 * tests then play on from the restored panel, because a state that only looks right could still
 * score or pass the turn wrongly. The last two tests cover the limits of undo: one step back,
 * nothing under the open menu, and a short wait before the restored panel takes a press.
 */
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// The host's undo takes the last verdict back entirely and shows its answer panel again.
public class HostUndoTests
{
    /// Everything a verdict can change, as one comparable text.
    static string Moment(GameFixture g)
    {
        // Pawns are written with both target index and position, so a pawn that is put back on the
        // board but still has the wrong target, or the reverse, makes the texts differ. The five
        // flags at the end tell which panels are open. A new field that a verdict changes has to
        // be added here, or undo could forget it unnoticed.
        var a = g.app;
        var pawns = string.Join(",", a.masterAIsView.Select(p => p.getCurrentIndexOfTarget() + "@" + p.transform.position));
        return $"scores {string.Join(",", a.currentScoreOfPlayers)} cards {string.Join(",", a.numOfFavorCard)} pauses {string.Join(",", a.pauseNumOfPlayersView)} " +
               $"turn {a.whoseTurnIndex} single {a.isSingle_forGameWay} stage {a.currentStage} level {a.currentLevel} run {a.currentLevelForContinue}/{a.currentAddScoreForContinue} " +
               $"cursors {string.Join(",", a.questionCursors)} pawns {pawns} bar {string.Join(",", g.bar.currentPosPlayers)} answer {g.answer.solutionText.text} " +
               $"shown {g.answer.gameObject.activeSelf}{g.question.gameObject.activeSelf}{g.levelPanel.activeSelf}{g.modePanel.activeSelf}{g.app.tipCanvas.activeSelf}";
    }

    static HostUndo Undo(GameFixture g) => g.app.gameObject.GetComponent<HostUndo>()!;

    /// Gives the verdict, lets the game go on for a while, then takes it back with the given way.
    static void VerdictThenUndo(GameFixture g, bool right, string way, float after = 1.2f)
    {
        // Must be taken while the answer panel is open and before the verdict, as this is the
        // state undo has to return to.
        string before = Moment(g);
        g.Verdict(right);
        g.host.Step(after);
        // Without this check a verdict that did nothing would pass the comparison after the undo.
        Assert.NotEqual(before, Moment(g));
        Assert.True(Undo(g).canUndo);
        switch (way)
        {
            case "backspace": g.host.PressKey(Key.Backspace); break;
            case "ctrl+z": g.host.PressKey(Key.Z, ctrl: true); break;
            // Any other text, such as "button", presses the button on screen.
            default: g.host.Press(Undo(g).undoButton); break;
        }
        g.host.Frame();
        Assert.Equal(before, Moment(g));
        // One undo uses up the stored verdict, and the button goes away with it.
        Assert.False(Undo(g).canUndo);
        Assert.False(Undo(g).undoButton.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData(true, "button")]
    [InlineData(false, "backspace")]
    public void A_single_level_verdict_is_taken_back(bool right, string way)
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3);
        g.PlaySingle(new[] { 2 }, new[] { true });
        g.SingleStage(1, true);
        g.ChooseLevel(4);
        g.ShowAnswer();
        // The undone verdict is that of the third stage, after two stages won for 10 and 15
        // points.
        VerdictThenUndo(g, right, way, after: right ? 1.2f : 2.5f);

        // The answer is on screen again and the game goes on from it as if nothing had happened.
        Assert.Equal("P1", "P" + (g.app.whoseTurnIndex + 1));
        // Judging the same answer again must count once: 10 + 15 + 20 = 45 points, and the stage
        // moves from 3 to 4. Points left over from an undone right verdict would push the total
        // higher.
        g.Verdict(true);
        Assert.Equal(10 + 15 + 20, g.app.currentScoreOfPlayers[0]);
        Assert.Equal(4, g.app.currentStage);
    }

    [Fact]
    public void A_verdict_in_a_run_is_taken_back_while_the_pawn_walks_on()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3);
        g.ChooseContinuous();
        g.ContinuousStage(true);
        g.ShowAnswer();
        VerdictThenUndo(g, right: true, "ctrl+z", after: 0.4f);
        // A wrong answer in a run costs the points won in it, so the score falls to 0 and the turn
        // goes to the other player.
        g.Verdict(false);
        Assert.Equal(0, g.app.currentScoreOfPlayers[0]);
        g.WaitForNextTurn();
        Assert.Equal(1, g.app.whoseTurnIndex);
    }

    [Fact]
    public void A_won_favour_card_is_taken_back_with_its_hundred_points()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3);
        g.ChooseContinuous();
        // Four right stages bring the run to 70 points without a card; the fifth right verdict is
        // the one that wins it and is then undone.
        for (int k = 0; k < 4; k++) g.ContinuousStage(true);
        g.ShowAnswer();
        VerdictThenUndo(g, right: true, "backspace", after: 2.5f);
        Assert.Equal(0, g.app.numOfFavorCard[0]);
        Assert.Equal(70, g.app.currentScoreOfPlayers[0]);
        Assert.Equal(4, g.app.currentLevelForContinue);
    }

    [Fact]
    public void A_turn_change_past_paused_players_is_taken_back_with_the_pauses()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3, 5);
        // The second player has two pauses to sit out, so the wrong verdict below moves the turn
        // past them. Undo must give back both the turn and the full count of 2.
        g.app.SetPauseCount(1, 2);
        g.ChooseSingle();
        g.ChooseLevel(0);
        g.ShowAnswer();
        VerdictThenUndo(g, right: false, "button", after: 2.5f);
        Assert.Equal(2, g.app.pauseNumOfPlayersView[1]);
        Assert.Equal(0, g.app.whoseTurnIndex);
    }

    [Fact]
    public void Undo_is_one_step_and_lasts_until_the_next_verdict_shown_only_while_it_can_act()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3);
        g.PassTurn();
        // P2's verdict can be taken back, but then not P1's before it.
        g.ChooseSingle();
        g.ChooseLevel(0);
        g.ShowAnswer();
        g.Verdict(false);
        // Takes back P2's verdict: the turn is P2's again (index 1) and the answer is open. The
        // second Backspace must change neither.
        g.host.PressKey(Key.Backspace);
        g.host.Frame();
        Assert.Equal(1, g.app.whoseTurnIndex);
        Assert.True(g.answer.gameObject.activeSelf);
        g.host.PressKey(Key.Backspace);
        g.host.Frame();
        Assert.True(g.answer.gameObject.activeSelf);
        Assert.Equal(1, g.app.whoseTurnIndex);

        // Long after the verdict, on the next player's mode panel, it can still be taken back;
        // not while the menu is open over it, where the button is not shown either.
        g.Verdict(false);
        g.WaitForNextTurn();
        // Half a minute without a press must not make the undo expire.
        g.host.Step(30);
        Assert.True(Undo(g).undoButton.gameObject.activeInHierarchy);
        g.host.PressKey(Key.Escape);
        g.host.Frame();
        Assert.True(g.menu.menuCanvas.activeSelf);
        Assert.False(Undo(g).undoButton.gameObject.activeInHierarchy);
        // The turn has passed to P1 (index 0); had this key worked under the menu, the index would
        // be 1 again.
        g.host.PressKey(Key.Backspace);
        g.host.Frame();
        Assert.Equal(0, g.app.whoseTurnIndex);
        g.host.Press(g.menu.menu_continueButton);
        g.host.Frame();
        Assert.True(Undo(g).undoButton.gameObject.activeInHierarchy);
        // The press ignored under the menu did not use the undo up: the same verdict can still be
        // taken back now.
        g.host.PressKey(Key.Z, ctrl: true);
        g.host.Frame();
        Assert.Equal(1, g.app.whoseTurnIndex);
        Assert.True(g.answer.gameObject.activeSelf);

        // The next verdict stands once the one after it is given.
        g.Verdict(false);
        g.WaitForNextTurn();
        g.ChooseSingle();
        g.ChooseLevel(0);
        g.ShowAnswer();
        // P1's right verdict replaces P2's wrong one as the verdict that can be undone. The first
        // Backspace below takes back P1's; if P2's were still kept, the second would return the
        // turn to index 1.
        g.Verdict(true);
        g.host.PressKey(Key.Backspace);
        g.host.Frame();
        g.host.PressKey(Key.Backspace);
        g.host.Frame();
        Assert.Equal(0, g.app.whoseTurnIndex);
        Assert.False(Undo(g).undoButton.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_answer_panel_shown_again_waits_a_moment_before_it_takes_a_press()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3);
        g.ChooseSingle();
        g.ChooseLevel(0);
        g.ShowAnswer();
        g.Verdict(true);
        g.host.Step(0.5f);
        g.host.PressKey(Key.Backspace);
        // Checked without a frame in between, so that the click on the next line meets the panel
        // as soon as it is back.
        Assert.True(g.answer.gameObject.activeSelf);
        Assert.False(g.host.ClickNow(g.answer.mistakeButton));
        Assert.Equal("曠野的呼聲是指誰的呼聲？瑪三，3", g.answer.questionAgain!.text);
        // The same button does take a press from Click, so the refusal above was only for a while.
        Assert.True(g.host.Click(g.answer.mistakeButton));
    }
}
