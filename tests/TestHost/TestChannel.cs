using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;
using Mirel.Backend;
using Mirel.Engine;
using Mirel.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.TestHost;

/// A line channel for the window tests, opened by the tests' host on every window it opens
/// (the player's program has none of it).
/// The test writes requests on standard input, one a line, each with an id of its choice:
///
///   ID wait COND...        answered "@test ID ok frame=N | VIEW..." in the first frame in
///                          which every condition holds
///   ID shot NAME COND...   takes a screenshot NAME.png of the first frame in which every
///                          condition holds (none: the next frame); answered
///                          "@test ID shot PATH frame=N | VIEW..." once the file is written
///   ID look PATH           answered "@test ID look frame=N | VIEW" at the next frame
///   ID pace MS             from the next frame on, every frame lasts at least MS more
///                          milliseconds (0: as usual), so that what a test does falls between
///                          two frames; answered "@test ID ok frame=N"
///   ID break KIND          adds something that throws when drawn (mesh, widget, label),
///                          or (copies) makes every copy of a place onto the window one that
///                          the X server refuses; answered "@test ID broke KIND frame=N"
///   ID bytes FRAMES        draws each of the next FRAMES frames, changed or not, and counts
///                          the managed bytes that the game's thread allocates over those
///                          whole turns of the window's loop; answered
///                          "@test ID bytes allocated=BYTES drawn=DRAWN frame=N"
///   ID questions           writes every built-in question on the question panel that is
///                          shown, one a frame, as a turn writes it; answered "@test ID
///                          questions shown=N sizes=K new-sizes=J grown=G needed=M sheet=WxH
///                          frame=N": the sizes the question was drawn at (J of them had no
///                          glyphs before), the glyphs those sizes gained, and the characters
///                          of the questions at the sizes they were drawn at
///
/// A condition is SUBJECT:STATE. The subject is an object path such as
/// "SelectPlayersCanvas/Window/Colour3" (names from the scene's roots down; "Name#2" is the
/// third child of that name), with the states shown, hidden, ready (shown, fully faded in, in
/// the same place for two frames, and for a button interactable and the top widget at its
/// middle, for a touch box seen by the main camera with nothing in front), clicks>=N and
/// anim>=SECONDS; or one of @mouse:down|up, @mouse:quick>=N (N frames have taken a press and its
/// release that came together; the answer says quick=COUNT), @key.NAME:down|up (a Raylib key name, Escape,
/// F12, Enter ...), @dice:rolling|settled, @scene:INDEX, @window:presented>=N|still>=N (frames
/// drawn, frames that left the picture as it was; the answer says presented=COUNT still=COUNT
/// woken=COUNT places=COUNT, the waits of a still window that an event from the window system ended
/// and the frames drawn that drew only the places that changed in place).
/// The answer to a wait on @mouse:up says whether the press became a click of the button
/// under it: "press=clicked PATH", "press=missed PATH", or "press=none" when no button was pressed.
/// A VIEW tells what the game shows of a path: shown, opacity, the window rectangle, the touch
/// point of a touch box, a button's clicks, an animator's time. Requests are judged just before
/// the frame is drawn, so a view is what that frame shows.
///
/// A test cannot drag a file onto an X window without a drag source, so it may also name a file
/// (MIREL_TEST_DROP_FILE) into which it moves a list of paths, one a line: the channel reads and
/// removes it and hands the paths to the game as a drop, as a drop onto the window comes.
sealed class TestChannel
{
    public const string DropFileVariable = "MIREL_TEST_DROP_FILE";
    const string Prefix = "@test ";

