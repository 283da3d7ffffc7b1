/*
 * Drives the countdown ring on the question panel through a headless game, with time moved on by
 * hand through host.Step. The tests pass through AtQuestion, which puts the chosen seconds into a
 * settings store, starts a two-player game and walks it to the first question; the menu test
 * builds its own fixture, as it needs the store afterwards. They then read the AnswerTimer on that
 * panel: its remaining time, its dots and its caption.
 */
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

public class AnswerTimerTests
{
    /// <summary>
    /// With 0 seconds nothing is written, so the game sees a store without the key, just as on a
    /// host that has not set a length. The store is filled before the fixture gets it.
    /// </summary>
    static GameFixture AtQuestion(int seconds)
    {
        var settings = new MemorySettingsStore();
        if (seconds > 0) settings.SetInt(AnswerTimer.SecondsKey, seconds);
        var g = new GameFixture(settings: settings);
        g.StartAndWaitForFirstTurn(0, 1);
        g.ChooseSingle();
        g.ChooseLevel(0);
        g.WaitFor(() => g.question.gameObject.activeSelf, "the question panel");
        return g;
    }

    static AnswerTimer Timer(GameFixture g) => g.question.gameObject.GetComponent<AnswerTimer>()!;

    /// A dot of the ring that still shows.
    static bool Lit(Image dot) => dot.gameObject.activeInHierarchy && dot.color.a > 0;

    [Fact]
    public void The_timer_is_off_unless_the_host_sets_it()
    {
        var g = AtQuestion(0);
        Assert.False(Timer(g).ring.gameObject.activeInHierarchy);
        // 70 seconds is longer than the longest length the menu offers, 60, so a timer running
        // unseen would have ended by now.
        g.host.Step(70);
        Assert.True(g.question.gameObject.activeSelf);
    }

    [Fact]
    public void The_ring_empties_from_the_question_on_and_ends_with_a_soft_chime_but_never_a_verdict()
    {
        var g = AtQuestion(15);
        var t = Timer(g);
        Assert.True(t.ring.gameObject.activeInHierarchy);
        Assert.Equal("15", t.ring.caption!.text);
        g.host.Step(7.5f);
        // 15 - 7.5 leaves about 7.5; the range allows for the frames spent on reaching the
        // question.
        Assert.InRange(t.left, 7, 8);
        // Half the time gone, half the ring left.
        Assert.InRange(t.dots.Count(Lit), t.dots.Length / 2 - 1, t.dots.Length / 2 + 1);
        // Sounds up to here are skipped below, so only a chime from the last stretch counts.
        int mark = g.host.audio.calls.Count;
        // 7.5 + 8 = 15.5 seconds, just past the end.
        g.host.Step(8);
        Assert.Equal("時間到", t.ring.caption.text);
        Assert.DoesNotContain(t.dots, Lit);
        Assert.Single(g.host.audio.calls.Skip(mark), c => c.Contains("07-chime-pair", StringComparison.Ordinal));
        // The players still judge: the question waits, nothing is scored.
        g.host.Step(5);
        Assert.True(g.question.gameObject.activeSelf);
        Assert.Equal(0, g.app.currentScoreOfPlayers[0]);
        Assert.Equal(0, g.app.whoseTurnIndex);
    }

    /// The count goes down a dot and a second at a time inside the ring's own place: the rest of
    /// the panel's picture stays, so the window draws only that place again.
    [Fact]
    public void The_rings_count_changes_only_in_its_own_place()
    {
        var g = AtQuestion(15);
        var t = Timer(g);
        var rt = g.host.runtime;
        g.host.Step(0.5f);
        // Clears what was noted while the scene settled, so the set below holds only changes made
        // by the count.
        rt.scene.ForgetChangedInPlace();
        long whole = PictureState.Whole(rt), before = PictureState.Of(rt);
        var changed = new HashSet<GameObject>();
        for (int i = 0; i < 60; i++)
        {
            // 60 steps of 0.05 make 3 seconds. The list is gathered and cleared after each step,
            // and the set counts an object once however often it changes.
            g.host.Step(0.05f);
            foreach (var go in rt.scene.changedInPlace) changed.Add(go);
            rt.scene.ForgetChangedInPlace();
        }
        Assert.NotEqual(before, PictureState.Of(rt));
        Assert.Equal(whole, PictureState.Whole(rt));
        // Three seconds of fifteen: the count's text and about nine of the 44 dots.
        Assert.Contains(t.ring.gameObject, changed);
        Assert.All(changed, go => Assert.True(go == t.ring.gameObject || t.dots.Any(d => d.gameObject == go), go.name + " changed"));
        // 3 / 15 of 44 dots is 8.8, and the ring's own object adds one, so about ten; the range
        // leaves room for where the steps fall.
        Assert.InRange(changed.Count, 8, 11);
    }

    [Fact]
    public void T_and_the_ring_itself_hold_the_count_and_let_it_go_on()
    {
        var g = AtQuestion(30);
        var t = Timer(g);
        g.host.Step(1);
        g.host.PressKey(Key.T);
        double held = t.left;
        g.host.Step(5);
        Assert.Equal(held, t.left);
        Assert.Equal("暫停", t.ring.caption!.text);
        g.host.Press(t.ring);
        g.host.Step(2);
        // Two seconds were stepped; asking for 1.5 leaves half a second of slack.
        Assert.True(t.left < held - 1.5);
        Assert.False(t.paused);
    }

    [Fact]
    public void The_menu_switch_goes_round_the_lengths_and_is_kept()
    {
        var settings = new MemorySettingsStore();
        var g = new GameFixture(settings: settings);
        g.StartAndWaitForFirstTurn(0, 1);
        g.host.PressKey(Key.Escape);
        var button = g.Obj("AnswerTimerSetting").GetComponent<Button>()!;
        var seen = new List<string> { button.caption!.text };
        // Four presses reach 60 seconds and the fifth comes back to off, so the press after the
        // loop must store 15.
        for (int i = 0; i < 5; i++)
        {
            g.host.Press(button);
            seen.Add(button.caption.text);
        }
        Assert.Equal(new[] { "計時：關", "計時：15秒", "計時：30秒", "計時：45秒", "計時：60秒", "計時：關" }, seen);
        g.host.Press(button);
        Assert.Equal(15, settings.GetInt(AnswerTimer.SecondsKey));
    }
}
