using Mirel.Backend;
using Mirel.Engine;
using Mirel.Game;
using static Raylib_cs.Raylib;

namespace Mirel.App;

/// The game's line to the host's screen, and the host's screen as a program of its own.
static class PresenterStart
{
    /// Listens for the host's screen in the game's folder (not for the benchmark's game).
    public static IDisposable? Listen(AppOptions o, Runtime runtime)
    {
        if (o.bench) return null;
        var folders = UserFolders.ForThisUser();
        var server = PresenterServer.Listen(folders.dataDir, ViewArguments, runtime.log.Write);
        if (server == null) return null;
        var end = PresenterChannel.Of(runtime);
        end.channel = server.line;
        end.openView = () => runtime.log.Write("presenter: " + server.Open());
        return server;
    }

    /// The host's screen's command line: its size and place beside the game or on another monitor.
    static string[] ViewArguments()
    {
        var monitors = new List<ScreenRect>();
        int n = Math.Clamp(GetMonitorCount(), 0, 16);
        for (int i = 0; i < n; i++)
        {
            var p = GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)p.X, (int)p.Y, GetMonitorWidth(i), GetMonitorHeight(i)));
        }
        var at = GetWindowPosition();
        var place = PresenterPlace.Choose(monitors, new ScreenRect((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight()));
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return ["--presenter-view", "--no-msaa", "--size", place.width.ToString(inv) + "x" + place.height.ToString(inv),
            "--at", place.x.ToString(inv) + "," + place.y.ToString(inv)];
    }

    /// The host's screen: joins the game that runs in this user's folder and shows it until
    /// either its window or the game closes.
    public static int RunView(AppOptions o, Action<Runtime, RaylibApp>? watch = null)
    {
        var folders = UserFolders.ForThisUser();
        using var line = PresenterClient.Join(folders.dataDir, out var problem);
        if (line == null)
        {
            Console.Error.WriteLine("Mirel: " + problem);
            return 1;
        }
        o.msaa = false;
        try
        {
            var (runtime, app) = GameMain.Open(o);
            using (app)
            {
                PresenterChannel.Of(runtime).channel = line;
                watch?.Invoke(runtime, app);
                runtime.LoadNow(PresenterScene.Index);
                while (app.RunOne() && !line.ended) { }
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine("Mirel could not start the host's screen: " + e.Message);
            return 1;
        }
    }
}
