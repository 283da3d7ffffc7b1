using Xunit;

namespace Mirel.Game.Tests;

public class SteadyPlayAllocationTests
{
    [Fact]
    public void Frames_of_steady_play_allocate_nothing()
    {
        var g = new GameFixture();
        g.host.audio.record = false;
        g.StartAndWaitForFirstTurn(0, 3, 5, 2);
        // Every pawn on a long walk round the board, and the mode panel waiting for a choice.
        for (int p = 0; p < 4; p++)
        {
            var ai = g.Pawn(p);
            for (int k = 0; k < 2000; k++) ai.targets.Add(g.app.tasks[k % g.app.tasks.Length]);
            ai.isMoveing = true;
        }
        g.host.Step(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) g.host.Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(g.Pawn(0).walkTargetIndex >= 2, "the pawns really walked");
    }
}
