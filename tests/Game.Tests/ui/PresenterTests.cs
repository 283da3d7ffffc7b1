/*
 * Runs the game and its host's screen as two runtimes joined by a pair of in-memory channels. In
 * each round the game's frame comes first and the screen's second, so facts sent by the game can
 * be read in the same round, while a press from the screen reaches the game in the next. Most
 * tests press buttons by caption on the host's screen, wait for facts with a new seq and then
 * compare both sides. Others put lines straight into the game's inbox, break and restore the line,
 * or count allocations and sent lines. PresenterOpeningTests needs only the game and checks how
 * the screen is opened.
 */
using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// Two ends of a line held in memory, for a game and a host's screen in one test.
sealed class FakeChannel : IPresenterChannel
{
    /// <summary>
    /// Lines waiting for this end, oldest first. Send puts a line into the other end's queue, not
    /// into this one.
    /// </summary>
    readonly Queue<string> inbox = new();
    /// <summary>
    /// Set by Pair. An end made in another way has no partner, and Leave, or Send while joined,
    /// would fail on it.
    /// </summary>
    FakeChannel other = null!;
    public bool joined { get; set; }
    /// <summary>
    /// Holds each line given to Send, whether or not it was delivered, so that tests can count what
    /// the game tried to say.
    /// </summary>
    public readonly List<string> sent = new();

    public static (FakeChannel game, FakeChannel view) Pair()
    {
        // The two ends refer to each other, so the first is made without its partner and gets it
        // once the second exists.
        var a = new FakeChannel { joined = true };
        var b = new FakeChannel { joined = true, other = a };
        a.other = b;
        return (a, b);
    }

    public bool TryTake(out string line) => inbox.TryDequeue(out line!);

    public void Send(string line)
    {
        sent.Add(line);
        // While the ends are apart the line is recorded but not delivered, and it is not kept for
        // later.
        if (joined) other.inbox.Enqueue(line);
    }

    /// A message from the other end, as it came over the line.
    public void Arrive(string line) => inbox.Enqueue(line);

    /// <summary>
    /// Either end can break the line for both. Lines already queued stay in the inboxes.
    /// </summary>
    public void Leave() => joined = other.joined = false;
}

/// The game and its host's screen, each a runtime of its own, joined by the line in memory.
sealed class PresenterFixture
{
    public readonly GameFixture game;
    public readonly HeadlessHost viewHost = new();
    public readonly FakeChannel gameEnd, viewEnd;

    public PresenterFixture(ISettingsStore? settings = null, QuestionPack? pack = null)
    {
        (gameEnd, viewEnd) = FakeChannel.Pair();
        var (g, v) = (gameEnd, viewEnd);
        // The channel and the pack are handed over in the beforeLoad callback. A null pack chooses
        // nothing, and the game keeps its usual questions.
        game = new GameFixture(settings: settings, beforeLoad: r =>
        {
            PresenterChannel.Of(r).channel = g;
            if (pack != null) PackShelf.Of(r).Choose(pack);
        });
        // The same order holds on this side: the channel is set and the scene registered before
        // LoadNow. Two rounds of frames then bring the first facts across, which tests read as
        // soon as the fixture is made.
        PresenterChannel.Of(viewHost.runtime).channel = v;
        PresenterScene.Register(viewHost.runtime);
        viewHost.runtime.LoadNow(PresenterScene.Index);
        Frames(2);
    }

    public PresenterView view => viewHost.scene.Find("Presenter")!.GetComponent<PresenterView>()!;
    /// <summary>
    /// Throws when no facts have come, so a test that reads too early says so. Code that expects to
    /// be without facts reads view.facts instead.
    /// </summary>
    public PresenterFacts facts => view.facts ?? throw new InvalidOperationException("the host's screen has no facts");

    /// Frames of both, one after the other, as the two programs run side by side.
    public void Frames(int n)
    {
        // The order inside the loop matters: with the view first, each message from the game would
        // be seen one round later.
        for (int i = 0; i < n; i++)
        {
            game.host.Frame();
            viewHost.Frame();
        }
    }

