/*
 * Starts the front page on saves that were tampered with and checks what it offers and logs. Real
 * plays one short game and keeps its snapshot as text; Edit changes a fresh copy of it for nearly
 * every row of Hostile. Start writes the bytes into a folder of its own and hands the path to
 * Front, which boots a headless host as far as the front page, where the save is judged. The tests
 * then look at three things: the buttons on the page, the log lines about the saved game, and what
 * is left on disk. Each test deletes its folder in a finally block, so a failed check leaves
 * nothing behind.
 */
using System.Text;
using System.Text.Json.Nodes;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// A saved game is checked whole before the front page offers it: one that the game could not
/// have written (edited by hand, or from another program) is never offered, is set aside beside
/// the save with one line naming what failed, and a new game is offered instead.
public class HostileSaveTests
{
    /// A real save: two players (colours 3 and 0), P1 has won the first stage of a single-level challenge.
    static readonly Lazy<string> Real = new(() =>
    {
        // Played once, on first use, and shared by the rows and by the test of a good save. The
        // rows rely on its numbers: P1 has colour 3 and 10 points, P2 has colour 0 and none.
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        g.ChooseSingle();
        g.SingleStage(2, true);
        return g.app.Snapshot().ToText();
    });

    static string Edit(Action<JsonObject> edit)
    {
        // Parsed anew on each call, so one row's change cannot reach the next row.
        var node = JsonNode.Parse(Real.Value)!.AsObject();
        edit(node);
        return node.ToJsonString();
    }

    /// <summary>
    /// Pawns are listed by colour and not by player, so index 3 is P1's pawn here, while scores[0]
    /// is P1's score.
    /// </summary>
    static JsonObject Pawn(JsonObject s, int colour) => s["pawns"]![colour]!.AsObject();

