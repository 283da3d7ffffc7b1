/*
 * Plays one game window through a full round of its menu: open by touch, music off and on, rules
 * open and closed, then open again with Escape. Each step ends in a screenshot taken once the
 * named panels are ready or hidden, and later checks compare it with an earlier picture. The
 * pictures board, open, off, on and rules each serve as a baseline further down, so moving or
 * dropping a step changes what those comparisons mean.
 */
using Xunit;
using Xunit.Abstractions;

namespace Mirel.Window.Tests;

/// The in-game menu, opened by touching the menu button on the board and by Esc.
public sealed class MenuWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void Menu_opens_toggles_the_music_shows_the_rules_and_comes_back_on_escape()
    {
        const int width = 1280, height = 720;
        var layout = Layout.Game(width, height);
        var menu = layout.menu;
        var menuWindow = layout.DialogWindow("MenuCanvas");
        var rulesWindow = layout.DialogWindow("DescriptionMenu");
        using var w = GameWindow.Start("menu", width, height, output, "--scene", "2");

        Play.WaitForSelection(w, layout, 0);
        int started = Play.ChooseAndStart(w, layout, null, 1, 2);
        var (_, board) = Play.ThroughOpening(w, layout, started, shotOpening: false);
        string menuPanel = layout.WindowOf("MenuCanvas"), voice = layout.PathOf(menu.menu_voiceButton);

        w.Touch(layout.PathOf("MenuButton"), "the menu button on the board");
        var open = w.Shot("menu-open", On.Ready(menuPanel));
        Looks.Changed(output, board, open, menuWindow, "the menu after touching the menu button");

        // The music button shows whether the music plays; nothing is logged.
        w.Click(voice, "音樂 (off)");
        var off = w.Shot("music-off", On.Ready(voice));
        w.Click(voice, "音樂 (on)");
        var on = w.Shot("music-on", On.Ready(voice));
        // Its sound icon sits in the left quarter of the button.
        var voiceArea = layout.Area(menu.menu_voiceButton);
        Looks.Changed(output, off, on, voiceArea with { w = voiceArea.w / 4 }, "the music button's icon turned back on", above: 1.5);
        Looks.Same(output, off, on, layout.Area(menu.menu_gameRuleButton), "the rules button while the music button changes", below: 1);

        w.Click(layout.PathOf(menu.menu_gameRuleButton), "遊戲說明");
        var rules = w.Shot("rules", On.Ready(layout.WindowOf("DescriptionMenu")), On.Ready(layout.PathOf(layout.CloseDescription)));
        Looks.Changed(output, on, rules, rulesWindow, "the rules after 遊戲說明");

        w.Click(layout.PathOf(layout.CloseDescription), "關閉 (rules)");
        // Closing the rules leads straight back to the board: the menu is hidden too and the mode
        // panel is ready again, which is why this picture can be matched against the one taken
        // before the menu was opened.
        var closed = w.Shot("rules-closed", On.Hidden(layout.PathOf("DescriptionMenu")), On.Hidden(layout.PathOf("MenuCanvas")),
            On.Ready(layout.WindowOf("SelectSingleOrMultidirectionalCanvas")));
        Looks.Changed(output, rules, closed, rulesWindow, "the rules after 關閉");
        Looks.Same(output, board, closed, menuWindow, "the board without the menu after closing the rules");

        w.Key("Escape");
        var again = w.Shot("menu-on-escape", On.Ready(menuPanel));
        // The first menu picture was taken before the music button was clicked, so this match
        // relies on the music having been turned back on; left off, the button's icon would
        // differ.
        Looks.Same(output, open, again, menuWindow, "the menu opened by Esc");
    }
}
