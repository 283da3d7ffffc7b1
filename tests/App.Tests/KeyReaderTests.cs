/*
 * Checks how KeyReader turns one frame's key presses into an InputState. Begin starts the frame
 * with the modifiers held at that moment and drops the last frame's keys; Take then adds the
 * presses one by one, in the order they went down. A modifier can therefore come from either call,
 * and Begin has to run first.
 */
using Mirel.Backend;
using Mirel.Engine;
using Raylib_cs;
using Xunit;

namespace Mirel.App.Tests;

public class KeyReaderTests
{
    /// <summary>
    /// In the first two rows Ctrl is already up when the held state is read, so only its press
    /// reveals it; in the third it is held with no press in this frame, so only Begin's argument
    /// does.
    /// </summary>
    public static TheoryData<string, bool, KeyboardKey[], bool, Key> Frames => new()
    {
        // what, Ctrl held at the frame's read, keys that went down in order, Ctrl for the key, the key
        { "Ctrl+Z both let go within the frame", false, new[] { KeyboardKey.LeftControl, KeyboardKey.Z }, true, Key.Z },
        { "the right Ctrl, quickly", false, new[] { KeyboardKey.RightControl, KeyboardKey.Z }, true, Key.Z },
        { "Ctrl held, Z tapped", true, new[] { KeyboardKey.Z }, true, Key.Z },
        { "Z alone", false, new[] { KeyboardKey.Z }, false, Key.Z },
        { "a clicker's Page Down", false, new[] { KeyboardKey.PageDown }, false, Key.PageDown },
        { "the keypad's 3", false, new[] { KeyboardKey.Kp3 }, false, Key.Digit3 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_keys_of_a_frame_keep_the_modifier_that_went_down_with_them(string what, bool ctrlHeld, KeyboardKey[] keys, bool ctrl, Key key)
    {
        var input = new InputState();
        // Stands for a key left from the frame before, which Begin must clear.
        input.SetKeyPressed(Key.Escape, true);
        KeyReader.Begin(input, ctrlHeld, shiftHeld: false);
        foreach (var k in keys) KeyReader.Take(input, k);
        Assert.True(input.KeyPressed(key), what + ": the key");
        Assert.True(input.ctrl == ctrl, what + ": Ctrl");
        Assert.False(input.KeyPressed(Key.Escape), what + ": the last frame's keys are gone");
    }

    [Fact]
    public void A_quick_Shift_Tab_moves_back()
    {
        var input = new InputState();
        KeyReader.Begin(input, ctrlHeld: false, shiftHeld: false);
        KeyReader.Take(input, KeyboardKey.LeftShift);
        KeyReader.Take(input, KeyboardKey.Tab);
        // Begin was told Shift is up, so the flag can only come from taking LeftShift.
        Assert.True(input.shift && input.KeyPressed(Key.Tab));
    }

    // keys that went down in order, how many of them type a character on their own
    public static TheoryData<KeyboardKey[], int> Typing => new()
    {
        { new[] { KeyboardKey.V, KeyboardKey.U, KeyboardKey.L, KeyboardKey.Three }, 4 },
        { new[] { KeyboardKey.Space, KeyboardKey.Semicolon, KeyboardKey.Grave, KeyboardKey.Kp0, KeyboardKey.KpAdd }, 5 },
        { new[] { KeyboardKey.LeftShift, KeyboardKey.A }, 1 },
        { new[] { KeyboardKey.Enter, KeyboardKey.Backspace, KeyboardKey.Escape, KeyboardKey.Tab, KeyboardKey.PageDown, KeyboardKey.F11, KeyboardKey.Left }, 0 },
        { new[] { KeyboardKey.LeftControl, KeyboardKey.Z }, 0 },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void Keys_that_type_are_counted_so_that_an_input_method_s_held_syllable_shows(KeyboardKey[] keys, int typing)
    {
        var input = new InputState();
        KeyReader.Begin(input, ctrlHeld: false, shiftHeld: false);
        foreach (var k in keys) KeyReader.Take(input, k);
        // Modifiers do not count themselves, and Ctrl taken before Z keeps Z from counting:
        // Shift+A gives 1, Ctrl+Z gives 0.
        Assert.Equal(typing, input.typingKeys);
    }
}
