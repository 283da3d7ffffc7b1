using System.Collections;
using System.Numerics;
using Mirel.Engine;

namespace Mirel.Game;

/// A player's pawn: walks from spot to spot, runs the question sequence when it arrives,
/// and listens to the verdict buttons.
public sealed class masterAI : Component
{
    public Animator Action_Controller = null!;
    public TaskTipCanvas taskTipCanvasScript = null!;
    public Step2TaskTipCanvasScript Step2TaskTipCanvasScript = null!;
    public GameObject menuBtn = null!;
    menuButton menuButtonScript = null!;
    public GameObject zeroPointPosition = null!;
    public GameObject app = null!;
    Zorva_app? appScript;
    /// Pawn colour index of this pawn, set by the scene: its part of the game state.
    public int colourIndex;
    PawnState spot = new();
    float delta = 0.2f;
    float speed = 4;
    int i;
    int currentIndexOfTarget
    {
        get => spot.spot;
        set
        {
            spot.spot = value;
            appScript?.state.Announce();
        }
    }
    public bool isPerform;
    public bool isMoveing;
    public int numOfMustForwardMove = 1;
    public List<GameObject> targets = new();
    public bool isTaskAction;
    public List<int> taskActions = new();
    public bool isSpecialActionType_14 { get => spot.isSpecialActionType_14; set => spot.isSpecialActionType_14 = value; }
    public GameObject? spotTaskPosition, Spot, TaskTipCanvas, TaskContent;
    public Label? actionText, mistakesText, solutionText;
    public Button TaskTipButton = null!;
    public GameObject Step2TaskTipCanvas = null!;
    public Button RightButton = null!;
    public Button MistakeButton = null!;
    bool isCloseTask;
    bool isCloseTaskStep2;
    bool isRight;
    AudioSource? sound;

    public bool lastVerdictWasRight => isRight;
    public bool verdictGiven => isCloseTaskStep2;
    public int walkTargetIndex => i;

    protected override void OnCreate()
    {
        delta = 0.2f;
        speed = 4;
        numOfMustForwardMove = 1;
        appScript = app.GetComponent<Zorva_app>();
        if (appScript != null) spot = appScript.state.pawns[colourIndex];
        Action_Controller = gameObject.GetComponent<Animator>()!;
        isMoveing = false;
        isCloseTask = false;
        isCloseTaskStep2 = false;
        menuButtonScript = menuBtn.GetComponent<menuButton>()!;
        sound = gameObject.GetComponent<AudioSource>();
    }

    // The continue and verdict buttons (TaskTipButton, RightButton, MistakeButton) reach the pawn
    // through the controller, which runs a press's whole sequence in one fixed order.
    internal void ContinuePressed() => showSpotTaskStep2();

    public void updateCurrentIndexOfTarget(int index) => currentIndexOfTarget = index;
    public int getCurrentIndexOfTarget() => currentIndexOfTarget;

    GameObject[] spots => appScript!.tasks;

    protected override void OnFrame()
    {
        if (!isMoveing) return;
        if (isPerform)
        {
            int c = currentIndexOfTarget;
            for (int k = 0; k < numOfMustForwardMove; k++)
                if (c + k <= 49 && c + k < spots.Length) targets.Add(spots[c + k]);
            isPerform = false;
        }
        Action_Controller.SetInteger("state", 1);
        WalkingStep();
    }

    void WalkingStep()
    {
        if (i < targets.Count)
        {
            var t = targets[i].transform.position;
            transform.LookAt(t, Vector3.UnitY);
            // A long frame would carry the pawn past its target, and back again the next frame,
            // so that it never arrives: a step that reaches the target stops on it.
            float step = speed * time.deltaTime;
            if (step >= Vector3.Distance(transform.position, t)) transform.position = t;
            else transform.MoveForward(step);
            var p = transform.position;
            if (p.X > t.X - delta && p.X < t.X + delta && p.Z > t.Z - delta && p.Z < t.Z + delta) i++;
            return;
        }
        // Every target reached: the controller settles the arrival (the question or the turn).
        appScript!.PawnArrived(this);
    }

    /// The walk has ended: the pawn stands still.
    internal void StopWalking()
    {
        Log("moveTo>");
        Action_Controller.SetInteger("state", 0);
    }

    /// After an ordinary walk: half a second, the pawn's sound, the question.
    internal void StartQuestionSequence() => StartSequence(LateOpen());

    /// The walk's targets are done with.
    internal void ClearWalk()
    {
        i = 0;
        targets = new List<GameObject>();
    }

    /// Performs the pawn's task-action list: back to the start, a number of spots forward
    /// or back, or a jump to spot 6. Targets outside the board are left out.
    public void moveForTaskAction()
    {
        Log("moveForTaskAction");
        isTaskAction = true;
        var actions = taskActions;
        int c = currentIndexOfTarget;
        if (isSpecialActionType_14)
        {
            numOfMustForwardMove = actions[0];
            for (int k = c; k <= c + actions[0] - 1; k++) AddSpot(k);
            for (int k = c - 1; k >= c - actions[1]; k--) AddSpot(k);
            isMoveing = true;
        }
        else if (actions[4] == 1)
        {
            for (int k = c - 1; k >= 0; k--) AddSpot(k);
            targets.Add(zeroPointPosition);
            currentIndexOfTarget = 0;
            isMoveing = true;
            numOfMustForwardMove = 0;
        }
        else if (actions[9] != 0)
        {
            currentIndexOfTarget = 6;
            numOfMustForwardMove = 0;
            if (spots.Length > 5) transform.position = spots[5].transform.position;
            isTaskAction = false;
            appScript!.changeDataBeforeTurn();
        }
        else if (actions[0] != 0)
        {
            numOfMustForwardMove = actions[0];
            for (int k = c; k <= c + actions[0] - 1; k++) AddSpot(k);
            isMoveing = true;
        }
        else if (actions[1] != 0)
        {
            for (int k = c - 1; k >= c - 1 - actions[1]; k--) AddSpot(k);
            isMoveing = true;
            numOfMustForwardMove = -actions[1];
        }
    }

