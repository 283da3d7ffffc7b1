using Xunit;

namespace Mirel.Window.Tests;

/// Steps of a game that several window tests take on the way to what they look at.
static class Play
{
    /// The start tip shows for 2.2 s after the opening move; the mode panel follows it.
    public const double StartTipToModePanel = 3.0;

    /// Waits until the game scene is set up and shows the pawn selection.
    public static Picture WaitForSelection(GameWindow w, int from)
    {
        w.WaitForLine("tasksData.count:100", from);
        GameWindow.Pause(0.4);
        return w.Shot("selection");
    }

    /// Picks the colours in order and presses start; checks from the log that the game
    /// took exactly those pawns in that order. Returns the log mark before the start.
    public static int ChooseAndStart(GameWindow w, Layout layout, Picture? selection, params int[] colours)
    {
        var panel = layout.Selection;
        foreach (var c in colours)
        {
            w.Click(layout.Centre(panel.SelectPlayerButtons[c]), "colour " + c);
            GameWindow.Pause(0.15);
        }
        GameWindow.Pause(0.3);
        if (selection != null)
        {
            var chosen = w.Shot("colours-chosen");
            // Each chosen colour gets its player marker above it.
            foreach (var c in colours)
                Assert.True(chosen.MeanDifference(selection, layout.Area(panel.PxPrefabs[c])) > 10,
                    $"no player marker showed above colour {c} in {chosen.path}");
        }
        int mark = w.Mark;
        w.Click(layout.Centre(panel.StartButton), "start");
        int at = mark;
        foreach (var c in colours) at = w.WaitForLine("SelectedPlayersIndex[i]" + c, at) + 1;
        return mark;
    }

    /// After the start: the opening move, the start tip, and the first mode panel.
    public static (Picture startTip, Picture modePanel) ThroughOpening(GameWindow w, int startMark, bool shotOpening)
    {
        if (shotOpening)
        {
            GameWindow.Pause(1.2);
            w.Shot("opening-move");
        }
        w.WaitForLine("ShowStartTip!!", startMark);
        GameWindow.Pause(0.5);
        var tip = w.Shot("start-tip");
        GameWindow.Pause(StartTipToModePanel - 0.5);
        var mode = w.Shot("mode-panel");
        return (tip, mode);
    }
}
