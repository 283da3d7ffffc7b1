using System.Collections;
using System.Numerics;
using Mirel.Engine;

namespace Mirel.Game;

public interface gameFlowInterface
{
    void Setup();
    void CloseDescription();
    void ShowStartTip();
    void RoundTimeStatus();
}

/// The game controller: players, scores, favour cards, pauses, the turn, both challenge
/// modes, the start and the end of a game. One per game scene.
public sealed class Zorva_app : Component, gameFlowInterface
{
    [ThreadStatic] static Zorva_app? _ins;
    public static Zorva_app ins { get => _ins!; private set => _ins = value; }
    public static bool hasInstance => _ins != null;

    public Camera startGameCamera = null!;
    cameraScript CameraScript = null!;
    public GameObject menuButton = null!;
    menuButton menuButtonScript = null!;
    public GameObject descriptionMenu = null!;
    public GameObject tipAnimationCanvas = null!;
    public Button closeDescriptionCanvasButton = null!;
    public Button closeDescriptionForFirstButton = null!;
    public Button startButton = null!;
    public Label tipText = null!;
    public taskData TaskData;
    public List<MirelTask> tasksData = new();
    public GameObject[] tasks = Array.Empty<GameObject>();
    public List<GameObject> players = new();
    readonly List<masterAI> masterAIs = new();
    public GameObject SelectSingleOrMultidirectionalCanvas = null!;
    public GameObject SelectWhichLevelCanvas = null!;
    public int whoseTurnIndex;
    readonly List<int> pauseNumOfPlayers = new() { 0, 0, 0, 0 };
    public List<int> numOfFavorCard = new() { 0, 0, 0, 0 };
    public List<int> currentScoreOfPlayers = new() { 0, 0, 0, 0 };
    public GameObject SelectReturnStartCanvas = null!;
    public Button returnStartBtn = null!;
    public Button handOverFavorCardBtn_forReturnStart = null!;
    public GameObject SelectTenStepsStartCanvas = null!;
    public Button returnTenStepsBtn = null!;
    public Button handOverFavorCardBtn_forTenSteps = null!;
    public GameObject scoreBar = null!;
    scoreBar scoreBarScript = null!;
    public GameObject endGameCanvas = null!;
    public Button repeatButton = null!;
    public Label whoWinText = null!;
    bool isStart = true;
    public GameObject singingCanvas = null!;
    public Button continueButton = null!;
    public GameObject[] playersInEndCanvas = new GameObject[4];
    public Vector3 originalScale;
    public Vector3 largedScale;
    public int playerNum;
    public List<int> SelectedPlayersIndex = new();
    public GameObject SelectPlayersCanvas = null!;
    public List<Sprite> ColorPlayers = new();
    readonly List<List<MirelTask>> Levels = new();
    readonly List<string> LevelNames = new();
    readonly List<int> which_question_index_perLevels = new();
    public int currentLevel = 1;
    public int currentStage = 1;
    public TaskTipCanvas taskTipCanvasScript = null!;
    public Step2TaskTipCanvasScript Step2TaskTipCanvasScript = null!;
    public GameObject tipCanvas = null!;
    public bool isSingle_forGameWay = true;
    public int currentLevelForContinue;
    public int currentAddScoreForContinue;
    public Button EndGameButton = null!;
    public Button closeEndGameButton = null!;
    /// A player-count panel that no step of the game shows.
    public GameObject? selectPlayerNumCanvas;

    // startGame runs once per game scene, however many buttons are bound to it.
    bool gameStarted;

    public IReadOnlyList<masterAI> MasterAIs => masterAIs;
    public IReadOnlyList<int> PauseNumOfPlayers => pauseNumOfPlayers;
    /// Pause counts are never raised by a rule of the game; the scene or a test may set them.
    public void SetPauseCount(int slot, int count) => pauseNumOfPlayers[slot] = count;
    public IReadOnlyList<int> QuestionCursors => which_question_index_perLevels;
    public IReadOnlyList<string> LevelNamesView => LevelNames;

