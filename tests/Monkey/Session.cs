using System.Numerics;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Mirel.Game;

namespace Mirel.Monkey;

/// A broken rule of the game, found after an input.
public sealed class Failure : Exception
{
    /// What broke, without the details that change from run to run: two failures with the same
    /// kind are taken for the same fault while a run is cut down.
    public readonly string kind;
    public Failure(string kind, string detail, Exception? inner = null) : base(kind + ": " + detail, inner) { this.kind = kind; }
}

public sealed class Figures
{
    public long inputs, frames, games, questions, answers, verdicts, turns, roundTrips;
    public double gameSeconds;

    public void Add(Figures o)
    {
        inputs += o.inputs; frames += o.frames; games += o.games; questions += o.questions; answers += o.answers;
        verdicts += o.verdicts; turns += o.turns; roundTrips += o.roundTrips; gameSeconds += o.gameSeconds;
    }
}

/// One game program, headless, fed inputs one at a time and checked after each.
public sealed class Session
{
    public HeadlessHost host { get; private set; }
    readonly int seed;
    int restarts;
    public readonly Figures figures = new();
    /// How long a pawn may walk, in game seconds, before it counts as lost on the board.
    public float maxWalkSeconds = 90;
    /// How many inputs may pass with nothing moving forward (no question, verdict, turn or scene change).
    public int maxInputsWithoutProgress = 6000;

    readonly List<string> faults = new();
    int sceneIndex = -1;
    long sceneSince;
    long inputsSinceProgress;
    // Per game scene.
    int startTips, answersShown, verdictsSinceAnswer;
    int[] turnStart = new int[4];
    int lastTurn;
    bool started;
    // An undo took a verdict back since the last check: the turn may go back to an earlier player.
    bool undone;
    readonly double[] walkingSince = new double[4];
    // Memory over round trips.
    public readonly List<(long trip, long bytes)> memory = new();

    public Session(int seed, int width, int height)
    {
        this.seed = seed;
        host = Start(seed, width, height, null);
    }

    /// A program run: a fresh runtime on the front page, with the saved game of the run before it.
    HeadlessHost Start(int seed, int width, int height, string? savedGame)
    {
        // The run before ends as a program ends, so that nothing of it lingers (the controller
        // and the sound player are reached through statics, the die's world holds memory).
        if (this.host != null && this.host.runtime.hasScene) this.host.runtime.Close();
        var host = new HeadlessHost(seed);
        this.host = host;
        host.audio.record = false;
        if (Environment.GetEnvironmentVariable("MONKEY_LOGCAP") is string cap) host.runtime.log.maxLines = int.Parse(cap);
        host.runtime.screen.width = width;
        host.runtime.screen.height = height;
        GameScenes.RegisterAll(host.runtime, GameScenes.DefaultDiceRoller);
        // Games are saved as in the window, in memory: the front page offers to continue them.
        SavedGame.Of(host.runtime).KeepInMemory(savedGame);
        host.runtime.SceneChanged += OnSceneChanged;
        host.runtime.log.Written += OnLog;
        host.runtime.draw = Watch;
        sceneIndex = -1;
        host.runtime.LoadNow(FrontPageScene.Index);
        return host;
    }

    public Runtime runtime => host.runtime;

    /// The program ends.
    public void Close()
    {
        if (host.runtime.hasScene) host.runtime.Close();
    }
    Scene scene => host.scene;

    /// Prints the game's own log lines that are not its per-step debug lines (for a verbose replay).
    public bool echoLog;

    void OnLog(string line)
    {
        if (echoLog && (line.Contains(" ") || Environment.GetEnvironmentVariable("MONKEY_ALLLOG") != null)) Console.WriteLine("      log: " + line.Split('\n')[0]);
        if (line.StartsWith("undo:", StringComparison.Ordinal)) undone = true;
        if (line == "ShowStartTip!!") { startTips++; figures.games++; Progress(); }
        // The engine's guard writes a caught exception as one line starting with this.
        if (line.StartsWith("error: ", StringComparison.Ordinal)) faults.Add(line);
    }

