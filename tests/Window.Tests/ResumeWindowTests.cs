/*
 * Checks that a game saved by one run can be continued in another. SaveAGame plays the first part
 * without a window and leaves the save under a temporary home folder; Continue then opens a real
 * window on the same home, clicks the continue button and waits for the level panel. The save has
 * to be complete before the window starts, since the front page is expected to offer it from the
 * beginning.
 */
using Mirel.Engine;
using Mirel.Engine.Testing;
using Mirel.Game;
using Xunit;
using Xunit.Abstractions;

namespace Mirel.Window.Tests;

/// A game left in the middle (the program closed or killed) goes on in the window.
public sealed class ResumeWindowTests(ITestOutputHelper output)
{
    /// A game played headless to its first verdict (P1 right at stage 1, 10 points), saved where the
    /// window's game looks for it.
    static void SaveAGame(string home)
    {
        var host = new HeadlessHost(3);
        // The save path is set before the scene is loaded and played, and must match the place
        // under the home folder where the window's game looks, or no continue button would appear.
        SavedGame.Of(host.runtime).Configure(Path.Combine(home, "config", "mirel", SavedGame.FileName));
        GameScenes.RegisterAll(host.runtime, GameScenes.DefaultDiceRoller);
        host.runtime.LoadNow(GameScene.Index);
        host.Frame();
        var app = Zorva_app.ins;
        var sel = app.SelectPlayersCanvas.GetComponent<SelectPlayersCanvas>()!;
        // Tries the click again as the host runs, up to a limit of 3, so a button that is not
        // clickable at once does not fail the test; the later presses depend on this.
        void Press(Button b) => Assert.True(host.RunUntil(() => host.Click(b), 3), "could not press " + b.name);
        Press(sel.SelectPlayerButtons[3]);
        Press(sel.SelectPlayerButtons[1]);
        Press(sel.StartButton);
        Assert.True(host.RunUntil(() => app.SelectSingleOrMultidirectionalCanvas.activeSelf, 15));
        Press(app.SelectSingleOrMultidirectionalCanvas.GetComponent<SelectSingleOrMultidirectionalCanvas>()!.singleButton);
        Press(app.SelectWhichLevelCanvas.GetComponent<SelectWhichLevelCanvas>()!.LevelButtons[2]);
        Assert.True(host.RunUntil(() => app.taskTipCanvasScript.gameObject.activeSelf, 20));
        Press(app.taskTipCanvasScript.continueButton);
        Press(app.Step2TaskTipCanvasScript.rightButton);
        // Makes sure the right answer was scored before the game is closed, so a failure in the
        // window part is not caused by a game that never got this far.
        Assert.Equal(10, app.currentScoreOfPlayers[0]);
        host.runtime.Close();
    }

    [Fact]
    public void The_front_page_offers_the_saved_game_and_continuing_it_shows_the_next_stage()
    {
        const int width = 1280, height = 720;
        var home = Directory.CreateTempSubdirectory("mirel-window-").FullName;
        try
        {
            SaveAGame(home);
            Continue(width, height, home);
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that cleaning up neither fails
            // the test nor hides an earlier failure.
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    void Continue(int width, int height, string home)
    {
        using var w = GameWindow.Start("resume", width, height, output, new StartOptions { home = home }, "--seed", "4");

        var front = w.Shot("front-page-with-continue", On.Hidden("Cover"), On.Ready("FrontPageRoot/ContinueGame"), On.Ready("FrontPageRoot/StartGame"));
        int mark = w.mark;
        w.Click("FrontPageRoot/ContinueGame", "繼續上次的遊戲");
        w.WaitForLine("continuing the saved game", mark);
        var game = Layout.Game(width, height);
        // The game goes on where it was left: stage 2 of P1's single-level challenge, the level panel up.
        var levels = w.Shot("resumed-level-panel", On.Scene(GameScene.Index), On.Ready(game.PathOf(game.Comp<SelectWhichLevelCanvas>("SelectWhichLevelCanvas").LevelButtons[0])));
        Looks.Changed(output, front, levels, levels.whole, "the game after continuing");
        // Looks through the whole log, from the program's start and not just from the mark.
        Assert.DoesNotContain(w.lines, l => l.StartsWith("error: ", StringComparison.Ordinal) || l.Contains("does not fit", StringComparison.Ordinal));
    }
}
