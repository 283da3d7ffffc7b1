/*
 * Checks WindowPlacement, which decides the window's size, place, monitor and full screen. Save
 * and Load carry a WindowState through a settings store between runs; Load falls back to the given
 * defaults where the stored values make no sense. Fit, OnSomeScreen, ChooseMonitor and
 * OtherMonitor are then plain calculations on sizes and monitor rectangles (x, y, width, height),
 * with -1 standing for no monitor.
 */
using Mirel.Engine;
using Xunit;

namespace Mirel.App.Tests;

/// The window's remembered state, the fitting of sizes to the screen, and screenshot names.
public class WindowPlacementTests
{
    [Fact]
    public void The_last_runs_size_place_and_full_screen_come_back_unless_a_size_is_asked_for()
    {
        var s = new MemorySettingsStore();
        WindowPlacement.Save(s, new WindowState { width = 1500, height = 900, x = 40, y = -20, hasPosition = true, fullscreen = true });

        var back = WindowPlacement.Load(s, 1280, 720, sizeGiven: false, 320, 200);
        Assert.Equal((1500, 900, 40, -20, true, true), (back.width, back.height, back.x, back.y, back.hasPosition, back.fullscreen));

        // A size asked for drops the remembered place and full screen as well, not just the size.
        var asked = WindowPlacement.Load(s, 800, 600, sizeGiven: true, 320, 200);
        Assert.Equal((800, 600, false, false), (asked.width, asked.height, asked.hasPosition, asked.fullscreen));

        var fresh = WindowPlacement.Load(new MemorySettingsStore(), 1280, 720, sizeGiven: false, 320, 200);
        Assert.Equal((1280, 720, false, false), (fresh.width, fresh.height, fresh.hasPosition, fresh.fullscreen));
    }

    /// <summary>
    /// One bad side discards both: 1500x0 gives 1280x720, not 1500x720. The limits are the 320x200
    /// minimum passed to Load and an upper bound that 99999 exceeds.
    /// </summary>
    [Theory]
    [InlineData(100, 900)]
    [InlineData(1500, 0)]
    [InlineData(-5, -5)]
    [InlineData(99999, 900)]
    public void A_remembered_size_no_window_can_have_is_not_believed(int width, int height)
    {
        var s = new MemorySettingsStore();
        s.SetInt(WindowPlacement.WidthKey, width);
        s.SetInt(WindowPlacement.HeightKey, height);
        // X is far out of range while Y is fine, and the position is dropped as a whole.
        s.SetInt(WindowPlacement.XKey, 10_000_000);
        s.SetInt(WindowPlacement.YKey, 0);
        var w = WindowPlacement.Load(s, 1280, 720, sizeGiven: false, 320, 200);
        Assert.Equal((1280, 720, false), (w.width, w.height, w.hasPosition));
    }

    /// <summary>
    /// Each side is limited on its own, so 3000x500 becomes 1920x500 and the proportions may
    /// change. The minimum beats the screen: 200x100 still gives 320x200. With no known screen the
    /// limit is 16384 a side.
    /// </summary>
    [Theory]
    // asked, screen (0: not known), result, clamped
    [InlineData(1280, 720, 1920, 1080, 1280, 720, false)]
    [InlineData(32768, 32768, 1280, 720, 1280, 720, true)]
    [InlineData(100000, 100000, 1920, 1080, 1920, 1080, true)]
    [InlineData(3000, 500, 1920, 1080, 1920, 500, true)]
    [InlineData(32768, 32768, 0, 0, 16384, 16384, true)]
    [InlineData(800, 600, 640, 480, 640, 480, true)]
    [InlineData(800, 600, 200, 100, 320, 200, true)]
    public void Sizes_are_fitted_to_the_screen(int w, int h, int sw, int sh, int ew, int eh, bool clamped)
    {
        Assert.Equal((ew, eh, clamped), WindowPlacement.Fit(w, h, sw, sh, 320, 200));
    }

    /// <summary>
    /// The limit is a pixel count, 2560 x 1600 = 4,096,000, and is itself allowed; one row more is
    /// not. 65535 x 65535 is about 4.29 billion, which would wrap to -131,071 in a 32-bit int and
    /// pass as small, so the product needs a wider type. An unknown screen counts as 0 pixels and
    /// keeps multisampling.
    /// </summary>
    [Theory]
    // screen (0: not known before the window opens), multisampled
    [InlineData(1920, 1080, true)]
    [InlineData(2560, 1600, true)]
    [InlineData(2560, 1601, false)]
    [InlineData(3840, 2160, false)]
    [InlineData(0, 0, true)]
    [InlineData(65535, 65535, false)]
    public void Multisampling_is_left_off_on_screens_with_more_pixels_than_2560x1600(int sw, int sh, bool multisampled)
    {
        Assert.Equal(multisampled, WindowPlacement.MultisampleSuits(sw, sh));
    }

    /// <summary>
    /// Touching a screen is not enough. At (1800, 1000) a 120x80 corner shows on the first screen,
    /// which will do; at (1900, 1000) there are 20x80 on the first and 1260x24 on the second, and
    /// neither will. At x -1200 80 columns remain, at -1270 only 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1800, 1000, true)]      // a corner on the screen
    [InlineData(1900, 1000, false)]     // only a sliver left on it
    [InlineData(-1200, 100, true)]
    [InlineData(-1270, 100, false)]
    [InlineData(2000, 100, true)]       // on the second screen
    [InlineData(5000, 5000, false)]
    public void A_remembered_place_is_used_only_when_the_window_would_be_reachable(int x, int y, bool visible)
    {
        var screens = new (int, int, int, int)[] { (0, 0, 1920, 1080), (1920, 0, 1280, 1024) };
        Assert.Equal(visible, WindowPlacement.OnSomeScreen(x, y, 1280, 720, screens));
    }