    protected override void OnCreate()
    {
        TaskData = default;
        // The chosen question pack; the built-in one is this bank itself.
        var pack = PackShelf.Of(runtime).current;
        tasksData = pack.isBuiltin ? TaskData.GetTasks() : pack.GetTasks();
        whoseTurnIndex = 0;
        originalScale = new Vector3(0.1777248f, 0.4773954f, 0.4773954f);
        largedScale = new Vector3(0.2267946f, 0.6092044f, 0.6092044f);
        LevelNames.Clear();
        LevelNames.AddRange(pack.LevelNames);
        CameraScript = startGameCamera.gameObject.GetComponent<cameraScript>()!;
        menuButtonScript = menuButton.GetComponent<menuButton>()!;
        scoreBarScript = scoreBar.GetComponent<scoreBar>()!;
        scoreBarScript.numOfFavorCard = numOfFavorCard;
        scoreBarScript.pauseNumOfPlayers = pauseNumOfPlayers;
        scoreBarScript.updateNumOfFavorCard();
        returnStartBtn.AddListener(action_returnStart);
        handOverFavorCardBtn_forReturnStart.AddListener(action_subtractFavorCard);
        returnTenStepsBtn.AddListener(action_returnTenSteps);
        handOverFavorCardBtn_forTenSteps.AddListener(action_subtractFavorCard);
        continueButton.AddListener(action_singingCanvas);
        repeatButton.AddListener(repeatTheGame);
        EndGameButton.AddListener(endGame);
        closeEndGameButton.AddListener(closeEndGameCanvas);
    }

    protected override void OnFirstFrame()
    {
        ins = this;
        Setup();
    }

    protected override void OnDropped()
    {
        if (_ins == this) _ins = null;
    }

    // ---- question bank ----

    List<MirelTask> GetLevels(int level)
    {
        Log("tasksData.count:" + tasksData.Count);
        var list = new List<MirelTask>();
        foreach (var t in tasksData) if (t.level == level) list.Add(t);
        return list;
    }

    public List<MirelTask> getLevel(int level)
    {
        Log("level+1:" + level);
        return Levels[level];
    }

    int Cursor(int levelIndex)
    {
        // Wraps after the level's own number of questions: twenty for the built-in bank.
        if (which_question_index_perLevels[levelIndex] >= Levels[levelIndex].Count) which_question_index_perLevels[levelIndex] = 0;
        return which_question_index_perLevels[levelIndex];
    }

    public int get_which_question_index_perLevels()
    {
        Log("get_which_question_index_perLevels_levels count:" + currentLevel);
        return Cursor(currentLevel);
    }

    public int get_which_question_index_perLevels_ForContinue() => Cursor(currentLevelForContinue);

    public void update_which_question_index_perLevels() => which_question_index_perLevels[currentLevel]++;

    // ---- set-up, start and end ----

    public void Setup()
    {
        for (int level = 1; level <= 5; level++) Levels.Add(GetLevels(level));
        for (int k = 0; k < 5; k++) which_question_index_perLevels.Add(0);
        closeDescriptionForFirstButton.AddListener(CloseDescription);
        closeDescriptionForFirstButton.gameObject.SetActive(false);
        startButton.AddListener(startGame);
        closeDescriptionCanvasButton.gameObject.SetActive(true);
        closeDescriptionCanvasButton.AddListener(CloseDescription);
        CloseDescription();
        menuCollider.enabled = false;
    }

    BoxCollider menuCollider => menuButton.GetComponent<BoxCollider>()!;

    public void CloseDescription()
    {
        descriptionMenu.SetActive(false);
        if (isStart)
        {
            isStart = false;
            closeDescriptionForFirstButton.gameObject.SetActive(false);
            SelectPlayersCanvas.SetActive(true);
            menuCollider.enabled = false;
            closeDescriptionCanvasButton.gameObject.SetActive(true);
        }
        else
        {
            menuCollider.enabled = true;
            menuButtonScript.Action_Controller.SetBool("isOpenMenu", false);
        }
    }

    public void startGame()
    {
        // Two to four colours make a game; anything else leaves the selection as it is.
        if (gameStarted || SelectedPlayersIndex.Count < 2 || SelectedPlayersIndex.Count > 4) return;
        gameStarted = true;
        SelectPlayersCanvas.SetActive(false);
        initPlayerCountGame();
        CameraScript.showStartCamera();
        CameraScript.Action_Controller.enabled = true;
        menuCollider.enabled = true;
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
        tipAnimationCanvas.SetActive(true);
    }

