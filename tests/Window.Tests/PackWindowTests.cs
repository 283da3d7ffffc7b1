/*
 * Starts the game in a window, hands it a question pack by a drop or by the --pack option, and
 * checks the outcome from log lines, screenshots and files under the game's home folder. Each test
 * starts its own window, settles the front page and then calls FirstQuestion, which plays on to
 * level 1 and returns the logged question. Log marks tie the steps together: a mark is taken
 * before an action and the wait after it searches from there, so an older line can't satisfy it.
 */
using System.Text;
using Mirel.Game;
using Xunit;
using Xunit.Abstractions;

namespace Mirel.Window.Tests;

/// A teacher drops a question pack onto the window: a good one is chosen and played, a broken
/// one shows what is wrong with it and the game plays on with the built-in questions.
public sealed class PackWindowTests(ITestOutputHelper output)
{
    const int Width = 1280, Height = 720;

    /// <summary>
    /// One question for each level from 1 to 5, so level 1 can only ask the long one. The rows
    /// starting with # carry the pack's name and level 1's name, and the expected count of 5 leaves
    /// them out. The comma in 瑪三，13 is full-width and stays inside its field; an ASCII comma would
    /// split it.
    /// </summary>
    const string GoodPack =
        "#題庫名稱,第三週\n#第1關,起點\n" +
        "1,主日學第一題：" + LongQuestion + ",若翰，他說：我本不配給你施洗，你倒來就我嗎？耶穌回答說：你暫且容許罷！因為我們應當這樣完成全義。於是若翰便容許了他。,瑪三，13\n" +
        "2,第二關的題目？,答二\n3,第三關的題目？,答三\n4,第四關的題目？,答四\n5,第五關的題目？,答五\n";

    // Longer than any built-in question: the panels shrink it to fit, down to their smallest size.
    const string LongQuestion =
        "耶穌從加里肋亞來到約但河，到若翰那裏，要受他的洗；若翰卻阻止他說：我本來需要受你的洗，你倒來就我嗎？" +
        "後來耶穌受了洗，立刻從水裏上來，天為他開了，他看見天主聖神有如鴿子降下，來到他上面。請問：誰給耶穌施洗？";

    /// <summary>
    /// Row 2 has a level outside 1 to 5, and row 3 has neither question nor answer; levels 2, 4 and
    /// 5 have no row. The test expects a total of 6 problems, so an edit here can change that
    /// count.
    /// </summary>
    const string BrokenPack = "1,只有一題？,答\n7,關卡寫錯了？,答\n3,,\n";

    /// <summary>
    /// Writes under downloads, apart from config/mirel/packs, so a pack found there later is the
    /// game's own copy.
    /// </summary>
    static string Write(GameWindow w, string name, string text)
    {
        var dir = Directory.CreateDirectory(Path.Combine(w.home, "downloads")).FullName;
        var path = Path.Combine(dir, name);
        // The byte order mark is needed: the rejection line the broken pack waits for names the
        // encoding with its BOM.
        File.WriteAllText(path, text, new UTF8Encoding(true));
        return path;
    }

    /// From the front page into a game and on to the first question of level 1; returns the question line of the log.
    static string FirstQuestion(GameWindow w, Layout front, int expectedQuestions)
    {
        int mark = w.mark;
        w.Click(front.PathOf(front.front.btn_StartGame), "開始遊戲");
        var game = Layout.Game(Width, Height);
        Play.WaitForSelection(w, game, mark, expectedQuestions);
        // Without a selection picture the check of the player markers is skipped.
        int started = Play.ChooseAndStart(w, game, null, 0, 2);
        Play.ThroughOpening(w, game, started, shotOpening: false);
        // Taken before the clicks, since the question may be logged before the screenshot below is
        // done.
        int asked = w.mark;
        w.Click(game.PathOf(game.mode.singleButton), "闖單關");
        w.Click(game.PathOf(game.Levels.LevelButtons[0]), "level 1");
        w.Shot("first-question", On.Ready(game.WindowOf("TaskTipCanvas")), On.Ready(game.PathOf(game.question.continueButton)));
        return w.lines[w.WaitFor(l => l.StartsWith("question:", StringComparison.Ordinal), "the first question", asked)];
    }

    [Fact]
    public void A_dropped_pack_is_chosen_and_its_first_question_shows()
    {
        var front = Layout.FrontPage(Width, Height);
        using var w = GameWindow.Start("pack-dropped", Width, Height, output, "--seed", "3");
        // Kept as the "before" picture that the report page is compared with.
        var page = w.Shot("front-page", On.Hidden(front.PathOf("Cover")), On.Ready(front.PathOf("PackButton")));

        int mark = w.mark;
        w.Drop(Write(w, "week3.csv", GoodPack));
        w.WaitForLine("pack chosen: 第三週 (5 questions)", mark);
        var report = w.Shot("pack-chosen", On.Ready(front.WindowOf("PackReportPage")));
        Looks.Changed(output, page, report, front.DialogWindow("PackReportPage"), "the page saying the pack was chosen");
        Assert.True(File.Exists(Path.Combine(w.home, "config", "mirel", "packs", "week3.csv")), "the pack was copied into the packs folder");
        w.Click(front.PathOf(front.Obj("PackReportPage").transform.children[0].gameObject.transform.children.First(c => c.gameObject.name == "Close").gameObject), "知道了");

        Assert.Equal("question: 第1關 起點 主日學第一題：" + LongQuestion + "  瑪三，13", FirstQuestion(w, front, 5));
        var game = Layout.Game(Width, Height);
        w.Click(game.PathOf(game.question.continueButton), "看答案");
        w.Shot("answer", On.Ready(game.WindowOf("Step2TaskTipCanvas")), On.Ready(game.PathOf(game.answer.rightButton)));
    }