    [Fact]
    public void A_state_saved_through_the_settings_file_is_read_back_by_the_next_run()
    {
        var dir = Directory.CreateTempSubdirectory("mirel-window-state-").FullName;
        try
        {
            var path = Path.Combine(dir, "settings.txt");
            // Two SettingsFile objects on one path act as two runs: the second knows only what
            // reached the disk. The sound entry shows that saving the window keeps other settings.
            var first = new SettingsFile(path, _ => { });
            first.SetInt("Mirel_Sound", 0);
            WindowPlacement.Save(first, new WindowState { width = 1024, height = 640, x = 7, y = 9, hasPosition = true });
            var w = WindowPlacement.Load(new SettingsFile(path, _ => { }), 1280, 720, false, 320, 200);
            Assert.Equal((1024, 640, 7, 9, false), (w.width, w.height, w.x, w.y, w.fullscreen));
            Assert.Contains("Mirel_Sound=0", File.ReadAllText(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Screenshot_names_hold_the_date_time_and_number_and_suit_every_file_system()
    {
        var name = WindowPlacement.ShotFileName(new DateTime(2026, 3, 7, 9, 5, 2), 12);
        // Fixed-width fields from year down to second make names sort by time; hyphens replace the
        // clock's colons, which Windows forbids in file names.
        Assert.Equal("Mirel-2026-03-07_09-05-02-shot-012.png", name);
        Assert.Equal(-1, name.IndexOfAny(new[] { ':', '\\', '/', ' ', '*', '?' }));
    }
    static readonly (int, int, int, int) Laptop = (0, 0, 1920, 1080), Projector = (1920, 0, 1280, 720);

    /// <summary>
    /// The monitor holding the window's middle is taken for the laptop's, and the first other one
    /// is chosen. At x 1800 the corner is on the laptop, but the middle, 1800 + 640 = 2440, is on
    /// the projector, so monitor 0 is chosen. A remembered index wins if it is still in the list;
    /// monitors of no size are left out before counting, and with fewer than two the answer is -1
    /// and a window.
    /// </summary>
    public static TheoryData<string, (int, int, int, int)[], (int, int, int, int), int, int, bool> Monitors => new()
    {
        // name, monitors, the window as it opened, the monitor remembered (-1: none), chosen, full screen
        { "one monitor: a window where it opened", new[] { Laptop }, (100, 100, 1280, 720), -1, -1, false },
        { "one monitor, another remembered: still a window", new[] { Laptop }, (100, 100, 1280, 720), 1, -1, false },
        { "no monitor reported", Array.Empty<(int, int, int, int)>(), (0, 0, 1280, 720), -1, -1, false },
        { "opened on the laptop: the projector", new[] { Laptop, Projector }, (100, 100, 1280, 720), -1, 1, true },
        { "opened on the second monitor, the laptop's: the first", new[] { Projector with { Item1 = -1280 }, Laptop }, (300, 200, 1280, 720), -1, 0, true },
        { "the window's middle decides, not its corner", new[] { Laptop, Projector }, (1800, 0, 1280, 720), -1, 0, true },
        { "the window off every monitor: the first is the laptop's", new[] { Laptop, Projector }, (9000, 9000, 1280, 720), -1, 1, true },
        { "the monitor remembered wins, the laptop's too", new[] { Laptop, Projector }, (1950, 10, 1280, 720), 0, 0, true },
        { "a remembered monitor now gone: the one not the laptop's", new[] { Laptop, Projector }, (100, 100, 1280, 720), 2, 1, true },
        { "a monitor of no size is not one", new[] { Laptop, (1920, 0, 0, 0) }, (100, 100, 1280, 720), 1, -1, false },
        { "three monitors: the first that is not the laptop's", new[] { Projector, Laptop, (3200, 0, 1920, 1080) }, (300, 200, 1280, 720), -1, 0, true },
    };

    [Theory]
    [MemberData(nameof(Monitors))]
    public void With_two_monitors_the_game_fills_the_one_that_is_not_the_laptops(string name, (int, int, int, int)[] monitors, (int, int, int, int) window, int remembered, int monitor, bool fullscreen)
    {
        var (x, y, w, h) = window;
        Assert.True((monitor, fullscreen) == WindowPlacement.ChooseMonitor(monitors, x, y, w, h, remembered), name + ": " + WindowPlacement.ChooseMonitor(monitors, x, y, w, h, remembered));
    }

    /// <summary>
    /// The step wraps after the last monitor, and an index past the end, such as 5 of 2, still
    /// leads to a real one.
    /// </summary>
    [Theory]
    // on, monitors, the menu's entry moves to (-1: nowhere)
    [InlineData(0, 2, 1)]
    [InlineData(1, 2, 0)]
    [InlineData(2, 3, 0)]
    [InlineData(0, 1, -1)]
    [InlineData(5, 2, 0)]
    public void The_menus_entry_moves_to_the_next_monitor(int current, int count, int next)
    {
        Assert.Equal(next, WindowPlacement.OtherMonitor(current, count));
    }
}
