/*
 * Plays question packs through the game on a headless host, from a string or a file to the text on
 * the question, answer and list pages. PackShelf.Of(runtime) is the shared state: it holds the
 * current pack, button presses and file drops change it, and the pages and the next game read it.
 * GameFixture supplies a game scene, Front a front page over a temporary folder. Files and shelf
 * must be ready before the scene loads, because a game takes its questions as it loads and
 * Configure reads the remembered choice.
 */
using System.Text;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// A teacher's pack in play, and the 題庫 choice of the front page.
public class PackPlayTests
{
    /// <summary>
    /// One question for each of the five levels, below a name row and five level rows, so the first
    /// question stands on row 7. The comma in 路一，1 is full-width and does not split the cell. Tests
    /// alter this text with Replace, which does nothing when its search text no longer matches.
    /// </summary>
    const string SmallPack =
        "#題庫名稱,小小題庫\n#第1關,甲關\n#第2關,乙關\n#第3關,丙關\n#第4關,丁關\n#第5關,戊關\n" +
        "1,第一關的題目？,答一,路一，1\n2,第二關的題目？,答二\n3,第三關的題目？,答三\n4,第四關的題目？,答四\n5,第五關的題目？,答五\n";

    static QuestionPack Pack(string text)
    {
        var r = PackReader.Read(Encoding.UTF8.GetBytes(text), "pack", null, null);
        Assert.True(r.ok, string.Join("\n", r.errors));
        return r.pack!;
    }

    /// <summary>
    /// The reader joins a citation to its question with two spaces, and in SmallPack only the first
    /// row has one; Title(3) is plainly 第三關的題目？. Takes 1 to 5; other numbers run off the string.
    /// </summary>
    static string Title(int level) => level == 1 ? "第一關的題目？  路一，1" : $"第{"一二三四五"[level - 1]}關的題目？";

    /// <summary>
    /// Follows one pack through a single-level challenge, a continuous run and a new game. One
    /// question a level is the edge case: each step of the question index has to land on the same
    /// question again.
    /// </summary>
    [Fact]
    public void A_whole_game_on_a_pack_of_one_question_a_level_wraps_at_once_and_the_next_game_keeps_the_pack()
    {
        var pack = Pack(SmallPack);
        var g = new GameFixture(beforeLoad: r => PackShelf.Of(r).Choose(pack));

        Assert.Equal(5, g.app.tasksData.Count);
        Assert.Equal(new[] { "甲關", "乙關", "丙關", "丁關", "戊關" }, g.app.levelNamesView);
        var levelButtons = g.levelPanel.GetComponent<SelectWhichLevelCanvas>()!.LevelButtons;
        var name = g.scene.objects.Single(o => o.name == "Name" && o.transform.parent?.gameObject == levelButtons[2].gameObject);
        Assert.Equal("丙關", name.GetComponent<Label>()!.text);
        Assert.Contains("戊關", g.scene.objects.Select(o => o.GetComponent<WorldLabel>()?.text));
        Assert.Contains(g.scene.objects, o => o.name == "Rules" && o.GetComponent<Label>()?.text.Contains("從「甲關」一路闖到「戊關」") == true);

        g.StartAndWaitForFirstTurn(0, 1);
        // Single-level challenge on the third level, three times: the only question comes back each time.
        g.ChooseSingle();
        // The heading counts the stages of the run while the level stays at index 2: 第1關 丙關, 第2關
        // 丙關, 第3關 丙關. The third verdict is wrong, and the turn then passes on.
        for (int stage = 1; stage <= 3; stage++)
        {
            g.ChooseLevel(2);
            g.ShowAnswer();
            Assert.Equal($" 第{stage}關 丙關\n" + Title(3), g.question.titleText.text);
            Assert.Equal("答三", g.answer.solutionText.text);
            g.Verdict(right: stage < 3);
        }
        g.WaitForNextTurn();

        // The continuous run asks each level's one question in turn and pays out in full.
        g.ChooseContinuous();
        for (int level = 1; level <= 5; level++)
        {
            g.ShowAnswer();
            Assert.Equal($" 第{level}關 {pack.levelNames[level - 1]}\n" + Title(level), g.question.titleText.text);
            Assert.Equal("答" + "一二三四五"[level - 1], g.answer.solutionText.text);
            g.Verdict(right: true);
        }
        g.WaitForNextTurn();
        Assert.Equal(1, g.app.numOfFavorCard[1]);

        // End and play again: the loading scene builds a new game that still plays the pack.
        g.host.Press(g.app.EndGameButton);
        g.host.Press(g.app.repeatButton);
        // The front page comes before the new game. No pack is chosen between here and the load
        // below, so the five tasks found there show that the first choice was kept.
        g.WaitFor(() => g.host.runtime.hasScene && g.scene.index == FrontPageScene.Index, "the front page");
        g.host.runtime.LoadNow(GameScene.Index);
        g.host.Frame();
        Assert.Equal(5, Zorva_app.ins.tasksData.Count);
        Assert.Equal(Title(4), Zorva_app.ins.tasksData[3].title);
    }