    public void WaitFor(Func<bool> condition, string what, float seconds = 20)
    {
        // The limit counts frames at sixty to the second, not real time: 20 seconds are at most
        // 1200 rounds. The condition is checked before each round, so one that already holds runs
        // no frame, and once more after the last round.
        for (int i = 0; i < seconds * 60; i++)
        {
            if (condition()) return;
            Frames(1);
        }
        if (!condition()) throw new InvalidOperationException("timed out waiting for " + what + "; the host's screen shows " + (view.facts?.phase ?? "nothing"));
    }

    /// The host presses the button of the host's screen with this caption, once it is offered and ready.
    public void Press(string caption)
    {
        // Gives null unless the button is active, interactable, has this caption and is ready
        // according to the ui, so a press is not made on a button that would ignore it.
        Button? Offered()
        {
            foreach (var b in view.buttons)
                if (b.gameObject.activeSelf && b.interactable && b.caption!.text == caption && viewHost.runtime.ui.Ready(b)) return b;
            return null;
        }
        WaitFor(() => Offered() != null, "the button " + caption + " on the host's screen");
        // The number is read before the press, and the wait ends when facts with another number
        // arrive. This is why callers can check the facts right after Press without a wait of
        // their own.
        long seq = facts.seq;
        viewHost.Press(Offered()!);
        WaitFor(() => view.facts is { } f && f.seq != seq, "the game's answer to " + caption);
    }

    /// The texts the game's own window shows now.
    public IEnumerable<string> GameScreenTexts() =>
        game.scene.objects.Where(o => o.activeInHierarchy).Select(o => o.GetComponent<Label>()).Where(l => l is { enabled: true }).Select(l => l!.text);
}

public class PresenterTests
{
    [Fact]
    public void A_whole_turn_is_played_from_the_hosts_screen_which_knows_the_answer_before_the_players_see_it()
    {
        var p = new PresenterFixture();
        Assert.Equal("selection", p.facts.phase);
        p.Press("紅");
        p.Press("藍");
        // The facts name colours by number, in the order they were chosen: 紅 is 0 and 藍 is 3.
        Assert.Equal(new[] { 0, 3 }, p.facts.players.Select(x => x.colour));
        p.Press("開始遊戲");
        p.WaitFor(() => p.facts.phase == "mode", "the first mode panel");
        Assert.Equal(0, p.facts.whoseTurn);
        p.Press("闖單關");
        Assert.Equal("level", p.facts.phase);
        p.Press("1 猶太會堂");
        p.WaitFor(() => p.facts.phase == "question", "the question");

        // The host reads the answer; the players' screen shows the question and nothing of the answer.
        var current = p.facts.current!;
        Assert.Equal("若翰", current.answer);
        Assert.EndsWith("瑪三，3", current.title);
        Assert.False(p.facts.revealed);
        Assert.Equal("答案：若翰", p.view.answer.text);
        Assert.DoesNotContain(p.GameScreenTexts(), t => t.Contains("若翰", StringComparison.Ordinal));
        p.WaitFor(() => p.facts.actions.Any(a => a.id == "continue"), "看答案 offered once the question panel has settled");

        p.Press("看答案");
        Assert.True(p.facts.revealed);
        Assert.True(p.game.answer.gameObject.activeSelf);
        // A right answer gives 10 points and moves the game to stage 2 with the same player, so a
        // level panel follows and not the next player's mode panel.
        p.Press("答對");
        Assert.Equal(10, p.game.app.currentScoreOfPlayers[0]);
        Assert.Equal(10, p.facts.players[0].score);
        p.WaitFor(() => p.facts.phase == "level", "the next stage's level panel");
        Assert.Equal(2, p.facts.stage);
        // The next question of level 1 is now the second one of that level.
        Assert.Equal(1, p.game.app.questionCursors[0]);
        // The host is told the coming question of each level before one is chosen; for level 1
        // that is now the task at index 1.
        Assert.Equal(p.facts.next[0].title, p.game.app.getLevel(0)[1].title);

        p.Press("1 猶太會堂");
        p.Press("看答案");
        // A wrong answer passes the turn to player 1 and leaves the first player's 10 points
        // alone.
        p.Press("答錯");
        p.WaitFor(() => p.facts.phase == "mode" && p.facts.whoseTurn == 1, "the second player's mode panel");
        Assert.Equal(1, p.game.app.whoseTurnIndex);
        Assert.Equal(10, p.facts.players[0].score);
    }

