using System.Numerics;

namespace Mirel.Engine;

/// Frame time, given by whoever drives the runtime (a real clock in the window, a manual one in tests).
public sealed class GameTime
{
    /// Seconds of the last frame.
    public float deltaTime { get; internal set; }
    /// Seconds since the runtime started.
    public double now { get; internal set; }
    public long frameCount { get; internal set; }
    /// Seconds on the wall clock since the runtime started, as the driver measured them (the
    /// game's own clock is clamped per frame; this one is not). Without a driver's figure it
    /// follows the game's clock.
    public double realNow { get; internal set; }
    public float fixedDeltaTime = 0.02f;
}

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
        if (_lines.Count >= maxLines) _lines.RemoveRange(0, maxLines / 2);
        _lines.Add(line);
        if (echo) Console.WriteLine(line);
        Written?.Invoke(line);
    }

    public void Clear() => _lines.Clear();
}

/// Uniform random numbers in [0, 1].
public interface IRandomSource
{
    float value { get; }
}

public sealed class SeededRandom : IRandomSource
{
    readonly Random rng;
    public SeededRandom(int seed) { rng = new Random(seed); }
    public float value => (float)rng.NextDouble();
}

/// A fixed list of numbers handed out in turn, then repeated: for tests that need known draws.
public sealed class ScriptedRandom : IRandomSource
{
    readonly float[] values;
    int next;
    public ScriptedRandom(params float[] values) { this.values = values; }
    public float value => values[next++ % values.Length];
}

/// Keys the game listens to. The number pad's digits and Enter arrive as the main ones.
public enum Key
{
    Escape, F11, Enter, Space, Left, Right, Up, Down, Tab, PageUp, PageDown, B, Period, Backspace, Z,
    Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    P, T, M,
    Count,
}

/// What the pointer and keyboard did this frame.
public sealed class InputState
{
    /// Pointer position in window pixels.
    public Vector2 pointer;
    /// The button went down / is held / came up this frame. Down and up in one frame is a quick
    /// tap: it counts as one press and release.
    public bool pointerDown, pointerHeld, pointerUp;
    /// Modifier keys held this frame.
    public bool ctrl, shift;
    readonly bool[] pressed = new bool[(int)Key.Count];

    /// The key went down this frame (a held key's repeats do not count).
    public bool KeyPressed(Key k) => pressed[(int)k];
    public void SetKeyPressed(Key k, bool v) => pressed[(int)k] = v;
    public void ClearKeys() { Array.Clear(pressed); ctrl = false; shift = false; typedCount = 0; }

    // The characters typed this frame, as the system's keyboard and input method composed them.
    readonly int[] typed = new int[64];

    /// How many characters were typed this frame.
    public int typedCount { get; private set; }

    /// The typed character at this place of the frame's list, as a Unicode code point.
    public int TypedAt(int index) => typed[index];

    /// One character typed (a Unicode code point); more than a frame holds are dropped.
    public void AddTyped(int codePoint)
    {
        if (typedCount < typed.Length) typed[typedCount++] = codePoint;
    }

    /// The digit 1 to 9 whose key went down this frame, or 0.
    public int DigitPressed()
    {
        for (int d = 1; d <= 9; d++) if (pressed[(int)Key.Digit1 + d - 1]) return d;
        return 0;
    }
}

/// The window's size in pixels and the mapping of the 1280x720 widget reference onto it.
public sealed class ScreenInfo
{
    public const float ReferenceWidth = 1280, ReferenceHeight = 720;
    public int width = 1280, height = 720;
    /// The monitors the window system shows (the window's backend keeps it up to date).
    public int monitorCount = 1;
    /// Moves the window to another monitor, full screen there (none: the backend cannot).
    public Action? moveToOtherMonitor;

    /// Uniform widget scale; the reference area is centred in the window.
    public float uiScale => Math.Max(1e-4f, Math.Min(width / ReferenceWidth, height / ReferenceHeight));
    public Vector2 uiOffset => new((width - ReferenceWidth * uiScale) / 2, (height - ReferenceHeight * uiScale) / 2);
    public Vector2 ToReference(Vector2 px) => (px - uiOffset) / uiScale;
    public Vector2 FromReference(Vector2 r) => r * uiScale + uiOffset;

    /// Where the reference area's origin lands for widgets with this anchor: centred, or kept
    /// against the top or the bottom edge of a window taller than 16:9.
    public Vector2 AnchorOffset(UiAnchor anchor)
    {
        var o = uiOffset;
        return anchor switch
        {
            UiAnchor.Top => new Vector2(o.X, 0),
            UiAnchor.Bottom => new Vector2(o.X, height - ReferenceHeight * uiScale),
            _ => o,
        };
    }

    /// A widget's box in window pixels: its anchor, and the scale of it and its ancestors
    /// applied about their centres.
    public UiRect WindowRect(GameObject go)
    {
        var r = go.screenRect;
        UiAnchor anchor = UiAnchor.Center;
        for (var t = go.transform; t != null; t = t.parent)
        {
            anchor = t.gameObject.uiAnchor;
            var s = t.localScale;
            if (s.X == 1 && s.Y == 1) continue;
            var c = t.gameObject.screenRect.center;
            r.x = c.X + (r.x - c.X) * s.X;
            r.y = c.Y + (r.y - c.Y) * s.Y;
            r.w *= s.X; r.h *= s.Y;
        }
        float k = uiScale;
        var o = AnchorOffset(anchor);
        return new UiRect(o.X + r.x * k, o.Y + r.y * k, r.w * k, r.h * k);
    }
}
