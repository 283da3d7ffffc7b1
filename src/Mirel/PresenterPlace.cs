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
    /// The smallest host's screen that reads well on a laptop: three quarters of the game's
    /// own first size (1280x720), at which its smallest texts are still about 16 px (at half
    /// of it they were 11); a screen narrower than that gets its whole width, as the game's
    /// window does.
    public const int MinWidth = 960, MinHeight = 540;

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
        int least = Math.Min(MinWidth, screen.width);
        int rightRoom = screen.right - game.right, leftRoom = game.x - screen.x;
        if (rightRoom >= least) return Beside(screen, game.right, rightRoom, game.y);
        if (leftRoom >= least) return Beside(screen, game.x - Math.Min(leftRoom, 1280), leftRoom, game.y);
        // No room beside it: half the screen at its right edge, over the game's window, and
        // never smaller than reads well.
        int hw = Math.Clamp(screen.width / 2, least, screen.width);
        int hh = Math.Clamp(hw * 9 / 16, Math.Min(MinHeight, screen.height), screen.height);
        return new ScreenRect(screen.right - hw, screen.y + (screen.height - hh) / 2, hw, hh);
    }

    static ScreenRect Beside(ScreenRect screen, int x, int room, int gameY)
    {
        int w = Math.Min(room, 1280);
        int h = Math.Clamp(w * 9 / 16, Math.Min(MinHeight, screen.height), screen.height);
        int y = Math.Clamp(gameY, screen.y, screen.bottom - h);
        return new ScreenRect(x, y, w, h);
    }
}
