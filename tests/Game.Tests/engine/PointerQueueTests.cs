using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// How the presses and releases that came between frames are handed to the frames.
public class PointerQueueTests
{
    /// What came before each frame ('d' a press, 'u' a release; frames apart by '|'), and what
    /// each frame then sees: D the press, U the release, H the button held after it, - nothing.
    [Theory]
    [InlineData("du|", "DU,-")]
    [InlineData("d|u|", "DH,U,-")]
    [InlineData("d||", "DH,H,H")]
    // A release that ends a press begun earlier, then a new press, in the same gap: the new
    // press waits for the next frame, so it is not read as a click of its own.
    [InlineData("d|ud||u", "DH,U,DH,U")]
    // A double-click that came whole between two frames: two clicks, one a frame.
    [InlineData("dudu||", "DU,DU,-")]
    [InlineData("dud||u", "DU,DH,U")]
    public void Each_frame_takes_at_most_one_press_and_the_release_after_it(string arrivals, string frames)
    {
        var q = new PointerQueue();
        var input = new InputState();
        var seen = new List<string>();
        foreach (var gap in arrivals.Split('|'))
        {
            foreach (var c in gap) q.Push(c == 'd');
            q.TakeFrame(input);
            var s = (input.pointerDown ? "D" : "") + (input.pointerUp ? "U" : "") + (input.pointerHeld ? "H" : "");
            seen.Add(s.Length == 0 ? "-" : s);
        }
        Assert.Equal(frames, string.Join(',', seen));
    }

    [Fact]
    public void Steps_beyond_what_it_holds_are_dropped_and_counted()
    {
        var q = new PointerQueue(capacity: 2);
        q.Push(true); q.Push(false); q.Push(true);
        Assert.Equal(1, q.dropped);
        var input = new InputState();
        q.TakeFrame(input);
        Assert.True(input.pointerDown && input.pointerUp);
        Assert.Equal(1, q.quickTaps);
        q.TakeFrame(input);
        Assert.False(input.pointerDown || input.pointerUp || input.pointerHeld);
    }
}
