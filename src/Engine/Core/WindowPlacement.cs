using System.Globalization;

namespace Mirel.Engine;

/// The window's size, position and full-screen state as kept between runs.
public struct WindowState
{
    public int width, height;
    public int x, y;
    public bool hasPosition;
    public bool fullscreen;
}

/// Window sizes and places: what is remembered from the last run, what a screen can show, and
/// the names of screenshots. No window library here, so all of it can be checked headless.
public static class WindowPlacement
{
    public const string WidthKey = "Mirel_WindowWidth", HeightKey = "Mirel_WindowHeight",
        XKey = "Mirel_WindowX", YKey = "Mirel_WindowY", FullscreenKey = "Mirel_WindowFullscreen",
        MonitorKey = "Mirel_WindowMonitor";
    /// Larger than any screen the game is shown on; a remembered size beyond it is not believed.
    public const int MaxSide = 16384;
    /// A side any system's window and graphics driver can hold, for opening before the screen is known.
    public const int SafeSide = 4096;

    /// 4x multisampling keeps four colour and four depth samples of every pixel of the window, and
    /// of every picture kept like it: at 3840x2160 about 265 MB each with software drawing. On
    /// screens with more pixels than this the pixels are small enough for edges to look smooth
    /// without it, and it is left off.
    public const long MultisampleMaxPixels = 2560L * 1600;

    /// Whether the window is multisampled on a screen of this size (0: not known before the
    /// window opens, and multisampled as asked).
    public static bool MultisampleSuits(int screenWidth, int screenHeight) =>
        screenWidth <= 0 || screenHeight <= 0 || (long)screenWidth * screenHeight <= MultisampleMaxPixels;

    /// The window to open: the size asked for on the command line wins; otherwise the size,
    /// place and full-screen state of the last run, where they make sense.
    public static WindowState Load(ISettingsStore s, int width, int height, bool sizeGiven, int minWidth, int minHeight)
    {
        var w = new WindowState { width = width, height = height };
        if (sizeGiven) return w;
        int sw = s.GetInt(WidthKey, 0), sh = s.GetInt(HeightKey, 0);
        if (sw >= minWidth && sh >= minHeight && sw <= MaxSide && sh <= MaxSide) { w.width = sw; w.height = sh; }
        if (s.HasKey(XKey) && s.HasKey(YKey))
        {
            int x = s.GetInt(XKey), y = s.GetInt(YKey);
            if (Math.Abs(x) <= 4 * MaxSide && Math.Abs(y) <= 4 * MaxSide) { w.x = x; w.y = y; w.hasPosition = true; }
        }
        w.fullscreen = s.GetInt(FullscreenKey, 0) == 1;
        return w;
    }

    /// Keeps the state for the next run (only the values that changed are written).
    public static void Save(ISettingsStore s, in WindowState w)
    {
        if (w.width <= 0 || w.height <= 0) return;
        Set(s, WidthKey, w.width);
        Set(s, HeightKey, w.height);
        if (w.hasPosition) { Set(s, XKey, w.x); Set(s, YKey, w.y); }
        Set(s, FullscreenKey, w.fullscreen ? 1 : 0);
    }

    static void Set(ISettingsStore s, string key, int value)
    {
        if (!s.HasKey(key) || s.GetInt(key) != value) s.SetInt(key, value);
    }

    /// The size limited to what a screen of maxWidth x maxHeight shows (0: not known, then only
    /// MaxSide applies) and kept at least at the minimum. clamped tells whether it changed.
    public static (int width, int height, bool clamped) Fit(int width, int height, int maxWidth, int maxHeight, int minWidth, int minHeight)
    {
        int mw = maxWidth > 0 ? Math.Min(maxWidth, MaxSide) : MaxSide;
        int mh = maxHeight > 0 ? Math.Min(maxHeight, MaxSide) : MaxSide;
        int w = Math.Max(Math.Min(width, Math.Max(mw, minWidth)), minWidth);
        int h = Math.Max(Math.Min(height, Math.Max(mh, minHeight)), minHeight);
        return (w, h, w != width || h != height);
    }

    /// True when at least a grip of the window (minVisible pixels each way) lies on one of the screens.
    public static bool OnSomeScreen(int x, int y, int width, int height, ReadOnlySpan<(int x, int y, int width, int height)> screens, int minVisible = 64)
    {
        foreach (var m in screens)
        {
            int left = Math.Max(x, m.x), right = Math.Min(x + width, m.x + m.width);
            int top = Math.Max(y, m.y), bottom = Math.Min(y + height, m.y + m.height);
            if (right - left >= Math.Min(minVisible, width) && bottom - top >= Math.Min(minVisible, height)) return true;
        }
        return false;
    }

    /// The monitor the game opens on. With two monitors or more it fills one full screen: the one
    /// remembered from the last run while it is still there, else one that is not the laptop's
    /// own (the monitor holding the window as it opened, so the host keeps the laptop's screen).
    /// With one monitor the game stays a window where it opened. monitor is -1 for no choice.
    public static (int monitor, bool fullscreen) ChooseMonitor(ReadOnlySpan<(int x, int y, int width, int height)> monitors, int windowX, int windowY, int windowWidth, int windowHeight, int remembered)
    {
        int usable = 0;
        foreach (var m in monitors) if (m.width > 0 && m.height > 0) usable++;
        if (usable < 2) return (-1, false);
        if (remembered >= 0 && remembered < monitors.Length && monitors[remembered].width > 0 && monitors[remembered].height > 0) return (remembered, true);
        int laptop = LaptopMonitor(monitors, windowX + windowWidth / 2, windowY + windowHeight / 2);
        for (int i = 0; i < monitors.Length; i++)
            if (i != laptop && monitors[i].width > 0 && monitors[i].height > 0) return (i, true);
        return (-1, false);
    }

    /// The monitor that holds the point (the middle of the window as it opened), else the first one.
    static int LaptopMonitor(ReadOnlySpan<(int x, int y, int width, int height)> monitors, int px, int py)
    {
        for (int i = 0; i < monitors.Length; i++)
        {
            var m = monitors[i];
            if (px >= m.x && px < m.x + m.width && py >= m.y && py < m.y + m.height) return i;
        }
        return 0;
    }

    /// The monitor the menu's entry moves the game to: the next one, round to the first.
    public static int OtherMonitor(int current, int count) => count < 2 ? -1 : (Math.Clamp(current, 0, count - 1) + 1) % count;

    /// A screenshot's file name: the local date and time, then the number of the press in this run.
    public static string ShotFileName(DateTime local, int number) =>
        "Mirel-" + local.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) + "-shot-" + number.ToString("D3", CultureInfo.InvariantCulture) + ".png";
}
