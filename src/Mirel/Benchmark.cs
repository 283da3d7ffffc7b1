using System.Diagnostics;
using Mirel.Backend;
using Mirel.Engine;
using Mirel.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.App;

/// Prints start-up time, frame times and allocations of the game scene with pawns walking,
/// and the same frame figures for a bare Raylib loop drawing the same meshes.
public static class Benchmark
{
    public static int Run(AppOptions o)
    {
        var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        int frames = o.frames > 0 ? (int)o.frames : 3000;
        var (runtime, app) = GameMain.Create(o);
        using (app)
        {
            app.Open();
            var loadWatch = Stopwatch.StartNew();
            runtime.LoadNow(FrontPageScene.Index);
            runtime.Frame(0.016f);
            double startToFirstFrame = (DateTime.UtcNow - processStart).TotalMilliseconds;

            // Background load of the game scene, as the loading screen does it.
            loadWatch.Restart();
            var op = runtime.LoadSceneAsync(GameScene.Index);
            int loadFrames = 0;
            while (!op.isDone) { runtime.Frame(0.016f); loadFrames++; }
            double loadMs = loadWatch.Elapsed.TotalMilliseconds;
            runtime.Frame(0.016f);

            // Draw calls of the game scene with the board's pieces merged, and with the merge left out.
            runtime.Frame(0.016f);
            int mergedCalls = app.lastDrawCalls;
            var unmerged = runtime.LoadNow(GameScene.Index);
            foreach (var go in unmerged.Objects)
                if (go.GetComponent<MeshBehaviourScript>() is { } merger) merger.enabled = false;
            runtime.Frame(0.016f);
            runtime.Frame(0.016f);
            int unmergedCalls = app.lastDrawCalls;
            runtime.LoadNow(GameScene.Index);
            runtime.Frame(0.016f);

            StartFourPlayers(runtime);
            for (int i = 0; i < 300; i++) runtime.Frame(1f / 60f);
            KeepWalking();

            var times = new double[frames];
            var sw = new Stopwatch();
            for (int i = 0; i < 120; i++) runtime.Frame(1f / 60f);
            var innerDraw = runtime.draw!;
            long drawBytes = 0;
            runtime.draw = () =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                innerDraw();
                drawBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            };
            GC.Collect();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            int gcBefore = GC.CollectionCount(0);
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                runtime.Frame(1f / 60f);
                times[i] = sw.Elapsed.TotalMilliseconds;
                if (i % 400 == 0) KeepWalking();
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            int gcs = GC.CollectionCount(0) - gcBefore;
            int drawCalls = app.lastDrawCalls;

            // The same meshes with no engine: one snapshot, drawn in a plain loop.
            var cam = Mirel.Engine.Camera.Main(runtime.scene)!;
            var rc = Renderer3D.ToRaylib(cam, runtime.screen);
            var commands = app.Renderer.Snapshot(runtime.scene);
            var bare = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                BeginDrawing();
                ClearBackground(new Color(40, 32, 28, 255));
                app.Renderer.DrawBare(commands, rc);
                EndDrawing();
                bare[i] = sw.Elapsed.TotalMilliseconds;
            }

            Array.Sort(times);
            Array.Sort(bare);
            double med = times[frames / 2], p99 = times[(int)(frames * 0.99)];
            double bmed = bare[frames / 2], bp99 = bare[(int)(frames * 0.99)];
            Console.WriteLine($"window                         {runtime.screen.width}x{runtime.screen.height}, MSAA {(o.msaa ? "4x" : "off")}, vsync off");
            Console.WriteLine($"start to first drawn frame     {startToFirstFrame:F0} ms");
            Console.WriteLine($"background load of game scene  {loadMs:F0} ms over {loadFrames} frames");
            Console.WriteLine($"game scene, {frames} frames, 4 pawns walking:");
            Console.WriteLine($"  frame time median            {med:F3} ms");
            Console.WriteLine($"  frame time 99th percentile   {p99:F3} ms");
            Console.WriteLine($"  managed bytes per frame      {(double)bytes / frames:F1} ({bytes} bytes in all, {gcs} gen-0 collections)");
            Console.WriteLine($"  of which while drawing        {(double)drawBytes / frames:F1}");
            Console.WriteLine($"  draw calls per frame         {drawCalls}");
            Console.WriteLine($"draw calls before a game, board pieces merged {mergedCalls}, not merged {unmergedCalls}");
            Console.WriteLine($"bare Raylib loop, same {commands.Count} meshes:");
            Console.WriteLine($"  frame time median            {bmed:F3} ms");
            Console.WriteLine($"  frame time 99th percentile   {bp99:F3} ms");
            Console.WriteLine($"ratio game/bare (median)       {med / bmed:F2}");
            Console.WriteLine($"ratio game/bare (99th pct)     {p99 / bp99:F2}");
        }
        return 0;
    }

    static void StartFourPlayers(Runtime runtime)
    {
        var app = Zorva_app.ins;
        app.SelectedPlayersIndex.AddRange(new[] { 0, 3, 5, 2 });
        app.startGame();
    }

    /// Sends every pawn round the board on a long walk, so the figures walk through the whole measurement.
    static void KeepWalking()
    {
        var app = Zorva_app.ins;
        var loop = app.tasks;
        for (int p = 0; p < app.MasterAIs.Count; p++)
        {
            var ai = app.MasterAIs[p];
            if (ai.targets.Count > 200) continue;
            for (int k = 0; k < 400; k++) ai.targets.Add(loop[(k + p * 7) % loop.Length]);
            ai.isMoveing = true;
        }
    }
}
