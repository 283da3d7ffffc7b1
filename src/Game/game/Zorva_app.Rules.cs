using System.Collections;
using Mirel.Engine;

namespace Mirel.Game;

// A whole turn, each step in one fixed order, with the phase it moves the game to:
//
//   start      startGame: selection hidden, players set up, opening camera move, menu usable
//              (Opening); the move's end shows the start tip (StartTip), whose end opens the
//              first mode panel (ChoosingMode).
//   question   ChooseMode / ChooseLevel (ChoosingLevel): the pawn walks to the level's spot
//              (Walking); PawnArrived: its question sequence (QuestionComing); the question
//              (Question), then the answer on continue (Answer).
//   verdict    RightPressed / WrongPressed: the pawns take note (the last spot ends the game),
//              the rule of the mode runs, the verdict is announced as one change.
//   turn       changeDataBeforeTurn: pawn home, next player who is not paused, score bar,
//              turn tip (TurnTip), mode panel (ChoosingMode).
//
// The buttons' click sounds are bound by the scene before any of this and play first; nothing
// here depends on the order in which the panels were first shown.
public sealed partial class Zorva_app
{
    // ---- start ----

    public void startGame()
    {
        // Two to four colours make a game; anything else leaves the selection as it is.
        if (gameStarted || SelectedPlayersIndex.Count < 2 || SelectedPlayersIndex.Count > 4) return;
        state.BeginAction(ChangeKind.Started);
        gameStarted = true;
        state.MoveTo(GamePhase.Opening, time.now);
        SelectPlayersCanvas.SetActive(false);
        initPlayerCountGame();
        CameraScript.showStartCamera();
        CameraScript.Action_Controller.enabled = true;
        menuCollider.enabled = true;
        state.EndAction();
    }

    public void initPlayerCountGame()
    {
        scoreBarScript.changeHeadColor(SelectedPlayersIndex);
        playerNum = SelectedPlayersIndex.Count;
        var chosen = new List<GameObject>();
        for (int i = 0; i < playerNum; i++)
        {
            Log("SelectedPlayersIndex[i]" + SelectedPlayersIndex[i]);
            players[SelectedPlayersIndex[i]].SetActive(true);
            chosen.Add(players[SelectedPlayersIndex[i]]);
        }
        players = chosen;
        foreach (var p in players) masterAIs.Add(p.GetComponent<masterAI>()!);
        scoreBarScript.setupScoreBar();
    }

    public void ShowStartTip()
    {
        Log("ShowStartTip!!");
        tipText.text = "遊戲開始";
        state.MoveTo(GamePhase.StartTip, time.now);
        tipAnimationCanvas.SetActive(true);
        state.scoreAtTurnStart = currentScoreOfPlayers[whoseTurnIndex];
    }

    // ---- one question: walk, question, answer, verdict ----

    /// The mode panel's two buttons: the single-level challenge opens the level panel, the
    /// continuous one sends the pawn to the first level.
    public void ChooseMode(bool single)
    {
        state.BeginAction(ChangeKind.ModeChosen);
        isSingle_forGameWay = single;
        closeSelectSingleOrMultidirectionalCanvas();
        if (single) openSelectWhichLevelCanvas();
        else playerMoveLevel(0);
        state.EndAction();
    }

    /// A level button of the single-level challenge: the pawn walks to that level's spot.
    public void ChooseLevel(int levelIndex)
    {
        state.BeginAction(ChangeKind.LevelChosen);
        closeSelectWhichLevelCanvas();
        playerMoveLevel(levelIndex);
        currentLevel = levelIndex;
        state.EndAction();
    }

    /// Before the first stage of a single-level challenge the player may go back to the modes.
    public void BackToModes()
    {
        state.BeginAction(ChangeKind.ModeChosen);
        closeSelectWhichLevelCanvas();
        openSelectSingleOrMultidirectionalCanvas();
        state.EndAction();
    }

