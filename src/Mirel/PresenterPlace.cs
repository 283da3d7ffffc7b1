namespace Mirel.App;

/// A rectangle of the desktop in pixels: a monitor or a window.
public readonly record struct ScreenRect(int x, int y, int width, int height)
{
    public int right => x + width;
    public int bottom => y + height;
    public bool Holds(int px, int py) => px >= x && px < right && py >= y && py < bottom;
}

/// Where the host's screen opens: on a monitor the game is not on when there is one (the
/// laptop's own while the game fills the projector), else as a window beside the game's.
public static class PresenterPlace
{
    /// The smallest host's screen worth opening beside the game.
    public const int MinWidth = 640, MinHeight = 360;

    public static ScreenRect Choose(IReadOnlyList<ScreenRect> monitors, ScreenRect game)
    {
        if (monitors.Count == 0) return new ScreenRect(game.right, game.y, 1280, 720);
        int cx = game.x + game.width / 2, cy = game.y + game.height / 2;
        int at = 0;
        for (int i = 0; i < monitors.Count; i++) if (monitors[i].Holds(cx, cy)) { at = i; break; }
        if (monitors.Count > 1)
        {
            // Another monitor: the view nearly fills it, leaving room for the system's bars.
            var m = monitors[at == 0 ? 1 : 0];
            int w = m.width * 9 / 10, h = m.height * 85 / 100;
            return new ScreenRect(m.x + (m.width - w) / 2, m.y + (m.height - h) / 2, w, h);
        }
        var screen = monitors[at];
        int rightRoom = screen.right - game.right, leftRoom = game.x - screen.x;
        if (rightRoom >= MinWidth) return Beside(screen, game.right, rightRoom, game.y);
        if (leftRoom >= MinWidth) return Beside(screen, game.x - Math.Min(leftRoom, 1280), leftRoom, game.y);
        // No room beside it: half the screen at its right edge, over the game's window.
        int hw = Math.Max(MinWidth, screen.width / 2);
        int hh = Math.Clamp(hw * 9 / 16, MinHeight, screen.height);
        return new ScreenRect(screen.right - hw, screen.y + (screen.height - hh) / 2, hw, hh);
    }

    static ScreenRect Beside(ScreenRect screen, int x, int room, int gameY)
    {
        int w = Math.Min(room, 1280);
        int h = Math.Clamp(w * 9 / 16, MinHeight, screen.height);
        int y = Math.Clamp(gameY, screen.y, screen.bottom - h);
        return new ScreenRect(x, y, w, h);
    }
}
