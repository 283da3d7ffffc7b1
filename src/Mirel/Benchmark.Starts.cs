using System.Diagnostics;
using System.Globalization;
using Mirel.Backend;
using Mirel.Engine;
using Mirel.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.App;

// Start to first frame and memory, each from a fresh process of this program: the game, a bare
// window without multisampling (the game's own window asks for none: it keeps its samples for
// the 3D alone) and a bare window with the flags the game is given (four samples a pixel).
public static partial class Benchmark
{
    /// Fresh processes of each kind whose start is timed.
    const int StartRuns = 7;
    const string ChildVariable = "MIREL_BENCH_START";
    /// Set for a child that also plays into a game (the game) or runs on a moment (a bare
    /// window) before it reports its memory again.
    const string InGameVariable = "MIREL_BENCH_IN_GAME";
    /// The folder of the benchmark's own list of the methods a start compiles.
    const string ProfileVariable = "MIREL_BENCH_PROFILES";

    /// What one child printed: its start to first frame (ms), its memory then and, asked for,
    /// in a game (kB), the window size it got and, for the game, its start to the first frame of
    /// the whole cover (ms; the first frame shows the cover's colour).
    sealed record ChildRun(double ms, long kb, long inGameKb, string size, double wholeMs);

    /// The starts at one size, in the order they ran.
    sealed class StartFigures
    {
        public readonly List<double> game = new(), bare = new(), plain = new(), wholeCover = new();
        public readonly List<long> gameKb = new(), bareKb = new(), plainKb = new();
    }

    /// Seven starts of each kind at each size, in turns.
    static Dictionary<string, StartFigures> MeasureStarts(AppOptions o)
    {
        var all = new Dictionary<string, StartFigures>();
        // A player's start finds the list of methods that the start before it compiled; the
        // benchmark's starts keep theirs in a folder of their own (another build of the game
        // that ran meanwhile would have left its list in the player's), and one start that is
        // not counted writes it first.
        RunChild("game", o, $"{o.width}x{o.height}", inGame: false);
        foreach (var (w, h) in Sizes)
        {
            string size = $"{w}x{h}";
            var f = all[size] = new StartFigures();
            // Seven of each: a window's opening alone varies by tens of milliseconds from one
            // start to the next on a busy machine, and the median of three followed it.
            for (int i = 0; i < StartRuns; i++)
            {
                if (RunChild("bare-plain", o, size, false) is { } p) { f.plain.Add(p.ms); f.plainKb.Add(p.kb); }
                if (RunChild("bare", o, size, false) is { } b) { f.bare.Add(b.ms); f.bareKb.Add(b.kb); }
                if (RunChild("game", o, size, false) is { } g) { f.game.Add(g.ms); f.gameKb.Add(g.kb); f.wholeCover.Add(g.wholeMs); }
            }
            double game = Median(f.game), plain = Median(f.plain), bare = Median(f.bare), whole = Median(f.wholeCover);
            Side(size, $"start to first frame (the cover's colour), median of {StartRuns}, against a bare window without multisampling", Ms(game), Ms(plain), X(game / plain), "<= 1.0x");
            Side(size, $"start to the first frame of the whole cover (its picture and titles), median of {StartRuns}, against the same", Ms(whole), Ms(plain), X(whole / plain), "");
            Side(size, "start to first frame, against a bare window with 4x multisampling", Ms(game), Ms(bare), X(game / bare), "");
            Add($"{size}:   each run: game / without / with multisampling", Runs(f.game), Runs(f.plain) + " / " + Runs(f.bare));
            Add($"{size}:   each run: the whole cover", Runs(f.wholeCover));
            Add($"{size}: resident memory, front page (new process)", Mb(Median(f.gameKb)), Mb(Median(f.plainKb)), MbDelta(Median(f.gameKb) - Median(f.plainKb)));
        }
        Add("  last game start in parts", lastParts);
        Add("  last bare start without multisampling in parts", lastPlainParts);
        Add("  last bare start with 4x multisampling in parts", lastBareParts);
        return all;
    }

    static string Runs(List<double> v) => string.Join(" ", v.Select(x => F(x, "F0")));

