using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Mirel.Engine;

namespace Mirel.Game;

/// <summary>
/// One end of the line between the game and the host's screen: whole messages, one a line.
/// </summary>
/// <remarks>
/// The game's window holds one end and the host's screen the other; each is read and written
/// on the game's main thread only, and never blocks it: what arrives is queued by a thread of
/// the channel's own, what is sent goes out on another.
/// </remarks>
public interface IPresenterChannel
{
    /// The next message that has arrived, if any.
    bool TryTake(out string line);
    /// Sends a message; a channel with nobody at the other end drops it.
    void Send(string line);
    /// Someone is at the other end.
    bool joined { get; }
}

/// Where a runtime keeps its end of the line to the host's screen (none: the game plays alone).
public sealed class PresenterChannel
{
    static readonly ConditionalWeakTable<Runtime, PresenterChannel> ends = new();
    public static PresenterChannel Of(Runtime runtime) => ends.GetValue(runtime, _ => new PresenterChannel());

    public IPresenterChannel? channel;
    /// Opens the host's screen, when the program can (the window's program sets it).
    public Action? openView;
}

/// One player as the host's screen shows them.
public sealed record PresenterPlayer(int colour, string name, int score, int cards);

/// A question as the host's screen shows it: the level's name, the question with its citation, and its answer.
public sealed record PresenterQuestion(string level, string title, string answer)
{
    /// The picture the question names (column E), and the SHA-256 of its file: the host's screen
    /// reads it from the pack itself, never from the line. Null for a question without one.
    public PresenterPicture? picture { get; init; }
}

/// A question's picture by its name in the pack and the digest of its file's bytes.
public sealed record PresenterPicture(string name, string digest);

/// Which pack the game plays: its file (a full path) and <see cref="PackIdentity.Hash"/> of its questions.
public sealed record PresenterPack(string path, string hash);

/// A button of the game's screen that the host's screen can press now.
public sealed record PresenterAction(string id, string caption);

/// <summary>
/// What the host's screen shows of one moment of the game, and how it travels: one line of
/// JSON with the format's version, so that a view and a game of other versions refuse each
/// other's messages instead of misreading them.
/// </summary>
public sealed class PresenterFacts
{
    public const int Format = 1;
    /// Lines longer than this are not messages of ours.
    public const int MaxLine = 256 * 1024;

    /// Counts the facts the game has sent; a press names the facts it was made on.
    public long seq;
    /// What the game's screen shows: selection, opening, mode, level, walking, question,
    /// answer, turnTip, menu, ended, front.
    public string phase = "front";
    public int whoseTurn;
    public readonly List<PresenterPlayer> players = new();
    /// True for the single-level challenge.
    public bool single = true;
    /// The stage of a single-level challenge, or the level a continuous run has reached (1 to 5).
    public int stage = 1;
    /// The question of this turn (null: none chosen yet), and whether the game's screen shows its answer.
    public PresenterQuestion? current;
    public bool revealed;
    /// The pack file the game plays with, for the host's screen to find a question's picture in; null for the built-in bank.
    public PresenterPack? pack;
    /// The question each level asks next, level 1 first.
    public readonly List<PresenterQuestion> next = new();
    public readonly List<PresenterAction> actions = new();
    /// The answer timer: its length in seconds (0: off), the seconds left, and whether it is held.
    public int timerSeconds;
    public double timerLeft;
    public bool timerPaused;

