/*
 * Turns a monkey run into plain text and back, so that a failure found once can be played again.
 * Each input becomes one line through ToString, and Input.Parse rebuilds it. Script adds the seed
 * and window size in front of the inputs. The explorer records inputs line by line and reads them
 * back only after a failure, so both directions must agree exactly or the replay drifts from the
 * run.
 */
using System.Globalization;
using System.Text;

namespace Mirel.Monkey;

public enum InputKind { Button, Point, Down, Up, Tap, Key, Wait, Size, Restart }

/// One step of a monkey run, written as one line of a replay:
///   button PATH | point X Y | down X Y | up X Y | tap menu|dice | key NAME [ctrl] [shift] | wait FRAMES SECONDS | size W H
///   | restart (the program closed and started again, its saved game kept)
public sealed record Input(InputKind kind, string text = "", float a = 0, float b = 0)
{
    /// <summary>
    /// Keeps the decimal point whatever the machine's language: with a decimal comma, 0.5 would be
    /// written as 0,5 and a replay could not move between machines.
    /// </summary>
    static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>
    /// Point, Down and Up share the last arm, which lowers the enum name: Point at 12, 40 gives
    /// "point 12 40". Renaming one of those kinds changes the written word, so Parse must change
    /// with it. "R" writes floats so that they read back to the same value.
    /// </summary>
    public override string ToString() => kind switch
    {
        InputKind.Button => "button " + text,
        InputKind.Tap => "tap " + text,
        InputKind.Key => "key " + text,
        InputKind.Wait => "wait " + ((int)a).ToString(C) + " " + b.ToString("R", C),
        InputKind.Size => "size " + ((int)a).ToString(C) + " " + ((int)b).ToString(C),
        InputKind.Restart => "restart",
        _ => kind.ToString().ToLowerInvariant() + " " + a.ToString("R", C) + " " + b.ToString("R", C),
    };

    /// <summary>
    /// Splits at the first space only, so the rest stays whole: "key Z ctrl" gives the text "Z
    /// ctrl", and a button path may contain spaces. Command words are case-sensitive.
    /// </summary>
    public static Input Parse(string line)
    {
        line = line.Trim();
        int sp = line.IndexOf(' ');
        string word = sp < 0 ? line : line[..sp], rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
        // Too few or too many numbers throw, so a damaged line stops the replay instead of running
        // with zeros.
        float[] Nums(int n)
        {
            var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != n) throw new FormatException($"'{line}': expected {n} numbers");
            return parts.Select(p => float.Parse(p, C)).ToArray();
        }
        switch (word)
        {
            case "button": return new Input(InputKind.Button, rest);
            case "restart": return new Input(InputKind.Restart);
            case "tap": return new Input(InputKind.Tap, rest);
            case "key": return new Input(InputKind.Key, rest);
            case "wait": { var n = Nums(2); return new Input(InputKind.Wait, "", n[0], n[1]); }
            case "size": { var n = Nums(2); return new Input(InputKind.Size, "", n[0], n[1]); }
            case "point": { var n = Nums(2); return new Input(InputKind.Point, "", n[0], n[1]); }
            case "down": { var n = Nums(2); return new Input(InputKind.Down, "", n[0], n[1]); }
            case "up": { var n = Nums(2); return new Input(InputKind.Up, "", n[0], n[1]); }
            default: throw new FormatException($"unknown input '{line}'");
        }
    }
}

/// A replayable run: the seed of the game's random source, the starting window size, and the inputs.
public sealed class Script
{
    public int seed;
    /// <summary>
    /// Also the size a parsed script keeps when it has no window line.
    /// </summary>
    public int width = 1280, height = 720;
    public List<Input> inputs = new();

    public string Format()
    {
        var sb = new StringBuilder();
        sb.Append("seed ").Append(seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("window ").Append(width).Append(' ').Append(height).Append('\n');
        foreach (var i in inputs) sb.Append(i).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Skips blank lines and those starting with #, so a replay can be annotated by hand. Trimming
    /// also removes the carriage return of Windows line endings. Seed and window lines may stand
    /// anywhere, and the last of each wins.
    /// </summary>
    public static Script Parse(string text)
    {
        var s = new Script();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith("seed ", StringComparison.Ordinal)) s.seed = int.Parse(line[5..], CultureInfo.InvariantCulture);
            else if (line.StartsWith("window ", StringComparison.Ordinal))
            {
                var p = line[7..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                s.width = int.Parse(p[0], CultureInfo.InvariantCulture);
                s.height = int.Parse(p[1], CultureInfo.InvariantCulture);
            }
            else s.inputs.Add(Input.Parse(line));
        }
        return s;
    }
}
