using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

public sealed class WindowOptions
{
    public string title = "Mirel";
    public int width = 1280, height = 720;
    public bool msaa = true;
    /// Keep the still part of the board as a picture and draw only what moves over it.
    public bool boardCache = true;
    public bool vsync = true;
    public string assetRoot = "assets";
    public string fontFile = "fonts/NotoSansCJKtc-Regular.otf";
    /// Where F12 and requested screenshots go.
    public string shotDir = "screenshots";
    /// True when --size was given: it wins over the remembered size.
    public bool sizeGiven;
    /// The screen's size when known before the window opens (0: not known).
    public int screenWidth, screenHeight;
    public int minWidth = 320, minHeight = 200;
    /// Where the window's size, place and full-screen state are kept between runs (none: not kept).
    public ISettingsStore? settings;
    /// Lines for the person who started the program (standard error).
    public Action<string> tell = Console.Error.WriteLine;
    /// The window icon, under the asset folder.
    public string iconFile = "icon/mirel-256.png";
    /// Close after this many frames (0: run until the window is closed).
    public long maxFrames;
    /// Frames a second at most, for displays where vsync has no effect (0: the display's rate).
    public int frameCap;
    /// While nothing on screen changes, the same picture stays up and is presented again at
    /// most this often (seconds), in case the window system lost it. It is presented again at
    /// once when the window gains or loses the focus or the pointer, or comes back from an icon:
    /// the times when another window has most likely been over it.
    public double stillRefresh = 5.0;
    /// The same where the window system tells when the picture was lost (X11, Windows): it is
    /// drawn again then, and otherwise only this often.
    public double stillRefreshTold = 60.0;
}

/// The window: runs the engine's frame, draws the 3D scene and the widgets, feeds pointer
/// and keys into the engine, and takes screenshots.
public sealed class RaylibApp : IDisposable
{
    readonly Runtime runtime;
    readonly WindowOptions options;
    Renderer3D? _renderer;
    /// The 3D renderer, made when the first board is drawn (a front page under its cover draws none).
    public Renderer3D renderer => _renderer ??= NewRenderer();
    /// The glyphs of the window's texts, for the tests and the benchmark.
    public FontCache glyphs => fonts;
    FontCache fonts = null!;
    UiRenderer ui = null!;
    RaylibAudio? audio;
    /// What the scene asks of the sound before the device opens, which is after the first frame.
    readonly HeldAudio heldAudio = new();
    Texture2D vignette;
    int shotCount;
    string? pendingShot;
    WindowState state;
    /// The size and place the user gave the window when it is not full screen.
    WindowState windowed;
    double fullscreenSince;
    /// When the window last changed size, place or full-screen state (0: kept since).
    double changedAt;
    bool wasFullscreen;
    public int lastDrawCalls { get; private set; }
    /// What the last drawn frame handed to OpenGL.
    public long lastGlDraws { get; private set; }
    public long lastGlBinds { get; private set; }
    public long lastGlPrograms { get; private set; }
    /// Frames drawn and presented, and frames run with the picture left as it was.
    public long presentedFrames { get; private set; }
    public long stillFrames { get; private set; }
    /// Waits of a still window that an event from the window system ended before their time.
    public long wokenByEvents { get; private set; }
    /// The benchmark turns parts off to time them apart; the game draws both.
    public bool draw3D = true, draw2D = true;
    /// Draw every frame even when nothing changed (the benchmark's timed frames).
    public bool alwaysPresent;
    long lastPicture = long.MinValue;
    double lastPresent = double.NegativeInfinity;
    /// Since when the window has had nothing to do (the picture as it was, no glyphs left to
    /// make), and whether this turn of the loop left the picture as it was.
    double quietSince;
    bool stillNow;
    /// The window system's events, where the loop can wait on them (X11; null elsewhere).
    X11Events? events;
    /// The last wait was ended by the window system before its time.
    bool wokenEarly;
    readonly FrameTicks ticks = new();
    public double firstFrameSeconds { get; private set; } = -1;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly OverlayCache overlay = new();
    long lastOverlayKey;
    /// Keep the widgets as a picture between the frames in which they change.
    public bool overlayCacheEnabled { get => overlay.enabled; set => overlay.enabled = value; }
    public int overlayRebuilds => overlay.rebuilds;
    public int overlayAreas => overlay.areaCount;
    public double overlayShare => overlay.share;
    /// Pixels of the texture that keeps the widgets' places, packed.
    public long overlayKeptPixels => overlay.keptPixels;
    public string? overlayOff => overlay.offReason;
    /// Called after each frame has been drawn (the benchmark measures here).
    public Action<RaylibApp>? afterFrame;

    public RaylibApp(Runtime runtime, WindowOptions options)
    {
        this.runtime = runtime;
        this.options = options;
    }

    /// True when there is a display to open a window on.
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// How long the parts of opening took (ms), for the benchmark: the window, the fonts and
    /// widgets, and the sound device (opened after the first frame).
    public double openWindowMs, openFontsMs, openAudioMs;

