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
        // Each frame's bytes, the methods compiled on this thread and the collections during it,
        // kept in arrays made before the count starts: a failure says which frames allocated and
        // whether a first-time path (code compiled in that frame) or a collection came with it.
        const int Frames = 600;
        var bytes = new long[Frames];
        var compiled = new long[Frames];
        var collections = new int[Frames];
        // Counted with no collection inside: when one still fell in (the tests beside allocated
        // more than the room), the count is taken again over the next frames, up to three times.
        for (int attempt = 1; ; attempt++)
        {
            long allocated;
            bool disturbed;
            using (var count = new QuietCount())
            {
                for (int i = 0; i < Frames; i++)
                {
                    long b = GC.GetAllocatedBytesForCurrentThread();
                    long c = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                    int gc = GC.CollectionCount(0);
                    g.host.Frame();
                    compiled[i] = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - c;
                    collections[i] = GC.CollectionCount(0) - gc;
                    bytes[i] = GC.GetAllocatedBytesForCurrentThread() - b;
                }
                allocated = count.bytes;
                disturbed = count.disturbed;
            }
            if (allocated == 0) break;
            if (disturbed && attempt < 3) continue;
            Assert.Fail($"{allocated} bytes in {Frames} frames{(disturbed ? " (a collection fell inside the count)" : "")}: " + string.Join("; ",
                Enumerable.Range(0, Frames).Where(i => bytes[i] != 0)
                    .Select(i => $"frame {i} at {g.host.runtime.time.now - (Frames - i) * g.host.frameSeconds:F2} s: {bytes[i]} bytes, {compiled[i]} methods compiled, {collections[i]} collections")));
        }
        Assert.True(g.Pawn(0).walkTargetIndex >= 2, "the pawns really walked");
    }
}
