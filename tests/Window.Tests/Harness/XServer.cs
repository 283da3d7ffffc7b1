using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Mirel.Window.Tests;

/// A private virtual X screen of one size. The server picks a free display number itself
/// (-displayfd) and says which once it takes connections: no two test runs, from this checkout
/// or another, can end up on one screen.
sealed class XServer : IDisposable
{
    readonly Process process;
    public readonly int number;
    public readonly int width, height;
    public string display => ":" + number;

    XServer(Process p, int n, int w, int h) { process = p; number = n; width = w; height = h; }

    /// extra: more of the server's options (-extension GLX: a server without OpenGL).
    public static XServer Start(int width, int height, params string[] extra)
    {
        Tools.Require();
        var psi = new ProcessStartInfo(Tools.Find("Xvfb")!)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // -noreset: a bare server resets when its last client leaves (xdotool, or a game that
        // ended) and refuses connections for a moment; the next game would then miss its screen.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }.Concat(extra)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb");
        var said = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (said) said.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var first = p.StandardOutput.ReadLineAsync();
        if (!first.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(first.Result, out int n) || p.HasExited)
        {
            Stop(p);
            string err;
            lock (said) err = said.ToString().Trim();
            throw new InvalidOperationException("Xvfb did not say which display it took within 60 s" + (err.Length > 0 ? ": " + err : ""));
        }
        var server = new XServer(p, n, width, height);
        if (server.Answers()) return server;
        server.Dispose();
        throw new InvalidOperationException($"Xvfb took display :{n} but xdotool could not reach it within 60 s");
    }

    bool Answers()
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            var (code, _, _) = Tools.Run("xdotool", ["getdisplaygeometry"], new Dictionary<string, string?> { ["DISPLAY"] = display, ["XAUTHORITY"] = null });
            if (code == 0) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    /// How the server stands now, for a failure message.
    public string Health()
    {
        if (process.HasExited) return $"Xvfb on {display} has exited with code {process.ExitCode}";
        var (code, _, err) = Tools.Run("xdotool", ["getdisplaygeometry"], new Dictionary<string, string?> { ["DISPLAY"] = display, ["XAUTHORITY"] = null });
        return code == 0 ? $"Xvfb on {display} runs and answers" : $"Xvfb on {display} runs but does not answer: {err.Trim()}";
    }

    /// Runs xdotool on this screen; fails when xdotool does.
    public string XDoTool(params string[] args)
    {
        var (code, stdout, stderr) = Tools.Run("xdotool", args, new Dictionary<string, string?> { ["DISPLAY"] = display, ["XAUTHORITY"] = null });
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {stderr.Trim()}");
        return stdout;
    }

    /// Maps a plain window of its own over part of the screen, as another program would; it
    /// goes away, and uncovers what was under it, when disposed.
    public IDisposable Cover(int left, int top, int width, int height)
    {
        IntPtr d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException("could not connect to Xvfb on " + display);
        IntPtr w = XCreateSimpleWindow(d, XDefaultRootWindow(d), left, top, (uint)width, (uint)height, 0, 0, 0xffffff);
        XMapRaised(d, w);
        XSync(d, 0);
        return new Covering(d, w);
    }

    sealed class Covering(IntPtr d, IntPtr w) : IDisposable
    {
        public void Dispose()
        {
            XDestroyWindow(d, w);
            XSync(d, 0);
            XCloseDisplay(d);
        }
    }

    const string X11 = "libX11.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern IntPtr XCreateSimpleWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);
    [DllImport(X11)] static extern int XMapRaised(IntPtr display, IntPtr window);
    [DllImport(X11)] static extern int XDestroyWindow(IntPtr display, IntPtr window);
    [DllImport(X11)] static extern int XSync(IntPtr display, int discard);

    /// The first shown window with a name, or null.
    public string? FindWindow(string name = ".")
    {
        var (code, stdout, _) = Tools.Run("xdotool", ["search", "--onlyvisible", "--name", name], new Dictionary<string, string?> { ["DISPLAY"] = display, ["XAUTHORITY"] = null });
        if (code != 0) return null;
        var first = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return string.IsNullOrEmpty(first) ? null : first;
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

    const int SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    public void Dispose() => Stop(process);
}
