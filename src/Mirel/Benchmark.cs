using System.Diagnostics;
using System.Globalization;
using Mirel.Backend;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Mirel.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.App;

/// Measures the game against a bare Raylib loop side by side in one run and prints one table:
/// frame times of the game scene with four pawns walking (whole frame, 3D alone) interleaved in
/// short blocks with a bare loop drawing the same meshes, the OpenGL work per frame, start to
/// first frame against a bare window (each started as a fresh process of this program, taken
/// in turns), resident memory, the process's CPU use on a still question panel, the cover's
/// length in real time, and headless frames per second.
public static class Benchmark
{
    /// Fresh processes of each kind whose start is timed.
    const int StartRuns = 7;
    const string ChildVariable = "MIREL_BENCH_START";
    /// Set for a game child that also plays into a game before it reports its memory again.
    const string InGameVariable = "MIREL_BENCH_IN_GAME";
    /// The folder of the benchmark's own list of the methods a start compiles.
    const string ProfileVariable = "MIREL_BENCH_PROFILES";
    const string LargeSize = "3840x2160";
    const int Block = 12;

    sealed class Row
    {
        public string name = "", game = "", bare = "", ratio = "", target = "";
    }

    static readonly List<Row> rows = new();

    /// MIREL_BENCH_ONLY=frames,question (start, memory, frames, question, headless) runs only
    /// those parts, for a quicker look while working; the others print as not measured.
    static readonly string only = Environment.GetEnvironmentVariable("MIREL_BENCH_ONLY") ?? "";
    static bool Want(string part) => only.Length == 0 || only.Split(',').Contains(part);

    static void Add(string name, string game, string bare = "", string ratio = "", string target = "") =>
        rows.Add(new Row { name = name, game = game, bare = bare, ratio = ratio, target = target });

    static string Ms(double v) => v.ToString("F2", CultureInfo.InvariantCulture) + " ms";
    static string Mb(long kb) => (kb / 1024.0).ToString("F1", CultureInfo.InvariantCulture) + " MB";
    /// A difference of memory with its sign.
    static string MbDelta(long kb) => (kb >= 0 ? "+" : "") + Mb(kb);
    static string X(double v) => v.ToString("F2", CultureInfo.InvariantCulture) + "x";
    static string F(double v, string f = "F1") => v.ToString(f, CultureInfo.InvariantCulture);

