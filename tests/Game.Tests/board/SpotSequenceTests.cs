/*
 * Follows the events after a pawn stops on a spot: the question is requested, its panel opens, the
 * continue button brings the answer panel, and a verdict closes it and may end the game.
 * WalkToFirstLevel chooses a level through the menus and returns while the pawn is still walking,
 * so each test picks its own moment to measure from. The tests read three traces: the log, the
 * play count of the pawn's AudioSource, and which panels are active. The last test orders its walk
 * by hand, to reach the end of the board without playing there.
 */
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// What happens on a spot after the pawn stops: sound and question request, question panel,
/// answer sound, and the end of the game on the last spot.
public class SpotSequenceTests
{
    /// A game with exact frame times (1/64 s), the first player's pawn walking to level 1.
    static (GameFixture g, masterAI pawn, AudioSource sound) WalkToFirstLevel(bool soundOn)
    {
        var g = new GameFixture();
        g.host.frameSeconds = 1f / 64;
        g.StartAndWaitForFirstTurn(3, 0);
        // voiceTheGame is a toggle and sound starts switched on, so one call turns it off; the
        // check below confirms the state for both cases.
        if (!soundOn) g.menu.voiceTheGame();
        Assert.Equal(soundOn, g.menu.isOpenMusic);
        g.ChooseSingle();
        g.ChooseLevel(0);
        var pawn = g.Pawn(0);
        return (g, pawn, pawn.gameObject.GetComponent<AudioSource>()!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Timeline_of_one_question(bool soundOn)
    {
        var (g, pawn, sound) = WalkToFirstLevel(soundOn);
        Assert.True(g.host.RunUntil(() => !pawn.isMoveing, 10));
        double stopped = g.now;
        Assert.Contains("moveTo>", g.log);
        Assert.Equal(0, sound.playCount);

        double? requested = null, soundAt = null;
        while (!g.question.gameObject.activeSelf)
        {
            g.host.Frame();
            // The ??= keeps the time of the first frame in which the event is seen; later frames
            // do not overwrite it.
            requested ??= g.log.Contains("showTaskToSpotPositions") ? g.now : null;
            soundAt ??= sound.playCount > 0 ? g.now : null;
            Assert.True(g.now - stopped < 2, "the question never came");
        }
        // The request comes half a second after the stop and the panel half a second after that.
        // At 1/64 s a frame these are 32 and 64 frames, so the times can be compared to six
        // places.
        Assert.Equal(0.5, requested!.Value - stopped, 6);
        Assert.Equal(1.0, g.now - stopped, 6);
        if (soundOn)
        {
            Assert.Equal(requested, soundAt);
            Assert.Equal(1, sound.playCount);
        }
        else Assert.Null(soundAt);

        g.host.Press(g.question.continueButton);
        Assert.True(g.answer.gameObject.activeSelf);
        Assert.False(g.question.gameObject.activeSelf);
        Assert.Equal(soundOn ? 1 : 0, sound.playCount);
        // The press swaps the panels at once, but the answer sound and the showStep20 line wait
        // for the next frame.
        Assert.DoesNotContain("showStep20", g.log);
        g.host.Frame();
        Assert.Equal(soundOn ? 2 : 0, sound.playCount);
        Assert.Equal(1, g.Count("showStep20"));
    }

    [Fact]
    public void A_continue_press_before_the_question_is_requested_is_forgotten()
    {
        var (g, pawn, sound) = WalkToFirstLevel(true);
        Assert.True(g.host.RunUntil(() => !pawn.isMoveing, 10));
        // A quarter of a second is well before the request, which comes half a second after the
        // stop.
        g.host.Step(0.25f);
        pawn.closeTaskTipButton();
        Assert.Contains("closeTaskTipButton", g.log);

        g.WaitFor(() => g.question.gameObject.activeSelf, "the question");
        g.host.Step(0.5f);
        Assert.Equal(1, sound.playCount);
        // Had the early press been remembered, the half second since the panel opened would have
        // let it play the answer step by now.
        Assert.DoesNotContain(g.log, l => l.StartsWith("showStep2", StringComparison.Ordinal));

        g.host.Press(g.question.continueButton);
        g.host.Frame();
        Assert.Equal(2, sound.playCount);
        Assert.Equal(1, g.Count("showStep20"));
    }

    [Fact]
    public void Sound_switched_back_on_in_the_menu_plays_the_pawn_again()
    {
        var (g, pawn, sound) = WalkToFirstLevel(false);
        g.menu.voiceTheGame();
        Assert.True(g.menu.isOpenMusic);
        g.ShowAnswer();
        g.host.Frame();
        // Both the question sound and the answer sound count, since the sound came back on before
        // the pawn reached its spot.
        Assert.Equal(2, sound.playCount);
    }

    /// <summary>
    /// Only an end index of 51 finishes the game. 48 with 3 steps gets there; 48 with 2 steps and
    /// 49 with 3 both settle on 50 and play on.
    /// </summary>
    [Theory]
    // spot index and steps of the walk, spot index at the end, whether the verdict ends the game
    [InlineData(48, 3, 51, true)]
    [InlineData(48, 2, 50, false)]
    [InlineData(49, 3, 50, false)]
    [InlineData(2, 1, 3, false)]
    public void A_verdict_on_the_last_spot_ends_the_game(int from, int steps, int end, bool ends)
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        var p = g.Pawn(0);
        p.updateCurrentIndexOfTarget(from);
        p.numOfMustForwardMove = steps;
        p.isPerform = true;
        p.isMoveing = true;
        g.ShowAnswer();
        Assert.Equal(end, p.getCurrentIndexOfTarget());
        // Reaching the last spot is not enough: the end screen must stay hidden until the verdict
        // is pressed.
        Assert.False(g.app.endGameCanvas.activeSelf);
        g.host.Press(g.answer.mistakeButton);
        Assert.False(g.answer.gameObject.activeSelf);
        Assert.Equal(ends, g.app.endGameCanvas.activeSelf);
        if (ends) Assert.Equal("P2", g.app.whoWinText.text);
    }
}
