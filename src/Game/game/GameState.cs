namespace Mirel.Game;

/// <summary>
/// The state of one game as plain data, owned by the game controller (<see cref="Zorva_app.state"/>):
/// the players and their pawn colours, scores, favour cards, pauses, whose turn it is, the mode,
/// level and stage of the challenge, the score at the turn's start, the question cursors, each
/// pawn's spot, whether the die was thrown, the questions on the panels, the turn's
/// <see cref="phase"/> with when it began and is due, and the timed waits still pending.
/// </summary>
/// <remarks>
/// The controller's and the pawns' fields that the game names (<c>whoseTurnIndex</c>,
/// <c>currentScoreOfPlayers</c>, a pawn's spot index, ...) read and write these fields.
/// The per-player lists are shared by reference with the score bar and are never replaced,
/// only written, so a restore keeps every view attached.
/// <para>Each action of the game is announced once, after all its effects, by <see cref="Changed"/>
/// with its facts (<see cref="GameChange"/>), and <see cref="version"/> goes up;
/// <see cref="VerdictGiving"/> comes just before a verdict does anything (a host's undo keeps the
/// moment there). Panels, pawns, the presenter view and the save keeper follow these.</para>
/// <para>A copy of the state is taken with <see cref="Zorva_app.Snapshot"/> and put back, with the
/// views rebuilt from it, by <see cref="Zorva_app.Restore"/>; <see cref="GameSnapshot.ToText"/> and
/// <see cref="GameSnapshot.FromText"/> turn it into text.</para>
/// </remarks>
public sealed class GameState
{
    public const int SlotCount = 4, ColourCount = 6, LevelCount = 5;

    /// <summary>Pawn colour index of each player, in slot order (the order of choice).</summary>
    public List<int> SelectedPlayersIndex = new();
    /// <summary>The team name given to each pawn colour ("" for none: the player is called P1 to P4).</summary>
    public readonly string[] teamNames = { "", "", "", "", "", "" };
    /// <summary>Number of players, 2 to 4 once the game has started.</summary>
    public int playerNum;
    public readonly List<int> currentScoreOfPlayers = new() { 0, 0, 0, 0 };
    public readonly List<int> numOfFavorCard = new() { 0, 0, 0, 0 };
    public readonly List<int> pauseNumOfPlayers = new() { 0, 0, 0, 0 };
    /// <summary>Board position of each slot as the score bar shows it (set back to 0 at each change of turn).</summary>
    public readonly List<int> barPositions = new() { 0, 0, 0, 0 };
    /// <summary>Slot of the player whose turn it is.</summary>
    public int whoseTurnIndex;
    /// <summary>True for the single-level challenge, false for the continuous one.</summary>
    public bool isSingle_forGameWay = true;
    /// <summary>Level index picked for the current stage of a single-level challenge.</summary>
    public int currentLevel = 1;
    /// <summary>Stage of the single-level challenge, 1 to 5.</summary>
    public int currentStage = 1;
    /// <summary>Level index a continuous run has reached, 0 to 4.</summary>
    public int currentLevelForContinue;
    /// <summary>Points a continuous run has won so far.</summary>
    public int currentAddScoreForContinue;
    /// <summary>Score of the player in turn when the turn began.</summary>
    public int scoreAtTurnStart;
    /// <summary>Question cursor of each level index (empty until the bank is grouped).</summary>
    public readonly List<int> which_question_index_perLevels = new();
    /// <summary>Each pawn by colour index: its spot index and its special-action flag.</summary>
    public readonly PawnState[] pawns = { new(), new(), new(), new(), new(), new() };
    public bool diceThrown;
    /// <summary>The house rule 「答錯後換下一題」: a wrong answer, whose answer everyone has seen,
    /// moves its level on to the next question instead of keeping it for the next player.</summary>
    public bool newQuestionAfterWrong;
    /// <summary>The question the question panel holds (the last one asked), and the one whose answer the answer panel holds.</summary>
    public AskedQuestion questionOnPanel, answerOnPanel;
    /// <summary>The description panel has not been closed yet (its first close opens the selection).</summary>
    public bool isStart = true;
    /// <summary>The chosen players have been set up; a game starts once per scene.</summary>
    public bool gameStarted;
    /// <summary>Timed waits of the turn that have not ended yet, in the order they began.</summary>
    public readonly List<PendingWait> pendingWaits = new();

