using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mirel.Game;

/// <summary>
/// A copy of one moment of a game: the game state (<see cref="GameState"/>) alone, with the
/// phase of the turn and how far on it is, the pawns on their walks (spots named by their place
/// on the board), the timed waits still pending, and the pack in play. Nothing of the scene:
/// <see cref="Zorva_app.Restore"/> rebuilds the views from it, in the same game scene or in
/// another one, however that one is built. Plain data; <see cref="ToText"/> and
/// <see cref="FromText"/> turn it into a small JSON text and back.
/// </summary>
public sealed class GameSnapshot
{
    /// <summary>Version of the text form. Goes up by one whenever a field is added, removed or
    /// means something else; a text of an older version is migrated on reading, one of a newer
    /// version is refused.</summary>
    public const int CurrentFormat = 5;

    [JsonRequired] public int format = CurrentFormat;

    // ---- the pack in play ----
    /// <summary>Name of the pack the game is played with (for the line that says it is gone).</summary>
    public string packName = "";
    /// <summary><see cref="PackIdentity.Hash"/> of that pack; empty in a text of format 1.</summary>
    public string packHash = "";

    // ---- the game state ----
    public int[] colours = Array.Empty<int>();
    public int playerNum;
    public int[] scores = new int[4];
    public int[] favourCards = new int[4];
    public int[] pauses = new int[4];
    public int whoseTurn;
    public bool single = true;
    public int level, stage = 1, levelForContinue, runScore;
    public int scoreAtTurnStart;
    public int[] cursors = Array.Empty<int>();
    public int[] pawnSpots = new int[6];
    public bool[] pawnSpecial = new bool[6];
    public bool diceThrown;
    /// <summary>The house rule 「答錯後換下一題」 (off in texts before format 4).</summary>
    public bool newQuestionAfterWrong;
    /// <summary>The team name of each pawn colour ("" for none: P1 to P4); missing in texts before format 5, whose players had none.</summary>
    public string[]? teamNames;
    public bool descriptionNotYetClosed = true;
    public bool started;
    /// <summary>The step of the turn (<see cref="GamePhase"/>), with the seconds it had left when timed (-1 when not).</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<GamePhase>))]
    public GamePhase phase;
    public double phaseRemaining = -1;
    [JsonConverter(typeof(JsonStringEnumConverter<GamePhase>))]
    public GamePhase phaseBehindEnd;
    public bool endPanelShown;
    /// <summary>Read from a text of format 1: the phase is taken from the rest of the data.</summary>
    [JsonIgnore] public bool phaseFromViews;

    /// <summary>The question the question panel holds and the one whose answer the answer panel holds.</summary>
    public QuestionMoment questionOnPanel = new(), answerOnPanel = new();
    /// <summary>Seconds since each colour was chosen, in the order of choice.</summary>
    public double[] coloursChosenFor = Array.Empty<double>();
    /// <summary>Board positions shown on the score bar.</summary>
    public int[] barPositions = new int[4];
    /// <summary>Seconds the game had been in its phase (for the opening's animations, their own clock).</summary>
    public double phaseElapsed;
    /// <summary>Read from a text of format 1 only: the opening camera move had not been played yet.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? openingNotYetPlayed;

    // The walks and the waits.
    public PawnMoment[] pawns = Array.Empty<PawnMoment>();
    public WaitMoment[] waits = Array.Empty<WaitMoment>();

    /// <summary>The snapshot as a small JSON text.</summary>
    public string ToText() => JsonSerializer.Serialize(this, GameSnapshotJson.Default.GameSnapshot);

    /// <summary>Reads a text written by <see cref="ToText"/>.</summary>
    /// <exception cref="FormatException">The text is damaged, of another format, or its lists have the wrong lengths.</exception>
    public static GameSnapshot FromText(string text)
    {
        GameSnapshot? s;
        try
        {
            s = JsonSerializer.Deserialize(text, GameSnapshotJson.Default.GameSnapshot);
        }
        catch (JsonException e)
        {
            throw new FormatException("the saved game is damaged: " + e.Message, e);
        }
        if (s == null) throw new FormatException("the saved game is empty");
        if (s.format < CurrentFormat)
        {
            // Format 1 knew neither the pack nor the phase: the pack chosen now plays on, and the
            // phase is read from the rest of the data. Formats 1 and 2 also kept the scene's flags,
            // which are passed over: the views are rebuilt from the state. Before format 4 no game
            // had the house rule, which stays off; before format 5 no team had a name.
            s.phaseFromViews = s.format == 1;
            s.format = CurrentFormat;
        }
        s.Check();
        return s;
    }

    /// <summary>Like <see cref="FromText"/>, but says false instead of throwing on a damaged text.</summary>
    public static bool TryFromText(string text, out GameSnapshot? snapshot)
    {
        try
        {
            snapshot = FromText(text);
            return true;
        }
        catch (FormatException)
        {
            snapshot = null;
            return false;
        }
    }

