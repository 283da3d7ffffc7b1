using Mirel.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Mirel.Window.Tests;

/// A player's tour from the cover to the end panel at both sizes the README shows, with a walk
/// to each of the five buildings and each level's question: every step is played in the real
/// window, and its pictures are the README's (docs/pictures).
public sealed class BoardTourWindowTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_walk_to_each_building_from_the_cover_to_the_end_panel(int width, int height)
    {
        var front = Layout.FrontPage(width, height);
        using var w = GameWindow.Start($"tour-{width}x{height}", width, height, output, "--seed", "7");
        var cover = w.Shot("cover", On.Ready(front.PathOf("Cover")));
        var page = w.Shot("front-page", On.Hidden(front.PathOf("Cover")), On.Ready(front.PathOf(front.front.btn_StartGame)));
        // The title stands large over the cover's picture, which the front page darkens.
        Looks.Changed(output, cover, page, page.whole, "the front page after the cover");

        int mark = w.mark;
        w.Click(front.PathOf(front.front.btn_StartGame), "開始遊戲");
        var game = Layout.Game(width, height);
        var selection = Play.WaitForSelection(w, game, mark);
        int started = Play.ChooseAndStart(w, game, selection, 0, 3);
        Play.ThroughOpening(w, game, started, shotOpening: true);

        string levelWindow = game.WindowOf("SelectWhichLevelCanvas");
        w.Click(game.PathOf(game.mode.singleButton), "闖單關");
        w.Shot("level-panel", On.Ready(levelWindow));
        string pawn = game.PathOf("Pawn0");
        // P1 answers right at each level in turn: the pawn walks to every building.
        for (int k = 0; k < 5; k++)
        {
            mark = w.mark;
            w.Click(game.PathOf(game.Levels.LevelButtons[k]), "level " + (k + 1));
            mark = w.WaitForLine("level_ind:" + k, mark);
            // Half a second into the walk, which the pawn's animator plays from its start.
            w.WaitForLine("moveTo>", mark);
            w.Shot($"walk-to-level-{k + 1}", On.Hidden(levelWindow), On.Anim(pawn, 0.5));
            w.Shot($"question-level-{k + 1}", On.Ready(game.WindowOf("TaskTipCanvas")), On.Ready(game.PathOf(game.question.continueButton)));
            w.Click(game.PathOf(game.question.continueButton), "看答案");
            w.WaitReady(game.PathOf(game.answer.rightButton), "答對");
            if (k == 0) w.Shot("answer", On.Ready(game.WindowOf("Step2TaskTipCanvas")), On.Ready(game.PathOf(game.answer.rightButton)));
            w.Click(game.PathOf(game.answer.rightButton), "答對");
            if (k < 4) w.WaitReady(levelWindow, "the level panel after level " + (k + 1));
        }
        w.WaitUntil("P2's turn", On.Ready(game.WindowOf("SelectSingleOrMultidirectionalCanvas")));
        w.Click(game.PathOf(game.Comp<Button>("EndGameButton")), "結束遊戲");
        w.Shot("end-panel", On.Ready(game.WindowOf("EndGameCanvas")), On.Ready(game.PathOf(game.Comp<Button>("RepeatButton"))));
    }
}
