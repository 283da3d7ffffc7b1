/*
 * Appends lines to a bounded list, then hands each to the console, if echo is on, and to
 * subscribers.
 */
using System.Numerics;

namespace Mirel.Engine;

/// The debug log, kept as captured lines.
public sealed class GameLog
{
    readonly List<string> _lines = new();
    public bool echo;
    public int maxLines = 20000;
    public IReadOnlyList<string> lines => _lines;
    public event Action<string>? Written;

    public void Write(string line)
    {
        // At 20000 lines the oldest 10000 go together, which keeps shifting rare.
        if (_lines.Count >= maxLines) _lines.RemoveRange(0, maxLines / 2);
        _lines.Add(line);
        if (echo) Console.WriteLine(line);
        Written?.Invoke(line);
    }

    public void Clear() => _lines.Clear();
}
