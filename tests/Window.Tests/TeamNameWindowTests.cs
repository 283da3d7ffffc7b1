using Xunit;
using Xunit.Abstractions;

namespace Mirel.Window.Tests;

/// A team's name typed on the selection panel in the real window, from the keyboard.
public sealed class TeamNameWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void A_name_typed_from_the_keyboard_names_the_team_and_sets_off_no_hotkey()
    {
        const int width = 1280, height = 720;
        var layout = Layout.Game(width, height);
        using var w = GameWindow.Start("team-name", width, height, output, "--scene", "2");
        var sel = layout.selection;
        Play.WaitForSelection(w, layout, 0);
        w.Click(layout.PathOf(sel.SelectPlayerButtons[0]), "the red colour");
        w.Click(layout.PathOf(sel.SelectPlayerButtons[3]), "the blue colour");
        var tag = layout.PathOf(sel.nameFields[0].button);
        w.WaitReady(tag, "red's name tag");
        int mark = w.mark;
        w.Click(tag, "red's name tag");
        // p, m and t are the host's keys for the presenter view, the sound and the timer.
        w.TypeText("Amp Team");
        w.Key("Return");
        w.WaitForLine("team name of colour 0: Amp Team", mark);
        var since = w.lines.Skip(mark).ToList();
        Assert.DoesNotContain(since, l => l.Contains("sound:", StringComparison.Ordinal) || l.Contains("presenter", StringComparison.Ordinal) || l.Contains("timer", StringComparison.Ordinal));
        w.Shot("named", On.Ready(layout.PathOf(sel.StartButton)));
        w.Click(layout.PathOf(sel.StartButton), "開始遊戲");
        w.Shot("score-bar", On.Ready(layout.WindowOf("SelectSingleOrMultidirectionalCanvas")));
    }
}