    public void playerMoveLevel(int gotoLevel)
    {
        state.MoveTo(GamePhase.Walking, time.now);
        var p = masterAIs[whoseTurnIndex];
        p.numOfMustForwardMove = 1;
        p.updateCurrentIndexOfTarget(gotoLevel);
        p.isPerform = true;
        p.isMoveing = true;
    }

    public void showTaskTipCanvas() => StartSequence(DelayOneSecondForShowTaskTipCanvas());

    internal IEnumerator DelayOneSecondForShowTaskTipCanvas() => QuestionAfter(0.5f);

    IEnumerator QuestionAfter(double seconds)
    {
        var wait = state.BeginWait(WaitKind.Question, -1, time.now + seconds);
        state.MoveTo(GamePhase.QuestionComing, time.now, time.now + seconds);
        yield return Wait.Seconds(seconds);
        state.EndWait(wait);
        state.BeginAction(ChangeKind.QuestionShown);
        ShowQuestionOrPass();
        state.EndAction();
    }

    void ShowQuestionOrPass()
    {
        if (isSingle_forGameWay && currentStage > 5)
        {
            Log("currentStage:" + currentStage);
            currentStage = 1;
            changeDataBeforeTurn();
            return;
        }
        if (isSingle_forGameWay)
        {
            Log(getLevel(currentLevel).Count.ToString());
            Log("currentStage:" + currentStage);
        }
        else
        {
            Log("currentLevel:" + currentLevel);
            Log("currentLevelForContinue:" + currentLevelForContinue);
        }
        state.MoveTo(GamePhase.Question, time.now);
        Step2TaskTipCanvasScript.closeCanvas();
        taskTipCanvasScript.openCanvas();
        FillQuestion();
    }

    /// The question in play, from the pack's level and its cursor, as the state keeps it for the panels.
    AskedQuestion AskNow()
    {
        int level = isSingle_forGameWay ? currentLevel : currentLevelForContinue;
        Log("level+1:" + level);
        int index = isSingle_forGameWay ? get_which_question_index_perLevels() : get_which_question_index_perLevels_ForContinue();
        return new AskedQuestion { asked = true, single = isSingle_forGameWay, stage = currentStage, level = level, index = index };
    }

    /// The question panel's four lines for the question in play.
    void FillQuestion()
    {
        state.questionOnPanel = AskNow();
        ShowQuestionText(state.questionOnPanel);
    }

    void ShowQuestionText(AskedQuestion q)
    {
        if (!q.asked)
        {
            taskTipCanvasScript.ShowPicture(null);
            taskTipCanvasScript.updateCanvas("", taskTipCanvasScript.rightText.text, taskTipCanvasScript.mistakeActionText.text, taskTipCanvasScript.levelText.text);
            return;
        }
        var task = Levels[q.level][q.index];
        taskTipCanvasScript.ShowPicture(task.picture);
        if (q.single)
            taskTipCanvasScript.updateCanvas(
                " 第" + q.stage + "關 " + LevelNames[q.level] + "\n" + task.title,
                "答對可得" + Scoring.PointsOfStage(q.stage) + "分",
                "答錯回到起點",
                "闖單關");
        else
            taskTipCanvasScript.updateCanvas(
                " 第" + (q.level + 1) + "關 " + LevelNames[q.level] + "\n" + task.title,
                "連續闖五關可得100分+成功卡",
                "答錯回到起點",
                "連續闖關");
    }

    void ShowAnswerText(AskedQuestion q) =>
        Step2TaskTipCanvasScript.Show(q.asked ? Levels[q.level][q.index].answer : "", q.asked ? Levels[q.level][q.index].note : "");

    /// The question panel's continue button: every pawn notes the press (the one whose answer
    /// wait is pending plays its sound on the next frame), then the answer replaces the question.
    void ContinuePressed()
    {
        state.BeginAction(ChangeKind.AnswerShown);
        for (int i = 0; i < masterAIs.Count; i++) masterAIs[i].ContinuePressed();
        showStep2TaskTipCanvas();
        state.EndAction();
    }