    /// Memory in a game, waiting for the first throw, in a fresh process at each size (and at a
    /// large one), against a bare window without multisampling of the same size run as long.
    static void MeasureMemory(AppOptions o, Dictionary<string, StartFigures> starts)
    {
        foreach (var size in Sizes.Select(s => $"{s.w}x{s.h}").Append(LargeSize))
        {
            var game = RunChild("game", o, size, inGame: true);
            var plain = RunChild("bare-plain", o, size, inGame: true);
            if (game == null || plain == null) continue;
            string name = "resident memory in a game, waiting for a throw (new process), against a bare window without multisampling";
            if (size != LargeSize)
            {
                Side(size, name, Mb(game.inGameKb), Mb(plain.inGameKb), MbDelta(game.inGameKb - plain.inGameKb), "<= bare + 30 MB");
                if (starts.TryGetValue(size, out var f) && f.bareKb.Count > 0)
                    Add($"{size}:   the same against a bare window with 4x multisampling", Mb(game.inGameKb), Mb(Median(f.bareKb)), MbDelta(game.inGameKb - Median(f.bareKb)));
                continue;
            }
            // The screen must hold the window: with a smaller one the size it got is named.
            string large = game.size == LargeSize ? LargeSize : $"{game.size} (the screen holds no {LargeSize} window)";
            Add($"resident memory at {large}, front page (new process)", Mb(game.kb), Mb(plain.kb), MbDelta(game.kb - plain.kb), "<= 300 MB");
            Add($"resident memory at {large}, in a game (new process)", Mb(game.inGameKb), Mb(plain.inGameKb), MbDelta(game.inGameKb - plain.inGameKb), "<= 300 MB");
        }
    }