    /// <summary>
    /// Throws <see cref="FormatException"/>, naming the first thing that fails, unless the whole
    /// snapshot is a moment the game can reach: every list of its length, every number in its
    /// range and consistent with the others (the players and their distinct colours, the turn
    /// among them, the stage, the run's points, the scores and cards the rules can give, the pawns
    /// on the board, the waits and the phase).
    /// </summary>
    public void Check()
    {
        if (format > CurrentFormat || format < 1) throw new FormatException($"the saved game has format {format}, this game reads 1 to {CurrentFormat}");
        // The shape: every list there, of its length.
        Require(colours != null && colours.Length <= GameState.SlotCount, "the colours");
        Require(scores is { Length: 4 } && favourCards is { Length: 4 } && pauses is { Length: 4 }, "the per-player lists");
        Require(cursors != null && (cursors.Length == GameState.LevelCount || cursors.Length == 0 && !started), "the question cursors");
        Require(pawnSpots is { Length: 6 } && pawnSpecial is { Length: 6 }, "the pawns' spots");
        Require(pawns != null && waits != null, "the walks and waits");
        Require(questionOnPanel != null && answerOnPanel != null, "the questions on the panels");
        foreach (var q in new[] { questionOnPanel!, answerOnPanel! })
            Require(!q.asked || q.stage is >= 1 and <= 5 && q.level is >= 0 and < GameState.LevelCount && q.index is >= 0 and < MaxQuestions, "a question on a panel");
        Require(barPositions is { Length: 4 }, "the score bar");
        Require(teamNames == null || teamNames.Length == GameState.ColourCount && Array.TrueForAll(teamNames, n => n != null && TeamNames.Tidy(n) == n), "the team names");
        Require(packName != null && packName.Length <= 200 && packHash != null && (packHash.Length == 0 || IsHash(packHash)), "the pack's name or hash");

        // The players.
        var seen = new HashSet<int>();
        foreach (var c in colours!) Require(c is >= 0 and < GameState.ColourCount && seen.Add(c), $"the colours ({string.Join(",", colours)}): each one of the six, none twice");
        if (started)
        {
            Require(colours.Length is >= 2 and <= 4, $"{colours.Length} colours for a game of 2 to 4 players");
            Require(playerNum == colours.Length, $"{playerNum} players with {colours.Length} colours");
            Require(whoseTurn >= 0 && whoseTurn < playerNum, $"whose turn ({whoseTurn}) is not one of the {playerNum} players");
        }
        else
        {
            Require(playerNum is >= 0 and <= 4, $"the player count {playerNum}");
            Require(whoseTurn == 0, $"whose turn ({whoseTurn}) before the game started");
        }
        Require(coloursChosenFor != null && coloursChosenFor.Length <= colours.Length, "the colours' times");
        foreach (double t in coloursChosenFor!) Require(double.IsFinite(t) && t >= 0, "the colours' times");
        Require(Enum.IsDefined(phase) && Enum.IsDefined(phaseBehindEnd), "the phase");
        Require(phaseRemaining == -1 || double.IsFinite(phaseRemaining) && phaseRemaining is >= 0 and <= MaxWait, $"the phase's time left ({phaseRemaining})");
        Require(double.IsFinite(phaseElapsed) && phaseElapsed >= 0, $"the phase's time gone ({phaseElapsed})");

        // The challenge.
        Require(stage is >= 1 and <= 5, $"the stage {stage}");
        Require(level is >= 0 and < GameState.LevelCount, $"the level {level}");
        Require(levelForContinue is >= 0 and < GameState.LevelCount, $"the run's level {levelForContinue}");
        int run = 0;
        for (int n = 1; n <= levelForContinue; n++) run += Scoring.PointsOfStage(n);
        Require(runScore == run, $"the run's points {runScore} at its level {levelForContinue + 1}");
        foreach (int c in cursors!) Require(c is >= 0 and <= MaxQuestions, $"a question cursor {c}");

        // Scores and cards: multiples of five, never below zero, a card only with its hundred points.
        for (int i = 0; i < 4; i++)
        {
            bool playing = started && i < playerNum;
            Require(scores![i] is >= 0 and <= Scoring.MaxScore && scores[i] % 5 == 0, $"P{i + 1}'s score {scores[i]}");
            Require(favourCards![i] >= 0 && (long)favourCards[i] * Scoring.FullRunPoints <= scores[i], $"P{i + 1}'s {favourCards[i]} favour cards with {scores[i]} points");
            Require(pauses![i] is >= 0 and <= Scoring.MaxCount, $"P{i + 1}'s pauses {pauses[i]}");
            Require(playing || scores[i] == 0 && favourCards[i] == 0, $"P{i + 1}, who does not play, holds points or cards");
        }
        Require(scoreAtTurnStart is >= 0 and <= Scoring.MaxScore && scoreAtTurnStart % 5 == 0, $"the score at the turn's start {scoreAtTurnStart}");
        if (started) Require(scores![whoseTurn] - runScore >= scoreAtTurnStart, $"P{whoseTurn + 1}'s score {scores[whoseTurn]} below the turn's start {scoreAtTurnStart}");

        // The pawns: on the board, their walks on it.
        foreach (int spot in pawnSpots!) Require(spot is >= 0 and <= LastSpotIndex, $"a pawn on spot {spot}");
        foreach (int b in barPositions!) Require(b is >= 0 and <= LastSpotIndex, $"a position {b} on the score bar");
        Require(pawns!.Length == GameState.ColourCount, "the pawns");
        foreach (var p in pawns)
        {
            Require(p != null && p.targets != null && p.taskActions != null && p.position is { Length: 3 } && p.rotation is { Length: 4 }, "a pawn's walk");
            foreach (float v in p!.position) Require(float.IsFinite(v) && MathF.Abs(v) <= BoardLayout.HalfSize + 4, $"a pawn at {v}, off the board");
            foreach (float v in p.rotation) Require(float.IsFinite(v) && MathF.Abs(v) <= 1.01f, "a pawn's turn");
            Require(p.walkIndex >= 0 && p.walkIndex <= p.targets!.Length && p.targets.Length <= BoardLayout.SpotCount + 1, "a pawn's walk");
            foreach (int k in p.targets!) Require(k >= -1 && k < BoardLayout.SpotCount, $"a walk to spot {k}, off the board");
            Require(p.steps is >= -LastSpotIndex and <= LastSpotIndex && p.taskActions!.Length <= 10, "a pawn's steps");
        }

        // The waits.
        foreach (var w in waits!)
            Require(w != null && Enum.IsDefined(w.kind) && (w.kind is WaitKind.TurnTip or WaitKind.Question ? w.pawn == -1 : w.pawn is >= 0 and < GameState.ColourCount)
                && double.IsFinite(w.remaining) && w.remaining is >= 0 and <= MaxWait, "a wait");
    }

