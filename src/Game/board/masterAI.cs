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
    Zorva_app? ownApp;
    Zorva_app? appScript => ownApp ??= app?.GetComponent<Zorva_app>();
    /// Pawn colour index of this pawn, set by the scene: its part of the game state.
    public int colourIndex;
    PawnState? ownState;
    /// This pawn's part of the game state (the controller's, found on first use: a pawn nobody
    /// chose is never created, and its state still says where it stands).
    PawnState spot => ownState ??= appScript?.state.pawns[colourIndex] ?? new PawnState();
    float delta = 0.2f;
    float speed = 4;
    int currentIndexOfTarget
    {
        get => spot.spot;
        set
        {
            spot.spot = value;
            appScript?.state.Announce();
        }
    }
    // The walk and the question's flags are the pawn's part of the game state: these read and
    // write it there.
    public bool isPerform { get => spot.perform; set => spot.perform = value; }
    public bool isMoveing { get => spot.moving; set => spot.moving = value; }
    public int numOfMustForwardMove { get => spot.steps; set => spot.steps = value; }
    /// <summary>The walk's targets as the board's objects, over the spot numbers the state keeps.</summary>
    public IList<GameObject> targets
    {
        get => walkTargets;
        set
        {
            var given = value.ToArray();
            spot.targets.Clear();
            foreach (var t in given) spot.targets.Add(SpotOf(t));
        }
    }
    public bool isTaskAction { get => spot.taskAction; set => spot.taskAction = value; }
    public List<int> taskActions
    {
        get => spot.taskActions;
        set
        {
            var given = value.ToArray();
            spot.taskActions.Clear();
            spot.taskActions.AddRange(given);
        }
    }
    public bool isSpecialActionType_14 { get => spot.isSpecialActionType_14; set => spot.isSpecialActionType_14 = value; }
    public GameObject? spotTaskPosition, Spot, TaskTipCanvas, TaskContent;
    public Label? actionText, mistakesText, solutionText;
    public Button TaskTipButton = null!;
    public GameObject Step2TaskTipCanvas = null!;
    public Button RightButton = null!;
    public Button MistakeButton = null!;
    bool isCloseTask
    {
        get => spot.closeTask;
        set
        {
            spot.closeTask = value;
            if (value) continued.Raise();
        }
    }
    /// Raised when the question's continue press comes (isCloseTask set), for the answer's wait.
    readonly Signal continued = new();
    bool isCloseTaskStep2 { get => spot.verdictGiven; set => spot.verdictGiven = value; }
    bool isRight { get => spot.right; set => spot.right = value; }
    AudioSource? sound;
    WalkTargets? ownTargets;
    WalkTargets walkTargets => ownTargets ??= new WalkTargets(this, spot.targets);

    public bool lastVerdictWasRight => isRight;
    public bool verdictGiven => isCloseTaskStep2;
    public int walkTargetIndex => i;

    int i { get => spot.walkIndex; set => spot.walkIndex = value; }

    /// The board object a target of the state stands for.
    internal GameObject TargetObject(int target) => target == PawnState.StartPoint ? zeroPointPosition : spots[target];

    /// The target of the state a board object is: its place in the spot array, or the start point.
    internal int SpotOf(GameObject target)
    {
        if (target == zeroPointPosition) return PawnState.StartPoint;
        int k = Array.IndexOf(spots, target);
        if (k < 0) throw new ArgumentException("a walk target that is no spot of the board", nameof(target));
        return k;
    }

    protected override void OnCreate()
    {
        delta = 0.2f;
        speed = 4;
        // The walk and the question's flags are the state's: a pawn first shown by a restore
        // keeps what the restore put there.
        Action_Controller = gameObject.GetComponent<Animator>()!;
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
        // At rest the pawn stays where its walk, StandAt or a restore put it, and each of those
        // told the state already.
        if (!isMoveing) return;
        if (isPerform)
        {
            int c = currentIndexOfTarget;
            for (int k = 0; k < numOfMustForwardMove; k++)
                if (c + k <= 49 && c + k < spots.Length) spot.targets.Add(c + k);
            isPerform = false;
        }
        Action_Controller.SetInteger("state", 1);
        WalkingStep();
    }

    /// The state learns where the pawn stands (it is moved there by the walk, the turn, a test).
    internal void NotePose()
    {
        spot.position = transform.position;
        spot.rotation = transform.rotation;
    }

    /// Puts the pawn at a place, in the scene and in the state.
    internal void StandAt(Vector3 place)
    {
        transform.position = place;
        NotePose();
    }

    void WalkingStep()
    {
        if (i < spot.targets.Count)
        {
            var t = TargetObject(spot.targets[i]).transform.position;
            transform.LookAt(t, Vector3.UnitY);
            // A long frame would carry the pawn past its target, and back again the next frame,
            // so that it never arrives: a step that reaches the target stops on it.
            float step = speed * time.deltaTime;
            if (step >= Vector3.Distance(transform.position, t)) transform.position = t;
            else transform.MoveForward(step);
            var p = transform.position;
            if (p.X > t.X - delta && p.X < t.X + delta && p.Z > t.Z - delta && p.Z < t.Z + delta) i++;
            NotePose();
            return;
        }
        NotePose();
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
        spot.targets.Clear();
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
            spot.targets.Add(PawnState.StartPoint);
            currentIndexOfTarget = 0;
            isMoveing = true;
            numOfMustForwardMove = 0;
        }
        else if (actions[9] != 0)
        {
            currentIndexOfTarget = 6;
            numOfMustForwardMove = 0;
            if (spots.Length > 5) StandAt(spots[5].transform.position);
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
        if (index >= 0 && index < spots.Length) spot.targets.Add(index);
    }

    /// <summary>
    /// Has no yield of its own, so the flag is cleared as soon as this is called, not when the
    /// sequence first runs.
    /// </summary>
    IEnumerator LateOpen()
    {
        Log("LateOpen");
        isCloseTask = false;
        return OpeningAfter(0.5f);
    }

    IEnumerator OpeningAfter(double seconds)
    {
        appScript?.state.MoveTo(GamePhase.Arrived, time.now, time.now + seconds);
        yield return Wait.Seconds(seconds);
        showTaskToSpotPositions();
    }

    void showTaskToSpotPositions()
    {
        Log("showTaskToSpotPositions");
        // Cleared again because a continue press during the delay would otherwise end the answer
        // wait at once.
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
        var wait = appScript?.state.BeginWait(WaitKind.PawnAnswerWait, colourIndex);
        // The continue press tells the wait; a restored game whose press came already goes on
        // in the next frame.
        do yield return isCloseTask ? null : Wait.For(continued);
        while (!isCloseTask);
        if (wait != null) appScript!.state.EndWait(wait);
        showStep2TaskToSpotPositions();
    }

    /// Starts again the wait for the continue press that a restored moment of the game had pending.
    internal void ResumeAnswerWait() => StartSequence(AnswerWait());

    /// Starts again the half second after the arrival that a restored moment was in, with the seconds it had left.
    internal void ResumeOpening(double seconds) => StartSequence(OpeningAfter(seconds));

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

    /// <summary>Shows the pawn as its part of the state says, after a restore.</summary>
    internal void ShowState()
    {
        transform.position = spot.position;
        transform.rotation = spot.rotation;
        // A pawn nobody chose was never shown, and has no animation looked up yet.
        Action_Controller?.SetInteger("state", isMoveing ? 1 : 0);
    }

    public void closeTaskTipButton()
    {
        Log("closeTaskTipButton");
        isCloseTask = true;
    }
}

