// The window test harness. Every step waits on what the game reports, never on wall time:
// the game runs in the tests' host (tests/TestHost) with its test channel open, takes requests
// on its standard input and answers from the frame in which they came true.
//
//   var layout = Layout.Game(1280, 720);        // the same scene built headless: paths and areas
//   using var w = GameWindow.Start("my-test", 1280, 720, output, "--scene", "2");
//   string start = layout.PathOf(layout.selection.StartButton);
//   w.WaitUntil("the start button", On.Ready(start));   // shown, faded in, at rest, clickable
//   w.Click(start, "start");                    // presses at the middle the game reports, holds
//                                               // until the game saw the press, releases until
//                                               // the game saw that, and checks it made a click
//   w.Touch(layout.PathOf(layout.Obj("MenuButton")), "the menu button");   // a touch box on the board
//   w.Key("Escape");                            // held until the game saw it down, then released
//   var pic = w.Shot("menu", On.Ready("MenuCanvas/Window"));  // a picture of the first frame in
//                                               // which every condition holds
//   w.WaitForLine("ShowStartTip!!", mark);      // the game's own log, as lines; they arrive while
//                                               // the game runs, so wait for a line rather than
//                                               // look for it in lines (every line logged before
//                                               // the frame of an answer is in by the answer)
//
// Conditions (On.*): Ready, Shown, Hidden, Clicks, Anim (an animator's time), DiceRolling,
// DiceSettled, Scene. Every wait fails after DefaultWait with what it waited for and what the
// game showed last.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Mirel.Window.Tests;

/// The conditions a step waits for, in the words of the game's test channel.
static class On
{
    /// Shown, fully faded in, in the same place for two frames; a button also interactable and
    /// the top widget at its middle; a touch box seen by the main camera with nothing in front.
    public static string Ready(string path) => path + ":ready";
    /// Holds the keyboard focus and would take a press key now.
    public static string Focused(string path) => path + ":focused";
    public static string Look(string path) => path + ":look";
    public static string Shown(string path) => path + ":shown";
    public static string Hidden(string path) => path + ":hidden";
    public static string Clicks(string path, int atLeast) => path + ":clicks>=" + atLeast.ToString(CultureInfo.InvariantCulture);
    /// The object's animator has played its current clip for at least this many game seconds.
    public static string Anim(string path, double seconds) => path + ":anim>=" + seconds.ToString(CultureInfo.InvariantCulture);
    public const string DiceRolling = "@dice:rolling";
    public const string DiceSettled = "@dice:settled";
    public static string Scene(int index) => "@scene:" + index.ToString(CultureInfo.InvariantCulture);
}

/// What a wait on the window reports: its frames drawn and left still so far, and the waits of
/// a still window that an event from the window system ended before their time.
readonly record struct WindowFrames(long presented, long still, long woken);

/// What the game reported of one object in the frame that answered a request.
sealed record ObjectView(string path, bool shown, RectangleF? rect, Vector2? touch, int clicks, bool isButton, string text)
{
    public Vector2 centre => touch ?? (rect is RectangleF r ? new Vector2(r.x + r.width / 2, r.y + r.height / 2)
        : throw new InvalidOperationException(path + " has no place in the window: " + text));

    static readonly Regex Rect = new(@" rect=([-\d.]+),([-\d.]+),([-\d.]+),([-\d.]+)", RegexOptions.CultureInvariant);
    static readonly Regex Touch = new(@" touch=([-\d.]+),([-\d.]+)", RegexOptions.CultureInvariant);
    static readonly Regex Clicks = new(@" clicks=(\d+)", RegexOptions.CultureInvariant);

    static float F(Group g) => float.Parse(g.Value, CultureInfo.InvariantCulture);

    public static ObjectView Parse(string part)
    {
        int space = part.IndexOf(' ');
        string path = space < 0 ? part : part[..space];
        var r = Rect.Match(part);
        var t = Touch.Match(part);
        var c = Clicks.Match(part);
        return new ObjectView(path, part.Contains(" shown", StringComparison.Ordinal),
            r.Success ? new RectangleF(F(r.Groups[1]), F(r.Groups[2]), F(r.Groups[3]), F(r.Groups[4])) : null,
            t.Success ? new Vector2(F(t.Groups[1]), F(t.Groups[2])) : null,
            c.Success ? int.Parse(c.Groups[1].Value, CultureInfo.InvariantCulture) : 0,
            c.Success, part);
    }
}

