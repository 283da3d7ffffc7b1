using Mirel.Engine;

namespace Mirel.Game;

/// <summary>
/// The game's side of the host's screen: it tells the screen what the game shows (when the
/// screen joins, and whenever that changes) and presses the game's own buttons for it.
/// </summary>
/// <remarks>
/// This is the one place that reads the game for the host's screen: what it shows, whose turn
/// it is, the questions, and which button stands for which press. A press goes through the
/// same guard as a key or a pointer (the button shown, settled and on top), and only when it
/// was made on the latest facts sent, so a late or doubled press cannot land on a later panel.
/// Each frame it only compares a few numbers with those of the facts it sent last.
/// </remarks>
public sealed class PresenterLink : Component
{
    /// Set by the scene.
    public Zorva_app app = null!;
    public menuButton menu = null!;
    public HostUndo undo = null!;
    public SelectPlayersCanvas selection = null!;
    public SelectSingleOrMultidirectionalCanvas modes = null!;
    public SelectWhichLevelCanvas levels = null!;
    public LevelChoiceTexts levelTexts = null!;
    /// The menu's entry that opens the host's screen.
    public Button openButton = null!;
    public AnswerTimer? timer;

    public static readonly string[] Phases = { "selection", "opening", "mode", "level", "walking", "question", "answer", "turnTip", "menu", "ended" };

    readonly List<(string id, string caption, Button button)> table = new();
    readonly List<List<MirelTask>> byLevel = new();
    long seq;
    int sentSignature;
    bool mustSend = true;
    bool wasJoined;

    IPresenterChannel? channel => PresenterChannel.Of(runtime).channel;

    protected override void OnCreate()
    {
        for (int k = 0; k < selection.SelectPlayerButtons.Count; k++)
            table.Add(("colour" + k, GameScene.ColourNames[k], selection.SelectPlayerButtons[k]));
        table.Add(("renew", "重新選擇", selection.RenewButton));
        table.Add(("start", "開始遊戲", selection.StartButton));
        table.Add(("single", "闖單關", modes.singleButton));
        table.Add(("continuous", "連續闖關", modes.multidirectionalButton));
        for (int k = 0; k < levels.LevelButtons.Length; k++)
            table.Add(("level" + (k + 1), (k + 1) + " " + app.levelNamesView[k], levels.LevelButtons[k]));
        table.Add(("back", "返回", levelTexts.back));
        table.Add(("continue", "看答案", app.taskTipCanvasScript.continueButton));
        table.Add(("right", "答對", app.Step2TaskTipCanvasScript.rightButton));
        table.Add(("wrong", "答錯", app.Step2TaskTipCanvasScript.mistakeButton));
        table.Add(("undo", "收回判定", undo.undoButton));
        if (timer != null) table.Add(("timer", "暫停計時", timer.ring));
        table.Add(("closeEnd", "回到棋盤", app.closeEndGameButton));
        table.Add(("again", "再玩一次", app.repeatButton));
        table.Add(("endGame", "結束遊戲", app.EndGameButton));
        for (int level = 1; level <= GameState.LevelCount; level++)
        {
            var list = new List<MirelTask>();
            foreach (var t in app.tasksData) if (t.level == level) list.Add(t);
            byLevel.Add(list);
        }
    }

    protected override void OnFrame()
    {
        // P opens the host's screen, as the menu's entry does.
        if (input.KeyPressed(Key.P)) OpenView();
        var ch = channel;
        if (ch == null) return;
        while (ch.TryTake(out var line)) Take(line);
        if (ch.joined != wasJoined)
        {
            wasJoined = ch.joined;
            mustSend = true;
            if (!wasJoined) Log("presenter: the host's screen left");
        }
        if (!ch.joined) return;
        int signature = Signature();
        if (!mustSend && signature == sentSignature) return;
        mustSend = false;
        sentSignature = signature;
        ch.Send(Facts().ToLine());
    }

    /// Starts the host's screen beside the game, where the program can.
    public void OpenView()
    {
        var open = PresenterChannel.Of(runtime).openView;
        if (open == null) Log("presenter: the host's screen cannot be opened here");
        else open();
    }

    /// The game is left (for the front page, or the program ends): the host's screen is told.
    protected override void OnDropped()
    {
        if (channel is { joined: true } ch) ch.Send(new PresenterFacts { seq = ++seq }.ToLine());
    }

    void Take(string line)
    {
        var m = PresenterMessage.Read(line, out var problem);
        if (m is not var (type, action, madeOn))
        {
            Log("presenter: a message that cannot be read was dropped (" + problem + ")");
            return;
        }
        if (type == "hello")
        {
            Log("presenter: the host's screen joined");
            mustSend = true;
            return;
        }
        if (madeOn != seq)
        {
            Log("presenter: " + action + " was pressed on an older screen and is dropped");
            mustSend = true;
            return;
        }
        var b = ButtonOf(action);
        if (b == null) Log("presenter: no button " + action);
        else if (runtime.ui.PressFromAfar(b)) Log("presenter: pressed " + action);
        else
        {
            Log("presenter: " + action + " cannot be pressed now");
            // The host's screen waits for new facts before it takes another press.
            mustSend = true;
        }
    }

