using System.Globalization;
using Xunit;
using Xunit.Abstractions;
using static Mirel.Window.Tests.GameWindow;

namespace Mirel.Window.Tests;

/// From the front page into a game and back: cover, information pages, loading, the dice,
/// and ending the game from the menu.
public sealed class FrontPageWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void Front_page_to_a_game_with_a_die_and_back_to_the_cover()
    {
        const int width = 1280, height = 720;
        var front = Layout.FrontPage(width, height);
        var ix = front.Front;
        using var w = Start("front-page", width, height, output, "--seed", "7");

        var cover = w.Shot("cover");
        Pause(3.5);
        var page = w.Shot("front-page");
        Looks.Changed(output, cover, page, page.Whole, "the front page after the cover");

        foreach (var (open, close, dialog, name) in new[]
        {
            (ix.btn_GameDescription, ix.closeButton_gameDescription, "GameDescriptionPage", "game-description"),
            (ix.btn_VelDescription, ix.closeButton_velDescription, "VelDescriptionPage", "coverage"),
        })
        {
            w.Click(front.Centre(open), name);
            Pause(0.4);
            var shown = w.Shot(name);
            Looks.Changed(output, page, shown, front.DialogWindow(dialog), name + " opened");
            w.Click(front.Centre(close), name + " 關閉");
            Pause(0.4);
            var back = w.Shot(name + "-closed");
            Looks.Same(output, page, back, page.Whole, name + " closed");
        }

        // 開始遊戲: the loading scene reports its progress, then the game scene sets up.
        int mark = w.Mark;
        w.Click(front.Centre(ix.btn_StartGame), "開始遊戲");
        w.WaitFor(l => float.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f is >= 0 and <= 1,
            "the loading bar's progress", mark);
        var game = Layout.Game(width, height);
        Play.WaitForSelection(w, mark);
        int started = Play.ChooseAndStart(w, game, null, 1, 4);
        var (_, modePanel) = Play.ThroughOpening(w, started, shotOpening: false);

        // The die button answers a touch while the mode panel is up: its hint goes and a die rolls.
        w.Click(game.OnBoard("DiceButton"), "the dice button on the board");
        Pause(1);
        var rolling = w.Shot("die-after-1s");
        Pause(2);
        var landed = w.Shot("die-after-3s");
        var hint = game.Around(game.OnScreen(game.Obj("DiceHint").transform.position), 90, 24);
        Looks.Changed(output, modePanel, rolling, hint, "the dice hint after the throw", above: 4);
        // The die lands in the middle of the board, above the turn's choices, and stays in sight.
        var middle = game.Around(game.OnScreen(new System.Numerics.Vector3(1.5f, 0, -2f)), 230, 110);
        Looks.Changed(output, modePanel, landed, middle, "the board's middle with the die on it", above: 2);

        w.Click(game.OnBoard("MenuButton"), "the menu button on the board");
        Pause(0.5);
        w.Shot("menu");
        w.Click(game.Centre(game.Menu.menu_endingButton), "結束遊戲");
        Pause(0.4);
        var sure = w.Shot("confirm-end");
        Looks.Changed(output, modePanel, sure, game.DialogWindow("IsSureEndGameCanvas"), "the question whether to end");
        w.Click(game.Centre(game.Menu.yesButton), "確定結束");
        Pause(1);
        var again = w.Shot("cover-again");
        Looks.Same(output, cover, again, again.Whole, "the cover after ending the game");
    }
}
