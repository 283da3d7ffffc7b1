using System.Collections;

namespace Mirel.Engine;

/// What a timed sequence yields to wait. `yield return null` waits for the next frame.
public abstract class Wait
{
    internal Wait() { }
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static Wait Seconds(double seconds) => new SecondsWait(seconds);
    /// Waits for seconds of the clock on the wall, for waits a person sees (a cover shown for
    /// three seconds): a slow machine's long frames do not stretch them.
    public static Wait RealSeconds(double seconds) => new SecondsWait(seconds) { real = true };
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);
}

sealed class SecondsWait : Wait { public readonly double seconds; public bool real; public SecondsWait(double s) { seconds = s; } }
sealed class UntilWait : Wait { public readonly Func<bool> condition; public UntilWait(Func<bool> c) { condition = c; } }
sealed class EndOfFrameWait : Wait { }

/// A running timed sequence. It allocates nothing while it waits.
public sealed class Sequence
{
    internal enum Phase { NextFrame, Seconds, Until, EndOfFrame, Done }
    internal readonly IEnumerator steps;
    internal Phase phase;
    internal double resumeAt;
    internal bool real;
    internal long startedFrame;
    internal Func<bool>? until;
    public readonly Component? owner;

    internal Sequence(IEnumerator steps, Component? owner) { this.steps = steps; this.owner = owner; }
    public bool isDone => phase == Phase.Done;
}

/// The scene's scheduler of timed sequences.
public sealed class SequenceRunner
{
    readonly List<Sequence> running = new();
    readonly GameTime time;
    /// Where an exception thrown by a sequence's step goes; that sequence ends there.
    internal Action<string, Exception>? onFault;

    internal SequenceRunner(GameTime time) { this.time = time; }

    public int Count => running.Count;

    public Sequence Start(IEnumerator steps, Component? owner = null)
    {
        var s = new Sequence(steps, owner);
        running.Add(s);
        Advance(s);
        return s;
    }

    public void Stop(Sequence s) => s.phase = Sequence.Phase.Done;

    /// Stops every sequence that this component started.
    public void StopAll(Component owner)
    {
        foreach (var s in running) if (s.owner == owner) s.phase = Sequence.Phase.Done;
    }

    void Advance(Sequence s)
    {
        bool more;
        try { more = s.steps.MoveNext(); }
        catch (Exception e)
        {
            s.phase = Sequence.Phase.Done;
            if (onFault == null) throw;
            onFault("sequence " + s.steps.GetType().Name + (s.owner != null ? " of " + s.owner.GetType().Name : ""), e);
            return;
        }
        if (!more) { s.phase = Sequence.Phase.Done; return; }
        switch (s.steps.Current)
        {
            case null: s.phase = Sequence.Phase.NextFrame; s.startedFrame = time.frameCount; break;
            case SecondsWait w: s.phase = Sequence.Phase.Seconds; s.real = w.real; s.resumeAt = (w.real ? time.realNow : time.now) + w.seconds; break;
            case UntilWait u: s.phase = Sequence.Phase.Until; s.until = u.condition; s.startedFrame = time.frameCount; break;
            case EndOfFrameWait: s.phase = Sequence.Phase.EndOfFrame; break;
            case IEnumerator nested: throw new NotSupportedException("start nested sequences with StartSequence");
            default: s.phase = Sequence.Phase.NextFrame; s.startedFrame = time.frameCount; break;
        }
    }

    /// Resumes the sequences that wait for a later frame, for seconds, or for a condition.
    internal void RunFrameWaits()
    {
        int n = running.Count;
        for (int i = 0; i < n && i < running.Count; i++)
        {
            var s = running[i];
            switch (s.phase)
            {
                case Sequence.Phase.NextFrame:
                    if (s.startedFrame < time.frameCount) Advance(s);
                    break;
                case Sequence.Phase.Seconds:
                    if ((s.real ? time.realNow : time.now) >= s.resumeAt - 1e-9) Advance(s);
                    break;
                case Sequence.Phase.Until:
                    // Tested once per frame, from the frame after the wait began.
                    if (s.startedFrame < time.frameCount && s.until!()) Advance(s);
                    break;
            }
        }
        Sweep();
    }

    internal void RunEndOfFrame()
    {
        int n = running.Count;
        for (int i = 0; i < n && i < running.Count; i++)
        {
            var s = running[i];
            if (s.phase == Sequence.Phase.EndOfFrame) Advance(s);
        }
        Sweep();
    }

    void Sweep()
    {
        for (int i = running.Count - 1; i >= 0; i--)
            if (running[i].phase == Sequence.Phase.Done) running.RemoveAt(i);
    }

    internal void Clear() => running.Clear();
}
