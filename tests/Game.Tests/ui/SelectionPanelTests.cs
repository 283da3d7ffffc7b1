/*
 * Drives the colour selection panel, and the keyboard focus there and on later dialogs, through a
 * headless host. The first class presses buttons directly and compares two results of a tap: the
 * order kept in g.app.SelectedPlayersIndex and the P1 to P4 markers over the colours. The second
 * class sends keys and looks at ui.focused, the button the next key press would act on. Because
 * the panel and the focus are brought up to date as frames run, the tests step the host between a
 * press and many of their checks.
 */
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

public class SelectionPanelTests
{
    static readonly Mirel.Engine.Text.FontMetrics Font = Mirel.Engine.Text.FontMetrics.Load(TextTestPaths.BundledFont);

    // The two lines over the colours each stand on one line of their box, as drawn: wrapped, the
    // second would run down over the markers of the chosen colours.
    [Theory]
    [InlineData("Hint")]
    [InlineData("NameHint")]
    public void Each_hint_over_the_colours_keeps_to_one_line_of_its_box(string name)
    {
        var g = new GameFixture();
        // Walks the tree depth first and gives each object before its own descendants, so First
        // finds the outermost match on a branch and throws if no object has the name.
        static IEnumerable<GameObject> Below(GameObject o) => o.transform.children.SelectMany(c => Below(c.gameObject).Prepend(c.gameObject));
        var label = Below(g.selection.gameObject).First(o => o.name == name).GetComponent<Mirel.Engine.Label>()!;
        var box = label.gameObject.ui;
        var fit = Mirel.Engine.Text.TextFit.Measure(label.text, Font.Advance, box.w, box.h, label.fontSize);
        // Both conditions count: a text on one line could still be too large for the box, and a
        // text that fits could have been wrapped to do so.
        Assert.True(fit.lines == 1 && fit.fits, $"「{label.text}」 takes {fit.lines} lines of up to {fit.width:0} px in a box of {box.w}x{box.h}");
    }

    /// <summary>
    /// Gives the player label over a colour, or "-" while the marker is hidden. Hidden markers are
    /// told apart by activeSelf and not by text, since a label may keep its old words after a
    /// reset.
    /// </summary>
    static string Marker(GameFixture g, int colour)
    {
        var m = g.selection.PxPrefabs[colour];
        return m.activeSelf ? m.GetComponentInChildren<Mirel.Engine.Label>(true)!.text : "-";
    }

    static string[] Markers(GameFixture g) => Enumerable.Range(0, 6).Select(c => Marker(g, c)).ToArray();

    [Fact]
    public void Start_appears_with_the_second_colour_and_reset_with_the_first()
    {
        var g = new GameFixture();
        var p = g.selection;
        g.host.Step(0.1f);
        Assert.False(p.StartButton.gameObject.activeSelf);
        Assert.False(p.RenewButton.gameObject.activeSelf);
        // Click reports whether the button took the click, so a hidden start button must answer
        // false.
        Assert.False(g.host.Click(p.StartButton));

        g.host.Press(p.SelectPlayerButtons[2]);
        g.host.Step(0.1f);
        Assert.False(p.StartButton.gameObject.activeSelf);
        Assert.True(p.RenewButton.gameObject.activeSelf);

        g.host.Press(p.SelectPlayerButtons[4]);
        g.host.Step(0.1f);
        Assert.True(p.StartButton.gameObject.activeSelf);
    }

    [Fact]
    public void A_chosen_colour_cannot_be_chosen_again()
    {
        var g = new GameFixture();
        var b = g.selection.SelectPlayerButtons[1];
        g.host.Press(b);
        Assert.False(b.interactable);
        // A used colour refuses the click itself, so the list cannot get a second 1.
        Assert.False(g.host.Click(b));
        Assert.Equal(new[] { 1 }, g.app.SelectedPlayersIndex);
        Assert.Equal(new[] { "-", "P1", "-", "-", "-", "-" }, Markers(g));
    }

    [Fact]
    public void A_fifth_tap_changes_nothing()
    {
        var g = new GameFixture();
        foreach (var c in new[] { 0, 1, 2, 3 }) g.host.Press(g.selection.SelectPlayerButtons[c]);
        var fifth = g.selection.SelectPlayerButtons[4];
        // Unlike a colour already used, a fifth colour is still interactable and takes the click;
        // the limit of four shows only in the unchanged list and markers.
        Assert.True(g.host.Click(fifth));
        Assert.Equal(new[] { 0, 1, 2, 3 }, g.app.SelectedPlayersIndex);
        Assert.Equal(new[] { "P1", "P2", "P3", "P4", "-", "-" }, Markers(g));
        Assert.True(fifth.interactable);
    }

