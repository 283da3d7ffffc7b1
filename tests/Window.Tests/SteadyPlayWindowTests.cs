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
}
