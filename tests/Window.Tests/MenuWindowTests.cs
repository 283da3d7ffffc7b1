using Xunit;
using Xunit.Abstractions;
using static Mirel.Window.Tests.GameWindow;

namespace Mirel.Window.Tests;

/// The in-game menu, opened by touching the menu button on the board and by Esc.
public sealed class MenuWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void Menu_opens_toggles_the_music_shows_the_rules_and_comes_back_on_escape()
    {
        const int width = 1280, height = 720;
        var layout = Layout.Game(width, height);
        var menu = layout.Menu;
        var menuWindow = layout.DialogWindow("MenuCanvas");
        var rulesWindow = layout.DialogWindow("DescriptionMenu");
        using var w = Start("menu", width, height, output, "--scene", "2");

        Play.WaitForSelection(w, 0);
        int started = Play.ChooseAndStart(w, layout, null, 1, 2);
        var (_, board) = Play.ThroughOpening(w, started, shotOpening: false);

        w.Click(layout.OnBoard("MenuButton"), "the menu button on the board");
        Pause(0.5);
        var open = w.Shot("menu-open");
        Looks.Changed(output, board, open, menuWindow, "the menu after touching the menu button");

        // The music button shows whether the music plays; nothing is logged.
        w.Click(layout.Centre(menu.menu_voiceButton), "音樂 (off)");
        Pause(0.4);
        var off = w.Shot("music-off");
        w.Click(layout.Centre(menu.menu_voiceButton), "音樂 (on)");
        Pause(0.4);
        var on = w.Shot("music-on");
        // Its sound icon sits in the left quarter of the button.
        var voice = layout.Area(menu.menu_voiceButton);
        Looks.Changed(output, off, on, voice with { w = voice.w / 4 }, "the music button's icon turned back on", above: 1.5);
        Looks.Same(output, off, on, layout.Area(menu.menu_gameRuleButton), "the rules button while the music button changes", below: 1);

        w.Click(layout.Centre(menu.menu_gameRuleButton), "遊戲說明");
        Pause(0.4);
        var rules = w.Shot("rules");
        Looks.Changed(output, on, rules, rulesWindow, "the rules after 遊戲說明");

        w.Click(layout.Centre(layout.CloseDescription), "關閉 (rules)");
        Pause(0.4);
        var closed = w.Shot("rules-closed");
        Looks.Changed(output, rules, closed, rulesWindow, "the rules after 關閉");
        Looks.Same(output, board, closed, menuWindow, "the board without the menu after closing the rules");

        w.Key("Escape");
        Pause(0.5);
        var again = w.Shot("menu-on-escape");
        Looks.Same(output, open, again, menuWindow, "the menu opened by Esc");
    }
}