    public void RoundTimeStatus() { }

    public void endGame()
    {
        // Before the start there are no players to rank (the end button can be reached during
        // the colour choice in a very tall window).
        if (!gameStarted) return;
        for (int i = 0; i < playerNum; i++) playersInEndCanvas[i].transform.localScale = originalScale;
        int winner = 0;
        for (int i = 1; i < playerNum; i++)
            if (!(currentScoreOfPlayers[winner] > currentScoreOfPlayers[i])) winner = i;
        whoWinText.text = "P" + (winner + 1);
        playersInEndCanvas[winner].transform.localScale = largedScale;
        for (int i = 0; i < playerNum; i++)
            playersInEndCanvas[i].GetComponent<Image>()!.sprite = ColorPlayers[SelectedPlayersIndex[i]];
        for (int i = playerNum; i < 4; i++)
            playersInEndCanvas[i].GetComponent<Image>()!.color = new Color32(255, 255, 225, 50);
        endGameCanvas.SetActive(true);
    }

    public void closeEndGameCanvas() => endGameCanvas.SetActive(false);

    void repeatTheGame() => runtime.LoadSceneAsync(0);

    // ---- turns ----

    public void changeDataBeforeTurn()
    {
        int t = whoseTurnIndex;
        var pawn = masterAIs[t];
        pawn.updateCurrentIndexOfTarget(0);
        pawn.transform.position = pawn.zeroPointPosition.transform.position;
        scoreBarScript.currentPosPlayers[t] = pawn.getCurrentIndexOfTarget();
        Advance();
        while (pauseNumOfPlayers[whoseTurnIndex] != 0)
        {
            pauseNumOfPlayers[whoseTurnIndex]--;
            Advance();
        }
        updateScoreBar();
        StartSequence(DelayOneSecondForTurn());
    }

    void Advance()
    {
        whoseTurnIndex++;
        if (whoseTurnIndex > playerNum - 1) whoseTurnIndex = 0;
    }

    IEnumerator DelayOneSecondForTurn()
    {
        tipCanvas.SetActive(true);
        yield return Wait.Seconds(1.5f);
        tipCanvas.SetActive(false);
        openSelectSingleOrMultidirectionalCanvas();
    }

    void updateScoreBar()
    {
        scoreBarScript.currentIndex = whoseTurnIndex;
        scoreBarScript.numOfFavorCard = numOfFavorCard;
        scoreBarScript.pauseNumOfPlayers = pauseNumOfPlayers;
        scoreBarScript.currentScoreOfPlayers = currentScoreOfPlayers;
        scoreBarScript.updateNumOfFavorCard();
    }

    public void openSelectSingleOrMultidirectionalCanvas() => SelectSingleOrMultidirectionalCanvas.SetActive(true);
    public void closeSelectSingleOrMultidirectionalCanvas() => SelectSingleOrMultidirectionalCanvas.SetActive(false);
    public void openSelectWhichLevelCanvas() => SelectWhichLevelCanvas.SetActive(true);
    public void closeSelectWhichLevelCanvas() => SelectWhichLevelCanvas.SetActive(false);

    // ---- challenges ----

    public void playerMoveLevel(int gotoLevel)
    {
        var p = masterAIs[whoseTurnIndex];
        p.numOfMustForwardMove = 1;
        p.updateCurrentIndexOfTarget(gotoLevel);
        p.isPerform = true;
        p.isMoveing = true;
    }

    public void showTaskTipCanvas() => StartSequence(DelayOneSecondForShowTaskTipCanvas());

