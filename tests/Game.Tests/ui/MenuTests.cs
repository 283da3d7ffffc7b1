/*
 * Opens and works the in-game menu in a headless game, by tapping the 3D button, pressing its
 * entries or pressing Esc. Do turns a short word into one such action, State reads six flags from
 * the menu and the app, and States holds the combinations expected after a series of actions.
 * Other tests cover the time before the game starts, the way back to the front page, the music
 * switch and the entry for a second monitor, which depends on the monitor count held by the
 * runtime's screen.
 */
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// The in-game menu opened from the 3D menu button, its entries, and Esc as their shortcut.
public class MenuTests
{
    /// <summary>
    /// A record compares by value, so one Assert.Equal checks all six flags together and prints
    /// them when they differ.
    /// </summary>
    record MenuState(bool menuShown, bool rulesShown, bool confirmShown, bool collider, bool canOpenMenu, bool isOpenMenu);

    /// <summary>
    /// The flags do not move together. With the rules open, canOpenMenu is already true again, yet
    /// the collider is off, so a tap does nothing; while the end is being confirmed, isOpenMenu is
    /// still true although the menu panel is hidden.
    /// </summary>
    static readonly Dictionary<string, MenuState> States = new()
    {
        ["closed"] = new(false, false, false, true, true, false),
        ["open"] = new(true, false, false, false, false, true),
        ["rules"] = new(false, true, false, false, true, false),
        ["confirming"] = new(false, false, true, false, false, true),
    };

    static MenuState State(GameFixture g) => new(
        g.menu.menuCanvas.activeSelf, g.app.descriptionMenu.activeSelf, g.menu.isSureEndGameCanvas.activeSelf,
        g.menuCollider.enabled, g.menu.canOpenMenu, g.menu.Action_Controller.GetBool("isOpenMenu"));

    static void Do(GameFixture g, string step)
    {
        var m = g.menu;
        switch (step)
        {
            case "tap": g.TapMenuButton(); break;
            // Esc gets one more frame after the key press, so the state is read after the game has
            // had time to act on it.
            case "esc": g.host.PressKey(Key.Escape); g.host.Frame(); break;
            case "continue": g.host.Press(m.menu_continueButton); break;
            case "voice": g.host.Press(m.menu_voiceButton); break;
            case "rules": g.host.Press(m.menu_gameRuleButton); break;
            case "close": g.host.Press(g.app.closeDescriptionCanvasButton); break;
            case "end": g.host.Press(m.menu_endingButton); break;
            case "no": g.host.Press(m.noButton); break;
            // A misspelt step in the test data fails here instead of being passed over.
            default: throw new ArgumentException(step);
        }
    }

    [Fact]
    public void Before_the_game_starts_the_menu_button_cannot_be_touched()
    {
        var g = new GameFixture();
        Assert.True(g.app.SelectPlayersCanvas.activeSelf);
        Assert.False(g.app.descriptionMenu.activeSelf);
        Assert.False(g.menuCollider.enabled);
        g.TapMenuButton();
        g.host.PressKey(Key.Escape);
        g.host.Frame();
        Assert.False(g.menu.menuCanvas.activeSelf);
        // canOpenMenu is true even now, so that flag alone does not tell whether the menu can be
        // reached; the collider is off, and neither the tap nor Esc may open it.
        Assert.True(g.menu.canOpenMenu);
        Assert.False(g.menu.Action_Controller.GetBool("isOpenMenu"));
    }

