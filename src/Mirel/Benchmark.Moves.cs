using System.Diagnostics;
using System.Numerics;
using Mirel.Backend;
using Mirel.Engine;
using Mirel.Game;
using Raylib_cs;

namespace Mirel.App;

// The frames in which the view moves: the opening camera move over the board, and a pawn's
// walk after a level is chosen. The board's kept picture is made again in each frame of the
// opening, and much of the window changes in a walk: they are the frames a player waits for.
public static partial class Benchmark
{
    /// Games played through their opening and a first walk at each size.
    const int MoveRounds = 3;
    const int MaxMoveFrames = 2000;

    /// One kind of moving frames: the game's whole frames and the bare loop's drawing of the same.
    sealed class Move
    {
        public readonly List<double> game = new(), bare = new();
        readonly List<(Camera3D camera, List<(Raylib_cs.Mesh mesh, Matrix4x4 world, Color colour)> meshes)> shown = new();
        public int meshes;

        /// Whole turns of the window's loop while the view moves, and after every few of them
        /// the bare loop drawing the same frames again, each with the camera and meshes that the
        /// game's frame showed: in turns, as the steady frames are, so that the machine's load
        /// falls on both alike.
        public void Record(RaylibApp app, Runtime runtime, Func<bool> moving)
        {
            for (int i = 0; i < MaxMoveFrames && moving(); i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                app.RunOne();
                game.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                var cam = Mirel.Engine.Camera.Main(runtime.scene);
                if (cam == null) continue;
                var list = new List<(Raylib_cs.Mesh mesh, Matrix4x4 world, Color colour)>();
                app.renderer.Snapshot(runtime.scene, list);
                meshes = list.Count;
                shown.Add((Renderer3D.ToRaylib(cam, runtime.screen), list));
                if (shown.Count == Block) Replay(app);
            }
            Replay(app);
        }

        /// The bare loop, the frames shown since the last turn of it, from the same cameras.
        void Replay(RaylibApp app)
        {
            foreach (var (camera, list) in shown)
            {
                long t0 = Stopwatch.GetTimestamp();
                DrawBareFrame(app, list, camera);
                bare.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            shown.Clear();
        }

        public void Report(string size, string name)
        {
            if (game.Count == 0) { Side(size, name + ", median", "none seen", "", "", "<= 1.0x"); return; }
            double g = Median(game), b = Median(bare), g99 = Percentile(game, 0.99), b99 = Percentile(bare, 0.99);
            Side(size, name + ", median", Ms(g), Ms(b), X(g / b), "<= 1.0x");
            Side(size, name + ", 99th percentile", Ms(g99), Ms(b99), X(g99 / b99), "");
            Add($"{size}:   {name}: frames (game / bare), meshes", $"{game.Count} / {bare.Count}, {meshes} meshes");
        }
    }

    /// A few games at this size, each through its opening and its first walk.
    static void MovingFrames(RaylibApp app, Runtime runtime, string size)
    {
        var opening = new Move();
        var walk = new Move();
        for (int round = 0; round < MoveRounds; round++)
        {
            app.draw3D = false; app.draw2D = false;
            runtime.LoadNow(GameScene.Index);
            runtime.Frame(1f / 60f);
            app.draw3D = true; app.draw2D = true;
            // The selection waits while the new scene's memory is given back, as a player's does.
            Settle(app);
            var zorva = Zorva_app.ins;
            StartFourPlayers(runtime);
            opening.Record(app, runtime, () => zorva.startGameCamera.enabled);
            if (!ToLevelPanel(app, runtime)) break;
            zorva.SelectWhichLevelCanvas.GetComponent<SelectWhichLevelCanvas>()!.LevelButtons[0].Click();
            for (int i = 0; i < 120 && !AnyWalking(zorva); i++) app.RunOne();
            walk.Record(app, runtime, () => AnyWalking(zorva));
        }
        opening.Report(size, "opening camera move (whole frames)");
        walk.Report(size, "walk after a level is chosen (whole frames)");
    }

    static bool AnyWalking(Zorva_app app)
    {
        foreach (var ai in app.masterAIsView)
            if (ai.isMoveing) return true;
        return false;
    }

    /// From the end of the opening to the first player's level panel, by the window's loop.
    static bool ToLevelPanel(RaylibApp app, Runtime runtime)
    {
        var zorva = Zorva_app.ins;
        var watch = Stopwatch.StartNew();
        while (!zorva.SelectSingleOrMultidirectionalCanvas.activeSelf && watch.Elapsed.TotalSeconds < 30) app.RunOne();
        // Panels bind their buttons in their first shown frame.
        for (int i = 0; i < 3; i++) app.RunOne();
        zorva.SelectSingleOrMultidirectionalCanvas.GetComponent<SelectSingleOrMultidirectionalCanvas>()!.singleButton.Click();
        for (int i = 0; i < 600 && !zorva.SelectWhichLevelCanvas.activeSelf; i++) app.RunOne();
        for (int i = 0; i < 3; i++) app.RunOne();
        return zorva.SelectWhichLevelCanvas.activeSelf;
    }
}