    readonly Runtime runtime;
    readonly RaylibApp app;
    readonly ConcurrentQueue<string> incoming = new();
    readonly List<Request> pending = new();
    Request? shotInFlight;
    string? shotSaved;
    Scene? sceneSeen;
    long sceneSince;
    // The button under the pointer when the game saw it go down, and its clicks then: the
    // release tells whether that press became a click, even when the click left the scene.
    Button? pressedButton;
    int pressedClicks;
    int paceMs;
    // A count of the managed bytes over turns of the window's loop: the request's id, the turns
    // left, and the thread's bytes and the frames drawn when it began (-1: begins this turn).
    string? countId;
    int countLeft;
    long countFrom, drawnFrom;
    bool presentedAlways;

    TestChannel(Runtime runtime, RaylibApp app)
    {
        this.runtime = runtime;
        this.app = app;
    }

    /// Opens the channel on a window that is open.
    public static void Attach(Runtime runtime, RaylibApp app)
    {
        var channel = new TestChannel(runtime, app);
        var draw = runtime.draw;
        runtime.draw = () => { channel.BeforeDraw(); draw?.Invoke(); };
        app.afterFrame += _ => channel.AfterFrame();
        runtime.log.Written += channel.OnLog;
        var reader = new Thread(channel.ReadRequests) { IsBackground = true, Name = "test channel" };
        reader.Start();
    }

    void ReadRequests()
    {
        string? line;
        while ((line = Console.In.ReadLine()) != null)
            if (line.Length > 0) incoming.Enqueue(line);
    }

    void OnLog(string line)
    {
        if (shotInFlight != null && line.StartsWith("screenshot ", StringComparison.Ordinal) &&
            line.EndsWith(shotInFlight.shotName + ".png", StringComparison.Ordinal))
            shotSaved = line["screenshot ".Length..];
    }

    static void Say(string line) => Console.Out.WriteLine(Prefix + line);