readonly record struct RectangleF(float x, float y, float width, float height);

/// The game's answer to a request: the frame it came true in, and the objects it looked at.
sealed record Answer(long frame, string? shotPath, string? press, long? quick, IReadOnlyDictionary<string, ObjectView> views,
    long? allocated = null, long? drawn = null, WindowFrames? window = null, IReadOnlyDictionary<string, string>? fields = null)
{
    /// A NAME=VALUE of the answer's head.
    public string Field(string name) => fields != null && fields.TryGetValue(name, out var v) ? v : throw new KeyNotFoundException("the answer gives no " + name);

    public ObjectView this[string path] => views.TryGetValue(path, out var v) ? v : throw new KeyNotFoundException("the answer says nothing of " + path);
}

/// The real game in its own virtual X screen: read its log as it comes, click and press keys
/// like a player, and have it save screenshots. Everything it started ends on Dispose.
sealed class GameWindow : IDisposable
{
    /// Long enough for a machine with every core busy; a step that takes this long is stuck.
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(120);

    readonly XServer x;
    readonly Process game;
    readonly ITestOutputHelper? output;
    readonly string _home;
    readonly List<string> _lines = new();
    readonly Dictionary<string, string> answers = new();
    readonly StringBuilder stderr = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    int stepCount;
    int requestCount;
    string? windowId;

    public readonly string shotDir;
    public readonly List<string> shots = new();
    public int width => windowSize?.width ?? x.width;
    public int height => windowSize?.height ?? x.height;
    (int width, int height)? windowSize;

    GameWindow(XServer x, Process game, string shotDir, string home, ITestOutputHelper? output)
    {
        this.x = x; this.game = game; this.shotDir = shotDir; this._home = home; this.output = output;
    }

    /// Starts a screen of the size and the game on it, with its log and its test channel on and
    /// screenshots going to NAME under the shot folder (Artifacts.ShotRoot).
    public static GameWindow Start(string name, int width, int height, ITestOutputHelper? output, params string[] gameArgs) =>
        Start(name, width, height, output, new StartOptions(), gameArgs);

