using System.Diagnostics;
using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// The window's opening: the window library started, the window made at its remembered size
/// with its OpenGL context, and the first screen's colour shown on it. It needs nothing of the
/// game but the window's options, so it may come before the game that draws in the window is
/// made (Ready, then Open), while another thread makes it; the game's window then takes it over.
public sealed class WindowOpening
{
    internal readonly WindowOptions options;
    internal readonly WindowKeeper keeper;
    /// What the window had to say as it opened, for the game's log.
    internal readonly List<string> lines = new();
    /// The game keeps the samples of what it draws in 3D itself (the window has none).
    internal bool ownSamples;
    /// The window library made the window: it has something to close.
    internal bool made;
    /// How long the window took to open and then to show its colour (ms), and when the colour
    /// was on it (a Stopwatch timestamp; 0: no colour was asked for).
    internal double windowMs, colourMs;
    internal long shownAt;

    /// The window opened ahead, until a game's window takes it over.
    static WindowOpening? ahead;

    WindowOpening(WindowOptions options)
    {
        this.options = options;
        keeper = new WindowKeeper(options, lines.Add);
    }

    /// The window's opening, ready to open once the settings are read (its remembered size and
    /// place), for a game made after it: the RaylibApp with the same options takes it over as it
    /// opens its window. The window library is loaded first (Prepare).
    public static WindowOpening Ready(WindowOptions options)
    {
        Prepare();
        var opening = new WindowOpening(options);
        ahead = opening;
        return opening;
    }

    /// The window opened ahead with these options, or one opened now.
    internal static WindowOpening Take(WindowOptions options)
    {
        var opening = ahead;
        ahead = null;
        if (opening == null || opening.options != options) opening = new WindowOpening(options);
        opening.Open();
        return opening;
    }

    /// Closes a window opened ahead that no game took over (the game could not be set up).
    public static void CloseUntaken()
    {
        if (ahead is { made: true } && IsWindowReady()) CloseWindow();
        ahead = null;
    }

    /// The line of the typing's character set, once the window library is ready (null: not yet).
    static string? prepared;

    /// Loads the window library and readies what the window needs before it opens but its
    /// options: the C library's handling of large blocks, the library's log, the character set
    /// of the typing. It may come while the settings are read.
    public static void Prepare()
    {
        if (prepared != null) return;
        SetTraceLogLevel(TraceLogLevel.Warning);
        GiveBack.Install();
        ShotSaver.InstallSaveHook();
        prepared = TypingLocale.Use() ?? "";
    }

    bool opened;

    /// Opens the window, at the size the settings remember (read by now).
    public void Open()
    {
        if (opened) return;
        opened = true;
        var parts = Stopwatch.StartNew();
        Prepare();
        if (prepared is { Length: > 0 } typing) lines.Add(typing);
        var flags = ConfigFlags.ResizableWindow;
        bool multisampled = options.msaa && WindowPlacement.MultisampleSuits(options.screenWidth, options.screenHeight);
        // The game keeps the samples itself, only for what it draws in 3D; the window's own would
        // hold four colours and four depths a pixel all the time. That takes the driver's
        // framebuffer calls, looked up where the game knows how (not on macOS).
        ownSamples = multisampled && (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() || OperatingSystem.IsWindows())
            && Environment.GetEnvironmentVariable("MIREL_OWN_SAMPLES") != "0";
        if (multisampled && !ownSamples) flags |= ConfigFlags.Msaa4xHint;
        else if (options.msaa && !multisampled) lines.Add($"window without multisampling on a {options.screenWidth}x{options.screenHeight} screen");
        if (options.vsync) flags |= ConfigFlags.VSyncHint;
        if (!options.takesFocus) flags |= ConfigFlags.UnfocusedWindow;
        SetConfigFlags(flags);
        var (w, h) = keeper.SizeToOpen();
        // The library crashes inside InitWindow where the window gets no OpenGL context: an X
        // server without GLX, or a Windows graphics driver without OpenGL 3.3, is seen before.
        if (X11Display.probedWithoutGlx) throw new NoOpenGlException("the X server offers no GLX");
        if (WglProbe.Problem() is { } noGl) throw new NoOpenGlException(noGl);
        InitWindow(w, h, options.title);
        if (!IsWindowReady()) throw new NoOpenGlException("the window library could not open a window with OpenGL 3.3");
        made = true;
        windowMs = parts.Elapsed.TotalMilliseconds;
        ShowColour();
        colourMs = parts.Elapsed.TotalMilliseconds - windowMs;
    }

    /// The first screen's own colour, on the window as soon as it opens: the first picture takes
    /// its fonts, pictures and scene a few frames' time more, and until a frame is drawn the
    /// window system shows whatever it had there (black, or what was under the window).
    void ShowColour()
    {
        if (options.openingColour is not Color32 c) return;
        BeginDrawing();
        ClearBackground(new Color(c.r, c.g, c.b, (byte)255));
        EndDrawing();
        shownAt = Stopwatch.GetTimestamp();
    }
}
