namespace Mirel.Window.Tests;

/// Where the built game and the screenshots live.
static class Artifacts
{
    /// The checkout's root: the folder above the tests that holds Mirel.slnx.
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Mirel.slnx"))) return d.FullName;
            throw new InvalidOperationException("no Mirel.slnx above " + AppContext.BaseDirectory);
        }
    }

    /// artifacts/screenshots/NAME under the root, emptied of an earlier run's pictures.
    public static string FreshShotFolder(string name)
    {
        var dir = Path.Combine(RepoRoot, "artifacts", "screenshots", name);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// The game as built next to the tests (the project reference puts it and its assets here).
    public static string GameDll
    {
        get
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Mirel.dll");
            if (!File.Exists(dll)) throw new InvalidOperationException("the game is not built next to the tests: no " + dll);
            return dll;
        }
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