    void AddSpot(int index)
    {
        if (index >= 0 && index < spots.Length) targets.Add(spots[index]);
    }

    IEnumerator LateOpen()
    {
        Log("LateOpen");
        isCloseTask = false;
        return OpeningAfter(0.5f);
    }

    IEnumerator OpeningAfter(double seconds)
    {
        var wait = appScript?.state.BeginWait(WaitKind.PawnOpening, colourIndex, time.now + seconds);
        appScript?.state.MoveTo(GamePhase.QuestionComing, time.now, time.now + seconds);
        yield return Wait.Seconds(seconds);
        if (wait != null) appScript!.state.EndWait(wait);
        showTaskToSpotPositions();
    }

    void showTaskToSpotPositions()
    {
        Log("showTaskToSpotPositions");
        isCloseTask = false;
        isCloseTaskStep2 = false;
        if (menuButtonScript.isOpenMusic) PlaySound();
        Log("Zorva_app.ins.currentLevel" + appScript!.currentLevel);
        Log("Zorva_app.ins.get_perform_index_Level()" + appScript.currentStage);
        appScript!.StartSequence(appScript.DelayOneSecondForShowTaskTipCanvas());
        StartSequence(LateOpenStep2());
    }

    IEnumerator LateOpenStep2()
    {
        Log("LateOpenStep2");
        return AnswerWait();
    }

    IEnumerator AnswerWait()
    {
        var wait = appScript?.state.BeginWait(WaitKind.PawnAnswerWait, colourIndex, 0);
        yield return Wait.Until(() => isCloseTask);
        if (wait != null) appScript!.state.EndWait(wait);
        showStep2TaskToSpotPositions();
    }

    /// Starts again a wait of this pawn that a restored moment of the game had pending.
    internal void ResumeWait(WaitKind kind, double seconds)
    {
        if (kind == WaitKind.PawnOpening) StartSequence(OpeningAfter(seconds));
        else if (kind == WaitKind.PawnAnswerWait) StartSequence(AnswerWait());
        else throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a wait of a pawn");
    }

    void showStep2TaskToSpotPositions()
    {
        if (menuButtonScript.isOpenMusic) PlaySound();
        Log("showStep2" + (currentIndexOfTarget - 1));
    }

    void PlaySound()
    {
        if (sound == null) return;
        sound.Stop();
        sound.Play();
    }

    void showSpotTaskStep2() => isCloseTask = true;

    /// A verdict: hides the answer panel and notes it (the controller ends the game when this
    /// pawn stands on the last spot).
    internal void closeStep2TaskCanvas(bool isRightParameter)
    {
        Step2TaskTipCanvas.SetActive(false);
        isRight = isRightParameter;
        isCloseTaskStep2 = true;
    }

    /// This pawn's walk and question flags at this moment, for a snapshot of the game.
    internal PawnMoment Capture(GameObject[] spots)
    {
        var p = transform.position;
        var r = transform.rotation;
        var m = new PawnMoment
        {
            position = new[] { p.X, p.Y, p.Z },
            rotation = new[] { r.X, r.Y, r.Z, r.W },
            moving = isMoveing,
            perform = isPerform,
            taskAction = isTaskAction,
            closeTask = isCloseTask,
            verdictGiven = isCloseTaskStep2,
            right = isRight,
            steps = numOfMustForwardMove,
            walkIndex = i,
            targets = new int[targets.Count],
            taskActions = taskActions.ToArray(),
        };
        for (int k = 0; k < targets.Count; k++)
            m.targets[k] = targets[k] == zeroPointPosition ? -1 : Array.IndexOf(spots, targets[k]);
        return m;
    }

    /// Puts this pawn back at a captured moment (its spot index comes back with the game state).
    internal void Apply(PawnMoment m, GameObject[] spots)
    {
        transform.position = new Vector3(m.position[0], m.position[1], m.position[2]);
        transform.rotation = new Quaternion(m.rotation[0], m.rotation[1], m.rotation[2], m.rotation[3]);
        isMoveing = m.moving; isPerform = m.perform; isTaskAction = m.taskAction;
        isCloseTask = m.closeTask; isCloseTaskStep2 = m.verdictGiven; isRight = m.right;
        numOfMustForwardMove = m.steps; i = m.walkIndex;
        targets = new List<GameObject>(m.targets.Length);
        foreach (int k in m.targets)
        {
            if (k == -1) targets.Add(zeroPointPosition);
            else if (k >= 0 && k < spots.Length) targets.Add(spots[k]);
            else throw new ArgumentException($"a walk target {k} that the board does not have");
        }
        taskActions = new List<int>(m.taskActions);
        // A pawn nobody chose was never shown, and has no animation looked up yet.
        Action_Controller?.SetInteger("state", isMoveing ? 1 : 0);
    }

    public void closeTaskTipButton()
    {
        Log("closeTaskTipButton");
        isCloseTask = true;
    }
}
