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

    /// With the keyboard alone: the colours by their digits, Tab to a name tag, Enter to type,
    /// Enter to finish on 開始遊戲, Enter to start.
    [Fact]
    public void With_keys_alone_a_host_reaches_a_name_tag_types_the_name_and_goes_on_to_start()
    {
        const int width = 1280, height = 720;
        var layout = Layout.Game(width, height);
        using var w = GameWindow.Start("team-name-keys", width, height, output, "--scene", "2");
        var sel = layout.selection;
        string start = layout.PathOf(sel.StartButton), tag = layout.PathOf(sel.nameFields[3].button);
        Play.WaitForSelection(w, layout, 0);
        w.WaitReady(layout.PathOf(sel.SelectPlayerButtons[0]), "the red colour");
        w.Key("1");
        w.WaitReady(layout.PathOf(sel.nameFields[0].button), "red's name tag");
        w.Key("4");
        w.WaitUntil("開始遊戲 to take a key", On.Focused(start));
        // Past 開始遊戲 come the name tags: red's, then blue's.
        for (int n = 0; !w.WaitUntil("where the focus is", On.Look(tag))[tag].text.Contains(" focused", StringComparison.Ordinal); n++)
        {
            Assert.True(n < 4, "Tab never brought the focus to blue's name tag");
            w.Key("Tab");
        }
        w.Shot("tag-focused", On.Focused(tag));
        w.Key("Return");
        int mark = w.mark;
        w.TypeText("Fishers");
        w.Shot("typing", On.Focused(tag));
        w.Key("Return");
        w.WaitForLine("team name of colour 3: Fishers", mark);
        w.Shot("named-start-focused", On.Focused(start));
        w.Key("Return");
        w.Shot("score-bar", On.Ready(layout.WindowOf("SelectSingleOrMultidirectionalCanvas")));
    }
    /// Four teams with names of the longest kind, remembered from an earlier game, one of them
    /// with a character the font lacks: on the score bar each stays as large as the captions,
    /// and the lacking character shows as a box.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Four_long_names_stay_readable_on_the_score_bar(int width, int height)
    {
        var layout = Layout.Game(width, height);
        var home = Directory.CreateTempSubdirectory("mirel-window-names-").FullName;
        try
        {
            var config = Directory.CreateDirectory(Path.Combine(home, "config", "mirel")).FullName;
            File.WriteAllText(Path.Combine(config, "team-names.txt"), "加里肋亞漁夫之隊\n葡萄園裏的工人\nWWWWWWWW\n撒瑪黎雅👍婦人隊\n\n\n");
            using var w = GameWindow.Start($"team-names-long-{width}", width, height, output, new StartOptions { home = home }, "--scene", "2");
            var sel = layout.selection;
            Play.WaitForSelection(w, layout, 0);
            Play.ChooseAndStart(w, layout, null, 0, 1, 2, 3);
            w.Shot("score-bar", On.Ready(layout.WindowOf("SelectSingleOrMultidirectionalCanvas")));
        }
        finally { Directory.Delete(home, recursive: true); }
    }
}
