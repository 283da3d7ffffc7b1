/*
 * Checks PresenterPlace.Choose, which gets the monitors and the game's window and returns the
 * rectangle for the host's screen. Another monitor is preferred, then free room beside the game,
 * then a place over it at the right edge.
 */
using Xunit;

namespace Mirel.App.Tests;

/// Where the host's screen opens, from the monitors the window library reports.
public class PresenterPlaceTests
{
    /// <summary>
    /// Desktop coordinates: the projector starts at x 1920, where the laptop's width ends.
    /// </summary>
    static readonly ScreenRect Laptop = new(0, 0, 1920, 1080), Projector = new(1920, 0, 1280, 720);

    /// <summary>
    /// On another monitor the view takes 90% of the width and 85% of the height, centred: 1920x1080
    /// gives 1728x918 at (96, 81). Beside the game it keeps 16:9 in the free width, so 1000 gives
    /// 562 rows. Over the game, half of 1280 would be 640, so 960 is used instead.
    /// </summary>
    public static TheoryData<string, ScreenRect[], ScreenRect, ScreenRect> Cases => new()
    {
        // name, monitors, the game's window, where the host's screen opens
        { "the game on the projector: the view on the laptop", new[] { Laptop, Projector }, new(1920, 0, 1280, 720), new(96, 81, 1728, 918) },
        { "the game on the laptop: the view on the projector", new[] { Laptop, Projector }, new(100, 100, 1280, 720), new(1984, 54, 1152, 612) },
        { "the projector left of the laptop", new[] { new ScreenRect(-1280, 0, 1280, 720), Laptop }, new(-1280, 0, 1280, 720), new(96, 81, 1728, 918) },
        { "one wide screen: beside the game on its right", new[] { new ScreenRect(0, 0, 2560, 720) }, new(0, 0, 1280, 720), new(1280, 0, 1280, 720) },
        { "one screen, room enough only on the left", new[] { Laptop }, new(1000, 200, 920, 518), new(0, 200, 1000, 562) },
        { "one screen, room beside too narrow to read: over the game at the right edge", new[] { Laptop }, new(800, 200, 1120, 630), new(960, 270, 960, 540) },
        { "one screen filled by the game: half of it at the right edge", new[] { Laptop }, new(0, 0, 1920, 1080), new(960, 270, 960, 540) },
        { "a small laptop filled by the game: no smaller than reads well", new[] { new ScreenRect(0, 0, 1280, 720) }, new(0, 0, 1280, 720), new(320, 90, 960, 540) },
        { "a screen narrower than that: its whole width", new[] { new ScreenRect(0, 0, 800, 480) }, new(0, 0, 800, 480), new(0, 0, 800, 480) },
        { "no monitor reported: right of the game", Array.Empty<ScreenRect>(), new(0, 0, 1280, 720), new(1280, 0, 1280, 720) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_host_screen_opens_on_another_monitor_or_beside_the_game(string name, ScreenRect[] monitors, ScreenRect game, ScreenRect expected)
    {
        // Compared by value; the message adds the case's name and the actual rectangle.
        Assert.True(expected == PresenterPlace.Choose(monitors, game), name + ": " + PresenterPlace.Choose(monitors, game));
    }
}
