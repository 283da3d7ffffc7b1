using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// Whole games played as a classroom plays them: with the keyboard alone, with a presenter
/// clicker's two keys alone, and with every press doubled (a double-click, a key pressed twice)
/// at every change of panel: each step must press exactly the one button it meant.
public class ClassroomPlayTests
{
    public enum How { Pointer, PointerTwice, Keyboard, KeyboardTwice, Clicker, ClickerTwice }

    sealed class Play
    {
        public readonly GameFixture g = new();
        public readonly How how;
        public readonly List<Button> clicks = new();

        public Play(How how)
        {
            this.how = how;
            foreach (var go in g.scene.objects)
                if (go.GetComponent<Button>() is { } b) b.AddListener(() => clicks.Add(b));
        }

        UiSystem ui => g.host.runtime.ui;
        bool keys => how is How.Keyboard or How.KeyboardTwice;
        bool clicker => how is How.Clicker or How.ClickerTwice;
        bool twice => how is How.PointerTwice or How.KeyboardTwice or How.ClickerTwice;

        /// Presses a button the way of this play, once the button is there to be pressed, and
        /// checks that this press, doubled or not, clicked that button and nothing else.
        public void Press(Button b)
        {
            g.WaitFor(() => ui.Ready(b), "button " + b.name + " to be ready");
            int before = clicks.Count;
            if (keys || clicker)
            {
                Key press = clicker ? Key.PageDown : Key.Enter;
                if (keys && b.hotkey > 0) press = Key.Digit1 + b.hotkey - 1;
                else
                {
                    Key move = clicker ? Key.PageUp : Key.Tab;
                    for (int n = 0; ui.focused != b; n++)
                    {
                        if (n > 12) throw new InvalidOperationException($"{move} never brought the focus to {b.name}");
                        g.host.PressKey(move);
                        FocusMoveShows();
                    }
                    // A moment on the button after moving there, as a player looks before pressing.
                    g.host.Step(UiSystem.PressDelay);
                }
                g.host.PressKey(press);
                if (twice) { g.host.Step(0.1f); g.host.PressKey(press); }
            }
            else
            {
                g.host.Press(b);
                if (twice) { g.host.Step(0.1f); g.host.PointerClick(g.host.runtime.screen.WindowRect(b.gameObject).center); }
            }
            g.host.Frame();
            Assert.True(clicks.Count - before == 1 && clicks[^1] == b,
                $"{how}: pressing {b.name} clicked {string.Join(", ", clicks.Skip(before).Select(c => c.name))}");
        }

        /// The focus ring that a key moves shows in the picture the window keeps: moving the
        /// focus marks the picture changed, so a still screen is drawn again.
        void FocusMoveShows()
        {
            var rt = g.host.runtime;
            long before = PictureState.Of(rt);
            ui.MoveFocus(-1);
            ui.MoveFocus(1);
            Assert.True(PictureState.Of(rt) != before || ui.focusables.Count < 2, $"moving the focus to {ui.focused?.name} and back left the picture as it was");
        }

        public Button Colour(int k) => g.selection.SelectPlayerButtons[k];
        public Button single => g.modePanel.GetComponent<SelectSingleOrMultidirectionalCanvas>()!.singleButton;
        public Button continuous => g.modePanel.GetComponent<SelectSingleOrMultidirectionalCanvas>()!.multidirectionalButton;
        public Button Level(int k) => g.levelPanel.GetComponent<SelectWhichLevelCanvas>()!.LevelButtons[k];

        public void Question(bool right)
        {
            Press(g.question.continueButton);
            Press(right ? g.answer.rightButton : g.answer.mistakeButton);
        }
    }

    [Theory]
    [InlineData(How.Pointer)]
    [InlineData(How.PointerTwice)]
    [InlineData(How.Keyboard)]
    [InlineData(How.KeyboardTwice)]
    [InlineData(How.Clicker)]
    [InlineData(How.ClickerTwice)]
    public void A_whole_three_player_game(How how)
    {
        var p = new Play(how);
        var g = p.g;
        foreach (var c in new[] { 0, 3, 5 }) p.Press(p.Colour(c));
        p.Press(g.selection.StartButton);
        g.WaitFor(() => g.modePanel.activeSelf, "the first turn");

        // P1: single, level 3 right, then level 5 wrong: 10.
        p.Press(p.single);
        p.Press(p.Level(2));
        p.Question(right: true);
        p.Press(p.Level(4));
        p.Question(right: false);
        // P2: a run, right at level 1 and wrong at level 2: the 10 taken back.
        p.Press(p.continuous);
        p.Question(right: true);
        p.Question(right: false);
        // P3: single, back to the modes once, then level 1 and level 2 right, level 4 wrong: 25.
        p.Press(p.single);
        p.Press(g.levelPanel.GetComponent<LevelChoiceTexts>()!.back);
        p.Press(p.single);
        p.Press(p.Level(0));
        p.Question(right: true);
        p.Press(p.Level(1));
        p.Question(right: true);
        p.Press(p.Level(3));
        p.Question(right: false);
        // P1 again: end the game from the mode panel.
        g.WaitForNextTurn();
        Assert.Equal(0, g.app.whoseTurnIndex);
        p.Press(g.app.EndGameButton);

        Assert.Equal(new[] { 10, 0, 25, 0 }, g.app.currentScoreOfPlayers);
        Assert.True(g.app.endGameCanvas.activeSelf);
        Assert.Equal("P3", g.app.whoWinText.text);
    }
}
