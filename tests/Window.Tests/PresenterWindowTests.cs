using Xunit;
using Xunit.Abstractions;

namespace Mirel.Window.Tests;

/// The game and the host's screen side by side on one wide screen, as on a laptop joined to a
/// projector: the host plays from the host's screen alone, and the game's window follows.
public class PresenterWindowTests(ITestOutputHelper output)
{
    /// The host's screen started beside the game on its wide screen, on the same home folder,
    /// at the right half.
    GameWindow HostsScreenBeside(GameWindow game, string name) =>
        GameWindow.Start(name, 2560, 720, output,
            new StartOptions { screen = game.screen, home = game.home, passSize = false, windowSize = (1280, 720), windowName = "主持人畫面" },
            "--presenter-view", "--size", "1280x720", "--at", "1280,0");

    /// Presses the host's screen's button for this press of the game: once the game's own
    /// button for it is ready (and whatever else is to settle on the game's window), the host's
    /// screen shows it in the last facts it was told, and that button is clicked.
    static void PressOnView(GameWindow game, GameWindow view, string id, ref int mark, params string[] settled)
    {
        game.WaitUntil("the game ready for " + id, settled);
        int at = view.WaitFor(l => l.StartsWith("presenter: shows ", StringComparison.Ordinal) && l.Split(' ').Contains(id), "the host's screen offering " + id, mark);
        // The game may have told the screen more since: the last facts hold.
        var lines = view.lines;
        for (int i = lines.Count - 1; i > at; i--)
            if (lines[i].StartsWith("presenter: shows ", StringComparison.Ordinal) && lines[i].Split(' ').Contains(id)) { at = i; break; }
        var said = lines[at];
        var ids = said[(said.LastIndexOf(':') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int index = Array.IndexOf(ids, id);
        view.Click("Presenter/Buttons/Action" + (index + 1), id + " on the host's screen");
        mark = view.WaitForLine("presenter: asked for " + id, at) + 1;
    }

    [Fact]
    public void A_three_player_game_is_played_from_the_hosts_screen_and_the_game_window_follows()
    {
        var layout = Layout.Game(1280, 720);
        using var game = GameWindow.Start("presenter-game", 2560, 720, output, new StartOptions { passSize = false, windowSize = (1280, 720) }, "--size", "1280x720", "--scene", "2");
        game.MoveWindow(0, 0);
        Play.WaitForSelection(game, layout, 0);
        using var view = HostsScreenBeside(game, "presenter-view");
        game.WaitForLine("presenter: the host's screen joined", 0);
        int mark = 0;
        var panel = layout.selection;
        string renew = layout.PathOf(panel.RenewButton), start = layout.PathOf(panel.StartButton);
        view.Shot("view-selection", On.Ready("Presenter/Buttons/Action1"));
        PressOnView(game, view, "colour0", ref mark, On.Ready(layout.PathOf(panel.SelectPlayerButtons[0])));
        PressOnView(game, view, "colour3", ref mark, On.Ready(renew), On.Ready(layout.PathOf(panel.SelectPlayerButtons[3])));
        PressOnView(game, view, "colour5", ref mark, On.Ready(start), On.Ready(layout.PathOf(panel.SelectPlayerButtons[5])));
        int started = game.mark;
        PressOnView(game, view, "start", ref mark, On.Ready(start), On.Shown(layout.PathOf(panel.PxPrefabs[5])));
        Play.ThroughOpening(game, layout, started, shotOpening: false);

        string modes = layout.WindowOf("SelectSingleOrMultidirectionalCanvas"), levels = layout.WindowOf("SelectWhichLevelCanvas");
        string question = layout.WindowOf("TaskTipCanvas"), answer = layout.WindowOf("Step2TaskTipCanvas");
        string undo = layout.PathOf("UndoButton");
        for (int turn = 0; turn < 3; turn++)
        {
            PressOnView(game, view, "single", ref mark, On.Ready(modes), turn == 0 ? On.Hidden(undo) : On.Ready(undo));
            PressOnView(game, view, "level" + (turn + 1), ref mark, On.Ready(levels));
            // The host reads the answer while the players' window shows only the question.
            game.WaitUntil("the question", On.Ready(question), On.Hidden(answer));
            if (turn == 0)
            {
                view.WaitFor(l => l == "presenter: shows question: continue", "看答案 on the host's screen", mark);
                view.Shot("view-question", On.Ready("Presenter/Buttons/Action1"));
                game.Shot("game-question", On.Ready(question), On.Hidden(answer));
            }
            PressOnView(game, view, "continue", ref mark, On.Ready(question));
            bool right = turn == 1;
            PressOnView(game, view, right ? "right" : "wrong", ref mark, On.Ready(answer));
            game.WaitUntil("the answer panel gone after the verdict", On.Hidden(answer));
            if (right)
            {
                // A right answer at stage 1 goes on to stage 2: the level panel again, then a wrong one.
                PressOnView(game, view, "level1", ref mark, On.Ready(levels), On.Ready(undo));
                PressOnView(game, view, "continue", ref mark, On.Ready(question));
                PressOnView(game, view, "wrong", ref mark, On.Ready(answer));
            }
        }
        game.WaitUntil("the first player's turn again", On.Ready(modes), On.Ready(undo));
        game.Shot("game-after-three-turns", On.Ready(modes));
        view.Shot("view-after-three-turns", On.Ready("Presenter/Buttons/Action1"));
        PressOnView(game, view, "endGame", ref mark, On.Ready(modes), On.Ready(undo));
        game.Shot("game-end", On.Ready(layout.WindowOf("EndGameCanvas")));
        game.WaitFor(l => l == "presenter: pressed endGame", "the end pressed from the host's screen", 0);
        view.WaitFor(l => l.StartsWith("presenter: shows ended:", StringComparison.Ordinal), "the end on the host's screen", mark);
        view.Shot("view-end", On.Ready("Presenter/Buttons/Action1"));
    }

    [Fact]
    public void The_hosts_screen_shows_the_questions_picture_read_from_the_pack_file_itself()
    {
        var dir = Directory.CreateTempSubdirectory("mirel-presenter-picture-");
        try
        {
            // As wide for its height as the picture's box on the host's screen: red on the left, blue on the right.
            var box = Mirel.Game.PresenterScene.PictureBox;
            File.WriteAllBytes(Path.Combine(dir.FullName, "城.png"), Mirel.Engine.Testing.TestPictures.Halves((int)box.w * 2, (int)box.h * 2));
            var pack = Path.Combine(dir.FullName, "圖片題庫.csv");
            File.WriteAllText(pack, "關卡,題目,答案,出處,圖片\n1,圖中畫的是哪一座城？,耶路撒冷,路二，22,城.png\n" +
                "2,第二關的題目？,答二\n3,第三關的題目？,答三\n4,第四關的題目？,答四\n5,第五關的題目？,答五\n", new System.Text.UTF8Encoding(true));
            var layout = Layout.Game(1280, 720);
            using var game = GameWindow.Start("presenter-picture-game", 2560, 720, output, new StartOptions { passSize = false, windowSize = (1280, 720) },
                "--size", "1280x720", "--scene", "2", "--seed", "3", "--pack", pack);
            game.MoveWindow(0, 0);
            Play.WaitForSelection(game, layout, 0, 5);
            using var view = HostsScreenBeside(game, "presenter-picture-view");
            game.WaitForLine("presenter: the host's screen joined", 0);
            int started = Play.ChooseAndStart(game, layout, null, 0, 2);
            Play.ThroughOpening(game, layout, started, shotOpening: false);
            int mark = view.mark;
            game.Click(layout.PathOf(layout.mode.singleButton), "闖單關");
            game.Click(layout.PathOf(layout.Levels.LevelButtons[0]), "level 1");
            view.WaitForLine("presenter: shows the picture 城.png", mark);
            string picture = "Presenter/QuestionBox/Picture";
            var at = view.WaitReady(picture, "the picture on the host's screen").rect!.Value;
            var shot = view.Shot("view-question-with-picture", On.Ready(picture), On.Ready("Presenter/Buttons/Action1"));
            var (lr, _, lb) = shot.MeanColour(new PixelRect((int)(at.x + at.width / 8), (int)(at.y + at.height / 4), (int)(at.width / 4), (int)(at.height / 2)));
            var (rr, _, rb) = shot.MeanColour(new PixelRect((int)(at.x + at.width * 5 / 8), (int)(at.y + at.height / 4), (int)(at.width / 4), (int)(at.height / 2)));
            Assert.True(lr > 150 && lb < 80 && rb > 150 && rr < 80, $"the picture's left half is ({lr:F0}, {lb:F0}) red and blue, its right half ({rr:F0}, {rb:F0})");
            Assert.True(at.width > box.w * 0.9f, $"the picture stands {at.width} wide in its box of {box.w}");
        }
        finally { dir.Delete(true); }
    }

    /// Waits until a window of this title is on the screen (true) or gone from it (false).
    static string? AwaitWindow(GameWindow w, string title, bool shown)
    {
        var until = DateTime.UtcNow + GameWindow.DefaultWait;
        while (DateTime.UtcNow < until)
        {
            var id = w.screen.FindWindow(title);
            if ((id != null) == shown) return id;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"the window \"{title}\" did not {(shown ? "show" : "go")} within {GameWindow.DefaultWait.TotalSeconds:F0} s");
    }

    [Fact]
    public void The_hosts_screen_opens_without_taking_the_keyboard_from_the_game()
    {
        var layout = Layout.Game(1280, 720);
        using var game = GameWindow.Start("presenter-focus-game", 2560, 720, output, new StartOptions { passSize = false, windowSize = (1280, 720) }, "--size", "1280x720", "--scene", "2");
        game.MoveWindow(0, 0);
        Play.WaitForSelection(game, layout, 0);
        // No window manager runs here: the window that asks for the focus gets it.
        string gameWindow = game.screen.XDoTool("getwindowfocus").Trim();
        Assert.Equal(game.screen.FindWindow("^福音問答棋$"), gameWindow);
        using var view = HostsScreenBeside(game, "presenter-focus-view");
        game.WaitForLine("presenter: the host's screen joined", 0);
        view.WaitUntil("the host's screen drawn", On.Ready("Presenter/Buttons/Action1"));
        Assert.Equal(gameWindow, game.screen.XDoTool("getwindowfocus").Trim());
        // The players' keys still reach the game: 1 takes the first colour.
        game.Key("1");
        game.WaitUntil("the first colour taken", On.Shown(layout.PathOf(layout.selection.PxPrefabs[0])));
    }

    [Fact]
    public void P_opens_the_hosts_screen_closing_it_leaves_the_game_and_the_game_ending_closes_it()
    {
        var layout = Layout.Game(1280, 720);
        using var game = GameWindow.Start("presenter-open", 2560, 720, output, new StartOptions { passSize = false, windowSize = (1280, 720) }, "--size", "1280x720", "--scene", "2");
        game.MoveWindow(0, 0);
        Play.WaitForSelection(game, layout, 0);
        game.Key("p");
        game.WaitForLine("presenter: the host's screen joined", 0);
        var view = AwaitWindow(game, "主持人畫面", shown: true)!;

        // The host closes the view: the game goes on and takes its own presses.
        int mark = game.mark;
        game.screen.XDoTool("windowkill", view);
        game.WaitForLine("presenter: the host's screen left", mark);
        game.Click(layout.PathOf(layout.selection.SelectPlayerButtons[0]), "colour 0 after the view closed");

        // Opened again, it joins again; then the game ends without a word, and the view goes with it.
        mark = game.mark;
        game.Key("p");
        game.WaitForLine("presenter: the host's screen joined", mark);
        AwaitWindow(game, "主持人畫面", shown: true);
        game.KillAlone();
        AwaitWindow(game, "主持人畫面", shown: false);
    }
}
