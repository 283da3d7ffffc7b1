namespace Mirel.Engine.Text;

/// <summary>A text measured at one size: the size, its wrapped lines' count, the block it fills, and whether that lies within the box.</summary>
public readonly record struct TextFitResult(float size, int lines, float width, float height, bool fits);

/// <summary>
/// Finds the largest size at which a text, wrapped by <see cref="TextWrap"/>, fits a box,
/// down to a floor below which it would no longer read well from the back of a room.
/// Sizes and boxes are in the same unit (the widgets' 1280x720 reference pixels, or window
/// pixels); the advance function gives a character's width in ems, so the same font serves
/// every size. Pure: the caller keeps the result and fits again only when the text or the box changes.
/// </summary>
public static class TextFit
{
    /// <summary>The smallest size, in 1280x720 reference pixels, that long texts (a prompt, a paragraph) are drawn at.</summary>
    public const float ReadableFloor = 30f;

    /// <summary>Line pitch as a multiple of the size, as the game draws its texts.</summary>
    public const float LineSpacing = 1.32f;

    [ThreadStatic] static List<TextLine>? scratch;

    /// <summary>Measures the text wrapped at one size: its line count, widest line and height.</summary>
    public static TextFitResult Measure(string text, Func<int, float> emAdvance, float boxWidth, float boxHeight, float size, List<TextLine>? lines = null, bool balanced = false, WordList? words = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(emAdvance);
        if (!(size > 0))
            throw new ArgumentOutOfRangeException(nameof(size), size, "a text size must be above 0");
        lines ??= scratch ??= [];
        TextWrap.Wrap(text, emAdvance, size, boxWidth, lines, balanced, words);
        float widest = 0;
        foreach (var l in lines)
            widest = Math.Max(widest, l.width);
        float height = lines.Count * size * LineSpacing;
        // A tiny tolerance absorbs rounding in the sums; a real overflow is at least a part of a character.
        bool fits = widest <= boxWidth + 0.01f && height <= boxHeight + 0.01f;
        return new TextFitResult(size, lines.Count, widest, height, fits);
    }

    /// <summary>Whether the text fits the box at this size.</summary>
    public static bool FitsAt(string text, Func<int, float> emAdvance, float boxWidth, float boxHeight, float size) =>
        Measure(text, emAdvance, boxWidth, boxHeight, size).fits;

    /// <summary>
    /// The largest size from <paramref name="maxSize"/> down to <paramref name="minSize"/>, in
    /// whole steps of <paramref name="step"/>, at which the text fits the box. When not even the
    /// floor fits, the result is the floor with <c>fits</c> false: the text is never drawn smaller.
    /// <paramref name="lines"/>, when given, holds the wrapped lines at the chosen size.
    /// </summary>
    public static TextFitResult Largest(string text, Func<int, float> emAdvance, float boxWidth, float boxHeight,
        float maxSize, float minSize = ReadableFloor, float step = 1f, List<TextLine>? lines = null, bool balanced = false, WordList? words = null)
    {
        if (!(minSize > 0))
            throw new ArgumentOutOfRangeException(nameof(minSize), minSize, "the floor must be above 0");
        if (!(step > 0))
            throw new ArgumentOutOfRangeException(nameof(step), step, "the step must be above 0");
        if (maxSize < minSize)
            maxSize = minSize;
        for (float s = maxSize; s > minSize; s -= step)
        {
            var r = Measure(text, emAdvance, boxWidth, boxHeight, s, lines, balanced, words);
            if (r.fits)
                return r;
        }
        return Measure(text, emAdvance, boxWidth, boxHeight, minSize, lines, balanced, words);
    }
}