    public void showStep2TaskTipCanvas()
    {
        state.MoveTo(GamePhase.Answer, time.now);
        taskTipCanvasScript.closeCanvas();
        Step2TaskTipCanvasScript.openCanvas();
        state.answerOnPanel = AskNow();
        ShowAnswerText(state.answerOnPanel);
    }

    void RightPressed() => GiveVerdict(true);
    void WrongPressed() => GiveVerdict(false);

    /// <summary>
    /// Everything a verdict does, in this order:
    /// 1. <see cref="GameState.VerdictGiving"/> is announced (the state is still as before);
    /// 2. every player's pawn, in slot order, takes note: it hides the answer panel and records
    ///    the verdict, and a pawn on spot index 51 ends the game (the end panel shows the scores
    ///    from before this verdict);
    /// 3. the rule of the mode: <see cref="rightVerdict"/> or <see cref="mistakeAction"/>, which
    ///    score, move the question cursors and go on with the challenge or pass the turn;
    /// 4. one change is announced (<see cref="GameState.Changed"/>) with its facts: who, right or
    ///    wrong, the points, a card won, whether the turn passed, whether the game ended.
    /// </summary>
    public void GiveVerdict(bool right)
    {
        state.AnnounceVerdictGiving(right);
        state.BeginAction(ChangeKind.Verdict);
        state.NoteRight(right);
        bool ended = false;
        for (int i = 0; i < masterAIs.Count; i++)
        {
            var pawn = masterAIs[i];
            pawn.closeStep2TaskCanvas(right);
            if (pawn.getCurrentIndexOfTarget() != LastSpot) continue;
            endGame();
            ended = true;
        }
        if (right) rightVerdict(); else mistakeAction();
        if (ended)
        {
            // The board goes on behind the end panel: closing it comes back to the step the rules reached.
            state.phaseBehindEnd = state.phase;
            state.MoveTo(GamePhase.Ended, time.now);
            state.NoteEnded();
        }
        state.EndAction();
    }

    public void rightVerdict()
    {
        if (!isSingle_forGameWay)
        {
            rightAction();
        }
        else if (currentStage > 4)
        {
            rightAction();
            currentStage = 1;
            changeDataBeforeTurn();
        }
        else
        {
            rightAction();
            endStage();
            openSelectWhichLevelCanvas();
        }
    }

    public void rightAction()
    {
        int t = whoseTurnIndex;
        if (isSingle_forGameWay)
        {
            AddPoints(t, Scoring.PointsOfStage(currentStage));
            updateScoreBar();
            return;
        }
        which_question_index_perLevels[currentLevelForContinue]++;
        currentLevelForContinue++;
        if (currentLevelForContinue > 4)
        {
            numOfFavorCard[t] += 1;
            state.NoteCardWon();
            AddPoints(t, Scoring.FullRunPoints);
            updateScoreBar();
            currentLevelForContinue = 0;
            currentAddScoreForContinue = 0;
            changeDataBeforeTurn();
        }
        else
        {
            int n = currentLevelForContinue;
            AddPoints(t, Scoring.PointsOfStage(n));
            currentAddScoreForContinue += Scoring.PointsOfStage(n);
            updateScoreBar();
            playerMoveLevel(n);
        }
    }

    public void endStage()
    {
        currentStage++;
        which_question_index_perLevels[currentLevel]++;
        state.Announce();
    }

    public void mistakeAction()
    {
        // The house rule: the question whose answer everyone has now seen is not asked again.
        if (state.newQuestionAfterWrong) which_question_index_perLevels[isSingle_forGameWay ? currentLevel : currentLevelForContinue]++;
        if (isSingle_forGameWay)
        {
            currentStage = 1;
            changeDataBeforeTurn();
        }
        else
        {
            AddPoints(whoseTurnIndex, -currentAddScoreForContinue);
            currentLevelForContinue = 0;
            currentAddScoreForContinue = 0;
            changeDataBeforeTurn();
        }
    }

    // ---- a pawn's arrival ----

    /// The spot index past the board's last spot: a verdict given there ends the game.
    public const int LastSpot = 51;