    /// Opens the window and makes it the game's: the fonts, the widgets, the scene's hooks.
    /// A window already opened with OpenWindow, and fonts already read with ReadFonts, are kept.
    public void Open()
    {
        // The font's tables are read and its file mapped while the window opens: none of it
        // needs the window.
        var fontsRead = !fontsReady && !windowOpen ? Task.Run(ReadFonts) : null;
        OpenWindow();
        var parts = Stopwatch.StartNew();
        if (fontsRead != null) fontsRead.GetAwaiter().GetResult();
        else if (!fontsReady) ReadFonts();
        foreach (var line in windowLines) runtime.log.Write(line);
        windowLines.Clear();
        ui = new UiRenderer(fonts);
        var img = GenImageGradientRadial(256, 144, 0.35f, new Color(0, 0, 0, 0), new Color(20, 8, 0, 150));
        vignette = LoadTextureFromImage(img);
        SetTextureFilter(vignette, TextureFilter.Bilinear);
        UnloadImage(img);
        openFontsMs = parts.Elapsed.TotalMilliseconds;
        // The sound device opens after the first frame (OpenAudio); until then the scene's
        // sounds wait for it.
        openAudioMs = 0;
        runtime.audio = heldAudio;
        runtime.draw = DrawFrame;
        runtime.SceneChanged += s =>
        {
            if (audio != null) audio.DropStreams(s);
            else heldAudio.Drop(s);
            _renderer?.ForgetUploads();
            fonts.ForgetLabels();
            prepareTexts = true;
            giveBackAt = runtime.time.frameCount + GiveBackFrames;
            giveBackSettled = true;
        };
        if (runtime.hasScene) prepareTexts = true;
        UpdateScreen();
    }

    bool windowOpen;
    /// The window, with its OpenGL context, is open: only then has the window library anything
    /// for Dispose to close (a missing library fails at its first call, before).
    bool windowMade;
    /// What the window had to say as it opened, written to the game's log by Open.
    readonly List<string> windowLines = new();

    /// Opens the window alone, at its remembered size and place. It uses nothing of the game
    /// but the window's options (and keeps its log lines for Open), so the game may be set up on
    /// another thread meanwhile.
    public void OpenWindow()
    {
        if (windowOpen) return;
        windowOpen = true;
        var parts = Stopwatch.StartNew();
        SetTraceLogLevel(TraceLogLevel.Warning);
        GiveBack.Install();
        InstallSaveHook();
        var flags = ConfigFlags.ResizableWindow;
        bool multisampled = options.msaa && WindowPlacement.MultisampleSuits(options.screenWidth, options.screenHeight);
        // The game keeps the samples itself, only for what it draws in 3D; the window's own would
        // hold four colours and four depths a pixel all the time. That takes the driver's
        // framebuffer calls, looked up where the game knows how (not on macOS).
        bool ownSamples = multisampled && (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() || OperatingSystem.IsWindows())
            && Environment.GetEnvironmentVariable("MIREL_OWN_SAMPLES") != "0";
        if (multisampled && !ownSamples) flags |= ConfigFlags.Msaa4xHint;
        else if (options.msaa && !multisampled) windowLines.Add($"window without multisampling on a {options.screenWidth}x{options.screenHeight} screen");
        if (options.vsync) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        state = options.settings != null
            ? WindowPlacement.Load(options.settings, options.width, options.height, options.sizeGiven, options.minWidth, options.minHeight)
            : new WindowState { width = options.width, height = options.height };
        // An X server refuses (or dies on) windows larger than it can hold: fit before opening.
        // Where the screen's size is not known before the window opens (Windows, macOS), a very
        // large request opens at a size any system can hold, and is fitted to the monitor below.
        int knownW = options.screenWidth > 0 ? options.screenWidth : WindowPlacement.SafeSide;
        int knownH = options.screenHeight > 0 ? options.screenHeight : WindowPlacement.SafeSide;
        var (w, h, _) = WindowPlacement.Fit(state.width, state.height, knownW, knownH, options.minWidth, options.minHeight);
        // The library crashes inside InitWindow where the window gets no OpenGL context: an X
        // server without GLX, or a Windows graphics driver without OpenGL 3.3, is seen before.
        if (X11Display.probedWithoutGlx) throw new NoOpenGlException("the X server offers no GLX");
        if (WglProbe.Problem() is { } noGl) throw new NoOpenGlException(noGl);
        InitWindow(w, h, options.title);
        if (!IsWindowReady()) throw new NoOpenGlException("the window library could not open a window with OpenGL 3.3");
        windowMade = true;
        if (ownSamples)
        {
            FrameSamples.Use(4);
            windowLines.Add(FrameSamples.count > 0 ? $"multisampling: {FrameSamples.count} samples, kept by the game for what it draws in 3D" : "window without multisampling: " + FrameSamples.offReason);
        }
        events = X11Events.OfCurrentWindow();
        windowLines.Add(events != null ? "still window: waits on the window system's events" : "still window: sleeps between ticks");
        SetWindowMinSize(480, 300);
        SetExitKey(KeyboardKey.Null);
        FitToMonitor(state.width, state.height);
        windowed = new WindowState { width = GetScreenWidth(), height = GetScreenHeight() };
        if (state.hasPosition && StoredPlaceIsVisible()) SetWindowPosition(state.x, state.y);
        var pos = GetWindowPosition();
        windowed.x = (int)pos.X; windowed.y = (int)pos.Y; windowed.hasPosition = true;
        if (state.fullscreen) EnterFullscreen();
        openWindowMs = parts.Elapsed.TotalMilliseconds;
    }

    /// Reads the font's tables and maps the face. It needs no window, so it
    /// may run on another thread while the window opens, before Open.
    public void ReadFonts()
    {
        var f = new FontCache(Path.Combine(options.assetRoot, options.fontFile));
        fonts = f;
        fontsReady = true;
    }