    /// Starts this program again as a bare window or as the game at the given size, and reads
    /// back its time from process start to the first presented frame, its resident memory a
    /// moment later and, asked for, in a game.
    static ChildRun? RunChild(string mode, AppOptions o, string size, bool inGame)
    {
        var exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mirel.dll"));
        psi.ArgumentList.Add("--bench");
        psi.ArgumentList.Add("--size");
        psi.ArgumentList.Add(size);
        if (inGame) psi.Environment[InGameVariable] = "1";
        if (!o.msaa) psi.ArgumentList.Add("--no-msaa");
        psi.Environment[ChildVariable] = mode;
        psi.Environment[ProfileVariable] = profileDir;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double ms = 0, wholeMs = 0;
        long kb = 0, inGameKb = 0;
        string shown = "";
        bool found = false;
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (line.StartsWith("parts ", StringComparison.Ordinal)) lastParts = line.Trim().Substring(6);
            if (line.StartsWith("bare-parts ", StringComparison.Ordinal))
            {
                if (mode == "bare") lastBareParts = line.Trim().Substring(11);
                else lastPlainParts = line.Trim().Substring(11);
            }
            if (parts.Length == 2 && parts[0] == "whole-cover") wholeMs = double.Parse(parts[1], CultureInfo.InvariantCulture);
            if (parts.Length == 3 && parts[0] == "in-game")
            {
                inGameKb = long.Parse(parts[1], CultureInfo.InvariantCulture);
                shown = parts[2];
            }
            if (parts.Length == 3 && parts[0] == "start")
            {
                ms = double.Parse(parts[1], CultureInfo.InvariantCulture);
                kb = long.Parse(parts[2], CultureInfo.InvariantCulture);
                found = true;
            }
        }
        if (found) return new ChildRun(ms, kb, inGameKb, shown, wholeMs);
        Console.Error.WriteLine($"the {mode} start-up run printed no figures (exit {p.ExitCode})");
        return null;
    }

    /// The last game start's parts, as it printed them.
    static string lastParts = "", lastBareParts = "", lastPlainParts = "";
    static string profileDir = "";

    static double SinceProcessStart() =>
        (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// A plain window, one cleared frame: what any Raylib program costs; with four samples a
    /// pixel where the game's flags ask for them, or without.
    static int BareStart(AppOptions o, bool multisample)
    {
        double begun = SinceProcessStart();
        var watch = Stopwatch.StartNew();
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (multisample && o.msaa && WindowPlacement.MultisampleSuits(o.screenWidth, o.screenHeight)) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        // Fitted to the screen as the game's window is.
        var (w, h, _) = WindowPlacement.Fit(o.width, o.height, o.screenWidth > 0 ? o.screenWidth : WindowPlacement.SafeSide,
            o.screenHeight > 0 ? o.screenHeight : WindowPlacement.SafeSide, AppOptions.MinWidth, AppOptions.MinHeight);
        InitWindow(w, h, "bare");
        double window = watch.Elapsed.TotalMilliseconds;
        var clear = new Color(40, 32, 28, 255);
        BeginDrawing();
        ClearBackground(clear);
        EndDrawing();
        double ms = SinceProcessStart();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare-parts to main {begun:F0}, window {window:F0}, first frame {watch.Elapsed.TotalMilliseconds - window:F0} ms"));
        for (int i = 0; i < 120; i++) { BeginDrawing(); ClearBackground(clear); EndDrawing(); }
        Console.WriteLine($"start {ms.ToString("F1", CultureInfo.InvariantCulture)} {ResidentKb()}");
        if (Environment.GetEnvironmentVariable(InGameVariable) == "1")
        {
            // As long as the game's child takes into its game, a frame each sixtieth of a second.
            SetTargetFPS(60);
            var alone = Stopwatch.StartNew();
            while (alone.Elapsed.TotalSeconds < 6) { BeginDrawing(); ClearBackground(clear); EndDrawing(); }
            Console.WriteLine($"in-game {ResidentKb()} {GetScreenWidth()}x{GetScreenHeight()}");
            DumpMemory("bare");
        }
        CloseWindow();
        return 0;
    }

    /// The game's own start: the window (after the settings, as a player's) in the cover's
    /// colour, the front page, its first frame with the whole cover; asked for, then into a game
    /// until the first player's mode panel waits.
    static int GameStart(AppOptions o)
    {
        double begun = SinceProcessStart();
        long begunAt = Stopwatch.GetTimestamp();
        double Since(long at) => begun + Stopwatch.GetElapsedTime(begunAt, at).TotalMilliseconds;
        var (runtime, app) = GameMain.Open(o, out double setUp, out double waited);
        using (app)
        {
            long opened = Stopwatch.GetTimestamp();
            runtime.LoadNow(FrontPageScene.Index);
            long loaded = Stopwatch.GetTimestamp();
            // Timed when the frame has been handed to the window, as the bare window's is: not
            // the wait for the next tick that ends the loop's turn.
            long wholeAt = 0;
            Action<RaylibApp> timeWhole = _ => { if (wholeAt == 0) wholeAt = Stopwatch.GetTimestamp(); };
            app.afterFrame += timeWhole;
            app.RunOne();
            app.afterFrame -= timeWhole;
            for (int i = 0; i < 120; i++) app.RunOne();
            // The first frame the window showed: the cover's colour, as it opened.
            Console.WriteLine($"start {F(Since(app.firstPresentedAt))} {ResidentKb()}");
            Console.WriteLine($"whole-cover {F(Since(wholeAt))}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"parts to main {begun:F0}, window {app.openWindowMs:F0} (set-up beside it {setUp:F0}, then waited {waited:F0}), the cover's colour {app.openColourMs:F0}; then the rest of the window {app.openRestMs:F0}, fonts {app.openFontsMs:F0}, front page {Stopwatch.GetElapsedTime(opened, loaded).TotalMilliseconds:F0}, whole cover {Stopwatch.GetElapsedTime(loaded, wholeAt).TotalMilliseconds:F0} ms; after it: sound {app.openAudioMs:F0} ms"));
            if (Environment.GetEnvironmentVariable(InGameVariable) == "1") IntoGameAsPlayed(app, runtime);
        }
        return 0;
    }

    /// Into a game with four players by the window's own loop, through the opening to the
    /// first player's mode panel and two seconds on it; then the memory again.
    static void IntoGameAsPlayed(RaylibApp app, Runtime runtime)
    {
        runtime.LoadNow(GameScene.Index);
        app.RunOne();
        StartFourPlayers(runtime);
        var waiting = Zorva_app.ins.SelectSingleOrMultidirectionalCanvas;
        var watch = Stopwatch.StartNew();
        while (!waiting.activeSelf && watch.Elapsed.TotalSeconds < 30) app.RunOne();
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < 2) app.RunOne();
        Console.WriteLine($"in-game {ResidentKb()} {GetScreenWidth()}x{GetScreenHeight()}");
        DumpMemory("game");
    }

    /// MIREL_BENCH_MEMORY=DIR: where the memory went, for whoever works on it: the kernel's
    /// map of the process (smaps and its sums), the managed heap and the multisampled buffers
    /// the game holds, written into DIR by each process of the memory part, game and bare.
    static void DumpMemory(string who)
    {
        var dir = Environment.GetEnvironmentVariable("MIREL_BENCH_MEMORY");
        if (string.IsNullOrEmpty(dir) || !OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir);
        string size = $"{GetScreenWidth()}x{GetScreenHeight()}";
        File.Copy("/proc/self/smaps", Path.Combine(dir, $"{who}-{size}.smaps"), true);
        File.Copy("/proc/self/smaps_rollup", Path.Combine(dir, $"{who}-{size}.rollup"), true);
        var gc = GC.GetGCMemoryInfo();
        string heap = string.Create(CultureInfo.InvariantCulture,
            $"managed heap {gc.HeapSizeBytes / 1024} KB, committed {gc.TotalCommittedBytes / 1024} KB, fragmented {gc.FragmentedBytes / 1024} KB; collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}\n");
        string samples = who == "game" ? $"multisampled buffers: {FrameSamples.Held()}\n" : "";
        File.WriteAllText(Path.Combine(dir, $"{who}-{size}.txt"), heap + samples);
    }
}
