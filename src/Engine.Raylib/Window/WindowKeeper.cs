using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// The window's size, place and full-screen state: fitted to the screen as it opens, put where
/// it was last time, switched to full screen and back by F11, followed while the user (or the
/// desktop) moves and resizes it, and kept for the next run.
sealed class WindowKeeper
{
    readonly WindowOptions options;
    /// Where its log lines go (the window's log, once a game has taken the window over).
    internal Action<string> log;
    WindowState state;
    /// The size and place the user gave the window when it is not full screen.
    WindowState windowed;
    double fullscreenSince;
    /// When the window last changed size, place or full-screen state (0: kept since).
    double changedAt;
    bool wasFullscreen;
    const int PlaceEvery = 10;
    int placeAsked;

    public WindowKeeper(WindowOptions options, Action<string> log)
    {
        this.options = options;
        this.log = log;
    }

    /// The size the window opens at: the remembered one (or the one asked for), fitted to what
    /// the X server can hold. An X server refuses (or dies on) windows larger than it can hold;
    /// where the screen's size is not known before the window opens (Windows, macOS), a very
    /// large request opens at a size any system can hold, and is fitted to the monitor by Place.
    public (int width, int height) SizeToOpen()
    {
        state = options.settings != null
            ? WindowPlacement.Load(options.settings, options.width, options.height, options.sizeGiven, options.minWidth, options.minHeight)
            : new WindowState { width = options.width, height = options.height };
        int knownW = options.screenWidth > 0 ? options.screenWidth : WindowPlacement.SafeSide;
        int knownH = options.screenHeight > 0 ? options.screenHeight : WindowPlacement.SafeSide;
        var (w, h, _) = WindowPlacement.Fit(state.width, state.height, knownW, knownH, options.minWidth, options.minHeight);
        return (w, h);
    }

    /// Once the window is open: fitted to its monitor, put back where it was, full screen if it was.
    public void Place()
    {
        FitToMonitor(state.width, state.height);
        windowed = new WindowState { width = GetScreenWidth(), height = GetScreenHeight() };
        if (state.hasPosition && StoredPlaceIsVisible()) SetWindowPosition(state.x, state.y);
        var pos = GetWindowPosition();
        windowed.x = (int)pos.X; windowed.y = (int)pos.Y; windowed.hasPosition = true;
        if (options.chooseMonitor && !options.sizeGiven && ChosenMonitor() is int m and >= 0) FullscreenOn(m);
        else if (state.fullscreen) EnterFullscreen();
    }

    /// The monitor to open full screen on, when there are two or more (-1: stay as remembered).
    int ChosenMonitor()
    {
        int n = Math.Clamp(GetMonitorCount(), 0, 16);
        if (n < 2) return -1;
        Span<(int, int, int, int)> screens = stackalloc (int, int, int, int)[n];
        for (int i = 0; i < n; i++)
        {
            var p = GetMonitorPosition(i);
            screens[i] = ((int)p.X, (int)p.Y, GetMonitorWidth(i), GetMonitorHeight(i));
        }
        int remembered = options.settings?.GetInt(WindowPlacement.MonitorKey, -1) ?? -1;
        var (monitor, fullscreen) = WindowPlacement.ChooseMonitor(screens, windowed.x, windowed.y, windowed.width, windowed.height, remembered);
        return fullscreen ? monitor : -1;
    }

    /// Full screen on that monitor: the window is taken there first, and its own size and
    /// place there are what it comes back to from full screen.
    void FullscreenOn(int monitor)
    {
        if (IsWindowFullscreen()) ToggleFullscreen();
        var p = GetMonitorPosition(monitor);
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        var (w, h, _) = WindowPlacement.Fit(windowed.width, windowed.height, mw, mh, options.minWidth, options.minHeight);
        windowed.width = w; windowed.height = h;
        windowed.x = (int)p.X + (mw - w) / 2; windowed.y = (int)p.Y + (mh - h) / 2;
        SetWindowSize(w, h);
        SetWindowPosition(windowed.x, windowed.y);
        log($"window on monitor {monitor} of {GetMonitorCount()}");
        EnterFullscreen();
    }

    /// The menu's entry: the game goes full screen on the next monitor.
    public void MoveToOtherMonitor()
    {
        int target = WindowPlacement.OtherMonitor(GetCurrentMonitor(), Math.Clamp(GetMonitorCount(), 0, 16));
        if (target < 0) { log("window: no other monitor"); return; }
        FullscreenOn(target);
    }

    public void ToggleFullscreenKeepSize()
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
        Save();
        log("window full screen");
    }

    void LeaveFullscreen(int width, int height)
    {
        ToggleFullscreen();
        SetWindowSize(width, height);
        if (windowed.hasPosition) SetWindowPosition(windowed.x, windowed.y);
        windowed.width = width; windowed.height = height;
        log($"window {width}x{height}");
    }

    /// Keeps the size and place the user gives the window, and notices when something outside
    /// the game (the desktop, a window manager) resized it out of full screen: the window library
    /// then still draws at the screen's size, so the game leaves full screen itself.
    public void Follow()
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
        if (changedAt > 0 && GetTime() - changedAt > 1.0) { changedAt = 0; Save(); }
    }

    /// The window closes: a move in its last few frames is kept too.
    public void SaveOnClose()
    {
        if (IsWindowReady() && !IsWindowFullscreen() && !IsWindowMinimized())
        {
            var p = GetWindowPosition();
            windowed.x = (int)p.X; windowed.y = (int)p.Y;
        }
        Save();
    }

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

    /// The window's icon, from the asset folder.
    public void SetIcon()
    {
        var path = Path.Combine(options.assetRoot, options.iconFile);
        if (!File.Exists(path)) { log("window icon missing: " + path); return; }
        var img = LoadImage(path);
        if (img.Width > 0)
        {
            ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            SetWindowIcon(img);
        }
        UnloadImage(img);
    }

    void Save()
    {
        if (options.settings == null || !IsWindowReady()) return;
        var keep = windowed;
        keep.fullscreen = IsWindowFullscreen();
        WindowPlacement.Save(options.settings, keep);
        // The monitor the game fills is the one it opens on next time, while there are two.
        if (options.chooseMonitor && keep.fullscreen && GetMonitorCount() > 1)
        {
            int m = GetCurrentMonitor();
            if (options.settings.GetInt(WindowPlacement.MonitorKey, -1) != m) options.settings.SetInt(WindowPlacement.MonitorKey, m);
        }
    }
}
