using System.Diagnostics;
using Mirel.Backend;
using Mirel.Engine;
using Mirel.Game;

namespace Mirel.App;

public sealed class AppOptions
{
    public const int MinWidth = 320, MinHeight = 200;
    public int scene = FrontPageScene.Index;
    public int width = 1280, height = 720;
    /// True when --size was given: then it wins over the size remembered from the last run.
    public bool sizeGiven;
    public bool bench;
    public long frames;
    /// Where screenshots go; null: the user's pictures folder.
    public string? shotDir;
    public int? seed;
    public bool echoLog;
    public bool msaa = true;
    public bool boardCache = true;
    public bool help, version;
    /// The X screen's size when known before the window opens (0: not known).
    public int screenWidth, screenHeight;
    public string? error;
    /// A question pack to play this run with, and a file to write the built-in questions to.
    public string? pack, exportPack, exportTemplate;
    /// --bench-packs: time reading a pack of a thousand questions, .xlsx against CSV, and close.
    public bool benchPacks;
    /// Where the list of the methods a start compiles is kept (null: the data folder); the
    /// benchmark's starts keep theirs apart from the player's.
    public string? startProfileDir;
    /// Open the host's screen beside the game at the start; be the host's screen of a game
    /// that runs (the game starts its program so), at this place of the desktop.
    public bool presenter, presenterView;
    public int? atX, atY;
    /// The window's options once they are made: the benchmark lifts the frame cap while it times frames.
    public WindowOptions? window;

    public const string Usage = """
        Usage: Mirel [options]
          --size WxH      window size in pixels, at least 320x200 (default 1280x720, or the size of the last run)
          --scene 0|1|2   start on the front page (0), the loading screen (1) or the game (2)
          --log           print the game's log, and keep it in log.txt in the data folder
          --shots DIR     save screenshots (F12) into DIR instead of the pictures folder
          --seed N        fix the game's random numbers (a whole number)
          --frames N      close after N frames
          --no-msaa       draw without multisampling (faster on weak graphics; none on screens above 2560x1600)
          --no-board-cache  draw the whole board every frame (for comparing pictures)
          --bench         measure start and frame times, print them and close
          --pack FILE     play this run with the questions of a pack file
          --presenter     open the host's screen too: the question's answer and the game's buttons, for a second monitor
          --presenter-view  be the host's screen of the game that runs (the game starts it so)
          --at X,Y        where the window opens on the desktop
          --export-pack FILE  write the built-in questions to FILE as a pack and close
          --export-template FILE  write a spreadsheet (.xlsx) to start a pack from, and close
          --bench-packs   time reading a pack of 1000 questions, .xlsx against CSV, and close
          --version       print the version
          -h, --help      print this help
        Exit codes: 0 closed normally, 1 could not start, 2 bad command line, 3 no display.
        """;

