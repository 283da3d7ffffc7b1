/*
 * Runs the walks and turn changes that come from the task panels and from a pawn's action list.
 * The nested Game starts a fixture, keeps pawn 0 and marks the log, so its counts cover just what
 * a test does. A test presses a button or calls moveForTaskAction, compares Targets with the
 * expected array indices, and lets WalkToTheEnd record what was really reached.
 * AssertTurnPassedOnce then checks the state after the action; it runs the game on to the next
 * turn, so checks on the finished walk must come before it.
 */
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// The board task actions: the two choice panels and the singing panel, pressed on screen, and
/// the pawn's task-action walks driven through its action list.
public class TaskActionTests
{
    sealed class Game
    {
        public readonly GameFixture g = new();
        public readonly masterAI pawn;
        public int mark;

        public Game()
        {
            g.StartAndWaitForFirstTurn(3, 0);
            pawn = g.Pawn(0);
            // Taken after the start, so lines logged while the game was set up are not counted.
            mark = g.host.logMark;
        }

        public Zorva_app app => g.app;
        /// <summary>
        /// Reads the log anew at each use, so a count covers everything from the mark up to that
        /// moment.
        /// </summary>
        public List<string> log => g.host.LogSince(mark).ToList();
        public int Lines(string line) => log.Count(l => l == line);
        public int indexLines => log.Count(l => l.StartsWith("currentIndexOfTarget:", StringComparison.Ordinal));

        /// Array indices of the pawn's targets; -1 stands for its start point.
        public int[] Targets() => pawn.targets.Select(t => t == pawn.zeroPointPosition ? -1 : Array.IndexOf(app.tasks, t)).ToArray();

        /// Walks to the end, recording the targets in the order the pawn reached them.
        public List<GameObject> WalkToTheEnd(float seconds = 60)
        {
            // Keeps hold of the list from before the walk, since pawn.targets is empty once the
            // walk has ended.
            var list = pawn.targets;
            var reached = new List<GameObject>();
            int frames = (int)(seconds * 60);
            for (int k = 0; k < frames && pawn.isMoveing; k++)
            {
                int before = pawn.walkTargetIndex;
                g.host.Frame();
                // A raised index means the target at the old index was reached. The last target is
                // recorded too, because the pawn is still moving in the frame that reaches it and
                // the walk ends later. A pawn that is not moving at the start gives an empty list.
                if (pawn.isMoveing && pawn.walkTargetIndex > before) reached.Add(list[before]);
            }
            Assert.False(pawn.isMoveing, "the walk never ended");
            return reached;
        }

        public void Show(GameObject panel)
        {
            panel.SetActive(true);
            g.host.Frame();
        }
    }

    /// <summary>
    /// The reverse of Targets: turns array indices back into objects, with -1 for the start point,
    /// so that they can be compared with what WalkToTheEnd recorded.
    /// </summary>
    static GameObject[] Spots(Game t, params int[] indices) =>
        indices.Select(k => k < 0 ? t.pawn.zeroPointPosition : t.app.tasks[k]).ToArray();

    /// After a task-action walk: the turn passed once, without a question, and the pawn is home.
    static void AssertTurnPassedOnce(Game t)
    {
        Assert.Equal(1, t.app.whoseTurnIndex);
        // Ending the turn sends the pawn home, so its index is 0 here whatever index the walk
        // itself ended on.
        Assert.Equal(0, t.pawn.getCurrentIndexOfTarget());
        Assert.Equal(t.pawn.zeroPointPosition.transform.position, t.pawn.transform.position);
        Assert.False(t.pawn.isTaskAction);
        t.g.WaitForNextTurn();
        // A second pass of the turn could come late, so the index is read again after the next
        // turn has begun and 3 more seconds have run.
        t.g.host.Step(3);
        Assert.Equal(1, t.app.whoseTurnIndex);
        Assert.False(t.app.tipCanvas.activeSelf);
        Assert.False(t.g.question.gameObject.activeSelf);
        // An ordinary walk logs LateOpen at its end; a task-action walk must not.
        Assert.Equal(0, t.Lines("LateOpen"));
        Assert.Equal(0, t.Lines("showTaskToSpotPositions"));
    }