    [Fact]
    public void Reset_clears_the_choice_and_numbering_starts_again_at_P1()
    {
        var g = new GameFixture();
        var p = g.selection;
        g.host.Press(p.SelectPlayerButtons[2]);
        g.host.Press(p.SelectPlayerButtons[4]);
        g.host.Step(0.1f);
        g.host.Press(p.RenewButton);
        Assert.Empty(g.app.SelectedPlayersIndex);
        Assert.All(Markers(g), m => Assert.Equal("-", m));
        Assert.All(p.SelectPlayerButtons, b => Assert.True(b.interactable));
        Assert.False(p.StartButton.gameObject.activeSelf);
        Assert.False(p.RenewButton.gameObject.activeSelf);

        // Colour 4 was second before the reset and is now first, which shows that the old
        // numbering is gone: it must read P1, and colour 1 P2.
        g.host.Press(p.SelectPlayerButtons[4]);
        g.host.Press(p.SelectPlayerButtons[1]);
        Assert.Equal(new[] { "-", "P2", "-", "-", "P1", "-" }, Markers(g));
        g.host.Step(0.1f);
        g.host.Press(p.StartButton);
        Assert.Equal(new[] { "Pawn4", "Pawn1" }, g.app.players.Select(o => o.name));
        // Colour 2 belonged to the choice that was reset, so its pawn must not be left on the
        // board.
        Assert.False(g.Obj("Pawn2").activeSelf);
    }

    [Fact]
    public void The_order_of_taps_not_the_colour_gives_the_order_of_play()
    {
        var g = new GameFixture();
        g.StartWith(5, 0);
        Assert.Equal(new[] { "P2", "-", "-", "-", "-", "P1" }, Markers(g));
        Assert.Equal(new[] { 5, 0 }, g.app.SelectedPlayersIndex);
        // Views are indexed by player and pawns are named by colour: player 0 tapped colour 5 and
        // so owns Pawn5.
        Assert.Equal("Pawn5", g.app.masterAIsView[0].gameObject.name);
        Assert.Equal("Pawn0", g.app.masterAIsView[1].gameObject.name);
    }
}

/// With keys alone (Enter, or a clicker's Page Down) the focus always sits on the button a
/// player would press next, and a dialog that can end or throw away a game starts on the safe choice.
public class NextPressFocusTests
{
    /// <summary>
    /// Despite its name this presses Page Down. The 0.4 s before it let the focused button be up
    /// long enough for a press to count, and the frame after it lets the focus move on.
    /// </summary>
    static void Enter(GameFixture g)
    {
        g.host.Step(0.4f);
        g.host.PressKey(Mirel.Engine.Key.PageDown);
        g.host.Frame();
    }

    [Fact]
    public void Page_Down_alone_chooses_four_colours_and_starts_and_after_a_reset_starts_again_at_the_first()
    {
        var g = new GameFixture();
        var p = g.selection;
        var ui = g.host.runtime.ui;
        for (int n = 1; n <= 4; n++)
        {
            Enter(g);
            // After n presses the list must be 0 to n-1, so one press chooses exactly one colour
            // and the focus then goes to the next free one.
            Assert.Equal(Enumerable.Range(0, n), g.app.SelectedPlayersIndex);
        }
        g.host.Frame();
        Assert.Same(p.StartButton, ui.focused);

        // The reset button takes the choice back; the focus comes back to the first colour.
        g.host.Press(p.RenewButton);
        g.host.Frame();
        Assert.Same(p.SelectPlayerButtons[0], ui.focused);
        g.host.Press(p.SelectPlayerButtons[3]);
        g.host.Frame();
        Assert.Same(p.SelectPlayerButtons[4], ui.focused);
        // From colour 4 the two presses take 4 and 5. With 3 to 5 used, the search for a free
        // colour goes round to 0, and the press after that makes it the fourth player.
        Enter(g);
        Enter(g);
        Assert.Equal(new[] { 3, 4, 5 }, g.app.SelectedPlayersIndex);
        Assert.Same(p.SelectPlayerButtons[0], ui.focused);
        Enter(g);
        g.host.Frame();
        Enter(g);
        Assert.True(g.app.state.gameStarted);
    }