    bool fontsReady;

    Renderer3D NewRenderer()
    {
        var r = new Renderer3D();
        if (!options.boardCache) r.boardCacheEnabled = false;
        r.fault = runtime.Fault;
        r.overStillBoard = DrawVignette;
        return r;
    }

    bool windowFinished;

    /// What the window has but its first frame does not need comes after that frame: its icon
    /// and the catch of quick clicks (until then a click is read as the window library keeps it).
    void FinishWindow()
    {
        windowFinished = true;
        SetIcon();
        unsafe { runtime.log.Write(MouseButtonHook.Install((IntPtr)GetWindowHandle(), pointerSteps)); }
    }

    /// Opens the sound device and hands it what the scene asked of the sound so far.
    void OpenAudio()
    {
        var watch = Stopwatch.StartNew();
        audio = new RaylibAudio(options.assetRoot, runtime.log.Write);
        runtime.audio = audio;
        heldAudio.HandTo(audio);
        openAudioMs = watch.Elapsed.TotalMilliseconds;
    }

    /// The scene's texts are prepared at the start of its first frame, once the window's scale is known.
    bool prepareTexts;

    readonly HashSet<GameObject> overCover = new(ReferenceEqualityComparer.Instance);

    /// Every label of the scene at the size it is drawn: those on screen get their glyphs before
    /// the frame draws them, one build per size; hidden ones (and those under a cover over the
    /// whole window) over the next frames.
    void PrepareSceneTexts(Scene s, int cover)
    {
        var screen = runtime.screen;
        float k = screen.uiScale;
        overCover.Clear();
        if (cover >= 0)
        {
            var order = runtime.ui.DrawOrder(s);
            for (int i = cover; i < order.Count; i++) overCover.Add(order[i]);
        }
        var objects = s.objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            bool seen = go.activeInHierarchy && (cover < 0 || overCover.Contains(go));
            foreach (var c in go.components)
            {
                if (c is Label l)
                {
                    float px = l.fontSize * k * runtime.ui.textScale;
                    if (l.text.Length > 0 && (l.minFontSize > 0 || runtime.ui.textScale > 1))
                    {
                        var r = screen.WindowRect(go);
                        px = fonts.FittedSize(l, l.text, l.version, px, (l.minFontSize > 0 ? l.minFontSize : l.fontSize) * k, r.w, r.h);
                    }
                    fonts.Prepare(l, l.text, px, seen && l.enabled);
                }
                else if (c is WorldLabel w) fonts.Prepare(w, w.text, w.fontSize * k, cover < 0 && go.activeInHierarchy && w.enabled);
            }
        }
        overCover.Clear();
        fonts.BuildPrepared();
    }

    /// Reads the window's size into the engine (the loop does this every frame).
    public void SyncScreenSize() => UpdateScreen();

    void UpdateScreen()
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        // A minimised window reports no size: keep the last real one.
        if (w <= 0 || h <= 0) return;
        // The pictures and glyph sheets of the old size are freed as the new one is drawn; what
        // they leave is handed back once the size has held for a moment.
        if (runtime.screen.width != w || runtime.screen.height != h)
        {
            giveBackAt = runtime.time.frameCount + GiveBackFrames;
            giveBackSettled = true;
        }
        runtime.screen.width = w; runtime.screen.height = h;
    }

    double lastFrameTime = -1;
    /// A scene's first frames build its atlases and upload its meshes; what the old scene and
    /// that start left behind is handed back to the system once they are over.
    const int GiveBackFrames = 30;
    long giveBackAt;
    /// The board's and the widgets' pictures, the glyphs of hidden texts and the code of a
    /// scene's first moments are made over its first seconds, and leave freed memory behind
    /// once more: it is handed back again when none of them has changed for a second.
    const int SettledFrames = 60;
    bool giveBackSettled;
    long settledSince;
    int seenOverlayBuilds, seenBoardBuilds, seenSheetBuilds;
    bool glyphsBuilt;

    void GiveBackWhenSettled()
    {
        long frame = runtime.time.frameCount;
        int board = _renderer?.boardCacheRebuilds ?? 0;
        if (glyphsBuilt || overlay.rebuilds != seenOverlayBuilds || board != seenBoardBuilds || fonts.sheetBuilds != seenSheetBuilds)
        {
            seenOverlayBuilds = overlay.rebuilds; seenBoardBuilds = board; seenSheetBuilds = fonts.sheetBuilds;
            glyphsBuilt = false;
            settledSince = frame;
        }
        if (!giveBackSettled || giveBackAt > 0 || frame - settledSince < SettledFrames) return;
        giveBackSettled = false;
        GiveBack.Now();
    }

    /// Runs frames until the window is closed (or the frame limit is reached).
    public void Run()
    {
        while (RunOne()) { }
    }

    /// One turn of the window's loop: input, the engine's frame, the picture if it changed, and
    /// a wait for the next tick of the frame cap. False when the window should close.
    public bool RunOne()
    {
        if (WindowShouldClose()) return false;
        stillNow = false;
        if (audio == null && presentedFrames > 0) OpenAudio();
        if (!windowFinished && presentedFrames > 0) FinishWindow();
        if (IsKeyPressed(KeyboardKey.F11)) ToggleFullscreenKeepSize();
        if (IsKeyPressed(KeyboardKey.F12)) RequestShot(null);
        FollowWindow();
        UpdateScreen();
        ReadInput();
        if (IsFileDropped()) TakeDroppedFiles();
        else if (testDropFile != null && runtime.time.frameCount % 10 == 0) TakeTestDrop();
        double now = GetTime();
        if (lastFrameTime < 0) lastFrameTime = now;
        double real = Math.Max(0, now - lastFrameTime);
        float dt = (float)Math.Min(real, 0.05);
        lastFrameTime = now;
        inLoop = true;
        try { runtime.Frame(dt, real); }
        finally { inLoop = false; }
        audio?.Update();
        afterFrame?.Invoke(this);
        if (options.maxFrames > 0 && runtime.time.frameCount >= options.maxFrames) return false;
        WaitForTick();
        // A still frame reads the events after the wait, so that the next frame takes the key or
        // the press that ended it.
        if (stillNow) PollInputEvents();
        return true;
    }

    /// The engine's frame is being run by the window's loop (not by the benchmark on its own).
    bool inLoop;

    /// Ticks a second while the picture has stayed as it was for IdleAfter seconds. Above 20,
    /// so that the game's clock, which takes at most 0.05 s a frame, keeps to the real one.
    const int IdleRate = 30;
    const double IdleAfter = 0.5;

    /// Keeps to the frame cap: with vsync the driver waits in the buffer swap already, but a
    /// still frame swaps nothing, and some displays ignore vsync. While the picture stays as it
    /// was, the wait is for the window system's events where it can be (a press or a key ends
    /// it at once), and once it has stayed a moment the ticks come slower.
    void WaitForTick()
    {
        int cap = options.frameCap > 0 ? options.frameCap : DisplayRate();
        double now = GetTime();
        // An event that changed nothing (the pointer over an empty place) does not end the next
        // wait early as well: whatever keeps waking the loop cannot make it run faster than the cap.
        bool onEvents = events != null && stillNow && !wokenEarly;
        if (onEvents && now - quietSince >= IdleAfter) cap = Math.Min(cap, IdleRate);
        double period = 1.0 / cap;
        double wait = ticks.Advance(now, period);
        wokenEarly = false;
        // A timed wait that ends before the next tick (the cover's three seconds) gets a frame of
        // its own when it ends, and the ticks go on as they were.
        double due = NextDue();
        if (due > now && due < ticks.next)
        {
            ticks.TakeBack(period);
            SleepUntil(due, onEvents);
            return;
        }
        if (onEvents) WaitForEvents(wait);
        else if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    /// Waits on the window system's events for up to the given time; the ticks start again
    /// from an event that ends it early.
    void WaitForEvents(double seconds)
    {
        if (!events!.Wait(seconds)) return;
        wokenByEvents++;
        wokenEarly = true;
        ticks.Restart();
    }

    /// When the scene's first timed wait ends, on the window's clock (infinity: none waits).
    double NextDue()
    {
        if (!runtime.hasScene) return double.PositiveInfinity;
        var sequences = runtime.scene.sequences;
        var t = runtime.time;
        // The clocks stood at these values when this frame began (lastFrameTime); the game's
        // clock keeps to the real one while frames are short.
        double real = lastFrameTime + (sequences.NextDue(real: true) - t.realNow);
        double game = lastFrameTime + (sequences.NextDue(real: false) - t.now);
        return Math.Min(real, game);
    }

    void SleepUntil(double due, bool onEvents)
    {
        double wait = due - GetTime();
        if (wait > 0.001)
        {
            double coarse = Math.Floor((wait - 0.0005) * 1000) / 1000;
            if (!onEvents) Thread.Sleep(TimeSpan.FromSeconds(coarse));
            else
            {
                WaitForEvents(coarse);
                if (wokenEarly) return;
            }
        }
        // The last part of a millisecond, so that the frame does not begin just before the wait ends.
        while (GetTime() < due) Thread.Yield();
    }

    int displayRate;
    int DisplayRate()
    {
        if (displayRate == 0)
        {
            int r = GetMonitorRefreshRate(GetCurrentMonitor());
            displayRate = r is >= 24 and <= 360 ? r : 60;
        }
        return displayRate;
    }

    void ToggleFullscreenKeepSize()
    {
        if (!IsWindowFullscreen()) EnterFullscreen();
        else LeaveFullscreen(windowed.width, windowed.height);
    }

    void EnterFullscreen()
    {
        int m = GetCurrentMonitor();
        SetWindowSize(GetMonitorWidth(m), GetMonitorHeight(m));
        ToggleFullscreen();
        fullscreenSince = GetTime();
        SaveWindowState();
        Log("window full screen");
    }

    /// A line for the game's log; while the window opens it waits for Open.
    void Log(string line)
    {
        if (ui == null) windowLines.Add(line);
        else runtime.log.Write(line);
    }

    void LeaveFullscreen(int width, int height)
    {
        ToggleFullscreen();
        SetWindowSize(width, height);
        if (windowed.hasPosition) SetWindowPosition(windowed.x, windowed.y);
        windowed.width = width; windowed.height = height;
        runtime.log.Write($"window {width}x{height}");
    }

    /// Keeps the size and place the user gives the window, and notices when something outside
    /// the game (the desktop, a window manager) resized it out of full screen: the window library
    /// then still draws at the screen's size, so the game leaves full screen itself.
    void FollowWindow()
    {
        int sw = GetScreenWidth(), sh = GetScreenHeight();
        if (IsWindowFullscreen())
        {
            int rw = GetRenderWidth(), rh = GetRenderHeight();
            // Right after going full screen the drawn size lags until the new size arrives: a
            // size event that disagrees, or a disagreement that lasts, means the screen was left.
            bool differs = rw > 0 && rh > 0 && (rw != sw || rh != sh);
            if (differs && (IsWindowResized() || GetTime() - fullscreenSince > 1.0)) LeaveFullscreen(rw, rh);
            wasFullscreen = true;
            return;
        }
        if (IsWindowMinimized() || sw <= 0 || sh <= 0) return;
        // Asking where the window stands is a round trip to the window system: it is asked every
        // few frames, and every frame while a move or a resize is being followed.
        bool resized = sw != windowed.width || sh != windowed.height;
        if (!resized && !wasFullscreen && changedAt == 0 && ++placeAsked < PlaceEvery) return;
        placeAsked = 0;
        var p = GetWindowPosition();
        int x = (int)p.X, y = (int)p.Y;
        if (sw != windowed.width || sh != windowed.height || x != windowed.x || y != windowed.y || wasFullscreen)
        {
            windowed.width = sw; windowed.height = sh;
            windowed.x = x; windowed.y = y;
            changedAt = GetTime();
        }
        wasFullscreen = false;
        // Kept once the user has stopped dragging for a moment, so a killed game remembers it too.
        if (changedAt > 0 && GetTime() - changedAt > 1.0) { changedAt = 0; SaveWindowState(); }
    }

    const int PlaceEvery = 10;
    int placeAsked;

    void TellFitted(int w, int h, int fw, int fh) =>
        options.tell($"Mirel: a {w}x{h} window does not fit on this screen; it opens at {fw}x{fh}");

    /// A size the X server could hold may still exceed the monitor: fit it there too.
    /// The size asked for, fitted to the monitor the window opened on, with one line when it
    /// does not fit.
    void FitToMonitor(int askedW, int askedH)
    {
        int m = GetCurrentMonitor();
        int mw = GetMonitorWidth(m), mh = GetMonitorHeight(m);
        if (options.screenWidth > 0) { mw = mw > 0 ? Math.Min(mw, options.screenWidth) : options.screenWidth; mh = mh > 0 ? Math.Min(mh, options.screenHeight) : options.screenHeight; }
        var (fw, fh, clamped) = WindowPlacement.Fit(askedW, askedH, mw, mh, options.minWidth, options.minHeight);
        if (clamped) TellFitted(askedW, askedH, fw, fh);
        if (fw != GetScreenWidth() || fh != GetScreenHeight()) SetWindowSize(fw, fh);
    }

    bool StoredPlaceIsVisible()
    {
        int n = Math.Clamp(GetMonitorCount(), 0, 16);
        Span<(int, int, int, int)> screens = stackalloc (int, int, int, int)[n];
        for (int i = 0; i < n; i++)
        {
            var p = GetMonitorPosition(i);
            screens[i] = ((int)p.X, (int)p.Y, GetMonitorWidth(i), GetMonitorHeight(i));
        }
        return WindowPlacement.OnSomeScreen(state.x, state.y, GetScreenWidth(), GetScreenHeight(), screens);
    }

    void SetIcon()
    {
        var path = Path.Combine(options.assetRoot, options.iconFile);
        if (!File.Exists(path)) { Log("window icon missing: " + path); return; }
        var img = LoadImage(path);
        if (img.Width > 0)
        {
            ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            SetWindowIcon(img);
        }
        UnloadImage(img);
    }

    void SaveWindowState()
    {
        if (options.settings == null || !IsWindowReady()) return;
        var keep = windowed;
        keep.fullscreen = IsWindowFullscreen();
        WindowPlacement.Save(options.settings, keep);
    }

    /// The main mouse button's presses and releases as they came, where the window's events
    /// can be followed one by one (see MouseButtonHook).
    readonly PointerQueue pointerSteps = new();

    /// Frames that took a press and its release that both came since the frame before.
    public long quickClicks => pointerSteps.quickTaps;

    void ReadInput()
    {
        var i = runtime.input;
        i.pointer = GetMousePosition();
        if (MouseButtonHook.installed) pointerSteps.TakeFrame(i);
        else
        {
            i.pointerDown = IsMouseButtonPressed(MouseButton.Left);
            i.pointerHeld = IsMouseButtonDown(MouseButton.Left);
            i.pointerUp = IsMouseButtonReleased(MouseButton.Left);
        }
        KeyReader.Begin(i, IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl),
            IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift));
        // The queue of keys that went down holds quick taps too (a presenter clicker's press
        // and release often fall in one frame, a quick Ctrl+Z); a held key's repeats are not in it.
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed()) KeyReader.Take(i, (KeyboardKey)k);
    }

    unsafe void TakeDroppedFiles()
    {
        var list = LoadDroppedFiles();
        var paths = new List<string>((int)list.Count);
        for (uint i = 0; i < list.Count; i++)
        {
            var p = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]);
            if (!string.IsNullOrEmpty(p)) paths.Add(p);
        }
        UnloadDroppedFiles(list);
        runtime.DropFiles(paths);
    }

    /// Window tests cannot drag a file onto an X window without a drag source, so a test may
    /// name a file (MIREL_TEST_DROP_FILE) into which it moves a list of paths, one a line; the
    /// window reads and removes it and hands the paths on as a drop.
    readonly string? testDropFile = Environment.GetEnvironmentVariable("MIREL_TEST_DROP_FILE") is { Length: > 0 } f ? f : null;

    void TakeTestDrop()
    {
        if (!File.Exists(testDropFile)) return;
        try
        {
            var lines = File.ReadAllLines(testDropFile!);
            File.Delete(testDropFile!);
            var paths = new List<string>();
            foreach (var l in lines) if (l.Trim().Length > 0) paths.Add(l.Trim());
            runtime.DropFiles(paths);
        }
        catch (IOException e) { runtime.log.Write("test drop: " + e.Message); }
    }

    /// Saves a screenshot of the next drawn frame (to the shot folder; a name, or the date and time).
    public void RequestShot(string? name) => pendingShot = name ?? "";

    void SaveShot()
    {
        GlStats.Flush();
        var img = LoadImageFromScreen();
        string dir = options.shotDir, path = "";
        try
        {
            Directory.CreateDirectory(dir);
            if (pendingShot!.Length > 0) path = Path.Combine(dir, pendingShot + ".png");
            else
            {
                var now = DateTime.Now;
                do path = Path.Combine(dir, WindowPlacement.ShotFileName(now, ++shotCount));
                while (File.Exists(path));
            }
            saveError = null;
            ownSave = true;
            bool ok = ExportImage(img, path);
            ownSave = false;
            if (!ok) throw new IOException(saveError ?? "the picture could not be written");
            runtime.log.Write("screenshot " + path);
            if (!runtime.log.echo) Console.WriteLine("screenshot " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ownSave = false;
            runtime.log.Write($"screenshot could not be saved in {dir}: {e.Message}; the game goes on");
            if (!runtime.log.echo) Console.Error.WriteLine($"screenshot could not be saved in {dir}: {e.Message}");
        }
        finally
        {
            UnloadImage(img);
            pendingShot = null;
        }
    }

    // The window library saves a picture of its own on F12 (screenshot000.png in the working
    // folder). Its file writes come through this hook: ours are written, its own screenshots refused.
    [ThreadStatic] static bool ownSave;
    [ThreadStatic] static string? saveError;
    static bool saveHookInstalled;

    static unsafe void InstallSaveHook()
    {
        if (saveHookInstalled) return;
        saveHookInstalled = true;
        SetSaveFileDataCallback(&SaveFileData);
        SetTraceLogCallback(&TraceLine);
    }

    /// The window library's messages, printed as it prints them, less the two it gives for each
    /// of its own screenshots that the hook above refused.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void TraceLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (IsAboutLibraryScreenshot(message)) return;
            Console.WriteLine((TraceLogLevel)level switch
            {
                TraceLogLevel.Trace => "TRACE: ",
                TraceLogLevel.Debug => "DEBUG: ",
                TraceLogLevel.Info => "INFO: ",
                TraceLogLevel.Warning => "WARNING: ",
                TraceLogLevel.Error => "ERROR: ",
                TraceLogLevel.Fatal => "FATAL: ",
                _ => "",
            } + message);
        }
        catch (Exception)
        {
            // A message that cannot be formatted is dropped; it must never end the game.
        }
    }

    /// "FILEIO: [/dir/screenshot000.png] Failed to export image" and the like.
    internal static bool IsAboutLibraryScreenshot(string message)
    {
        int open = message.IndexOf('['), close = message.IndexOf(']');
        return open >= 0 && close > open && IsLibraryScreenshot(Path.GetFileName(message.Substring(open + 1, close - open - 1)));
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe CBool SaveFileData(sbyte* fileName, void* data, int size)
    {
        try
        {
            var name = Marshal.PtrToStringUTF8((IntPtr)fileName) ?? "";
            if (!ownSave && IsLibraryScreenshot(Path.GetFileName(name))) return false;
            using var f = new FileStream(name, FileMode.Create, FileAccess.Write, FileShare.None);
            f.Write(new ReadOnlySpan<byte>(data, Math.Max(size, 0)));
            return true;
        }
        catch (Exception e)
        {
            saveError = e.Message;
            return false;
        }
    }

    /// screenshot000.png, screenshot001.png, ...: the names of the window library's own pictures.
    internal static bool IsLibraryScreenshot(string name) =>
        name.Length == 17 && name.StartsWith("screenshot", StringComparison.Ordinal) && name.EndsWith(".png", StringComparison.Ordinal)
        && char.IsAsciiDigit(name[10]) && char.IsAsciiDigit(name[11]) && char.IsAsciiDigit(name[12]);

    MouseCursor shownCursor = MouseCursor.Default;
    string? samplesOffTold;

    void DrawFrame()
    {
        if (giveBackAt > 0 && runtime.time.frameCount >= giveBackAt)
        {
            giveBackAt = 0;
            GiveBack.Now();
        }
        GiveBackWhenSettled();
        var scene = runtime.scene;
        // The window library sends the cursor to the window system each time it is set (and makes
        // a new one for the hand): it is set when it changes.
        var cursor = runtime.ui.hovered != null ? MouseCursor.PointingHand : MouseCursor.Default;
        if (cursor != shownCursor)
        {
            SetMouseCursor(cursor);
            shownCursor = cursor;
        }
        // A still picture is left on screen: only the events are read, as the end of a drawn frame
        // does (in the window's loop, after its wait).
        bool focused = IsWindowFocused(), pointerIn = IsCursorOnScreen(), iconified = IsWindowMinimized();
        long picture = HashCode.Combine(PictureState.Of(runtime), focused, pointerIn, iconified);
        double now = GetTime();
        FrameSamples.ReleaseIfUnused(now);
        if (picture != lastPicture) quietSince = now;
        // Where the window system tells when the picture was lost, it is drawn again then.
        bool told = MouseButtonHook.installed;
        bool lost = told && MouseButtonHook.TakeLost();
        double refresh = told ? options.stillRefreshTold : options.stillRefresh;
        if (!alwaysPresent && pendingShot == null && !lost && picture == lastPicture && now - lastPresent < refresh)
        {
            stillFrames++;
            stillNow = true;
            // The glyphs of hidden texts go on being made while the picture stays (under the
            // cover), at the quick ticks.
            if (BuildLaterGlyphs()) quietSince = now;
            if (!overlayRehearsed) RehearseOverlay();
            if (!inLoop) PollInputEvents();
            return;
        }
        lastPicture = picture;
        lastPresent = now;
        presentedFrames++;
        GlStats.Reset();
        // Under an opaque cover over the whole window neither the board nor the widgets under it show.
        int cover = -1;
        if (draw2D)
        {
            try { cover = ui.CoverIndex(scene, runtime); }
            catch (Exception e) { runtime.Fault("drawing the widgets", e); }
        }
        // A throw while drawing (a mesh, a widget, a label) is logged once and the frame still
        // ends: every part is guarded on its own, and the drawing state is put back after a throw.
        try
        {
            if (fonts.Update(runtime.screen.uiScale) || prepareTexts)
            {
                prepareTexts = false;
                PrepareSceneTexts(scene, cover);
            }
        }
        catch (Exception e) { runtime.Fault("drawing: the text atlases", e); }
        BeginDrawing();
        try
        {
            var cam = Mirel.Engine.Camera.Main(scene);
            var background = cam != null ? new Color(cam.background.r, cam.background.g, cam.background.b, (byte)255) : new Color(30, 20, 16, 255);
            if (cover >= 0) cam = null;
            if (draw2D) BuildOverlay(scene, cam, cover);
            // The kept picture of the board is copied over the whole window, and a cover hides it all:
            // clearing first would only be drawn over.
            bool whole = cover >= 0 || (cam != null && draw3D && renderer.boardCacheUsable);
            if (!whole) ClearBackground(background);
            lastDrawCalls = 0;
            if (cam != null && draw3D)
            {
                try { lastDrawCalls = renderer.Draw(scene, cam, runtime.screen, scene.GetService<IDiceRoller>()); }
                catch (Exception e) { DrawingFault("the board", e); ClearBackground(background); }
            }
            // The widgets go over the board onto the window itself: drawn straight there (while
            // they change), as a multisampled window here hardly smooths them either; kept as a
            // picture, made in samples of its own.
            FrameSamples.Resolve();
            if (cam != null && draw2D && !(draw3D && renderer.fromPicture))
            {
                try { DrawVignette(); }
                catch (Exception e) { DrawingFault("the labels on the board", e); }
            }
            if (draw2D) DrawOverlay(scene, cam, cover);
            if (FrameSamples.offReason != samplesOffTold && FrameSamples.count == 0)
            {
                samplesOffTold = FrameSamples.offReason;
                runtime.log.Write("multisampling off: " + samplesOffTold);
            }
            if (pendingShot != null) SaveShot();
        }
        finally
        {
            FrameSamples.Resolve();
            GlStats.CountBatch();
            EndDrawing();
        }
        lastGlDraws = GlStats.draws; lastGlBinds = GlStats.binds; lastGlPrograms = GlStats.programs;
        if (firstFrameSeconds < 0) firstFrameSeconds = clock.Elapsed.TotalSeconds;
        // The glyphs of hidden panels, a few a frame; not in the first frame, which the player waits for.
        else BuildLaterGlyphs();
    }

    /// How long a frame may spend on the glyphs of hidden texts.
    const double LaterGlyphSeconds = 0.002;

    /// True when there were glyphs to make.
    bool BuildLaterGlyphs()
    {
        long until = Stopwatch.GetTimestamp() + (long)(LaterGlyphSeconds * Stopwatch.Frequency);
        bool any = false;
        try
        {
            while (fonts.BuildLater(4))
            {
                any = glyphsBuilt = true;
                if (Stopwatch.GetTimestamp() >= until) break;
            }
        }
        catch (Exception e) { runtime.Fault("drawing: the text atlases", e); }
        return any;
    }

    bool overlayRehearsed;

    /// The first picture of the widgets costs the driver its framebuffer and its ways of
    /// blending: they are made once in a frame that leaves the picture as it was (under the
    /// cover), not in the first frame that keeps the widgets. What it lays on the window is
    /// drawn over by the next frame, which draws the whole window.
    void RehearseOverlay()
    {
        overlayRehearsed = true;
        if (!overlay.usable) return;
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (!overlay.BeginBuild(0, w, h)) return;
        overlay.Mark(new Rectangle(0, 0, 1, 1));
        DrawRectangle(0, 0, 1, 1, new Color(0, 0, 0, 1));
        overlay.EndBuild();
        if (overlay.Holds(0, w, h)) overlay.Present();
        GlStats.Flush();
        overlay.Invalidate();
    }

    /// The key of the widgets' picture this frame, once BuildOverlay has read it (none: drawn straight).
    long? overlayKeyNow;
    bool overlayFailed;

    /// The kept picture of the board's labels and the widgets, made again before the board is
    /// drawn when they have changed and held still for a frame (so a fade or a slide is drawn
    /// straight): it may be drawn in the window itself, which the board then covers.
    void BuildOverlay(Scene scene, Mirel.Engine.Camera? cam, int cover)
    {
        overlayKeyNow = null;
        overlayFailed = false;
        // A cover over the whole window is drawn straight: a picture of it would be as large.
        if (cover >= 0 || !overlay.usable) return;
        int w = GetScreenWidth(), h = GetScreenHeight();
        long key = 0;
        try { key = ui.Key(scene, cam, runtime, cover); }
        catch (Exception e) { DrawingFault("the widgets", e); }
        bool steady = key == lastOverlayKey;
        lastOverlayKey = key;
        overlayKeyNow = key;
        if (!overlay.Holds(key, w, h) && steady && overlay.BeginBuild(key, w, h))
        {
            ui.marks = overlay;
            try { DrawWidgets(scene, cam, cover); }
            finally { ui.marks = null; }
            overlay.EndBuild();
            // A throw while building left the picture unfinished: this frame goes without it.
            overlayFailed = !overlay.Holds(key, w, h);
        }
    }

    /// The board's labels and the widgets: from their kept picture when they look as they did.
    void DrawOverlay(Scene scene, Mirel.Engine.Camera? cam, int cover)
    {
        if (overlayFailed) return;
        if (overlayKeyNow is long key && overlay.usable && overlay.Holds(key, GetScreenWidth(), GetScreenHeight()))
        {
            overlay.Present();
            return;
        }
        DrawWidgets(scene, cam, cover);
    }

    void DrawWidgets(Scene scene, Mirel.Engine.Camera? cam, int cover)
    {
        // The first frame shows as soon as it can; the texts under a cover are laid out after it.
        ui.prepareSeconds = presentedFrames > 1 ? 0.004 : 0;
        if (cam != null)
        {
            try { ui.DrawWorldLabels(scene, cam, runtime); }
            catch (Exception e) { DrawingFault("the labels on the board", e); }
        }
        try { ui.Draw(scene, runtime, cover); }
        catch (Exception e) { DrawingFault("the widgets", e); }
    }

    /// A soft darkening towards the window's edges, over the board and under the widgets.
    void DrawVignette()
    {
        DrawTexturePro(vignette, new Rectangle(0, 0, vignette.Width, vignette.Height),
            new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()), Vector2.Zero, 0, Color.White);
    }

    void DrawingFault(string part, Exception e)
    {
        RestoreDrawState();
        // The rest of the frame goes where it was going.
        FrameSamples.Rebind();
        _renderer?.AfterFault();
        overlay.AfterFault();
        runtime.Fault("drawing " + part, e);
    }

    /// What a throw in the middle of drawing may have left behind: a pushed matrix (3D mode),
    /// a shader, a blend mode, a scissor, a framebuffer other than the window's, depth settings.
    /// Put back as the frame began, so the window library's matrix stack never overflows and
    /// the rest of the frame draws where it should.
    static void RestoreDrawState()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // Popping an empty stack does nothing; the library's stack holds 32.
        for (int i = 0; i < 32; i++) Rlgl.PopMatrix();
        EndShaderMode();
        EndBlendMode();
        EndScissorMode();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.DisableWireMode();
        // The window's own framebuffer, its viewport and the 2D matrices of a frame's start.
        EndTextureMode();
    }

    public void Dispose()
    {
        // A start that failed before the window opened leaves nothing in the library to close,
        // and may have no library at all.
        if (!windowMade)
        {
            fonts?.Close();
            return;
        }
        // A move in the last few frames before closing is kept too.
        if (IsWindowReady() && !IsWindowFullscreen() && !IsWindowMinimized())
        {
            var p = GetWindowPosition();
            windowed.x = (int)p.X; windowed.y = (int)p.Y;
        }
        SaveWindowState();
        audio?.Dispose();
        fonts?.Dispose();
        overlay.Dispose();
        _renderer?.Dispose();
        if (IsWindowReady())
        {
            MouseButtonHook.Uninstall();
            GlStats.Uninstall();
            FrameSamples.Release();
            CloseWindow();
        }
    }
}

/// No window with OpenGL 3.3 can be opened on this computer (no GLX on the X server, a graphics
/// driver without OpenGL 3.3).
public sealed class NoOpenGlException(string message) : Exception(message);

/// The sound asked for before the device is open, kept in order and handed over when it opens.
sealed class HeldAudio : IAudioDevice
{
    readonly List<(AudioSource source, Action<IAudioDevice> call)> calls = new();

    public void Play(AudioSource source, AudioClip clip, bool loop) => calls.Add((source, d => d.Play(source, clip, loop)));
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => calls.Add((source, d => d.PlayOneShot(source, clip, volume)));
    public void Stop(AudioSource source) => calls.Add((source, d => d.Stop(source)));
    public void Pause(AudioSource source) => calls.Add((source, d => d.Pause(source)));
    public void Resume(AudioSource source) => calls.Add((source, d => d.Resume(source)));
    public void Update() { }

    /// A new scene: what the sources of the scenes before it asked for is not played.
    public void Drop(Scene current) =>
        calls.RemoveAll(c => !c.source.gameObject.inScene || c.source.gameObject.scene != current);

    public void HandTo(IAudioDevice device)
    {
        foreach (var (_, call) in calls) call(device);
        calls.Clear();
    }
}
