using Mirel.Engine.Text;

namespace Mirel.Game;

/// The font a pack is checked against: which characters it draws and how wide they are, in ems.
public sealed class PackFont(Func<int, bool> canDraw, Func<int, float> emAdvance)
{
    public Func<int, bool> canDraw { get; } = canDraw;
    public Func<int, float> emAdvance { get; } = emAdvance;

    public static PackFont From(FontMetrics metrics) => new(metrics.cmap.Has, metrics.Advance);

    /// <summary>
    /// Reads the font file the first time a pack is checked, so start-up does not pay for it.
    /// A font that cannot be read leaves the widths estimated and names no character as missing.
    /// </summary>
    public static PackFont Lazy(string path, Action<string>? log = null)
    {
        FontMetrics? metrics = null;
        bool failed = false;
        FontMetrics? Get()
        {
            if (metrics == null && !failed)
            {
                try { metrics = FontMetrics.Load(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    failed = true;
                    log?.Invoke("pack checks without the font's measures: " + e.Message);
                }
            }
            return metrics;
        }
        return new(cp => Get()?.cmap.Has(cp) ?? true, cp => Get() is FontMetrics m ? m.Advance(cp) : PackFit.EstimatedAdvance(cp));
    }
}

/// <summary>
/// Whether a pack's text fits where the board shows it, at the smallest size the board may draw
/// it (the question and answer panels shrink long texts down to that floor and no further).
/// Boxes are in the 1280x720 layout the panels are drawn in; lines break as the window breaks them.
/// </summary>
public static class PackFit
{
    /// A box the board draws a text in and the smallest size it may be drawn at.
    public readonly record struct Box(float width, float height, float minSize);

    /// The question on the question panel.
    public static readonly Box Question = new(Panels.QuestionBox.w, Panels.QuestionBox.h, TextFit.ReadableFloor);
    /// The question beside its picture.
    public static readonly Box QuestionBesidePicture = new(Panels.QuestionBesidePictureBox.w, Panels.QuestionBesidePictureBox.h, TextFit.ReadableFloor);
    /// The question again, small, above the answer.
    public static readonly Box QuestionAgain = new(Panels.QuestionAgainBox.w, Panels.QuestionAgainBox.h, Panels.QuestionAgainFloor);
    /// The answer panel.
    public static readonly Box Answer = new(Panels.AnswerBox.w, Panels.AnswerBox.h, Panels.AnswerFloor);
    /// The answer above a teaching line, and the teaching line.
    public static readonly Box AnswerAboveNote = new(Panels.AnswerAboveNoteBox.w, Panels.AnswerAboveNoteBox.h, Panels.AnswerFloor);
    public static readonly Box Note = new(Panels.NoteBox.w, Panels.NoteBox.h, Panels.NoteFloor);
    /// A level button's caption on the level panel.
    public static readonly Box LevelName = new(164, 76, 28);
    /// A pack's name in the pack list, one line.
    public static readonly Box PackName = new(520, 40, 26);

    public static bool Fits(string text, Box box, Func<int, float>? emAdvance = null) =>
        TextFit.FitsAt(text, emAdvance ?? EstimatedAdvance, box.width, box.height, box.minSize);

    /// About how many Chinese characters a box holds at its smallest size, for messages.
    public static int Chars(Box box) =>
        (int)(box.width / box.minSize) * (int)(box.height / (box.minSize * TextFit.LineSpacing) + 1e-4f);

    /// <summary>
    /// Widths without the font file: a Chinese, Japanese or Korean character or a full-width
    /// form is one em, anything else 0.6 em (wider than most Latin letters and digits of the
    /// bundled face), so a text that passes here is not cut on screen.
    /// </summary>
    public static float EstimatedAdvance(int cp) => IsWide(cp) ? 1f : 0.6f;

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
