/*
 * Runs small routines on a headless runtime and checks, by the order of the words they leave in
 * one list, when their parts ran. Host holds the runtime, that list and the component that owns
 * the sequences. Its Say is the building block: one word before a wait, another after it and, if
 * asked, a last one on the way out. Time moves only when a test calls Step, Frame or RunUntil, so
 * the list can be read between any two moments.
 */
using System.Collections;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// Timed sequences: nested routines, what may be yielded, and what happens to routines that are
/// stopped or dropped with their scene.
public class SequenceTests
{
    public sealed class Host
    {
        public readonly HeadlessHost host = new();
        public readonly List<string> said = new();
        public readonly Component owner;

        /// <summary>
        /// Registers two empty scenes so that a test can leave scene 0 for scene 1 and see what
        /// becomes of the routines left behind. The owner is made after LoadNow because it has to
        /// live in the loaded scene. With rethrow true an error in a routine reaches the test as an
        /// exception; with false it is logged.
        /// </summary>
        public Host(bool rethrow = true)
        {
            host.runtime.rethrowFaults = rethrow;
            host.runtime.Register(0, s => Empty(s));
            host.runtime.Register(1, s => Empty(s));
            host.runtime.LoadNow(0);
            owner = host.scene.Create("Owner").AddComponent(new Plain());
        }

        static IEnumerable<float> Empty(Scene s) { yield return 1; }

        public Sequence Start(IEnumerator routine) => owner.StartSequence(routine);

        /// Says a word, waits (for the next frame when no wait is given), says it is done.
        public IEnumerator Say(string word, object? wait = null, string? finallyWord = null)
        {
            // The two endings can be told apart: a routine that runs on says its done line and
            // then the final word, while one disposed at the yield skips the done line and runs
            // just the finally block.
            try
            {
                said.Add(word);
                yield return wait;
                said.Add(word + " done");
            }
            finally
            {
                if (finallyWord != null) said.Add(finallyWord);
            }
        }
    }

    /// <summary>
    /// Has no behaviour; the logged error is expected to name this type as the owner, "of Plain".
    /// </summary>
    sealed class Plain : Component { }

    [Fact]
    public void A_nested_routine_runs_at_once_with_its_waits_and_the_outer_one_goes_on_when_it_ends()
    {
        var h = new Host();
        IEnumerator Outer()
        {
            h.said.Add("outer");
            yield return h.Say("inner", Wait.Seconds(0.1));
            h.said.Add("outer again");
            yield return h.Say("second", null);
            h.said.Add("outer end");
        }
        var s = h.Start(Outer());
        // Start alone has run both routines up to the inner wait, with no frame in between.
        Assert.Equal(new[] { "outer", "inner" }, h.said);

        // Only 0.05 of the 0.1 seconds have passed, so neither routine may have moved on.
        h.host.Step(0.05f);
        Assert.Equal(2, h.said.Count);
        Assert.True(h.host.RunUntil(() => h.said.Count > 2, 0.1f));
        // The inner routine's end and the outer one's next steps come in the same frame.
        Assert.Equal(new[] { "outer", "inner", "inner done", "outer again", "second" }, h.said);
        // The second inner routine yielded null, which waits one frame, so this frame ends it and
        // the outer one with it.
        h.host.Frame();
        Assert.Equal(new[] { "outer", "inner", "inner done", "outer again", "second", "second done", "outer end" }, h.said);
        Assert.True(s.isDone);
    }

    /// <summary>
    /// Rows hold a function rather than a routine because the test runs it twice: an enumerator is
    /// walked once, and each run must write to its own host's list.
    /// </summary>
    public static TheoryData<string, Func<Host, IEnumerator>, string> Refused => new()
    {
        // what the routine yields, the routine, what the error says
        { "a number", h => h.Say("x", 3, "cleaned up"), "yielded Int32, which is no wait" },
        { "a text", h => h.Say("x", "later", "cleaned up"), "yielded String, which is no wait" },
        { "a time span", h => h.Say("x", TimeSpan.FromSeconds(1), "cleaned up"), "yielded TimeSpan, which is no wait" },
        { "itself", h => SelfYielding(h), "already running" },
    };

