using Mirel.Engine;

namespace Mirel.Game;

// Copying and restoring a whole moment of the game: the state alone, and the views rebuilt from it.
public sealed partial class Zorva_app
{
    /// <summary>
    /// A copy of this moment of the game: the whole <see cref="state"/> (the phase of the turn
    /// with its time, the pawns on their walks, the timed waits still pending) and the pack in
    /// play. Nothing of the scene is copied: <see cref="Restore"/> shows the panels, pawns and
    /// cameras that the phase calls for. Take it between frames or from a handler of one of the
    /// state's events.
    /// </summary>
    public GameSnapshot Snapshot()
    {
        var s = new GameSnapshot
        {
            packName = pack.name,
            packHash = PackIdentity.Hash(pack),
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
            newQuestionAfterWrong = state.newQuestionAfterWrong,
            teamNames = (string[])state.teamNames.Clone(),
            descriptionNotYetClosed = state.isStart,
            started = state.gameStarted,
            phase = state.phase,
            phaseRemaining = double.IsFinite(state.phaseDueAt) ? Math.Max(0, state.phaseDueAt - time.now) : -1,
            phaseElapsed = PhaseElapsed(),
            phaseBehindEnd = state.phaseBehindEnd,
            endPanelShown = state.endPanelShown,
            barPositions = state.barPositions.ToArray(),
            coloursChosenFor = state.coloursChosenAt.Select(t => Math.Max(0, time.now - t)).ToArray(),
            questionOnPanel = QuestionMoment.Of(state.questionOnPanel),
            answerOnPanel = QuestionMoment.Of(state.answerOnPanel),
        };
        for (int c = 0; c < GameState.ColourCount; c++)
        {
            s.pawnSpots[c] = state.pawns[c].spot;
            s.pawnSpecial[c] = state.pawns[c].isSpecialActionType_14;
        }
        s.pawns = new PawnMoment[GameState.ColourCount];
        for (int c = 0; c < GameState.ColourCount; c++) s.pawns[c] = PawnOfColour(c).Capture(tasks);
        var waits = new WaitMoment[state.pendingWaits.Count];
        for (int k = 0; k < waits.Length; k++)
        {
            var w = state.pendingWaits[k];
            waits[k] = new WaitMoment { kind = w.kind, pawn = w.pawn, remaining = Math.Max(0, w.dueAt - time.now) };
        }
        s.waits = waits;
        return s;
    }

    /// How far into its phase the game is. The opening's camera move and the start tip are
    /// animations: their own clocks say it, to the frame.
    double PhaseElapsed() => state.phase switch
    {
        GamePhase.Opening => CameraScript.Action_Controller.current != null ? CameraScript.Action_Controller.stateTime : 0,
        GamePhase.StartTip => StartTipAnimator is { current: not null } a ? a.stateTime : 0,
        _ => Math.Max(0, time.now - state.phaseStartedAt),
    };

    Animator? StartTipAnimator => tipAnimationCanvas.GetComponent<Animator>();

