using System.Diagnostics;

namespace Mirel.Window.Tests;

/// The outside programs the window tests drive: the virtual X server and xdotool.
static class Tools
{
    public const string InstallHint = "install them with: apt-get install -y xvfb xdotool";

    /// The full path of a program on PATH, or null.
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// Fails with a clear message when Xvfb or xdotool is missing.
    public static void Require()
    {
        var missing = new[] { "Xvfb", "xdotool" }.Where(t => Find(t) == null).ToList();
        if (missing.Count > 0)
            throw new InvalidOperationException($"the window tests need {string.Join(" and ", missing)}, which {(missing.Count == 1 ? "is" : "are")} not on PATH; {InstallHint}");
    }

    /// Runs a short command to its end; returns its exit code and output. A null value in
    /// the environment removes that variable.
    public static (int code, string stdout, string stderr) Run(string program, IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 60_000)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + program);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish within {timeoutMs} ms");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