    static IEnumerator SelfYielding(Host h)
    {
        // The loop has to yield the very object that runs it. An iterator's body does not start
        // before the first MoveNext, so box[0] is already filled when the loop reads it.
        var box = new IEnumerator[1];
        box[0] = Loop();
        return box[0];
        IEnumerator Loop()
        {
            try
            {
                h.said.Add("x");
                yield return box[0];
                h.said.Add("x done");
            }
            finally { h.said.Add("cleaned up"); }
        }
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Yielding_anything_but_a_wait_or_a_sequence_ends_the_sequence_with_a_clear_error(string what, Func<Host, IEnumerator> routine, string message)
    {
        // As the game runs it: the error is logged and the sequence ends, its routine disposed.
        var h = new Host(rethrow: false);
        // The bad value is met inside Start, as the routine runs straight to its first yield, so
        // the sequence is done without a frame.
        var s = h.Start(routine(h));
        Assert.True(s.isDone, what);
        Assert.Equal(new[] { "x", "cleaned up" }, h.said);
        Assert.Contains(h.host.log, l => l.StartsWith("error: sequence", StringComparison.Ordinal) && l.Contains(message) && l.Contains("of Plain"));
        // A further second must add nothing; "x done" would make the count 3.
        h.host.Step(1);
        Assert.Equal(2, h.said.Count);

        // In tests the same error is thrown where it happens.
        var strict = new Host();
        var e = Assert.Throws<InvalidOperationException>(() => strict.Start(routine(strict)));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Stopped_or_dropped_with_their_scene_the_waiting_routines_are_disposed_inner_ones_first()
    {
        var h = new Host();
        IEnumerator Outer(string name)
        {
            try { yield return h.Say(name + " inner", Wait.Seconds(10), name + " inner finally"); }
            finally { h.said.Add(name + " outer finally"); }
        }
        var stopped = h.Start(Outer("stopped"));
        h.Start(Outer("left"));
        // The condition never comes true, so "plain finally" can only come from disposal.
        h.Start(h.Say("plain", Wait.Until(() => false), "plain finally"));

        h.host.scene.sequences.Stop(stopped);
        h.host.Frame();
        Assert.Equal(new[] { "stopped inner", "left inner", "plain", "stopped inner finally", "stopped outer finally" }, h.said);

        h.host.runtime.LoadScene(1);
        h.host.Frame();
        Assert.Equal(new[] { "stopped inner", "left inner", "plain", "stopped inner finally", "stopped outer finally",
            "left inner finally", "left outer finally", "plain finally" }, h.said);
        Assert.DoesNotContain(h.said, w => w.EndsWith(" done", StringComparison.Ordinal));
    }

    [Fact]
    public void A_raised_signal_wakes_the_routines_waiting_for_it_in_the_next_frame_and_none_that_was_stopped()
    {
        var h = new Host();
        var signal = new Signal();
        // No routine waits yet. Were this raise remembered, the waits below would end during the
        // one-second step.
        signal.Raise();
        h.Start(h.Say("first", Wait.For(signal)));
        var stopped = h.Start(h.Say("stopped", Wait.For(signal)));
        h.Start(h.Say("second", Wait.For(signal)));
        h.host.scene.sequences.Stop(stopped);
        // A raise that came before the waits began is not kept for them.
        h.host.Step(1);
        Assert.Equal(new[] { "first", "stopped", "second" }, h.said);

        signal.Raise();
        // Raise itself runs no routine: the count stays 3 until the next frame.
        Assert.Equal(3, h.said.Count);
        h.host.Frame();
        Assert.Equal(new[] { "first", "stopped", "second", "first done", "second done" }, h.said);
    }
}
