using Xunit;

namespace Mirel.Game.Tests;

/// A slow machine or a test clock hands the pawn long frames; it must still arrive.
public class LongFrameWalkTests
{
    [Theory]
    // frame seconds, spot index, steps
    [InlineData(0.1f, 2, 1)]
    [InlineData(0.15f, 0, 3)]
    [InlineData(0.25f, 0, 5)]
    [InlineData(0.5f, 4, 1)]
    [InlineData(2f, 0, 4)]
    public void A_walk_with_long_frames_ends_on_its_last_spot(float frameSeconds, int from, int steps)
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        var p = g.Pawn(0);
        g.host.frameSeconds = frameSeconds;
        p.updateCurrentIndexOfTarget(from);
        p.numOfMustForwardMove = steps;
        p.isPerform = true;
        p.isMoveing = true;

        Assert.True(g.host.RunUntil(() => !p.isMoveing, 120), "the pawn never arrived");
        var last = g.app.tasks[from + steps - 1].transform.position;
        Assert.InRange(p.transform.position.X, last.X - 0.2f, last.X + 0.2f);
        Assert.InRange(p.transform.position.Z, last.Z - 0.2f, last.Z + 0.2f);
        Assert.Equal(from + steps, p.getCurrentIndexOfTarget());
    }
}
