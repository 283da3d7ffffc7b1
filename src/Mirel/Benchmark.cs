using System.Diagnostics;
using System.Globalization;
using Mirel.Backend;
using Mirel.Engine;
using Mirel.Game;
using static Raylib_cs.Raylib;

namespace Mirel.App;

/// Measures the game against a bare Raylib loop side by side in one run, at 1280x720 and
/// 1920x1080, and prints two tables: every figure, then the main ones of both sizes side by
/// side with their targets. Frames are whole turns of the window's loop as a player gets them
/// (input, the engine's frame, sound, drawing, the present and the pacer), in steady play with
/// four pawns walking and while the view moves (the opening camera move, a pawn's walk after a
/// level is chosen), each against a bare loop drawing the same meshes from the same camera.
/// Start to first frame and memory come from fresh processes of this program against bare
/// windows, with and without multisampling; then the CPU on a still question panel, the
/// cover's length in real time and headless frames per second.
public static partial class Benchmark
{
    const string LargeSize = "3840x2160";
    const int Block = 12;
    /// The sizes whose figures are printed side by side.
    static readonly (int w, int h)[] Sizes = { (1280, 720), (1920, 1080) };

    sealed class Row
    {
        public string name = "", game = "", bare = "", ratio = "", target = "";
    }

    static readonly List<Row> rows = new();

    /// A figure of the side-by-side table: its value at each size, and its target.
    sealed class SideRow
    {
        public string name = "", target = "";
        public readonly Dictionary<string, string> at = new();
    }

    static readonly List<SideRow> side = new();

    /// MIREL_BENCH_ONLY=frames,moves (start, memory, frames, moves, question, headless) runs only
    /// those parts, for a quicker look while working; the others print as not measured.
    static readonly string only = Environment.GetEnvironmentVariable("MIREL_BENCH_ONLY") ?? "";
    static bool Want(string part) => only.Length == 0 || only.Split(',').Contains(part);

    static void Add(string name, string game, string bare = "", string ratio = "", string target = "") =>
        rows.Add(new Row { name = name, game = game, bare = bare, ratio = ratio, target = target });

    /// A figure at one size, both in the full table and in the side-by-side one.
    static void Side(string size, string name, string game, string bare, string ratio, string target)
    {
        Add($"{size}: {name}", game, bare, ratio, target);
        var row = side.Find(r => r.name == name);
        if (row == null) side.Add(row = new SideRow { name = name, target = target });
        row.at[size] = ratio.Length > 0 ? $"{ratio} ({game} / {bare})" : game;
    }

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
        if (child is "bare" or "bare-plain") return BareStart(o, multisample: child == "bare");
        if (child == "game") return GameStart(o);

        int frames = o.frames > 0 ? (int)o.frames : 1200;
        frames = Math.Max(Block, frames / Block * Block);

        // Start-up and memory first, before this process has loaded much: fresh processes, in turns.
        profileDir = Directory.CreateTempSubdirectory("mirel-bench-").FullName;
        var starts = Want("start") ? MeasureStarts(o) : new();
        if (Want("memory")) MeasureMemory(o, starts);
        try { Directory.Delete(profileDir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        // The frame count is the benchmark's; the window itself runs on.
        o.frames = 0;
        var (runtime, app) = GameMain.Create(o);
        var window = o.window!;
        using (app)
        {
            app.Open();
            string own = $"{o.width}x{o.height}";
            PlayerFlow(app, runtime, starts.TryGetValue(own, out var s) ? Median(s.plainKb) : 0);

            // Frames at each size, with the 2D batch counted from here on (the game itself draws
            // with the library's batch: the memory above is measured without ours).
            GlStats.Install();
            int sw0 = GetScreenWidth(), sh0 = GetScreenHeight();
            foreach (var (w, h) in Sizes)
                if (Want("frames") || Want("moves")) MeasureSize(app, runtime, window, w, h, frames);
            Resize(app, runtime, sw0, sh0);
            window.frameCap = 0;

            QuestionPanel(app, runtime);
            double headlessStill = Want("headless") ? HeadlessFps(walking: false) : double.NaN;
            double headlessWalk = Want("headless") ? HeadlessFps(walking: true) : double.NaN;
            Add("headless frames per second, waiting turn", F(headlessStill, "F0"), "", "", ">= 50000");
            Add("headless frames per second, pawns walking", F(headlessWalk, "F0"), "", "", ">= 50000");
            PrintTables(o);
        }
        return 0;
    }

    /// The front page as a player sees it (the cover timed in real time), a game, and memory
    /// along the way: on the front page, in a game and after ten round trips to the front page.
    static void PlayerFlow(RaylibApp app, Runtime runtime, long bareKb)
    {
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
        for (int i = 0; i < 300; i++) runtime.Frame(1f / 60f);
        long rssGame = ResidentKb();
        // The opening over, the first player's mode panel waits: what moves then is small (the
        // dice button's glow), and the frames' samples of the whole window are given back a
        // second after the last frame that needed them.
        var waiting = Zorva_app.ins.SelectSingleOrMultidirectionalCanvas;
        for (int i = 0; i < 3000 && !waiting.activeSelf; i++) runtime.Frame(1f / 60f);
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < 2) runtime.Frame(1f / 60f);
        long rssWaiting = ResidentKb();
        long rssTrips = Want("memory") ? RoundTrips(runtime) : 0;

        Add("cover: first frame shown to front page shown", Ms(coverMs), "", "", $"3000 ms + 1 frame ({F(lastFrameMs)} ms)");
        Add("background load of the game scene", Ms(loadMs) + $" over {loadFrames} frames");
        string bare = "bare window without multisampling";
        Add($"resident memory, front page (this process), against a {bare}", Mb(rssFront), Mb(bareKb), MbDelta(rssFront - bareKb), "<= 150 MB");
        Add("resident memory, in a game, its opening (this process)", Mb(rssGame), Mb(bareKb), MbDelta(rssGame - bareKb));
        Add("resident memory, in a game, waiting for a throw (this process)", Mb(rssWaiting), Mb(bareKb), MbDelta(rssWaiting - bareKb), "<= bare + 30 MB, <= 150 MB");
        if (rssTrips > 0) Add("resident memory, after 10 round trips (at the same point of the opening)", Mb(rssTrips), Mb(rssGame), MbDelta(rssTrips - rssGame), "flat");
    }

