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
                default:
                    o.error = $"unknown or incomplete option '{a}'. Options: --scene 0|1|2, --size WxH, --shots DIR, --frames N, --seed N, --log, --no-msaa, --bench";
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
        var app = new RaylibApp(runtime, new WindowOptions
        {
            title = "福音問答棋",
            width = o.width,
            height = o.height,
            msaa = o.msaa,
            vsync = !o.bench,
            assetRoot = AssetRoot,
            shotDir = o.shotDir,
            maxFrames = o.frames,
        });
        app.glyphTexts.AddRange(GameScenes.TextsThatMayShow());
        return (runtime, app);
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
