using Mirel.Engine;
using Mirel.Game;
using Xunit;
using Xunit.Abstractions;

namespace Mirel.Window.Tests;

/// Whole three-player games in the real window with no pointer at all: once with the keyboard
/// (digits, Tab and Enter), once with a presenter clicker's two keys (Page Up moves the focus,
/// Page Down presses).
public sealed class ClassroomWindowTests(ITestOutputHelper output)
{
    sealed class Hands(GameWindow w, Layout layout, bool clicker)
    {
        string moveKey => clicker ? "Page_Up" : "Tab";
        string pressKey => clicker ? "Page_Down" : "Return";

        /// Brings the focus to the button by the move key, waits until a press would count,
        /// presses, and waits until the game counted the click (or, for a button that leaves the
        /// scene and is gone before its click can be told, until what it leads to).
        public void Press(Button b, string what, string? leadsTo = null)
        {
            string path = layout.PathOf(b);
            int clicks = w.WaitUntil(what + " shown", On.Shown(path))[path].clicks;
            string key = pressKey;
            if (!clicker && b.hotkey > 0) key = b.hotkey.ToString(System.Globalization.CultureInfo.InvariantCulture);
            else
            {
                for (int n = 0; ; n++)
                {
                    var v = w.WaitUntil("where the focus is", On.Look(path))[path];
                    if (v.text.Contains(" focused", StringComparison.Ordinal)) break;
                    if (n > 12) throw new InvalidOperationException($"{moveKey} never brought the focus to {what}");
                    w.Key(moveKey);
                }
                w.WaitUntil(what + " to take a key", On.Focused(path));
            }
            if (key.Length == 1) w.WaitReady(path, what);
            w.Key(key);
            if (leadsTo != null) w.WaitUntil("what " + what + " leads to", leadsTo);
            else w.WaitUntil("the click of " + what, On.Clicks(path, clicks + 1));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_whole_three_player_game_without_the_pointer(bool clicker)
    {
        const int width = 1280, height = 720;
        var layout = Layout.Game(width, height);
        using var w = GameWindow.Start(clicker ? "classroom-clicker" : "classroom-keyboard", width, height, output, "--scene", "2");
        var hands = new Hands(w, layout, clicker);
        var sel = layout.selection;

        Play.WaitForSelection(w, layout, 0);
        foreach (var c in clicker ? new[] { 0, 1, 2 } : new[] { 0, 3, 5 }) hands.Press(sel.SelectPlayerButtons[c], "colour " + c);
        w.Shot("colours-chosen", On.Ready(layout.PathOf(sel.StartButton)));
        hands.Press(sel.StartButton, "開始遊戲");
        w.Shot("mode-panel", On.Ready(layout.WindowOf("SelectSingleOrMultidirectionalCanvas")), On.Focused(layout.PathOf(layout.mode.singleButton)));

        var q = layout.question;
        var a = layout.answer;
        void Question(bool right, string name)
        {
            w.Shot(name + "-question", On.Ready(layout.WindowOf("TaskTipCanvas")), On.Ready(layout.PathOf(q.continueButton)));
            hands.Press(q.continueButton, "看答案");
            w.Shot(name + "-answer", On.Ready(layout.WindowOf("Step2TaskTipCanvas")), On.Ready(layout.PathOf(a.rightButton)));
            hands.Press(right ? a.rightButton : a.mistakeButton, right ? "答對" : "答錯");
        }

        // P1: single, level 3 right, then level 5 wrong.
        hands.Press(layout.mode.singleButton, "闖單關");
        w.Shot("level-panel", On.Ready(layout.WindowOf("SelectWhichLevelCanvas")));
        hands.Press(layout.Levels.LevelButtons[2], "level 3");
        Question(true, "p1-stage1");
        w.Shot("cheer", On.Shown(layout.PathOf("Spark0")));
        hands.Press(layout.Levels.LevelButtons[4], "level 5");
        Question(false, "p1-stage2");
        // P2: a whole run, all five levels right: the full run's points and a favour card.
        hands.Press(layout.mode.multidirectionalButton, "連續闖關");
        for (int level = 1; level <= 5; level++) Question(true, "p2-run" + level);
        // P3: single, level 1 right, then wrong.
        hands.Press(layout.mode.singleButton, "闖單關");
        hands.Press(layout.Levels.LevelButtons[0], "level 1");
        Question(true, "p3-stage1");
        hands.Press(layout.Levels.LevelButtons[1], "level 2");
        Question(false, "p3-stage2");
        // P1 again: the game ends from the mode panel.
        w.WaitUntil("P1's next turn", On.Ready(layout.WindowOf("SelectSingleOrMultidirectionalCanvas")));
        var endGame = layout.Comp<Button>("EndGameButton");
        var repeat = layout.Comp<Button>("RepeatButton");
        hands.Press(endGame, "結束遊戲");
        w.Shot("end-panel", On.Ready(layout.WindowOf("EndGameCanvas")), On.Ready(layout.PathOf(repeat)));
        // Back to the board to look, the game goes on; ended again, then played again from the front page.
        hands.Press(layout.Comp<Button>("CloseEndGameButton"), "回到棋盤");
        w.Shot("board-after-the-end-panel", On.Hidden(layout.WindowOf("EndGameCanvas")), On.Ready(layout.PathOf(layout.mode.singleButton)));
        hands.Press(endGame, "結束遊戲 again");
        w.Shot("end-panel-again", On.Ready(layout.WindowOf("EndGameCanvas")), On.Ready(layout.PathOf(repeat)));
        hands.Press(repeat, "再玩一次", leadsTo: On.Scene(0));
        w.Shot("front-page", On.Scene(0));
    }

    /// A game of two, started by clicks, at the first player's mode panel.
    GameWindow TwoPlayersAtTheFirstTurn(string name, Layout layout)
    {
        var w = GameWindow.Start(name, 1280, 720, output, "--scene", "2");
        try
        {
            Play.WaitForSelection(w, layout, 0);
            int started = Play.ChooseAndStart(w, layout, null, 0, 3);
            Play.ThroughOpening(w, layout, started, shotOpening: false);
            return w;
        }
        catch
        {
            w.Dispose();
            throw;
        }
    }

    /// A quick double-click on a button that opens a panel whose own button stands under the
    /// pointer: the second click presses nothing.
    [Fact]
    public void A_double_click_presses_only_the_button_it_meant()
    {
        var layout = Layout.Game(1280, 720);
        using var w = TwoPlayersAtTheFirstTurn("classroom-double-click", layout);
        w.Click(layout.PathOf(layout.mode.singleButton), "闖單關");
        w.Click(layout.PathOf(layout.Levels.LevelButtons[0]), "level 1");

        var q = layout.question.continueButton;
        var a = layout.answer;
        string right = layout.PathOf(a.rightButton), wrong = layout.PathOf(a.mistakeButton);
        w.WaitReady(layout.PathOf(q), "看答案");
        string? second = w.DoubleClick(layout.PathOf(q), "看答案");
        Assert.False(second?.StartsWith("clicked", StringComparison.Ordinal) == true, "the second click of 看答案 pressed " + second);
        var answer = w.WaitUntil("the answer panel", On.Ready(right), On.Ready(wrong));
        Assert.Equal(0, answer[right].clicks);
        Assert.Equal(0, answer[wrong].clicks);
        w.Shot("answer-after-double-click", On.Ready(right));

        second = w.DoubleClick(right, "答對");
        Assert.False(second?.StartsWith("clicked", StringComparison.Ordinal) == true, "the second click of 答對 pressed " + second);
        var levels = layout.Levels.LevelButtons.Select(b => layout.PathOf(b)).ToArray();
        var after = w.WaitUntil("the level panel again", levels.Select(On.Ready).ToArray());
        Assert.All(levels, p => Assert.Equal(0, after[p].clicks - (p == levels[0] ? 1 : 0)));
        w.Shot("level-panel-after-double-click", On.Ready(levels[0]));
    }

    /// Clicks whose press and release both reach the game between two of its frames (a quick
    /// tap, a touch screen, a slow frame; here every frame is made slow): one presses its button,
    /// and a double-click that came whole between two frames presses only what a player could
    /// have meant, as the guards allow.
    [Fact]
    public void A_click_that_falls_between_two_frames_still_presses_its_button()
    {
        var layout = Layout.Game(1280, 720);
        using var w = TwoPlayersAtTheFirstTurn("classroom-quick-click", layout);
        Assert.Contains(w.lines, l => l.StartsWith("quick clicks: caught", StringComparison.Ordinal));

        w.Pace(150);
        string single = layout.PathOf(layout.mode.singleButton);
        string level1 = layout.PathOf(layout.Levels.LevelButtons[0]);
        w.QuickClick(single, "闖單關");
        w.WaitUntil("the click of 闖單關", On.Clicks(single, 1));
        w.QuickClick(level1, "level 1");
        w.WaitUntil("the click of level 1", On.Clicks(level1, 1));

        // The second click lands on the answer panel's button that opened under the pointer.
        string show = layout.PathOf(layout.question.continueButton);
        string right = layout.PathOf(layout.answer.rightButton), wrong = layout.PathOf(layout.answer.mistakeButton);
        w.QuickClick(show, "看答案", times: 2);
        w.Pace(0);
        var answer = w.WaitUntil("the answer panel", On.Ready(right), On.Ready(wrong), On.Clicks(show, 1));
        Assert.Equal(1, answer[show].clicks);
        Assert.Equal(0, answer[right].clicks);
        Assert.Equal(0, answer[wrong].clicks);
        w.Shot("answer-after-quick-double-click", On.Ready(right));
    }
}
