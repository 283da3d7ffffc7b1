using System.Globalization;
using System.Text;
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// A snapshot taken at any moment of a game and restored, in a fresh game scene or later in
/// the same one, lets the game go on exactly as it went on from that moment.
public class SnapshotTests
{
    /// Plays a game through its buttons, deciding from a fixed list of numbers; the decisions
    /// depend only on what is shown and on how many numbers were used, so a player that starts
    /// again from a copied position makes the same choices.
    sealed class Player
    {
        readonly GameFixture g;
        readonly Zorva_app app;
        readonly float[] draws;
        readonly string modes;
        public int used, waited;

        public Player(GameFixture g, int seed, string modes)
        {
            this.g = g;
            // Another fixture on this thread may hold the controller's static reference: use this scene's own.
            app = g.scene.FindComponent<Zorva_app>()!;
            var r = new Random(seed);
            draws = new float[4096];
            for (int i = 0; i < draws.Length; i++) draws[i] = (float)r.NextDouble();
            this.modes = modes;
        }

        public Zorva_app controller => app;
        float Next() => draws[used++ % draws.Length];

        /// One step: a press on what is shown (after a few frames' pause), or a frame.
        public void Step()
        {
            var selection = app.SelectPlayersCanvas.GetComponent<SelectPlayersCanvas>()!;
            Button? press = null;
            if (app.SelectPlayersCanvas.activeSelf)
                press = app.SelectedPlayersIndex.Count < 3 ? selection.SelectPlayerButtons[app.SelectedPlayersIndex.Count * 2 % 6] : selection.StartButton;
            else if (app.Step2TaskTipCanvasScript.gameObject.activeSelf)
                press = Next() < 0.6f ? app.Step2TaskTipCanvasScript.rightButton : app.Step2TaskTipCanvasScript.mistakeButton;
            else if (app.taskTipCanvasScript.gameObject.activeSelf)
                press = app.taskTipCanvasScript.continueButton;
            else if (app.SelectWhichLevelCanvas.activeSelf)
                press = app.SelectWhichLevelCanvas.GetComponent<SelectWhichLevelCanvas>()!.LevelButtons[(int)(Next() * 5) % 5];
            else if (app.SelectSingleOrMultidirectionalCanvas.activeSelf)
            {
                var mode = app.SelectSingleOrMultidirectionalCanvas.GetComponent<SelectSingleOrMultidirectionalCanvas>()!;
                bool single = modes switch { "single" => true, "continuous" => false, _ => Next() < 0.5f };
                press = single ? mode.singleButton : mode.multidirectionalButton;
            }
            if (press == null || !g.host.runtime.ui.Ready(press))
            {
                g.host.Frame();
                return;
            }
            // Players take a moment before they press.
            if (waited < 3 + (used % 7))
            {
                waited++;
                g.host.Frame();
                return;
            }
            waited = 0;
            g.host.Press(press);
        }

        /// What a player sees and what the game holds, one line.
        public string Fingerprint()
        {
            var b = new StringBuilder();
            var s = app.state;
            b.Append(string.Join(",", s.currentScoreOfPlayers)).Append('|').Append(string.Join(",", s.numOfFavorCard))
                .Append('|').Append(s.whoseTurnIndex).Append(s.isSingle_forGameWay ? 'S' : 'C').Append(s.currentStage)
                .Append('/').Append(s.currentLevel).Append('/').Append(s.currentLevelForContinue).Append('/').Append(s.currentAddScoreForContinue)
                .Append('|').Append(string.Join(",", s.which_question_index_perLevels)).Append('|').Append(s.scoreAtTurnStart).Append('|');
            foreach (var p in app.masterAIsView)
            {
                var pos = p.transform.position;
                b.Append(p.getCurrentIndexOfTarget()).Append('@')
                    .Append(pos.X.ToString("R", CultureInfo.InvariantCulture)).Append(',')
                    .Append(pos.Z.ToString("R", CultureInfo.InvariantCulture)).Append(p.isMoveing ? 'w' : '.').Append(';');
            }
            foreach (var panel in new[] { app.SelectPlayersCanvas, app.SelectSingleOrMultidirectionalCanvas, app.SelectWhichLevelCanvas,
                         app.taskTipCanvasScript.gameObject, app.Step2TaskTipCanvasScript.gameObject, app.tipCanvas, app.tipAnimationCanvas, app.endGameCanvas })
                b.Append(panel.activeSelf ? '1' : '0');
            b.Append('|').Append(app.taskTipCanvasScript.titleText.text).Append('|').Append(app.Step2TaskTipCanvasScript.solutionText.text);
            var cam = app.startGameCamera;
            b.Append('|').Append(cam.enabled ? 'o' : 'm');
            return b.ToString();
        }
    }