    public Input? lastInput;
    readonly Queue<string> recent = new();
    void OnSceneChanged(Scene s)
    {
        if (Environment.GetEnvironmentVariable("MONKEY_TRACE") != null) Console.WriteLine($"scene {s.index} after {string.Join(" | ", recent)} at frame {runtime.time.frameCount}");
        Progress();
        if (s.index == FrontPageScene.Index && sceneIndex == GameScene.Index)
        {
            figures.roundTrips++;
            if (figures.roundTrips % 25 == 0)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                memory.Add((figures.roundTrips, GC.GetTotalMemory(true)));
            }
        }
        question = answer = turnTip = null;
        questionWas = answerWas = turnTipWas = false;
        sceneIndex = s.index;
        sceneSince = runtime.time.frameCount;
        startTips = 0; answersShown = 0; verdictsSinceAnswer = 0; started = false; lastTurn = 0;
        Array.Clear(turnStart);
        Array.Clear(walkingSince);
        if (s.index != GameScene.Index) return;
        // The panels whose showing the rules count are looked at every frame (nothing is added to
        // the scene, so that a saved game of it fits a scene built afresh), and the verdict buttons
        // get one more handler.
        question = Watched(s, "TaskTipCanvas");
        answer = Watched(s, "Step2TaskTipCanvas");
        turnTip = Watched(s, "TurnTip");
        foreach (var name in new[] { "RightButton", "MistakeButton" })
        {
            var b = s.Find(name)?.GetComponent<Button>() ?? throw new Failure("scene", "no " + name);
            b.AddListener(() => { figures.verdicts++; verdictsSinceAnswer++; Progress(); });
        }
    }

    static GameObject Watched(Scene s, string name) => s.Find(name) ?? throw new Failure("scene", "no object " + name);

    GameObject? question, answer, turnTip;
    bool questionWas, answerWas, turnTipWas;

    // Called by the runtime at the drawing moment of every frame.
    void Watch()
    {
        if (question == null || !runtime.hasScene || runtime.scene.index != GameScene.Index) return;
        if (Rising(question, ref questionWas)) { figures.questions++; Progress(); }
        if (Rising(answer!, ref answerWas)) { figures.answers++; answersShown++; verdictsSinceAnswer = 0; Progress(); }
        if (Rising(turnTip!, ref turnTipWas)) { figures.turns++; Progress(); }
    }

    static bool Rising(GameObject go, ref bool was)
    {
        bool now = go.activeInHierarchy;
        bool rose = now && !was;
        was = now;
        return rose;
    }

    void Progress() => inputsSinceProgress = 0;

    // ---- inputs ----

    public void Apply(Input input)
    {
        var h = host;
        long framesBefore = runtime.time.frameCount;
        double before = runtime.time.now;
        lastInput = input;
        recent.Enqueue(input.ToString()); if (recent.Count > 6) recent.Dequeue();
        try
        {
            Do(input);
        }
        catch (Failure) { throw; }
        catch (Exception e)
        {
            throw new Failure("exception " + e.GetType().Name + " at " + TopFrame(e), e.ToString(), e);
        }
        figures.inputs++;
        // A restart begins a new clock.
        figures.frames += runtime.time.frameCount - (host == h ? framesBefore : 0);
        figures.gameSeconds += runtime.time.now - (host == h ? before : 0);
        inputsSinceProgress++;
        Check();
    }

    static string TopFrame(Exception e)
    {
        var st = new System.Diagnostics.StackTrace(e, false);
        foreach (var f in st.GetFrames())
        {
            var m = f.GetMethod();
            if (m?.DeclaringType?.Namespace?.StartsWith("Mirel", StringComparison.Ordinal) == true && m.DeclaringType.Namespace != "Mirel.Monkey")
                return m.DeclaringType.Name + "." + m.Name;
        }
        return st.FrameCount > 0 ? st.GetFrame(0)?.GetMethod()?.Name ?? "?" : "?";
    }

    void Do(Input input)
    {
        var i = runtime.input;
        switch (input.kind)
        {
            case InputKind.Button:
                var b = FindReachable(input.text);
                if (b != null) host.PointerClick(runtime.screen.WindowRect(b.gameObject).center);
                break;
            case InputKind.Point:
                host.PointerClick(new Vector2(input.a, input.b));
                break;
            case InputKind.Down:
                i.pointer = new Vector2(input.a, input.b);
                i.pointerDown = true;
                i.pointerHeld = true;
                host.Frame();
                break;
            case InputKind.Up:
                i.pointer = new Vector2(input.a, input.b);
                i.pointerHeld = false;
                i.pointerUp = true;
                host.Frame();
                break;
            case InputKind.Tap:
                if (TapPoint(input.text) is Vector2 p) host.PointerClick(p);
                break;
            case InputKind.Key:
                var words = input.text.Split(' ');
                if (Enum.TryParse<Key>(words[0], out var k) && k != Key.Count)
                    host.PressKey(k, ctrl: words.Contains("ctrl"), shift: words.Contains("shift"));
                break;
            case InputKind.Wait:
                host.frameSeconds = input.b;
                for (int n = 0; n < (int)input.a; n++) host.Frame();
                host.frameSeconds = 1f / 60;
                break;
            case InputKind.Restart:
                var text = SavedGame.Of(runtime).memoryText;
                Start(seed + 7777 * ++restarts, runtime.screen.width, runtime.screen.height, text);
                host.Frame();
                break;
            case InputKind.Size:
                runtime.screen.width = (int)input.a;
                runtime.screen.height = (int)input.b;
                host.Frame();
                break;
        }
    }

    /// The world object behind a 3D button, where a touch would land in the window.
    public Vector2? TapPoint(string what)
    {
        var go = what switch
        {
            "menu" => scene.Find("MenuButton") ?? (Zorva_app.hasInstance ? Zorva_app.ins.menuButton : null),
            "dice" => scene.Find("DiceButton"),
            _ => null,
        };
        if (go == null || !go.activeInHierarchy) return null;
        var cam = Camera.Main(scene);
        if (cam == null) return null;
        var p = cam.WorldToScreenPoint(go.transform.position + new Vector3(0, 0.5f, 0), runtime.screen);
        if (p is not Vector2 v || v.X < 0 || v.Y < 0 || v.X >= runtime.screen.width || v.Y >= runtime.screen.height) return null;
        return v;
    }

    // ---- buttons a player can reach ----

    public static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// Buttons that are shown, can be pressed, lie in the window and are on top at their centre.
    /// Buttons a press would reach now; with soon, also those still fading in or just shown.
    public List<Button> ReachableButtons(bool soon = false)
    {
        var list = new List<Button>();
        var screen = runtime.screen;
        order.Clear();
        order.AddRange(runtime.ui.DrawOrder(scene));
        rects.Clear();
        foreach (var go in order) rects.Add(go.ui.w > 0 ? screen.WindowRect(go) : default);
        for (int k = 0; k < order.Count; k++)
        {
            var go = order[k];
            var b = go.GetComponent<Button>();
            // Ready: shown long enough and faded in, as the engine wants it before it takes a press.
            if (b == null || !b.interactable || !b.enabled || !go.activeInHierarchy || !(soon || runtime.ui.Ready(b))) continue;
            var c = rects[k].center;
            if (c.X < 0 || c.Y < 0 || c.X >= screen.width || c.Y >= screen.height) continue;
            if (TopAt(c, k) == b) list.Add(b);
        }
        return list;
    }

    readonly List<GameObject> order = new();
    readonly List<UiRect> rects = new();

    // The widget that takes the pointer at a point, as the engine's hit test finds it, looking only
    // at the objects drawn from the given one on (nothing drawn before it can cover it).
    Component? TopAt(System.Numerics.Vector2 p, int from)
    {
        for (int i = order.Count - 1; i >= from; i--)
        {
            var go = order[i];
            if (go.ui.w <= 0 || !rects[i].Contains(p)) continue;
            foreach (var c in go.components)
            {
                if (!c.enabled) continue;
                if (c is Button) return c;
                if (c is Image img && img.raycastTarget) return c;
            }
        }
        return null;
    }

    Button? FindReachable(string path)
    {
        foreach (var b in ReachableButtons()) if (PathOf(b.gameObject) == path) return b;
        return null;
    }

    // ---- the rules checked after every input ----

    void Check()
    {
        if (faults.Count > 0)
        {
            var f = faults[0];
            faults.Clear();
            int nl = f.IndexOf('\n');
            throw new Failure("logged " + (nl < 0 ? f : f[..nl]), f);
        }
        CheckTransforms();
        // The controller of this scene (after a restart the one of the run before may linger until the first frame).
        if (scene.index == GameScene.Index && Zorva_app.hasInstance && Zorva_app.ins.gameObject.scene == scene) CheckGame(Zorva_app.ins);
        CheckWayForward();
        if (inputsSinceProgress > maxInputsWithoutProgress)
            throw new Failure("no progress", $"{inputsSinceProgress} inputs without a question, a verdict, a turn or a scene change; {Describe()}");
    }

    void CheckTransforms()
    {
        foreach (var go in scene.objects)
        {
            var t = go.transform;
            if (!Finite(t.localPosition) || !Finite(t.localScale) || !float.IsFinite(t.localRotation.X) || !float.IsFinite(t.localRotation.Y)
                || !float.IsFinite(t.localRotation.Z) || !float.IsFinite(t.localRotation.W))
                throw new Failure("not a number in a transform", $"{PathOf(go)}: {t.localPosition} {t.localRotation} {t.localScale}");
        }
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    void CheckGame(Zorva_app app)
    {
        var scores = app.currentScoreOfPlayers;
        var cards = app.numOfFavorCard;
        for (int s = 0; s < 4; s++)
        {
            if (scores[s] < 0) throw new Failure("negative score", $"P{s + 1} has {scores[s]}");
            if (cards[s] < 0) throw new Failure("negative favour cards", $"P{s + 1} has {cards[s]}");
        }
        foreach (var c in app.questionCursors)
            if (c < 0 || c > 20) throw new Failure("question cursor out of range", string.Join(",", app.questionCursors));
        if (app.currentStage < 1 || app.currentStage > 5) throw new Failure("stage out of range", app.currentStage.ToString());
        if (app.currentLevel < 0 || app.currentLevel > 4) throw new Failure("level out of range", app.currentLevel.ToString());
        if (app.currentLevelForContinue < 0 || app.currentLevelForContinue > 4) throw new Failure("run level out of range", app.currentLevelForContinue.ToString());
        if (app.currentAddScoreForContinue < 0 || app.currentAddScoreForContinue > 70) throw new Failure("run points out of range", app.currentAddScoreForContinue.ToString());
        if (startTips > 1) throw new Failure("more than one start in a game", $"{startTips} start tips");
        if (verdictsSinceAnswer > 1) throw new Failure("more than one verdict for one answer", $"{verdictsSinceAnswer} verdicts");
        if (verdictsSinceAnswer > 0 && answersShown == 0) throw new Failure("verdict without an answer shown", "");

        if (app.masterAIsView.Count == 0)
        {
            if (app.whoseTurnIndex != 0) throw new Failure("turn moved before the start", app.whoseTurnIndex.ToString());
            for (int s = 0; s < 4; s++) if (scores[s] != 0) throw new Failure("score before the start", $"P{s + 1} has {scores[s]}");
            return;
        }
        int n = app.playerNum;
        if (n < 2 || n > 4) throw new Failure("player count out of range", n.ToString());
        if (app.masterAIsView.Count != n || app.players.Count != n || app.SelectedPlayersIndex.Count != n)
            throw new Failure("players do not match the chosen colours", $"{n} players, {app.masterAIsView.Count} pawns, {app.SelectedPlayersIndex.Count} colours");
        if (app.SelectedPlayersIndex.Distinct().Count() != n || app.SelectedPlayersIndex.Any(c => c < 0 || c > 5))
            throw new Failure("chosen colours invalid", string.Join(",", app.SelectedPlayersIndex));
        if (app.whoseTurnIndex < 0 || app.whoseTurnIndex >= n) throw new Failure("current player not one of the chosen", $"{app.whoseTurnIndex} of {n}");
        for (int s = n; s < 4; s++)
            if (scores[s] != 0 || cards[s] != 0) throw new Failure("absent player scored", $"P{s + 1}");

        int turn = app.whoseTurnIndex;
        if (!started)
        {
            started = true;
            lastTurn = turn;
            for (int s = 0; s < 4; s++) turnStart[s] = scores[s];
            // A game taken up from a save may be in the middle of a run: its turn began lower.
            turnStart[turn] = Math.Min(scores[turn], app.state.scoreAtTurnStart);
        }
        bool turnChanged = turn != lastTurn;
        for (int s = 0; s < n; s++)
        {
            // An undo may hand the turn back with the score of before its last verdict.
            if (scores[s] < turnStart[s] && !(undone && turnChanged)) throw new Failure("score below its value at the turn's start", $"P{s + 1}: {scores[s]} < {turnStart[s]}");
            bool mayChange = s == turn || (turnChanged && s == lastTurn);
            if (!mayChange && !undone && scores[s] != turnStart[s]) throw new Failure("score changed outside its turn", $"P{s + 1}: {turnStart[s]} -> {scores[s]} during P{turn + 1}'s turn");
        }
        if (turnChanged)
        {
            lastTurn = turn;
            for (int s = 0; s < 4; s++) turnStart[s] = scores[s];
            // Taken back to a turn under way: it began where the game says it began.
            if (undone) turnStart[turn] = Math.Min(scores[turn], app.state.scoreAtTurnStart);
        }
        undone = false;
        for (int s = 0; s < n; s++)
        {
            var pawn = app.masterAIsView[s];
            int spot = pawn.getCurrentIndexOfTarget();
            if (spot < 0 || spot > 51) throw new Failure("spot index out of range", $"P{s + 1} at {spot}");
            if (!pawn.isMoveing) walkingSince[s] = 0;
            else if (walkingSince[s] == 0) walkingSince[s] = runtime.time.now;
            else if (runtime.time.now - walkingSince[s] > maxWalkSeconds)
                throw new Failure("pawn never arrives", $"P{s + 1} has walked {runtime.time.now - walkingSince[s]:F0} s towards target {pawn.walkTargetIndex}");
        }
    }

    /// Some way forward always exists: a button to press, a 3D button to touch, or something under way.
    void CheckWayForward()
    {
        // A scene that has just arrived has its first frame still to come.
        if (runtime.time.frameCount - sceneSince <= 1) return;
        if (scene.sequences.count > 0) return;
        if (Zorva_app.hasInstance && scene.index == GameScene.Index)
            foreach (var p in Zorva_app.ins.masterAIsView) if (p.isMoveing) return;
        if (TapPoint("menu") != null && scene.Find("MenuButton")?.GetComponent<BoxCollider>()?.enabled == true) return;
        foreach (var go in scene.objects)
        {
            if (!go.activeInHierarchy) continue;
            var a = go.GetComponent<Animator>();
            if (a != null && a.enabled && a.current?.clip is { loop: false } clip && a.stateTime < clip.length) return;
        }
        if (ReachableButtons(soon: true).Count > 0) return;
        throw new Failure("soft-lock", "nothing to press and nothing under way; " + Describe());
    }

    /// One line on where the game stands: for following a replay input by input.
    public string State()
    {
        var shown = new List<string>();
        foreach (var go in scene.objects)
            if (go.transform.parent == null && go.activeSelf && go.ui.w > 0) shown.Add(go.name);
        string game = "";
        if (scene.index == GameScene.Index && Zorva_app.hasInstance)
        {
            var a = Zorva_app.ins;
            game = $" players {a.playerNum} turn P{a.whoseTurnIndex + 1} scores {string.Join(",", a.currentScoreOfPlayers)} start {a.state.scoreAtTurnStart} {(a.isSingle_forGameWay ? "single stage " + a.currentStage : "run level " + a.currentLevelForContinue + " +" + a.currentAddScoreForContinue)}";
        }
        return $"scene {scene.index}{game} | {string.Join(" ", shown)} | reachable: {string.Join(" ", ReachableButtons().Select(b => b.gameObject.name))}";
    }

    public string Describe()
    {
        var shown = new List<string>();
        foreach (var go in scene.objects)
            if (go.transform.parent == null && go.activeSelf && go.ui.w > 0) shown.Add(go.name);
        return $"scene {scene.index}, window {runtime.screen.width}x{runtime.screen.height}, shown panels: {string.Join(" ", shown)}";
    }
}