    public static int Run(AppOptions o)
    {
        var child = Environment.GetEnvironmentVariable(ChildVariable);
        if (Environment.GetEnvironmentVariable(ProfileVariable) is { Length: > 0 } profiles) o.startProfileDir = profiles;
        if (child == "bare") return BareStart(o);
        if (child == "game") return GameStart(o);

        int frames = o.frames > 0 ? (int)o.frames : 1200;
        frames = Math.Max(Block, frames / Block * Block);

        // Start-up first, before this process has loaded much: fresh processes, in turns.
        var bareStart = new List<double>();
        var gameStart = new List<double>();
        var bareRss = new List<long>();
        var gameRss = new List<long>();
        // A player's start finds the list of methods that the start before it compiled; the
        // benchmark's starts keep theirs in a folder of their own (another build of the game
        // that ran meanwhile would have left its list in the player's), and one start that is
        // not counted writes it first.
        profileDir = Directory.CreateTempSubdirectory("mirel-bench-").FullName;
        if (Want("start")) RunChild("game", o, out _, out _);
        // Seven of each: a window's opening alone varies by tens of milliseconds from one start
        // to the next on a busy machine, and the median of three followed it.
        for (int i = 0; i < (Want("start") ? StartRuns : 0); i++)
        {
            if (RunChild("bare", o, out var ms, out var rss)) { bareStart.Add(ms); bareRss.Add(rss); }
            if (RunChild("game", o, out ms, out rss)) { gameStart.Add(ms); gameRss.Add(rss); }
        }

        // Memory at a large size: a bare window and the game (its front page, then in a game), each a
        // fresh process; the screen must hold the window (with a smaller one the size it got is named).
        long bareLarge = 0, frontLarge = 0, gameLarge = 0;
        string largeSize = "";
        if (Want("memory"))
        {
            RunChild("bare", o, LargeSize, out _, out bareLarge, out _, out _);
            RunChild("game", o, LargeSize, out _, out frontLarge, out largeSize, out gameLarge);
        }
        try { Directory.Delete(profileDir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        // The frame count is the benchmark's; the window itself runs on.
        o.frames = 0;
        var (runtime, app) = GameMain.Create(o);
        using (app)
        {
            app.Open();
            runtime.LoadNow(FrontPageScene.Index);

            // The cover, timed by the window's own loop as the player sees it (a frame that would
            // show the same picture is not drawn): first frame to the first frame without it.
            var index = runtime.scene.FindComponent<index>()!;
            var coverWatch = Stopwatch.StartNew();
            app.RunOne();
            // From the moment the first frame is on screen (its own drawing not counted).
            double firstShownMs = coverWatch.Elapsed.TotalMilliseconds;
            double lastFrameMs = 0;
            while (index.frontPage.activeSelf && coverWatch.Elapsed.TotalSeconds < 20)
            {
                double before = coverWatch.Elapsed.TotalMilliseconds;
                app.RunOne();
                lastFrameMs = coverWatch.Elapsed.TotalMilliseconds - before;
            }
            double coverMs = coverWatch.Elapsed.TotalMilliseconds - firstShownMs;
            app.alwaysPresent = true;
            for (int i = 0; i < 60; i++) app.RunOne();
            long rssFront = ResidentKb();

            // Background load of the game scene, as the loading screen does it.
            var loadWatch = Stopwatch.StartNew();
            var op = runtime.LoadSceneAsync(GameScene.Index);
            int loadFrames = 0;
            while (!op.isDone) { runtime.Frame(0.016f); loadFrames++; }
            double loadMs = loadWatch.Elapsed.TotalMilliseconds;
            runtime.Frame(1f / 60f);
            StartFourPlayers(runtime);
            // The opening's frames, the board's picture made again in each while the view moves.
            var openingMs = new List<double>();
            for (int i = 0; i < 300; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                int builds = app.renderer.boardCacheRebuilds;
                runtime.Frame(1f / 60f);
                if (app.renderer.boardCacheRebuilds != builds) openingMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            long rssGame = ResidentKb();
            // The opening over, the first player's mode panel waits: what moves then is small (the
            // dice button's glow), and the frames' samples of the whole window are given back a
            // second after the last frame that needed them.
            var waiting = Zorva_app.ins.SelectSingleOrMultidirectionalCanvas;
            for (int i = 0; i < 3000 && !waiting.activeSelf; i++) runtime.Frame(1f / 60f);
            var settle = Stopwatch.StartNew();
            while (settle.Elapsed.TotalSeconds < 2) runtime.Frame(1f / 60f);
            long rssWaiting = ResidentKb();

            // Ten round trips from the game to the front page and back.
            for (int trip = 0; trip < (Want("memory") ? 10 : 0); trip++)
            {
                runtime.LoadNow(FrontPageScene.Index);
                for (int i = 0; i < 5; i++) runtime.Frame(1f / 60f);
                runtime.LoadNow(GameScene.Index);
                runtime.Frame(1f / 60f);
                StartFourPlayers(runtime);
                for (int i = 0; i < 30; i++) runtime.Frame(1f / 60f);
            }
            // Read as far into the last game as the figure it is compared with, 300 frames after
            // its start: past the opening, whose moving view redraws the board's picture each frame.
            for (int i = 0; i < 270; i++) runtime.Frame(1f / 60f);
            long rssTrips = ResidentKb();

            // Frame times at two window sizes, with the 2D batch counted from here on (the game
            // itself draws with the library's batch: the memory above is measured without ours).
            GlStats.Install();
            int sw0 = GetScreenWidth(), sh0 = GetScreenHeight();
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
            {
                if (!Want("frames")) break;
                if (!Resize(app, runtime, w, h)) { Add($"frames at {w}x{h}", "window could not be made that large"); continue; }
                TimeFrames(app, runtime, frames);
            }
            Resize(app, runtime, sw0, sh0);

            // A question panel waiting for its answer, run by the window's own loop for ten seconds.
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

            double headlessStill = Want("headless") ? HeadlessFps(walking: false) : double.NaN;
            double headlessWalk = Want("headless") ? HeadlessFps(walking: true) : double.NaN;

            Add($"start to first frame (median of {StartRuns} processes)", Ms(Median(gameStart)), Ms(Median(bareStart)), X(Median(gameStart) / Median(bareStart)), "<= 1.15x");
            Add("  each run", string.Join(" ", gameStart.Select(v => F(v, "F0"))), string.Join(" ", bareStart.Select(v => F(v, "F0"))));
            Add("  last game start in parts", lastParts);
            Add("  last bare start in parts", lastBareParts);
            Add("cover: first frame shown to front page shown", Ms(coverMs), "", "", $"3000 ms + 1 frame ({F(lastFrameMs)} ms)");
            Add("background load of the game scene", Ms(loadMs) + $" over {loadFrames} frames");
            Add("frames of the game's opening that make the board's picture again", openingMs.Count > 0 ? $"{Ms(Median(openingMs))} median, {Ms(openingMs.Max())} at most, {openingMs.Count} frames" : "none");
            long bareKb = bareRss.Count > 0 ? Median(bareRss) : 0;
            Add("resident memory, front page (new process)", Mb(Median(gameRss)), Mb(bareKb), MbDelta(Median(gameRss) - bareKb));
            Add("resident memory, front page (this process)", Mb(rssFront), Mb(bareKb), MbDelta(rssFront - bareKb), "<= 150 MB");
            Add("resident memory, in a game, its opening (the view moving)", Mb(rssGame), Mb(bareKb), MbDelta(rssGame - bareKb));
            Add("resident memory, in a game, waiting for a throw", Mb(rssWaiting), Mb(bareKb), MbDelta(rssWaiting - bareKb), "<= bare + 25 MB, <= 150 MB");
            Add("resident memory, after 10 round trips (at the same point of the opening)", Mb(rssTrips), Mb(rssGame), MbDelta(rssTrips - rssGame), "flat");
            string large = largeSize == LargeSize ? largeSize : $"{largeSize} (the screen holds no {LargeSize} window)";
            Add($"resident memory at {large}, front page (new process)", Mb(frontLarge), Mb(bareLarge), MbDelta(frontLarge - bareLarge), "<= 300 MB");
            Add($"resident memory at {large}, in a game (new process)", Mb(gameLarge), Mb(bareLarge), MbDelta(gameLarge - bareLarge), "<= 300 MB");
            Add("CPU on a still question panel, 10 s", onQuestion ? F(cpuShare * 100) + "% of one core" : "the question never showed", "", "", "< 5%");
            Add("  frames drawn / left still", $"{presented} / {still}");
            Add("  pointer moved over it to the frame that takes it (5 moves)", wakeMs.Count > 0 ? Ms(Median(wakeMs)) + $" median, {Ms(wakeMs.Max())} at most" : "the pointer could not be moved here");
            Add("headless frames per second, waiting turn", F(headlessStill, "F0"), "", "", ">= 50000");
            Add("headless frames per second, pawns walking", F(headlessWalk, "F0"), "", "", ">= 50000");
            PrintTable(o);
        }
        return 0;
    }

    static bool Resize(RaylibApp app, Runtime runtime, int w, int h)
    {
        if (GetScreenWidth() != w || GetScreenHeight() != h) SetWindowSize(w, h);
        for (int i = 0; i < 10 && (GetScreenWidth() != w || GetScreenHeight() != h); i++) { runtime.Frame(1f / 60f); app.SyncScreenSize(); }
        for (int i = 0; i < 5; i++) { app.SyncScreenSize(); runtime.Frame(1f / 60f); }
        return runtime.screen.width == w && runtime.screen.height == h;
    }

    /// Game frames, game frames with the 3D alone, and the bare loop, in turns of a few frames each.
    static void TimeFrames(RaylibApp app, Runtime runtime, int frames)
    {
        // Steady play: the first turn's mode panel is up and faded in (its texts are laid out
        // the first time it shows, and its title is made for the player), and the pawns walk.
        var modePanel = Zorva_app.ins.SelectSingleOrMultidirectionalCanvas;
        for (int i = 0; i < 3000 && !modePanel.activeSelf; i++) runtime.Frame(1f / 60f);
        KeepWalking();
        for (int i = 0; i < 60; i++) runtime.Frame(1f / 60f);
        var full = new double[frames];
        var only3D = new double[frames];
        var bare = new double[frames];
        var sw = new Stopwatch();
        var cam = Mirel.Engine.Camera.Main(runtime.scene)!;
        var commands = new List<(Raylib_cs.Mesh mesh, System.Numerics.Matrix4x4 world, Color colour)>();
        // Managed bytes of the game frames on this thread, frame by frame; of the 3D-alone frames;
        // and of the whole run on every thread, less this thread's: what other threads allocated.
        long bytes = 0, bytes3D = 0, mostInAFrame = 0;
        int allocatingFrames = 0;
        long thisThread0 = GC.GetAllocatedBytesForCurrentThread(), allThreads0 = GC.GetTotalAllocatedBytes(true);
        long glDraws = 0, glBinds = 0, glPrograms = 0, bareDraws = 0, bareBinds = 0, barePrograms = 0;
        int gcBefore = GC.CollectionCount(0);
        int meshes = 0;
        int rebuilds0 = app.renderer.boardCacheRebuilds, overlays0 = app.overlayRebuilds;
        // One turn of each kind first, unmeasured: the first 3D-alone frames lay texts out anew.
        for (int b = -1; b < frames / Block; b++)
        {
            if (b < 0)
            {
                for (int i = 0; i < Block; i++) runtime.Frame(1f / 60f);
                app.draw2D = false;
                for (int i = 0; i < Block; i++) runtime.Frame(1f / 60f);
                app.draw2D = true;
                continue;
            }
            if (b % 30 == 0) KeepWalking();
            app.draw3D = true; app.draw2D = true;
            for (int i = 0; i < Block; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                runtime.Frame(1f / 60f);
                full[b * Block + i] = sw.Elapsed.TotalMilliseconds;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (allocated > 0) { bytes += allocated; allocatingFrames++; mostInAFrame = Math.Max(mostInAFrame, allocated); }
                glDraws += app.lastGlDraws; glBinds += app.lastGlBinds; glPrograms += app.lastGlPrograms;
            }

            app.draw2D = false;
            long before3D = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Block; i++)
            {
                sw.Restart();
                runtime.Frame(1f / 60f);
                only3D[b * Block + i] = sw.Elapsed.TotalMilliseconds;
            }
            bytes3D += GC.GetAllocatedBytesForCurrentThread() - before3D;
            app.draw2D = true;

            // The same meshes where they are now, drawn with no engine in between.
            var rc = Renderer3D.ToRaylib(cam, runtime.screen);
            app.renderer.Snapshot(runtime.scene, commands);
            meshes = commands.Count;
            for (int i = 0; i < Block; i++)
            {
                sw.Restart();
                GlStats.Reset();
                BeginDrawing();
                // The bare loop keeps four samples a pixel for every frame, as a multisampled
                // window would; where the game keeps its own, the window has none.
                FrameSamples.Begin(null);
                ClearBackground(new Color(40, 32, 28, 255));
                app.renderer.DrawBare(commands, rc);
                GlStats.CountBatch();
                FrameSamples.Resolve();
                EndDrawing();
                bare[b * Block + i] = sw.Elapsed.TotalMilliseconds;
                bareDraws += GlStats.draws; bareBinds += GlStats.binds; barePrograms += GlStats.programs;
            }
        }
        int gcs = GC.CollectionCount(0) - gcBefore;
        long otherThreads = GC.GetTotalAllocatedBytes(true) - allThreads0 - (GC.GetAllocatedBytesForCurrentThread() - thisThread0);
        int rebuilds = app.renderer.boardCacheRebuilds - rebuilds0, overlays = app.overlayRebuilds - overlays0;
        Array.Sort(full); Array.Sort(only3D); Array.Sort(bare);
        double Med(double[] a) => a[a.Length / 2];
        double P99(double[] a) => a[(int)(a.Length * 0.99)];
        string size = $"{runtime.screen.width}x{runtime.screen.height}";
        Add($"{size}: frame median, game / bare {meshes} meshes", Ms(Med(full)), Ms(Med(bare)), X(Med(full) / Med(bare)), "<= 0.8x");
        Add($"{size}: frame 99th percentile", Ms(P99(full)), Ms(P99(bare)), X(P99(full) / P99(bare)), "<= 0.8x");
        Add($"{size}: 3D alone, median / bare", Ms(Med(only3D)), Ms(Med(bare)), X(Med(only3D) / Med(bare)));
        Add($"{size}: 2D overlay (median whole - 3D alone)", Ms(Med(full) - Med(only3D)));
        Add($"{size}: GL draws per frame", F((double)glDraws / frames), F((double)bareDraws / frames));
        Add($"{size}: GL texture binds per frame", F((double)glBinds / frames), F((double)bareBinds / frames));
        Add($"{size}: GL program changes per frame", F((double)glPrograms / frames), F((double)barePrograms / frames));
        Add($"{size}: still board picture", app.renderer.boardCacheUsable ? $"{app.renderer.boardCacheStill} meshes, redrawn {rebuilds} times in {2 * frames} frames" : "off: " + app.renderer.boardCacheOff);
        Add($"{size}: kept picture of the widgets", app.overlayOff == null ? $"{app.overlayAreas} areas ({F(app.overlayShare * 100, "F0")}% of the window) laid on, kept in {F(app.overlayKeptPixels * 100.0 / ((long)runtime.screen.width * runtime.screen.height), "F0")}% of its size, drawn again {overlays} times in {frames} frames" : "off: " + app.overlayOff);
        Add($"{size}: managed bytes per game frame", F((double)bytes / frames) + $" ({allocatingFrames} of {frames} frames allocated, at most {mostInAFrame} B)", "", "", "0");
        Add($"{size}:   3D-alone frames / other threads / gen-0 collections", $"{bytes3D} B / {otherThreads} B / {gcs}", "", "", "0 / 0 / 0");
    }

    static void PrintTable(AppOptions o)
    {
        Console.WriteLine($"Mirel benchmark, MSAA {(o.msaa && WindowPlacement.MultisampleSuits(o.screenWidth, o.screenHeight) ? "4x" : "off")}, vsync off, blocks of {Block} frames in turns");
        int w0 = Math.Max(6, rows.Max(r => r.name.Length)), w1 = Math.Max(4, rows.Max(r => r.game.Length)),
            w2 = Math.Max(4, rows.Max(r => r.bare.Length)), w3 = Math.Max(5, rows.Max(r => r.ratio.Length));
        Console.WriteLine($"| {"figure".PadRight(w0)} | {"game".PadRight(w1)} | {"bare".PadRight(w2)} | {"ratio".PadRight(w3)} | target");
        Console.WriteLine($"|{new string('-', w0 + 2)}|{new string('-', w1 + 2)}|{new string('-', w2 + 2)}|{new string('-', w3 + 2)}|-------");
        foreach (var r in rows)
            Console.WriteLine($"| {r.name.PadRight(w0)} | {r.game.PadRight(w1)} | {r.bare.PadRight(w2)} | {r.ratio.PadRight(w3)} | {r.target}");
    }

    static double Median(List<double> v) { if (v.Count == 0) return double.NaN; var a = v.ToArray(); Array.Sort(a); return a[a.Length / 2]; }
    static long Median(List<long> v) { if (v.Count == 0) return 0; var a = v.ToArray(); Array.Sort(a); return a[a.Length / 2]; }

    /// Resident set of this process, from the kernel's own account.
    static long ResidentKb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        return Environment.WorkingSet / 1024;
    }

    /// Starts this program again as a bare window or as the game, and reads back its time from
    /// process start to the first presented frame and its resident memory a moment later.
    static bool RunChild(string mode, AppOptions o, out double ms, out long rssKb) =>
        RunChild(mode, o, null, out ms, out rssKb, out _, out _);

    /// The same at a size of its own; a game child then also plays into a game and reports the
    /// window size it got and its resident memory in the game.
    static bool RunChild(string mode, AppOptions o, string? size, out double ms, out long rssKb, out string shownSize, out long inGameKb)
    {
        ms = 0; rssKb = 0; shownSize = ""; inGameKb = 0;
        var exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mirel.dll"));
        psi.ArgumentList.Add("--bench");
        psi.ArgumentList.Add("--size");
        psi.ArgumentList.Add(size ?? $"{o.width}x{o.height}");
        if (size != null) psi.Environment[InGameVariable] = "1";
        if (!o.msaa) psi.ArgumentList.Add("--no-msaa");
        psi.Environment[ChildVariable] = mode;
        psi.Environment[ProfileVariable] = profileDir;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        bool found = false;
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (line.StartsWith("parts ", StringComparison.Ordinal)) lastParts = line.Trim().Substring(6);
            if (line.StartsWith("bare-parts ", StringComparison.Ordinal)) lastBareParts = line.Trim().Substring(11);
            if (parts.Length == 3 && parts[0] == "in-game")
            {
                inGameKb = long.Parse(parts[1], CultureInfo.InvariantCulture);
                shownSize = parts[2];
            }
            if (parts.Length == 3 && parts[0] == "start")
            {
                ms = double.Parse(parts[1], CultureInfo.InvariantCulture);
                rssKb = long.Parse(parts[2], CultureInfo.InvariantCulture);
                found = true;
            }
        }
        if (found) return true;
        Console.Error.WriteLine($"the {mode} start-up run printed no figures (exit {p.ExitCode})");
        return false;
    }