    /// <summary>The step of the turn the game is in; moved forward by the controller alone.</summary>
    public GamePhase phase { get; internal set; } = GamePhase.ChoosingPlayers;
    /// <summary>Game time at which the phase began.</summary>
    public double phaseStartedAt { get; internal set; }
    /// <summary>Game time at which a timed phase (the turn tip, the question's half seconds) is due to end; infinity otherwise.</summary>
    public double phaseDueAt { get; internal set; } = double.PositiveInfinity;

    /// <summary>The phase a game-ending verdict left behind the end panel; closing the panel goes back to it.</summary>
    public GamePhase phaseBehindEnd { get; internal set; }
    /// <summary>The end panel naming the winner is shown (after the last spot, or opened to look).</summary>
    public bool endPanelShown { get; internal set; }

    /// <summary>Goes up by one at every announced change.</summary>
    public long version { get; private set; }

    /// <summary>
    /// Fires once per action of the game (a colour chosen, a verdict, a turn passed, an undo ...),
    /// after every effect of the action has happened, with the action's facts. A verdict that
    /// passes the turn is one change (<see cref="GameChange.turnPassed"/> set), not two.
    /// </summary>
    public event Action<GameChange>? Changed;
    /// <summary>Fires when a verdict button was pressed, before the verdict does anything (true: right).
    /// No change yet: the change follows through <see cref="Changed"/>.</summary>
    public event Action<bool>? VerdictGiving;

    int actionDepth;
    GameChange pending;

    /// <summary>Announces a change that is no action of the game's own (a scene author's or a test's edit).</summary>
    public void Announce()
    {
        if (actionDepth > 0) return;
        version++;
        Changed?.Invoke(new GameChange { kind = ChangeKind.Edit, slot = whoseTurnIndex, nextSlot = whoseTurnIndex, phase = phase });
    }

    /// Starts an action: every change until the matching <see cref="EndAction"/> is announced as
    /// one. An action begun inside another one is part of it.
    internal void BeginAction(ChangeKind kind)
    {
        if (actionDepth++ > 0) return;
        pending = new GameChange { kind = kind, slot = whoseTurnIndex, nextSlot = whoseTurnIndex };
    }

    internal void EndAction()
    {
        if (--actionDepth > 0) return;
        pending.phase = phase;
        pending.nextSlot = whoseTurnIndex;
        version++;
        Changed?.Invoke(pending);
    }

    internal bool inAction => actionDepth > 0;
    internal void NoteRight(bool right) { if (inAction) pending.right = right; }
    internal void NotePoints(int points) { if (inAction) pending.points += points; }
    internal void NoteCardWon() { if (inAction) pending.cardWon = true; }
    internal void NoteTurnPassed() { if (inAction) pending.turnPassed = true; }
    internal void NoteEnded() { if (inAction) pending.ended = true; }

    internal void AnnounceVerdictGiving(bool right) => VerdictGiving?.Invoke(right);

    /// Moves the turn on to the next phase, begun at game time startedAt and, when timed, due at dueAt.
    internal void MoveTo(GamePhase next, double startedAt, double dueAt = double.PositiveInfinity)
    {
        phase = next;
        phaseStartedAt = startedAt;
        phaseDueAt = dueAt;
    }

    /// <summary>The next player takes the pawn of this colour (at game time <paramref name="at"/>).</summary>
    public void ChooseColour(int colour, double at = 0)
    {
        BeginAction(ChangeKind.ColourChosen);
        SelectedPlayersIndex.Add(colour);
        coloursChosenAt.Add(at);
        EndAction();
    }

    /// <summary>When each colour was chosen, in the order of choice (the start button shows at the second).</summary>
    public readonly List<double> coloursChosenAt = new();

    internal PendingWait BeginWait(WaitKind kind, int pawn, double dueAt)
    {
        var w = new PendingWait { kind = kind, pawn = pawn, dueAt = dueAt };
        pendingWaits.Add(w);
        return w;
    }

    internal void EndWait(PendingWait w) => pendingWaits.Remove(w);
}