    /// Like the above, started as the options say (another program, folder or home; without --size).
    public static GameWindow Start(string name, int width, int height, ITestOutputHelper? output, StartOptions how, params string[] gameArgs)
    {
        var x = how.screen ?? XServer.Start(width, height);
        try
        {
            var shotDir = Artifacts.FreshShotFolder(name);
            var home = how.home ?? Directory.CreateTempSubdirectory("mirel-window-").FullName;
            var psi = new ProcessStartInfo(how.program ?? Artifacts.DotnetHost)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                WorkingDirectory = how.workingDirectory ?? home,
            };
            if (how.program == null) psi.ArgumentList.Add(Artifacts.TestHostDll);
            var standard = new List<string> { "--log", "--shots", shotDir };
            if (how.passSize) standard.AddRange(new[] { "--size", $"{width}x{height}" });
            foreach (var a in standard.Concat(gameArgs)) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = x.display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.Environment.Remove("XAUTHORITY");
            psi.Environment["HOME"] = home;
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
            psi.Environment["MIREL_TEST_DROP_FILE"] = Path.Combine(home, "dropped-files.txt");
            foreach (var (k, v) in how.environment) psi.Environment[k] = v;
            var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
            var w = new GameWindow(x, p, shotDir, home, output) { keepHome = how.home != null, ownsScreen = how.screen == null, windowName = how.windowName, windowSize = how.windowSize };
            p.OutputDataReceived += (_, e) => { if (e.Data != null) w.Received(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (w.stderr) w.stderr.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            w.WaitForWindow();
            return w;
        }
        catch
        {
            if (how.screen == null) x.Dispose();
            throw;
        }
    }

    bool ownsScreen = true;
    string windowName = ".";
    /// The screen the window is on, for a second window of the same test.
    public XServer screen => x;

    /// Moves the window to a place of the screen, as a window manager would.
    public void MoveWindow(int left, int top) =>
        x.XDoTool("windowmove", windowId!, left.ToString(CultureInfo.InvariantCulture), top.ToString(CultureInfo.InvariantCulture));

    void Received(string line)
    {
        if (line.StartsWith("@test ", StringComparison.Ordinal))
        {
            int space = line.IndexOf(' ', 6);
            if (space > 6) lock (answers) answers[line[6..space]] = line[(space + 1)..];
            return;
        }
        lock (_lines) _lines.Add(line);
    }

    void Note(string what) => output?.WriteLine($"{clock.Elapsed.TotalSeconds,6:F2}s {what}");

    void WaitForWindow()
    {
        var until = DateTime.UtcNow + DefaultWait;
        while (DateTime.UtcNow < until)
        {
            if (game.HasExited) throw Failure("the game ended before its window showed; " + x.Health());
            windowId = x.FindWindow(windowName);
            if (windowId != null) break;
            Thread.Sleep(50);
        }
        if (windowId == null) throw Failure($"no window showed within {DefaultWait.TotalSeconds:F0} s");
        // The pointer over the window gives it the keyboard (there is no window manager).
        x.XDoTool("mousemove", "--window", windowId, "1", "1");
        Note("window " + windowId);
    }

    // ---- the test channel ----

    /// Sends a request and waits for the game's answer to it.
    Answer Ask(string request, string what, TimeSpan? timeout = null)
    {
        string id = (++requestCount).ToString(CultureInfo.InvariantCulture);
        Send(id + " " + request);
        var wait = timeout ?? DefaultWait;
        var answer = AwaitAnswer(id, wait) ?? throw TimedOut(request, what, wait);
        if (answer.StartsWith("error", StringComparison.Ordinal)) throw Failure($"the game refused the request \"{request}\": {answer}");
        var parts = answer.Split(" | ");
        var head = parts[0].Split(' ');
        long frame = 0;
        string? shotPath = null, press = null;
        long? quick = null, allocated = null, drawn = null, presented = null, still = null, woken = null;
        for (int i = 0; i < head.Length; i++)
        {
            var h = head[i];
            if (h.StartsWith("allocated=", StringComparison.Ordinal)) allocated = long.Parse(h[10..], CultureInfo.InvariantCulture);
            if (h.StartsWith("drawn=", StringComparison.Ordinal)) drawn = long.Parse(h[6..], CultureInfo.InvariantCulture);
            if (h.StartsWith("quick=", StringComparison.Ordinal)) quick = long.Parse(h[6..], CultureInfo.InvariantCulture);
            if (h.StartsWith("presented=", StringComparison.Ordinal)) presented = long.Parse(h[10..], CultureInfo.InvariantCulture);
            if (h.StartsWith("still=", StringComparison.Ordinal)) still = long.Parse(h[6..], CultureInfo.InvariantCulture);
            if (h.StartsWith("woken=", StringComparison.Ordinal)) woken = long.Parse(h[6..], CultureInfo.InvariantCulture);
            if (h.StartsWith("frame=", StringComparison.Ordinal)) frame = long.Parse(h[6..], CultureInfo.InvariantCulture);
            if (h.StartsWith("press=", StringComparison.Ordinal)) press = h[6..] + (i + 1 < head.Length ? " " + head[i + 1] : "");
        }
        if (head[0] == "shot") shotPath = head[1];
        var fields = new Dictionary<string, string>();
        foreach (var h in head)
            if (h.IndexOf('=') is int eq and > 0) fields[h[..eq]] = h[(eq + 1)..];
        var views = new Dictionary<string, ObjectView>();
        foreach (var part in parts.Skip(1))
        {
            var v = ObjectView.Parse(part);
            views[v.path] = v;
        }
        Note($"{what}: frame {frame}");
        WindowFrames? window = presented is long p && still is long st && woken is long wk ? new WindowFrames(p, st, wk) : null;
        return new Answer(frame, shotPath, press, quick, views, allocated, drawn, window, fields);
    }

    void Send(string line)
    {
        ThrowIfEnded();
        try
        {
            game.StandardInput.WriteLine(line);
            game.StandardInput.Flush();
        }
        catch (IOException e)
        {
            throw Failure($"could not send \"{line}\" to the game: {e.Message}");
        }
    }

    string? AwaitAnswer(string id, TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        while (true)
        {
            lock (answers)
                if (answers.Remove(id, out var a)) return a;
            if (game.HasExited) return null;
            if (DateTime.UtcNow > until) return null;
            Thread.Sleep(10);
        }
    }

    /// What to say when a wait ran out: what it waited for and what the game showed last.
    Exception TimedOut(string request, string what, TimeSpan wait)
    {
        if (game.HasExited) return Failure($"the game ended while waiting for {what} ({request})");
        var seen = new StringBuilder();
        foreach (var token in request.Split(' '))
        {
            int colon = token.LastIndexOf(':');
            if (colon <= 0 || token.StartsWith('@')) continue;
            string path = token[..colon];
            string id = (++requestCount).ToString(CultureInfo.InvariantCulture);
            Send(id + " look " + path);
            var look = AwaitAnswer(id, TimeSpan.FromSeconds(15));
            seen.Append("\n  ").Append(look == null ? path + ": no answer" : look[(look.IndexOf('|') + 1)..].Trim());
        }
        return Failure($"timed out after {wait.TotalSeconds:F0} s waiting for {what} ({request}); the game shows now:{seen}");
    }

    /// Waits until every condition holds in one frame; returns what the game showed then.
    public Answer WaitUntil(string what, params string[] conditions) =>
        Ask("wait " + string.Join(' ', conditions), what);

    public ObjectView WaitReady(string path, string what) => WaitUntil(what + " ready", On.Ready(path))[path];

    /// Has the game write every built-in question on the question panel that is shown, one a frame.
    public Answer ShowEveryQuestion() => Ask("questions", "every question on the panel", TimeSpan.FromMinutes(5));

    /// Has the game put something into its scene that throws when drawn (mesh, widget, label),
    /// or make each copy of a place onto the window one that the X server refuses (copies).
    public void Break(string kind) => Ask("break " + kind, "a broken " + kind);

    // ---- the log ----

    /// Where the log stands now; waits look at the lines after a mark.
    public int mark { get { lock (_lines) return _lines.Count; } }

    public IReadOnlyList<string> lines { get { lock (_lines) return _lines.ToList(); } }

    /// Waits for a log line after the mark that satisfies the test; returns its index.
    public int WaitFor(Func<string, bool> test, string what, int from, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? DefaultWait);
        int seen = from;
        while (true)
        {
            lock (_lines)
            {
                for (; seen < _lines.Count; seen++)
                    if (test(_lines[seen])) { Note("log: " + _lines[seen]); return seen; }
            }
            if (game.HasExited) throw Failure($"the game ended while waiting for {what}");
            if (DateTime.UtcNow > until) throw Failure($"timed out after {(timeout ?? DefaultWait).TotalSeconds:F0} s waiting for {what}");
            Thread.Sleep(20);
        }
    }