    /// <summary>
    /// Puts the game back at the moment of a snapshot taken in this game scene or in another one,
    /// however its objects are ordered; from the next frame the game goes on exactly as it went
    /// on from that moment. Needs the scene's first frame to have run (the bank grouped).
    /// Announced as one change of the given kind (a resume, or the host's undo).
    /// </summary>
    /// <exception cref="ArgumentException">The snapshot is of a game played with another pack, or its walks go off this board.</exception>
    /// <exception cref="FormatException">The snapshot is damaged.</exception>
    public void Restore(GameSnapshot s, ChangeKind kind = ChangeKind.Restored)
    {
        s.Check();
        s.CheckAgainst(pack);
        if (which_question_index_perLevels.Count != GameState.LevelCount)
            throw new InvalidOperationException("a game can be restored only after the game scene's first frame");
        if (s.packHash.Length > 0 && s.packHash != PackIdentity.Hash(pack))
            throw new ArgumentException($"the snapshot is of a game played with the pack 「{s.packName}」, not 「{pack.name}」", nameof(s));
        foreach (var p in s.pawns)
            foreach (int k in p.targets)
                if (k >= tasks.Length) throw new ArgumentException("the snapshot's walk goes to a spot this board does not have", nameof(s));

        state.BeginAction(kind);
        // What the scene had pending is dropped; the snapshot's own waits start again below.
        scene.sequences.StopAll(this);
        for (int c = 0; c < GameState.ColourCount; c++) scene.sequences.StopAll(PawnOfColour(c));
        state.pendingWaits.Clear();

        // The game state.
        state.SelectedPlayersIndex = new List<int>(s.colours);
        state.coloursChosenAt.Clear();
        foreach (double t in s.coloursChosenFor) state.coloursChosenAt.Add(time.now - t);
        state.playerNum = s.playerNum;
        CopyInto(state.currentScoreOfPlayers, s.scores);
        CopyInto(state.numOfFavorCard, s.favourCards);
        CopyInto(state.pauseNumOfPlayers, s.pauses);
        CopyInto(state.barPositions, s.barPositions);
        state.whoseTurnIndex = s.whoseTurn;
        state.isSingle_forGameWay = s.single;
        state.currentLevel = s.level;
        state.currentStage = s.stage;
        state.currentLevelForContinue = s.levelForContinue;
        state.currentAddScoreForContinue = s.runScore;
        state.scoreAtTurnStart = s.scoreAtTurnStart;
        if (s.cursors.Length > 0) CopyInto(state.which_question_index_perLevels, s.cursors);
        state.diceThrown = s.diceThrown;
        state.newQuestionAfterWrong = s.newQuestionAfterWrong;
        for (int c = 0; c < GameState.ColourCount; c++) state.teamNames[c] = s.teamNames?[c] ?? "";
        state.isStart = s.descriptionNotYetClosed;
        state.gameStarted = s.started;
        var phase = s.phaseFromViews ? PhaseOfData(s) : s.phase;
        double elapsed = Math.Max(0, s.phaseElapsed);
        state.MoveTo(phase, time.now - elapsed, s.phaseRemaining < 0 ? double.PositiveInfinity : time.now + s.phaseRemaining);
        state.phaseBehindEnd = s.phaseBehindEnd;
        state.endPanelShown = s.endPanelShown;
        state.questionOnPanel = s.questionOnPanel.ToState();
        state.answerOnPanel = s.answerOnPanel.ToState();
        for (int c = 0; c < GameState.ColourCount; c++)
        {
            state.pawns[c].spot = s.pawnSpots[c];
            state.pawns[c].isSpecialActionType_14 = s.pawnSpecial[c];
        }

        // The players: all six pawns before the start, the chosen ones in slot order after it.
        players = new List<GameObject>();
        masterAIs.Clear();
        if (s.started) foreach (int c in s.colours) players.Add(pawnsByColour[c]);
        else players.AddRange(pawnsByColour);
        if (s.started) foreach (var p in players) masterAIs.Add(p.GetComponent<masterAI>()!);

        ShowViews(elapsed);
        for (int c = 0; c < GameState.ColourCount; c++) PawnOfColour(c).Apply(s.pawns[c], tasks);

        // The waits, in the order they began.
        foreach (var w in s.waits)
        {
            switch (w.kind)
            {
                case WaitKind.TurnTip: StartSequence(TurnTipFor(w.remaining)); break;
                case WaitKind.Question: StartSequence(QuestionAfter(w.remaining)); break;
                default: PawnOfColour(w.pawn).ResumeWait(w.kind, w.remaining); break;
            }
        }
        // The waits started again take their phase from the snapshot, not from their own start.
        state.MoveTo(phase, time.now - elapsed, s.phaseRemaining < 0 ? double.PositiveInfinity : time.now + s.phaseRemaining);
        state.EndAction();
    }