    [Fact]
    public void The_hosts_screen_can_take_back_the_last_verdict()
    {
        var p = new PresenterFixture();
        p.game.StartAndWaitForFirstTurn(0, 1);
        p.Press("連續闖關");
        p.Press("看答案");
        p.Press("答對");
        Assert.Equal(10, p.game.app.currentScoreOfPlayers[0]);
        // Taking the verdict back removes the 10 points and returns to the answer phase, where a
        // verdict can be given again.
        p.Press("收回判定");
        Assert.Equal(0, p.game.app.currentScoreOfPlayers[0]);
        Assert.Equal("answer", p.facts.phase);
    }

    // Messages the host's screen could send that the game must not act on: each is logged
    // and dropped, and the game stays as it was.
    public static TheoryData<string, string> Refused => new()
    {
        { "not a message", "cannot be read" },
        { "{\"v\":2,\"type\":\"press\",\"action\":\"continue\",\"seq\":SEQ}", "cannot be read" },
        { "{\"v\":1,\"type\":\"press\",\"action\":\"continue\"}", "cannot be read" },
        { "{\"v\":1,\"type\":\"press\",\"action\":\"continue\",\"seq\":SEQ", "cannot be read" },
        { "{\"v\":1,\"type\":\"press\",\"action\":\"" + new string('x', PresenterFacts.MaxLine) + "\",\"seq\":SEQ}", "cannot be read" },
        { "{\"v\":1,\"type\":\"press\",\"action\":\"explode\",\"seq\":SEQ}", "no button explode" },
        { "{\"v\":1,\"type\":\"press\",\"action\":\"right\",\"seq\":SEQ}", "right cannot be pressed now" },
        { "{\"v\":1,\"type\":\"press\",\"action\":\"continue\",\"seq\":0}", "pressed on an older screen" },
    };

