using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

namespace Mirel.Window.Tests;

/// The window as a desktop program: full screen and back, sizes the screen cannot show, the
/// player's screenshot key, and the size and full-screen state kept for the next start.
public sealed class DesktopWindowTests(ITestOutputHelper output)
{
    static readonly Regex ShotLine = new(@"^screenshot (/.*\.png)$", RegexOptions.CultureInvariant);

    /// Presses F12 and checks that the picture it saves has the window's size, and that the
    /// start button the game reports sits in the middle of that window (its layout follows it).
    static void PictureAndLayoutAre(GameWindow w, string start, int width, int height, string step)
    {
        int mark = w.mark;
        w.Key("F12");
        var path = ShotLine.Match(w.lines[w.WaitFor(l => ShotLine.IsMatch(l), "the screenshot that F12 saves", mark)]).Groups[1].Value;
        var pic = Picture.Read(path);
        Assert.True(pic.width == width && pic.height == height, $"{step}: the picture is {pic.width}x{pic.height}, the window {width}x{height}");
        var centre = w.WaitReady(start, "開始遊戲 " + step).centre;
        Assert.True(Math.Abs(centre.X - width / 2f) < 3, $"{step}: 開始遊戲 is drawn at x={centre.X}, the window's middle is {width / 2}");
    }

    [Fact]
    public void Leaving_full_screen_by_F11_or_by_a_resize_from_outside_gives_a_window_whose_picture_and_layout_agree()
    {
        var front = Layout.FrontPage(1280, 720);
        string start = front.PathOf(front.front.btn_StartGame);
        using var w = GameWindow.Start("full-screen", 1280, 720, output, "--size", "900x600");
        PictureAndLayoutAre(w, start, 900, 600, "at the start");

        int mark = w.mark;
        w.Key("F11");
        w.WaitForLine("window full screen", mark);
        PictureAndLayoutAre(w, start, 1280, 720, "in full screen");

        // F11 again: back to the size the user had, not to the screen's.
        mark = w.mark;
        w.Key("F11");
        w.WaitForLine("window 900x600", mark);
        PictureAndLayoutAre(w, start, 900, 600, "after F11 twice");

        // Full screen left by a resize from outside: the game follows the window.
        mark = w.mark;
        w.Key("F11");
        w.WaitForLine("window full screen", mark);
        w.ResizeFromOutside(800, 500);
        w.WaitForLine("window 800x500", mark);
        PictureAndLayoutAre(w, start, 800, 500, "after a resize from outside");
        w.Click(start, "開始遊戲 in the smaller window");
        w.WaitUntil("the game scene", On.Scene(2));
    }

    static Picture PictureByF12(GameWindow w)
    {
        int mark = w.mark;
        w.Key("F12");
        return Picture.Read(ShotLine.Match(w.lines[w.WaitFor(l => ShotLine.IsMatch(l), "the screenshot that F12 saves", mark)]).Groups[1].Value);
    }

    /// A window given another shape from outside, and then taken into full screen and back, shows
    /// the board as it did before: the 3D view follows the window's shape, not the one it had.
    [Fact]
    public void After_a_resize_from_outside_to_another_shape_F11_there_and_back_gives_the_same_picture()
    {
        var layout = Layout.Game(1280, 720);
        string colour = layout.PathOf(layout.selection.SelectPlayerButtons[0]);
        using var w = GameWindow.Start("full-screen-after-resize", 1280, 720, output, "--size", "900x600", "--scene", "2");
        w.WaitUntil("the colours to choose", On.Ready(colour));
        w.ResizeFromOutside(1100, 450);
        var before = PictureByF12(w);
        for (int i = 0; i < 20 && before.width != 1100; i++) before = PictureByF12(w);
        Assert.True(before.width == 1100 && before.height == 450, $"the window is {before.width}x{before.height} after the resize");
        foreach (var line in new[] { "window full screen", "window 1100x450" })
        {
            int mark = w.mark;
            w.Key("F11");
            w.WaitForLine(line, mark);
        }
        var after = PictureByF12(w);
        Assert.True(after.width == 1100 && after.height == 450, $"the window is {after.width}x{after.height} after F11 twice");
        double differs = before.MeanDifference(after);
        Assert.True(differs < 4, $"the picture after F11 twice differs from the one before by {differs:F1} a channel");
    }

