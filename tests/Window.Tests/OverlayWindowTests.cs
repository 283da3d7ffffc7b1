using Xunit;
using Xunit.Abstractions;

namespace Mirel.Window.Tests;

/// The widgets are kept as a picture of the places they draw on, packed together, with a
/// dialog's shade laid on as one colour where nothing else is drawn: the window must look as it
/// does when every widget is drawn one by one each frame, whichever samples the picture is made in.
public sealed class OverlayWindowTests(ITestOutputHelper output)
{
    public static TheoryData<string, string, string> Samples => new()
    {
        { "own", "", "" },
        { "window", "MIREL_OWN_SAMPLES", "" },
        { "none", "", "--no-msaa" },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void The_mode_panel_from_the_kept_picture_looks_like_its_widgets_drawn_one_by_one(string samples, string offVariable, string flag)
    {
        Picture ModePanel(string name, bool kept)
        {
            var environment = new Dictionary<string, string>();
            if (offVariable.Length > 0) environment[offVariable] = "0";
            if (!kept) environment["MIREL_OVERLAY_CACHE"] = "0";
            var args = new List<string> { "--scene", "2", "--seed", "11" };
            if (flag.Length > 0) args.Add(flag);
            var layout = Layout.Game(1280, 720);
            using var w = GameWindow.Start(name, 1280, 720, output, new StartOptions { environment = environment }, args.ToArray());
            var selection = Play.WaitForSelection(w, layout, 0);
            int started = Play.ChooseAndStart(w, layout, selection, 3, 0);
            return Play.ThroughOpening(w, layout, started, shotOpening: false).modePanel;
        }

        var kept = ModePanel($"overlay-{samples}-kept", kept: true);
        var straight = ModePanel($"overlay-{samples}-straight", kept: false);
        double mean = kept.MeanDifference(straight);
        double share = kept.ShareDiffering(straight, 4);
        output.WriteLine($"{samples}: mean difference {mean:F3}, {share:P3} of pixels differ by more than 4 ({kept.path} against {straight.path})");
        // The dice button blinks, so some pixels round it differ, and the shade's colour may be
        // a step off by rounding; a misplaced area would differ over a whole panel, and a shade
        // left out of part of the window (it darkens the board by a few steps) over that part.
        Assert.InRange(mean, 0, 1.0);
        Assert.InRange(share, 0, 0.01);
    }
}