    public static string VersionText =>
        "Mirel (福音問答棋) " + (typeof(AppOptions).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute v, ..] ? v.InformationalVersion.Split('+')[0] : "?");

    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Length && o.error == null; i++)
        {
            string a = args[i];
            string? value = null;
            bool NeedValue(string what)
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) { value = args[++i]; return true; }
                o.error = $"{a} needs a value: {what}";
                return false;
            }
            switch (a)
            {
                case "-h" or "--help" or "-?" or "/?": o.help = true; break;
                case "--version": o.version = true; break;
                case "--bench": o.bench = true; break;
                case "--log": o.echoLog = true; break;
                case "--no-msaa": o.msaa = false; break;
                case "--no-board-cache": o.boardCache = false; break;
                case "--scene":
                    if (!NeedValue("0, 1 or 2")) break;
                    if (int.TryParse(value, out var sc) && sc is >= 0 and <= 2) o.scene = sc;
                    else o.error = $"--scene {value}: the scene is 0 (front page), 1 (loading screen) or 2 (game)";
                    break;
                case "--frames":
                    if (!NeedValue("a number of frames, 1 or more")) break;
                    if (long.TryParse(value, out var f) && f > 0) o.frames = f;
                    else o.error = $"--frames {value}: the number of frames is a whole number, 1 or more";
                    break;
                case "--seed":
                    if (!NeedValue("a whole number")) break;
                    if (int.TryParse(value, out var seed)) o.seed = seed;
                    else o.error = $"--seed {value}: the seed is a whole number from {int.MinValue} to {int.MaxValue}";
                    break;
                case "--shots":
                    if (NeedValue("a folder for the screenshots")) o.shotDir = value;
                    break;
                case "--size":
                    if (NeedValue("WIDTHxHEIGHT, for example 1280x720"))
                    {
                        o.error = SizeProblem(value!, out o.width, out o.height);
                        o.sizeGiven = true;
                    }
                    break;
                case "--presenter": o.presenter = true; break;
                case "--presenter-view": o.presenterView = true; break;
                case "--at":
                    if (!NeedValue("X,Y, for example 1280,0")) break;
                    var xy = value!.Split(',');
                    if (xy.Length == 2 && int.TryParse(xy[0], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var ax)
                        && int.TryParse(xy[1], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var ay))
                    { o.atX = ax; o.atY = ay; }
                    else o.error = $"--at {value}: the place is X,Y in pixels, for example 1280,0";
                    break;
                case "--pack":
                    if (NeedValue("a question pack file (.csv)")) o.pack = value;
                    break;
                case "--export-pack":
                    if (NeedValue("a file to write the built-in questions to")) o.exportPack = value;
                    break;
                case "--bench-packs":
                    o.benchPacks = true;
                    break;
                case "--export-template":
                    if (NeedValue("a file to write the template to (.xlsx)")) o.exportTemplate = value;
                    break;
                default:
                    o.error = $"unknown option '{a}'; see --help for the options";
                    break;
            }
        }
        return o;
    }

    /// Why a --size value is not a window size, or null with the size.
    static string? SizeProblem(string s, out int w, out int h)
    {
        w = 1280; h = 720;
        var parts = s.ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pw)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int ph))
            return $"--size {s}: the size is WIDTHxHEIGHT in pixels, for example 1280x720";
        if (pw < MinWidth || ph < MinHeight)
            return $"--size {s}: the window is at least {MinWidth}x{MinHeight}";
        w = pw; h = ph;
        return null;
    }
}