/// <summary>A question as it was asked: the mode, the stage, the level index and its place in that level.</summary>
public struct AskedQuestion
{
    public bool asked, single;
    public int stage, level, index;
}

/// <summary>One pawn's part of the game state.</summary>
public sealed class PawnState
{
    /// <summary>The spot index: 0 on the start point, k on spot number k.</summary>
    public int spot;
    /// <summary>The next arrival lowers the spot index by 3 (a special task action).</summary>
    public bool isSpecialActionType_14;
}

/// <summary>The timed waits of a turn.</summary>
public enum WaitKind
{
    /// <summary>The turn tip, then the mode panel for the next player.</summary>
    TurnTip,
    /// <summary>Half a second, then the question panel (or, after stage 5, the turn passes).</summary>
    Question,
    /// <summary>A pawn that stopped: half a second, then its sound and the question request.</summary>
    PawnOpening,
    /// <summary>A pawn waits for the continue press to play its sound for the answer.</summary>
    PawnAnswerWait,
}

/// <summary>A timed wait that has begun and not ended.</summary>
public sealed class PendingWait
{
    public WaitKind kind;
    /// <summary>Colour index of the pawn that waits, or -1 for the controller's waits.</summary>
    public int pawn = -1;
    /// <summary>Game time at which the wait ends; unused for a wait on the continue press.</summary>
    public double dueAt;
}

/// <summary>The steps of a game, in the order a turn goes through them.</summary>
public enum GamePhase
{
    /// <summary>The players choose their pawn colours.</summary>
    ChoosingPlayers,
    /// <summary>The opening camera move over the board.</summary>
    Opening,
    /// <summary>The start tip 遊戲開始, before the first player's mode panel.</summary>
    StartTip,
    /// <summary>The player in turn chooses 闖單關 or 連續闖關.</summary>
    ChoosingMode,
    /// <summary>A single-level challenge: the player chooses the level of the stage.</summary>
    ChoosingLevel,
    /// <summary>The pawn walks to the level's spot.</summary>
    Walking,
    /// <summary>The pawn has arrived: a second (its sound at half) before the question shows.</summary>
    QuestionComing,
    /// <summary>The question panel is shown; the players answer aloud.</summary>
    Question,
    /// <summary>The answer panel is shown; the players give the verdict.</summary>
    Answer,
    /// <summary>The turn has passed: the turn tip shows before the next player's mode panel.</summary>
    TurnTip,
    /// <summary>A verdict on the last spot ended the game: the end panel names the winner.</summary>
    Ended,
}

/// <summary>What an action of the game was.</summary>
public enum ChangeKind
{
    /// <summary>A change made from outside the game's own actions (a scene author, a test).</summary>
    Edit,
    ColourChosen,
    Started,
    ModeChosen,
    LevelChosen,
    Arrived,
    QuestionShown,
    AnswerShown,
    Verdict,
    /// <summary>The turn passed without a verdict (after a task action, a favour card handed over).</summary>
    TurnPassed,
    /// <summary>The turn tip has ended: the next player chooses the mode.</summary>
    TurnBegan,
    /// <summary>The end panel was shown or hidden from its button.</summary>
    EndPanel,
    /// <summary>A saved moment was put back (a resumed game).</summary>
    Restored,
    /// <summary>The host took the last verdict back.</summary>
    Undone,
}

/// <summary>
/// One action of the game with its facts, as <see cref="GameState.Changed"/> announces it.
/// </summary>
public struct GameChange
{
    public ChangeKind kind;
    /// <summary>Slot of the player in turn when the action began (who gave the answer, for a verdict).</summary>
    public int slot;
    /// <summary>A verdict: true for 答對.</summary>
    public bool right;
    /// <summary>Points the action gave the player in <see cref="slot"/> (negative: a run's points taken back).</summary>
    public int points;
    /// <summary>A favour card was won with a full run.</summary>
    public bool cardWon;
    /// <summary>The turn passed to <see cref="nextSlot"/>.</summary>
    public bool turnPassed;
    /// <summary>The action ended the game (a verdict on the last spot).</summary>
    public bool ended;
    /// <summary>Slot of the player in turn once the action is over.</summary>
    public int nextSlot;
    /// <summary>The phase once the action is over.</summary>
    public GamePhase phase;
}
