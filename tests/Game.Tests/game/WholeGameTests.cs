/*
 * Plays games through their panels as players would, then checks the panels, pawns, scores and log
 * lines that result. Each test builds its own GameFixture, starts a game from a list of colour
 * indexes, and drives it with helpers such as ChooseSingle, ChooseLevel, ShowAnswer and PassTurn.
 * The order counts: the first turn must be reached before a mode can be chosen, and then come
 * level, question, answer and verdict. Colour indexes pick pawns before the start; afterwards
 * players are known by slot, in the order they were chosen.
 */
using System.Numerics;
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

public class WholeGameTests
{
    /// <summary>
    /// Follows one challenge from mode to level to question to answer, checking the exact texts.
    /// Level index 0 is the one titled 第1關, because the buttons count from 0 and the titles from 1.
    /// </summary>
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

    [Fact]
    public void The_chosen_colours_become_the_players_in_the_order_of_choice_and_one_click_starts_once()
    {
        var g = new GameFixture();
        // Copied before the start, because starting replaces the players list with just the chosen
        // pawns in order of choice; the copy keeps the lookup by colour.
        var pawnsByColour = new List<GameObject>(g.app.players);
        g.StartWith(3, 0);

        Assert.Equal(new[] { 3, 0 }, g.app.SelectedPlayersIndex);
        Assert.Equal(2, g.app.playerNum);
        Assert.Equal(new[] { pawnsByColour[3], pawnsByColour[0] }, g.app.players);
        // Sorting by name in descending order puts Pawn3 before Pawn0, so this checks only which
        // pawns are active, not their order.
        Assert.Equal(new[] { "Pawn3", "Pawn0" }, pawnsByColour.Where(p => p.activeSelf).Select(p => p.name).OrderByDescending(n => n));
        Assert.Equal(new[] { pawnsByColour[3].GetComponent<masterAI>()!, pawnsByColour[0].GetComponent<masterAI>()! }, g.app.masterAIsView);
        Assert.False(g.app.SelectPlayersCanvas.activeSelf);

        // The selection panel's start button is also the controller's: a second start would log the slots again.
        Assert.Same(g.selection.StartButton, g.app.startButton);
        Assert.Equal(1, g.Count("SelectedPlayersIndex[i]3"));
        Assert.Equal(1, g.Count("SelectedPlayersIndex[i]0"));
        // Together with the two counts above, this rules out a line for any further slot as well
        // as a repeated one.
        Assert.Equal(2, g.log.Count(l => l.StartsWith("SelectedPlayersIndex[i]", StringComparison.Ordinal)));
        Assert.Equal(2, g.app.masterAIsView.Count);
    }

    [Fact]
    public void A_passed_turn_sends_the_pawn_home_and_shows_the_turn_tip_for_one_and_a_half_seconds()
    {
        var g = new GameFixture();
        // A frame of 1/64 second is exact in binary, so 96 frames add up to 1.5 seconds with no
        // rounding drift in the measured time.
        g.host.frameSeconds = 1f / 64;
        g.StartAndWaitForFirstTurn(3, 0);
        var pawn = g.Pawn(0);
        g.ChooseSingle();
        g.ChooseLevel(2);
        g.ShowAnswer();
        // Target 0 is the start point and the levels follow it, so level index 2 puts the pawn on
        // target 3.
        Assert.Equal(3, pawn.getCurrentIndexOfTarget());

        g.host.Press(g.answer.mistakeButton);
        // The clock is read after the press has finished, so the frames spent on the press itself
        // are not counted in the 1.5 seconds.
        double passed = g.now;
        Assert.True(g.app.tipCanvas.activeSelf);
        Assert.False(g.modePanel.activeSelf);
        Assert.Equal(1, g.app.whoseTurnIndex);
        Assert.Equal(0, pawn.getCurrentIndexOfTarget());
        // Checked straight after the press without waiting: the pawn is put back on the start
        // point at once and does not walk there.
        Assert.Equal(pawn.zeroPointPosition.transform.position, pawn.transform.position);
        Assert.Equal("0", g.bar.currentPosText[0].text);

        g.WaitFor(() => !g.app.tipCanvas.activeSelf, "the turn tip to go", 3);
        Assert.Equal(1.5, g.now - passed, 6);
        Assert.True(g.modePanel.activeSelf);
    }

    /// <summary>
    /// In the last row the turn leaves slot 0, skips slot 1 (pause 1 to 0) and reaches 2. It then
    /// skips slot 3 (3 to 2) to reach 0, goes on to 1 and 2, and skips slot 3 again (2 to 1) to
    /// reach 0. That leaves one pause on slot 3.
    /// </summary>
    public static TheoryData<int[], int[], int[], int[]> Rotations => new()
    {
        // colours, pause counts at the start, slots that get the turn, pause counts at the end
        { new[] { 3, 0 }, new[] { 0, 0, 0, 0 }, new[] { 1, 0, 1, 0 }, new[] { 0, 0, 0, 0 } },
        { new[] { 1, 2, 4 }, new[] { 0, 0, 0, 0 }, new[] { 1, 2, 0, 1 }, new[] { 0, 0, 0, 0 } },
        { new[] { 5, 4, 3, 2 }, new[] { 0, 1, 0, 3 }, new[] { 2, 0, 1, 2, 0 }, new[] { 0, 0, 0, 1 } },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void The_turn_goes_round_the_players_and_skips_the_paused_ones(int[] colours, int[] pauses, int[] turns, int[] pausesAfter)
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(colours);
        // Set only once the first turn has begun, so slot 0 plays first and a pause takes effect
        // when the turn next comes round to that slot.
        for (int slot = 0; slot < 4; slot++) g.app.SetPauseCount(slot, pauses[slot]);
        var seen = new List<int>();
        foreach (var _ in turns)
        {
            // Passing the turn moves whoseTurnIndex on, so the slot that is about to play has to
            // be remembered first.
            int before = g.app.whoseTurnIndex;
            g.PassTurn();
            seen.Add(g.app.whoseTurnIndex);
            // The player who just played stands on the start point again.
            Assert.Equal(0, g.app.masterAIsView[before].getCurrentIndexOfTarget());
        }
        Assert.Equal(turns, seen);
        Assert.Equal(pausesAfter, g.app.pauseNumOfPlayersView);
    }