    [Theory]
    [InlineData("", "closed")]
    [InlineData("tap", "open")]
    [InlineData("tap tap", "open")]
    [InlineData("tap continue", "closed")]
    [InlineData("tap continue tap", "open")]
    [InlineData("tap voice", "open")]
    [InlineData("tap rules", "rules")]
    [InlineData("tap rules tap", "rules")]
    [InlineData("tap rules close", "closed")]
    [InlineData("tap rules close tap", "open")]
    [InlineData("tap end", "confirming")]
    [InlineData("tap end tap", "confirming")]
    [InlineData("tap end no", "closed")]
    [InlineData("esc", "open")]
    [InlineData("esc esc", "closed")]
    [InlineData("tap end esc", "closed")]
    [InlineData("tap rules esc", "closed")]
    public void A_series_of_menu_presses_leaves_the_menu_in_its_state_and_the_game_as_it_was(string steps, string expected)
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        // The empty series must give no steps at all. Without RemoveEmptyEntries, splitting ""
        // yields one empty string, and Do would throw on it.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Do(g, step);
        Assert.Equal(States[expected], State(g));
        // The game behind the menu is left as it was.
        Assert.True(g.modePanel.activeSelf);
        Assert.Equal(0, g.app.whoseTurnIndex);
        // Index 2 is the game's own scene; leaving it would mean that a press had ended the game.
        Assert.Equal(2, g.host.runtime.scene.index);
    }

    [Fact]
    public void Confirming_the_end_loads_the_front_page_in_the_background()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        Do(g, "tap");
        Do(g, "end");
        g.host.Press(g.menu.yesButton);
        // The game scene is still there right after the press, as the front page loads over later
        // frames; RunUntil then gives it up to 5 seconds to become scene 0.
        Assert.Equal(2, g.host.runtime.scene.index);
        Assert.True(g.host.RunUntil(() => g.host.runtime.scene.index == 0, 5), "the front page never loaded");
        Assert.Null(g.scene.FindComponent<Zorva_app>());
    }

    [Fact]
    public void Sound_off_and_on_pauses_and_resumes_the_music_and_switches_the_picture()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        // The music plays from a source on the menu button's object, not on the voice entry that
        // switches it.
        var music = g.app.menuButton.GetComponent<AudioSource>()!;
        var picture = g.menu.menu_voiceButton.gameObject.GetComponent<Image>()!;
        Assert.True(music.isPlaying);
        Assert.True(g.menu.isOpenMusic);
        Do(g, "tap");

        Do(g, "voice");
        Assert.False(g.menu.isOpenMusic);
        // Both flags are checked, because the music has to be paused rather than merely not
        // playing, so that the second press can resume it.
        Assert.True(music.isPaused);
        Assert.False(music.isPlaying);
        Assert.Same(g.menu.menu_closeVoiceTexture, picture.sprite);

        Do(g, "voice");
        Assert.True(g.menu.isOpenMusic);
        Assert.True(music.isPlaying);
        Assert.False(music.isPaused);
        Assert.Same(g.menu.menu_openVoiceTexture, picture.sprite);
        // If both fields held the same picture, the two checks above would pass without any switch
        // being seen.
        Assert.NotSame(g.menu.menu_openVoiceTexture, g.menu.menu_closeVoiceTexture);
        Assert.Equal(States["open"], State(g));
    }
    /// The entry that takes the game to another monitor: only while there are two, inside the
    /// screen with every other entry, and a press asks the window once and closes the menu.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_other_monitor_entry_shows_only_with_two_monitors_and_moves_the_game_once(int monitors)
    {
        int moves = 0;
        // The monitor count and the move callback are set before the scene loads, so the menu is
        // built with them in place.
        var g = new GameFixture(beforeLoad: r =>
        {
            r.screen.monitorCount = monitors;
            r.screen.moveToOtherMonitor = () => moves++;
        });
        g.StartAndWaitForFirstTurn(3, 0);
        Do(g, "tap");
        g.host.Frame();
        var entry = g.app.gameObject.GetComponent<MonitorSwitch>()!;
        Assert.Equal(monitors > 1, entry.button.gameObject.activeInHierarchy);
        var screen = g.host.runtime.screen;
        var window = screen.WindowRect(entry.window);
        Assert.True(window.y >= 0 && window.y + window.h <= screen.height, "the menu leaves the screen: " + window);
        var buttons = new List<Button>();
        entry.window.GetComponentsInChildren(buttons);
        // Hidden entries are left out, since with one monitor the switch is not shown. Only top
        // and bottom are compared, which is where an added row could push an entry out.
        foreach (var b in buttons.Where(b => b.gameObject.activeInHierarchy))
        {
            var box = screen.WindowRect(b.gameObject);
            Assert.True(box.y >= window.y && box.y + box.h <= window.y + window.h, b.gameObject.name + " leaves the menu: " + box + " in " + window);
        }
        // With one monitor the entry is hidden and there is nothing to press, so that case ends
        // here.
        if (monitors == 1) return;
        g.host.Press(entry.button);
        g.host.Frame();
        // The count is read a frame after the press, so a request repeated on the following frame
        // would show as 2.
        Assert.Equal(1, moves);
        Assert.Equal(States["closed"], State(g));
    }

    [Fact]
    public void A_monitor_plugged_in_during_the_game_brings_the_entry_and_one_taken_away_takes_it_with_the_menus_row()
    {
        var g = new GameFixture(beforeLoad: r => r.screen.moveToOtherMonitor = () => { });
        g.StartAndWaitForFirstTurn(3, 0);
        var entry = g.app.gameObject.GetComponent<MonitorSwitch>()!;
        // Keeps the menu's one-monitor rectangle, to compare with once the second monitor has gone
        // again.
        var oneMonitor = entry.window.ui;
        Assert.False(entry.button.gameObject.activeSelf);

        g.host.runtime.screen.monitorCount = 2;
        // No frame is stepped between setting the count and this check, so the entry and the
        // menu's size must follow within the assignment itself.
        Assert.True(entry.button.gameObject.activeSelf);
        Assert.Equal(entry.twoMonitors, entry.window.ui);
        g.host.runtime.screen.monitorCount = 1;
        Assert.False(entry.button.gameObject.activeSelf);
        Assert.Equal(oneMonitor, entry.window.ui);
    }
}
