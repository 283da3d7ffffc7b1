using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mirel.Game;

/// <summary>
/// A copy of one moment of a game: the game state (<see cref="GameState"/>) and what the game
/// scene needs to go on exactly from there (which objects are shown, the pawns on their walks,
/// the timed waits still pending, the animations' progress, the texts the panels show).
/// Taken with <see cref="Zorva_app.Snapshot"/>, put back with <see cref="Zorva_app.Restore"/>,
/// in the same game scene or in a freshly built one. Plain data; <see cref="ToText"/> and
/// <see cref="FromText"/> turn it into a small JSON text and back.
/// </summary>
public sealed class GameSnapshot
{
    /// <summary>Version of the text form. Goes up by one whenever a field is added, removed or
    /// means something else; a text of an older version is migrated on reading, one of a newer
    /// version is refused.</summary>
    public const int CurrentFormat = 2;

    public int format = CurrentFormat;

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
    public bool descriptionNotYetClosed = true;
    public bool started;
    /// <summary>The step of the turn (<see cref="GamePhase"/>), with the seconds it had left when timed (-1 when not).</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<GamePhase>))]
    public GamePhase phase;
    public double phaseRemaining = -1;
    [JsonConverter(typeof(JsonStringEnumConverter<GamePhase>))]
    public GamePhase phaseBehindEnd;
    public bool endPanelShown;
    /// <summary>Read from a text of format 1: the phase is taken from the views restored.</summary>
    [JsonIgnore] public bool phaseFromViews;

    // ---- the scene's side ----
    /// <summary>'1' or '0' for each scene object in scene order: shown (its own flag) or hidden.</summary>
    public string shown = "";
    /// <summary>'1' or '0' for each component in scene order: enabled or not.</summary>
    public string enabled = "";
    /// <summary>'1' or '0' for each button in scene order: can be pressed or not.</summary>
    public string interactable = "";
    /// <summary>Seconds each button in scene order had been shown (a press needs a moment), or -1 for never.</summary>
    public double[] buttonsShownFor = Array.Empty<double>();
    /// <summary>Seconds each easing dialog in scene order had been easing in.</summary>
    public float[] easing = Array.Empty<float>();
    /// <summary>Opacity of the objects, by index in scene order, that are not fully opaque.</summary>
    public Dictionary<int, float> opacity = new();
    public AnimatorMoment[] animators = Array.Empty<AnimatorMoment>();
    public PawnMoment[] pawns = Array.Empty<PawnMoment>();
    public WaitMoment[] waits = Array.Empty<WaitMoment>();
    /// <summary>Question title, reward, penalty and mode lines, the answer, the start tip, the winner.</summary>
    public string[] texts = Array.Empty<string>();
    /// <summary>Board positions shown on the score bar.</summary>
    public int[] barPositions = new int[4];
    /// <summary>Head colours of the score bar's slots, as 0xRRGGBBAA.</summary>
    public uint[] headColours = new uint[4];
    public bool canOpenMenu = true;
    public bool soundOn = true;
    public bool openingNotYetPlayed = true;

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
        if (s.format == 1)
        {
            // Format 1 knew neither the pack nor the phase: the pack chosen now plays on, and the
            // phase is read from the panels once they are put back.
            s.format = CurrentFormat;
            s.phaseFromViews = true;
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

    /// <summary>Throws <see cref="FormatException"/> unless every list has its length and every number its range.</summary>
    public void Check()
    {
        if (format != CurrentFormat) throw new FormatException($"the saved game has format {format}, this game reads {CurrentFormat}");
        Require(colours != null && colours.Length <= 4, "colours");
        foreach (var c in colours!) Require(c is >= 0 and < 6, "colours");
        Require(playerNum is >= 0 and <= 4, "playerNum");
        Require(scores is { Length: 4 } && favourCards is { Length: 4 } && pauses is { Length: 4 }, "per-player lists");
        Require(whoseTurn is >= 0 and < 4, "whoseTurn");
        Require(level is >= 0 and < 5 && levelForContinue is >= 0 and < 5, "level");
        Require(cursors != null && (cursors.Length == 0 || cursors.Length == 5), "cursors");
        Require(pawnSpots is { Length: 6 } && pawnSpecial is { Length: 6 }, "pawns");
        Require(shown != null && enabled != null && interactable != null && texts is { Length: 7 }, "scene flags");
        Require(animators != null && pawns != null && waits != null && buttonsShownFor != null && easing != null && opacity != null, "scene lists");
        Require(buttonsShownFor!.Length == interactable!.Length, "buttons");
        Require(barPositions is { Length: 4 } && headColours is { Length: 4 }, "score bar");
        foreach (var p in pawns!) Require(p != null && p.targets != null && p.taskActions != null, "pawn walks");
        foreach (var a in animators!) Require(a != null && a.parameters != null, "animations");
        foreach (var w in waits!) Require(w != null && w.pawn is >= -1 and < 6 && double.IsFinite(w.remaining) && w.remaining >= 0, "waits");
    }

    static void Require(bool ok, string what)
    {
        if (!ok) throw new FormatException("the saved game is damaged: " + what);
    }
}

/// <summary>One animation state machine at a moment.</summary>
public sealed class AnimatorMoment
{
    /// <summary>The state playing, or null when none has been chosen since the object was shown.</summary>
    public string? state;
    public float time;
    public Dictionary<string, int> parameters = new();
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