    /// <summary>
    /// A pause is used up only when the turn reaches that slot. With 2 pauses on slot 1, the first
    /// and third passes each take one off, and the fifth gives slot 1 its turn.
    /// </summary>
    [Fact]
    public void Three_players_pause_sequence_from_the_rules()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(1, 2, 4);
        g.app.SetPauseCount(1, 2);
        var steps = new List<(int turn, int slot1Pauses)>();
        for (int k = 0; k < 5; k++)
        {
            g.PassTurn();
            steps.Add((g.app.whoseTurnIndex, g.app.pauseNumOfPlayersView[1]));
        }
        Assert.Equal(new[] { (2, 1), (0, 1), (2, 0), (0, 0), (1, 0) }, steps);
    }

    [Fact]
    public void Three_players_10_25_25_the_last_of_the_best_wins_and_closing_the_end_panel_changes_nothing()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(2, 5, 1);
        // The two arrays are read in pairs, level and verdict. The first right answer earns 10 and
        // the second 15 more, and the closing wrong one ends the turn but keeps the points, hence
        // 10, 25 and 25.
        g.PlaySingle(new[] { 0, 0 }, new[] { true, false });
        g.WaitForNextTurn();
        g.PlaySingle(new[] { 1, 3, 4 }, new[] { true, true, false });
        g.WaitForNextTurn();
        g.PlaySingle(new[] { 4, 4, 2 }, new[] { true, true, false });
        Assert.Equal(new[] { 10, 25, 25, 0 }, g.app.currentScoreOfPlayers);

        // The end button is pressed while the turn tip is up, before the next mode panel covers the board.
        Assert.True(g.app.tipCanvas.activeSelf);
        g.host.Press(g.app.EndGameButton);
        Assert.True(g.app.endGameCanvas.activeSelf);
        Assert.Equal("P3", g.app.whoWinText.text);
        var images = g.app.playersInEndCanvas;
        // Slots 1 and 2 tie at 25, and only the later one is enlarged, matching the P3 shown as
        // winner.
        Assert.Equal(new[] { g.app.originalScale, g.app.originalScale, g.app.largedScale }, images.Take(3).Select(i => i.transform.localScale));
        Assert.Equal(new Vector3(0.2267946f, 0.6092044f, 0.6092044f), images[2].transform.localScale);
        Assert.Equal(new[] { g.app.ColorPlayers[2], g.app.ColorPlayers[5], g.app.ColorPlayers[1] }, images.Take(3).Select(i => i.GetComponent<Image>()!.sprite));

        // Kept so that closing the panel can be shown to leave the turn alone, along with the
        // scores and favour cards.
        int turn = g.app.whoseTurnIndex;
        g.host.Press(g.app.closeEndGameButton);
        Assert.False(g.app.endGameCanvas.activeSelf);
        Assert.Equal(new[] { 10, 25, 25, 0 }, g.app.currentScoreOfPlayers);
        Assert.Equal(new[] { 0, 0, 0, 0 }, g.app.numOfFavorCard);
        Assert.Equal(turn, g.app.whoseTurnIndex);

        // Opening the panel a second time must give the same winner and the same size, so the
        // enlargement may not build up from one opening to the next.
        g.host.Press(g.app.EndGameButton);
        Assert.Equal("P3", g.app.whoWinText.text);
        Assert.Equal(g.app.largedScale, images[2].transform.localScale);
    }

    [Fact]
    public void Two_players_without_points_the_second_wins_and_the_absent_slots_are_faint()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        g.ChooseSingle();
        g.ChooseLevel(1);
        // Pressed while the pawn walks to its spot.
        g.host.Step(0.5f);
        Assert.True(g.Pawn(0).isMoveing);
        g.host.Press(g.app.EndGameButton);

        Assert.True(g.app.endGameCanvas.activeSelf);
        // With both scores at 0 the tie rule still applies, so the last playing slot wins; the
        // empty slots 2 and 3 also hold 0 but are not considered.
        Assert.Equal("P2", g.app.whoWinText.text);
        var images = g.app.playersInEndCanvas;
        Assert.Equal(g.app.originalScale, images[0].transform.localScale);
        Assert.Equal(g.app.largedScale, images[1].transform.localScale);
        var faint = new Color32(255, 255, 225, 50);
        Assert.Equal(faint, images[2].GetComponent<Image>()!.color);
        Assert.Equal(faint, images[3].GetComponent<Image>()!.color);
        Assert.NotEqual(faint, images[0].GetComponent<Image>()!.color);
        Assert.Equal(new[] { 0, 0, 0, 0 }, g.app.currentScoreOfPlayers);
    }
}