    [Fact]
    public void Keys_pressed_while_the_first_frames_crawl_are_taken_once_the_panel_has_been_up_a_moment()
    {
        // Frames of almost a second each on the wall clock, as a large window's first ones can
        // be: the game's clock, which takes at most a twentieth of a second a frame, lags behind.
        var g = new GameFixture();
        for (int k = 0; k < 4; k++) g.host.runtime.Frame(0.05f, 0.8);
        // Makes sure the case is the intended one: four frames add at most 4 x 0.05 = 0.2 s to the
        // game's clock but 4 x 0.8 = 3.2 s to the wall clock. If the game's clock had already
        // passed PressDelay, the test could not tell which of the two clocks decides.
        Assert.True(g.host.runtime.time.now - g.selection.SelectPlayerButtons[0].shownAt < Mirel.Engine.UiSystem.PressDelay);
        g.host.PressKey(Mirel.Engine.Key.Enter);
        g.host.Frame();
        Assert.Equal(new[] { 0 }, g.app.SelectedPlayersIndex);
        g.host.runtime.Frame(0.05f, 0.8);
        g.host.PressKey(Mirel.Engine.Key.Digit4);
        Assert.Equal(new[] { 0, 3 }, g.app.SelectedPlayersIndex);
    }

    [Fact]
    public void After_colours_chosen_by_their_digits_Enter_starts_the_game()
    {
        var g = new GameFixture();
        g.host.Step(0.4f);
        // Digits count from 1 and colours from 0, so Digit3 and Digit6 choose colours 2 and 5.
        g.host.PressKey(Mirel.Engine.Key.Digit3);
        g.host.Step(0.4f);
        g.host.PressKey(Mirel.Engine.Key.Digit6);
        g.host.Frame();
        Assert.Same(g.selection.StartButton, g.host.runtime.ui.focused);
        g.host.Step(0.4f);
        g.host.PressKey(Mirel.Engine.Key.Enter);
        g.host.Frame();
        Assert.Equal(new[] { 2, 5 }, g.app.SelectedPlayersIndex);
        Assert.True(g.app.state.gameStarted);
    }

    [Fact]
    public void Enter_on_the_end_questions_keeps_the_game()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3);
        g.host.PressKey(Mirel.Engine.Key.Escape);
        g.host.Press(g.menu.menu_endingButton);
        g.host.Frame();
        Assert.Same(g.menu.noButton, g.host.runtime.ui.focused);
        // The press goes to the "no" button, so the question closes and the scene index stays that
        // of the game.
        Enter(g);
        Assert.False(g.menu.isSureEndGameCanvas.activeSelf);
        Assert.Equal(GameScene.Index, g.scene.index);

        g.host.Press(g.app.EndGameButton);
        g.host.Frame();
        Assert.Same(g.app.closeEndGameButton, g.host.runtime.ui.focused);
    }

    [Fact]
    public void Up_and_Down_on_the_level_panel_go_to_the_button_above_or_below()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3);
        g.ChooseSingle();
        g.host.Step(0.4f);
        var ui = g.host.runtime.ui;
        var levels = g.levelPanel.GetComponent<SelectWhichLevelCanvas>()!.LevelButtons;
        var back = g.levelPanel.GetComponent<LevelChoiceTexts>()!.back;
        Assert.Same(levels[0], ui.focused);
        // key, focus after it: the two rows are 1 2 3 over 4 5 返回
        var steps = new (Mirel.Engine.Key key, Mirel.Engine.Button after)[]
        {
            (Mirel.Engine.Key.Right, levels[1]), (Mirel.Engine.Key.Down, levels[4]), (Mirel.Engine.Key.Up, levels[1]),
            (Mirel.Engine.Key.Right, levels[2]), (Mirel.Engine.Key.Down, back), (Mirel.Engine.Key.Left, levels[4]),
            (Mirel.Engine.Key.Up, levels[1]), (Mirel.Engine.Key.Left, levels[0]), (Mirel.Engine.Key.Down, levels[3]),
        };
        // The order of the steps matters, since each key starts from where the last one left the
        // focus. Down from level 2 (levels[1]) reaches level 5 (levels[4]) below it, and Down from
        // level 3 reaches the back button, which ends the lower row.
        foreach (var (key, after) in steps)
        {
            g.host.PressKey(key);
            Assert.True(after == ui.focused, $"{key}: focus on {ui.focused?.gameObject.name}, expected {after.gameObject.name}");
        }
    }
}
