/*
 * Plays whole turns in a headless game and checks what the players see after a verdict, at the end
 * of the game and at its start. Verdicts given through the fixture set off the VerdictFeedback
 * cue, whose texts, sparks and banner are read while frames are stepped by hand. BoxOf and the
 * window rectangles turn drawn things into screen boxes, so the tests can tell whether the cue
 * covers level names or score numbers. The end panel is tested by writing scores straight into the
 * app and pressing its end button.
 */
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// The cheer after a verdict, the end panel's scores, and the start tip's fade.
public class FeedbackAndEndPanelTests
{
    static VerdictFeedback Fx(GameFixture g) => g.Comp<VerdictFeedback>("VerdictFeedback");
    /// <summary>
    /// Counts by activeInHierarchy, so a spark under a hidden parent is not counted as shown.
    /// </summary>
    static int SparksShown(GameFixture g) => Fx(g).sparks.Count(s => s.gameObject.activeInHierarchy);

    [Fact]
    public void Right_wrong_and_a_won_favour_card_each_get_their_own_cue_which_then_goes()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3);
        g.ChooseSingle();
        g.ChooseLevel(0);
        g.ShowAnswer();
        g.Verdict(true);
        Assert.Equal("right +10", Fx(g).lastShown);
        Assert.True(SparksShown(g) > 0);
        Assert.False(Fx(g).banner.activeSelf);
        // A tenth of a second past the cue's length, so that its last frame is surely over.
        g.host.Step(VerdictFeedback.Seconds + 0.1f);
        Assert.False(Fx(g).isPlaying);
        Assert.Equal(0, SparksShown(g));

        // A run answered right once and then wrong: its points go back, kindly, without sparks.
        g.SingleStage(0, false);
        g.WaitForNextTurn();
        g.ChooseContinuous();
        g.ContinuousStage(true);
        // The first stage gave 10 points and this one takes them back, hence "wrong -10".
        g.ContinuousStage(false);
        Assert.Equal("wrong -10", Fx(g).lastShown);
        Assert.Equal(0, SparksShown(g));
        Assert.Equal("沒關係，下次加油！", Fx(g).cheer.text);

        // A full run: the larger cue with its banner.
        g.WaitForNextTurn();
        g.ChooseContinuous();
        // Five right stages in a row complete the run; the cue then names the card and 100 points
        // instead of a single stage's 10.
        for (int k = 0; k < 5; k++) g.ContinuousStage(true);
        Assert.Equal("card +100", Fx(g).lastShown);
        Assert.True(Fx(g).banner.activeSelf);
        Assert.Equal(Fx(g).sparks.Length, SparksShown(g));
        g.host.Step(VerdictFeedback.CardSeconds + 0.1f);
        Assert.False(Fx(g).banner.activeSelf);
    }

    /// Where a board label is drawn on screen, as the window draws it: one line centred on its
    /// point, about one font size a character wide, with its padding.
    static UiRect BoxOf(GameFixture g, WorldLabel l)
    {
        // The box is an estimate from the text's length. At a uiScale of 1, five characters at
        // font size 30 give 5 * 30 + 24 = 174 wide and 30 * 1.32 + 4 = 43.6 high, centred on the
        // projected point. A point that cannot be projected fails the test at .Value.
        var screen = g.host.runtime.screen;
        var at = Camera.Main(g.scene)!.WorldToScreenPoint(l.gameObject.transform.position + l.offset, screen)!.Value;
        float k = screen.uiScale, w = l.text.Length * l.fontSize * k + 24 * k, h = l.fontSize * 1.32f * k + 4 * k;
        return new UiRect(at.X - w / 2, at.Y - h / 2, w, h);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: one from 0 to 10 and
    /// one from 10 to 20 are clear of each other.
    /// </summary>
    static bool Overlap(UiRect a, UiRect b) => a.x < b.x + b.w && b.x < a.x + a.w && a.y < b.y + b.h && b.y < a.y + a.h;

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void The_cheer_over_a_pawn_leaves_the_level_names_and_the_score_bar_clear(int level, bool right)
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3);
        g.ChooseSingle();
        g.SingleStage(level, right);
        // The cheer is measured at this one moment, 0.9 seconds after the verdict, so a change to
        // the cue's timing or path changes what is tested here.
        g.host.Step(0.9f);
        var cheer = BoxOf(g, Fx(g).cheer);
        var names = g.scene.objects.Where(o => o.activeInHierarchy && o.name.StartsWith("LevelSpot", StringComparison.Ordinal))
            .Select(o => o.GetComponent<WorldLabel>()).OfType<WorldLabel>().ToArray();
        // Without this count the loop below would pass on an empty list, for instance after the
        // spots were renamed.
        Assert.Equal(5, names.Length);
        foreach (var n in names)
            Assert.False(Overlap(cheer, BoxOf(g, n)), $"「{Fx(g).cheer.text}」 at {cheer} covers 「{n.text}」 at {BoxOf(g, n)}");
        // The bar is found as the parent of P1's score. Window y grows downwards, so the cheer
        // must start at or below y + h of the bar, and stay within the window's left and right
        // edges.
        var bar = g.host.runtime.screen.WindowRect(g.bar.scoreOfP1.gameObject.transform.parent!.gameObject);
        Assert.True(cheer.y >= bar.y + bar.h && cheer.x >= 0 && cheer.x + cheer.w <= g.host.runtime.screen.width,
            $"「{Fx(g).cheer.text}」 at {cheer}, the bar ends at {bar.y + bar.h}");
    }

    /// Plays the cue that is on to its end, failing at the first frame in which a spark or the
    /// points' plate lies over a number of the score bar.
    static void CueKeepsOffTheNumbers(GameFixture g, string which)
    {
        var screen = g.host.runtime.screen;
        var bar = g.bar;
        // Picked once, before the first frame: numbers hidden at that point, such as those of
        // players not in the game, are left out for the whole cue.
        var numbers = new[] { bar.scoreOfP1, bar.scoreOfP2, bar.scoreOfP3, bar.scoreOfP4, bar.FavorCardNumOfP1, bar.FavorCardNumOfP2, bar.FavorCardNumOfP3, bar.FavorCardNumOfP4 }
            .Concat(bar.currentPosText).Where(l => l.gameObject.activeInHierarchy).ToArray();
        var fx = Fx(g);
        var marks = fx.sparks.Select(s => s.gameObject).Append(fx.popBack.gameObject).ToArray();
        int frames = 0, sparksSeen = 0;
        for (; fx.isPlaying; frames++)
        {
            foreach (var m in marks)
            {
                // A mark that is hidden or fully clear covers nothing, so its place does not
                // matter.
                if (!m.activeInHierarchy || m.opacity <= 0) continue;
                // Adds one for each visible spark in each frame, so this is a number of sightings,
                // not of different sparks.
                if (m != fx.popBack.gameObject) sparksSeen++;
                var r = screen.WindowRect(m);
                foreach (var n in numbers)
                {
                    var d = screen.WindowRect(n.gameObject);
                    bool over = r.x < d.x + d.w && d.x < r.x + r.w && r.y < d.y + d.h && d.y < r.y + r.h;
                    Assert.False(over, $"{which}, frame {frames}: {m.name} at {r} lies over \"{n.text}\" at {d}");
                }
            }
            g.host.Frame();
        }
        // Guards against a hollow pass: called when no cue is on, the loop would not run and no
        // overlap could be found.
        Assert.True(frames > 10 && sparksSeen > 0, $"{which}: the cue played {frames} frames with {sparksSeen} sparks");
    }

    [Fact]
    public void The_cue_of_a_right_answer_and_of_a_won_card_keeps_off_the_score_bar_numbers()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3);
        g.ChooseSingle();
        g.SingleStage(0, true);
        Assert.True(g.bar.scoreGlows[0].gameObject.activeInHierarchy, "the score of P1 did not light up");
        Assert.Equal("+10", Fx(g).pop.text);
        CueKeepsOffTheNumbers(g, "a right answer");
        // The helper returns only once the cue has ended, so the light on the score must have gone
        // with it.
        Assert.False(g.bar.scoreGlows[0].gameObject.activeInHierarchy);

        g.SingleStage(0, false);
        g.WaitForNextTurn();
        g.ChooseContinuous();
        for (int k = 0; k < 5; k++) g.ContinuousStage(true);
        Assert.StartsWith("card", Fx(g).lastShown);
        CueKeepsOffTheNumbers(g, "a won card");
    }

    [Fact]
    public void The_cue_allocates_nothing_while_it_plays()
    {
        var g = new GameFixture();
        // Turns off the host's record of audio calls, so that keeping it cannot add to the bytes
        // counted below.
        g.host.audio.record = false;
        g.StartAndWaitForFirstTurn(0, 3);
        g.ChooseSingle();
        g.SingleStage(0, true);
        // One frame is played before counting starts, which keeps the cue's first-frame work out
        // of the figure.
        g.host.Frame();
        int frames = 0;
        long allocated;
        using (var count = new QuietCount())
        {
            for (; frames < 60 && Fx(g).isPlaying; frames++) g.host.Frame();
            // Read inside the block, while the asserts stay outside: the message below is built
            // even when the check passes, and that string would be counted.
            allocated = count.bytes;
        }
        // A cue that ended early would make zero bytes easy to reach, so all 60 frames must have
        // been played with it on.
        Assert.True(frames == 60, $"the cue ended after {frames} frames");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_score_stays_readable_on_its_light_and_the_points_on_their_plate()
    {
        var g = new GameFixture();
        foreach (var (text, back) in new[] { (VerdictFeedback.Right, VerdictFeedback.RightPlate), (VerdictFeedback.Kind, VerdictFeedback.KindPlate) })
        {
            // The plates may let the background through, so the ratio is taken against the plate
            // laid over a dark table colour, not against the plate's own colour.
            var plate = Contrast.Over(back, new Color32(40, 26, 18));
            Assert.True(Contrast.Ratio(text, plate) >= Contrast.Readable, $"{text} on {plate}: {Contrast.Ratio(text, plate):0.00}");
        }
        var lit = Contrast.Over(VerdictFeedback.Glow, SceneKit.PanelBlue);
        foreach (var score in new[] { g.bar.scoreOfP1, g.bar.scoreOfP4 })
            Assert.True(Contrast.Ratio(score.color, lit) >= Contrast.Readable, $"{score.color} on {lit}: {Contrast.Ratio(score.color, lit):0.00}");
    }

    /// <summary>
    /// In both ties the rule names the last of the leading players: 270, 10, 270 gives P3, and
    /// three zeros give P3 too. The panel must then show the shared line instead.
    /// </summary>
    public static TheoryData<int[], int[], string, string> EndCases => new()
    {
        // scores and favour cards of P1..P3, winner as the game's rule names it, the shared first place
        { new[] { 30, 10, 20 }, new[] { 0, 0, 0 }, "P1", "" },
        { new[] { 270, 10, 270 }, new[] { 1, 0, 2 }, "P3", "P1、P3同分，並列第一" },
        { new[] { 0, 0, 0 }, new[] { 0, 0, 0 }, "P3", "P1、P2、P3同分，並列第一" },
    };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void The_end_panel_shows_every_score_and_card_and_a_shared_first_place_instead_of_one_winner(int[] scores, int[] cards, string winner, string shared)
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3, 5);
        // Sets the totals directly instead of playing for them; this has to come before the end
        // button, whose press fills the panel.
        for (int i = 0; i < scores.Length; i++)
        {
            g.app.currentScoreOfPlayers[i] = scores[i];
            g.app.numOfFavorCard[i] = cards[i];
        }
        g.host.Press(g.app.EndGameButton);
        var end = g.app.endGameCanvas.GetComponent<EndScores>()!;
        Assert.Equal(winner, g.app.whoWinText.text);
        // The panel has four rows and the game three players, so the appended empty text stands
        // for the fourth row.
        Assert.Equal(scores.Select(s => s + "分").Append(""), end.scores.Select(l => l.text));
        // No cards gives an empty text, not a zero: 0, 0, 0 leaves the rows blank, while 2 reads
        // "成功卡2張".
        Assert.Equal(cards.Select(c => c > 0 ? "成功卡" + c + "張" : "").Append(""), end.cards.Select(l => l.text));
        Assert.Equal(shared, end.shared.text);
        // The winner's name is drawn only where nobody shares the first place.
        Assert.Equal(shared.Length == 0, g.app.whoWinText.enabled);
        Assert.Equal(shared.Length == 0, end.caption.enabled);
    }

    [Fact]
    public void The_start_tip_fades_in_from_clear_without_a_flash_before_it()
    {
        var g = new GameFixture();
        g.StartWith(0, 3);
        var tip = g.app.tipAnimationCanvas;
        g.WaitFor(() => tip.activeSelf, "the start tip", 10);
        var seen = new List<float>();
        // Samples at most 90 frames and stops when the tip hides. The opacity is read before each
        // frame is stepped, so seen[0] belongs to the moment the tip was first found active.
        for (int k = 0; k < 90 && tip.activeSelf; k++)
        {
            seen.Add(tip.opacity);
            g.host.Frame();
        }
        Assert.True(seen[0] <= 0.1f, $"first shown at opacity {seen[0]}");
        // Each sample may fall below the one before by 0.0001 at most, which lets rounding pass
        // but no visible dimming.
        for (int k = 1; k < seen.Count; k++) Assert.True(seen[k] >= seen[k - 1] - 1e-4f, $"the tip dims at frame {k}: {string.Join(", ", seen.Take(k + 1))}");
    }
}