    /// <summary>
    /// Spot index n means the pawn stands on tasks[n - 1], so the way back from 4 begins with
    /// tasks[3], its own spot, and runs down to the start point. From 0 the start point is the only
    /// target.
    /// </summary>
    [Theory]
    // panel, from spot index, targets (array indices, -1 the start point)
    [InlineData("return", 4, new[] { 3, 2, 1, 0, -1 })]
    [InlineData("return", 0, new[] { -1 })]
    [InlineData("ten", 4, new[] { 3, 2, 1, 0, -1 })]
    [InlineData("ten", 0, new[] { -1 })]
    public void Both_move_buttons_walk_the_pawn_back_over_every_spot_to_its_start_point(string which, int from, int[] targets)
    {
        var t = new Game();
        t.pawn.updateCurrentIndexOfTarget(from);
        var panel = which == "return" ? t.app.SelectReturnStartCanvas : t.app.SelectTenStepsStartCanvas;
        t.Show(panel);
        t.g.host.Press(which == "return" ? t.app.returnStartBtn : t.app.returnTenStepsBtn);

        Assert.False(panel.activeSelf);
        Assert.Equal(targets, t.Targets());
        Assert.True(t.pawn.isMoveing);
        Assert.True(t.pawn.isTaskAction);
        // The spot index drops to 0 as soon as the button is pressed, while the turn stays with
        // the player until the walk is over.
        Assert.Equal(0, t.pawn.getCurrentIndexOfTarget());
        Assert.Equal(0, t.app.whoseTurnIndex);
        Assert.Equal(1, t.Lines("moveForTaskAction"));

        Assert.Equal(Spots(t, targets), t.WalkToTheEnd());
        Assert.Equal(new[] { "currentIndexOfTarget:0" }, t.log.Where(l => l.StartsWith("currentIndexOfTarget:", StringComparison.Ordinal)));
        AssertTurnPassedOnce(t);
    }

    [Theory]
    [InlineData("return")]
    [InlineData("ten")]
    public void Handing_over_a_card_takes_one_and_passes_the_turn_and_hides_both_choice_panels(string which)
    {
        var t = new Game();
        t.app.numOfFavorCard[0] = 2;
        t.app.numOfFavorCard[1] = 1;
        t.pawn.updateCurrentIndexOfTarget(3);
        t.app.SelectReturnStartCanvas.SetActive(true);
        t.app.SelectTenStepsStartCanvas.SetActive(true);
        // Both panels are up; the one not pressed is moved off screen so that it does not cover the other.
        var other = which == "return" ? t.app.SelectTenStepsStartCanvas : t.app.SelectReturnStartCanvas;
        // Shifts the panel but leaves it active, so the check that both panels get hidden still
        // means something.
        other.ui = other.ui with { x = other.ui.x + 4000 };
        t.g.host.Frame();

        t.g.host.Press(which == "return" ? t.app.handOverFavorCardBtn_forReturnStart : t.app.handOverFavorCardBtn_forTenSteps);

        // One card goes from the entry of the player whose turn it is, 2 to 1; the other player's
        // single card stays.
        Assert.Equal(new[] { 1, 1, 0, 0 }, t.app.numOfFavorCard);
        Assert.False(t.app.SelectReturnStartCanvas.activeSelf);
        Assert.False(t.app.SelectTenStepsStartCanvas.activeSelf);
        Assert.Equal(1, t.app.whoseTurnIndex);
        Assert.False(t.pawn.isMoveing);
        Assert.Empty(t.pawn.targets);
        Assert.Equal(0, t.Lines("moveForTaskAction"));
        Assert.True(t.app.tipCanvas.activeSelf);
        // The score bar is compared after the next turn has begun, not right after the press.
        t.g.WaitForNextTurn();
        Assert.Equal(1, t.app.whoseTurnIndex);
        // The score bar shows the card handed over.
        Assert.Equal(1, t.g.bar.numOfFavorCard[0]);
    }