    /// The last game start's parts, as it printed them.
    static string lastParts = "", lastBareParts = "";
    static string profileDir = "";

    static double SinceProcessStart() =>
        (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// A plain window with the game's flags, one cleared frame: what any Raylib program costs.
    static int BareStart(AppOptions o)
    {
        double begun = SinceProcessStart();
        var watch = Stopwatch.StartNew();
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (o.msaa && WindowPlacement.MultisampleSuits(o.screenWidth, o.screenHeight)) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        // Fitted to the screen as the game's window is.
        var (w, h, _) = WindowPlacement.Fit(o.width, o.height, o.screenWidth > 0 ? o.screenWidth : WindowPlacement.SafeSide,
            o.screenHeight > 0 ? o.screenHeight : WindowPlacement.SafeSide, AppOptions.MinWidth, AppOptions.MinHeight);
        InitWindow(w, h, "bare");
        double window = watch.Elapsed.TotalMilliseconds;
        BeginDrawing();
        ClearBackground(new Color(40, 32, 28, 255));
        EndDrawing();
        double ms = SinceProcessStart();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare-parts to main {begun:F0}, window {window:F0}, first frame {watch.Elapsed.TotalMilliseconds - window:F0} ms"));
        for (int i = 0; i < 120; i++) { BeginDrawing(); ClearBackground(new Color(40, 32, 28, 255)); EndDrawing(); }
        Console.WriteLine($"start {ms.ToString("F1", CultureInfo.InvariantCulture)} {ResidentKb()}");
        if (Environment.GetEnvironmentVariable(InGameVariable) == "1") Console.WriteLine($"in-game {ResidentKb()} {GetScreenWidth()}x{GetScreenHeight()}");
        CloseWindow();
        return 0;
    }

    /// The game's own start: the window, the front page, its first frame.
    static int GameStart(AppOptions o)
    {
        double begun = SinceProcessStart();
        var watch = Stopwatch.StartNew();
        var (runtime, app) = GameMain.Open(o, out double setUp, out double waited);
        using (app)
        {
            double opened = watch.Elapsed.TotalMilliseconds;
            runtime.LoadNow(FrontPageScene.Index);
            double loaded = watch.Elapsed.TotalMilliseconds;
            // Timed when the frame has been handed to the window, as the bare window's is: not
            // the wait for the next tick that ends the loop's turn.
            double ms = 0, first = 0;
            Action<RaylibApp> timeFirst = _ =>
            {
                if (ms > 0) return;
                ms = SinceProcessStart();
                first = watch.Elapsed.TotalMilliseconds - loaded;
            };
            app.afterFrame += timeFirst;
            app.RunOne();
            app.afterFrame -= timeFirst;
            for (int i = 0; i < 120; i++) app.RunOne();
            Console.WriteLine($"start {ms.ToString("F1", CultureInfo.InvariantCulture)} {ResidentKb()}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"parts to main {begun:F0}, window {app.openWindowMs:F0} (set-up beside it {setUp:F0}, then waited {waited:F0}), fonts {app.openFontsMs:F0}, front page {loaded - opened:F0}, first frame {first:F0} ms; after it: sound {app.openAudioMs:F0} ms"));
            if (Environment.GetEnvironmentVariable(InGameVariable) == "1")
            {
                // Into a game with four players, drawn as the benchmark draws it, then the memory again.
                app.alwaysPresent = true;
                runtime.LoadNow(GameScene.Index);
                runtime.Frame(1f / 60f);
                StartFourPlayers(runtime);
                for (int i = 0; i < 300; i++) runtime.Frame(1f / 60f);
                Console.WriteLine($"in-game {ResidentKb()} {GetScreenWidth()}x{GetScreenHeight()}");
            }
        }
        return 0;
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
