using System.Diagnostics;
using System.Runtime.InteropServices;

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
            // A lock left by a server that was killed is taken over by the next one to start.
            if (HeldByLiveServer(n)) continue;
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

    /// Whether display n's lock file names a process that still runs.
    static bool HeldByLiveServer(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return false;
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || pid <= 0) return true;
            return kill(pid, 0) == 0 || Marshal.GetLastPInvokeError() == EPERM;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    /// Ends the server with SIGTERM, so that it removes its lock file and socket (a killed
    /// server leaves them behind and uses up the display numbers), and kills it if it lingers.
    static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                kill(p.Id, SIGTERM);
                if (!p.WaitForExit(5000)) p.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException) { }
        p.WaitForExit(5000);
        p.Dispose();
    }

    const int SIGTERM = 15, EPERM = 1;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    public void Dispose() => Stop(process);
}
