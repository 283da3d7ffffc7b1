namespace Mirel.Engine.Text;

/// <summary>
/// Words of two or more characters that a line should not break inside, for texts written
/// without spaces between words (Chinese): where a listed word stands in a text, the wrapper
/// breaks before or after it, and inside it only where nothing else fits. The list is the
/// texts' owner's knowledge (the names and common words of its texts); the wrapper only looks
/// words up. Looking up allocates nothing.
/// </summary>
public sealed class WordList
{
    readonly HashSet<string> words = new(StringComparer.Ordinal);
    readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> lookup;

    /// <summary>The most UTF-16 units a listed word holds.</summary>
    public int longest { get; }

    /// <summary>The number of words listed.</summary>
    public int count => words.Count;

    public WordList(IEnumerable<string> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var w in list)
        {
            if (w == null || w.Length < 2 || w.AsSpan().ContainsAny(' ', '\t') || w.Contains('\n', StringComparison.Ordinal))
                continue;
            words.Add(w);
            longest = Math.Max(longest, w.Length);
        }
        lookup = words.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>Whether exactly these characters are a listed word.</summary>
    public bool Contains(ReadOnlySpan<char> word) => lookup.Contains(word);

    /// <summary>
    /// Whether a break at UTF-16 index <paramref name="at"/> of <paramref name="text"/> (before
    /// the character there) falls inside a listed word.
    /// </summary>
    public bool BreaksInside(string text, int at)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (at <= 0 || at >= text.Length)
            return false;
        for (int start = Math.Max(0, at - longest + 1); start < at; start++)
            for (int end = at + 1; end <= text.Length && end - start <= longest; end++)
                if (lookup.Contains(text.AsSpan(start, end - start)))
                    return true;
        return false;
    }
}
