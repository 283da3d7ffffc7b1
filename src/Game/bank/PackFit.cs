using Mirel.Engine.Text;

namespace Mirel.Game;

/// <summary>
/// Whether a pack's text fits where the board shows it, at the smallest size that still reads
/// well on a projector (sizes in the 1280x720 layout the panels are drawn in). Lines are broken
/// as the window breaks them; a character is taken as one font size wide when it is a Chinese,
/// Japanese or Korean one or a full-width form, and as 0.6 of it otherwise (wider than most Latin
/// letters and digits of the bundled face), so a text that passes here is never cut on screen.
/// </summary>
public static class PackFit
{
    /// <summary>A box the board draws a text in, the smallest size it may be drawn at, and lines already taken.</summary>
    public readonly record struct Box(float width, float height, float minSize, int reservedLines = 0);

    /// <summary>The question panel: a heading line (stage and level) above the question and its citation.</summary>
    public static readonly Box Question = new(1000, 290, 30, 1);
    /// <summary>The answer panel.</summary>
    public static readonly Box Answer = new(980, 210, 34);
    /// <summary>A level button's caption on the level panel.</summary>
    public static readonly Box LevelName = new(164, 76, 28);
    /// <summary>A pack's name in the pack list, one line.</summary>
    public static readonly Box PackName = new(520, 40, 26);

    const float LineHeight = 1.32f;

    [ThreadStatic] static List<TextLine>? scratch;

    public static bool Fits(string text, Box box) => LinesAt(text, box.width, box.minSize) + box.reservedLines <= MaxLines(box);

    /// <summary>How many lines the box holds at its smallest size.</summary>
    public static int MaxLines(Box box) => (int)MathF.Floor(box.height / (box.minSize * LineHeight) + 1e-4f);

    public static int LinesAt(string text, float width, float size)
    {
        var lines = scratch ??= new List<TextLine>();
        TextWrap.Wrap(text, cp => Advance(cp, size), width, lines);
        return lines.Count;
    }

    public static float Advance(int cp, float size) => IsWide(cp) ? size : size * 0.6f;

    static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F
        || (cp >= 0x2E80 && cp <= 0xA4CF)
        || (cp >= 0xAC00 && cp <= 0xD7A3)
        || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFE30 && cp <= 0xFE4F)
        || (cp >= 0xFF00 && cp <= 0xFF60)
        || (cp >= 0xFFE0 && cp <= 0xFFE6)
        || cp >= 0x1F300;
}