    [Fact]
    public void A_question_with_a_picture_shows_it_beside_the_question()
    {
        var dir = Directory.CreateTempSubdirectory("mirel-picture-pack-");
        try
        {
            // As wide for its height as the picture's box, so that it fills the box.
            var box = Panels.PictureBox;
            // Doubling both sides keeps the box's proportions.
            File.WriteAllBytes(Path.Combine(dir.FullName, "城.png"), Mirel.Engine.Testing.TestPictures.Halves((int)box.w * 2, (int)box.h * 2));
            var pack = Path.Combine(dir.FullName, "圖片題庫.csv");
            File.WriteAllText(pack, "#題庫名稱,圖片題庫\n關卡,題目,答案,出處,圖片\n1,圖中畫的是哪一座城？,耶路撒冷,路二，22,城.png\n" +
                "2,第二關的題目？,答二\n3,第三關的題目？,答三\n4,第四關的題目？,答四\n5,第五關的題目？,答五\n", new UTF8Encoding(true));
            var front = Layout.FrontPage(Width, Height);
            // Disposed at the end of the try block, so the game has ended before its pack's folder
            // is deleted.
            using var w = GameWindow.Start("pack-picture", Width, Height, output, "--seed", "3", "--pack", pack);
            w.WaitUntil("the front page", On.Hidden(front.PathOf("Cover")), On.Ready(front.PathOf("PackButton")));
            // This pack has no # row naming level 1, so the built-in name is expected.
            Assert.Equal($"question: 第1關 {QuestionPack.BuiltinLevelNames[0]} 圖中畫的是哪一座城？  路二，22", FirstQuestion(w, front, 5));
            var game = Layout.Game(Width, Height);
            var shot = w.Shot("question-with-picture", On.Ready(game.WindowOf("TaskTipCanvas")), On.Ready(game.PathOf(game.question.continueButton)));
            var area = game.Area(game.question.pictureImage!.gameObject);
            // Samples the middle of each half: in a picture 400 wide, 50 to 150 and 250 to 350,
            // clear of the edges and of the seam at 200.
            var (lr, _, lb) = shot.MeanColour(new PixelRect(area.x + area.w / 8, area.y + area.h / 4, area.w / 4, area.h / 2));
            var (rr, _, rb) = shot.MeanColour(new PixelRect(area.x + area.w * 5 / 8, area.y + area.h / 4, area.w / 4, area.h / 2));
            Assert.True(lr > 150 && lb < 80 && rb > 150 && rr < 80, $"the picture's left half is ({lr:F0}, {lb:F0}) red and blue, its right half ({rr:F0}, {rb:F0})");
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_broken_pack_shows_its_problems_and_the_game_plays_on_with_the_builtin_questions()
    {
        var front = Layout.FrontPage(Width, Height);
        using var w = GameWindow.Start("pack-broken", Width, Height, output, "--seed", "3");
        var page = w.Shot("front-page", On.Hidden(front.PathOf("Cover")), On.Ready(front.PathOf("PackButton")));

        int mark = w.mark;
        w.Drop(Write(w, "broken.csv", BrokenPack));
        w.WaitForLine("pack rejected: broken.csv [UTF-8（含 BOM）] 6 problems", mark);
        // The problems follow the verdict in the log; the lines may still be on their way.
        w.WaitForLine("pack problem: 第 2 列 A 欄：關卡要填 1 到 5 的數字，這裏寫的是「7」。", mark);
        w.WaitForLine("pack problem: 第 3 列 B 欄：題目是空的。", mark);
        var report = w.Shot("pack-problems", On.Ready(front.WindowOf("PackReportPage")));
        Looks.Changed(output, page, report, front.DialogWindow("PackReportPage"), "the list of the pack's problems");
        Assert.False(File.Exists(Path.Combine(w.home, "config", "mirel", "packs", "broken.csv")), "a broken pack is not kept");
        w.Click(front.PathOf(front.Obj("PackReportPage").transform.children[0].gameObject.transform.children.First(c => c.gameObject.name == "Close").gameObject), "知道了");

        // Level 1's question is picked from the built-in ones here, so this exact line depends on
        // the seed given above.
        Assert.Equal("question: 第1關 猶太會堂 曠野的呼聲是指誰的呼聲？瑪三，3", FirstQuestion(w, front, 100));
    }
}
