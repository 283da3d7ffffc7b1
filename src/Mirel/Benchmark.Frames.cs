using System.Diagnostics;
using System.Numerics;
using Mirel.Backend;
using Mirel.Engine;
using Mirel.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.App;

// Steady frames: whole turns of the window's loop in a game with the pawns walking, in turns of
// a few frames with the 3D alone and with the bare loop drawing the same meshes.
public static partial class Benchmark
{
    /// The frame cap while frames are timed against the bare loop: so high that the pacer's wait
    /// (which still runs, as in every turn of the loop) ends at once, as the bare loop has none.
    const int Uncapped = 100_000;
    /// Turns of the window's loop timed at the display's own rate.
    const int AtRateFrames = 240;

    /// Everything measured at one size: steady frames, frames at the display's rate, and the
    /// frames in which the view moves.
    static void MeasureSize(RaylibApp app, Runtime runtime, WindowOptions window, int w, int h, int frames)
    {
        string size = $"{w}x{h}";
        if (!Resize(app, runtime, w, h)) { Add($"frames at {size}", "window could not be made that large"); return; }
        window.frameCap = Uncapped;
        app.alwaysPresent = true;
        if (Want("frames"))
        {
            IntoGame(app, runtime);
            // Steady play: the first turn's mode panel is up and faded in (its texts are laid
            // out the first time it shows, and its title is made for the player), and the pawns walk.
            KeepWalking();
            for (int i = 0; i < 60; i++) app.RunOne();
            Settle(app);
            double alone = SteadyFrames(app, runtime, frames, size);
            AtDisplayRate(app, window, size, alone);
            window.frameCap = Uncapped;
        }
        if (Want("moves")) MovingFrames(app, runtime, size);
        app.alwaysPresent = false;
        window.frameCap = 0;
    }

    /// A new game with four players, to the first player's mode panel; not drawn on the way.
    static void IntoGame(RaylibApp app, Runtime runtime)
    {
        app.draw3D = false; app.draw2D = false;
        runtime.LoadNow(GameScene.Index);
        runtime.Frame(1f / 60f);
        StartFourPlayers(runtime);
        var modePanel = Zorva_app.ins.SelectSingleOrMultidirectionalCanvas;
        for (int i = 0; i < 3000 && !modePanel.activeSelf; i++) runtime.Frame(1f / 60f);
        app.draw3D = true; app.draw2D = true;
    }

    /// Runs the window's loop until what a new size or a new scene leaves is given back (a
    /// full collection, 30 frames after the change and again once the pictures have held still
    /// for a second) and 90 frames have followed without another. Timed frames that began
    /// before it would count that collection, and what the runtime's finalizer thread allocates
    /// after every full collection, as steady play's.
    static void Settle(RaylibApp app)
    {
        int full = GC.CollectionCount(2), quiet = 0;
        for (int i = 0; i < 900 && quiet < 90; i++)
        {
            app.RunOne();
            if (GC.CollectionCount(2) == full) quiet++;
            else { full = GC.CollectionCount(2); quiet = 0; }
        }
    }

    /// What the timed steady frames add up to.
    sealed class Tally
    {
        public double[] full = [], only3D = [], bare = [];
        public long bytes, bytes3D, mostInAFrame, glDraws, glBinds, glPrograms, bareDraws, bareBinds, barePrograms;
        public int allocatingFrames, meshes;
    }

