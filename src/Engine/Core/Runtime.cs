namespace Mirel.Engine;

/// Builds a scene's content in steps; each yielded value is the fraction built so far (0 to 1).
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// A background scene load, polled by loading screens.
public sealed class LoadOperation
{
    internal IEnumerator<float>? steps;
    internal Scene? scene;
    internal bool built;
    public readonly int sceneIndex;
    /// 0 to 0.9 while the scene is built; the switch follows.
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    internal LoadOperation(int index) { sceneIndex = index; }
}

/// The engine: runs the frame in a fixed order for whatever drives it (the window or a test).
public sealed class Runtime
{
    public readonly GameTime time = new();
    public readonly GameLog log = new();
    public readonly InputState input = new();
    public readonly ScreenInfo screen = new();
    public readonly UiSystem ui;
    public IRandomSource random;
    public IAudioDevice audio;
    /// The loudness of all sound, 0 (silent) to 1, as the player set it; the backend applies it.
    public float volume = 1;
    public ISettingsStore settings;
    readonly Dictionary<int, SceneBuilder> builders = new();
    Scene? current;
    int? pendingImmediate;
    readonly System.Collections.Concurrent.ConcurrentQueue<Action> posted = new();

    /// Work handed in from another thread (a file watcher's news), run at the start of the next frame on the frame's thread.
    public void Post(Action work) => posted.Enqueue(work);
    LoadOperation? pendingLoad;
    float physicsAccumulator;
    /// Called at the drawing moment of the frame; the backend draws here.
    public Action? draw;
    /// Called after a new scene has replaced the old one.
    public event Action<Scene>? SceneChanged;
    /// Exceptions caught in handlers, hooks, sequences and animation events since the start.
    public int faultCount { get; private set; }
    /// Tests want a fault to fail them where it happens: the guard then throws it on.
    public bool rethrowFaults;
    readonly HashSet<string> reportedFaults = new();
    /// Files dropped onto the window (full paths), announced once per drop.
    public event Action<IReadOnlyList<string>>? FilesDropped;

    public Runtime(IRandomSource? random = null, IAudioDevice? audio = null, ISettingsStore? settings = null)
    {
        this.random = random ?? new SeededRandom(Environment.TickCount);
        this.audio = audio ?? new NullAudioDevice();
        this.settings = settings ?? new MemorySettingsStore();
        ui = new UiSystem(this);
    }

    public Scene scene => current ?? throw new InvalidOperationException("no scene is loaded");
    public bool hasScene => current != null;

    public void Register(int index, SceneBuilder builder) => builders[index] = builder;

    readonly Dictionary<Type, object> services = new();

    /// Keeps a service that outlives the scenes under the type T (what a game keeps between its
    /// scenes); the scene builders take it from here and hand it to what they build.
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// The service kept under the type T, or null.
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// The backend (or a test) hands over files that were dropped onto the window.
    public void DropFiles(IReadOnlyList<string> paths)
    {
        if (paths.Count > 0) FilesDropped?.Invoke(paths);
    }

    /// Builds the scene now and makes it current (used at start-up).
    public Scene LoadNow(int index)
    {
        var s = new Scene(index, this);
        foreach (var _ in Builder(index)(s)) { }
        Switch(s);
        return s;
    }

    /// Loads a scene at the end of this frame.
    public void LoadScene(int index) => pendingImmediate = index;

    /// Builds a scene in steps across frames and switches to it when it is built.
    public LoadOperation LoadSceneAsync(int index)
    {
        var op = new LoadOperation(index);
        var s = new Scene(index, this);
        op.scene = s;
        op.steps = Builder(index)(s).GetEnumerator();
        pendingLoad = op;
        return op;
    }

    /// An exception from a button handler, a component hook, a timed sequence or an animation
    /// event: written to the log with its stack the first time it happens at that place, and the
    /// frame goes on without the rest of that one call.
    public void Fault(string where, Exception e)
    {
        faultCount++;
        // The place is the top line of the stack (the throwing method's metadata may be trimmed away in release builds).
        var stack = e.StackTrace ?? "";
        int eol = stack.IndexOf('\n');
        if (reportedFaults.Add(where + "|" + e.GetType().FullName + "|" + (eol < 0 ? stack : stack[..eol])))
            log.Write("error: " + where + ": " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);
        if (rethrowFaults) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
    }

    SceneBuilder Builder(int index) =>
        builders.TryGetValue(index, out var b) ? b : throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index}");

    /// The program ends: the current scene is dropped as a scene change would drop it (its
    /// components let go of what they hold, its services are disposed); no scene is loaded after.
    public void Close()
    {
        pendingImmediate = null;
        pendingLoad = null;
        current?.Drop();
        current = null;
    }

    void Switch(Scene s)
    {
        current?.Drop();
        current = s;
        ui.Reset();
        physicsAccumulator = 0;
        s.GoLive();
        SceneChanged?.Invoke(s);
    }

    /// One frame. The driver has already written this frame's input. realDt is the wall-clock
    /// time of the frame when the driver clamps dt (negative: the same as dt).
    public void Frame(float dt, double realDt = -1)
    {
        while (!posted.IsEmpty && posted.TryDequeue(out var work)) work();
        time.deltaTime = dt;
        time.now += dt;
        time.realNow += realDt >= 0 ? realDt : dt;
        time.frameCount++;
        var s = scene;
        ui.SnapshotPointer(s);
        ui.TakeTyping(s);

        s.RunFirstFrames();

        physicsAccumulator += dt;
        int steps = 0;
        while (physicsAccumulator >= time.fixedDeltaTime - 1e-6f && steps < 8)
        {
            physicsAccumulator -= time.fixedDeltaTime;
            steps++;
            s.RunPhysicsStep(time.fixedDeltaTime);
            if (current != s) return;
        }
        if (steps == 8) physicsAccumulator = 0;

        s.RunFrame();
        s._sequences.RunFrameWaits();
        AnimatorSystem.Advance(s, dt);
        ui.Dispatch(s);
        draw?.Invoke();
        s._sequences.RunEndOfFrame();
        AdvanceLoad();

        if (pendingImmediate is int idx)
        {
            pendingImmediate = null;
            pendingLoad = null;
            var next = new Scene(idx, this);
            foreach (var _ in Builder(idx)(next)) { }
            Switch(next);
        }
    }

    void AdvanceLoad()
    {
        var op = pendingLoad;
        if (op == null) return;
        if (op.built)
        {
            pendingLoad = null;
            Switch(op.scene!);
            op.isDone = true;
            op.progress = 1;
            return;
        }
        // One building step per frame, so the bar shows real progress.
        if (op.steps!.MoveNext())
            op.progress = Math.Clamp(op.steps.Current, 0f, 1f) * 0.9f;
        else
        {
            op.progress = 0.9f;
            op.built = true;
        }
    }
}