    /// <summary>
    /// SEQ in a message becomes the number of the facts now on the screen, so each row is wrong
    /// only in its own way. The row of x characters fills MaxLine with the action alone, so the
    /// whole line is longer than allowed; the last row keeps 0 as an old number.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_garbled_stale_or_impossible_press_is_logged_and_dropped(string message, string logged)
    {
        var p = new PresenterFixture();
        p.game.StartAndWaitForFirstTurn(0, 1);
        p.Press("闖單關");
        p.Press("1 猶太會堂");
        p.WaitFor(() => p.facts.phase == "question" && p.facts.actions.Count > 0, "the question");
        // If the facts moved on after seq was read, a row could be refused as too old and not for
        // its own reason, so the panel is given thirty frames to settle.
        p.Frames(30);
        // The mark is taken before the message arrives, so that only lines logged afterwards are
        // searched.
        int mark = p.game.host.logMark;
        p.gameEnd.Arrive(message.Replace("SEQ", p.facts.seq.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        p.Frames(3);
        Assert.Contains(p.game.host.LogSince(mark), l => l.StartsWith("presenter: ", StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal));
        // "continue" is the action behind 看答案, so an accepted press would have opened the answer
        // panel.
        Assert.True(p.game.question.gameObject.activeSelf);
        Assert.False(p.game.answer.gameObject.activeSelf);
        // The screen is told again, and its next press is taken.
        p.Press("看答案");
        Assert.True(p.game.answer.gameObject.activeSelf);
    }

    [Fact]
    public void Two_quick_presses_of_the_same_verdict_give_one_verdict()
    {
        var p = new PresenterFixture();
        p.game.StartAndWaitForFirstTurn(0, 1);
        p.Press("闖單關");
        p.Press("1 猶太會堂");
        p.Press("看答案");
        p.WaitFor(() => p.facts.actions.Any(a => a.id == "right"), "the verdict buttons");
        // Both lines carry the same seq, as two presses made before the game's answer can reach
        // the screen. The first moves the game on, and the second must then be dropped. A second
        // verdict would show as more than 10 points or a stage beyond 2.
        string press = PresenterMessage.Press("right", p.facts.seq);
        p.gameEnd.Arrive(press);
        p.gameEnd.Arrive(press);
        p.Frames(3);
        Assert.Equal(10, p.game.app.currentScoreOfPlayers[0]);
        Assert.Equal(2, p.game.app.currentStage);
    }

    [Fact]
    public void Closing_the_hosts_screen_leaves_the_game_going_and_a_screen_that_joins_again_is_told_everything()
    {
        var p = new PresenterFixture();
        p.game.StartAndWaitForFirstTurn(0, 1);
        p.viewEnd.Leave();
        // The screen notices the lost line in its own frames, then drops its facts and shows that
        // it is connecting.
        p.Frames(5);
        Assert.Null(p.view.facts);
        Assert.Equal("正在連線到遊戲…", p.view.status.text);
        // The game plays on from its own buttons.
        p.game.ChooseContinuous();
        p.game.ShowAnswer();
        p.game.Verdict(true);
        Assert.Equal(10, p.game.app.currentScoreOfPlayers[0]);

        int sentBefore = p.gameEnd.sent.Count;
        // Leave cleared both flags, so both are set again. The ends still refer to each other and
        // need no new pair.
        p.gameEnd.joined = p.viewEnd.joined = true;
        p.WaitFor(() => p.view.facts != null, "the facts after joining again");
        // These points were won while the line was down, so the game must send its full state on
        // joining and not only later changes.
        Assert.Equal(10, p.facts.players[0].score);
        Assert.True(p.gameEnd.sent.Count > sentBefore);
    }

    [Fact]
    public void The_hosts_screen_shows_the_answer_timer_and_holds_it()
    {
        var settings = new MemorySettingsStore();
        // The time is stored before the fixture is made, because the game receives its settings
        // there.
        settings.SetInt(AnswerTimer.SecondsKey, 30);
        var p = new PresenterFixture(settings);
        p.game.StartAndWaitForFirstTurn(0, 1);
        p.Press("闖單關");
        p.Press("1 猶太會堂");
        p.WaitFor(() => p.facts.phase == "question" && p.facts.timerSeconds == 30, "the timer on the host's screen");
        // 120 frames are about two seconds, which leaves some 28 of the 30. The range of 26 to 29
        // allows for the frames spent in waiting.
        p.Frames(120);
        Assert.InRange(p.facts.timerLeft, 26, 29);
        Assert.StartsWith("計時：剩", p.view.timer.text);
        p.Press("暫停計時");
        // The pause is checked on the game's own timer as well as in the facts, so a screen that
        // only showed a pause would fail.
        Assert.True(p.game.question.gameObject.GetComponent<AnswerTimer>()!.paused);
        Assert.True(p.facts.timerPaused);
        p.Press("繼續計時");
        Assert.False(p.facts.timerPaused);
    }

    [Fact]
    public void Leaving_the_game_for_the_front_page_clears_the_hosts_screen()
    {
        var p = new PresenterFixture();
        p.game.StartAndWaitForFirstTurn(0, 1);
        p.WaitFor(() => p.facts.phase == "mode", "the mode panel on the host's screen");
        p.game.host.runtime.LoadScene(FrontPageScene.Index);
        p.WaitFor(() => p.facts.phase == "front", "the front page on the host's screen");
        Assert.Equal("等待遊戲開始", p.view.status.text);
        Assert.Empty(p.facts.players);
        // The buttons stay in the view's list and are only made inactive, so the check is on
        // activeSelf and not on an empty list.
        Assert.DoesNotContain(p.view.buttons, b => b.gameObject.activeSelf);
    }

    [Fact]
    public void The_facts_go_over_the_line_and_come_back_the_same()
    {
        var f = new PresenterFacts { seq = 7, phase = "answer", whoseTurn = 1, single = false, stage = 3, revealed = true, timerSeconds = 30, timerLeft = 12.5, timerPaused = true };
        f.players.Add(new PresenterPlayer(4, "小羊隊", 25, 1));
        f.players.Add(new PresenterPlayer(0, "P2", 0, 0));
        // The line break in the question and the quotation marks in the pack's path below must
        // survive being written on a single line.
        f.current = new PresenterQuestion("大司祭院", "誰說「你是默西亞」？\n瑪十六，16", "伯多祿");
        f.next.Add(f.current);
        // The with expression makes a new value, so the question already in next stays without a
        // picture. One message thus carries both forms.
        f.current = f.current with { picture = new PresenterPicture("圖/城.png", new string('c', 64)) };
        f.pack = new PresenterPack("/home/老師/週日 \"二\".csv", new string('a', 64));
        f.actions.Add(new PresenterAction("right", "答對"));
        var back = PresenterFacts.Parse(f.ToLine(), out var problem);
        Assert.Null(problem);
        // Comparing the two written lines covers the nested players, questions and actions without
        // going through each field.
        Assert.Equal(f.ToLine(), back!.ToLine());
        // A raw line break would cut one message into two, so the one in the question has to be
        // escaped.
        Assert.DoesNotContain('\n', f.ToLine());
    }

    public static TheoryData<string, Action<string>, string?> PictureFiles => new()
    {
        // what happens to the pack's folder after the game read it, before the host's screen does, the words of the host's screen's refusal (null: shown)
        { "nothing", _ => { }, null },
        { "the sheet saved again", d => File.AppendAllText(Path.Combine(d, "題庫.csv"), "5,又一題？,答\n"), "has changed since the game read it" },
        { "another picture of the name", d => File.WriteAllBytes(Path.Combine(d, "城.png"), TestPictures.Halves(80, 40)), "not the one the game shows" },
        { "the sheet a link to a device", d => { File.Delete(Path.Combine(d, "題庫.csv")); File.CreateSymbolicLink(Path.Combine(d, "題庫.csv"), "/dev/zero"); }, "does not read as a pack" },
    };

    [Theory]
    [MemberData(nameof(PictureFiles))]
    public void The_hosts_screen_shows_the_questions_picture_only_from_the_pack_file_the_game_plays(string what, Action<string> change, string? refusal)
    {
        var d = Directory.CreateTempSubdirectory("mirel-presenter-picture-");
        try
        {
            File.WriteAllBytes(Path.Combine(d.FullName, "城.png"), TestPictures.Halves(40, 80));
            // The sheet names the picture by its file name alone, in the same folder. Only the
            // first question has one, which is why the test opens level 0.
            File.WriteAllText(Path.Combine(d.FullName, "題庫.csv"), "1,圖中是哪一座城？,耶路撒冷,,城.png\n2,第二關？,答二\n3,第三關？,答三\n4,第四關？,答四\n5,第五關？,答五\n");
            var read = PackReader.ReadFile(Path.Combine(d.FullName, "題庫.csv"));
            Assert.True(read.ok, string.Join("\n", read.errors));
            // Changed after the game read the pack and before the host's screen, which reads it when it joins.
            change(d.FullName);
            var p = new PresenterFixture(pack: read.pack);
            p.game.StartAndWaitForFirstTurn(0, 1);
            p.game.ChooseSingle();
            p.game.ChooseLevel(0);
            // The game names the picture once its worker has decoded it (that gives the digest), and
            // the workers are shared with every test running beside this one: the wait is on the
            // wall clock, not a count of frames that a busy machine can run through first.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (p.facts.current?.picture == null && DateTime.UtcNow < until) p.Frames(1);
            Assert.True(p.facts.current?.picture != null, what + ": the host's screen was never told the question's picture");
            var picture = p.view.picture!;
            until = DateTime.UtcNow.AddSeconds(60);
            // The screen logs either that it shows the picture or that it refuses it. Waiting for
            // one of the two keeps a refusal from being mistaken for a picture still on its way.
            bool Settled() => p.viewHost.log.Any(l => l.StartsWith("presenter: shows the picture", StringComparison.Ordinal) || l.Contains("is not shown", StringComparison.Ordinal));
            while (!Settled() && DateTime.UtcNow < until) p.Frames(1);
            Assert.True(Settled(), what + ": the host's screen neither showed the picture nor refused it");
            if (refusal == null)
            {
                Assert.True(picture.gameObject.activeSelf, what);
                // The picture written at the start is 40 wide and the one that replaces it in
                // another row is 80, so the width tells which was read.
                Assert.Equal(40, picture.sprite!.width);
                Assert.Equal(PresenterScene.QuestionBesidePicture, p.view.question.gameObject.ui);
            }
            else
            {
                Assert.Contains(p.viewHost.log, l => l.StartsWith("presenter: the picture 城.png is not shown: ", StringComparison.Ordinal) && l.Contains(refusal, StringComparison.Ordinal));
                Assert.False(picture.gameObject.activeSelf, what);
                // A refused picture must leave no gap: the question takes the layout it has when
                // alone.
                Assert.Equal(PresenterScene.QuestionAlone, p.view.question.gameObject.ui);
            }
        }
        finally { d.Delete(true); }
    }

    [Fact]
    public void A_joined_hosts_screen_costs_the_game_no_allocation_while_nothing_it_shows_changes()
    {
        var p = new PresenterFixture();
        // Recording is turned off so that a growing record of sounds is not counted as an
        // allocation of the game.
        p.game.host.audio.record = false;
        p.game.StartAndWaitForFirstTurn(0, 3, 5, 2);
        // Every pawn on a long walk round the board: their steps change the state but not the facts.
        for (int i = 0; i < 4; i++)
        {
            var ai = p.game.Pawn(i);
            // The remainder leads the walk round the board again and again. It has to last through
            // the 60 frames of warm-up and up to 1800 measured ones.
            for (int k = 0; k < 2000; k++) ai.targets.Add(p.game.app.tasks[k % p.game.app.tasks.Length]);
            ai.isMoveing = true;
        }
        // First-use work such as compiling methods and growing buffers falls into these frames,
        // before the count starts.
        p.Frames(60);
        int sent = p.gameEnd.sent.Count;
        long allocated = 0;
        // A count above zero is tried again only if the counter says it was disturbed; an
        // undisturbed one is taken as the result at once. Each attempt has its own counter,
        // disposed at the end of the pass.
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            using var count = new QuietCount();
            // Only the game's frames run here, so what the host's screen allocates is not counted.
            for (int i = 0; i < 600; i++) p.game.host.Frame();
            allocated = count.bytes;
            if (allocated == 0 || !count.disturbed) break;
        }
        Assert.Equal(0, allocated);
        Assert.Equal(sent, p.gameEnd.sent.Count);
    }
}

public class PresenterOpeningTests
{
    // Both ways to open the host's screen from the game: the menu's entry (which also closes
    // the menu) and the P key.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_menu_entry_and_the_P_key_open_the_hosts_screen(bool fromMenu)
    {
        int opened = 0;
        // The callback that would open the screen is replaced by a counter, so no second window is
        // needed.
        var g = new GameFixture(beforeLoad: r => PresenterChannel.Of(r).openView = () => opened++);
        g.StartAndWaitForFirstTurn(0, 1);
        if (fromMenu)
        {
            g.host.PressKey(Key.Escape);
            Assert.True(g.menu.menuCanvas.activeSelf);
            g.host.Press(g.app.gameObject.GetComponent<PresenterLink>()!.openButton);
            Assert.False(g.menu.menuCanvas.activeSelf);
        }
        else g.host.PressKey(Key.P);
        // Exactly one: a key or button that opened the screen twice would fail as well.
        Assert.Equal(1, opened);
    }
}
