using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Mirel.Window.Tests;

/// The real game in its own virtual X screen: read its log as it comes, click and press keys
/// like a player, and have it save screenshots. Everything it started ends on Dispose.
sealed class GameWindow : IDisposable
{
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(15);

    readonly XServer x;
    readonly Process game;
    readonly ITestOutputHelper? output;
    readonly string home;
    readonly List<string> lines = new();
    readonly StringBuilder stderr = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    int lastShot;
    int stepCount;
    string? windowId;

    public readonly string shotDir;
    public readonly List<string> shots = new();
    public int width => x.width;
    public int height => x.height;

    GameWindow(XServer x, Process game, string shotDir, string home, ITestOutputHelper? output)
    {
        this.x = x; this.game = game; this.shotDir = shotDir; this.home = home; this.output = output;
    }

    /// Starts a screen of the size and the game on it, with its log on and screenshots going
    /// to artifacts/screenshots/NAME.
    public static GameWindow Start(string name, int width, int height, ITestOutputHelper? output, params string[] gameArgs)
    {
        var x = XServer.Start(width, height);
        try
        {
            var shotDir = Artifacts.FreshShotFolder(name);
            var home = Directory.CreateTempSubdirectory("mirel-window-").FullName;
            var psi = new ProcessStartInfo(Artifacts.DotnetHost)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                WorkingDirectory = home,
            };
            psi.ArgumentList.Add(Artifacts.GameDll);
            foreach (var a in new[] { "--log", "--shots", shotDir, "--size", $"{width}x{height}" }.Concat(gameArgs)) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = x.Display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.Environment.Remove("XAUTHORITY");
            psi.Environment["HOME"] = home;
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
            var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
            var w = new GameWindow(x, p, shotDir, home, output);
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (w.lines) w.lines.Add(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (w.stderr) w.stderr.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            w.WaitForWindow();
            return w;
        }
        catch
        {
            x.Dispose();
            throw;
        }
    }

    void Note(string what) => output?.WriteLine($"{clock.Elapsed.TotalSeconds,6:F2}s {what}");

    void WaitForWindow()
    {
        var until = DateTime.UtcNow + DefaultWait;
        while (DateTime.UtcNow < until)
        {
            if (game.HasExited) throw Failure("the game ended before its window showed");
            windowId = x.FindWindow();
            if (windowId != null) break;
            Thread.Sleep(50);
        }
        if (windowId == null) throw Failure("no window showed");
        // The pointer over the window gives it the keyboard (there is no window manager).
        x.XDoTool("mousemove", "--window", windowId, "1", "1");
        Note("window " + windowId);
    }

    // ---- the log ----