    /// A picture left as it was is not drawn again while it stays so; it is drawn again as soon
    /// as a window that was over it goes away (not at a refresh seconds later), and an event
    /// ends the still window's wait at once.
    [Fact]
    public void A_still_window_draws_nothing_until_a_window_over_it_goes_away_and_wakes_for_a_key()
    {
        var front = Layout.FrontPage(1280, 720);
        string start = front.PathOf(front.front.btn_StartGame);
        using var w = GameWindow.Start("still-window", 1280, 720, output);
        w.WaitUntil("the front page after its cover", On.Hidden(front.PathOf("Cover")), On.Ready(start));
        // The pointer rests in a corner, away from the buttons and from the window put over the picture.
        w.MovePointer(4, 4);
        var settled = w.Frames($"@window:still>={w.Frames().still + 40}");
        var quiet = w.Frames($"@window:still>={settled.still + 20}");
        Assert.True(quiet.presented == settled.presented, $"a still window drew {quiet.presented - settled.presented} frames over 20 still ones");

        WindowFrames covered;
        using (w.Cover(200, 200, 320, 200)) covered = w.Frames($"@window:still>={quiet.still + 10}");
        var uncovered = w.Frames($"@window:presented>={covered.presented + 1}");
        Assert.True(uncovered.still - covered.still < 15,
            $"the uncovered picture was drawn again {uncovered.still - covered.still} still frames after the window over it went away");

        // On a loaded machine a key can reach the game in the moment between two waits, and is
        // then read by that frame's own look at the events: a few presses, and one must end a wait.
        var idle = w.Frames($"@window:still>={uncovered.still + 40}");
        var pressed = idle;
        for (int i = 0; i < 5 && pressed.woken == idle.woken; i++)
        {
            w.Key("F10");
            pressed = w.Frames();
        }
        Assert.True(pressed.woken > idle.woken, "no key of five ended the still window's wait: each was seen at a tick");
    }

    [Theory]
    [InlineData("32768x32768")]
    [InlineData("100000x100000")]
    public void A_window_larger_than_the_screen_opens_at_the_screens_size_with_one_line(string size)
    {
        var front = Layout.FrontPage(1280, 720);
        using var w = GameWindow.Start("too-large-" + size, 1280, 720, output, "--size", size);
        // The harness's own screenshot checks the picture has the screen's size.
        w.Shot("front-page", On.Ready(front.PathOf(front.front.btn_StartGame)));
        var lines = w.standardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, "expected one line on standard error, got:\n" + string.Join('\n', lines));
        Assert.Contains($"a {size} window does not fit on this screen; it opens at 1280x720", lines[0]);
    }

    [Fact]
    public void F12_into_a_folder_that_cannot_be_made_says_so_once_and_the_game_goes_on_without_the_libraries_own_picture()
    {
        var blocker = Path.GetTempFileName();
        try
        {
            var front = Layout.FrontPage(1280, 720);
            string start = front.PathOf(front.front.btn_StartGame);
            string shots = Path.Combine(blocker, "shots");
            using var w = GameWindow.Start("unwritable-shots", 1280, 720, output, "--shots", shots);
            w.WaitReady(start, "開始遊戲");
            for (int press = 0; press < 2; press++)
            {
                int mark = w.mark;
                w.Key("F12");
                w.WaitFor(l => l.StartsWith("screenshot could not be saved in " + shots, StringComparison.Ordinal), "the line about the screenshot", mark);
            }
            w.Click(start, "開始遊戲");
            w.WaitUntil("the game scene", On.Scene(2));
            // The window library's own F12 picture (screenshot000.png in the working folder) is not written.
            Assert.Empty(Directory.GetFiles(w.home, "screenshot*.png"));
        }
        finally { File.Delete(blocker); }
    }

    [Fact]
    public void The_next_start_opens_with_the_size_and_full_screen_state_the_window_had()
    {
        var home = Directory.CreateTempSubdirectory("mirel-window-memory-").FullName;
        try
        {
            var keep = new StartOptions { home = home, passSize = false };
            var front = Layout.FrontPage(1600, 900);
            string start = front.PathOf(front.front.btn_StartGame);
            string settings = Path.Combine(home, "config", "mirel", "settings.txt");
            using (var first = GameWindow.Start("window-memory-1", 1600, 900, output, keep))
            {
                PictureAndLayoutAre(first, start, 1280, 720, "on a first start");
                first.ResizeFromOutside(1000, 640);
                PictureAndLayoutAre(first, start, 1000, 640, "after the user's resize");
                int mark = first.mark;
                first.Key("F11");
                first.WaitForLine("window full screen", mark);
                // Kept as it changes, so the process may end any way it likes.
                var until = DateTime.UtcNow + GameWindow.DefaultWait;
                while (!(File.Exists(settings) && File.ReadAllText(settings).Contains("Mirel_WindowFullscreen=1")) && DateTime.UtcNow < until) Thread.Sleep(50);
                var text = File.ReadAllText(settings);
                Assert.Contains("Mirel_WindowFullscreen=1", text);
                Assert.Contains("Mirel_WindowWidth=1000", text);
                Assert.Contains("Mirel_WindowHeight=640", text);
            }
            using var second = GameWindow.Start("window-memory-2", 1600, 900, output, keep);
            second.WaitForLine("window full screen", 0);
            PictureAndLayoutAre(second, start, 1600, 900, "on the next start, in full screen");
            int back = second.mark;
            second.Key("F11");
            second.WaitForLine("window 1000x640", back);
            PictureAndLayoutAre(second, start, 1000, 640, "after leaving full screen");
        }
        finally { Directory.Delete(home, recursive: true); }
    }
}
