using System.Text;
using Mirel.Engine;

namespace Mirel.Game;

// Copying and restoring a whole moment of the game.
public sealed partial class Zorva_app
{
    /// <summary>
    /// A copy of this moment of the game: the whole <see cref="state"/> and the scene's side of it
    /// (shown objects, enabled components, pressable buttons, animations, the pawns' walks, the
    /// timed waits still pending with the time they have left, the texts on the panels).
    /// Take it between frames or from a handler of one of the state's events.
    /// </summary>
    public GameSnapshot Snapshot()
    {
        var s = new GameSnapshot
        {
            colours = state.SelectedPlayersIndex.ToArray(),
            playerNum = state.playerNum,
            scores = state.currentScoreOfPlayers.ToArray(),
            favourCards = state.numOfFavorCard.ToArray(),
            pauses = state.pauseNumOfPlayers.ToArray(),
            whoseTurn = state.whoseTurnIndex,
            single = state.isSingle_forGameWay,
            level = state.currentLevel,
            stage = state.currentStage,
            levelForContinue = state.currentLevelForContinue,
            runScore = state.currentAddScoreForContinue,
            scoreAtTurnStart = state.scoreAtTurnStart,
            cursors = state.which_question_index_perLevels.ToArray(),
            diceThrown = state.diceThrown,
            descriptionNotYetClosed = state.isStart,
            started = state.gameStarted,
            phase = state.phase,
            phaseRemaining = double.IsFinite(state.phaseDueAt) ? Math.Max(0, state.phaseDueAt - time.now) : -1,
            phaseBehindEnd = state.phaseBehindEnd,
            endPanelShown = state.endPanelShown,
            packName = pack.name,
            packHash = PackIdentity.Hash(pack),
            canOpenMenu = menuButtonScript.canOpenMenu,
            soundOn = menuButtonScript.isOpenMusic,
            openingNotYetPlayed = CameraScript.isStart,
        };
        for (int c = 0; c < GameState.ColourCount; c++)
        {
            s.pawnSpots[c] = state.pawns[c].spot;
            s.pawnSpecial[c] = state.pawns[c].isSpecialActionType_14;
        }

        var shown = new StringBuilder();
        var enabled = new StringBuilder();
        var interactable = new StringBuilder();
        var animators = new List<AnimatorMoment>();
        var buttonsShownFor = new List<double>();
        var easing = new List<float>();
        var objects = scene.objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            shown.Append(go.activeSelf ? '1' : '0');
            if (go.opacity != 1) s.opacity[i] = go.opacity;
            foreach (var c in go.components)
            {
                enabled.Append(c.enabled ? '1' : '0');
                if (c is Button b)
                {
                    interactable.Append(b.interactable ? '1' : '0');
                    buttonsShownFor.Add(double.IsFinite(b.shownAt) ? time.now - b.shownAt : -1);
                }
                if (c is PanelEaseIn e) easing.Add(e.shownFor);
                if (c is Animator a)
                    animators.Add(new AnimatorMoment { state = a.current?.name, time = a.stateTime, parameters = new Dictionary<string, int>(a.parameters) });
            }
        }
        s.shown = shown.ToString();
        s.enabled = enabled.ToString();
        s.interactable = interactable.ToString();
        s.animators = animators.ToArray();
        s.buttonsShownFor = buttonsShownFor.ToArray();
        s.easing = easing.ToArray();

