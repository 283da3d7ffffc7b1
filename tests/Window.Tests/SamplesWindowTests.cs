using Xunit;
using Xunit.Abstractions;

namespace Mirel.Window.Tests;

/// The window has one colour a pixel and the game draws its 3D in four samples of its own (the
/// board's picture a band at a time, what moves in a part round it): the board must come out as
/// smooth as in a window that keeps four samples itself, and not stair-stepped as in one without;
/// the widgets and the cover must look as they do there.
public sealed class SamplesWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void Frames_in_the_game_s_own_samples_look_like_a_multisampled_window_s()
    {
        (Picture cover, Picture tip, Picture modePanel) Run(string name, Dictionary<string, string> environment, params string[] extra)
        {
            var front = Layout.FrontPage(1280, 720);
            Picture cover;
            using (var f = GameWindow.Start(name + "-front", 1280, 720, output, new StartOptions { environment = environment }, extra))
                cover = f.Shot("cover", On.Ready(front.PathOf("Cover")));
            var layout = Layout.Game(1280, 720);
            using var w = GameWindow.Start(name, 1280, 720, output, new StartOptions { environment = environment },
                new[] { "--scene", "2", "--seed", "11" }.Concat(extra).ToArray());
            var selection = Play.WaitForSelection(w, layout, 0);
            int started = Play.ChooseAndStart(w, layout, selection, 3, 0);
            var (tip, mode) = Play.ThroughOpening(w, layout, started, shotOpening: false);
            return (cover, tip, mode);
        }

        var window = Run("samples-window", new() { ["MIREL_OWN_SAMPLES"] = "0" });
        var own = Run("samples-own", new());
        var none = Run("samples-none", new(), "--no-msaa");
        // The window's own samples smooth the board's edges and hardly touch the widgets' (the
        // cover is all widgets): there ours need only show the same picture.
        foreach (var (what, w, o, n, edges) in new[]
        {
            ("cover", window.cover, own.cover, none.cover, false),
            ("start tip", window.tip, own.tip, none.tip, true),
            ("mode panel", window.modePanel, own.modePanel, none.modePanel, true),
        })
        {
            double ownShare = o.ShareDiffering(w, 24), noneShare = n.ShareDiffering(w, 24);
            double ownMean = o.MeanDifference(w);
            output.WriteLine($"{what}: mean difference {ownMean:F3}; {ownShare:P2} of pixels differ by more than 24 with our samples, {noneShare:P2} without any ({o.path}, {w.path}, {n.path})");
            Assert.InRange(ownMean, 0, 1.0);
            if (edges) Assert.True(ownShare < noneShare / 3, $"{what}: our samples differ from the window's in {ownShare:P2} of pixels, no samples in {noneShare:P2}");
        }
    }
}
