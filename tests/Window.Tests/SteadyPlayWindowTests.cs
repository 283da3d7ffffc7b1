using Xunit;
using Xunit.Abstractions;

namespace Mirel.Window.Tests;

/// Steady play through the window's own loop, where the headless tests cannot reach: the
/// board's and the widgets' kept pictures, the text atlases and layouts, input and sound.
public sealed class SteadyPlayWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void Frames_drawn_while_a_turn_waits_on_its_mode_panel_allocate_nothing()
    {
        var layout = Layout.Game(1280, 720);
        using var w = GameWindow.Start("steady-play", 1280, 720, output, "--scene", "2");
        Play.WaitForSelection(w, layout, 0);
        int started = Play.ChooseAndStart(w, layout, null, 0, 3, 5, 2);
        w.WaitForLine("ShowStartTip!!", started);
        w.WaitUntil("the first mode panel", On.Hidden(layout.PathOf("StartTip")), On.Ready(layout.WindowOf("SelectSingleOrMultidirectionalCanvas")));

        // The first frames drawn again make the kept picture of the panel that has come to rest;
        // from then on every frame is the same turn of the loop.
        w.AllocatedOver(30);
        var (bytes, drawn) = w.AllocatedOver(600);
        Assert.Equal(600, drawn);
        Assert.Equal(0, bytes);
    }

    /// The die button's blink behind the mode panel draws only its own place again (the window
    /// is drawn in software under Xvfb, where a frame may put a part of itself on the window),
    /// and what the window shows is, but for the blinking cube, the very picture of a whole frame.
    [Fact]
    public void The_die_buttons_blink_draws_only_its_place_and_the_window_shows_the_whole_picture()
    {
        const int width = 1280, height = 720;
        var layout = Layout.Game(width, height);
        using var w = GameWindow.Start("blink-in-place", width, height, output, "--scene", "2");
        Play.WaitForSelection(w, layout, 0);
        int started = Play.ChooseAndStart(w, layout, null, 0, 3);
        w.WaitForLine("frames on the window: drawn in software: a frame puts on the window only what it drew again", 0);
        w.WaitForLine("ShowStartTip!!", started);
        string panel = layout.WindowOf("SelectSingleOrMultidirectionalCanvas");
        w.WaitUntil("the first mode panel", On.Hidden(layout.PathOf("StartTip")), On.Ready(panel));
        var first = w.WaitUntil("the frames so far", "@window:presented>=0");
        long presented = first.window!.Value.presented, places = long.Parse(first.Field("places"), System.Globalization.CultureInfo.InvariantCulture);
        // About two seconds of blinks, six a second.
        var later = w.WaitUntil("a dozen blinks", "@window:presented>=" + (presented + 12));
        long drawn = later.window!.Value.presented - presented;
        long inPlace = long.Parse(later.Field("places"), System.Globalization.CultureInfo.InvariantCulture) - places;
        Assert.True(inPlace >= drawn - 2, $"of {drawn} frames drawn while the mode panel waited, {inPlace} drew only the blinking place");

        var id = w.screen.FindWindow() ?? throw new InvalidOperationException("no window to read");
        var shown = WindowGrab.Of(w.screen, id, width, height, "window");
        var whole = w.Shot("mode-panel-whole", On.Ready(panel));
        Assert.Equal((whole.width, whole.height), (shown.width, shown.height));
        // The cube on the die button, and a margin: the only place where the two may differ.
        var cube = layout.OnScreen(Mirel.Game.BoardLayout.DiceButton + new System.Numerics.Vector3(0, 0.65f, 0));
        var blink = PixelRect.Around(cube.X, cube.Y, 40, 40);
        var (outside, most, box) = shown.Differing(whole, blink);
        Assert.True(outside == 0, $"{outside} pixels of the window differ from a whole frame ({whole.path}) outside the blinking cube ({blink}), by up to {most}, within {box}");
    }

    /// The answer timer's ring counts on the question panel as places drawn again alone (a dot
    /// going out, the count's seconds), and once it is held (T) what the window shows is the
    /// very picture of a whole frame, the ring and its count included.
    [Fact]
    public void The_answer_timers_ring_draws_only_its_place_and_the_window_shows_the_whole_picture()
    {
        const int width = 1280, height = 720;
        var layout = Layout.Game(width, height);
        var home = Directory.CreateTempSubdirectory("mirel-window-timer-").FullName;
        Directory.CreateDirectory(Path.Combine(home, "config", "mirel"));
        File.WriteAllText(Path.Combine(home, "config", "mirel", "settings.txt"), Mirel.Game.AnswerTimer.SecondsKey + "=60\n");
        try
        {
            // The places are drawn with the widgets straight onto the window, which has no samples
            // here, and a whole frame lays on their kept picture, made in samples of its own: the
            // widgets' edges would differ. Without the kept picture both draw the same pixels.
            var how = new StartOptions { home = home, environment = { ["MIREL_OVERLAY_CACHE"] = "0" } };
            using var w = GameWindow.Start("timer-in-place", width, height, output, how, "--scene", "2");
            Play.WaitForSelection(w, layout, 0);
            int started = Play.ChooseAndStart(w, layout, null, 0, 3);
            w.WaitForLine("ShowStartTip!!", started);
            w.WaitUntil("the first mode panel", On.Hidden(layout.PathOf("StartTip")), On.Ready(layout.WindowOf("SelectSingleOrMultidirectionalCanvas")));
            w.Click(layout.PathOf(layout.mode.singleButton), "闖單關");
            int mark = w.mark;
            w.Click(layout.PathOf(layout.Levels.LevelButtons[0]), "level 1");
            w.WaitForLine("level_ind:0", mark);
            string ring = layout.PathOf("AnswerTimer");
            w.WaitUntil("the question and its ring", On.Ready(layout.WindowOf("TaskTipCanvas")), On.Ready(ring));
            var first = w.WaitUntil("the frames so far", "@window:presented>=0");
            long presented = first.window!.Value.presented, places = long.Parse(first.Field("places"), System.Globalization.CultureInfo.InvariantCulture);
            // A dot goes out every 1.4 seconds and the count every second.
            var later = w.WaitUntil("half a dozen ticks of the ring", "@window:presented>=" + (presented + 6));
            long drawn = later.window!.Value.presented - presented;
            long inPlace = long.Parse(later.Field("places"), System.Globalization.CultureInfo.InvariantCulture) - places;
            Assert.True(inPlace >= drawn - 2, $"of {drawn} frames drawn while the ring counted, {inPlace} drew only the ring's place");

            // Held, the ring reads 暫停 and stays: the window then shows what a whole frame draws.
            w.Key("t");
            var held = w.WaitUntil("the count held", "@window:presented>=" + (later.window!.Value.presented + 1));
            w.WaitUntil("a still moment after the hold", "@window:still>=" + (held.window!.Value.still + 30));
            var id = w.screen.FindWindow() ?? throw new InvalidOperationException("no window to read");
            var shown = WindowGrab.Of(w.screen, id, width, height, "window");
            var whole = w.Shot("timer-held-whole");
            Assert.Equal((whole.width, whole.height), (shown.width, shown.height));
            var (differ, most, box) = shown.Differing(whole);
            Assert.True(differ == 0, $"{differ} pixels of the window differ from a whole frame ({whole.path}), by up to {most}, within {box}");
        }
        finally { Directory.Delete(home, recursive: true); }
    }

    /// A copy of a place that the X server refuses (here each copy is made far larger than the
    /// window, as a copy is after the window was resized under it) is caught: the game logs it
    /// once, swaps whole frames from then on and goes on.
    [Fact]
    public void A_copy_of_a_place_the_X_server_refuses_turns_to_whole_frames_and_the_game_goes_on()
    {
        var layout = Layout.Game(1280, 720);
        using var w = GameWindow.Start("refused-copy", 1280, 720, output, "--scene", "2");
        w.Break("copies");
        Play.WaitForSelection(w, layout, 0);
        int started = Play.ChooseAndStart(w, layout, null, 0, 3);
        w.WaitForLine("ShowStartTip!!", started);
        string panel = layout.WindowOf("SelectSingleOrMultidirectionalCanvas");
        w.WaitUntil("the first mode panel", On.Hidden(layout.PathOf("StartTip")), On.Ready(panel));
        w.WaitForLine("frames on the window: the X server refused a copy of a place of the window: frames are swapped whole", 0);
        var first = w.WaitUntil("the frames so far", "@window:presented>=0");
        long presented = first.window!.Value.presented, places = long.Parse(first.Field("places"), System.Globalization.CultureInfo.InvariantCulture);
        var later = w.WaitUntil("a dozen blinks", "@window:presented>=" + (presented + 12));
        Assert.Equal(places, long.Parse(later.Field("places"), System.Globalization.CultureInfo.InvariantCulture));
        w.Shot("refused-copy-whole", On.Ready(panel));
    }
}