    internal IEnumerator DelayOneSecondForShowTaskTipCanvas()
    {
        yield return Wait.Seconds(0.5f);
        if (isSingle_forGameWay)
        {
            if (currentStage <= 5)
            {
                Log(getLevel(currentLevel).Count.ToString());
                Log("currentStage:" + currentStage);
                Step2TaskTipCanvasScript.closeCanvas();
                taskTipCanvasScript.openCanvas();
                var task = getLevel(currentLevel)[get_which_question_index_perLevels()];
                taskTipCanvasScript.updateCanvas(
                    " 第" + currentStage + "關 " + LevelNames[currentLevel] + "\n" + task.title,
                    "答對可得" + (5 * currentStage + 5) + "分",
                    "答錯回到起點",
                    "闖單關");
            }
            else
            {
                Log("currentStage:" + currentStage);
                currentStage = 1;
                changeDataBeforeTurn();
            }
        }
        else
        {
            Log("currentLevel:" + currentLevel);
            Log("currentLevelForContinue:" + currentLevelForContinue);
            Step2TaskTipCanvasScript.closeCanvas();
            taskTipCanvasScript.openCanvas();
            var task = getLevel(currentLevelForContinue)[get_which_question_index_perLevels_ForContinue()];
            taskTipCanvasScript.updateCanvas(
                " 第" + (currentLevelForContinue + 1) + "關 " + LevelNames[currentLevelForContinue] + "\n" + task.title,
                "連續闖五關可得100分+成功卡",
                "答錯回到起點",
                "連續闖關");
        }
    }

    public void showStep2TaskTipCanvas()
    {
        taskTipCanvasScript.closeCanvas();
        Step2TaskTipCanvasScript.openCanvas();
        var task = isSingle_forGameWay
            ? getLevel(currentLevel)[get_which_question_index_perLevels()]
            : getLevel(currentLevelForContinue)[get_which_question_index_perLevels_ForContinue()];
        Step2TaskTipCanvasScript.solutionText.text = task.answer;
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
            currentScoreOfPlayers[t] += 5 * currentStage + 5;
            updateScoreBar();
            return;
        }
        which_question_index_perLevels[currentLevelForContinue]++;
        currentLevelForContinue++;
        if (currentLevelForContinue > 4)
        {
            numOfFavorCard[t] += 1;
            currentScoreOfPlayers[t] += 100;
            updateScoreBar();
            currentLevelForContinue = 0;
            currentAddScoreForContinue = 0;
            changeDataBeforeTurn();
        }
        else
        {
            int n = currentLevelForContinue;
            currentScoreOfPlayers[t] += 5 * n + 5;
            currentAddScoreForContinue += 5 * n + 5;
            updateScoreBar();
            playerMoveLevel(n);
        }
    }

    public void endStage()
    {
        currentStage++;
        which_question_index_perLevels[currentLevel]++;
    }

    public void mistakeAction()
    {
        if (isSingle_forGameWay)
        {
            currentStage = 1;
            changeDataBeforeTurn();
        }
        else
        {
            currentScoreOfPlayers[whoseTurnIndex] -= currentAddScoreForContinue;
            currentLevelForContinue = 0;
            currentAddScoreForContinue = 0;
            changeDataBeforeTurn();
        }
    }

    // ---- board task actions ----

    List<int> actionOfTask(int actionType)
    {
        var list = new List<int>(new int[10]);
        if (actionType >= 0 && actionType <= 8) list[4] = 1;
        return list;
    }

    masterAI current => masterAIs[whoseTurnIndex];

    public void action_returnStart()
    {
        SelectReturnStartCanvas.SetActive(false);
        current.taskActions = actionOfTask(0);
        current.moveForTaskAction();
    }

    public void action_returnTenSteps()
    {
        SelectTenStepsStartCanvas.SetActive(false);
        current.taskActions = actionOfTask(7);
        current.moveForTaskAction();
    }

    /// Hands over a favour card instead of the move. A player with no card left has none to
    /// give: nothing happens and the move must be taken (the buttons show disabled then).
    public void action_subtractFavorCard()
    {
        if (numOfFavorCard[whoseTurnIndex] <= 0)
        {
            Log("no favour card to hand over");
            return;
        }
        numOfFavorCard[whoseTurnIndex] -= 1;
        changeDataBeforeTurn();
        SelectReturnStartCanvas.SetActive(false);
        SelectTenStepsStartCanvas.SetActive(false);
    }

    public void action_singingCanvas() => singingCanvas.SetActive(false);

    /// Whether the player whose turn it is holds a favour card to hand over.
    public bool currentPlayerHasFavorCard => numOfFavorCard[whoseTurnIndex] > 0;
}
