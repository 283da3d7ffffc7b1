namespace Mirel.Game;

/// <summary>
/// The state of one game as plain data, owned by the game controller (<see cref="Zorva_app.state"/>):
/// the players and their pawn colours, scores, favour cards, pauses, whose turn it is, the mode,
/// level and stage of the challenge, the score at the turn's start, the question cursors, each
/// pawn's spot, whether the die was thrown, and the timed waits of the turn that are still pending.
/// </summary>
/// <remarks>
/// The controller's and the pawns' fields that the game names (<c>whoseTurnIndex</c>,
/// <c>currentScoreOfPlayers</c>, a pawn's spot index, ...) read and write these fields.
/// The per-player lists are shared by reference with the score bar and are never replaced,
/// only written, so a restore keeps every view attached.
/// <para>Changes are announced: <see cref="Changed"/> fires after the game changed something
/// (and <see cref="version"/> goes up); <see cref="VerdictGiving"/>, <see cref="VerdictGiven"/>
/// and <see cref="TurnChanged"/> mark the two moments that a host may want to save or undo.</para>
/// <para>A copy of everything needed to go on from a moment, the scene's side included, is taken
/// with <see cref="Zorva_app.Snapshot"/> and put back with <see cref="Zorva_app.Restore"/>;
/// <see cref="GameSnapshot.ToText"/> and <see cref="GameSnapshot.FromText"/> turn it into text.</para>
/// </remarks>
public sealed class GameState
{
    public const int SlotCount = 4, ColourCount = 6, LevelCount = 5;

    /// <summary>Pawn colour index of each player, in slot order (the order of choice).</summary>
    public List<int> SelectedPlayersIndex = new();
    /// <summary>Number of players, 2 to 4 once the game has started.</summary>
    public int playerNum;
    public readonly List<int> currentScoreOfPlayers = new() { 0, 0, 0, 0 };
    public readonly List<int> numOfFavorCard = new() { 0, 0, 0, 0 };
    public readonly List<int> pauseNumOfPlayers = new() { 0, 0, 0, 0 };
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
    /// <summary>The description panel has not been closed yet (its first close opens the selection).</summary>
    public bool isStart = true;
    /// <summary>The chosen players have been set up; a game starts once per scene.</summary>
    public bool gameStarted;
    /// <summary>Timed waits of the turn that have not ended yet, in the order they began.</summary>
    public readonly List<PendingWait> pendingWaits = new();

    /// <summary>Goes up by one at every announced change.</summary>
    public long version { get; private set; }

    /// <summary>Fires after the game changed some of this state.</summary>
    public event Action? Changed;
    /// <summary>Fires when a verdict button was pressed, before the verdict does anything (true: right).</summary>
    public event Action<bool>? VerdictGiving;
    /// <summary>Fires when every effect of a verdict has happened (true: right).</summary>
    public event Action<bool>? VerdictGiven;
    /// <summary>Fires when a player has won a favour card with a full run (the slot given).</summary>
    public event Action<int>? FavourCardWon;
    /// <summary>Fires when the turn has passed to the next player (the slot given), with the turn tip pending.</summary>
    public event Action<int>? TurnChanged;
    /// <summary>Fires when a whole moment was put back (an undo, a resumed game), before the change is announced:
    /// what plays out over a moment (a verdict's cheer, an offer to take it back) starts afresh from it.</summary>
    public event Action? Restored;

    public void Announce()
    {
        version++;
        Changed?.Invoke();
    }

    internal void AnnounceVerdictGiving(bool right) => VerdictGiving?.Invoke(right);
    internal void AnnounceVerdictGiven(bool right) => VerdictGiven?.Invoke(right);
    internal void AnnounceFavourCardWon(int slot) => FavourCardWon?.Invoke(slot);
    internal void AnnounceTurnChanged() => TurnChanged?.Invoke(whoseTurnIndex);
    internal void AnnounceRestored() => Restored?.Invoke();

    /// <summary>The next player takes the pawn of this colour.</summary>
    public void ChooseColour(int colour)
    {
        SelectedPlayersIndex.Add(colour);
        Announce();
    }

    internal PendingWait BeginWait(WaitKind kind, int pawn, double dueAt)
    {
        var w = new PendingWait { kind = kind, pawn = pawn, dueAt = dueAt };
        pendingWaits.Add(w);
        return w;
    }

    internal void EndWait(PendingWait w) => pendingWaits.Remove(w);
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
