using System.Diagnostics;

namespace Mirel.Window.Tests;

/// A private virtual X screen of one size, on the first free display number from :140 up.
sealed class XServer : IDisposable
{
    readonly Process process;
    public readonly int number;
    public readonly int width, height;
    public string Display => ":" + number;

    XServer(Process p, int n, int w, int h) { process = p; number = n; width = w; height = h; }

    public static XServer Start(int width, int height)
    {
        Tools.Require();
        var xvfb = Tools.Find("Xvfb")!;
        for (int n = 140; n < 240; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { ":" + n, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb");
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // Ready once its socket is there; gone at once when another server took the number.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                var server = new XServer(p, n, width, height);
                if (server.Answers()) return server;
                server.Dispose();
                continue;
            }
            Stop(p);
        }
        throw new InvalidOperationException("found no free X display number between :140 and :239");
    }

    bool Answers()
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            var (code, _, _) = Tools.Run("xdotool", ["getdisplaygeometry"], new Dictionary<string, string?> { ["DISPLAY"] = Display, ["XAUTHORITY"] = null });
            if (code == 0) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    /// Runs xdotool on this screen; fails when xdotool does.
    public string XDoTool(params string[] args)
    {
        var (code, stdout, stderr) = Tools.Run("xdotool", args, new Dictionary<string, string?> { ["DISPLAY"] = Display, ["XAUTHORITY"] = null });
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {stderr.Trim()}");
        return stdout;
    }

    /// The first shown window with a name, or null.
    public string? FindWindow()
    {
        var (code, stdout, _) = Tools.Run("xdotool", ["search", "--onlyvisible", "--name", "."], new Dictionary<string, string?> { ["DISPLAY"] = Display, ["XAUTHORITY"] = null });
        if (code != 0) return null;
        var first = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return string.IsNullOrEmpty(first) ? null : first;
    }

    static void Stop(Process p)
    {
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit(5000);
        p.Dispose();
    }

    public void Dispose() => Stop(process);
}