    Button? ButtonOf(string id)
    {
        foreach (var (key, _, button) in table) if (key == id) return button;
        return null;
    }

    /// What the game's screen shows now, as an index into <see cref="Phases"/>: the game's own
    /// phase, with the menu and the end panel over it.
    int PhaseIndex()
    {
        var s = app.state;
        if (app.endGameCanvas.activeSelf) return 9;
        if (menu.menuCanvas.activeSelf || menu.isSureEndGameCanvas.activeSelf || app.descriptionMenu.activeSelf) return 8;
        return s.phase switch
        {
            GamePhase.ChoosingPlayers => 0,
            GamePhase.Opening => 1,
            GamePhase.ChoosingMode => 2,
            GamePhase.ChoosingLevel => 3,
            GamePhase.Walking or GamePhase.Arrived or GamePhase.QuestionComing => 4,
            GamePhase.Question => 5,
            GamePhase.Answer => 6,
            GamePhase.TurnTip => 7,
            _ => 9,
        };
    }

    /// A number that changes whenever the facts would: nothing is built to find it.
    int Signature()
    {
        // Not the state's version: the pawns' steps change that without changing the facts.
        var s = app.state;
        var h = new HashCode();
        h.Add(PhaseIndex());
        h.Add(s.whoseTurnIndex);
        h.Add(s.playerNum);
        h.Add(s.gameStarted);
        h.Add(s.isSingle_forGameWay);
        h.Add(s.currentStage);
        h.Add(s.currentLevel);
        h.Add(s.currentLevelForContinue);
        for (int i = 0; i < s.SelectedPlayersIndex.Count; i++) h.Add(s.SelectedPlayersIndex[i]);
        for (int i = 0; i < GameState.SlotCount; i++)
        {
            h.Add(s.currentScoreOfPlayers[i]);
            h.Add(s.numOfFavorCard[i]);
        }
        for (int i = 0; i < s.which_question_index_perLevels.Count; i++) h.Add(s.which_question_index_perLevels[i]);
        if (timer != null)
        {
            h.Add(timer.seconds);
            h.Add((int)Math.Ceiling(timer.left));
            h.Add(timer.paused);
        }
        // A picture's digest is worked out as it is decoded: the facts go again once it is known.
        if (app.questionCursors.Count == GameState.LevelCount && TaskOf(s.isSingle_forGameWay ? s.currentLevel : s.currentLevelForContinue) is { picture: { } picture })
            h.Add(picture.digest != null);
        ulong ready = 0;
        for (int i = 0; i < table.Count; i++)
            if (runtime.ui.TakesPressFromAfar(table[i].button)) ready |= 1UL << i;
        h.Add(ready);
        return h.ToHashCode();
    }

    /// The facts of this moment, numbered.
    public PresenterFacts Facts()
    {
        var s = app.state;
        int phase = PhaseIndex();
        var f = new PresenterFacts
        {
            seq = ++seq,
            phase = Phases[phase],
            whoseTurn = s.whoseTurnIndex,
            single = s.isSingle_forGameWay,
            stage = s.isSingle_forGameWay ? s.currentStage : s.currentLevelForContinue + 1,
            revealed = phase == 6,
            pack = app.pack.filePath == null ? null : new PresenterPack(Path.GetFullPath(app.pack.filePath), PackIdentity.Hash(app.pack)),
        };
        int count = s.gameStarted ? s.playerNum : s.SelectedPlayersIndex.Count;
        for (int i = 0; i < count && i < s.SelectedPlayersIndex.Count; i++)
            f.players.Add(new PresenterPlayer(s.SelectedPlayersIndex[i], TeamNames.Of(s, i), s.currentScoreOfPlayers[i], s.numOfFavorCard[i]));
        if (app.questionCursors.Count == GameState.LevelCount)
        {
            for (int k = 0; k < GameState.LevelCount; k++) f.next.Add(Question(k));
            if (phase is 4 or 5 or 6)
            {
                int level = s.isSingle_forGameWay ? s.currentLevel : s.currentLevelForContinue;
                f.current = Question(level);
                if (TaskOf(level)?.picture is { digest: string digest } picture) f.current = f.current with { picture = new PresenterPicture(picture.name, digest) };
            }
        }
        foreach (var (id, caption, button) in table)
            if (runtime.ui.TakesPressFromAfar(button))
                f.actions.Add(new PresenterAction(id, id == "timer" && timer!.paused ? "繼續計時" : caption));
        if (timer != null && phase == 5)
        {
            f.timerSeconds = timer.seconds;
            f.timerLeft = timer.left;
            f.timerPaused = timer.paused;
        }
        return f;
    }

    /// The question a level asks next, as the controller draws it (the cursor starts again after the last).
    PresenterQuestion Question(int levelIndex)
    {
        var t = TaskOf(levelIndex);
        return new PresenterQuestion(app.levelNamesView[levelIndex], t?.title ?? "", t?.answer ?? "");
    }

    MirelTask? TaskOf(int levelIndex)
    {
        if (levelIndex < 0 || levelIndex >= byLevel.Count) return null;
        var list = byLevel[levelIndex];
        int at = app.questionCursors[levelIndex];
        return list.Count == 0 ? null : list[at < list.Count ? at : 0];
    }
}
