using System.Globalization;
using Xunit;
using Xunit.Abstractions;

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
        var ix = front.front;
        using var w = GameWindow.Start("front-page", width, height, output, "--seed", "7");

        var cover = w.Shot("cover", On.Ready(front.PathOf("Cover")));
        var page = w.Shot("front-page", On.Hidden(front.PathOf("Cover")), On.Ready(front.PathOf(ix.btn_StartGame)));
        Looks.Changed(output, cover, page, page.whole, "the front page after the cover");

        foreach (var (open, close, dialog, name) in new[]
        {
            (ix.btn_GameDescription, ix.closeButton_gameDescription, "GameDescriptionPage", "game-description"),
            (ix.btn_VelDescription, ix.closeButton_velDescription, "VelDescriptionPage", "coverage"),
        })
        {
            w.Click(front.PathOf(open), name);
            var shown = w.Shot(name, On.Ready(front.WindowOf(dialog)), On.Ready(front.PathOf(close)));
            Looks.Changed(output, page, shown, front.DialogWindow(dialog), name + " opened");
            w.Click(front.PathOf(close), name + " 關閉");
            var back = w.Shot(name + "-closed", On.Hidden(front.PathOf(dialog)), On.Ready(front.PathOf(open)));
            Looks.Same(output, page, back, page.whole, name + " closed");
        }

        // 開始遊戲: the loading scene reports its progress, then the game scene sets up.
        int mark = w.mark;
        w.Click(front.PathOf(ix.btn_StartGame), "開始遊戲");
        w.WaitFor(l => float.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f is >= 0 and <= 1,
            "the loading bar's progress", mark);
        var game = Layout.Game(width, height);
        Play.WaitForSelection(w, game, mark);
        int started = Play.ChooseAndStart(w, game, null, 1, 4);
        var (_, modePanel) = Play.ThroughOpening(w, game, started, shotOpening: false);
        // The cover's painted picture went with the front page.
        Assert.Equal("0", w.WaitUntil("the window in a game", "@window:still>=0").Field("coverPicture"));

        // The die button answers a touch while the mode panel is up: its hint goes and a die rolls.
        w.Touch(game.PathOf("DiceButton"), "the dice button on the board");
        var rolling = w.Shot("die-rolling", On.Hidden(game.PathOf("DiceHint")), On.DiceRolling);
        var landed = w.Shot("die-landed", On.DiceSettled);
        var hint = game.Around(game.OnScreen(game.Obj("DiceHint").transform.position), 90, 24);
        Looks.Changed(output, modePanel, rolling, hint, "the dice hint after the throw", above: 4);
        // The die lands in the middle of the board, above the turn's choices, and stays in sight
        // (the place round it small enough that the die, on the map there, tells in the average).
        var middle = game.Around(game.OnScreen(new System.Numerics.Vector3(1.5f, 0, -2f)), 160, 90);
        Looks.Changed(output, modePanel, landed, middle, "the board's middle with the die on it", above: 2);

        // The player's own screenshot key saves a picture too.
        w.Touch(game.PathOf("MenuButton"), "the menu button on the board");
        w.WaitReady(game.WindowOf("MenuCanvas"), "the menu");
        w.ShotByKey("menu");
        w.Click(game.PathOf(game.menu.menu_endingButton), "結束遊戲");
        var sure = w.Shot("confirm-end", On.Ready(game.WindowOf("IsSureEndGameCanvas")), On.Ready(game.PathOf(game.menu.yesButton)));
        Looks.Changed(output, modePanel, sure, game.DialogWindow("IsSureEndGameCanvas"), "the question whether to end");
        w.Click(game.PathOf(game.menu.yesButton), "確定結束");
        var again = w.Shot("cover-again", On.Scene(0), On.Ready(front.PathOf("Cover")));
        Looks.Same(output, cover, again, again.whole, "the cover after ending the game");
        Assert.NotEqual("0", w.WaitUntil("the window on the cover again", "@window:still>=0").Field("coverPicture"));
    }
}
