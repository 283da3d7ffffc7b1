using Xunit;
using Xunit.Abstractions;

namespace Mirel.Window.Tests;

/// The die on the board through the window's own loop.
public sealed class DiceWindowTests(ITestOutputHelper output)
{
    /// Once the die lies at rest on the board the picture stays as it is and the window draws
    /// nothing more.
    [Fact]
    public void A_die_at_rest_leaves_the_window_still()
    {
        var layout = Layout.Game(1280, 720);
        using var w = GameWindow.Start("dice", 1280, 720, output, "--scene", "2", "--seed", "7");
        Play.WaitForSelection(w, layout, 0);
        int started = Play.ChooseAndStart(w, layout, null, 1, 4);
        Play.ThroughOpening(w, layout, started, shotOpening: false);

        w.Touch(layout.PathOf("DiceButton"), "the dice button on the board");
        w.WaitUntil("the die in flight", On.DiceRolling);
        w.WaitUntil("the die at rest", On.DiceSettled);
        // The pointer rests in a corner, away from the buttons.
        w.MovePointer(4, 4);
        var settled = w.Frames($"@window:still>={w.Frames().still + 40}");
        var quiet = w.Frames($"@window:still>={settled.still + 30}");
        Assert.True(quiet.presented == settled.presented, $"the window drew {quiet.presented - settled.presented} frames over 30 still ones with the die at rest");
    }
}