    /// The frames from a moment on: each frame's fingerprint and the log lines it wrote.
    static List<string> PlayOn(GameFixture g, Player p, int frames)
    {
        var trace = new List<string>();
        long last = g.host.runtime.time.frameCount;
        int mark = g.host.logMark;
        while (trace.Count < frames)
        {
            p.Step();
            // A press takes two frames; each frame passed adds one entry.
            for (long f = last; f < g.host.runtime.time.frameCount; f++) trace.Add("");
            last = g.host.runtime.time.frameCount;
            trace[^1] = p.Fingerprint() + " :: " + string.Join(" / ", g.host.LogSince(mark));
            mark = g.host.logMark;
        }
        return trace;
    }

    static void AssertSameGame(string how, List<string> expected, List<string> actual)
    {
        int n = Math.Min(expected.Count, actual.Count);
        for (int i = 0; i < n; i++)
            if (expected[i] != actual[i])
                Assert.Fail($"{how}: the games part at frame {i} after the moment:\n expected {expected[i]}\n actual   {actual[i]}");
    }

    public static TheoryData<string, int, int> Moments()
    {
        var data = new TheoryData<string, int, int>();
        // modes, seed of the players' choices, frames played before the snapshot
        foreach (var (modes, seed) in new[] { ("single", 11), ("continuous", 12), ("mixed", 13) })
            foreach (int moment in new[] { 2, 9, 40, 120, 200, 271, 333, 402, 460, 525, 590, 666, 731, 800, 877, 950, 1033, 1200, 1419, 1666 })
                data.Add(modes, seed, moment);
        return data;
    }

    const int Rest = 900;

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_restored_moment_goes_on_as_the_game_went_on(string modes, int seed, int moment)
    {
        // The original game, copied at the moment, played on.
        var original = new GameFixture();
        var player = new Player(original, seed, modes);
        while (original.host.runtime.time.frameCount < moment) player.Step();
        var snapshot = player.controller.Snapshot();
        var text = snapshot.ToText();
        int used = player.used, waited = player.waited;
        var expected = PlayOn(original, player, Rest);

        // Resumed from its text in a freshly built game scene.
        var resumed = new GameFixture();
        var again = new Player(resumed, seed, modes) { used = used, waited = waited };
        again.controller.Restore(GameSnapshot.FromText(text));
        AssertSameGame("resumed in a fresh scene", expected, PlayOn(resumed, again, Rest));

        // Restored later in the original scene itself, as an undo would.
        player.used = used;
        player.waited = waited;
        player.controller.Restore(snapshot);
        AssertSameGame("restored in the same scene", expected, PlayOn(original, player, Rest));
    }

    [Fact]
    public void A_verdict_is_announced_once_with_its_facts_and_undone_from_the_notice_before_it()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        var heard = new List<string>();
        GameSnapshot? beforeVerdict = null;
        g.app.state.VerdictGiving += right =>
        {
            heard.Add($"giving {right} score {g.app.currentScoreOfPlayers[0]} turn {g.app.whoseTurnIndex}");
            beforeVerdict = g.app.Snapshot();
        };
        g.app.state.Changed += c =>
        {
            if (c.kind == ChangeKind.Verdict)
                heard.Add($"given {c.right} by {c.slot} points {c.points} passed {c.turnPassed} to {c.nextSlot} score {g.app.currentScoreOfPlayers[0]} phase {c.phase}");
            else heard.Add(c.kind.ToString());
        };

