using Xunit;
using Xunit.Abstractions;

namespace Mirel.Window.Tests;

/// The still board is drawn from a kept picture and what moves over it: the window must look
/// as it does when the whole board is drawn every frame.
public sealed class BoardCacheWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void The_board_from_its_kept_picture_looks_like_the_board_drawn_whole()
    {
        Picture ModePanel(string name, params string[] extra)
        {
            var layout = Layout.Game(1280, 720);
            using var w = GameWindow.Start(name, 1280, 720, output, new[] { "--scene", "2", "--seed", "11" }.Concat(extra).ToArray());
            var selection = Play.WaitForSelection(w, layout, 0);
            int started = Play.ChooseAndStart(w, layout, selection, 3, 0);
            return Play.ThroughOpening(w, layout, started, shotOpening: false).modePanel;
        }

        var kept = ModePanel("board-cache-on");
        var whole = ModePanel("board-cache-off", "--no-board-cache");
        double mean = kept.MeanDifference(whole);
        output.WriteLine($"mean difference {mean:F3} of 255: {kept.path} against {whole.path}");
        // The pawns' shadows are laid on as soft discs instead of in the board's own shading,
        // and the dice button blinks: a little difference is expected, a wrong picture is far more.
        Assert.InRange(mean, 0, 1.5);
    }
}