    /// <summary>Throws <see cref="FormatException"/> unless the question cursors are within the levels of this pack.</summary>
    public void CheckAgainst(QuestionPack pack)
    {
        foreach (var q in new[] { questionOnPanel, answerOnPanel })
            Require(!q.asked || q.index < pack.CountOf(q.level), $"a question on a panel, number {q.index + 1} of level {q.level + 1}, past its {pack.CountOf(q.level)} questions");
        for (int k = 0; k < cursors.Length; k++)
            Require(cursors[k] <= pack.CountOf(k), $"level {k + 1}'s question cursor {cursors[k]} past its {pack.CountOf(k)} questions");
    }

    /// The longest timed wait of a turn is the turn tip's 1.5 s: anything beyond a few seconds was not written by the game.
    const double MaxWait = 10;
    /// A pack holds at most a thousand questions.
    const int MaxQuestions = 1000;
    /// The spot index goes up to 51, one past the board's fifty spots (the end of the game).
    const int LastSpotIndex = 51;

    static bool IsHash(string h)
    {
        if (h.Length != 64) return false;
        foreach (char c in h) if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    static void Require(bool ok, string what)
    {
        if (!ok) throw new FormatException("the saved game is damaged: " + what);
    }
}

/// <summary>A question as it was asked (see <see cref="AskedQuestion"/>).</summary>
public sealed class QuestionMoment
{
    public bool asked, single;
    public int stage, level, index;

    internal static QuestionMoment Of(AskedQuestion q) => new() { asked = q.asked, single = q.single, stage = q.stage, level = q.level, index = q.index };
    internal AskedQuestion ToState() => new() { asked = asked, single = single, stage = stage, level = level, index = index };
}

/// <summary>One pawn at a moment: where it stands and where its walk goes.</summary>
public sealed class PawnMoment
{
    public float[] position = new float[3];
    public float[] rotation = { 0, 0, 0, 1 };
    public bool moving, perform, taskAction, closeTask, verdictGiven, right;
    public int steps = 1;
    public int walkIndex;
    /// <summary>The walk's targets: spot array indices, or -1 for the pawn's own start point.</summary>
    public int[] targets = Array.Empty<int>();
    public int[] taskActions = Array.Empty<int>();
}

/// <summary>A timed wait still pending at a moment.</summary>
public sealed class WaitMoment
{
    [JsonConverter(typeof(JsonStringEnumConverter<WaitKind>))]
    public WaitKind kind;
    /// <summary>Colour index of the pawn that waits, or -1 for the controller.</summary>
    public int pawn = -1;
    /// <summary>Seconds left, for the waits that are timed.</summary>
    public double remaining;
}

/// The JSON form of a snapshot, generated at build time so that release builds, whose unused
/// code is trimmed away, still read and write every field.
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(GameSnapshot))]
sealed partial class GameSnapshotJson : JsonSerializerContext
{
}