    /// <summary>
    /// The note is the sixth cell (column F); the replaced row leaves the fifth empty. The box is
    /// checked as well as the text, because the same panel shows both questions and must get its
    /// full size back when the second has no note.
    /// </summary>
    [Fact]
    public void A_teaching_line_shows_under_the_answer_and_a_question_without_one_gives_the_answer_its_whole_box()
    {
        var pack = Pack(SmallPack.Replace("1,第一關的題目？,答一,路一，1\n", "1,第一關的題目？,答一,路一，1,,記得天使的問候。\n"));
        var g = new GameFixture(beforeLoad: r => PackShelf.Of(r).Choose(pack));
        g.StartAndWaitForFirstTurn(0, 1);
        g.ChooseContinuous();

        g.ShowAnswer();
        Assert.Equal("答一", g.answer.solutionText.text);
        Assert.Equal("記得天使的問候。", g.answer.noteText!.text);
        Assert.Equal(Panels.AnswerAboveNoteBox, g.answer.solutionText.gameObject.ui);
        g.Verdict(right: true);

        g.ShowAnswer();
        Assert.Equal("答二", g.answer.solutionText.text);
        Assert.Equal("", g.answer.noteText.text);
        Assert.Equal(Panels.AnswerBox, g.answer.solutionText.gameObject.ui);
    }

    /// <summary>
    /// Twenty steps bring the index back to 0 and the next one to 1, so it wraps and goes on
    /// instead of sticking. currentLevel is set first because the index calls take no level
    /// argument.
    /// </summary>
    [Fact]
    public void The_builtin_bank_still_wraps_after_twenty()
    {
        var g = new GameFixture();
        Assert.Same(PackShelf.Of(g.host.runtime).builtin, PackShelf.Of(g.host.runtime).current);
        g.app.currentLevel = 4;
        for (int i = 0; i < 20; i++) g.app.update_which_question_index_perLevels();
        Assert.Equal(0, g.app.get_which_question_index_perLevels());
        g.app.update_which_question_index_perLevels();
        Assert.Equal(1, g.app.get_which_question_index_perLevels());
    }

    /// A front page over a temporary packs folder and choice file.
    internal sealed class Front : IDisposable
    {
        public readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("mirel-packs-");
        public readonly HeadlessHost host = new();
        public readonly List<string> opened = new();
        public string folder => Path.Combine(dir.FullName, "packs");
        /// <summary>
        /// The constructor does not make this config directory: the shelf makes it when it saves a
        /// choice, and a test that plants a remembered choice makes it beforehand.
        /// </summary>
        public string choice => Path.Combine(dir.FullName, "config", "pack.txt");

