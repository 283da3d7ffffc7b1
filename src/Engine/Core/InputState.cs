using System.Numerics;

namespace Mirel.Engine;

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

    /// Whether one of these keys went down this frame; those that type a character are left
    /// out when typing is false.
    public bool AnyPressed(Key[] keys, bool typing = true)
    {
        for (int i = 0; i < keys.Length; i++)
            if (pressed[(int)keys[i]] && (typing || !Types(keys[i]))) return true;
        return false;
    }

    /// Whether the key types a character into a text (a letter, a digit, the space, the full stop).
    public static bool Types(Key k) => k is Key.Space or Key.B or Key.Period or Key.Z or Key.P or Key.T or Key.M
        or >= Key.Digit1 and <= Key.Digit9;

    /// The digit 1 to 9 whose key went down this frame, or 0.
    public int DigitPressed()
    {
        for (int d = 1; d <= 9; d++) if (pressed[(int)Key.Digit1 + d - 1]) return d;
        return 0;
    }
}