    /// Ten round trips from the game to the front page and back; the memory at the same point
    /// of the last game's opening as the figure it is compared with.
    static long RoundTrips(Runtime runtime)
    {
        for (int trip = 0; trip < 10; trip++)
        {
            runtime.LoadNow(FrontPageScene.Index);
            for (int i = 0; i < 5; i++) runtime.Frame(1f / 60f);
            runtime.LoadNow(GameScene.Index);
            runtime.Frame(1f / 60f);
            StartFourPlayers(runtime);
            for (int i = 0; i < 30; i++) runtime.Frame(1f / 60f);
        }
        for (int i = 0; i < 270; i++) runtime.Frame(1f / 60f);
        return ResidentKb();
    }

    static bool Resize(RaylibApp app, Runtime runtime, int w, int h)
    {
        if (GetScreenWidth() != w || GetScreenHeight() != h) SetWindowSize(w, h);
        for (int i = 0; i < 10 && (GetScreenWidth() != w || GetScreenHeight() != h); i++) { runtime.Frame(1f / 60f); app.SyncScreenSize(); }
        for (int i = 0; i < 5; i++) { app.SyncScreenSize(); runtime.Frame(1f / 60f); }
        return runtime.screen.width == w && runtime.screen.height == h;
    }

    static void PrintTables(AppOptions o)
    {
        Console.WriteLine($"Mirel benchmark, MSAA {(o.msaa && WindowPlacement.MultisampleSuits(o.screenWidth, o.screenHeight) ? "4x" : "off")}, vsync off, blocks of {Block} frames in turns");
        PrintTable(new[] { "figure", "game", "bare", "ratio", "target" },
            rows.Select(r => new[] { r.name, r.game, r.bare, r.ratio, r.target }).ToList());
        Console.WriteLine();
        Console.WriteLine("Side by side (ratio: game / bare):");
        var sizes = Sizes.Select(s => $"{s.w}x{s.h}").ToArray();
        PrintTable(new[] { "figure" }.Concat(sizes).Append("target").ToArray(),
            side.Select(r => new[] { r.name }.Concat(sizes.Select(s => r.at.GetValueOrDefault(s, "not measured"))).Append(r.target).ToArray()).ToList());
    }

    static void PrintTable(string[] head, List<string[]> lines)
    {
        var widths = head.Select((h, i) => Math.Max(h.Length, lines.Count == 0 ? 0 : lines.Max(l => l[i].Length))).ToArray();
        string Line(string[] cells) => "| " + string.Join(" | ", cells.Select((c, i) => i == cells.Length - 1 ? c : c.PadRight(widths[i])));
        Console.WriteLine(Line(head));
        Console.WriteLine("|" + string.Join("|", widths.Select((w, i) => new string('-', i == widths.Length - 1 ? 7 : w + 2))));
        foreach (var l in lines) Console.WriteLine(Line(l));
    }

    static double Median(List<double> v) { if (v.Count == 0) return double.NaN; var a = v.ToArray(); Array.Sort(a); return a[a.Length / 2]; }
    static long Median(List<long> v) { if (v.Count == 0) return 0; var a = v.ToArray(); Array.Sort(a); return a[a.Length / 2]; }
    static double Percentile(List<double> v, double p) { if (v.Count == 0) return double.NaN; var a = v.ToArray(); Array.Sort(a); return a[Math.Min(a.Length - 1, (int)(a.Length * p))]; }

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
}
