using System.Numerics;

namespace Mirel.Engine.Testing;

/// Drives the runtime without a window: a manual clock, pointer clicks by the same path a
/// real pointer takes, and the captured log. A whole game plays in milliseconds.
public sealed class HeadlessHost
{
    public readonly Runtime runtime;
    public readonly NullAudioDevice audio = new() { record = true };
    public float frameSeconds = 1f / 60f;

    public HeadlessHost(int seed = 1, IRandomSource? random = null, ISettingsStore? settings = null)
    {
        runtime = new Runtime(random ?? new SeededRandom(seed), audio, settings ?? new MemorySettingsStore());
        // A test fails where an exception happens; the window logs it and goes on.
        runtime.rethrowFaults = true;
    }

    public Scene scene => runtime.scene;
    public IReadOnlyList<string> log => runtime.log.lines;

    public void Frame()
    {
        runtime.Frame(frameSeconds);
        var i = runtime.input;
        i.pointerDown = false;
        i.pointerUp = false;
        i.ClearKeys();
    }

    /// Advances whole frames until at least the given time has passed.
    public void Step(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / frameSeconds - 1e-4f));
        for (int k = 0; k < frames; k++) Frame();
    }

    /// Runs frames until the condition holds; false if it did not within the time.
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30)
    {
        int frames = (int)(maxSeconds / frameSeconds);
        for (int k = 0; k < frames; k++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// A pointer press at a window point held for one frame, then released.
    public void PointerClick(Vector2 windowPoint)
    {
        var i = runtime.input;
        i.pointer = windowPoint;
        i.pointerDown = true;
        i.pointerHeld = true;
        Frame();
        i.pointerHeld = false;
        i.pointerUp = true;
        Frame();
    }

    /// Clicks the middle of a button on screen, as a player does: first waiting (up to a second)
    /// while the button is shown but still settling; true if the button took the click.
    public bool Click(Button b)
    {
        WaitUntilReady(b);
        return ClickNow(b);
    }

    /// Runs frames while a shown, enabled button is not yet ready for a press (up to a second).
    public void WaitUntilReady(Button b) =>
        RunUntil(() => runtime.ui.Ready(b) || !b.isActiveAndEnabled || !b.interactable, 1);

    /// Clicks the middle of a button at once, ready or not; true if the button took the click.
    public bool ClickNow(Button b)
    {
        int before = b.clickCount;
        var centre = runtime.screen.WindowRect(b.gameObject).center;
        PointerClick(centre);
        return b.clickCount > before;
    }

    /// Clicks a button and fails loudly if it did not take the click (hidden, covered or disabled).
    public void Press(Button b)
    {
        if (!Click(b))
        {
            var top = runtime.ui.HitTest(scene, runtime.screen.WindowRect(b.gameObject).center);
            throw new InvalidOperationException($"button {b.gameObject.name} did not take the click (shown: {b.gameObject.activeInHierarchy}, interactable: {b.interactable}, under the pointer: {top?.gameObject.name ?? "nothing"} in {top?.gameObject.transform.parent?.gameObject.name})");
        }
    }

    /// Touches a point of the 3D world through the main camera.
    public void Tap(Vector3 world)
    {
        var cam = Camera.Main(scene) ?? throw new InvalidOperationException("no main camera");
        var p = cam.WorldToScreenPoint(world, runtime.screen) ?? throw new InvalidOperationException("point is behind the camera");
        PointerClick(p);
    }

    /// A key that goes down for one frame (with Ctrl or Shift held, if asked).
    public void PressKey(Key k, bool ctrl = false, bool shift = false)
    {
        runtime.input.SetKeyPressed(k, true);
        runtime.input.ctrl = ctrl;
        runtime.input.shift = shift;
        Frame();
    }

    /// Text typed in one frame, as the window hands on what the keyboard or an input method composed.
    public void Type(string text)
    {
        foreach (var r in text.EnumerateRunes()) runtime.input.AddTyped(r.Value);
        Frame();
    }

    public int logMark => runtime.log.lines.Count;
    public IEnumerable<string> LogSince(int mark) => runtime.log.lines.Skip(mark);
}