    /// <summary>
    /// A pawn has reached the last target of its walk, in this order: it stops; after an ordinary
    /// walk its question sequence starts (half a second, its sound, the question); its spot index
    /// becomes where the walk ends (the walk's steps added, at most <see cref="LastSpot"/>; 50 when
    /// that is passed; 3 less once after a special action); after a task action the turn passes.
    /// </summary>
    internal void PawnArrived(masterAI pawn)
    {
        state.BeginAction(ChangeKind.Arrived);
        pawn.StopWalking();
        if (!pawn.isTaskAction) pawn.StartQuestionSequence();
        Log("moveCenter");
        pawn.isMoveing = false;
        int s = pawn.getCurrentIndexOfTarget() + pawn.numOfMustForwardMove;
        if (s <= LastSpot)
        {
            pawn.updateCurrentIndexOfTarget(s);
            if (pawn.isSpecialActionType_14)
            {
                pawn.updateCurrentIndexOfTarget(s - 3);
                pawn.isSpecialActionType_14 = false;
            }
        }
        else
        {
            pawn.updateCurrentIndexOfTarget(50);
        }
        pawn.ClearWalk();
        Log("currentIndexOfTarget:" + pawn.getCurrentIndexOfTarget());
        if (pawn.isTaskAction)
        {
            pawn.isTaskAction = false;
            changeDataBeforeTurn();
        }
        state.EndAction();
    }

    // ---- change of turn ----

    /// <summary>
    /// The turn passes, in this order: the pawn of the player who played jumps back to its start
    /// point with spot index 0 and the score bar shows that position; the turn moves to the next
    /// slot, skipping (and counting down) paused players; the score bar is redrawn; the turn tip
    /// shows for 1.5 s before the new player's mode panel; <see cref="GameState.TurnChanged"/>
    /// is announced.
    /// </summary>
    public void changeDataBeforeTurn()
    {
        state.BeginAction(ChangeKind.TurnPassed);
        state.NoteTurnPassed();
        int t = whoseTurnIndex;
        var pawn = masterAIs[t];
        pawn.updateCurrentIndexOfTarget(0);
        pawn.transform.position = pawn.zeroPointPosition.transform.position;
        state.barPositions[t] = pawn.getCurrentIndexOfTarget();
        Advance();
        while (pauseNumOfPlayers[whoseTurnIndex] != 0)
        {
            pauseNumOfPlayers[whoseTurnIndex]--;
            Advance();
        }
        state.scoreAtTurnStart = currentScoreOfPlayers[whoseTurnIndex];
        updateScoreBar();
        StartSequence(DelayOneSecondForTurn());
        state.EndAction();
    }

    void AddPoints(int slot, int points)
    {
        currentScoreOfPlayers[slot] += points;
        state.NotePoints(points);
    }

    void Advance()
    {
        whoseTurnIndex++;
        if (whoseTurnIndex > playerNum - 1) whoseTurnIndex = 0;
    }

    IEnumerator DelayOneSecondForTurn()
    {
        tipCanvas.SetActive(true);
        return TurnTipFor(1.5f);
    }

    IEnumerator TurnTipFor(double seconds)
    {
        var wait = state.BeginWait(WaitKind.TurnTip, -1, time.now + seconds);
        state.MoveTo(GamePhase.TurnTip, time.now, time.now + seconds);
        yield return Wait.Seconds(seconds);
        state.EndWait(wait);
        tipCanvas.SetActive(false);
        openSelectSingleOrMultidirectionalCanvas();
    }

    void updateScoreBar()
    {
        scoreBarScript.currentIndex = whoseTurnIndex;
        scoreBarScript.numOfFavorCard = numOfFavorCard;
        scoreBarScript.pauseNumOfPlayers = pauseNumOfPlayers;
        scoreBarScript.currentScoreOfPlayers = currentScoreOfPlayers;
        // The bar draws itself again when the action that scored is announced, once.
        if (!state.inAction) scoreBarScript.updateNumOfFavorCard();
        state.Announce();
    }
}