        /// <summary>
        /// The before callback runs once the packs folder exists but before Configure reads the
        /// remembered choice, so files that should be there at start-up belong in it. The opener is
        /// set only after the scene load, since chooser is looked up in the loaded scene.
        /// </summary>
        public Front(Action<Front>? before = null, PackFont? font = null)
        {
            Directory.CreateDirectory(folder);
            before?.Invoke(this);
            GameScenes.RegisterAll(host.runtime);
            shelf.Configure(folder, choice, font);
            host.runtime.LoadNow(FrontPageScene.Index);
            host.Frame();
            // Puts a list in place of the opener, so pressing the folder button records the path
            // for comparison.
            chooser.folderOpener = opened.Add;
            host.Step(3.1f);
        }

        public PackShelf shelf => PackShelf.Of(host.runtime);
        public PackChooser chooser => host.scene.FindComponent<PackChooser>()!;
        /// <summary>
        /// Writes beside the packs folder, not into it, so a test can tell whether the shelf made a
        /// copy. Inside this class the name File means this method, hence the full System.IO.File.
        /// </summary>
        public string File(string name, string text)
        {
            var p = Path.Combine(dir.FullName, name);
            System.IO.File.WriteAllText(p, text, new UTF8Encoding(true));
            return p;
        }
        public string Label(string objectName, string parent) =>
            host.scene.objects.First(o => o.name == objectName && o.transform.parent?.gameObject.name == parent).GetComponent<Label>()!.text;

        public void Dispose()
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The steps build on one another: a broken pack is turned away, a good one previewed and
    /// chosen, and the choice saved there is what the second host reads before the built-in bank is
    /// chosen again.
    /// </summary>
    [Fact]
    public void The_pack_list_shows_each_pack_with_its_counts_and_a_choice_is_remembered()
    {
        using var f = new Front(f =>
        {
            System.IO.File.WriteAllText(Path.Combine(f.folder, "a-small.csv"), SmallPack);
            System.IO.File.WriteAllText(Path.Combine(f.folder, "b-broken.csv"), "1,問？,\n");
            System.IO.File.WriteAllText(Path.Combine(f.folder, "notes.md"), "not a pack");
        });
        var c = f.chooser;
        Assert.Equal("題庫：內建題庫", c.openButton.caption!.text);

        f.host.Press(c.openButton);
        Assert.True(c.listPage.activeSelf);
        Assert.Equal(new[] { "", "a-small.csv", "b-broken.csv" }, c.entries.Select(e => e.fileName));
        Assert.Equal("✓ 內建題庫", c.rowNames[0].text);
        Assert.Equal("猶太會堂 20題、猶太議會廳 20題、大司祭院 20題、羅馬總督府 20題、聖殿 20題", c.rowCounts[0].text);
        Assert.Equal("小小題庫（a-small.csv）", c.rowNames[1].text);
        Assert.Equal("甲關 1題、乙關 1題、丙關 1題、丁關 1題、戊關 1題", c.rowCounts[1].text);
        // One row gives five mistakes: its empty answer, and levels 2 to 5 without a question.
        // Level 1 is not counted as missing, because a row with a faulty cell still counts for its
        // level.
        Assert.Contains("5處錯誤", c.rowCounts[2].text);
        Assert.False(c.rows[3].gameObject.activeSelf);

        // A broken pack shows its problems and is not chosen.
        f.host.Press(c.rows[2]);
        Assert.True(c.reportPage.activeSelf);
        Assert.Equal("第 1 列 C 欄：答案是空的。", c.reportLines.text.Split('\n')[0]);
        f.host.Press(c.closeReport);
        Assert.True(f.shelf.current.isBuiltin);

        // A pack is looked at before it is chosen: its questions level by level, and nothing chosen yet.
        f.host.Press(c.rows[1]);
        Assert.True(c.previewPage.activeSelf);
        Assert.True(f.shelf.current.isBuiltin);
        Assert.Equal("「小小題庫」共 5 題（a-small.csv）", c.previewTitle.text);
        Assert.StartsWith("■ 第 1 關「甲關」：1 題\n1. 第一關的題目？  路一，1  ｜  答：答一\n■ 第 2 關「乙關」：1 題", c.previewLines.text);
        f.host.Press(c.usePack);
        f.host.Frame();
        Assert.False(c.previewPage.activeSelf);
        Assert.False(c.listPage.activeSelf);
        Assert.Equal("小小題庫", f.shelf.current.name);
        Assert.Equal("題庫：小小題庫", c.openButton.caption!.text);
        Assert.StartsWith("題目來自題庫「小小題庫」，共5題", c.coverage.text);
        Assert.Contains("第三關「丙關」：1題。", c.coverage.text);
        Assert.Contains("從「甲關」一路闖到「戊關」", c.rules.text);
        Assert.Equal("a-small.csv", System.IO.File.ReadAllText(f.choice).Trim());

        // The next run starts with the remembered pack.
        var next = new HeadlessHost();
        // This host loads no scene and chooses nothing, so the name has to come from the choice
        // file during Configure.
        PackShelf.Of(next.runtime).Configure(f.folder, f.choice, null);
        Assert.Equal("小小題庫", PackShelf.Of(next.runtime).current.name);

        // Back to the built-in bank: remembered as such.
        f.host.Press(c.openButton);
        f.host.Press(c.rows[0]);
        f.host.Press(c.usePack);
        f.host.Frame();
        Assert.True(f.shelf.current.isBuiltin);
        Assert.Equal("", System.IO.File.ReadAllText(f.choice).Trim());
        Assert.Equal(FrontPageScene.Coverage, c.coverage.text);
    }