    /// <summary>
    /// A row should break one rule and leave the others whole, or a different check may answer
    /// first and name something else. So "one player" lowers playerNum together with the colours;
    /// otherwise the mismatch of the two counts would be a second fault. Some rows lean on the real
    /// save: a turn start of 50 is wrong because P1 has 10 points, and a card is wrong because 10
    /// is less than its hundred. A new check in the game needs a new row with a word from its
    /// message.
    /// </summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        // what, the text, a word of the line that names what failed
        { "turn past the players", Edit(s => s["whoseTurn"] = 3), "whose turn (3)" },
        { "a player count other than the colours", Edit(s => s["playerNum"] = 3), "3 players with 2 colours" },
        { "one player", Edit(s => { s["colours"] = new JsonArray(3); s["playerNum"] = 1; }), "1 colours" },
        { "the same colour twice", Edit(s => s["colours"] = new JsonArray(3, 3)), "none twice" },
        { "a colour that is no pawn", Edit(s => s["colours"] = new JsonArray(3, 6)), "each one of the six" },
        { "a negative cursor", Edit(s => s["cursors"]![1] = -2), "question cursor -2" },
        { "a cursor past the level's questions", Edit(s => s["cursors"]![1] = 21), "past its 20 questions" },
        { "a negative stage", Edit(s => s["stage"] = -3), "stage -3" },
        { "stage six", Edit(s => s["stage"] = 6), "stage 6" },
        { "level seven", Edit(s => s["level"] = 7), "level 7" },
        { "a run's points that its level cannot give", Edit(s => { s["single"] = false; s["levelForContinue"] = 2; s["runScore"] = 5; }), "run's points 5" },
        { "a pawn at 1e38", Edit(s => Pawn(s, 3)["position"]![0] = 1e38f), "off the board" },
        { "a pawn far under the board", Edit(s => Pawn(s, 3)["position"]![1] = -500f), "off the board" },
        { "a pawn on spot 60", Edit(s => s["pawnSpots"]![3] = 60), "spot 60" },
        { "a walk to a spot the board lacks", Edit(s => Pawn(s, 3)["targets"] = new JsonArray(70)), "spot 70" },
        { "a negative score", Edit(s => s["scores"]![0] = -10), "score -10" },
        { "a score near the integer limit", Edit(s => s["scores"]![0] = 2147483640), "score 2147483640" },
        { "a score no answer gives", Edit(s => s["scores"]![0] = 12), "score 12" },
        { "points for a player who does not play", Edit(s => s["scores"]![3] = 50), "P4" },
        { "a card without its hundred points", Edit(s => s["favourCards"]![0] = 1), "favour cards" },
        { "negative cards", Edit(s => s["favourCards"]![1] = -1), "favour cards" },
        { "a score below the turn's start", Edit(s => s["scoreAtTurnStart"] = 50), "below the turn's start" },
        { "a wait of a year", Edit(s => s["waits"] = JsonNode.Parse("[{\"kind\":\"TurnTip\",\"pawn\":-1,\"remaining\":31536000}]")), "a wait" },
        { "a pawn's wait without its pawn", Edit(s => s["waits"] = JsonNode.Parse("[{\"kind\":\"PawnOpening\",\"pawn\":-1,\"remaining\":0.2}]")), "a wait" },
        { "a phase the game does not have", Edit(s => s["phase"] = 42), "the phase" },
        { "a phase's time of a year", Edit(s => s["phaseRemaining"] = 31536000.0), "time left" },
        { "a pack hash that is no hash", Edit(s => s["packHash"] = "../../etc"), "the pack's name or hash" },
        { "a game that never started", Edit(s => s["started"] = false), "does not play" },
        { "a later format", Edit(s => s["format"] = GameSnapshot.CurrentFormat + 1), "format" },
        { "a list cut short", Edit(s => s["scores"] = new JsonArray(10, 0)), "per-player lists" },
        { "a missing list", Edit(s => s["pawns"] = null), "the walks and waits" },
        { "not a saved game", "{\"hello\":1}", "format" },
        { "cut in half", Real.Value[..(Real.Value.Length / 2)], "" },
    };

    /// A program started with this text as its saved game, on its front page.
    static (HeadlessHost host, string file, string dir) Start(byte[] content)
    {
        // A new folder for each call keeps the save and its ".damaged" copy apart from those of
        // other rows.
        var dir = Directory.CreateTempSubdirectory("mirel-hostile-").FullName;
        var file = Path.Combine(dir, SavedGame.FileName);
        // Takes bytes and not text, so that a test can decide on the byte order mark itself.
        File.WriteAllBytes(file, content);
        // Front has already loaded the page when this returns, so a bad save has been moved by the
        // time the caller looks.
        return (Front(file), file, dir);
    }

    static HeadlessHost Front(string file)
    {
        var host = new HeadlessHost(5);
        // The path is set before the page is loaded, as the page decides by that file whether
        // ContinueGame is there.
        SavedGame.Of(host.runtime).Configure(file);
        GameScenes.RegisterAll(host.runtime);
        host.runtime.LoadNow(FrontPageScene.Index);
        host.Frame();
        return host;
    }

    /// <summary>
    /// Asks whether the object exists at all, not whether it is shown.
    /// </summary>
    static bool Offered(HeadlessHost host) => host.scene.Find("ContinueGame") != null;

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_save_the_game_could_not_have_written_is_never_offered_and_is_set_aside_with_one_line(string what, string text, string named)
    {
        var (host, file, dir) = Start(Encoding.UTF8.GetBytes(text));
        try
        {
            Assert.False(Offered(host), what);
            Assert.NotNull(host.scene.Find("StartGame"));
            // Other log lines are left out by their opening words, so a message about the save
            // must keep this beginning to be counted here.
            var lines = host.log.Where(l => l.StartsWith("the saved game", StringComparison.Ordinal)).ToList();
            Assert.Single(lines);
            Assert.StartsWith("the saved game is damaged and is set aside (", lines[0]);
            Assert.Contains(named, lines[0]);
            // The file is moved, not deleted or rewritten: nothing stays at the old path, and the
            // copy beside it holds the same text, so a player's data can still be looked at.
            Assert.False(File.Exists(file));
            Assert.Equal(text, File.ReadAllText(file + ".damaged"));
            // The next start finds nothing to say.
            Assert.DoesNotContain(Front(file).log, l => l.StartsWith("the saved game", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_real_save_is_offered_also_with_a_byte_order_mark()
    {
        // GetBytes does not write the mark, so the three preamble bytes are put in front by hand,
        // as some text editors do when they save a file.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(Real.Value)).ToArray();
        var (host, file, dir) = Start(bytes);
        try
        {
            Assert.True(Offered(host));
            Assert.DoesNotContain(host.log, l => l.StartsWith("the saved game", StringComparison.Ordinal));
            // Offering a save does not use it up: the file stays until something else replaces it.
            Assert.True(File.Exists(file));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_folder_in_the_save_s_place_gives_one_line_and_a_new_game()
    {
        var dir = Directory.CreateTempSubdirectory("mirel-hostile-").FullName;
        try
        {
            var file = Path.Combine(dir, SavedGame.FileName);
            // A folder now has the very name the save should have, so opening it as a file cannot
            // work.
            Directory.CreateDirectory(file);
            var host = Front(file);
            Assert.False(Offered(host));
            // The whole list is compared, so a second line, or the "damaged" wording, would fail.
            Assert.Equal(new[] { "the saved game is a folder and is ignored: " + file },
                host.log.Where(l => l.StartsWith("the saved game", StringComparison.Ordinal)));
            // Unlike a damaged file, the folder is left where it is and not set aside.
            Assert.True(Directory.Exists(file));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