/// Starts the game in its window.
public static class GameMain
{
    /// The program: reads the command line and does what it asks. A window that opens is handed
    /// to watch, when one is given, before its first scene is built; the player's program gives
    /// none (the window tests' host gives its test channel).
    public static int Start(string[] args, Action<Runtime, RaylibApp>? watch = null)
    {
        SystemConsole.Attach();
        var options = AppOptions.Parse(args);
        if (options.error != null) return StartReport.ForThisProcess().Tell(StartFailure.BadOption(options.error));
        if (options.help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        if (options.version)
        {
            Console.WriteLine(AppOptions.VersionText);
            return 0;
        }
        if (options.exportPack != null) return ExportPack(options.exportPack);
        if (options.exportTemplate != null) return ExportTemplate(options.exportTemplate);
        if (options.benchPacks) return PackBenchmark.Run(Path.Combine(AssetRoot, "fonts", "NotoSansCJKtc-Regular.otf"));
        int screenWidth = 0, screenHeight = 0;
        var noDisplay = DisplayCheck.Problem(OsInfo.Current, Environment.GetEnvironmentVariable,
            display => X11Display.TryOpen(display, out screenWidth, out screenHeight), StartCommand);
        if (noDisplay != null) return StartReport.ForThisProcess().Tell(StartFailure.WithoutDisplay(noDisplay));
        options.screenWidth = screenWidth;
        options.screenHeight = screenHeight;
        return options.bench ? Benchmark.Run(options) : Run(options, watch);
    }

    public static string AssetRoot { get; } = AssetFolder.Find(AppContext.BaseDirectory, Directory.Exists);

    /// How this program was started, for messages: the source command under dotnet, else the program.
    public static string StartCommand
    {
        get
        {
            // A build from source has its Mirel.dll beside it; a release build is one file.
            var exe = Environment.ProcessPath;
            bool fromSource = exe == null || Path.GetFileNameWithoutExtension(exe) == "dotnet" || File.Exists(Path.Combine(AppContext.BaseDirectory, "Mirel.dll"));
            return fromSource ? "dotnet run --project src/Mirel" : exe!;
        }
    }

    /// The game and its window, set up one after the other; the window is not open yet.
    public static (Runtime runtime, RaylibApp app) Create(AppOptions o, UserFolders? folders = null)
    {
        folders ??= UserFolders.ForThisUser();
        StartUpCompiling(o, folders);
        var settings = SettingsFile.OpenDefault(Tell, folders);
        var window = WindowFor(o);
        Keep(o, window, folders, settings);
        var (runtime, app) = Made(o, window, settings);
        SetUp(o, runtime, app, window, folders);
        return (runtime, app);
    }

    /// The game with its window open, ready for its first scene. The window opens on this
    /// thread while the game is set up on another (its folders and settings, scenes, packs, the
    /// texts whose characters the fonts hold, the font itself, the cover's picture): a window
    /// takes the window system a hundred milliseconds and more, and nothing of that needs it.
    /// Only the remembered size and place of the window are waited for. A start on the front
    /// page shows the cover's colour as soon as the window is open.
    public static (Runtime runtime, RaylibApp app) Open(AppOptions o) => Open(o, out _, out _);

    /// The same, with how long the set-up took on its own thread and how long the window's
    /// thread then waited for the rest of it (ms), for the benchmark.
    public static (Runtime runtime, RaylibApp app) Open(AppOptions o, out double setUpMs, out double waitedMs)
    {
        // A thread of its own: the first task would first have to start the thread pool. It
        // reads the settings, and then, while this thread opens the window, makes the runtime
        // and the game's window that takes the open one over, and sets up the rest: this thread
        // waits for the other only once before the window opens, for the settings.
        var window = WindowFor(o);
        Runtime runtime = null!;
        RaylibApp app = null!;
        var read = new ManualResetEventSlim();
        Exception? failed = null;
        double took = 0;
        var setUp = new Thread(() =>
        {
            var watch = Stopwatch.StartNew();
            try
            {
                // The settings first: the window waits for its remembered size and place.
                var folders = UserFolders.ForThisUser();
                var settings = SettingsFile.OpenDefault(Tell, folders);
                Keep(o, window, folders, settings);
                read.Set();
                // From here on the start's methods are compiled ahead on other cores.
                StartUpCompiling(o, folders);
                (runtime, app) = Made(o, window, settings);
                SetUp(o, runtime, app, window, folders);
                app.ReadFonts();
                if (StartsOnTheCover(o)) app.ReadPictureAhead(Backdrops.PictureFile);
            }
            catch (Exception e)
            {
                failed = e;
            }
            finally
            {
                read.Set();
            }
            took = watch.Elapsed.TotalMilliseconds;
        })
        { IsBackground = true, Name = "set-up" };
        setUp.Start();
        var waited = new Stopwatch();
        try
        {
            // While the settings are read the window library is loaded and the opening made
            // ready. The benchmark's window neither uses nor keeps the remembered size, but its
            // start waits for the settings as a player's does.
            var opening = WindowOpening.Ready(window);
            read.Wait();
            if (failed == null) opening.Open();
            waited.Start();
            setUp.Join();
            waited.Stop();
            if (failed != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
            app.Open();
        }
        catch
        {
            // The window opened ahead is closed with the game's window that took it over, or alone,
            // once the set-up no longer works on the game's window.
            setUp.Join();
            app?.Dispose();
            WindowOpening.CloseUntaken();
            throw;
        }
        setUpMs = took;
        waitedMs = waited.Elapsed.TotalMilliseconds;
        return (runtime, app);
    }

    /// The first screen is the front page under its cover: the window opens in the cover's colour,
    /// and the cover's picture is read while it opens.
    static bool StartsOnTheCover(AppOptions o) => o.scene == FrontPageScene.Index && !o.presenterView;

    /// A line for the person who started the program, on standard error; the console's writer
    /// is made when the first line comes, not on the way to the window.
    static void Tell(string line) => Console.Error.WriteLine(line);

    /// The window's options, before anything is read from disk.
    static WindowOptions WindowFor(AppOptions o)
    {
        var window = new WindowOptions
        {
            title = o.presenterView ? "福音問答棋：主持人畫面" : "福音問答棋",
            openingColour = StartsOnTheCover(o) ? FrontPageScene.CoverColour : null,
            width = o.width,
            height = o.height,
            sizeGiven = o.sizeGiven && !o.presenterView,
            chooseMonitor = !o.presenterView && !o.bench,
            takesFocus = !o.presenterView,
            screenWidth = o.screenWidth,
            screenHeight = o.screenHeight,
            msaa = o.msaa,
            boardCache = o.boardCache,
            vsync = !o.bench,
            assetRoot = AssetRoot,
            maxFrames = o.frames,
            tell = Tell,
        };
        o.window = window;
        return window;
    }

    /// The runtime with its settings, and the game's window (not open yet) on it.
    static (Runtime runtime, RaylibApp app) Made(AppOptions o, WindowOptions window, SettingsFile settings)
    {
        var runtime = new Runtime(o.seed is int s ? new SeededRandom(s) : null) { settings = settings };
        return (runtime, new RaylibApp(runtime, window));
    }

    /// Where the window is kept (its size and place) and where screenshots go.
    static void Keep(AppOptions o, WindowOptions window, UserFolders folders, SettingsFile settings)
    {
        window.shotDir = o.shotDir ?? folders.screenshotDir;
        // The benchmark's window is not the player's: it neither uses nor keeps the remembered one.
        window.settings = o.bench ? null : o.presenterView ? ViewPlace(o) : settings;
    }

    /// The host's screen opens where the game asked (its size and place are not kept).
    static MemorySettingsStore ViewPlace(AppOptions o)
    {
        var place = new MemorySettingsStore();
        place.SetInt(WindowPlacement.WidthKey, o.width);
        place.SetInt(WindowPlacement.HeightKey, o.height);
        if (o.atX is int x && o.atY is int y)
        {
            place.SetInt(WindowPlacement.XKey, x);
            place.SetInt(WindowPlacement.YKey, y);
        }
        return place;
    }

    /// Everything the game needs before its first scene but the window.
    static void SetUp(AppOptions o, Runtime runtime, RaylibApp app, WindowOptions window, UserFolders folders)
    {
        runtime.log.echo = o.echoLog;
        if (o.presenterView)
        {
            if (o.echoLog) LogFile.Attach(runtime.log, folders.DataFile("presenter-log.txt"));
            // The host's screen reads the game's pack for its pictures with the game's own checks, and so with its font.
            runtime.SetService(PackFont.Lazy(Path.Combine(AssetRoot, window.fontFile), runtime.log.Write));
            PresenterScene.Register(runtime);
            return;
        }
        if (o.echoLog) LogFile.Attach(runtime.log, folders.DataFile("log.txt"));
        GameScenes.RegisterAll(runtime, GameScenes.DefaultDiceRoller);
        // The game in progress is kept in the data folder, so that it goes on after a close or a crash;
        // the benchmark's games are not the player's.
        if (!o.bench) SavedGame.Of(runtime).Configure(folders.DataFile(SavedGame.FileName));
        // The teams' names are remembered for the next game, beside the settings.
        if (!o.bench) TeamNames.Of(runtime).Configure(folders.DataFile(TeamNames.FileName));
        SetUpPacks(runtime, o, folders, Path.Combine(AssetRoot, window.fontFile));
        // The list ends a few seconds in, when the front page has shown: what a game needs later
        // is compiled when it comes, not ahead at every start.
        int turns = 0;
        Action<RaylibApp>? endList = null;
        endList = a =>
        {
            if (++turns < StartProfileTurns) return;
            a.afterFrame -= endList;
            System.Runtime.ProfileOptimization.StartProfile(null);
        };
        app.afterFrame += endList;
    }

    /// The methods that the last start compiled are compiled again on other cores as this one
    /// starts, from a list kept in the data folder (written as the program starts, each run).
    static void StartUpCompiling(AppOptions o, UserFolders folders)
    {
        // The host's screen starts beside a game that runs; its start is not the game's.
        if (o.presenterView) return;
        try
        {
            var dir = o.startProfileDir ?? folders.dataDir;
            Directory.CreateDirectory(dir);
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile(StartProfileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    const string StartProfileName = "start.jitprofile";
    /// Turns of the window's loop (about four seconds) after which the list of the start is written.
    const int StartProfileTurns = 240;

    /// The packs folder, the remembered pack and --pack; the font is read only when a pack is.
    static void SetUpPacks(Runtime runtime, AppOptions o, UserFolders folders, string fontPath)
    {
        var shelf = PackShelf.Of(runtime);
        shelf.Configure(folders.DataFile(PackShelf.FolderName), folders.DataFile(PackShelf.ChoiceFileName), PackFont.Lazy(fontPath, runtime.log.Write), followFiles: !o.bench);
        if (o.pack != null) shelf.UseForThisRun(o.pack);
    }

    /// --export-pack FILE: the built-in questions as a pack file, to start a teacher's own from.
    public static int ExportPack(string path)
    {
        var error = PackWriter.WriteFile(QuestionPack.Builtin(), path, PackWriter.ExportName);
        if (error != null)
        {
            Console.Error.WriteLine("could not write " + path + ": " + error);
            return 1;
        }
        Console.WriteLine("wrote the built-in questions to " + Path.GetFullPath(path));
        return 0;
    }

    /// --export-template FILE: the spreadsheet a teacher fills in with questions of their own.
    public static int ExportTemplate(string path)
    {
        var error = PackTemplate.WriteFile(path);
        if (error != null)
        {
            Console.Error.WriteLine("could not write " + path + ": " + error);
            return 1;
        }
        Console.WriteLine("wrote the pack template to " + Path.GetFullPath(path));
        return 0;
    }

    public static int Run(AppOptions o, Action<Runtime, RaylibApp>? watch = null)
    {
        if (o.presenterView) return PresenterStart.RunView(o, watch);
        try
        {
            var (runtime, app) = Open(o);
            using (app)
            using (PresenterStart.Listen(o, runtime))
            {
                watch?.Invoke(runtime, app);
                runtime.LoadNow(o.scene);
                if (o.presenter) PresenterChannel.Of(runtime).openView?.Invoke();
                app.Run();
            }
            return 0;
        }
        catch (Exception e) when (StartFailure.Of(e) is { } failure)
        {
            return StartReport.ForThisProcess().Tell(failure);
        }
        finally
        {
            LogFile.Close();
        }
    }
}

/// With --log the log also goes to a file in the data folder, so it can be read where the
/// program has no console (a double-click on Windows).
static class LogFile
{
    static StreamWriter? writer;

    public static void Attach(GameLog log, string path)
    {
        try
        {
            // A fresh plain file in the log's place: a link there is replaced, never written through, and a pipe never waited on.
            writer = new StreamWriter(OwnFile.CreateFresh(path)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Mirel: the log file could not be opened (" + e.Message + "); the log goes to the console only");
            return;
        }
        log.Written += line =>
        {
            try { writer?.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { writer = null; }
        };
        log.Write("log file " + path);
    }

    public static void Close()
    {
        writer?.Dispose();
        writer = null;
    }
}
