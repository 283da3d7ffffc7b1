using System.Reflection;
using System.Text.RegularExpressions;
using Xunit;

namespace Mirel.Game.Tests;

/// The engine and its window backend could carry another game: their sources name nothing of
/// this one, neither what it is played with, nor its classes, nor its Chinese texts.
public partial class EngineKnowsNoGameTests
{
    // What this game is played with and about, as a word of a name or of a comment.
    static readonly HashSet<string> GameWords = new(StringComparer.OrdinalIgnoreCase)
    {
        "die", "dice", "pip", "pips", "pawn", "pawns", "clicker", "clickers", "question", "questions",
        "quiz", "gospel", "gospels", "scripture", "scriptures", "bible", "verdict", "verdicts",
        "zorva", "moveing",
    };

    // The same in Chinese, found inside any longer text: a die (骰子), a pawn or the board game
    // (棋子, 問答棋), the Gospels and the Bible, a question.
    static readonly string[] GameChinese = ["骰", "棋", "福音", "聖經", "問答", "題目"];

    // The game's classes whose names are also plain words that any code may use.
    static readonly HashSet<string> PlainWords = new() { "index", "Panels" };

    sealed record GameNames(HashSet<string> classes, HashSet<string> members, string[] texts);

    /// The classes of the game's assembly, the names of its members that its design spells with
    /// an underscore inside (isSingle_forGameWay, btn_StartGame), and every run of two or more
    /// Chinese characters in the string literals of its sources (its buttons, panels, levels and
    /// questions).
    static GameNames OfTheGame()
    {
        var types = typeof(Zorva_app).Assembly.GetTypes();
        var classes = types
            .Where(t => !t.IsNested && !t.Name.Contains('<'))
            .Select(t => t.Name.Split('`')[0])
            .Where(n => !PlainWords.Contains(n))
            .ToHashSet();
        const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        var members = types
            .SelectMany(t => t.GetMembers(Declared))
            .Where(m => m is not MethodBase { IsSpecialName: true } && m.Name.IndexOf('_') > 0 && !m.Name.Contains('<'))
            .Select(m => m.Name)
            .ToHashSet();
        var texts = new HashSet<string>();
        foreach (var file in Sources("src/Game"))
            foreach (Match literal in Literal().Matches(File.ReadAllText(file)))
                foreach (Match run in Chinese().Matches(literal.Value))
                    texts.Add(run.Value);
        return new GameNames(classes, members, texts.ToArray());
    }

    static IEnumerable<string> Sources(string folder) =>
        Directory.EnumerateFiles(Path.Combine(TextTestPaths.RepoRoot, folder), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")
                && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"));

    [GeneratedRegex("\"(?:[^\"\\\\\\n]|\\\\.)*\"")]
    private static partial Regex Literal();

    [GeneratedRegex("[\\u3400-\\u4DBF\\u4E00-\\u9FFF]{2,}")]
    private static partial Regex Chinese();

    [GeneratedRegex("[A-Za-z_][A-Za-z0-9_]*")]
    private static partial Regex Name();

    // The words of a name: DrawPawnFigure is draw, pawn and figure; GLSL is one.
    [GeneratedRegex("[A-Z]+(?![a-z])|[A-Z]?[a-z]+")]
    private static partial Regex Word();

    /// "file:line: what" for each place in these sources that names something of the game.
    static List<string> Findings(IEnumerable<(string file, string text)> sources, GameNames game)
    {
        var found = new List<string>();
        foreach (var (file, text) in sources)
        {
            var lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                string at = $"{file}:{i + 1}: ";
                foreach (Match name in Name().Matches(lines[i]))
                {
                    if (game.classes.Contains(name.Value)) { found.Add(at + "the game's class " + name.Value); continue; }
                    if (game.members.Contains(name.Value)) { found.Add(at + "the game's name " + name.Value); continue; }
                    foreach (Match word in Word().Matches(name.Value))
                        if (GameWords.Contains(word.Value)) found.Add(at + "the game's word " + word.Value.ToLowerInvariant() + " in " + name.Value);
                }
                // A text is told once, by the longest of the game's texts that holds it.
                var texts = game.texts.Where(t => lines[i].Contains(t, StringComparison.Ordinal)).ToList();
                foreach (var t in texts)
                    if (!texts.Any(u => u.Length > t.Length && u.Contains(t, StringComparison.Ordinal))) found.Add(at + "the game's text " + t);
                if (texts.Count == 0)
                    foreach (var w in GameChinese)
                        if (lines[i].Contains(w, StringComparison.Ordinal)) found.Add(at + "the game's word " + w);
            }
        }
        return found;
    }

    [Fact]
    public void The_engine_and_its_window_backend_name_nothing_of_the_game()
    {
        var sources = Sources("src/Engine").Concat(Sources("src/Engine.Raylib"))
            .Select(f => (Path.GetRelativePath(TextTestPaths.RepoRoot, f), File.ReadAllText(f)))
            .ToList();
        Assert.NotEmpty(sources);
        var found = Findings(sources, OfTheGame());
        Assert.True(found.Count == 0, "The engine names the game:\n" + string.Join("\n", found));
    }

    public static TheoryData<string, string?> Planted => new()
    {
        // a line of the engine, what the scan says of it (null: nothing)
        { "    // The dice roll over the board.", "the game's word dice in dice" },
        { "    static void DrawPawn(Rectangle r) { }", "the game's word pawn in DrawPawn" },
        { "        bool press = input.KeyPressed(Key.PageDown); // a clicker's key", "the game's word clicker in clicker" },
        { "        var app = Zorva_app.ins;", "the game's class Zorva_app" },
        { "        if (go.GetComponent<masterAI>() != null) return;", "the game's class masterAI" },
        { "        if (hit.name == nameof(menuButton)) Open();", "the game's class menuButton" },
        { "        if (mode.isSingle_forGameWay) return;", "the game's name isSingle_forGameWay" },
        { "        bool isMoveing = speed > 0;", "the game's word moveing in isMoveing" },
        { "        label.text = \"猶太會堂\";", "the game's text 猶太會堂" },
        { "    // Each ZorvaScreen keeps its own camera.", "the game's word zorva in ZorvaScreen" },
        { "    // 把骰擲出", "the game's word 骰" },
        { "    // 走一步好棋", "the game's word 棋" },
        { "        SetTraceLogLevel(TraceLogLevel.Warning);", null },
        { "        for (int index = 0; index < count; index++) Draw(index);", null },
        { "    // A diet of pixels, one sundial at a time.", null },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void The_scan_finds_a_word_of_the_game_planted_in_a_source_and_names_its_file_and_line(string line, string? expected)
    {
        var found = Findings([("src/Engine/Core/Planted.cs", "namespace Mirel.Engine;\n\n" + line + "\n")], OfTheGame());
        if (expected == null) Assert.Empty(found);
        else Assert.Equal("src/Engine/Core/Planted.cs:3: " + expected, Assert.Single(found));
    }
}