        s.pawns = new PawnMoment[GameState.ColourCount];
        for (int c = 0; c < GameState.ColourCount; c++) s.pawns[c] = PawnOfColour(c).Capture(tasks);
        var waits = new WaitMoment[state.pendingWaits.Count];
        for (int k = 0; k < waits.Length; k++)
        {
            var w = state.pendingWaits[k];
            waits[k] = new WaitMoment { kind = w.kind, pawn = w.pawn, remaining = Math.Max(0, w.dueAt - time.now) };
        }
        s.waits = waits;
        s.texts = new[]
        {
            taskTipCanvasScript.titleText.text, taskTipCanvasScript.rightText.text,
            taskTipCanvasScript.mistakeActionText.text, taskTipCanvasScript.levelText.text,
            Step2TaskTipCanvasScript.solutionText.text, tipText.text, whoWinText.text,
        };
        for (int i = 0; i < 4; i++)
        {
            s.barPositions[i] = scoreBarScript.currentPosPlayers[i];
            var h = i < scoreBarScript.HeadBgImages.Count ? scoreBarScript.HeadBgImages[i].color : Color32.White;
            s.headColours[i] = (uint)(h.r << 24 | h.g << 16 | h.b << 8 | h.a);
        }
        return s;
    }

    /// <summary>
    /// Puts the game back at the moment of a snapshot taken in this game scene or in another one
    /// built the same way; from the next frame the game goes on exactly as it went on from that
    /// moment. Needs the scene's first frame to have run (the bank grouped).
    /// </summary>
    /// <exception cref="ArgumentException">The snapshot does not fit this scene (another number of objects, components or spots).</exception>
    /// <exception cref="FormatException">The snapshot is damaged.</exception>
    public void Restore(GameSnapshot s, ChangeKind kind = ChangeKind.Restored)
    {
        s.Check();
        s.CheckAgainst(pack);
        if (which_question_index_perLevels.Count != GameState.LevelCount)
            throw new InvalidOperationException("a game can be restored only after the game scene's first frame");
        Fit(s);
        if (s.packHash.Length > 0 && s.packHash != PackIdentity.Hash(pack))
            throw new ArgumentException($"the snapshot is of a game played with the pack 「{s.packName}」, not 「{pack.name}」", nameof(s));
        state.BeginAction(kind);

        // What the scene had pending is dropped; the snapshot's own waits start again below.
        scene.sequences.StopAll(this);
        for (int c = 0; c < GameState.ColourCount; c++) scene.sequences.StopAll(PawnOfColour(c));
        state.pendingWaits.Clear();

        // The game state.
        state.SelectedPlayersIndex = new List<int>(s.colours);
        state.playerNum = s.playerNum;
        CopyInto(state.currentScoreOfPlayers, s.scores);
        CopyInto(state.numOfFavorCard, s.favourCards);
        CopyInto(state.pauseNumOfPlayers, s.pauses);
        state.whoseTurnIndex = s.whoseTurn;
        state.isSingle_forGameWay = s.single;
        state.currentLevel = s.level;
        state.currentStage = s.stage;
        state.currentLevelForContinue = s.levelForContinue;
        state.currentAddScoreForContinue = s.runScore;
        state.scoreAtTurnStart = s.scoreAtTurnStart;
        if (s.cursors.Length > 0) CopyInto(state.which_question_index_perLevels, s.cursors);
        state.diceThrown = s.diceThrown;
        state.isStart = s.descriptionNotYetClosed;
        state.gameStarted = s.started;
        state.MoveTo(s.phase, s.phaseRemaining < 0 ? double.PositiveInfinity : time.now + s.phaseRemaining);
        state.phaseBehindEnd = s.phaseBehindEnd;
        state.endPanelShown = s.endPanelShown;
        for (int c = 0; c < GameState.ColourCount; c++)
        {
            state.pawns[c].spot = s.pawnSpots[c];
            state.pawns[c].isSpecialActionType_14 = s.pawnSpecial[c];
        }

        // The players: all six pawns before the start, the chosen ones in slot order after it.
        players = new List<GameObject>();
        masterAIs.Clear();
        if (s.started)
        {
            foreach (int c in s.colours) players.Add(pawnsByColour[c]);
        }
        else players.AddRange(pawnsByColour);

        // Shown objects: everything is hidden first, so that every panel shown again writes its
        // texts afresh from the restored state.
        var objects = scene.objects;
        for (int i = objects.Count - 1; i >= 0; i--) objects[i].SetActive(false);
        for (int i = 0; i < objects.Count; i++) objects[i].SetActive(s.shown[i] == '1');
        if (s.started) foreach (var p in players) masterAIs.Add(p.GetComponent<masterAI>()!);

        int ci = 0, bi = 0, ai = 0, ei = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            go.opacity = s.opacity.TryGetValue(i, out float o) ? o : 1;
            foreach (var c in go.components)
            {
                c.enabled = s.enabled[ci++] == '1';
                if (c is Button b)
                {
                    double shownFor = s.buttonsShownFor[bi];
                    b.shownAt = shownFor < 0 ? double.NegativeInfinity : time.now - shownFor;
                    b.interactable = s.interactable[bi++] == '1';
                }
                if (c is PanelEaseIn e) e.shownFor = s.easing[ei++];
                if (c is Animator a)
                {
                    var m = s.animators[ai++];
                    foreach (var (name, value) in m.parameters) a.SetInteger(name, value);
                    a.Seek(m.state, m.time);
                }
            }
        }

        for (int c = 0; c < GameState.ColourCount; c++) PawnOfColour(c).Apply(s.pawns[c], tasks);
        taskTipCanvasScript.updateCanvas(s.texts[0], s.texts[1], s.texts[2], s.texts[3]);
        Step2TaskTipCanvasScript.solutionText.text = s.texts[4];
        tipText.text = s.texts[5];
        whoWinText.text = s.texts[6];
        for (int i = 0; i < 4; i++)
        {
            scoreBarScript.currentPosPlayers[i] = s.barPositions[i];
            uint h = s.headColours[i];
            if (i < scoreBarScript.HeadBgImages.Count)
                scoreBarScript.HeadBgImages[i].color = new Color32((byte)(h >> 24), (byte)(h >> 16), (byte)(h >> 8), (byte)h);
        }
        menuButtonScript.canOpenMenu = s.canOpenMenu;
        if (menuButtonScript.isOpenMusic != s.soundOn) menuButtonScript.voiceTheGame();
        CameraScript.isStart = s.openingNotYetPlayed;
        SelectPlayersCanvas.GetComponent<SelectPlayersCanvas>()?.RestoreChoices(s.colours);
        if (endGameCanvas.activeSelf) ShowWinner();
        scoreBarScript.currentIndex = whoseTurnIndex;
        scoreBarScript.currentScoreOfPlayers = currentScoreOfPlayers;
        scoreBarScript.updateNumOfFavorCard();

        if (s.phaseFromViews) state.MoveTo(PhaseOfViews(s));

        // The waits, in the order they began.
        foreach (var w in s.waits)
        {
            switch (w.kind)
            {
                case WaitKind.TurnTip: StartSequence(TurnTipFor(w.remaining)); break;
                case WaitKind.Question: StartSequence(QuestionAfter(w.remaining)); break;
                default:
                    if (w.pawn < 0) throw new FormatException("the saved game is damaged: a pawn's wait without its pawn");
                    PawnOfColour(w.pawn).ResumeWait(w.kind, w.remaining);
                    break;
            }
        }
        state.EndAction();
    }

    /// The phase that the restored panels, pawns and waits of a format-1 save show.
    GamePhase PhaseOfViews(GameSnapshot s)
    {
        if (!s.started) return GamePhase.ChoosingPlayers;
        if (endGameCanvas.activeSelf) return GamePhase.Ended;
        if (Step2TaskTipCanvasScript.gameObject.activeSelf) return GamePhase.Answer;
        if (taskTipCanvasScript.gameObject.activeSelf) return GamePhase.Question;
        foreach (var w in s.waits)
            if (w.kind == WaitKind.TurnTip) return GamePhase.TurnTip;
            else if (w.kind is WaitKind.Question or WaitKind.PawnOpening) return GamePhase.QuestionComing;
        if (SelectWhichLevelCanvas.activeSelf) return GamePhase.ChoosingLevel;
        if (SelectSingleOrMultidirectionalCanvas.activeSelf) return GamePhase.ChoosingMode;
        foreach (var p in masterAIs) if (p.isMoveing) return GamePhase.Walking;
        return GamePhase.Opening;
    }

    masterAI PawnOfColour(int colour) => pawnsByColour[colour].GetComponent<masterAI>()!;

    void Fit(GameSnapshot s)
    {
        int components = 0, buttons = 0, animators = 0, easing = 0;
        foreach (var go in scene.objects)
            foreach (var c in go.components)
            {
                components++;
                if (c is Button) buttons++;
                if (c is Animator) animators++;
                if (c is PanelEaseIn) easing++;
            }
        if (s.shown.Length != scene.objects.Count || s.enabled.Length != components || s.interactable.Length != buttons || s.easing.Length != easing
            || s.animators.Length != animators || s.pawns.Length != pawnsByColour.Count)
            throw new ArgumentException("the snapshot is of a scene built differently from this one", nameof(s));
        foreach (var p in s.pawns)
            foreach (int k in p.targets)
                if (k < -1 || k >= tasks.Length) throw new ArgumentException("the snapshot's walk goes to a spot this board does not have", nameof(s));
    }

    static void CopyInto(List<int> into, int[] from)
    {
        into.Clear();
        into.AddRange(from);
    }
}
