using System.Numerics;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// The keyboard focus, the key map and the guarded presses, on a small scene of their own:
/// a bar button outside every dialog, and two dialogs with three and two buttons.
public class FocusAndPressTests
{
    sealed class Fixture
    {
        public readonly HeadlessHost host = new();
        public Button bar = null!, a1 = null!, a2 = null!, a3 = null!, b1 = null!, b2 = null!;
        public GameObject dialogA = null!, dialogB = null!;
        public readonly List<string> pressed = new();

        public Fixture()
        {
            Clicker.Bind(host.runtime.ui);
            host.runtime.Register(0, Build);
            host.runtime.LoadNow(0);
            host.Frame();
        }

        IEnumerable<float> Build(Scene s)
        {
            Button B(string name, GameObject? parent, float x, int hotkey = 0)
            {
                var go = s.Create(name, parent);
                go.ui = new UiRect(x, 300, 100, 60);
                var b = go.AddComponent<Button>();
                b.hotkey = hotkey;
                b.AddListener(() => pressed.Add(name));
                return b;
            }
            GameObject Dialog(string name)
            {
                var go = s.Create(name);
                go.ui = new UiRect(0, 0, 1280, 720);
                go.AddComponent<Image>();
                go.AddComponent<FocusScope>();
                return go;
            }
            bar = B("bar", null, 1100);
            dialogA = Dialog("A");
            a1 = B("a1", dialogA, 100, 1); a2 = B("a2", dialogA, 300, 2); a3 = B("a3", dialogA, 500, 3);
            dialogB = Dialog("B");
            b1 = B("b1", dialogB, 100); b2 = B("b2", dialogB, 300);
            dialogB.SetActive(false);
            yield return 1;
        }

        public UiSystem ui => host.runtime.ui;
        public void Settle() => host.Step(0.5f);
        public void Key(Key k, bool shift = false) => host.PressKey(k, shift: shift);
        public Vector2 At(Button b) => host.runtime.screen.WindowRect(b.gameObject).center;
    }