    /// <summary>
    /// Exporting opens the report over the list, which stacks two pages. If one Escape closed both,
    /// the check of the list between the two key presses would fail.
    /// </summary>
    [Fact]
    public void Esc_closes_the_pack_page_on_top_one_at_a_time()
    {
        using var f = new Front();
        var c = f.chooser;
        f.host.Press(c.openButton);
        f.host.Press(c.exportButton);
        Assert.True(c.reportPage.activeSelf && c.listPage.activeSelf);
        f.host.PressKey(Mirel.Engine.Key.Escape);
        Assert.False(c.reportPage.activeSelf);
        Assert.True(c.listPage.activeSelf);
        f.host.PressKey(Mirel.Engine.Key.Escape);
        Assert.False(c.listPage.activeSelf);
        Assert.Equal(FrontPageScene.Index, f.host.scene.index);
    }

    /// <summary>
    /// A warning, unlike an error, leaves the pack usable: it can be chosen, and the report then
    /// opens without a further press. The warning names row 7 because six heading rows come first.
    /// </summary>
    [Fact]
    public void A_pack_with_characters_the_font_lacks_is_listed_with_its_warning_and_shows_it_when_chosen()
    {
        var font = PackFont.From(Mirel.Engine.Text.FontMetrics.Load(TextTestPaths.BundledFont));
        using var f = new Front(f => System.IO.File.WriteAllText(Path.Combine(f.folder, "rare.csv"), SmallPack.Replace("答一", "答𠀀一")), font);
        var c = f.chooser;
        f.host.Press(c.openButton);
        Assert.EndsWith("（1個提醒）", c.rowCounts[1].text);

        f.host.Press(c.rows[1]);
        f.host.Press(c.usePack);
        Assert.Equal("小小題庫", f.shelf.current.name);
        Assert.True(c.reportPage.activeSelf);
        // Named by its code and shown in its place as □: the warning itself draws with the game's font.
        Assert.Equal("提醒：第 7 列 C 欄：遊戲的字型沒有這些字，畫面上會缺字：U+20000（在「答□一」裏）", c.reportLines.text);
        // Goes by runes because 𠀀 takes two chars, and half of such a pair is no character to look
        // up.
        Assert.All(c.reportLines.text.EnumerateRunes(), r => Assert.True(font.canDraw(r.Value), $"U+{r.Value:X4} cannot be drawn"));
    }