    public string ToLine()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("v", Format);
            w.WriteString("type", "facts");
            w.WriteNumber("seq", seq);
            w.WriteString("phase", phase);
            w.WriteNumber("turn", whoseTurn);
            w.WriteStartArray("players");
            foreach (var p in players)
            {
                w.WriteStartObject();
                w.WriteNumber("colour", p.colour);
                w.WriteString("name", p.name);
                w.WriteNumber("score", p.score);
                w.WriteNumber("cards", p.cards);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteBoolean("single", single);
            w.WriteNumber("stage", stage);
            if (current != null) { w.WritePropertyName("current"); Write(w, current); }
            w.WriteBoolean("revealed", revealed);
            if (pack != null)
            {
                w.WriteStartObject("pack");
                w.WriteString("path", pack.path);
                w.WriteString("hash", pack.hash);
                w.WriteEndObject();
            }
            w.WriteStartArray("next");
            foreach (var q in next) Write(w, q);
            w.WriteEndArray();
            w.WriteStartArray("actions");
            foreach (var a in actions)
            {
                w.WriteStartObject();
                w.WriteString("id", a.id);
                w.WriteString("caption", a.caption);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("timerSeconds", timerSeconds);
            w.WriteNumber("timerLeft", Math.Round(timerLeft, 2));
            w.WriteBoolean("timerPaused", timerPaused);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void Write(Utf8JsonWriter w, PresenterQuestion q)
    {
        w.WriteStartObject();
        w.WriteString("level", q.level);
        w.WriteString("title", q.title);
        w.WriteString("answer", q.answer);
        if (q.picture != null)
        {
            w.WriteStartObject("picture");
            w.WriteString("name", q.picture.name);
            w.WriteString("digest", q.picture.digest);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// Reads a facts line; null with the reason when it is not one of this format.
    public static PresenterFacts? Parse(string line, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = Open(line, "facts");
            var r = doc.RootElement;
            var f = new PresenterFacts
            {
                seq = r.GetProperty("seq").GetInt64(),
                phase = r.GetProperty("phase").GetString() ?? "",
                whoseTurn = r.GetProperty("turn").GetInt32(),
                single = r.GetProperty("single").GetBoolean(),
                stage = r.GetProperty("stage").GetInt32(),
                revealed = r.GetProperty("revealed").GetBoolean(),
                timerSeconds = r.GetProperty("timerSeconds").GetInt32(),
                timerLeft = r.GetProperty("timerLeft").GetDouble(),
                timerPaused = r.GetProperty("timerPaused").GetBoolean(),
            };
            foreach (var p in r.GetProperty("players").EnumerateArray())
                f.players.Add(new PresenterPlayer(p.GetProperty("colour").GetInt32(), p.GetProperty("name").GetString() ?? "",
                    p.GetProperty("score").GetInt32(), p.GetProperty("cards").GetInt32()));
            if (r.TryGetProperty("current", out var c)) f.current = Question(c);
            if (r.TryGetProperty("pack", out var pk))
                f.pack = new PresenterPack(pk.GetProperty("path").GetString() ?? "", pk.GetProperty("hash").GetString() ?? "");
            foreach (var q in r.GetProperty("next").EnumerateArray()) f.next.Add(Question(q));
            foreach (var a in r.GetProperty("actions").EnumerateArray())
                f.actions.Add(new PresenterAction(a.GetProperty("id").GetString() ?? "", a.GetProperty("caption").GetString() ?? ""));
            if (f.players.Count > GameState.SlotCount || f.next.Count > GameState.LevelCount || f.actions.Count > PresenterMessage.MaxActions)
                throw new FormatException("more players, levels or buttons than a game has");
            return f;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            problem = e.Message;
            return null;
        }
    }

    static PresenterQuestion Question(JsonElement e) =>
        new(e.GetProperty("level").GetString() ?? "", e.GetProperty("title").GetString() ?? "", e.GetProperty("answer").GetString() ?? "")
        {
            picture = e.TryGetProperty("picture", out var p)
                ? new PresenterPicture(p.GetProperty("name").GetString() ?? "", p.GetProperty("digest").GetString() ?? "")
                : null,
        };

    internal static JsonDocument Open(string line, string type)
    {
        if (line.Length > MaxLine) throw new FormatException("a message of " + line.Length + " characters");
        var doc = JsonDocument.Parse(line, new JsonDocumentOptions { MaxDepth = 8 });
        try
        {
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            if (!r.TryGetProperty("v", out var v) || v.ValueKind != JsonValueKind.Number || v.GetInt32() != Format)
                throw new FormatException("not of format " + Format);
            if (!r.TryGetProperty("type", out var t) || t.GetString() != type) throw new FormatException("not a " + type + " message");
            return doc;
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }
}

/// The host's screen's side of the talk: it says hello when it joins (the game answers with
/// its facts) and presses the game's buttons by their ids.
public static class PresenterMessage
{
    /// More buttons than any of the game's panels has.
    public const int MaxActions = 16;

    public static string Hello() => "{\"v\":" + PresenterFacts.Format + ",\"type\":\"hello\"}";

    public static string Press(string action, long seq)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("v", PresenterFacts.Format);
            w.WriteString("type", "press");
            w.WriteString("action", action);
            w.WriteNumber("seq", seq);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// What a message from the host's screen asks: hello, or a press of an action made on the
    /// facts numbered seq; null with the reason when it is neither.
    public static (string type, string action, long seq)? Read(string line, out string? problem)
    {
        problem = null;
        try
        {
            string type = line.Contains("\"hello\"", StringComparison.Ordinal) ? "hello" : "press";
            using var doc = PresenterFacts.Open(line, type);
            if (type == "hello") return ("hello", "", 0);
            var r = doc.RootElement;
            return ("press", r.GetProperty("action").GetString() ?? "", r.GetProperty("seq").GetInt64());
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            problem = e.Message;
            return null;
        }
    }
}
