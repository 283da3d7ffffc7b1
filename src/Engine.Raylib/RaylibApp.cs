using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// The window's loop: reads the input into the engine, runs the engine's frame, has the frame
/// drawer draw the picture when it changed (whole, or only the places that changed in place)
/// and waits for the next tick. The window's size and place, the input, the pacing, the
/// screenshots and the drawing are parts of their own.
public sealed class RaylibApp : IDisposable
{
    readonly Runtime runtime;
    readonly WindowOptions options;
    /// The frame drawer, with the kept pictures of the board and the widgets.
    readonly FrameDrawer drawer;
    readonly IFrameDrawer frames;
    /// The 3D renderer, made when the first board is drawn (a front page under its cover draws none).
    public Renderer3D renderer => drawer.renderer;
    /// The glyphs of the window's texts, for the tests and the benchmark.
    public FontCache glyphs => fonts;
    FontCache fonts = null!;
    bool opened;
    RaylibAudio? audio;
    /// What the scene asks of the sound before the device opens, which is after the first frame.
    readonly HeldAudio heldAudio = new();
    /// The window's size and place: its own until the window opens, then the opening's.
    WindowKeeper window;
    readonly InputReader input;
    readonly FramePacer pacer;
    readonly ShotSaver shots;
    public int lastDrawCalls => drawer.lastDrawCalls;
    /// What the last drawn frame handed to OpenGL.
    public long lastGlDraws => drawer.lastGlDraws;
    public long lastGlBinds => drawer.lastGlBinds;
    public long lastGlPrograms => drawer.lastGlPrograms;
    /// Frames drawn and presented (of them, those that drew only places changed in place), and
    /// frames run with the picture left as it was.
    public long presentedFrames { get; private set; }
    public long placeFrames { get; private set; }
    public long stillFrames { get; private set; }
    /// Waits of a still window that an event from the window system ended before their time.
    public long wokenByEvents => pacer.wokenByEvents;
    /// The benchmark turns parts off to time them apart; the game draws both.
    public bool draw3D { get => drawer.draw3D; set => drawer.draw3D = value; }
    public bool draw2D { get => drawer.draw2D; set => drawer.draw2D = value; }
    /// Draw every frame even when nothing changed (the benchmark's timed frames).
    public bool alwaysPresent;
    /// Pixels added to the width and height of each place copied onto the window (0 in play):
    /// the window tests' host makes every copy one that the X server refuses, as a copy after
    /// the window was resized under it, to see the game turn to whole frames and go on.
    public int placeCopyOversize { get => WindowPresent.oversize; set => WindowPresent.oversize = Math.Max(0, value); }
    long lastPicture = long.MinValue;
    /// The picture's state when it was last drawn whole (without what changed in place since).
    long lastWhole = long.MinValue;
    double lastPresent = double.NegativeInfinity;
    /// The window's size when it last changed, and when: the picture is drawn again for a moment after.
    int drawnWidth, drawnHeight;
    double resizedAt = double.NegativeInfinity;
    const double ResizeSettleSeconds = 0.5;
    /// Since when the window has had nothing to do (the picture as it was, no glyphs left to
    /// make), and whether this turn of the loop left the picture as it was.
    double quietSince;
    bool stillNow;
    public double firstFrameSeconds { get; private set; } = -1;
    /// When the window first showed something (a Stopwatch timestamp; 0: not yet): the opening
    /// colour, or else the first picture.
    public long firstPresentedAt { get; private set; }
    readonly Stopwatch clock = Stopwatch.StartNew();
    /// Keep the widgets as a picture between the frames in which they change.
    public bool overlayCacheEnabled { get => drawer.overlayCacheEnabled; set => drawer.overlayCacheEnabled = value; }
    public int overlayRebuilds => drawer.overlayRebuilds;
    public int overlayAreas => drawer.overlayAreas;
    public double overlayShare => drawer.overlayShare;
    /// Pixels of the texture that keeps the widgets' places, packed.
    public long overlayKeptPixels => drawer.overlayKeptPixels;
    public string? overlayOff => drawer.overlayOff;
    /// Called after each frame has been drawn (the benchmark measures here).
    public Action<RaylibApp>? afterFrame;