    public int WaitForLine(string exact, int from, TimeSpan? timeout = null) =>
        WaitFor(l => l == exact, $"the log line \"{exact}\"", from, timeout);


    // ---- the player's hands ----

    /// Clicks a button: waits until it is ready, presses at its middle as the game reports it,
    /// holds until the game has seen the press, releases, and waits until the button counted it.
    public void Click(string path, string what)
    {
        var v = WaitReady(path, what);
        var release = PressAt(v.centre, what);
        if (v.isButton && release.press != "clicked " + path)
            throw Failure($"the game saw the press and the release on {what} ({path}) but no click of it (press={release.press})");
    }

    /// A quick double-click on a button: a click as above, then at once a second press and
    /// release at the same place, as a player's second click lands on whatever appeared there.
    /// Returns what the game said of the second press.
    public string? DoubleClick(string path, string what)
    {
        var v = WaitReady(path, what);
        var first = PressAt(v.centre, what);
        if (v.isButton && first.press != "clicked " + path)
            throw Failure($"the first click of the double-click on {what} ({path}) did not click it (press={first.press})");
        return PressAt(v.centre, what + " (second click)").press;
    }

    /// Touches an object on the board: waits until the main camera shows its touch box with
    /// nothing in front of it, then presses and releases there.
    public void Touch(string path, string what)
    {
        var v = WaitReady(path, what);
        if (v.touch == null) throw new InvalidOperationException($"{what} ({path}) has no touch box: {v.text}");
        PressAt(v.centre, what);
    }

