using Mirel.Engine;

namespace Mirel.Backend;

public sealed class WindowOptions
{
    public string title = "Mirel";
    /// The colour of the first screen's own background: the window shows it as soon as it is
    /// open, while the first picture is still being made (none: the first picture is the first).
    public Color32? openingColour;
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
    /// With two monitors, open full screen on the one that is not the laptop's (or the one
    /// remembered): the game's own window, not the host's screen nor the benchmark's.
    public bool chooseMonitor;
    /// Whether the window asks for the keyboard as it opens. A second window of the same game
    /// (the host's screen) does not, so that the keys the players press stay with the first.
    public bool takesFocus = true;
    /// Lines for the person who started the program (standard error).
    public Action<string> tell = line => Console.Error.WriteLine(line);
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