    [Fact]
    public void The_focus_rests_on_the_top_most_dialog_and_moves_round_it()
    {
        var f = new Fixture();
        f.Settle();
        Assert.Same(f.a1, f.ui.focused);
        Assert.Equal(new[] { f.a1, f.a2, f.a3 }, f.ui.focusables);

        // key, shift held, focus after it
        var steps = new (Key key, bool shift, Button after)[]
        {
            (Key.Tab, false, f.a2), (Key.Right, false, f.a3), (Key.Down, false, f.a1), (Key.PageUp, false, f.a2),
            (Key.Tab, true, f.a1), (Key.Left, false, f.a3), (Key.Up, false, f.a2),
        };
        foreach (var (key, shift, after) in steps)
        {
            f.Key(key, shift);
            Assert.True(after == f.ui.focused, $"{(shift ? "shift+" : "")}{key}: focus on {f.ui.focused?.name}, expected {after.name}");
        }
        Assert.Empty(f.pressed);

        // A dialog shown over it takes the focus, on the button it names first; hiding it gives the focus back.
        f.dialogB.GetComponent<FocusScope>()!.first = f.b2;
        f.dialogB.SetActive(true);
        f.host.Frame();
        Assert.Same(f.b2, f.ui.focused);
        Assert.Equal(new[] { f.b1, f.b2 }, f.ui.focusables);
        f.dialogB.SetActive(false);
        f.host.Frame();
        Assert.Same(f.a1, f.ui.focused);

        // A dialog that leaves the bar in reach puts its button after its own.
        f.dialogA.GetComponent<FocusScope>()!.modal = false;
        f.host.Frame();
        Assert.Equal(new[] { f.a1, f.a2, f.a3, f.bar }, f.ui.focusables);
        // With no dialog, the buttons outside every dialog hold the focus...
        f.dialogA.SetActive(false);
        f.host.Frame();
        Assert.Equal(new[] { f.bar }, f.ui.focusables);
        // ...but not one that is only reached beside a dialog: a key pressed then presses nothing.
        f.bar.focusBesideDialogOnly = true;
        f.host.Step(0.5f);
        Assert.Empty(f.ui.focusables);
        Assert.Null(f.ui.focused);
        f.Key(Key.Enter);
        Assert.Empty(f.pressed);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.PageDown)]
    [InlineData(Key.B)]
    [InlineData(Key.Period)]
    public void The_press_keys_press_the_focused_button(Key key)
    {
        var f = new Fixture();
        f.Settle();
        f.Key(Key.Tab);
        f.Key(key);
        Assert.Equal(new[] { "a2" }, f.pressed);
    }

    [Fact]
    public void Digits_press_the_numbered_button_of_the_top_dialog_only()
    {
        var f = new Fixture();
        f.Settle();
        f.Key(Key.Digit3);
        Assert.Equal(new[] { "a3" }, f.pressed);
        Assert.Same(f.a3, f.ui.focused);
        f.Key(Key.Digit7);
        Assert.Equal(new[] { "a3" }, f.pressed);

        f.dialogB.SetActive(true);
        f.Settle();
        f.Key(Key.Digit1);
        Assert.Equal(new[] { "a3" }, f.pressed);
    }

    [Fact]
    public void A_focused_button_that_is_disabled_hands_the_focus_to_the_one_after_it()
    {
        var f = new Fixture();
        f.Settle();
        f.Key(Key.Tab);
        f.a2.interactable = false;
        f.host.Frame();
        Assert.Same(f.a3, f.ui.focused);
        f.a3.interactable = false;
        f.host.Frame();
        Assert.Same(f.a1, f.ui.focused);
        Assert.Equal(new[] { f.a1 }, f.ui.focusables);
    }

    // ---- guarded presses ----

    [Fact]
    public void A_button_takes_no_press_until_it_has_been_shown_a_moment_and_has_faded_in()
    {
        var f = new Fixture();
        f.dialogB.SetActive(true);
        f.host.Frame();
        // Keys and the pointer alike, while the dialog is new.
        f.Key(Key.Enter);
        f.host.PointerClick(f.At(f.b1));
        Assert.Empty(f.pressed);
        Assert.False(f.ui.Ready(f.b1));

        f.host.Step(UiSystem.PressDelay);
        Assert.True(f.ui.Ready(f.b1));
        f.dialogB.opacity = 0.6f; // still fading in
        Assert.False(f.ui.Ready(f.b1));
        f.host.PointerClick(f.At(f.b1));
        Assert.Empty(f.pressed);

        f.dialogB.opacity = 1;
        f.host.PointerClick(f.At(f.b1));
        f.Key(Key.Enter);
        Assert.Equal(new[] { "b1", "b1" }, f.pressed);
    }

    [Fact]
    public void A_press_counts_only_when_it_starts_and_ends_on_the_same_ready_button()
    {
        var f = new Fixture();
        f.Settle();
        var input = f.host.runtime.input;

        // Down on a1, up on a2: nothing.
        input.pointer = f.At(f.a1); input.pointerDown = true; input.pointerHeld = true; f.host.Frame();
        input.pointer = f.At(f.a2); input.pointerHeld = false; input.pointerUp = true; f.host.Frame();
        Assert.Empty(f.pressed);

        // Down before the dialog was ready, up after it: nothing (the press started on nothing).
        f.dialogB.SetActive(true);
        f.host.Frame();
        input.pointer = f.At(f.b1); input.pointerDown = true; input.pointerHeld = true; f.host.Frame();
        f.host.runtime.input.pointerHeld = true;
        for (int i = 0; i < 30; i++) { input.pointerHeld = true; f.host.Frame(); }
        input.pointerHeld = false; input.pointerUp = true; f.host.Frame();
        Assert.Empty(f.pressed);

        // Down and up in one frame: one click.
        input.pointer = f.At(f.b2); input.pointerDown = true; input.pointerUp = true; f.host.Frame();
        Assert.Equal(new[] { "b2" }, f.pressed);
    }
}
