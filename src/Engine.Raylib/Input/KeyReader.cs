using Mirel.Engine;
using Raylib_cs;

namespace Mirel.Backend;

/// The keys that went down since the last frame, in the order they came, read into the
/// engine's input. A modifier that went down before a key holds for it even when both were
/// let go within the frame: a quick Ctrl+Z is still Ctrl+Z.
public static class KeyReader
{
    /// Starts a frame's keys with the modifiers held now.
    public static void Begin(InputState input, bool ctrlHeld, bool shiftHeld)
    {
        input.ClearKeys();
        input.ctrl = ctrlHeld;
        input.shift = shiftHeld;
    }

    /// One key from the queue of keys that went down.
    public static void Take(InputState input, KeyboardKey k)
    {
        switch (k)
        {
            case KeyboardKey.LeftControl or KeyboardKey.RightControl: input.ctrl = true; break;
            case KeyboardKey.LeftShift or KeyboardKey.RightShift: input.shift = true; break;
            default:
                if (KeyOf(k) is Key key) input.SetKeyPressed(key, true);
                if (TypesAlone(k) && !input.ctrl) input.typingKeys++;
                break;
        }
    }

    /// Keys that type a character with no modifier: the space, marks, digits and letters of the
    /// main block (by where they sit, whatever the layout) and the number pad's.
    static bool TypesAlone(KeyboardKey k) =>
        k is >= KeyboardKey.Space and <= KeyboardKey.Grave or >= KeyboardKey.Kp0 and <= KeyboardKey.KpAdd or KeyboardKey.KpEqual;

    static Key? KeyOf(KeyboardKey k) => k switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.PageUp => Key.PageUp,
        KeyboardKey.PageDown => Key.PageDown,
        KeyboardKey.B => Key.B,
        KeyboardKey.Period or KeyboardKey.KpDecimal => Key.Period,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Z => Key.Z,
        KeyboardKey.P => Key.P,
        KeyboardKey.T => Key.T,
        KeyboardKey.M => Key.M,
        >= KeyboardKey.One and <= KeyboardKey.Nine => Key.Digit1 + (k - KeyboardKey.One),
        >= KeyboardKey.Kp1 and <= KeyboardKey.Kp9 => Key.Digit1 + (k - KeyboardKey.Kp1),
        _ => null,
    };
}
