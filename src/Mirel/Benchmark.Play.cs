using System.Diagnostics;
using Mirel.Backend;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Mirel.Game;
using static Raylib_cs.Raylib;

namespace Mirel.App;

// Playing the game for the measurements: a question panel left alone, headless frames, and the
// steps that bring a game to where it is measured.
public static partial class Benchmark
{
    /// A question panel waiting for its answer, run by the window's own loop (at the display's
    /// rate, drawing only what changed) for ten seconds: the process's CPU, and how soon the
    /// pointer moved over it is taken.
    static void QuestionPanel(RaylibApp app, Runtime runtime)
    {
        app.alwaysPresent = false;
        runtime.LoadNow(GameScene.Index);
        runtime.Frame(1f / 60f);
        bool onQuestion = Want("question") && ReachQuestion(runtime);
        for (int i = 0; i < 30 && onQuestion; i++) app.RunOne();
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        long presented0 = app.presentedFrames, still0 = app.stillFrames;
        var wall = Stopwatch.StartNew();
        while (onQuestion && wall.Elapsed.TotalSeconds < 10) app.RunOne();
        proc.Refresh();
        double cpuShare = (proc.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        long presented = app.presentedFrames - presented0, still = app.stillFrames - still0;
        var wakeMs = onQuestion ? PointerWake(app, runtime) : new List<double>();
        Add("CPU on a still question panel, 10 s", onQuestion ? F(cpuShare * 100) + "% of one core" : "the question never showed", "", "", "< 5%");
        Add("  frames drawn / left still", $"{presented} / {still}");
        Add("  pointer moved over it to the frame that takes it (5 moves)", wakeMs.Count > 0 ? Ms(Median(wakeMs)) + $" median, {Ms(wakeMs.Max())} at most" : "the pointer could not be moved here");
    }

    /// Frames a second of the game scene with no window, on the mode panel or with the pawns walking.
    static double HeadlessFps(bool walking)
    {
        var host = new HeadlessHost(7);
        GameScenes.RegisterAll(host.runtime);
        host.runtime.LoadNow(GameScene.Index);
        host.Frame();
        host.Frame();
        StartFourPlayers(host.runtime);
        for (int i = 0; i < 600; i++) host.Frame();
        if (walking) KeepWalking();
        for (int i = 0; i < 2000; i++) host.Frame();
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (sw.Elapsed.TotalSeconds < 2)
        {
            for (int i = 0; i < 500; i++) host.Frame();
            n += 500;
            if (walking && n % 20000 == 0) KeepWalking();
        }
        return n / sw.Elapsed.TotalSeconds;
    }

    static void StartFourPlayers(Runtime runtime)
    {
        var app = Zorva_app.ins;
        app.SelectedPlayersIndex.AddRange(new[] { 0, 3, 5, 2 });
        app.startGame();
    }

    /// The pointer moved over the still panel after it has been left alone for a while: the time
    /// from the move to the start of the turn of the loop that takes it (ms), a few times.
    static List<double> PointerWake(RaylibApp app, Runtime runtime)
    {
        var times = new List<double>();
        var window = GetWindowPosition();
        for (int k = 0; k < 5; k++)
        {
            var alone = Stopwatch.StartNew();
            while (alone.Elapsed.TotalSeconds < 0.8) app.RunOne();
            var before = runtime.input.pointer;
            var moved = Stopwatch.StartNew();
            if (!X11Display.MovePointer((int)window.X + 12 + k * 3, (int)window.Y + 12)) break;
            double began = 0;
            while (moved.Elapsed.TotalSeconds < 2)
            {
                app.RunOne();
                if (runtime.input.pointer != before) { times.Add(began * 1000); break; }
                began = moved.Elapsed.TotalSeconds;
            }
        }
        return times;
    }

    /// From the game's start to a question on screen: the mode panel, one level, the walk.
    static bool ReachQuestion(Runtime runtime)
    {
        var app = Zorva_app.ins;
        var selection = runtime.scene.FindComponent<SelectPlayersCanvas>()!;
        foreach (var c in new[] { 0, 3, 5, 2 }) { selection.SelectPlayerButtons[c].Click(); runtime.Frame(1f / 60f); }
        runtime.Frame(1f / 60f);
        selection.StartButton.Click();
        for (int i = 0; i < 3000 && !app.SelectSingleOrMultidirectionalCanvas.activeSelf; i++) runtime.Frame(1f / 60f);
        // Panels bind their buttons in their first shown frame.
        for (int i = 0; i < 3; i++) runtime.Frame(1f / 60f);
        app.SelectSingleOrMultidirectionalCanvas.GetComponent<SelectSingleOrMultidirectionalCanvas>()!.singleButton.Click();
        for (int i = 0; i < 60 && !app.SelectWhichLevelCanvas.activeSelf; i++) runtime.Frame(1f / 60f);
        for (int i = 0; i < 3; i++) runtime.Frame(1f / 60f);
        app.SelectWhichLevelCanvas.GetComponent<SelectWhichLevelCanvas>()!.LevelButtons[0].Click();
        for (int i = 0; i < 3000 && !app.taskTipCanvasScript.gameObject.activeSelf; i++) runtime.Frame(1f / 60f);
        return app.taskTipCanvasScript.gameObject.activeSelf;
    }

    /// Sends every pawn round the board on a long walk, so the figures walk through the whole measurement.
    static void KeepWalking()
    {
        var app = Zorva_app.ins;
        var loop = app.tasks;
        for (int p = 0; p < app.masterAIsView.Count; p++)
        {
            var ai = app.masterAIsView[p];
            if (ai.targets.Count > 200) continue;
            for (int k = 0; k < 400; k++) ai.targets.Add(loop[(k + p * 7) % loop.Length]);
            ai.isMoveing = true;
        }
    }
}