    /// Where the log stands now; waits look at the lines after a mark.
    public int Mark { get { lock (lines) return lines.Count; } }

    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToList(); } }

    /// Waits for a log line after the mark that satisfies the test; returns its index.
    public int WaitFor(Func<string, bool> test, string what, int from, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? DefaultWait);
        int seen = from;
        while (true)
        {
            lock (lines)
            {
                for (; seen < lines.Count; seen++)
                    if (test(lines[seen])) { Note("log: " + lines[seen]); return seen; }
            }
            if (game.HasExited) throw Failure($"the game ended while waiting for {what}");
            if (DateTime.UtcNow > until) throw Failure($"timed out after {(timeout ?? DefaultWait).TotalSeconds:F0} s waiting for {what}");
            Thread.Sleep(20);
        }
    }

    public int WaitForLine(string exact, int from, TimeSpan? timeout = null) =>
        WaitFor(l => l == exact, $"the log line \"{exact}\"", from, timeout);

    public bool HasLine(string exact, int from = 0) => Lines.Skip(from).Contains(exact);

    // ---- the player's hands ----

    /// Clicks a window point: press, hold for a few frames, release (a press and release
    /// within one frame is never seen).
    public void Click(Vector2 p, string what)
    {
        ThrowIfEnded();
        int px = (int)MathF.Round(p.X), py = (int)MathF.Round(p.Y);
        if (px < 0 || py < 0 || px >= width || py >= height)
            throw new InvalidOperationException($"{what} is outside the {width}x{height} window, at ({px},{py})");
        Note($"click {what} at ({px},{py})");
        x.XDoTool("mousemove", "--window", windowId!, px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.1", "mouseup", "1");
    }

    /// Presses and holds a key for a few frames, by its X name (F12, Escape, ...).
    public void Key(string name, double hold = 0.1)
    {
        ThrowIfEnded();
        Note("key " + name);
        x.XDoTool("keydown", name, "sleep", hold.ToString("0.0##", CultureInfo.InvariantCulture), "keyup", name);
    }

    public static void Pause(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    // ---- screenshots ----

    /// Has the game save a screenshot (F12), waits for it, names it after the step, and
    /// checks it is a real picture of the whole window. A key that goes down and up while the
    /// game is busy with one long frame is never seen, so F12 is pressed again if no picture comes.
    public Picture Shot(string step)
    {
        string? saved = null;
        double[] holds = [0.15, 0.3, 0.5, 1.0];
        for (int attempt = 0; attempt < holds.Length && saved == null; attempt++)
        {
            int mark = Mark;
            Key("F12", hold: holds[attempt]);
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(attempt < holds.Length - 1 ? 1 : DefaultWait.TotalSeconds);
            while (saved == null && DateTime.UtcNow < until)
            {
                saved = NewShot(mark);
                if (saved == null) { ThrowIfEnded(); Thread.Sleep(20); }
            }
            if (saved == null) Note("no screenshot yet; F12 again");
            else if (attempt > 0)
            {
                // An earlier press may still come through late: let it, so that it is not taken for the next step.
                Thread.Sleep(500);
                NewShot(mark);
            }
        }
        if (saved == null) throw Failure("no screenshot came after four presses of F12");
        if (!File.Exists(saved)) throw Failure("the game says it saved " + saved + " but there is no such file");
        string named = Path.Combine(shotDir, $"{++stepCount:D2}-{step}.png");
        File.Move(saved, named, overwrite: true);
        shots.Add(named);
        Note("saved " + named);

        var (w, h) = Picture.ReadSize(named);
        if (w != width || h != height) throw new InvalidOperationException($"{named} is {w}x{h}, the window is {width}x{height}");
        var pic = Picture.Read(named);
        int colours = pic.SampledColours();
        double dark = pic.DarkShare();
        if (colours < 8) throw new InvalidOperationException($"{named} looks blank: {colours} colours in 1600 samples");
        if (dark > 0.9) throw new InvalidOperationException($"{named} is almost all black ({dark:P0})");
        return pic;
    }

    /// The newest screenshot the game reported after the mark that no step has taken yet.
    string? NewShot(int mark)
    {
        string? found = null;
        foreach (var l in Lines.Skip(mark))
        {
            var m = ShotLine.Match(l);
            if (!m.Success) continue;
            int n = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            if (n <= lastShot) continue;
            lastShot = n;
            found = m.Groups[1].Value;
        }
        return found;
    }

    static readonly Regex ShotLine = new(@"^screenshot (.*shot-(\d+)\.png)$", RegexOptions.CultureInvariant);

    // ---- the end ----

    void ThrowIfEnded()
    {
        if (game.HasExited) throw Failure("the game has ended");
    }

    Exception Failure(string what)
    {
        var tail = Lines.TakeLast(25);
        string err;
        lock (stderr) err = stderr.ToString();
        var errTail = string.Join('\n', err.Split('\n').Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).TakeLast(15));
        string state = game.HasExited ? $"the game exited with code {game.ExitCode}" : "the game is still running";
        return new InvalidOperationException($"{what} ({state}).\nLast log lines:\n  {string.Join("\n  ", tail)}\nStandard error:\n{errTail}");
    }

    public void Dispose()
    {
        try { if (!game.HasExited) game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        game.WaitForExit(5000);
        x.Dispose();
        try
        {
            string err;
            lock (stderr) err = stderr.ToString();
            File.WriteAllText(Path.Combine(shotDir, "game.log"), string.Join('\n', Lines) + "\n--- standard error ---\n" + err);
        }
        catch (IOException) { }
        game.Dispose();
        try { Directory.Delete(home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