    /// <summary>
    /// The built-in bank and six packs make seven entries at five rows a page: the bank and p1 to
    /// p4, then p5 and p6. The row buttons are reused, so rows[1] means p6 on the second page and a
    /// press has to count from the page's first entry.
    /// </summary>
    [Fact]
    public void More_packs_than_rows_are_shown_page_by_page()
    {
        using var f = new Front(f =>
        {
            for (int i = 1; i <= 6; i++) System.IO.File.WriteAllText(Path.Combine(f.folder, $"p{i}.csv"), SmallPack.Replace("小小題庫", "題庫" + i));
        });
        var c = f.chooser;
        f.host.Press(c.openButton);
        Assert.Equal("1 / 2", c.pageText.text);
        Assert.False(c.previousPage.interactable);
        f.host.Press(c.nextPage);
        Assert.Equal("2 / 2", c.pageText.text);
        Assert.Equal(new[] { "題庫5（p5.csv）", "題庫6（p6.csv）" }, c.rowNames.Take(2).Select(l => l.text));
        Assert.False(c.rows[2].gameObject.activeSelf);
        Assert.False(c.nextPage.interactable);

        f.host.Press(c.rows[1]);
        f.host.Press(c.usePack);
        Assert.Equal("題庫6", f.shelf.current.name);
    }

    [Fact]
    public void The_preview_of_the_builtin_bank_goes_page_by_page_through_its_hundred_questions_and_back_leaves_the_choice()
    {
        using var f = new Front();
        var c = f.chooser;
        f.host.Press(c.openButton);
        f.host.Press(c.rows[0]);

        // Five level lines and a hundred questions, fourteen lines a page.
        Assert.Equal(105, c.previewAllLines.Count);
        Assert.Equal("1 / 8", c.previewPageText.text);
        Assert.False(c.previewUp.interactable);
        Assert.All(c.previewAllLines, l => Assert.True(l.Length <= PackChooser.PreviewLineChars, l));
        Assert.Equal("■ 第 5 關「聖殿」：20 題", c.previewAllLines[84]);
        for (int i = 1; i < 8; i++) f.host.Press(c.previewDown);
        Assert.Equal("8 / 8", c.previewPageText.text);
        Assert.False(c.previewDown.interactable);
        Assert.Equal(string.Join("\n", c.previewAllLines.Skip(98)), c.previewLines.text);

        f.host.Press(c.closePreview);
        Assert.False(c.previewPage.activeSelf);
        Assert.True(c.listPage.activeSelf);
    }

