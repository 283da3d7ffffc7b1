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

/// <summary>
/// The game controller: players, scores, favour cards, pauses, the turn, both challenge
/// modes, the start and the end of a game. One per game scene.
/// </summary>
/// <remarks>
/// The state of the game lives in <see cref="state"/>; what a start, a verdict and a change of
/// turn do is written, in order, in Zorva_app.Rules.cs; Zorva_app.Snapshot.cs copies and
/// restores a whole moment of the game.
/// </remarks>
public sealed partial class Zorva_app : Component, gameFlowInterface
{
    // One controller per game scene. Thread-static because tests run several game scenes at
    // once, each on its own thread; the scene that owns the controller sets and clears it.
    [ThreadStatic] static Zorva_app? _ins;
    public static Zorva_app ins { get => _ins!; private set => _ins = value; }
    public static bool hasInstance => _ins != null;

    /// The state of this game; every rule below reads and writes it.
    public readonly GameState state = new();

    /// The question pack this game is played with, given by the scene (a resumed game's own pack,
    /// otherwise the one chosen on the front page).
    public QuestionPack pack = null!;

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
    public int whoseTurnIndex { get => state.whoseTurnIndex; set { state.whoseTurnIndex = value; state.Announce(); } }
    List<int> pauseNumOfPlayers => state.pauseNumOfPlayers;
    public List<int> numOfFavorCard => state.numOfFavorCard;
    public List<int> currentScoreOfPlayers => state.currentScoreOfPlayers;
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
    bool isStart { get => state.isStart; set => state.isStart = value; }
    public GameObject singingCanvas = null!;
    public Button continueButton = null!;
    public GameObject[] playersInEndCanvas = new GameObject[4];
    public Vector3 originalScale;
    public Vector3 largedScale;
    public int playerNum { get => state.playerNum; set { state.playerNum = value; state.Announce(); } }
    public List<int> SelectedPlayersIndex
    {
        get => state.SelectedPlayersIndex;
        set
        {
            state.SelectedPlayersIndex = value;
            state.coloursChosenAt.Clear();
            state.Announce();
        }
    }
    public GameObject SelectPlayersCanvas = null!;
    public List<Sprite> ColorPlayers = new();
    readonly List<List<MirelTask>> Levels = new();
    readonly List<string> LevelNames = new();
    // A field, not a property: a property's getter would take the name of the method below.
    readonly List<int> which_question_index_perLevels;
    public int currentLevel { get => state.currentLevel; set { state.currentLevel = value; state.Announce(); } }
    public int currentStage { get => state.currentStage; set { state.currentStage = value; state.Announce(); } }
    public TaskTipCanvas taskTipCanvasScript = null!;
    public Step2TaskTipCanvasScript Step2TaskTipCanvasScript = null!;
    public GameObject tipCanvas = null!;
    public bool isSingle_forGameWay { get => state.isSingle_forGameWay; set { state.isSingle_forGameWay = value; state.Announce(); } }
    public int currentLevelForContinue { get => state.currentLevelForContinue; set { state.currentLevelForContinue = value; state.Announce(); } }
    public int currentAddScoreForContinue { get => state.currentAddScoreForContinue; set { state.currentAddScoreForContinue = value; state.Announce(); } }
    public Button EndGameButton = null!;
    public Button closeEndGameButton = null!;
    /// A player-count panel that no step of the game shows.
    public GameObject? selectPlayerNumCanvas;

    // startGame runs once per game scene, however many buttons are bound to it.
    bool gameStarted { get => state.gameStarted; set => state.gameStarted = value; }
    /// The six pawns in pawn colour order, as the scene gave them; `players` becomes the chosen ones.
    readonly List<GameObject> pawnsByColour = new();

    public Zorva_app() => which_question_index_perLevels = state.which_question_index_perLevels;

    /// The chosen players' pawns in slot order, for the views and tests that read them.
    public IReadOnlyList<masterAI> masterAIsView => masterAIs;
    /// Turns each slot still has to sit out.
    public IReadOnlyList<int> pauseNumOfPlayersView => pauseNumOfPlayers;
    /// Pause counts are never raised by a rule of the game; the scene or a test may set them.
    public void SetPauseCount(int slot, int count)
    {
        pauseNumOfPlayers[slot] = count;
        state.Announce();
    }
    /// The question cursor of each level index.
    public IReadOnlyList<int> questionCursors => which_question_index_perLevels;
    /// The five level names of the pack in play, index k for level k + 1.
    public IReadOnlyList<string> levelNamesView => LevelNames;

