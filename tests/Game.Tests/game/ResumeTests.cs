/*
 * Checks that an unfinished game is written to a file and taken up again by the next start of the
 * program. Most tests play through the buttons of a headless program, then build a second one on
 * the same file to stand for the next start. One test kills a real child process instead, and
 * another keeps the save in memory. The controller is reached through the static Zorva_app.ins, so
 * it has to be read after the program in question has entered its game scene. Files live in a
 * temporary folder that is deleted even when an assertion fails.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// A game that did not end goes on after the program was closed or killed.
public class ResumeTests
{
    /// A program run with its saved game in a file: the front page, as a player would start it.
    sealed class Program
    {
        public readonly HeadlessHost host = new(5);
        public readonly SavedGame saved;
        /// <summary>
        /// Gets one entry for each log line that reports a saved game being continued. Empty
        /// therefore means that nothing was restored, and a single entry that it happened exactly
        /// once.
        /// </summary>
        public readonly List<string> restoredSnapshots = new();

        public Program(string file, string? packsFolder = null)
        {
            // The save file and the packs are configured before the front page is loaded, since
            // that page already decides whether to offer ContinueGame. Configured later, the
            // buttons would not reflect the file under test.
            saved = SavedGame.Of(host.runtime);
            saved.Configure(file);
            // The choice file lies beside the packs folder, not in it: for dir/packs it is
            // directly in dir, where the pack test writes it.
            if (packsFolder != null) PackShelf.Of(host.runtime).Configure(packsFolder, Path.Combine(packsFolder, "..", PackShelf.ChoiceFileName), null);
            GameScenes.RegisterAll(host.runtime);
            // The moment the game is taken up, before any frame moves it on.
            host.runtime.log.Written += line => { if (line == "continuing the saved game") restoredSnapshots.Add(Zorva_app.ins.Snapshot().ToText()); };
            host.runtime.LoadNow(FrontPageScene.Index);
            host.Frame();
        }

        /// <summary>
        /// Null when the object is missing or carries no button, which the tests read as "not
        /// offered".
        /// </summary>
        public Button? Button(string name) => host.scene.Find(name)?.GetComponent<Button>();
        /// <summary>
        /// Counts by the beginning of the line, so a test need not know the details that may
        /// follow, such as a reason.
        /// </summary>
        public int Lines(string start) => host.log.Count(l => l.StartsWith(start, StringComparison.Ordinal));

        public void ToGameScene(string button)
        {
            // A button that is not there fails here on the null. The wait needs both the scene's
            // index and a controller, because callers read Zorva_app.ins right after this returns;
            // the last log lines go into the failure message.
            host.Press(Button(button)!);
            Assert.True(host.RunUntil(() => host.scene.index == GameScene.Index && Zorva_app.hasInstance, 10), "no game scene: " + string.Join("\n", host.log.TakeLast(15)));
            host.Frame();
        }
    }

    static string Dll(string project)
    {
        // Works the other project's output out from this one's. From tests/Game.Tests/bin/Debug/F
        // the framework is F, the configuration Debug, and four parents up is tests, which gives
        // tests/ResumeStress/bin/Debug/F/ResumeStress.dll. Both projects must be built with the
        // same configuration and framework.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        var tests = here.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(tests, project, "bin", configuration, framework, project + ".dll");
        Assert.True(File.Exists(dll), project + " is not built: " + dll);
        return dll;
    }

    static string Hash(string file) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)))[..16];

    [Fact]
    public async Task A_game_killed_at_random_moments_always_goes_on_from_its_last_save()
    {
        var dir = Directory.CreateTempSubdirectory("mirel-resume-");
        try
        {
            // The fixed seed gives the same series of kill points in each test run; the exact
            // instant of the kill still varies with the timing of the two processes.
            var rng = new Random(2024);
            for (int run = 0; run < 8; run++)
            {
                var file = Path.Combine(dir.FullName, $"saved-{run}.json");
                // From 1 to 40 saves, as Next(40) gives 0 to 39. At least one save is needed, or
                // there might be no file to resume from.
                int killAfter = 1 + rng.Next(40);
                // Prefers the dotnet host named by the environment if that file exists, else
                // whichever dotnet the search path finds.
                var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                };
                psi.ArgumentList.Add(Dll("ResumeStress"));
                psi.ArgumentList.Add(file);
                // A different number for each run, 100 to 107, so the child processes are not all
                // started with the same arguments.
                psi.ArgumentList.Add((100 + run).ToString(System.Globalization.CultureInfo.InvariantCulture));
                using var child = Process.Start(psi)!;
                // Read alongside standard output: a child that fills the error pipe while nobody
                // empties it would block and stop saving.
                var errors = child.StandardError.ReadToEndAsync();
                var hashes = new List<string>();
                using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
                {
                    // Ends after the wanted number of saves, or on null when the child closes its
                    // output. A child that hangs is ended by the timeout's exception after 60
                    // seconds. A report has at least three words separated by spaces, and the
                    // third is kept.
                    while (hashes.Count < killAfter && await child.StandardOutput.ReadLineAsync(timeout.Token) is string line)
                        if (line.StartsWith("saved ", StringComparison.Ordinal)) hashes.Add(line.Split(' ')[2]);
                }
                // Killed outright (SIGKILL) while it plays on: in a write, between writes, anywhere.
                child.Kill();
                // The file is read only once the child is gone, so it can't change between this
                // test's reading and the resumed program's.
                await child.WaitForExitAsync();
                // Falls short only if the child's output ended early; its error text then tells
                // why. Awaiting that text can finish because the process has exited.
                Assert.True(hashes.Count == killAfter, $"the game stopped saving after {hashes.Count} saves: {await errors}");

                // What is on disk is one whole save: the last one reported, or one written after it.
                Assert.True(File.Exists(file));
                var text = await File.ReadAllTextAsync(file);
                // Parsing proves the file whole: a write cut off in the middle would leave text
                // that is refused.
                Assert.True(GameSnapshot.TryFromText(text, out var onDisk), "the saved game is broken: " + text[..Math.Min(200, text.Length)]);
                Assert.True(onDisk!.started);

                var p = new Program(file);
                Assert.NotNull(p.Button("ContinueGame"));
                p.ToGameScene("ContinueGame");
                // Compared as text, taken before a frame could move the game on, so a field lost
                // or altered by the restore shows up. The checks below then look at the controller
                // itself.
                Assert.Single(p.restoredSnapshots);
                Assert.Equal(onDisk.ToText(), p.restoredSnapshots[0]);
                var app = Zorva_app.ins;
                Assert.Equal(onDisk.scores, app.currentScoreOfPlayers);
                Assert.Equal(onDisk.favourCards, app.numOfFavorCard);
                Assert.Equal(onDisk.whoseTurn, app.whoseTurnIndex);
                Assert.Equal(onDisk.cursors, app.questionCursors);
                Assert.Equal(onDisk.colours, app.SelectedPlayersIndex);
                // The chosen pawns stand on the board, the others not.
                Assert.Equal(onDisk.colours.Order(), p.host.scene.objects.Where(o => o.tag == "Pawn" && o.activeInHierarchy).Select(o => o.GetComponent<masterAI>()!.colourIndex).Order());
                // Errors are logged rather than thrown here, so a resume that only half worked
                // could otherwise pass.
                Assert.Equal(0, p.Lines("error: "));
                // And it plays on: the game reaches a panel a player can answer.
                Assert.True(p.host.RunUntil(() => app.SelectSingleOrMultidirectionalCanvas.activeSelf || app.SelectWhichLevelCanvas.activeSelf
                    || app.taskTipCanvasScript.gameObject.activeSelf || app.Step2TaskTipCanvasScript.gameObject.activeSelf, 20), "the resumed game does not go on");
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_damaged_save_is_ignored_with_one_line_and_the_front_page_offers_a_new_game_only()
    {
        var dir = Directory.CreateTempSubdirectory("mirel-resume-");
        try
        {
            var file = Path.Combine(dir.FullName, SavedGame.FileName);
            // name, content
            foreach (var content in new[] { "{\"format\":1,\"colours\":[9", "not a saved game", "{\"format\":99}", "{}" })
            {
                // The four contents fail in different ways: JSON cut off in the middle, no JSON at
                // all, a format number that is not known, and valid JSON without any fields.
                File.WriteAllText(file, content);
                var p = new Program(file);
                Assert.Null(p.Button("ContinueGame"));
                Assert.NotNull(p.Button("StartGame"));
                Assert.Equal(1, p.Lines("the saved game is damaged"));
                // The damaged file has left its place, which is why a second start finds nothing
                // to complain about.
                Assert.False(File.Exists(file));
                // The next start says nothing more.
                var again = new Program(file);
                Assert.Equal(0, again.Lines("the saved game"));
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// Plays until the first verdict is saved, in a program with its save in the file.
    static Program PlayUntilSaved(string file, string? packsFolder = null, Action<Program>? onFrontPage = null)
    {
        var p = new Program(file, packsFolder);
        // Runs while the front page is still shown, the last point at which a pack can be chosen
        // for the game about to start.
        onFrontPage?.Invoke(p);
        p.ToGameScene("StartGame");
        var app = Zorva_app.ins;
        var sel = app.SelectPlayersCanvas.GetComponent<SelectPlayersCanvas>()!;
        // The order of choosing sets the slots: colour 2 plays in slot 0 and has the first turn,
        // colour 4 in slot 1.
        p.host.Press(sel.SelectPlayerButtons[2]);
        p.host.Press(sel.SelectPlayerButtons[4]);
        p.host.Frame();
        p.host.Press(sel.StartButton);
        Assert.True(p.host.RunUntil(() => app.SelectSingleOrMultidirectionalCanvas.activeSelf, 15));
        // Single mode with level index 3. The pack test relies on this index when it compares
        // level names.
        p.host.Press(app.SelectSingleOrMultidirectionalCanvas.GetComponent<SelectSingleOrMultidirectionalCanvas>()!.singleButton);
        p.host.Press(app.SelectWhichLevelCanvas.GetComponent<SelectWhichLevelCanvas>()!.LevelButtons[3]);
        Assert.True(p.host.RunUntil(() => app.taskTipCanvasScript.gameObject.activeSelf, 20));
        p.host.Press(app.taskTipCanvasScript.continueButton);
        // A right verdict in the first stage gives slot 0 its 10 points and leaves the turn with
        // it, at the choice of the next level. Callers build on this: they expect a score of 10
        // and go straight on to press a level button.
        p.host.Press(app.Step2TaskTipCanvasScript.rightButton);
        Assert.True(File.Exists(file));
        return p;
    }

    [Fact]
    public void A_resumed_game_shows_no_undo_it_cannot_give_and_no_cheer_of_the_saved_verdict()
    {
        var dir = Directory.CreateTempSubdirectory("mirel-resume-");
        try
        {
            var file = Path.Combine(dir.FullName, SavedGame.FileName);
            // Saved as the verdict's cheer plays and its undo is offered.
            PlayUntilSaved(file).host.runtime.Close();
            var p = new Program(file);
            // Continuing comes first in the focus order, ahead of starting a new game.
            Assert.Same(p.Button("ContinueGame"), p.host.runtime.ui.focusables[0]);
            p.ToGameScene("ContinueGame");
            // Half a second gives effects that would start after the resume time to appear.
            p.host.Step(0.5f);
            var shown = p.host.scene.objects.Where(o => o.activeInHierarchy && (o.name.StartsWith("Spark", StringComparison.Ordinal) || o.name is "UndoButton" or "PointsPlate")).Select(o => o.name);
            Assert.Empty(shown);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_save_that_does_not_fit_this_game_gives_a_fresh_game_with_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("mirel-resume-");
        try
        {
            var file = Path.Combine(dir.FullName, SavedGame.FileName);
            PlayUntilSaved(file).host.runtime.Close();
            // Changed after the front page offered it: a cursor past its level's questions.
            var p = new Program(file);
            // The file is altered through the snapshot's own reader and writer, so it stays well
            // formed. It passes the parser, and is refused only when it meets the game's
            // questions.
            var s = GameSnapshot.FromText(File.ReadAllText(file));
            s.cursors[1] = 21;
            File.WriteAllText(file, s.ToText());
            p.ToGameScene("ContinueGame");
            Assert.True(p.host.RunUntil(() => Zorva_app.hasInstance && Zorva_app.ins.SelectPlayersCanvas.activeSelf, 5), "no fresh game");
            Assert.Equal(1, p.Lines("the saved game does not fit this game"));
            // The log line that fills this list is not written for a refused save, so no part of
            // it was taken up; the zero scores confirm it.
            Assert.Empty(p.restoredSnapshots);
            Assert.Equal(new[] { 0, 0, 0, 0 }, Zorva_app.ins.currentScoreOfPlayers);
            Assert.False(File.Exists(file));
            // The refused save is kept under another name, and the next start finds nothing at the
            // usual path.
            Assert.True(File.Exists(file + ".damaged"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The texts are matched by the switch in the test below. One without a case there would end no
    /// game and fail on the file that still exists.
    /// </summary>
    public static TheoryData<string> Endings => new() { "end panel's play again", "menu end", "new game" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_finished_or_abandoned_game_leaves_nothing_to_continue(string ending)
    {
        var dir = Directory.CreateTempSubdirectory("mirel-resume-");
        try
        {
            var file = Path.Combine(dir.FullName, SavedGame.FileName);
            var p = PlayUntilSaved(file);
            var app = Zorva_app.ins;
            // Makes sure there is a game worth continuing before it is ended; without this the
            // final checks could pass on a save that was never made.
            Assert.Equal(10, GameSnapshot.FromText(File.ReadAllText(file)).scores[0]);
            switch (ending)
            {
                case "end panel's play again":
                    p.host.Press(app.EndGameButton);
                    p.host.Frame();
                    Assert.True(File.Exists(file), "looking at the scores gives nothing up");
                    // Play again is the step that gives the game up, not the opening of the end
                    // panel before it.
                    p.host.Press(app.repeatButton);
                    break;
                case "menu end":
                    var menu = app.menuButton.GetComponent<menuButton>()!;
                    // The menu is opened first, then its end entry asks for a confirmation, and
                    // yes ends the game.
                    p.host.PressKey(Key.Escape);
                    p.host.Press(menu.menu_endingButton);
                    p.host.Press(menu.yesButton);
                    break;
                case "new game":
                    // The program closed with the game saved, started again, and a new game chosen.
                    var q = new Program(file);
                    Assert.NotNull(q.Button("ContinueGame"));
                    // A new game over the saved one is asked about once.
                    q.host.Press(q.Button("StartGame")!);
                    q.host.Frame();
                    // The first press stays on the front page and opens the question; StartOver on
                    // that page is what leads to the game scene.
                    Assert.Equal(FrontPageScene.Index, q.host.scene.index);
                    Assert.True(q.host.scene.Find("StartOverPage")!.activeSelf);
                    q.ToGameScene("StartOver");
                    var sel = Zorva_app.ins.SelectPlayersCanvas.GetComponent<SelectPlayersCanvas>()!;
                    Assert.True(File.Exists(file), "choosing colours gives nothing up yet");
                    q.host.Press(sel.SelectPlayerButtons[0]);
                    q.host.Press(sel.SelectPlayerButtons[1]);
                    q.host.Frame();
                    q.host.Press(sel.StartButton);
                    // The new game takes the saved one's place from its start.
                    var fresh = OnDisk(file);
                    Assert.Equal(new[] { 0, 1 }, fresh.colours);
                    Assert.Equal(new[] { 0, 0, 0, 0 }, fresh.scores);
                    // Leaves before the shared checks below, which demand that no save exists:
                    // here the file rightly holds the new game.
                    return;
            }
            Assert.False(File.Exists(file));
            Assert.Null(new Program(file).Button("ContinueGame"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The smallest pack used here: a name, five level names, then one question for each level as
    /// level number, question, answer. Level index 3 is 丁關, whose answer 答四 is the text the edited
    /// case changes.
    /// </summary>
    const string SmallPack =
        "#題庫名稱,小小題庫\n#第1關,甲關\n#第2關,乙關\n#第3關,丙關\n#第4關,丁關\n#第5關,戊關\n" +
        "1,第一關的題目？,答一\n2,第二關的題目？,答二\n3,第三關的題目？,答三\n4,第四關的題目？,答四\n5,第五關的題目？,答五\n";

    /// <summary>
    /// What decides is whether the pack itself can still be found unchanged. A different choice for
    /// new games does no harm, while an edited or removed file does.
    /// </summary>
    public static TheoryData<string, string, bool> PackChanges => new()
    {
        // the pack the game was saved with, what happened before the next start, whether it can go on
        { "built-in", "another pack chosen", true },
        { "file", "the built-in bank chosen", true },
        { "file", "the file edited", false },
        { "file", "the file removed", false },
    };

    [Theory]
    [MemberData(nameof(PackChanges))]
    public void A_resumed_game_plays_the_pack_it_was_saved_with_or_says_that_it_is_gone(string savedWith, string change, bool goesOn)
    {
        var dir = Directory.CreateTempSubdirectory("mirel-resume-");
        try
        {
            var file = Path.Combine(dir.FullName, SavedGame.FileName);
            var packs = Directory.CreateDirectory(Path.Combine(dir.FullName, "packs")).FullName;
            var packFile = Path.Combine(packs, "small.csv");
            File.WriteAllText(packFile, SmallPack);
            PlayUntilSaved(file, packs, p =>
            {
                // Chosen before the game starts, so the save is made with this pack. Single fails
                // the test if the shelf doesn't list the file exactly once.
                var shelf = PackShelf.Of(p.host.runtime);
                if (savedWith == "file") shelf.Choose(shelf.List().Single(e => e.fileName == "small.csv").pack!);
            }).host.runtime.Close();
            // The name of level index 3 in the pack the game was saved with; it tells the two
            // packs apart after the resume.
            string expectedLevel = savedWith == "file" ? "丁關" : "羅馬總督府";

            switch (change)
            {
                // The choice file holds the pack's file name on a line; the next case writes an
                // empty line, which stands for the built-in bank.
                case "another pack chosen": File.WriteAllText(Path.Combine(dir.FullName, PackShelf.ChoiceFileName), "small.csv\n"); break;
                case "the built-in bank chosen": File.WriteAllText(Path.Combine(dir.FullName, PackShelf.ChoiceFileName), "\n"); break;
                // One character of one answer is enough to make it another pack, though its name
                // and file name stay the same.
                case "the file edited": File.WriteAllText(packFile, SmallPack.Replace("答四", "答肆")); break;
                case "the file removed": File.Delete(packFile); break;
            }

            var q = new Program(file, packs);
            var gone = q.host.scene.Find("SavedPackGone")?.GetComponent<Label>();
            if (!goesOn)
            {
                // A new game stays possible, and the label names the missing pack so that the host
                // knows which file to bring back.
                Assert.Null(q.Button("ContinueGame"));
                Assert.NotNull(q.Button("StartGame"));
                Assert.Equal("上次的遊戲用的題庫「小小題庫」已經不在或改過了，無法繼續；請開始新的遊戲。", gone!.text);
                Assert.Equal(1, q.Lines("the saved game's pack is gone or was changed"));
                return;
            }
            Assert.Null(gone);
            // Noted before continuing, as the resumed game may play another pack than the one
            // chosen for new games.
            string chosenNow = PackShelf.Of(q.host.runtime).current.name;
            q.ToGameScene("ContinueGame");
            var app = Zorva_app.ins;
            Assert.Single(q.restoredSnapshots);
            Assert.Equal(expectedLevel, app.levelNamesView[3]);
            Assert.Equal(10, app.currentScoreOfPlayers[0]);
            // The choice on the front page stays for the next new game.
            Assert.Equal(chosenNow, PackShelf.Of(q.host.runtime).current.name);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Throws on text that is no valid save, so a test that reads the file this way also checks
    /// that it is whole.
    /// </summary>
    static GameSnapshot OnDisk(string file) => GameSnapshot.FromText(File.ReadAllText(file));

    [Fact]
    public void Each_verdict_and_each_undo_is_saved_once_and_a_killed_game_resumes_the_undone_moment()
    {
        var dir = Directory.CreateTempSubdirectory("mirel-resume-");
        try
        {
            var file = Path.Combine(dir.FullName, SavedGame.FileName);
            var p = PlayUntilSaved(file);
            var app = Zorva_app.ins;
            // The start's save, then the first verdict's.
            Assert.Equal(2, p.saved.saves);

            // A wrong verdict that passes the turn: one save, holding the next player's turn.
            p.host.Press(app.SelectWhichLevelCanvas.GetComponent<SelectWhichLevelCanvas>()!.LevelButtons[1]);
            Assert.True(p.host.RunUntil(() => app.taskTipCanvasScript.gameObject.activeSelf, 20));
            p.host.Press(app.taskTipCanvasScript.continueButton);
            p.host.Press(app.Step2TaskTipCanvasScript.mistakeButton);
            // Checked right after the press with no frame between, so the save belongs to the
            // verdict itself and not to the turn change shown later.
            Assert.Equal(3, p.saved.saves);
            Assert.Equal(1, OnDisk(file).whoseTurn);

            // Taken back: one more save, of the undone moment.
            p.host.PressKey(Key.Backspace);
            p.host.Frame();
            Assert.Equal(4, p.saved.saves);
            var undone = OnDisk(file);
            // Slot 0 is back at the answer of stage 2 with the 10 points of stage 1, not at slot
            // 1's turn.
            Assert.Equal((0, 2, 10, GamePhase.Answer), (undone.whoseTurn, undone.stage, undone.scores[0], undone.phase));
            // Three more seconds would bring out a late second save, for instance from the turn
            // change that was taken back.
            p.host.Step(3);
            Assert.Equal(4, p.saved.saves);

            // The program killed now: the next start goes on from the answer, not from the next turn.
            var q = new Program(file);
            // The first program is never closed, as a killed one would not be, so the resume rests
            // on what was already written.
            q.ToGameScene("ContinueGame");
            var again = Zorva_app.ins;
            Assert.Equal((0, 2, 10), (again.whoseTurnIndex, again.currentStage, again.currentScoreOfPlayers[0]));
            Assert.Equal(GamePhase.Answer, again.state.phase);
            Assert.True(again.Step2TaskTipCanvasScript.gameObject.activeSelf);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Undoing_the_verdict_that_ended_the_game_brings_its_save_back()
    {
        var dir = Directory.CreateTempSubdirectory("mirel-resume-");
        try
        {
            var file = Path.Combine(dir.FullName, SavedGame.FileName);
            var p = PlayUntilSaved(file);
            var app = Zorva_app.ins;
            p.host.Press(app.SelectWhichLevelCanvas.GetComponent<SelectWhichLevelCanvas>()!.LevelButtons[1]);
            Assert.True(p.host.RunUntil(() => app.taskTipCanvasScript.gameObject.activeSelf, 20));
            p.host.Press(app.taskTipCanvasScript.continueButton);
            // The pawn stands on the last spot: this verdict ends the game.
            app.masterAIsView[0].updateCurrentIndexOfTarget(51);
            // With the pawn on the last spot the right verdict ends the game at once, and the save
            // is removed along with it, since there is nothing left to continue.
            p.host.Press(app.Step2TaskTipCanvasScript.rightButton);
            Assert.True(app.endGameCanvas.activeSelf);
            Assert.Equal(GamePhase.Ended, app.state.phase);
            Assert.False(File.Exists(file));

            p.host.PressKey(Key.Backspace);
            p.host.Frame();
            Assert.False(app.endGameCanvas.activeSelf);
            var back = OnDisk(file);
            // The undo writes the file anew, with the state before the verdict: the score is still
            // 10 and the end panel is closed, so a kill now would lose nothing.
            Assert.Equal((false, 10, GamePhase.Answer), (back.endPanelShown, back.scores[0], back.phase));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    public static TheoryData<string> TurnsWithoutVerdict => new() { "a task action's walk", "a favour card handed over" };

    [Theory]
    [MemberData(nameof(TurnsWithoutVerdict))]
    public void A_turn_passed_without_a_verdict_is_saved_once(string how)
    {
        // The save is switched to memory before the scene loads, so that the start's save lands
        // there too and no file is touched.
        var g = new GameFixture(beforeLoad: r => SavedGame.Of(r).KeepInMemory());
        var saved = SavedGame.Of(g.host.runtime);
        g.StartAndWaitForFirstTurn(3, 0);
        Assert.Equal(1, saved.saves);
        // The action is called directly, without a question or verdict, so the save must come from
        // the passing of the turn.
        if (how == "a task action's walk") g.app.action_returnStart();
        else
        {
            // Gives slot 0 one card to hand over and points to its score, so that the action has
            // something to work on.
            g.app.numOfFavorCard[0] = 1;
            g.app.currentScoreOfPlayers[0] = 100;
            g.app.action_subtractFavorCard();
        }
        g.WaitFor(() => g.app.whoseTurnIndex == 1, "the next turn");
        // The turn has already changed here; two more seconds show whether a second save follows
        // the first. The total of 2 is the start's save and this turn's.
        g.host.Step(2);
        Assert.Equal(2, saved.saves);
        Assert.Equal(1, GameSnapshot.FromText(saved.memoryText!).whoseTurn);
    }

    [Fact]
    public void A_game_lost_before_its_first_verdict_goes_on_with_its_teams_their_colours_and_names()
    {
        var dir = Directory.CreateTempSubdirectory("mirel-resume-");
        try
        {
            var file = Path.Combine(dir.FullName, SavedGame.FileName);
            var p = new Program(file);
            p.ToGameScene("StartGame");
            var sel = Zorva_app.ins.SelectPlayersCanvas.GetComponent<SelectPlayersCanvas>()!;
            p.host.Press(sel.SelectPlayerButtons[4]);
            // Opens the name field of colour 4, and Enter finishes the typing before the next
            // colour is pressed.
            p.host.Press(sel.nameFields[4].button);
            p.host.Type("小羊隊");
            p.host.PressKey(Key.Enter);
            p.host.Press(sel.SelectPlayerButtons[1]);
            p.host.Frame();
            Assert.False(File.Exists(file), "choosing the colours saves nothing yet");
            p.host.Press(sel.StartButton);
            // The power goes during the opening move, before anybody answered.
            p.host.Step(1);
            Assert.Equal(GamePhase.Opening, Zorva_app.ins.state.phase);
            // The start's own save, made before any verdict. Without it a game lost in the opening
            // move would have nothing to go on from.
            Assert.Equal(1, p.saved.saves);

            var q = new Program(file);
            q.ToGameScene("ContinueGame");
            var app = Zorva_app.ins;
            // The order of choosing survives, not just the set of colours: sorted, it would be 1,
            // 4 and the teams would swap turns.
            Assert.Equal(new[] { 4, 1 }, app.SelectedPlayersIndex);
            // The name is asked for by slot, not colour: colour 4 was chosen first and so is slot
            // 0.
            Assert.Equal("小羊隊", TeamNames.NameOf(app.state, 0));
            Assert.Equal(0, q.Lines("error: "));
            // The opening move has to play on after the resume and hand the first turn to slot 0.
            Assert.True(q.host.RunUntil(() => app.SelectSingleOrMultidirectionalCanvas.activeSelf, 20), "the resumed game does not reach the first turn");
            Assert.Equal(0, app.whoseTurnIndex);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
