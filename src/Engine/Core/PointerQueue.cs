namespace Mirel.Engine;

/// The pointer button's presses and releases in the order the window system reported them,
/// handed to the frames one step at a time. A press and a release that both came between two
/// frames (a quick tap, a touch screen, a slow frame) reach the frame as one press and
/// release; what came after them waits for the next frame, so a double-click that came whole
/// between two frames still arrives as two clicks, one a frame.
public sealed class PointerQueue
{
    readonly bool[] ring;
    int head, count;

    /// Whether the button is held after the steps handed on so far.
    public bool held { get; private set; }

    /// Steps that did not fit because the frames fell far behind; they are dropped.
    public long dropped { get; private set; }

    /// Frames that took a press and its release together.
    public long quickTaps { get; private set; }

    public PointerQueue(int capacity = 64) => ring = new bool[Math.Max(2, capacity)];

    /// The button went down (true) or up (false). Safe to call from a window library's
    /// callback: it never throws and never allocates.
    public void Push(bool down)
    {
        if (count == ring.Length) { dropped++; return; }
        ring[(head + count) % ring.Length] = down;
        count++;
    }

    /// Fills this frame's pointer state: at most one press and then one release. A release
    /// that comes first, as the end of a press begun in an earlier frame, leaves a press that
    /// follows it for the next frame.
    public void TakeFrame(InputState input)
    {
        bool down = false, up = false;
        while (count > 0)
        {
            bool step = ring[head];
            if (step ? down || up : up) break;
            if (step) down = true;
            else up = true;
            held = step;
            head = (head + 1) % ring.Length;
            count--;
        }
        if (down && up) quickTaps++;
        input.pointerDown = down;
        input.pointerUp = up;
        input.pointerHeld = held;
    }
}
