/*
 * Gathers the texts a player can meet from three places, namely the components of loaded scenes,
 * the question data and the string literals under src, and looks each character up in the bundled
 * font. Each test builds pairs of a place and a text and hands them to Missing, whose report must
 * come back empty. The scene and source tests also require that something was gathered, since an
 * empty list would pass without checking anything.
 */
using System.Text;
using System.Text.RegularExpressions;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Mirel.Engine.Text;
using Xunit;

namespace Mirel.Game.Tests;

/// Every character a player can be shown must be in the bundled font, or it draws as "?".
public class GlyphCoverageTests
{
    static readonly FontCmap Font = FontCmap.Load(TextTestPaths.BundledFont);

    static List<string> Missing(IEnumerable<(string where, string text)> texts)
    {
        var missing = new List<string>();
        // Runes, not chars, so that a surrogate pair is looked up as one code point. Control
        // characters such as newline, and the zero width space, need no glyph and are passed over.
        foreach (var (where, text) in texts)
            foreach (var r in text.EnumerateRunes())
                if (r.Value >= 32 && r.Value != 0x200B && !Font.Has(r.Value))
                    missing.Add($"{where}: U+{r.Value:X4} '{r}' in \"{text}\"");
        return missing;
    }

    [Theory]
    [InlineData(FrontPageScene.Index)]
    [InlineData(LoadingScene.Index)]
    [InlineData(GameScene.Index)]
    public void Every_text_of_a_scene_has_glyphs(int index)
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host.runtime);
        host.runtime.LoadNow(index);
        // Texts are read as they stand after one frame, so what is set during that frame counts.
        host.Frame();
        var texts = new List<(string, string)>();
        foreach (var go in host.scene.objects)
            foreach (var c in go.components)
            {
                if (c is Label l) texts.Add((go.name, l.text));
                if (c is WorldLabel w) texts.Add((go.name, w.text));
                if (c is Dropdown d) foreach (var o in d.options) texts.Add((go.name, o));
            }
        Assert.NotEmpty(texts);
        Assert.Empty(Missing(texts));
    }

    [Fact]
    public void Every_question_and_answer_has_glyphs()
    {
        var texts = default(taskData).GetTasks().SelectMany(t => new[] { ("question", t.title), ("answer", t.answer) });
        Assert.Empty(Missing(texts));
    }

    /// The game also composes texts from pieces in code (stage numbers, rewards, pause notes):
    /// every string written in the game's source must be covered too.
    [Fact]
    public void Every_string_in_the_game_source_has_glyphs()
    {
        // An escaped quote does not end the match, so "a\"b" is found whole. The match is source
        // text, with its quotes and escapes.
        var literal = new Regex("\"(?:[^\"\\\\\\n]|\\\\.)*\"");
        var texts = new List<(string, string)>();
        var src = Path.Combine(TextTestPaths.RepoRoot, "src");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") ||
                file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            var code = File.ReadAllText(file, Encoding.UTF8);
            // Only literals with a character beyond ASCII are kept, and the count below is of
            // those.
            foreach (Match m in literal.Matches(code))
                if (m.Value.Any(ch => ch > 127)) texts.Add((Path.GetFileName(file), m.Value));
        }
        Assert.True(texts.Count > 50, "the scan found the game's texts");
        Assert.Empty(Missing(texts));
    }
}