    /// <summary>
    /// The views of the state: every panel, dialog and pawn hidden, then shown as the phase calls
    /// for, the cameras and the menu as the start left them, the score bar drawn afresh, and the
    /// shown panel's buttons and easing as far on as the phase is.
    /// </summary>
    void ShowViews(double elapsed)
    {
        foreach (var panel in new[] { SelectPlayersCanvas, SelectSingleOrMultidirectionalCanvas, SelectWhichLevelCanvas, taskTipCanvasScript.gameObject,
                     Step2TaskTipCanvasScript.gameObject, tipCanvas, tipAnimationCanvas, endGameCanvas, descriptionMenu, SelectReturnStartCanvas,
                     SelectTenStepsStartCanvas, singingCanvas, menuButtonScript.menuCanvas, menuButtonScript.isSureEndGameCanvas, menuButtonScript.descriptionCanvas })
            panel.SetActive(false);
        selectPlayerNumCanvas?.SetActive(false);
        menuButtonScript.canOpenMenu = true;
        menuButtonScript.Action_Controller.SetBool("isOpenMenu", false);
        menuCollider.enabled = state.gameStarted;
        for (int c = 0; c < pawnsByColour.Count; c++) pawnsByColour[c].SetActive(state.gameStarted && state.SelectedPlayersIndex.Contains(c));

        // Cameras: the opening's camera flies only in the opening.
        bool opening = state.phase == GamePhase.Opening;
        CameraScript.isStart = !state.gameStarted || opening;
        CameraScript.carmers[0].enabled = !opening;
        CameraScript.carmers[1].enabled = opening;
        CameraScript.Action_Controller.enabled = opening;
        if (opening) CameraScript.Action_Controller.Seek("opening", (float)elapsed);

        // The score bar.
        for (int i = 0; i < GameState.SlotCount; i++)
        {
            if (i < scoreBarScript.HeadBgImages.Count) scoreBarScript.HeadBgImages[i].color = headColours[i];
            if (i < scoreBarScript.players.Count) scoreBarScript.players[i].SetActive(!state.gameStarted || i < playerNum);
            scoreBarScript.currentPosPlayers[i] = state.barPositions[i];
        }
        if (state.gameStarted) scoreBarScript.changeHeadColor(SelectedPlayersIndex);
        scoreBarScript.currentIndex = whoseTurnIndex;
        scoreBarScript.currentScoreOfPlayers = currentScoreOfPlayers;

        // The panels hold the last question asked and the last answer shown, even when hidden.
        ShowQuestionText(state.questionOnPanel);
        ShowAnswerText(state.answerOnPanel);

        // The panel of the phase (behind the end panel when a verdict ended the game).
        var phase = state.phase == GamePhase.Ended ? state.phaseBehindEnd : state.phase;
        GameObject? shown = null;
        switch (phase)
        {
            case GamePhase.ChoosingPlayers:
                shown = SelectPlayersCanvas;
                shown.SetActive(true);
                if (SelectPlayersCanvas.GetComponent<SelectPlayersCanvas>() is { } selection)
                {
                    selection.RestoreChoices(SelectedPlayersIndex);
                    ShownFor(SelectPlayersCanvas, elapsed);
                    // The renew button showed at the first choice, the start button at the second.
                    var chosen = state.coloursChosenAt;
                    if (chosen.Count >= 1) selection.RenewButton.shownAt = chosen[0];
                    if (chosen.Count >= 2) selection.StartButton.shownAt = chosen[1];
                }
                shown = null;
                break;
            case GamePhase.StartTip:
                tipText.text = "遊戲開始";
                tipAnimationCanvas.SetActive(true);
                StartTipAnimator?.Seek("show", (float)elapsed);
                break;
            case GamePhase.ChoosingMode: shown = SelectSingleOrMultidirectionalCanvas; break;
            case GamePhase.ChoosingLevel: shown = SelectWhichLevelCanvas; break;
            case GamePhase.TurnTip: shown = tipCanvas; break;
            case GamePhase.Question: shown = taskTipCanvasScript.gameObject; break;
            case GamePhase.Answer: shown = Step2TaskTipCanvasScript.gameObject; break;
        }
        if (shown != null)
        {
            shown.SetActive(true);
            ShownFor(shown, elapsed);
        }
        if (state.endPanelShown)
        {
            ShowWinner();
            ShownFor(endGameCanvas, double.PositiveInfinity);
        }
    }

    /// A panel shown some time ago: its buttons take presses and its easing is as far on as then.
    void ShownFor(GameObject panel, double seconds)
    {
        buttonsBuffer.Clear();
        panel.GetComponentsInChildren(buttonsBuffer);
        foreach (var b in buttonsBuffer) b.shownAt = time.now - seconds;
        if (panel.GetComponent<PanelEaseIn>() is { } ease)
        {
            ease.shownFor = (float)Math.Min(seconds, 60);
            float k = Math.Clamp(ease.shownFor / ease.seconds, 0, 1);
            panel.opacity = k * (2 - k);
        }
    }

    readonly List<Button> buttonsBuffer = new();
    /// The score bar's head colours before any player chose: put back when a moment before the start is restored.
    readonly Color32[] headColours = new Color32[GameState.SlotCount];

    /// The phase of a save of the first format, which did not write it down, read from its data.
    /// Where it cannot be told (the mode or the level panel at stage 1), the mode panel: the
    /// player chooses again, and no rule of the game is bent.
    static GamePhase PhaseOfData(GameSnapshot s)
    {
        if (!s.started) return GamePhase.ChoosingPlayers;
        if (s.openingNotYetPlayed == true) return GamePhase.Opening;
        foreach (var w in s.waits)
            if (w.kind == WaitKind.TurnTip) return GamePhase.TurnTip;
        foreach (var w in s.waits)
            if (w.kind is WaitKind.Question or WaitKind.PawnOpening) return GamePhase.QuestionComing;
        var turn = s.colours[s.whoseTurn];
        var pawn = s.pawns[turn];
        if (pawn.moving) return GamePhase.Walking;
        foreach (var w in s.waits)
            if (w.kind == WaitKind.PawnAnswerWait && w.pawn == turn) return pawn.closeTask ? GamePhase.Answer : GamePhase.Question;
        return s.single && s.stage > 1 ? GamePhase.ChoosingLevel : GamePhase.ChoosingMode;
    }

    /// <summary>
    /// Looks in pawnsByColour because players is reordered to the chosen slots once a game starts.
    /// </summary>
    masterAI PawnOfColour(int colour) => pawnsByColour[colour].GetComponent<masterAI>()!;

    /// <summary>
    /// Refills the same list instead of replacing it: the score bar and the controller's cursor
    /// field hold references taken at creation and would go on reading the old one.
    /// </summary>
    static void CopyInto(List<int> into, int[] from)
    {
        into.Clear();
        into.AddRange(from);
    }
}