    /// <summary>
    /// A drop changes the shelf during play, while the running game goes on with the questions it
    /// loaded at its start. Hence the last check looks for 猶太會堂, the built-in name of the first
    /// level, where the new pack would give 甲關.
    /// </summary>
    [Fact]
    public void A_pack_dropped_during_a_game_is_told_at_once_and_the_game_keeps_its_questions()
    {
        var dir = Directory.CreateTempSubdirectory("mirel-packs-");
        try
        {
            var g = new GameFixture(beforeLoad: r => PackShelf.Of(r).Configure(Path.Combine(dir.FullName, "packs"), Path.Combine(dir.FullName, "pack.txt"), null));
            g.StartAndWaitForFirstTurn(0, 3);
            var notice = g.Comp<PackNotice>("PackNotice");
            Assert.False(notice.gameObject.activeSelf);
            var broken = Path.Combine(dir.FullName, "broken.csv");
            System.IO.File.WriteAllText(broken, "1,問？,答\n");
            g.host.runtime.DropFiles(new[] { broken });
            g.host.Frame();
            Assert.True(notice.gameObject.activeSelf);
            Assert.StartsWith("「broken.csv」有", notice.title.text);
            g.host.Step(notice.seconds + 0.5f);
            Assert.False(notice.gameObject.activeSelf);

            var good = Path.Combine(dir.FullName, "week3.csv");
            System.IO.File.WriteAllText(good, SmallPack);
            g.host.runtime.DropFiles(new[] { good });
            g.host.Frame();
            Assert.Equal("已選用題庫「小小題庫」", notice.title.text);
            Assert.Contains("下一局", notice.detail.text);
            // The game in play asks its own questions still.
            g.ChooseSingle();
            g.ChooseLevel(0);
            g.WaitFor(() => g.question.gameObject.activeSelf, "the question");
            Assert.Contains("猶太會堂", g.question.titleText.text);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// A refused file leaves only its report and log lines: the current pack and the packs folder
    /// stay as they were, and Chosen is not raised. An accepted file is copied, current.filePath
    /// points to the copy, and Chosen passes the very object that became current.
    /// </summary>
    [Fact]
    public void A_dropped_pack_is_checked_copied_and_chosen_and_a_broken_one_changes_nothing()
    {
        using var f = new Front();
        var c = f.chooser;
        // The window listens for a newly chosen pack, to have its characters ready.
        var chosen = new List<QuestionPack>();
        f.shelf.Chosen += chosen.Add;
        var broken = f.File("broken.csv", "1,問？,答\n7,問？,答\n");
        f.host.runtime.DropFiles(new[] { broken });
        f.host.Frame();

        Assert.True(f.shelf.current.isBuiltin);
        Assert.Empty(chosen);
        Assert.False(System.IO.File.Exists(Path.Combine(f.folder, "broken.csv")));
        Assert.True(c.reportPage.activeSelf);
        // The 7 on row 2 is one mistake and levels 2 to 5 without a question are four more. Row
        // mistakes are listed before missing levels.
        Assert.Equal("「broken.csv」有 5 處錯誤，沒有採用；遊戲繼續使用「內建題庫」。", c.reportTitle.text);
        Assert.StartsWith("第 2 列 A 欄：關卡要填 1 到 5 的數字", c.reportLines.text);
        Assert.Contains(f.host.log, l => l.StartsWith("pack problem: 第 2 列 A 欄"));
        f.host.Press(c.closeReport);

        var good = f.File("week3.csv", SmallPack);
        f.host.runtime.DropFiles(new[] { good });
        f.host.Frame();
        Assert.Equal("小小題庫", f.shelf.current.name);
        Assert.Same(f.shelf.current, Assert.Single(chosen));
        Assert.Equal(Path.Combine(f.folder, "week3.csv"), f.shelf.current.filePath);
        Assert.Equal(SmallPack, System.IO.File.ReadAllText(Path.Combine(f.folder, "week3.csv")));
        Assert.Equal("week3.csv", System.IO.File.ReadAllText(f.choice).Trim());
        Assert.Equal("已選用題庫「小小題庫」", c.reportTitle.text);
        Assert.Equal("共5題：甲關 1題、乙關 1題、丙關 1題、丁關 1題、戊關 1題", c.reportLines.text.Split('\n')[0]);
        Assert.StartsWith("檔案已放進題庫資料夾", c.reportLines.text.Split('\n')[1]);
        Assert.Equal("題庫：小小題庫", c.openButton.caption!.text);
    }

    /// <summary>
    /// UseForThisRun changes the current pack but writes neither the choice file nor a copy. A
    /// broken file keeps the current pack and sets report; the good one after it clears report, so
    /// the old message does not stay beside the new pack.
    /// </summary>
    [Fact]
    public void A_pack_on_the_command_line_plays_this_run_only_and_a_broken_one_is_reported()
    {
        using var f = new Front();
        var broken = f.shelf.UseForThisRun(f.File("bad.csv", "1,問？,答\n"));
        Assert.False(broken.ok);
        Assert.True(f.shelf.current.isBuiltin);
        Assert.Equal("「bad.csv」有 4 處錯誤，沒有採用；遊戲繼續使用「內建題庫」。", f.shelf.report!.title);

        var good = f.shelf.UseForThisRun(f.File("class.csv", SmallPack));
        Assert.True(good.ok);
        Assert.Equal("小小題庫", f.shelf.current.name);
        Assert.False(System.IO.File.Exists(f.choice), "a pack for this run is not remembered");
        Assert.False(System.IO.File.Exists(Path.Combine(f.folder, "class.csv")), "nor copied");
        Assert.Null(f.shelf.report);
        f.host.Frame();
        Assert.Equal("題庫：小小題庫", f.chooser.openButton.caption!.text);
    }

    /// <summary>
    /// The exported file must be a pack that the reader accepts, with the same titles, answers and
    /// levels in the same order as the built-in questions. The list already counts the bank and its
    /// export, though it was not reopened.
    /// </summary>
    [Fact]
    public void The_front_page_exports_the_builtin_bank_into_the_packs_folder_and_opens_the_folder()
    {
        using var f = new Front();
        var c = f.chooser;
        f.host.Press(c.openButton);
        f.host.Press(c.exportButton);

        var exported = Path.Combine(f.folder, PackWriter.ExportName + ".csv");
        var r = PackReader.ReadFile(exported);
        Assert.True(r.ok);
        Assert.Equal(default(taskData).GetTasks().Select(t => (t.title, t.answer, t.level)),
            r.pack!.GetTasks().Select(t => (t.title, t.answer, t.level)));
        Assert.Equal(2, c.entries.Count);
        f.host.Press(c.closeReport);

        f.host.Press(c.folderButton);
        Assert.Equal(new[] { f.folder }, f.opened);
    }

    /// <summary>
    /// Pack and choice are written before Configure runs, as an earlier run would leave them.
    /// old.csv covers level 1 only, so the other levels fail, and the report is open although no
    /// button was pressed.
    /// </summary>
    [Fact]
    public void A_remembered_pack_that_broke_since_falls_back_to_the_builtin_bank_and_says_why()
    {
        using var f = new Front(f =>
        {
            System.IO.File.WriteAllText(Path.Combine(f.folder, "old.csv"), "1,只有一題？,答\n");
            Directory.CreateDirectory(Path.GetDirectoryName(f.choice)!);
            System.IO.File.WriteAllText(f.choice, "old.csv\n");
        });
        Assert.True(f.shelf.current.isBuiltin);
        Assert.True(f.chooser.reportPage.activeSelf);
        Assert.Contains("old.csv", f.chooser.reportTitle.text);
        Assert.Contains("第 2 關「猶太議會廳」沒有任何題目", f.chooser.reportLines.text);
    }

    /// <summary>
    /// outside.csv is a valid pack that does exist beside the packs folder, so only a check of the
    /// remembered name keeps it out. A rooted name matters because Path.Combine drops the folder
    /// before it. The log line is checked too, since a missing file could also end in the built-in
    /// bank.
    /// </summary>
    [Theory]
    [InlineData("../outside.csv")]
    [InlineData("/etc/passwd")]
    [InlineData("settings.exe")]
    public void A_remembered_choice_never_reaches_outside_the_packs_folder(string remembered)
    {
        var dir = Directory.CreateTempSubdirectory("mirel-packs-");
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(dir.FullName, "packs")).FullName;
            File.WriteAllText(Path.Combine(dir.FullName, "outside.csv"), SmallPack);
            var choice = Path.Combine(dir.FullName, "pack.txt");
            File.WriteAllText(choice, remembered);
            var host = new HeadlessHost();
            PackShelf.Of(host.runtime).Configure(folder, choice, null);
            Assert.True(PackShelf.Of(host.runtime).current.isBuiltin);
            Assert.Contains(host.log, l => l.StartsWith("pack choice ignored"));
        }
        finally { dir.Delete(true); }
    }
}