    [Fact]
    public void With_the_special_flag_the_return_list_walks_nowhere_and_lands_three_spots_lower()
    {
        var t = new Game();
        t.pawn.updateCurrentIndexOfTarget(7);
        t.pawn.isSpecialActionType_14 = true;
        t.Show(t.app.SelectReturnStartCanvas);
        t.g.host.Press(t.app.returnStartBtn);

        Assert.Empty(t.pawn.targets);
        Assert.True(t.pawn.isMoveing);
        t.g.host.Frame();
        Assert.False(t.pawn.isMoveing);
        // 7 - 3 = 4. The log is the place to see this, because the pawn is sent home in the end
        // and its index then reads 0.
        Assert.Equal(new[] { "currentIndexOfTarget:4" }, t.log.Where(l => l.StartsWith("currentIndexOfTarget:", StringComparison.Ordinal)));
        Assert.False(t.pawn.isSpecialActionType_14);
        AssertTurnPassedOnce(t);
    }

    /// <summary>
    /// The order to move 2 leaves tasks[2] ahead with the spot index at 2. The return list built
    /// from that index is 1, 0, -1, and it is added behind the target not yet reached.
    /// </summary>
    [Fact]
    public void A_task_action_during_a_walk_is_walked_after_the_spots_still_ahead()
    {
        var t = new Game();
        t.app.playerMoveLevel(2);
        t.g.host.Frame();
        Assert.Equal(new[] { 2 }, t.Targets());
        Assert.Equal(0, t.pawn.walkTargetIndex);

        t.Show(t.app.SelectReturnStartCanvas);
        t.g.host.Press(t.app.returnStartBtn);
        Assert.Equal(0, t.pawn.walkTargetIndex);
        Assert.Equal(new[] { 2, 1, 0, -1 }, t.Targets());

        Assert.Equal(Spots(t, 2, 1, 0, -1), t.WalkToTheEnd());
        // Both orders end as one walk, so its end is logged once.
        Assert.Equal(1, t.Lines("moveTo>"));
        AssertTurnPassedOnce(t);
    }

