using Mirel.Backend;
using Mirel.Engine;
using Mirel.Game;

namespace Mirel.App;

public sealed class AppOptions
{
    public int scene = FrontPageScene.Index;
    public int width = 1280, height = 720;
    public bool bench;
    public long frames;
    public string shotDir = "screenshots";
    public int? seed;
    public bool echoLog;
    public bool msaa = true;
    public string? error;
    /// A question pack to play this run with, and a file to write the built-in questions to.
    public string? pack, exportPack;

    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--bench": o.bench = true; break;
                case "--log": o.echoLog = true; break;
                case "--no-msaa": o.msaa = false; break;
                case "--scene" when int.TryParse(Next(), out var s) && s is >= 0 and <= 2: o.scene = s; break;
                case "--frames" when long.TryParse(Next(), out var f) && f > 0: o.frames = f; break;
                case "--seed" when int.TryParse(Next(), out var seed): o.seed = seed; break;
                case "--shots" when Next() is string dir: o.shotDir = dir; break;
                case "--size" when Next() is string size && TryParseSize(size, out o.width, out o.height): break;
                case "--pack" when Next() is string pack: o.pack = pack; break;
                case "--export-pack" when Next() is string export: o.exportPack = export; break;
                default:
                    o.error = $"unknown or incomplete option '{a}'. Options: --scene 0|1|2, --size WxH, --shots DIR, --frames N, --seed N, --log, --no-msaa, --bench, --pack FILE, --export-pack FILE";
                    return o;
            }
        }
        return o;
    }

    static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var parts = s.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out w) && int.TryParse(parts[1], out h) && w >= 320 && h >= 200;
    }
}

/// Starts the game in its window.
public static class GameMain
{
    public static string AssetRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    public static (Runtime runtime, RaylibApp app) Create(AppOptions o)
    {
        var runtime = new Runtime(o.seed is int s ? new SeededRandom(s) : null, settings: SettingsFile.OpenDefault(Console.Error.WriteLine));
        runtime.log.echo = o.echoLog;
        GameScenes.RegisterAll(runtime, GameScenes.DefaultDiceRoller);
        var window = new WindowOptions
        {
            title = "福音問答棋",
            width = o.width,
            height = o.height,
            msaa = o.msaa,
            vsync = !o.bench,
            assetRoot = AssetRoot,
            shotDir = o.shotDir,
            maxFrames = o.frames,
        };
        SetUpPacks(runtime, o, Path.Combine(AssetRoot, window.fontFile));
        var app = new RaylibApp(runtime, window);
        app.glyphTexts.AddRange(GameScenes.TextsThatMayShow(runtime));
        return (runtime, app);
    }

    /// The packs folder, the remembered pack and --pack; the font is read only when a pack is.
    static void SetUpPacks(Runtime runtime, AppOptions o, string fontPath)
    {
        var shelf = PackShelf.Of(runtime);
        shelf.Configure(PackShelf.DefaultFolder(), PackShelf.DefaultChoiceFile(), PackFont.Lazy(fontPath, runtime.log.Write));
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

    public static int Run(AppOptions o)
    {
        try
        {
            var (runtime, app) = Create(o);
            using (app)
            {
                app.Open();
                TestChannel.AttachIfAsked(runtime, app);
                runtime.LoadNow(o.scene);
                app.Run();
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine("Mirel could not start: " + e.Message);
            return 1;
        }
    }
}
