namespace Mirel.Window.Tests;

/// Where the built game and the screenshots live.
static class Artifacts
{
    /// Where the screenshots of a run go: MIREL_WINDOW_SHOTS if set, else mirel-window-shots in
    /// the temporary folder (never inside the checkout).
    public static string ShotRoot
    {
        get
        {
            var set = Environment.GetEnvironmentVariable("MIREL_WINDOW_SHOTS");
            return string.IsNullOrEmpty(set) ? Path.Combine(Path.GetTempPath(), "mirel-window-shots") : set;
        }
    }

    /// The shot folder NAME, emptied of an earlier run's pictures.
    public static string FreshShotFolder(string name)
    {
        var dir = Path.Combine(ShotRoot, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// The player's program as built next to the tests (the project reference puts it and its
    /// assets here).
    public static string GameDll => Beside("Mirel.dll");

    /// The same game run by the tests' host, which opens the test channel on its windows.
    public static string TestHostDll => Beside("Mirel.TestHost.dll");

    static string Beside(string name)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, name);
        if (!File.Exists(dll)) throw new InvalidOperationException("the game is not built next to the tests: no " + dll);
        return dll;
    }

    /// The dotnet host that runs the tests runs the game too.
    public static string DotnetHost
    {
        get
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            return Tools.Find("dotnet") ?? throw new InvalidOperationException("dotnet is not on PATH");
        }
    }
}