    void BeforeDraw()
    {
        while (incoming.TryDequeue(out var line)) Take(line);
        if (questionsId != null) NextQuestion();
        if (pending.Count == 0) return;
        var scene = runtime.scene;
        if (scene != sceneSeen) { sceneSeen = scene; sceneSince = runtime.time.frameCount; }
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            bool all = true;
            foreach (var c in r.conditions) all &= Holds(c, scene);
            if (!all) continue;
            if (r.kind == Kind.Shot)
            {
                // One screenshot a frame; another that is due waits for the next.
                if (shotInFlight != null) continue;
                shotInFlight = r;
                shotSaved = null;
                r.doneFrame = runtime.time.frameCount;
                r.views = Views(r);
                app.RequestShot(r.shotName);
            }
            else Say($"{r.id} {(r.kind == Kind.Look ? "look" : "ok")} frame={runtime.time.frameCount}{Quick(r)}{Press(r)}{Views(r)}");
            pending.RemoveAt(i--);
        }
    }

    void AfterFrame()
    {
        // A frame that ends early (a scene switch in its physics step) draws nothing: the
        // screenshot then comes with the next frame drawn.
        if (paceMs > 0) Thread.Sleep(paceMs);
        if (dropFile != null && runtime.time.frameCount % 10 == 0) TakeDrop();
        if (countId != null) CountTurn();
        if (shotInFlight == null || shotSaved == null) return;
        var r = shotInFlight;
        shotInFlight = null;
        Say($"{r.id} shot {shotSaved} frame={r.doneFrame}{r.views}");
    }

    readonly string? dropFile = Environment.GetEnvironmentVariable(DropFileVariable) is { Length: > 0 } f ? f : null;

    /// The paths the test moved into its drop file, handed on as one drop before the next frame.
    void TakeDrop()
    {
        if (!File.Exists(dropFile)) return;
        try
        {
            var lines = File.ReadAllLines(dropFile!);
            File.Delete(dropFile!);
            var paths = new List<string>();
            foreach (var l in lines) if (l.Trim().Length > 0) paths.Add(l.Trim());
            runtime.DropFiles(paths);
        }
        catch (IOException e) { runtime.log.Write("test drop: " + e.Message); }
    }

    /// One turn of the window's loop counted: from the end of one frame to the end of the next.
    void CountTurn()
    {
        if (countFrom < 0)
        {
            presentedAlways = app.alwaysPresent;
            app.alwaysPresent = true;
            drawnFrom = app.presentedFrames;
            countFrom = GC.GetAllocatedBytesForCurrentThread();
            return;
        }
        if (--countLeft > 0) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - countFrom;
        app.alwaysPresent = presentedAlways;
        Say($"{countId} bytes allocated={bytes} drawn={app.presentedFrames - drawnFrom} frame={runtime.time.frameCount}");
        countId = null;
    }

    Request? Count(string id, string frames)
    {
        if (!int.TryParse(frames, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n is < 1 or > 100000)
            throw new FormatException("a count is over 1 to 100000 frames, not " + frames);
        if (countId != null) throw new FormatException("a count is already running");
        countId = id;
        countLeft = n;
        countFrom = -1;
        return null;
    }

    void Take(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return;
        string id = parts[0];
        if (parts.Length < 2) { Say(id + " error no request"); return; }
        try
        {
            var r = parts[1] switch
            {
                "wait" => new Request(id, Kind.Wait, null, parts.AsSpan(2)),
                "shot" when parts.Length >= 3 => new Request(id, Kind.Shot, parts[2], parts.AsSpan(3)),
                "look" when parts.Length == 3 => new Request(id, Kind.Look, null, [parts[2] + ":look"]),
                "pace" when parts.Length == 3 => new Request(id, Kind.Wait, null, []) { pace = Pace(parts[2]) },
                "break" when parts.Length == 3 => Break(id, parts[2]),
                "bytes" when parts.Length == 3 => Count(id, parts[2]),
                "questions" when parts.Length == 2 => Questions(id),
                _ => throw new FormatException("unknown request: " + line),
            };
            if (r == null) return;
            if (r.pace >= 0) paceMs = r.pace;
            pending.Add(r);
        }
        catch (FormatException e)
        {
            Say(id + " error " + e.Message);
        }
    }

    // The built-in questions being written on the question panel, one a frame, with the
    // characters each size they were drawn at had to get, and the glyphs of each size before.
    string? questionsId;
    readonly List<string> questionTexts = new();
    readonly HashSet<(int size, int cp)> questionNeeds = new();
    readonly Dictionary<int, int> glyphsBefore = new();
    int questionAt;
    string questionShown = "";

    Request? Questions(string id)
    {
        var app = Zorva_app.ins;
        if (questionsId != null) throw new FormatException("the questions are already being shown");
        if (app == null || !app.taskTipCanvasScript.gameObject.activeInHierarchy) throw new FormatException("the question panel is not shown");
        questionTexts.Clear();
        questionNeeds.Clear();
        glyphsBefore.Clear();
        for (int level = 0; level < GameScene.LevelNames.Count; level++)
            foreach (var task in app.getLevel(level))
                questionTexts.Add(" 第1關 " + GameScene.LevelNames[level] + "\n" + task.title);
        questionsId = id;
        questionAt = 0;
        return null;
    }

    void NextQuestion()
    {
        var panel = Zorva_app.ins.taskTipCanvasScript;
        var glyphs = this.app.glyphs;
        if (questionAt > 0)
        {
            // The frame before drew the question written before it, at this size.
            int size = (int)MathF.Round(glyphs.LaidOutSize(panel.questionText!));
            if (!glyphsBefore.ContainsKey(size)) glyphsBefore[size] = beforeAll.TryGetValue(size, out var n) ? n : 0;
            foreach (var r in questionShown.EnumerateRunes()) if (r.Value >= 32) questionNeeds.Add((size, r.Value));
        }
        else
        {
            beforeAll.Clear();
            for (int px = 8; px <= 256; px++) if (glyphs.GlyphsAt(px) is int n and > 0) beforeAll[px] = n;
        }
        if (questionAt == questionTexts.Count)
        {
            int grown = 0, newSizes = 0;
            foreach (var (size, before) in glyphsBefore)
            {
                grown += glyphs.GlyphsAt(size) - before;
                if (before == 0) newSizes++;
            }
            Say($"{questionsId} questions shown={questionAt} sizes={glyphsBefore.Count} new-sizes={newSizes} grown={grown} needed={questionNeeds.Count} sheet={glyphs.sheetWidth}x{glyphs.sheetHeight} frame={runtime.time.frameCount}");
            questionsId = null;
            return;
        }
        panel.updateCanvas(questionTexts[questionAt++], "答對可得10分", "答錯回到起點", "闖單關");
        questionShown = panel.questionText!.text;
    }

    readonly Dictionary<int, int> beforeAll = new();

    /// "ID break KIND": puts something into the scene that throws when it is drawn, for the tests
    /// of the drawing guard: a mesh whose triangles name a vertex it lacks, a widget whose picture
    /// has no name, or a board label with no text at all.
    Request? Break(string id, string kind)
    {
        if (kind == "copies")
        {
            // Far larger than any window: the X server refuses each copy of a place.
            app.placeCopyOversize = 1 << 15;
            Say($"{id} broke {kind} frame={runtime.time.frameCount}");
            return null;
        }
        var scene = runtime.scene;
        var go = scene.Create("Broken" + kind);
        switch (kind)
        {
            case "mesh":
                var mesh = new Mirel.Engine.Mesh { name = "broken", vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ] };
                mesh.subMeshes.Add([0, 1, 7]);
                go.AddComponent(new MeshFilter { sharedMesh = mesh });
                go.AddComponent(new MeshRenderer { sharedMaterials = [new Mirel.Engine.Material("broken")] });
                break;
            case "widget":
                go.ui = new UiRect(8, 8, 48, 48);
                go.AddComponent(new Mirel.Engine.Image { sprite = new Sprite(null!) });
                break;
            case "label":
                go.AddComponent(new WorldLabel { text = null! });
                break;
            default:
                throw new FormatException("nothing to break of the kind " + kind);
        }
        Say($"{id} broke {kind} frame={runtime.time.frameCount}");
        return null;
    }

    // ---- conditions ----

    enum Kind { Wait, Shot, Look }

    enum State { Look, Shown, Hidden, Ready, Focused, Clicks, Anim, MouseDown, MouseUp, QuickClicks, Presented, Still, KeyDown, KeyUp, DiceRolling, DiceSettled, Scene }

    sealed class Request
    {
        public readonly string id;
        public readonly Kind kind;
        public readonly string shotName;
        public readonly List<Condition> conditions = new();
        public long doneFrame;
        public string views = "";
        /// For a pace request: the milliseconds every frame is to last longer (-1: not one).
        public int pace = -1;

        public Request(string id, Kind kind, string? shotName, ReadOnlySpan<string> conds)
        {
            this.id = id;
            this.kind = kind;
            this.shotName = shotName ?? "";
            if (shotName != null && (shotName.Contains('/') || shotName.Contains('\\') || shotName.Contains("..")))
                throw new FormatException("a screenshot name is a plain file name: " + shotName);
            foreach (var c in conds) conditions.Add(Condition.Parse(c));
        }
    }

    sealed class Condition
    {
        public string subject = "";
        public State state;
        public double number;
        public KeyboardKey key;
        // What the object showed in the last frame judged, to tell whether it has come to rest.
        public GameObject? obj;
        public Scene? objScene;
        public View last;
        public int stillFrames;

        public static Condition Parse(string text)
        {
            int colon = text.LastIndexOf(':');
            if (colon <= 0 || colon == text.Length - 1) throw new FormatException("a condition is SUBJECT:STATE, not " + text);
            var c = new Condition { subject = text[..colon] };
            string s = text[(colon + 1)..];
            if (c.subject == "@mouse" && s.StartsWith("quick>=", StringComparison.Ordinal)) { c.state = State.QuickClicks; c.number = Number(s[7..], text); }
            else if (c.subject == "@mouse")
                c.state = s switch { "down" => State.MouseDown, "up" => State.MouseUp, _ => throw Bad(text) };
            else if (c.subject.StartsWith("@key.", StringComparison.Ordinal))
            {
                c.key = KeyByName(c.subject[5..]) ?? throw new FormatException("no key called " + c.subject[5..]);
                c.state = s switch { "down" => State.KeyDown, "up" => State.KeyUp, _ => throw Bad(text) };
            }
            else if (c.subject == "@window" && s.StartsWith("presented>=", StringComparison.Ordinal)) { c.state = State.Presented; c.number = Number(s[11..], text); }
            else if (c.subject == "@window" && s.StartsWith("still>=", StringComparison.Ordinal)) { c.state = State.Still; c.number = Number(s[7..], text); }
            else if (c.subject == "@dice")
                c.state = s switch { "rolling" => State.DiceRolling, "settled" => State.DiceSettled, _ => throw Bad(text) };
            else if (c.subject == "@scene")
            {
                c.state = State.Scene;
                c.number = int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw Bad(text);
            }
            else if (c.subject.StartsWith('@')) throw Bad(text);
            else if (s.StartsWith("clicks>=", StringComparison.Ordinal)) { c.state = State.Clicks; c.number = Number(s[8..], text); }
            else if (s.StartsWith("anim>=", StringComparison.Ordinal)) { c.state = State.Anim; c.number = Number(s[6..], text); }
            else
                c.state = s switch
                {
                    "shown" => State.Shown,
                    "hidden" => State.Hidden,
                    "ready" => State.Ready,
                    "focused" => State.Focused,
                    "look" => State.Look,
                    _ => throw Bad(text),
                };
            return c;
        }

        static double Number(string s, string text) =>
            double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : throw Bad(text);

        static FormatException Bad(string text) => new("unknown condition " + text);

        public bool isObject => !subject.StartsWith('@');
    }

    static KeyboardKey? KeyByName(string name)
    {
        if (name is "Return") return KeyboardKey.Enter;
        if (name is "space") return KeyboardKey.Space;
        if (name.Length == 1 && name[0] is >= '0' and <= '9') return KeyboardKey.Zero + (name[0] - '0');
        name = name.Replace("_", "");
        return Enum.TryParse<KeyboardKey>(name, ignoreCase: true, out var k) ? k : null;
    }

    bool Holds(Condition c, Scene scene)
    {
        switch (c.state)
        {
            case State.MouseDown:
                if (!IsMouseButtonDown(MouseButton.Left)) return false;
                pressedButton = runtime.ui.pressed;
                pressedClicks = pressedButton?.clickCount ?? 0;
                return true;
            case State.MouseUp: return !IsMouseButtonDown(MouseButton.Left);
            case State.QuickClicks: return app.quickClicks >= c.number;
            case State.Presented: return app.presentedFrames >= c.number;
            case State.Still: return app.stillFrames >= c.number;
            case State.KeyDown: return IsKeyDown(c.key);
            case State.KeyUp: return !IsKeyDown(c.key);
            case State.Scene: return scene.index == (int)c.number && runtime.time.frameCount - sceneSince >= 2;
            case State.DiceRolling: return DiceCount(scene, settled: false) > 0;
            case State.DiceSettled:
                var dice = scene.GetService<IDiceRoller>()?.dice;
                return dice != null && dice.Count > 0 && DiceCount(scene, settled: true) == dice.Count;
        }

        if (c.objScene != scene) { c.obj = null; c.objScene = scene; c.stillFrames = 0; }
        c.obj ??= Resolve(scene, c.subject);
        var v = c.obj == null ? default : See(c.obj, scene);
        c.stillFrames = v.SamePlace(c.last) ? c.stillFrames + 1 : 0;
        c.last = v;
        return c.state switch
        {
            State.Look => true,
            State.Shown => v.shown,
            State.Hidden => !v.shown,
            // A click may hide its own button (a panel closes): counted all the same.
            State.Clicks => v.found && v.clicks >= c.number,
            State.Anim => v.shown && v.animTime >= c.number,
            State.Ready => v.shown && v.opacity >= 0.999f && c.stillFrames >= 2 && v.reachable,
            // Holds the keyboard focus, and a press key now would press it.
            State.Focused => v.keyReady,
            _ => false,
        };
    }

    static int DiceCount(Scene scene, bool settled)
    {
        var dice = scene.GetService<IDiceRoller>()?.dice;
        if (dice == null) return 0;
        int n = 0;
        for (int i = 0; i < dice.Count; i++) if (dice[i].settled == settled) n++;
        return n;
    }

    /// The object at a path of names from the roots down; "Name#k" takes the k-th of that name.
    static GameObject? Resolve(Scene scene, string path)
    {
        GameObject? at = null;
        foreach (var part in path.Split('/'))
        {
            string name = part;
            int nth = 0;
            int hash = part.LastIndexOf('#');
            if (hash > 0 && int.TryParse(part.AsSpan(hash + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var k)) { name = part[..hash]; nth = k; }
            GameObject? found = null;
            if (at == null)
            {
                foreach (var go in scene.objects)
                    if (go.transform.parent == null && go.name == name && nth-- == 0) { found = go; break; }
            }
            else
            {
                foreach (var t in at.transform.children)
                    if (t.gameObject.name == name && nth-- == 0) { found = t.gameObject; break; }
            }
            if (found == null) return null;
            at = found;
        }
        return at;
    }

    // ---- what an object shows ----

    struct View
    {
        public bool found, shown, widget, hasButton, interactable, hasTouch, reachable, focused, keyReady;
        public float opacity;
        public UiRect rect;
        public Vector2? touch;
        public int clicks;
        public float animTime;

        public readonly bool SamePlace(View o) =>
            found == o.found && shown == o.shown && opacity == o.opacity &&
            rect.x == o.rect.x && rect.y == o.rect.y && rect.w == o.rect.w && rect.h == o.rect.h && touch == o.touch;
    }

    View See(GameObject go, Scene scene)
    {
        var v = new View { found = true, shown = go.activeInHierarchy, animTime = -1 };
        float a = 1;
        for (var t = go.transform; t != null; t = t.parent) a *= t.gameObject.opacity;
        v.opacity = a;
        var screen = runtime.screen;
        v.reachable = true;
        if (go.ui.w > 0)
        {
            v.widget = true;
            v.rect = screen.WindowRect(go);
        }
        if (go.GetComponent<Button>() is { } b)
        {
            v.hasButton = true;
            v.clicks = b.clickCount;
            v.interactable = b.enabled && b.interactable;
            // Reachable: on top at its middle, and shown long enough to take a press.
            v.reachable = v.interactable && v.shown && runtime.ui.Ready(b) && runtime.ui.HitTest(scene, v.rect.center) == b;
            v.focused = runtime.ui.focused == b;
            v.keyReady = runtime.ui.TakesKeyPress(b);
        }
        else if (!v.widget && go.GetComponent<BoxCollider>() is { } box)
        {
            v.hasTouch = true;
            v.reachable = false;
            var cam = Engine.Camera.Main(scene);
            var p = cam?.WorldToScreenPoint(Vector3.Transform(box.center, go.transform.localToWorldMatrix), screen);
            if (cam != null && p is Vector2 pt && pt.X >= 0 && pt.Y >= 0 && pt.X < screen.width && pt.Y < screen.height)
            {
                v.touch = pt;
                var widget = runtime.ui.HitTest(scene, pt);
                bool blocked = widget != null && !(widget is Engine.Image img && !img.blocksBoard);
                var hit = Physics.Raycast(scene, cam.ScreenPointToRay(pt, screen), 1000);
                v.reachable = box.isActiveAndEnabled && !blocked && hit is { } h && h.gameObject == go;
            }
        }
        if (go.GetComponent<Animator>() is { } anim && anim.isActiveAndEnabled && anim.current != null) v.animTime = anim.stateTime;
        return v;
    }

    static int Pace(string ms) =>
        int.TryParse(ms, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 1000 ? n
        : throw new FormatException("a pace is 0 to 1000 milliseconds, not " + ms);

    /// For a wait on the mouse: how many frames so far took a press and its release together;
    /// on the window: its frames drawn and left still, and the waits that events ended.
    string Quick(Request r)
    {
        foreach (var c in r.conditions)
        {
            if (c.subject == "@mouse") return " quick=" + app.quickClicks.ToString(CultureInfo.InvariantCulture);
            if (c.subject == "@window") return string.Create(CultureInfo.InvariantCulture, $" presented={app.presentedFrames} still={app.stillFrames} woken={app.wokenByEvents} places={app.placeFrames} coverPicture={RaylibApp.filePictureBytes}");
        }
        return "";
    }

    /// For a wait on the release: whether the press became a click of the button pressed.
    string Press(Request r)
    {
        bool release = false;
        foreach (var c in r.conditions) release |= c.state == State.MouseUp;
        if (!release) return "";
        if (pressedButton == null) return " press=none";
        return (pressedButton.clickCount > pressedClicks ? " press=clicked " : " press=missed ") + PathOf(pressedButton.gameObject);
    }

    /// The path by which Resolve finds the object again.
    static string PathOf(GameObject go)
    {
        var sb = new StringBuilder();
        for (var t = go.transform; t != null; t = t.parent)
        {
            int nth = 0;
            if (t.parent != null)
            {
                foreach (var sib in t.parent.children)
                {
                    if (sib == t) break;
                    if (sib.gameObject.name == t.gameObject.name) nth++;
                }
            }
            else
            {
                foreach (var root in go.scene.objects)
                {
                    if (root == t.gameObject) break;
                    if (root.transform.parent == null && root.name == t.gameObject.name) nth++;
                }
            }
            string part = nth > 0 ? t.gameObject.name + "#" + nth.ToString(CultureInfo.InvariantCulture) : t.gameObject.name;
            sb.Insert(0, sb.Length > 0 ? part + "/" : part);
        }
        return sb.ToString();
    }

    static string Views(Request r)
    {
        var sb = new StringBuilder();
        foreach (var c in r.conditions)
        {
            if (!c.isObject) continue;
            var v = c.last;
            sb.Append(" | ").Append(c.subject);
            if (!v.found) { sb.Append(" missing"); continue; }
            sb.Append(v.shown ? " shown" : " hidden");
            sb.Append(CultureInfo.InvariantCulture, $" opacity={v.opacity:0.###} still={c.stillFrames}");
            if (v.widget) sb.Append(CultureInfo.InvariantCulture, $" rect={v.rect.x:0.#},{v.rect.y:0.#},{v.rect.w:0.#},{v.rect.h:0.#}");
            if (v.touch is Vector2 p) sb.Append(CultureInfo.InvariantCulture, $" touch={p.X:0.#},{p.Y:0.#}");
            if (v.hasTouch || v.hasButton) sb.Append(v.reachable ? " reachable" : " unreachable");
            if (v.hasButton) sb.Append(CultureInfo.InvariantCulture, $" clicks={v.clicks}").Append(v.interactable ? " interactable" : " disabled");
            if (v.focused) sb.Append(" focused");
            if (v.animTime >= 0) sb.Append(CultureInfo.InvariantCulture, $" anim={v.animTime:0.###}");
        }
        return sb.ToString();
    }
}