/// <summary>A pawn's walk targets as the board's objects, read from and written to the spot
/// numbers of its state.</summary>
sealed class WalkTargets : IList<GameObject>
{
    readonly masterAI pawn;
    readonly List<int> spots;

    public WalkTargets(masterAI pawn, List<int> spots)
    {
        this.pawn = pawn;
        this.spots = spots;
    }

    public GameObject this[int index]
    {
        get => pawn.TargetObject(spots[index]);
        set => spots[index] = pawn.SpotOf(value);
    }

    public int Count => spots.Count;
    public bool IsReadOnly => false;
    public void Add(GameObject item) => spots.Add(pawn.SpotOf(item));
    public void Clear() => spots.Clear();
    public bool Contains(GameObject item) => IndexOf(item) >= 0;
    public void CopyTo(GameObject[] array, int arrayIndex)
    {
        for (int k = 0; k < spots.Count; k++) array[arrayIndex + k] = this[k];
    }
    public IEnumerator<GameObject> GetEnumerator()
    {
        for (int k = 0; k < spots.Count; k++) yield return this[k];
    }
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    public int IndexOf(GameObject item)
    {
        for (int k = 0; k < spots.Count; k++) if (this[k] == item) return k;
        return -1;
    }
    public void Insert(int index, GameObject item) => spots.Insert(index, pawn.SpotOf(item));
    public bool Remove(GameObject item)
    {
        int k = IndexOf(item);
        if (k >= 0) spots.RemoveAt(k);
        return k >= 0;
    }
    public void RemoveAt(int index) => spots.RemoveAt(index);
}
