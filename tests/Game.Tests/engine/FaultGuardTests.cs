/*
 * Checks what the runtime does when game code throws. With rethrowFaults off, which Guarded sets,
 * a fault is logged and counted and the game goes on; the plain GameFixture lets it out to the
 * caller. Thrower supplies faults in component hooks and in a sequence, and extra button listeners
 * supply them in handlers. PlayATurn or a few stages then show that the game still works.
 */
using System.Collections;
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// A component that throws in one of its hooks, every time that hook runs.
sealed class Thrower : Component
{
    /// <summary>
    /// Names the place to fail and must equal a string given to Maybe, or "sequence". The test
    /// looks for the same word after "boom in ".
    /// </summary>
    public string hook = "";

    void Maybe(string h)
    {
        if (h == hook) throw new InvalidOperationException("boom in " + h);
    }

    protected override void OnCreate() => Maybe("creation");
    protected override void OnFirstFrame()
    {
        Maybe("first frame");
        // No hook passes "sequence" to Maybe, so the hooks run cleanly and the fault comes from
        // the sequence alone.
        if (hook == "sequence") StartSequence(Throwing());
    }
    protected override void OnFrame() => Maybe("frame");
    protected override void OnPhysicsStep() => Maybe("physics step");
    protected override void OnShown() => Maybe("shown");
    protected override void OnHidden() => Maybe("hidden");

    IEnumerator Throwing()
    {
        // The wait puts the throw into a later resumption, so it does not come out of
        // StartSequence.
        yield return Wait.Seconds(0.1f);
        throw new InvalidOperationException("boom in sequence");
    }
}

public class FaultGuardTests
{
    static GameFixture Guarded()
    {
        var g = new GameFixture();
        // Must be set before the faulty object is added, since its creation hook may throw at
        // once.
        g.host.runtime.rethrowFaults = false;
        return g;
    }

    static string[] Errors(GameFixture g) => g.log.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToArray();

    /// A whole turn through the buttons: the game is still playable.
    static void PlayATurn(GameFixture g)
    {
        g.StartAndWaitForFirstTurn(3, 0);
        g.PlaySingle(new[] { 1, 2 }, new[] { true, false });
        g.WaitForNextTurn();
        // One right and one wrong stage leave player 0 with 10, and the turn has moved on to
        // player 1.
        Assert.Equal(10, g.app.currentScoreOfPlayers[0]);
        Assert.Equal(1, g.app.whoseTurnIndex);
    }

    [Theory]
    [InlineData("creation")]
    [InlineData("first frame")]
    [InlineData("frame")]
    [InlineData("physics step")]
    [InlineData("shown")]
    [InlineData("hidden")]
    [InlineData("sequence")]
    public void A_hook_that_throws_is_logged_once_with_its_stack_and_the_game_plays_on(string hook)
    {
        var g = Guarded();
        var obj = g.scene.Create("Thrower");
        // The initializer sets hook before AddComponent runs, so even the creation hook sees it.
        obj.AddComponent(new Thrower { hook = hook });
        // Shown and hidden a few times, so that every hook runs more than once.
        for (int k = 0; k < 3; k++) { obj.SetActive(false); g.host.Frame(); obj.SetActive(true); g.host.Frame(); }

        PlayATurn(g);

        var errors = Errors(g);
        // Repeats of the same fault raise faultCount but add no further log entry.
        var e = Assert.Single(errors);
        Assert.Contains("boom in " + hook, e);
        Assert.Contains("InvalidOperationException", e);
        Assert.Contains(" at ", e); // the stack
        Assert.True(g.host.runtime.faultCount >= 1);
        if (hook is "frame" or "physics step") Assert.True(g.host.runtime.faultCount > 10, "the hook keeps running, and is counted, but logged once");
    }

    [Fact]
    public void A_button_handler_that_throws_leaves_the_other_handlers_and_the_game_running()
    {
        var g = Guarded();
        g.StartAndWaitForFirstTurn(3, 0);
        var single = g.modePanel.GetComponent<SelectSingleOrMultidirectionalCanvas>()!.singleButton;
        // Added beside the game's own handlers, so each press runs both; the level panel opening
        // shows that the game's handler still ran.
        single.AddListener(() => throw new InvalidOperationException("handler fault"));

        g.ChooseSingle();
        Assert.True(g.levelPanel.activeSelf);
        g.SingleStage(0, false);
        g.WaitForNextTurn();
        g.ChooseSingle();
        g.SingleStage(4, true);

        Assert.Equal(10, g.app.currentScoreOfPlayers[1]);
        var e = Assert.Single(Errors(g));
        Assert.Contains("button SingleButton", e);
        Assert.Contains("handler fault", e);
        // ChooseSingle was pressed in two turns, so the handler threw twice, yet only one error
        // was logged.
        Assert.Equal(2, g.host.runtime.faultCount);
    }

    [Fact]
    public void Tests_see_a_fault_where_it_happens()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        var single = g.modePanel.GetComponent<SelectSingleOrMultidirectionalCanvas>()!.singleButton;
        single.AddListener(() => throw new InvalidOperationException("handler fault"));
        // The exception comes out of the very call that pressed the button, with its type and
        // message unchanged.
        var e = Assert.Throws<InvalidOperationException>(() => g.ChooseSingle());
        Assert.Equal("handler fault", e.Message);
    }
}
