namespace Mirel.Engine;

/// Whether the window can reach a screen. Only where an X11 server is the way to the screen
/// (Linux and the BSDs) is there anything to check; Windows and macOS always have their own.
/// The window library is built for X11 alone, so a Wayland session needs its X11 server
/// (XWayland) too.
public static class DisplayCheck
{
    /// One line saying why no window can open, or null when it can. env reads environment
    /// variables; openX tries the named X display and returns why it failed, or null;
    /// command is how this program is started, for the hint.
    public static string? Problem(OsKind os, Func<string, string?> env, Func<string, string?> openX, string command)
    {
        if (!OsInfo.UsesXServer(os)) return null;
        var display = env("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            if (!string.IsNullOrWhiteSpace(env("WAYLAND_DISPLAY")))
                return "Mirel needs an X11 display: this Wayland session offers none (WAYLAND_DISPLAY is set, DISPLAY is not); turn on XWayland, or start the game under Xvfb: xvfb-run -a " + command;
            return "Mirel needs a display to open its window (no DISPLAY is set); start it from a desktop session, or under Xvfb: xvfb-run -a " + command;
        }
        var why = openX(display);
        if (why != null)
            return $"Mirel cannot open its window: the display DISPLAY={display} is not reachable ({why}); is the X server running?";
        return null;
    }

}