    protected override void OnCreate()
    {
        TaskData = default;
        // The built-in pack is this bank itself.
        tasksData = pack.isBuiltin ? TaskData.GetTasks() : pack.GetTasks();
        whoseTurnIndex = 0;
        originalScale = new Vector3(0.1777248f, 0.4773954f, 0.4773954f);
        largedScale = new Vector3(0.2267946f, 0.6092044f, 0.6092044f);
        LevelNames.Clear();
        LevelNames.AddRange(pack.levelNames);
        pawnsByColour.Clear();
        pawnsByColour.AddRange(players);
        // The state knows where every pawn stands from the start, the hidden ones too.
        foreach (var p in pawnsByColour) p.GetComponent<masterAI>()?.NotePose();
        CameraScript = startGameCamera.gameObject.GetComponent<cameraScript>()!;
        menuButtonScript = menuButton.GetComponent<menuButton>()!;
        scoreBarScript = scoreBar.GetComponent<scoreBar>()!;
        scoreBarScript.numOfFavorCard = numOfFavorCard;
        scoreBarScript.pauseNumOfPlayers = pauseNumOfPlayers;
        scoreBarScript.currentPosPlayers = state.barPositions;
        for (int i = 0; i < GameState.SlotCount && i < scoreBarScript.HeadBgImages.Count; i++) headColours[i] = scoreBarScript.HeadBgImages[i].color;
        scoreBarScript.updateNumOfFavorCard();
        scoreBarScript.Follow(state);
        returnStartBtn.AddListener(action_returnStart);
        handOverFavorCardBtn_forReturnStart.AddListener(action_subtractFavorCard);
        returnTenStepsBtn.AddListener(action_returnTenSteps);
        handOverFavorCardBtn_forTenSteps.AddListener(action_subtractFavorCard);
        continueButton.AddListener(action_singingCanvas);
        repeatButton.AddListener(repeatTheGame);
        EndGameButton.AddListener(endGame);
        closeEndGameButton.AddListener(closeEndGameCanvas);
        // The question panel's continue and the answer panel's verdicts run their whole
        // sequence from here, in one fixed order (see Zorva_app.Rules.cs).
        taskTipCanvasScript.continueButton.AddListener(ContinuePressed);
        Step2TaskTipCanvasScript.rightButton.AddListener(RightPressed);
        Step2TaskTipCanvasScript.mistakeButton.AddListener(WrongPressed);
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
        if (which_question_index_perLevels[levelIndex] >= Levels[levelIndex].Count)
        {
            which_question_index_perLevels[levelIndex] = 0;
            state.Announce();
        }
        return which_question_index_perLevels[levelIndex];
    }

    public int get_which_question_index_perLevels()
    {
        Log("get_which_question_index_perLevels_levels count:" + currentLevel);
        return Cursor(currentLevel);
    }

    public int get_which_question_index_perLevels_ForContinue() => Cursor(currentLevelForContinue);

    public void update_which_question_index_perLevels()
    {
        which_question_index_perLevels[currentLevel]++;
        state.Announce();
    }

    // ---- set-up, description and end ----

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
            state.MoveTo(GamePhase.ChoosingPlayers, time.now);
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

    public void RoundTimeStatus() { }

    public void endGame()
    {
        // Before the start there are no players to rank (the end button can be reached during
        // the colour choice in a very tall window).
        if (!gameStarted) return;
        state.BeginAction(ChangeKind.EndPanel);
        state.endPanelShown = true;
        ShowWinner();
        state.EndAction();
    }

    void ShowWinner()
    {
        for (int i = 0; i < playerNum; i++) playersInEndCanvas[i].transform.localScale = originalScale;
        int winner = 0;
        for (int i = 1; i < playerNum; i++)
            if (!(currentScoreOfPlayers[winner] > currentScoreOfPlayers[i])) winner = i;
        whoWinText.text = TeamNames.Of(state, winner);
        playersInEndCanvas[winner].transform.localScale = largedScale;
        for (int i = 0; i < playerNum; i++)
            playersInEndCanvas[i].GetComponent<Image>()!.sprite = ColorPlayers[SelectedPlayersIndex[i]];
        for (int i = playerNum; i < 4; i++)
            playersInEndCanvas[i].GetComponent<Image>()!.color = new Color32(255, 255, 225, 50);
        endGameCanvas.SetActive(true);
    }

    public void closeEndGameCanvas()
    {
        state.BeginAction(ChangeKind.EndPanel);
        state.endPanelShown = false;
        endGameCanvas.SetActive(false);
        if (state.phase == GamePhase.Ended) state.MoveTo(state.phaseBehindEnd, time.now, state.phaseDueAt);
        state.EndAction();
    }

    void repeatTheGame() => runtime.LoadSceneAsync(0);

    /// The player in turn chooses the mode: at the end of the start tip, of the turn tip, or back from the level panel.
    public void openSelectSingleOrMultidirectionalCanvas()
    {
        state.BeginAction(ChangeKind.TurnBegan);
        state.MoveTo(GamePhase.ChoosingMode, time.now);
        SelectSingleOrMultidirectionalCanvas.SetActive(true);
        state.EndAction();
    }

    public void closeSelectSingleOrMultidirectionalCanvas() => SelectSingleOrMultidirectionalCanvas.SetActive(false);

    public void openSelectWhichLevelCanvas()
    {
        state.MoveTo(GamePhase.ChoosingLevel, time.now);
        SelectWhichLevelCanvas.SetActive(true);
    }

    public void closeSelectWhichLevelCanvas() => SelectWhichLevelCanvas.SetActive(false);

    // ---- board task actions ----

    static List<int> actionOfTask(int actionType)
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
        state.BeginAction(ChangeKind.TurnPassed);
        numOfFavorCard[whoseTurnIndex] -= 1;
        changeDataBeforeTurn();
        SelectReturnStartCanvas.SetActive(false);
        SelectTenStepsStartCanvas.SetActive(false);
        state.EndAction();
    }

    public void action_singingCanvas() => singingCanvas.SetActive(false);

    /// Whether the player whose turn it is holds a favour card to hand over.
    public bool currentPlayerHasFavorCard => numOfFavorCard[whoseTurnIndex] > 0;
}