        g.ChooseSingle();
        g.SingleStage(2, true);
        g.ChooseLevel(4);
        g.ShowAnswer();
        g.Verdict(false);
        // One change per action, with its facts; the wrong verdict that passes the turn is one change.
        Assert.Equal(new[]
        {
            "ModeChosen", "LevelChosen", "Arrived", "QuestionShown", "AnswerShown",
            "giving True score 0 turn 0", "given True by 0 points 10 passed False to 0 score 10 phase ChoosingLevel",
            "LevelChosen", "Arrived", "QuestionShown", "AnswerShown",
            "giving False score 10 turn 0", "given False by 0 points 0 passed True to 1 score 10 phase TurnTip",
        }, heard);
        Assert.True(g.app.tipCanvas.activeSelf);

        // The wrong verdict taken back: the answer is on screen again for the same player.
        g.app.Restore(beforeVerdict!);
        Assert.Equal(0, g.app.whoseTurnIndex);
        Assert.Equal(2, g.app.currentStage);
        Assert.True(g.answer.gameObject.activeSelf);
        Assert.False(g.app.tipCanvas.activeSelf);
        g.host.Step(0.5f);
        g.Verdict(true);
        Assert.Equal(25, g.app.currentScoreOfPlayers[0]);
        Assert.True(g.levelPanel.activeSelf);
        Assert.Equal(3, g.app.currentStage);
    }

    public static TheoryData<string, Func<string, string>> Damaged => new()
    {
        { "cut short", t => t[..(t.Length / 2)] },
        { "not json", _ => "a saved game" },
        { "empty", _ => "" },
        { "null", _ => "null" },
        { "a later format", t => System.Text.RegularExpressions.Regex.Replace(t, "\"format\":\\d+", "\"format\":7") },
        { "three scores", t => System.Text.RegularExpressions.Regex.Replace(t, "\"scores\":\\[[^\\]]*\\]", "\"scores\":[1,2,3]") },
        { "turn of slot 9", t => System.Text.RegularExpressions.Regex.Replace(t, "\"whoseTurn\":\\d+", "\"whoseTurn\":9") },
        { "a wait with no time", t => t.Replace("\"waits\":[", "\"waits\":[{\"kind\":\"TurnTip\",\"pawn\":-1,\"remaining\":-1},") },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_saved_game_is_refused_with_a_format_error(string what, Func<string, string> damage)
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        var text = damage(g.app.Snapshot().ToText());
        Assert.Throws<FormatException>(() => GameSnapshot.FromText(text));
        Assert.False(GameSnapshot.TryFromText(text, out var none), what);
        Assert.Null(none);
    }

    /// The game scene as a later version might build it: objects of its own before, between and
    /// after the game's, so that no object stands where it stood.
    static IEnumerable<float> BuiltOtherwise(Scene s)
    {
        for (int k = 0; k < 7; k++) s.Create("Before" + k).SetActive(k % 2 == 0);
        int step = 0;
        foreach (var p in GameScene.Build(s))
        {
            var extra = s.Create("Between" + step++);
            extra.AddComponent<Button>();
            yield return p;
        }
    }

    [Theory]
    [InlineData("mixed", 13, 333)]
    [InlineData("continuous", 12, 877)]
    [InlineData("single", 11, 40)]
    public void A_save_restored_into_a_scene_built_in_another_order_goes_on_as_the_game_went_on(string modes, int seed, int moment)
    {
        var original = new GameFixture();
        var player = new Player(original, seed, modes);
        while (original.host.runtime.time.frameCount < moment) player.Step();
        var text = player.controller.Snapshot().ToText();
        int used = player.used, waited = player.waited;
        var expected = PlayOn(original, player, Rest);

        var other = new GameFixture(beforeLoad: r => r.Register(GameScene.Index, BuiltOtherwise));
        Assert.NotNull(other.scene.Find("Between3"));
        var again = new Player(other, seed, modes) { used = used, waited = waited };
        again.controller.Restore(GameSnapshot.FromText(text));
        AssertSameGame("resumed in a scene built otherwise", expected, PlayOn(other, again, Rest));
    }

    /// A text as the first release wrote it: no pack, no phase, the timed waits in the waits.
    static string AsFormat1(string text)
    {
        var t = System.Text.RegularExpressions.Regex.Replace(AsFormat5(text), "\"(packName|packHash|phase|phaseBehindEnd)\":\"[^\"]*\",|\"(phaseRemaining|endPanelShown)\":[^,]*,", "");
        return t.Replace("\"format\":5", "\"format\":1");
    }

    /// A text as format 5 wrote it: the phase's timed end written a second time among the waits
    /// (the pawn's half second after its arrival under the question's phase), the end panel's
    /// phase with no time of its own.
    static string AsFormat5(string text)
    {
        var s = System.Text.Json.Nodes.JsonNode.Parse(text)!.AsObject();
        s["format"] = 5;
        bool ended = (string)s["phase"]! == "Ended";
        string key = ended ? "phaseBehindEnd" : "phase";
        double remaining = (double)s["phaseRemaining"]!;
        var waits = s["waits"]!.AsArray();
        foreach (var w in waits) w!["remaining"] = 0;
        System.Text.Json.Nodes.JsonObject Wait(string kind, int pawn) => new() { ["kind"] = kind, ["pawn"] = pawn, ["remaining"] = remaining };
        switch ((string)s[key]!)
        {
            case "TurnTip": waits.Add(Wait("TurnTip", -1)); break;
            case "QuestionComing": waits.Insert(0, Wait("Question", -1)); break;
            case "Arrived":
                s[key] = "QuestionComing";
                waits.Add(Wait("PawnOpening", (int)s["colours"]![(int)s["whoseTurn"]!]!));
                break;
        }
        if (ended) s["phaseRemaining"] = -1;
        return s.ToJsonString();
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_save_of_the_previous_format_goes_on_as_the_game_went_on(string modes, int seed, int moment)
    {
        var original = new GameFixture();
        var player = new Player(original, seed, modes);
        while (original.host.runtime.time.frameCount < moment) player.Step();
        var text = AsFormat5(player.controller.Snapshot().ToText());
        int used = player.used, waited = player.waited;
        var expected = PlayOn(original, player, Rest);

        var resumed = new GameFixture();
        var again = new Player(resumed, seed, modes) { used = used, waited = waited };
        again.controller.Restore(GameSnapshot.FromText(text));
        AssertSameGame("resumed from a save of format 5", expected, PlayOn(resumed, again, Rest));
    }

    [Fact]
    public void A_save_of_the_first_format_is_read_with_its_phase_taken_from_its_panels()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        g.ChooseSingle();
        g.ChooseLevel(2);
        g.ShowAnswer();
        var atAnswer = AsFormat1(g.app.Snapshot().ToText());
        Assert.DoesNotContain("packHash", atAnswer);
        g.Verdict(false);
        var atTurnTip = AsFormat1(g.app.Snapshot().ToText());

        foreach (var (text, phase) in new[] { (atAnswer, GamePhase.Answer), (atTurnTip, GamePhase.TurnTip) })
        {
            var fresh = new GameFixture();
            fresh.app.Restore(GameSnapshot.FromText(text));
            Assert.Equal(phase, fresh.app.state.phase);
            Assert.Equal(GameSnapshot.CurrentFormat, fresh.app.Snapshot().format);
        }
    }
}