    /// <summary>
    /// Entry 0 holds steps forward, entry 1 steps back, and a set entry 4 means return to start.
    /// Without the flag, forward 3 from 2 ends at 2 + 3 = 5 and back 2 from 5 at 5 - 2 = 3, its
    /// targets starting with the pawn's own spot. With the flag both parts are walked, but the end
    /// is from + forward - 3: 5 + 2 - 3 = 4, and 6 - 3 = 3 however many steps back are set.
    /// Clipping shortens the targets, not the sum (1 - 3 = -2), except that forward sums of 53 and
    /// 62 give 50. A null end means no walk.
    /// </summary>
    public static TheoryData<string, bool, int[], int, int[], int?> Lists => new()
    {
        // name, special flag, action list entries set (index, value, ...), spot index, targets, spot index at the end of the walk
        { "special forward and back", true, new[] { 0, 2, 1, 3 }, 5, new[] { 5, 6, 4, 3, 2 }, 4 },
        { "special back only", true, new[] { 1, 2 }, 6, new[] { 5, 4 }, 3 },
        { "return to start", false, new[] { 4, 1 }, 3, new[] { 2, 1, 0, -1 }, 0 },
        { "return to start wins over the rest", false, new[] { 4, 1, 9, 1, 0, 5 }, 2, new[] { 1, 0, -1 }, 0 },
        { "forward", false, new[] { 0, 3 }, 2, new[] { 2, 3, 4 }, 5 },
        { "forward wins over back", false, new[] { 0, 1, 1, 4 }, 7, new[] { 7 }, 8 },
        { "back", false, new[] { 1, 2 }, 5, new[] { 4, 3, 2 }, 3 },
        { "unread entries do nothing", false, new[] { 2, 1, 3, 1, 5, 1, 6, 1, 7, 1, 8, 1 }, 4, new int[0], null },
        // Walks that would read past the board are clipped to the spots that exist.
        { "forward past the last spot", false, new[] { 0, 5 }, 48, new[] { 48, 49 }, 50 },
        { "forward from beyond the board", false, new[] { 0, 2 }, 60, new int[0], 50 },
        { "back past the first spot", false, new[] { 1, 3 }, 1, new[] { 0 }, -2 },
        { "special back past the first spot", true, new[] { 1, 4 }, 2, new[] { 1, 0 }, -1 },
        { "special forward past the last spot", true, new[] { 0, 4 }, 47, new[] { 47, 48, 49 }, 48 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void An_action_list_walks_its_targets_and_ends_on_its_spot_index(string _, bool special, int[] set, int from, int[] targets, int? end)
    {
        var t = new Game();
        var list = new List<int>(new int[10]);
        // The pairs are written over ten zeros, so entries that are not named stay unset.
        for (int k = 0; k < set.Length; k += 2) list[set[k]] = set[k + 1];
        t.pawn.taskActions = list;
        t.pawn.isSpecialActionType_14 = special;
        t.pawn.updateCurrentIndexOfTarget(from);
        t.pawn.moveForTaskAction();

        // No frame has run yet: moveForTaskAction fills the targets itself, unlike a walk ordered
        // through isPerform.
        Assert.Equal(targets, t.Targets());
        if (end is not int last)
        {
            // No action: nothing moves and the turn stays.
            Assert.False(t.pawn.isMoveing);
            t.g.host.Step(2);
            Assert.Equal(0, t.app.whoseTurnIndex);
            Assert.Equal(from, t.pawn.getCurrentIndexOfTarget());
            Assert.Equal(0, t.indexLines);
            return;
        }
        Assert.True(t.pawn.isMoveing);
        Assert.Equal(Spots(t, targets), t.WalkToTheEnd());
        // Exactly one index line may appear in the whole walk, and it holds the end index before
        // the pawn is sent home.
        Assert.Equal(new[] { "currentIndexOfTarget:" + last }, t.log.Where(l => l.StartsWith("currentIndexOfTarget:", StringComparison.Ordinal)));
        Assert.False(t.pawn.isSpecialActionType_14);
        AssertTurnPassedOnce(t);
    }

    /// <summary>
    /// Entry 9 sets off the jump with 1 and with -4 alike, and it wins over steps forward and back.
    /// A return in entry 4 wins over it, as a row of Lists shows.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 9, 1 })]
    [InlineData(0, new[] { 9, -4, 0, 3, 1, 2 })]
    public void The_jump_to_spot_six_passes_the_turn_at_once_without_a_walk(int from, int[] set)
    {
        var t = new Game();
        var list = new List<int>(new int[10]);
        for (int k = 0; k < set.Length; k += 2) list[set[k]] = set[k + 1];
        t.pawn.taskActions = list;
        t.pawn.updateCurrentIndexOfTarget(from);
        t.pawn.moveForTaskAction();

        // No frame has run: the turn passed inside the call, which also sent the pawn home.
        Assert.Equal(1, t.app.whoseTurnIndex);
        Assert.True(t.app.tipCanvas.activeSelf);
        Assert.False(t.pawn.isMoveing);
        Assert.Empty(t.pawn.targets);
        // The jump logs no spot index, so there is no end index to compare as there is for a walk.
        Assert.Equal(0, t.indexLines);
        AssertTurnPassedOnce(t);
    }

    [Fact]
    public void The_continue_button_hides_the_singing_panel_and_nothing_else()
    {
        var t = new Game();
        t.Show(t.app.singingCanvas);
        t.g.host.Press(t.app.continueButton);
        Assert.False(t.app.singingCanvas.activeSelf);
        // The mode panel must stay up and the turn must stay put, also after 2 more seconds, so
        // that a delayed effect of the button would show.
        Assert.True(t.g.modePanel.activeSelf);
        Assert.Equal(0, t.app.whoseTurnIndex);
        Assert.False(t.pawn.isMoveing);
        t.g.host.Step(2);
        Assert.Equal(0, t.app.whoseTurnIndex);
    }

    [Fact]
    public void No_step_of_a_game_shows_the_task_panels()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        g.PassTurn();
        g.PassTurn();
        Assert.False(g.app.SelectReturnStartCanvas.activeSelf);
        Assert.False(g.app.SelectTenStepsStartCanvas.activeSelf);
        Assert.False(g.app.singingCanvas.activeSelf);
    }
}