    Answer PressAt(Vector2 p, string what)
    {
        int px = (int)MathF.Round(p.X), py = (int)MathF.Round(p.Y);
        if (px < 0 || py < 0 || px >= width || py >= height)
            throw new InvalidOperationException($"{what} is outside the {width}x{height} window, at ({px},{py})");
        Note($"press {what} at ({px},{py})");
        x.XDoTool("mousemove", "--window", windowId!, px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture), "mousedown", "1");
        WaitUntil($"the game to see the press on {what}", "@mouse:down");
        x.XDoTool("mouseup", "1");
        return WaitUntil($"the game to see the release on {what}", "@mouse:up");
    }

    /// Makes every frame from now on last at least this many milliseconds longer (0: as usual),
    /// so that a quick press and release fall between two frames.
    public void Pace(int milliseconds)
    {
        Ask("pace " + milliseconds.ToString(CultureInfo.InvariantCulture), $"frames paced by {milliseconds} ms");
        Note($"pace {milliseconds} ms");
    }

    /// Has the game draw each of the next frames, changed or not, and count the managed bytes its
    /// thread allocates over those turns of its loop; returns the bytes and the frames drawn.
    public (long bytes, long drawn) AllocatedOver(int frames)
    {
        var a = Ask("bytes " + frames.ToString(CultureInfo.InvariantCulture), $"the managed bytes of {frames} frames");
        if (a.allocated is not long bytes || a.drawn is not long drawn) throw Failure("the game's answer gives no count of bytes");
        Note($"{bytes} managed bytes over {frames} frames, {drawn} drawn");
        return (bytes, drawn);
    }

    /// Moves the pointer to a place in the window, as a player's hand would, without a press.
    public void MovePointer(int px, int py)
    {
        Note($"pointer to ({px},{py})");
        x.XDoTool("mousemove", "--window", windowId!, px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture));
    }

    /// The window's frames so far, once the condition holds (none: at the next frame).
    public WindowFrames Frames(string? condition = null) =>
        Ask("wait " + (condition ?? "@window:still>=0"), condition == null ? "the window's frames" : "the window's frames: " + condition).window
        ?? throw Failure("the game's answer gives no count of the window's frames");

    /// Puts a window of another program over part of the game's, until disposed.
    public IDisposable Cover(int left, int top, int coverWidth, int coverHeight)
    {
        Note($"a window over ({left},{top}) {coverWidth}x{coverHeight}");
        return x.Cover(left, top, coverWidth, coverHeight);
    }

    /// How many frames so far took a press and its release that came together.
    public long quickClicks => Ask("wait @mouse:quick>=0", "the count of quick clicks").quick
        ?? throw Failure("the game's answer gives no count of quick clicks");

    /// Clicks as fast as the X server can, once or more: every press and release is sent at once
    /// with no wait between them, so they reach the game between two of its frames. Waits until
    /// the game has taken each click as a press and release together; returns what it showed then.
    public Answer QuickClick(string path, string what, int times = 1)
    {
        var v = WaitReady(path, what);
        long before = quickClicks;
        int px = (int)MathF.Round(v.centre.X), py = (int)MathF.Round(v.centre.Y);
        x.XDoTool("mousemove", "--window", windowId!, px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture));
        var taps = new List<string>();
        for (int i = 0; i < times; i++) taps.AddRange(new[] { "mousedown", "1", "mouseup", "1" });
        Note($"{times} quick click(s) on {what} at ({px},{py})");
        x.XDoTool(taps.ToArray());
        long want = before + times;
        return WaitUntil($"the game to take {times} quick click(s) on {what}", "@mouse:quick>=" + want.ToString(CultureInfo.InvariantCulture));
    }

    /// The temporary home the game runs in (its packs folder is config/mirel/packs).
    public string home => _home;

    /// Drops files onto the window the way a file manager would: the window reads the list
    /// (one path a line) from its test drop file and hands it on as a drop. An X drag source is
    /// more than xdotool can be, so this is the one step not taken by the X server.
    public void Drop(params string[] paths)
    {
        Note("drop " + string.Join(", ", paths));
        string target = Path.Combine(_home, "dropped-files.txt");
        string tmp = target + ".tmp";
        File.WriteAllLines(tmp, paths);
        File.Move(tmp, target, overwrite: true);
    }

    /// Presses a key by its X name (F12, Escape, Return, ...): held until the game has seen it
    /// down, then released until the game sees it up.
    public void Key(string name)
    {
        Note("key " + name);
        x.XDoTool("keydown", name);
        WaitUntil($"the game to see the key {name} down", $"@key.{name}:down");
        x.XDoTool("keyup", name);
        WaitUntil($"the game to see the key {name} up", $"@key.{name}:up");
    }

    /// Types text as a keyboard would, one key after another (xdotool sends Latin text only).
    public void TypeText(string text)
    {
        Note("type " + text);
        x.XDoTool("type", "--delay", "80", text);
    }

    // ---- screenshots ----

    /// Has the game save a screenshot of the first frame in which every condition holds, names
    /// it after the step, and checks it is a real picture of the whole window.
    public Picture Shot(string step, params string[] when)
    {
        string name = $"{++stepCount:D2}-{step}";
        var answer = Ask($"shot {name} {string.Join(' ', when)}".TrimEnd(), "screenshot " + step);
        string saved = answer.shotPath ?? throw Failure("the game's answer to a screenshot names no file");
        return Keep(saved, saved);
    }

    /// Presses F12, the player's screenshot key, and waits for the picture it saves.
    public Picture ShotByKey(string step)
    {
        int mark = this.mark;
        Key("F12");
        int at = WaitFor(l => ShotLine.IsMatch(l), "the screenshot that F12 saves", mark);
        var m = ShotLine.Match(lines[at]);
        string named = Path.Combine(shotDir, $"{++stepCount:D2}-{step}.png");
        return Keep(m.Groups[1].Value, named);
    }

    Picture Keep(string saved, string named)
    {
        if (!File.Exists(saved)) throw Failure("the game says it saved " + saved + " but there is no such file");
        if (saved != named) File.Move(saved, named, overwrite: true);
        shots.Add(named);
        Note("saved " + named);

        var pic = Picture.Read(named);
        if (pic.width != width || pic.height != height) throw new InvalidOperationException($"{named} is {pic.width}x{pic.height}, the window is {width}x{height}");
        int colours = pic.SampledColours();
        double dark = pic.DarkShare();
        if (colours < 8) throw new InvalidOperationException($"{named} looks blank: {colours} colours in 1600 samples");
        if (dark > 0.9) throw new InvalidOperationException($"{named} is almost all black ({dark:P0})");
        return pic;
    }

    static readonly Regex ShotLine = new(@"^screenshot (.*shot-\d+\.png)$", RegexOptions.CultureInvariant);

    // ---- the end ----

    void ThrowIfEnded()
    {
        if (game.HasExited) throw Failure("the game has ended");
    }

    Exception Failure(string what)
    {
        var tail = lines.TakeLast(25);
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
        if (ownsScreen) x.Dispose();
        try
        {
            string err;
            lock (stderr) err = stderr.ToString();
            File.WriteAllText(Path.Combine(shotDir, "game.log"), string.Join('\n', lines) + "\n--- standard error ---\n" + err);
        }
        catch (IOException) { }
        game.Dispose();
        if (!keepHome)
            try { Directory.Delete(_home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    bool keepHome;

    /// What the game wrote on its standard error so far.
    public string standardError { get { lock (stderr) return stderr.ToString(); } }

    /// Resizes the window from outside the game, as a desktop or window manager would.
    public void ResizeFromOutside(int newWidth, int newHeight)
    {
        Note($"resize the window to {newWidth}x{newHeight} from outside");
        x.XDoTool("windowsize", windowId!, newWidth.ToString(CultureInfo.InvariantCulture), newHeight.ToString(CultureInfo.InvariantCulture));
    }

    /// Ends the game's process alone, as a crash or a killed program ends, leaving whatever it
    /// started to find out for itself.
    public void KillAlone()
    {
        Note("kill the game's process alone");
        game.Kill(entireProcessTree: false);
        game.WaitForExit(30_000);
    }

    /// Waits for the game to end by itself and gives its exit code.
    public int WaitForExit(TimeSpan timeout)
    {
        if (!game.WaitForExit(timeout)) throw Failure("the game did not end");
        game.WaitForExit();
        return game.ExitCode;
    }
}

/// How GameWindow.Start runs the game, where it differs from the built program under dotnet.
sealed class StartOptions
{
    /// A program to run instead of the built tests' host (its published build).
    public string? program;
    public string? workingDirectory;
    /// A home folder to use and keep (for a second run that reads what the first one stored).
    public string? home;
    /// Pass --size with the screen's size (off: the game opens at the size it remembers).
    public bool passSize = true;
    /// Variables set for the game's process.
    public Dictionary<string, string> environment = new();
    /// A screen another window of the test already runs on, shared instead of one of its own.
    public XServer? screen;
    /// The title of the program's window, to tell it from the other windows on a shared screen.
    public string windowName = ".";
    /// The window's size when it is not the screen's (a window beside another on a wide screen).
    public (int width, int height)? windowSize;
}
