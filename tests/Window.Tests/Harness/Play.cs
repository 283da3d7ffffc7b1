using Xunit;

namespace Mirel.Window.Tests;

/// Steps of a game that several window tests take on the way to what they look at.
static class Play
{
    /// Waits until the game scene is set up and shows the pawn selection, ready for a choice.
    public static Picture WaitForSelection(GameWindow w, Layout layout, int from, int questions = 100)
    {
        w.WaitForLine("tasksData.count:" + questions, from);
        var panel = layout.selection;
        var when = new List<string> { On.Ready(layout.WindowOf("SelectPlayersCanvas")) };
        foreach (var b in panel.SelectPlayerButtons) when.Add(On.Ready(layout.PathOf(b)));
        return w.Shot("selection", [.. when]);
    }

    /// Picks the colours in order and presses start; checks from the log that the game
    /// took exactly those pawns in that order. Returns the log mark before the start.
    public static int ChooseAndStart(GameWindow w, Layout layout, Picture? selection, params int[] colours)
    {
        var panel = layout.selection;
        foreach (var c in colours) w.Click(layout.PathOf(panel.SelectPlayerButtons[c]), "colour " + c);
        string start = layout.PathOf(panel.StartButton);
        if (selection != null)
        {
            var when = new List<string> { On.Ready(start) };
            foreach (var c in colours) when.Add(On.Shown(layout.PathOf(panel.PxPrefabs[c])));
            var chosen = w.Shot("colours-chosen", [.. when]);
            // Each chosen colour gets its player marker above it.
            foreach (var c in colours)
                Assert.True(chosen.MeanDifference(selection, layout.Area(panel.PxPrefabs[c])) > 10,
                    $"no player marker showed above colour {c} in {chosen.path}");
        }
        int mark = w.mark;
        w.Click(start, "start");
        int at = mark;
        foreach (var c in colours) at = w.WaitForLine("SelectedPlayersIndex[i]" + c, at) + 1;
        return mark;
    }

    /// After the start: the opening move, the start tip, and the first mode panel.
    public static (Picture startTip, Picture modePanel) ThroughOpening(GameWindow w, Layout layout, int startMark, bool shotOpening)
    {
        if (shotOpening) w.Shot("opening-move", On.Anim(layout.PathOf("StartGameCamera"), 1.2));
        w.WaitForLine("ShowStartTip!!", startMark);
        // The banner has faded in and grown to its size.
        var tip = w.Shot("start-tip", On.Ready(layout.PathOf(layout.Obj("StartTip").transform.children[0].gameObject)));
        var mode = w.Shot("mode-panel", On.Hidden(layout.PathOf("StartTip")), On.Ready(layout.WindowOf("SelectSingleOrMultidirectionalCanvas")));
        return (tip, mode);
    }
}