    public RaylibApp(Runtime runtime, WindowOptions options)
    {
        this.runtime = runtime;
        this.options = options;
        window = new WindowKeeper(options, Log);
        input = new InputReader(runtime);
        pacer = new FramePacer(options);
        shots = new ShotSaver(runtime, options);
        frames = drawer = new FrameDrawer(runtime, options, shots);
    }

    /// Frames that took a press and its release that both came since the frame before.
    public long quickClicks => input.pointerSteps.quickTaps;

    /// Saves a screenshot of the next drawn frame (to the shot folder; a name, or the date and time).
    public void RequestShot(string? name) => shots.Request(name);

    /// A line for the game's log; while the window opens it waits for Open.
    void Log(string line)
    {
        if (!opened) windowLines.Add(line);
        else runtime.log.Write(line);
    }

    /// True when there is a display to open a window on.
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// How long the parts of opening took (ms), for the benchmark: the window, the first
    /// screen's colour on it, the rest of the window (its samples, how frames are put on it, its
    /// place), the fonts and widgets, and the sound device (opened after the first frame).
    public double openWindowMs, openColourMs, openRestMs, openFontsMs, openAudioMs;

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
        drawer.Open(fonts);
        opened = true;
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
            frames.SceneChanged();
            giveBackAt = runtime.time.frameCount + GiveBackFrames;
            giveBackSettled = true;
        };
        UpdateScreen();
    }

    bool windowOpen;
    /// The window, with its OpenGL context, is open: only then has the window library anything
    /// for Dispose to close (a missing library fails at its first call, before).
    bool windowMade;
    /// What the window had to say as it opened, written to the game's log by Open.
    readonly List<string> windowLines = new();

    /// Opens the window alone, at its remembered size and place, and shows the first screen's
    /// colour on it; or takes over the window opened ahead with these options. It uses nothing of
    /// the game but the window's options (and keeps its log lines for Open), so the game may be
    /// set up on another thread meanwhile.
    public void OpenWindow()
    {
        if (windowOpen) return;
        windowOpen = true;
        var opening = WindowOpening.Take(options);
        window = opening.keeper;
        window.log = Log;
        windowLines.AddRange(opening.lines);
        windowMade = opening.made;
        openWindowMs = opening.windowMs;
        openColourMs = opening.colourMs;
        firstPresentedAt = opening.shownAt;
        var parts = Stopwatch.StartNew();
        if (opening.ownSamples)
        {
            FrameSamples.Use(4);
            windowLines.Add(FrameSamples.count > 0 ? $"multisampling: {FrameSamples.count} samples, kept by the game for what it draws in 3D" : "window without multisampling: " + FrameSamples.offReason);
        }
        SetWindowMinSize(480, 300);
        SetExitKey(KeyboardKey.Null);
        window.Place();
        runtime.screen.moveToOtherMonitor = window.MoveToOtherMonitor;
        openRestMs = parts.Elapsed.TotalMilliseconds;
    }

    /// Reads the font's tables and maps the face. It needs no window, so it
    /// may run on another thread while the window opens, before Open.
    public void ReadFonts()
    {
        FilePictures.assetRoot = options.assetRoot;
        var f = new FontCache(Path.Combine(options.assetRoot, options.fontFile));
        fonts = f;
        fontsReady = true;
    }

    /// Reads a picture file of the assets that the first screen draws (Sprite.file) into
    /// memory, for its first frame. It needs no window either: another thread, while the window opens.
    public void ReadPictureAhead(string file) => FilePictures.ReadAhead(options.assetRoot, file);

    /// Bytes of the pictures from files that the graphics driver holds (0 when no screen shows one).
    public static long filePictureBytes => FilePictures.heldBytes;

    bool fontsReady;

    bool windowFinished;

    /// What the window has but its first frame does not need comes after that frame: its icon,
    /// the catch of quick clicks (until then a click is read as the window library keeps it), how
    /// frames are put on it (the first is whole) and the wait on its events while it is still.
    void FinishWindow()
    {
        windowFinished = true;
        WindowPresent.Probe();
        runtime.log.Write("frames on the window: " + WindowPresent.why);
        pacer.events = X11Events.OfCurrentWindow();
        runtime.log.Write(pacer.events != null ? "still window: waits on the window system's events" : "still window: sleeps between ticks");
        window.SetIcon();
        unsafe { runtime.log.Write(MouseButtonHook.Install((IntPtr)GetWindowHandle(), input.pointerSteps)); }
    }

    /// The loudness last handed to the sound device (-1: none yet).
    float appliedVolume = -1;

    /// Opens the sound device and hands it what the scene asked of the sound so far.
    void OpenAudio()
    {
        var watch = Stopwatch.StartNew();
        audio = new RaylibAudio(options.assetRoot, runtime.log.Write);
        runtime.audio = audio;
        heldAudio.HandTo(audio);
        openAudioMs = watch.Elapsed.TotalMilliseconds;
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
        runtime.screen.monitorCount = Math.Max(1, GetMonitorCount());
    }

    double lastFrameTime = -1;
    /// A scene's first frames build its atlases and upload its meshes; what the old scene and
    /// that start left behind is handed back to the system once they are over.
    const int GiveBackFrames = 30;
    long giveBackAt;
    /// The board's and the widgets' pictures, the glyphs of hidden texts and the code of a
    /// scene's first moments are made over its first seconds, and leave freed memory behind
    /// once more: it is handed back again when none of them has changed for a second. Every
    /// later build (the board's picture once the opening's view rests, a new panel's glyphs,
    /// the graphics driver's code for a new way of drawing) leaves some too: the C library's
    /// free pages are handed back again once it has settled as well (under a millisecond, and
    /// no collection in the middle of a game).
    const int SettledFrames = 60;
    bool giveBackSettled;
    long settledSince;
    int seenOverlayBuilds, seenBoardBuilds, seenSheetBuilds;

    void GiveBackWhenSettled()
    {
        long frame = runtime.time.frameCount;
        int board = drawer.rendererMade?.boardCacheRebuilds ?? 0;
        if (drawer.TakeGlyphsBuilt() || drawer.overlayRebuilds != seenOverlayBuilds || board != seenBoardBuilds || fonts.sheetBuilds != seenSheetBuilds)
        {
            seenOverlayBuilds = drawer.overlayRebuilds; seenBoardBuilds = board; seenSheetBuilds = fonts.sheetBuilds;
            settledSince = frame;
            builtSinceGiveBack = true;
        }
        if (giveBackAt > 0 || frame - settledSince < SettledFrames) return;
        if (giveBackSettled)
        {
            giveBackSettled = false;
            builtSinceGiveBack = false;
            GiveBack.Now();
        }
        else if (builtSinceGiveBack)
        {
            builtSinceGiveBack = false;
            GiveBack.Native();
        }
    }

    /// Whether a picture or glyphs were built since memory was last handed back.
    bool builtSinceGiveBack;

    MouseCursor shownCursor = MouseCursor.Default;

    /// The engine's drawing moment: the picture drawn when it changed, else left as it was.
    void DrawFrame()
    {
        if (giveBackAt > 0 && runtime.time.frameCount >= giveBackAt)
        {
            giveBackAt = 0;
            GiveBack.Now();
        }
        GiveBackWhenSettled();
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
        long whole = HashCode.Combine(PictureState.Whole(runtime), focused, pointerIn, iconified);
        long picture = HashCode.Combine(whole, runtime.hasScene ? runtime.scene.inPlaceVersion : 0);
        double now = GetTime();
        FrameSamples.ReleaseIfUnused(now);
        if (picture != lastPicture) quietSince = now;
        // Where the window system tells when the picture was lost, it is drawn again then.
        bool told = MouseButtonHook.installed;
        bool lost = told && MouseButtonHook.TakeLost();
        double refresh = told ? options.stillRefreshTold : options.stillRefresh;
        // A window manager hands a resized window its new size in steps, and the driver may
        // still present the first frame at the new size into the drawable of the old one (the
        // picture shifted, or stretched to the old aspect): the picture goes on being drawn
        // for a moment after each change of size, so the one left standing fits the window.
        if (runtime.screen.width != drawnWidth || runtime.screen.height != drawnHeight)
        {
            if (drawnWidth > 0) resizedAt = now;
            drawnWidth = runtime.screen.width;
            drawnHeight = runtime.screen.height;
        }
        bool settling = now - resizedAt < ResizeSettleSeconds;
        if (!alwaysPresent && !shots.requested && !lost && !settling && picture == lastPicture && now - lastPresent < refresh)
        {
            stillFrames++;
            stillNow = true;
            // The glyphs of hidden texts go on being made while the picture stays (under the
            // cover), at the quick ticks.
            if (frames.DoLaterWork(still: true)) quietSince = now;
            if (!inLoop) PollInputEvents();
            return;
        }
        bool inPlace = whole == lastWhole && picture != lastPicture && !alwaysPresent && !shots.requested && !lost && !settling && now - lastPresent < refresh;
        lastPicture = picture;
        presentedFrames++;
        if (inPlace && inLoop && frames.DrawPlaces(runtime.scene))
        {
            placeFrames++;
            runtime.scene.ForgetChangedInPlace();
            return;
        }
        lastWhole = whole;
        lastPresent = now;
        frames.DrawWhole(runtime.scene);
        if (runtime.hasScene) runtime.scene.ForgetChangedInPlace();
        if (firstPresentedAt == 0) firstPresentedAt = Stopwatch.GetTimestamp();
        if (firstFrameSeconds < 0) firstFrameSeconds = clock.Elapsed.TotalSeconds;
        // The glyphs of hidden panels, a few a frame; not in the first frame, which the player waits for.
        else frames.DoLaterWork(still: false);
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
        if (IsKeyPressed(KeyboardKey.F11)) window.ToggleFullscreenKeepSize();
        if (IsKeyPressed(KeyboardKey.F12)) RequestShot(null);
        window.Follow();
        UpdateScreen();
        input.Read();
        input.TakeDrops();
        double now = GetTime();
        if (lastFrameTime < 0) lastFrameTime = now;
        double real = Math.Max(0, now - lastFrameTime);
        float dt = (float)Math.Min(real, 0.05);
        lastFrameTime = now;
        inLoop = true;
        try { runtime.Frame(dt, real); }
        finally { inLoop = false; }
        audio?.Update();
        if (audio != null && runtime.volume != appliedVolume)
        {
            appliedVolume = runtime.volume;
            SetMasterVolume(Math.Clamp(appliedVolume, 0, 1));
        }
        afterFrame?.Invoke(this);
        if (options.maxFrames > 0 && runtime.time.frameCount >= options.maxFrames) return false;
        pacer.Wait(stillNow, quietSince, NextDue());
        // A still frame reads the events after the wait, so that the next frame takes the key or
        // the press that ended it.
        if (stillNow) PollInputEvents();
        return true;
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

    /// The engine's frame is being run by the window's loop (not by the benchmark on its own).
    bool inLoop;

    public void Dispose()
    {
        // A start that failed before the window opened leaves nothing in the library to close,
        // and may have no library at all.
        if (!windowMade)
        {
            fonts?.Close();
            return;
        }
        window.SaveOnClose();
        audio?.Dispose();
        fonts?.Dispose();
        drawer.Dispose();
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