    /// Game frames, game frames with the 3D alone, and the bare loop, in turns of a few frames
    /// each; the median whole frame (ms).
    static double SteadyFrames(RaylibApp app, Runtime runtime, int frames, string size)
    {
        var t = new Tally { full = new double[frames], only3D = new double[frames], bare = new double[frames] };
        var commands = new List<(Raylib_cs.Mesh mesh, Matrix4x4 world, Color colour)>();
        // Managed bytes of the game frames on this thread, frame by frame; of the 3D-alone frames;
        // and of the whole run on every thread, less this thread's: what other threads allocated.
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        long allThreads0 = GC.GetTotalAllocatedBytes(true), thisThread0 = GC.GetAllocatedBytesForCurrentThread();
        int rebuilds0 = app.renderer.boardCacheRebuilds, overlays0 = app.overlayRebuilds;
        var sw = new Stopwatch();
        // One turn of each kind first, unmeasured: the first 3D-alone frames lay texts out anew.
        for (int i = 0; i < Block; i++) app.RunOne();
        app.draw2D = false;
        for (int i = 0; i < Block; i++) app.RunOne();
        app.draw2D = true;
        for (int b = 0; b < frames / Block; b++)
        {
            if (b % 30 == 0) KeepWalking();
            for (int i = 0; i < Block; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                app.RunOne();
                t.full[b * Block + i] = sw.Elapsed.TotalMilliseconds;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (allocated > 0) { t.bytes += allocated; t.allocatingFrames++; t.mostInAFrame = Math.Max(t.mostInAFrame, allocated); }
                t.glDraws += app.lastGlDraws; t.glBinds += app.lastGlBinds; t.glPrograms += app.lastGlPrograms;
            }
            app.draw2D = false;
            long before3D = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Block; i++)
            {
                sw.Restart();
                app.RunOne();
                t.only3D[b * Block + i] = sw.Elapsed.TotalMilliseconds;
            }
            t.bytes3D += GC.GetAllocatedBytesForCurrentThread() - before3D;
            app.draw2D = true;
            BareBlock(app, runtime, commands, t, b * Block);
        }
        int gcs = GC.CollectionCount(0) - gen0, fullGcs = GC.CollectionCount(2) - gen2;
        long otherThreads = GC.GetTotalAllocatedBytes(true) - allThreads0 - (GC.GetAllocatedBytesForCurrentThread() - thisThread0);
        int rebuilds = app.renderer.boardCacheRebuilds - rebuilds0, overlays = app.overlayRebuilds - overlays0;
        ReportSteady(app, runtime, t, frames, size);
        Add($"{size}: still board picture", app.renderer.boardCacheUsable ? $"{app.renderer.boardCacheStill} meshes, redrawn {rebuilds} times in {2 * frames} frames" : "off: " + app.renderer.boardCacheOff);
        Add($"{size}: kept picture of the widgets", app.overlayOff == null ? $"{app.overlayAreas} areas ({F(app.overlayShare * 100, "F0")}% of the window) laid on, kept in {F(app.overlayKeptPixels * 100.0 / ((long)runtime.screen.width * runtime.screen.height), "F0")}% of its size, drawn again {overlays} times in {frames} frames" : "off: " + app.overlayOff);
        Side(size, "managed bytes per steady frame", F((double)t.bytes / frames) + $" ({t.allocatingFrames} of {frames} frames allocated, at most {t.mostInAFrame} B)", "", "", "0");
        Side(size, "  3D-alone frames / other threads / collections (of them full)", $"{t.bytes3D} B / {otherThreads} B / {gcs} ({fullGcs})", "", "", "0 / 0 / 0");
        return t.full[frames / 2];
    }

    /// The same meshes where they are now, drawn with no engine in between, a block of frames.
    static void BareBlock(RaylibApp app, Runtime runtime, List<(Raylib_cs.Mesh mesh, Matrix4x4 world, Color colour)> commands, Tally t, int at)
    {
        var cam = Mirel.Engine.Camera.Main(runtime.scene)!;
        var rc = Renderer3D.ToRaylib(cam, runtime.screen);
        app.renderer.Snapshot(runtime.scene, commands);
        t.meshes = commands.Count;
        var sw = new Stopwatch();
        for (int i = 0; i < Block; i++)
        {
            sw.Restart();
            GlStats.Reset();
            DrawBareFrame(app, commands, rc);
            t.bare[at + i] = sw.Elapsed.TotalMilliseconds;
            t.bareDraws += GlStats.draws; t.bareBinds += GlStats.binds; t.barePrograms += GlStats.programs;
        }
    }

    /// One frame of the bare loop: the meshes from the camera, and the frame handed to the window
    /// (which also reads the window system's events, as any Raylib loop does).
    static void DrawBareFrame(RaylibApp app, List<(Raylib_cs.Mesh mesh, Matrix4x4 world, Color colour)> commands, Camera3D camera)
    {
        BeginDrawing();
        // The bare loop keeps four samples a pixel for every frame, as a multisampled
        // window would; where the game keeps its own, the window has none.
        FrameSamples.Begin(null);
        ClearBackground(new Color(40, 32, 28, 255));
        app.renderer.DrawBare(commands, camera);
        GlStats.CountBatch();
        FrameSamples.Resolve();
        EndDrawing();
    }

    static void ReportSteady(RaylibApp app, Runtime runtime, Tally t, int frames, string size)
    {
        Array.Sort(t.full); Array.Sort(t.only3D); Array.Sort(t.bare);
        double Med(double[] a) => a[a.Length / 2];
        double P99(double[] a) => a[(int)(a.Length * 0.99)];
        Side(size, $"steady frames, median (whole frames; bare: {t.meshes} meshes)", Ms(Med(t.full)), Ms(Med(t.bare)), X(Med(t.full) / Med(t.bare)), "<= 0.6x");
        Side(size, "steady frames, 99th percentile", Ms(P99(t.full)), Ms(P99(t.bare)), X(P99(t.full) / P99(t.bare)), "<= 0.8x");
        Add($"{size}: 3D alone, median / bare", Ms(Med(t.only3D)), Ms(Med(t.bare)), X(Med(t.only3D) / Med(t.bare)));
        Add($"{size}: 2D overlay (median whole - 3D alone)", Ms(Med(t.full) - Med(t.only3D)));
        Add($"{size}: GL draws per frame", F((double)t.glDraws / frames), F((double)t.bareDraws / frames));
        Add($"{size}: GL texture binds per frame", F((double)t.glBinds / frames), F((double)t.bareBinds / frames));
        Add($"{size}: GL program changes per frame", F((double)t.glPrograms / frames), F((double)t.barePrograms / frames));
    }

    /// Steady frames at the display's own rate, as the player's loop runs them: from the start
    /// of one turn to the start of the next, the pacer's wait included. A frame shorter than a
    /// period waits for the tick; a late one costs its own time and no more. Beside it, the
    /// median whole frame with the cap lifted.
    static void AtDisplayRate(RaylibApp app, WindowOptions window, string size, double alone)
    {
        window.frameCap = 0;
        int rate = GetMonitorRefreshRate(GetCurrentMonitor());
        if (rate is < 24 or > 360) rate = 60;
        for (int i = 0; i < 30; i++) app.RunOne();
        var between = new List<double>(AtRateFrames);
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < AtRateFrames; i++)
        {
            app.RunOne();
            long now = Stopwatch.GetTimestamp();
            between.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        double period = 1000.0 / rate;
        Side(size, $"steady frames at the display's rate ({rate}/s), start to start: median, 99th percentile",
            $"{Ms(Median(between))}, {Ms(Percentile(between, 0.99))} (the frames alone {Ms(alone)})", "", "", $"median: the longer of {Ms(period)} and the frames alone");
    }
}
