using System.Collections;

namespace Mirel.Engine;

/// What a timed sequence yields to wait. `yield return null` waits for the next frame; a yielded
/// sequence (another IEnumerator) runs as a nested step, at once, and the outer one goes on when
/// it has ended. Anything else yielded is an error that ends the sequence.
public abstract class Wait
{
    internal Wait() { }
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static Wait Seconds(double seconds) => new SecondsWait(seconds);
    /// Waits for seconds of the clock on the wall, for waits a person sees (a cover shown for
    /// three seconds): a slow machine's long frames do not stretch them.
    public static Wait RealSeconds(double seconds) => new SecondsWait(seconds) { real = true };
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);
    /// Waits until the signal is raised, without looking each frame: the sequence goes on in
    /// the frame after the one its wait began in, at the earliest, as a wait until would.
    public static Wait For(Signal signal) => signal;
}

/// Something that happens, for sequences to wait for (Wait.For) instead of testing a condition
/// every frame. A raise wakes the sequences waiting then; one that comes before a sequence
/// waits is not kept for it.
public sealed class Signal : Wait
{
    internal readonly List<Sequence> waiting = new();

    public void Raise()
    {
        for (int i = 0; i < waiting.Count; i++)
            if (waiting[i].phase == Sequence.Phase.Signal) waiting[i].phase = Sequence.Phase.Raised;
        waiting.Clear();
    }

    internal void Add(Sequence s)
    {
        // Sequences stopped while they waited go, so that waits begun again and again do not pile up.
        for (int i = waiting.Count - 1; i >= 0; i--)
            if (waiting[i].phase != Sequence.Phase.Signal) waiting.RemoveAt(i);
        waiting.Add(s);
    }
}

sealed class SecondsWait : Wait { public readonly double seconds; public bool real; public SecondsWait(double s) { seconds = s; } }
sealed class UntilWait : Wait { public readonly Func<bool> condition; public UntilWait(Func<bool> c) { condition = c; } }
sealed class EndOfFrameWait : Wait { }

/// A running timed sequence. It allocates nothing while it waits.
public sealed class Sequence
{
    internal enum Phase { NextFrame, Seconds, Until, Signal, Raised, EndOfFrame, Done }
    // The outermost routine, then the nested ones it is running, innermost last.
    internal readonly IEnumerator steps;
    internal List<IEnumerator>? nested;
    internal IEnumerator current => nested is { Count: > 0 } ? nested[^1] : steps;
    internal bool disposed;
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

    public int count => running.Count;

    /// When the first of the sequences that wait for seconds goes on: on the game's clock, or
    /// the real one (infinity when none waits so), so that a driver can wake for it.
    public double NextDue(bool real)
    {
        double due = double.PositiveInfinity;
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.phase == Sequence.Phase.Seconds && s.real == real && s.resumeAt < due) due = s.resumeAt;
        }
        return due;
    }

    public Sequence Start(IEnumerator steps, Component? owner = null)
    {
        var s = new Sequence(steps, owner);
        running.Add(s);
        Advance(s);
        return s;
    }

    /// Stops a sequence: it is not resumed again, and its routines are disposed (their finally
    /// blocks run) once the runner is between sequences.
    public void Stop(Sequence s) => s.phase = Sequence.Phase.Done;

    /// Stops every sequence that this component started.
    public void StopAll(Component owner)
    {
        foreach (var s in running) if (s.owner == owner) s.phase = Sequence.Phase.Done;
    }


    // Deep enough for any honest nesting; deeper is a routine that yields itself.
    const int MaxNesting = 64;

    void Advance(Sequence s)
    {
        while (true)
        {
            var routine = s.current;
            bool more;
            try { more = routine.MoveNext(); }
            catch (Exception e)
            {
                Fail(s, e);
                return;
            }
            if (!more)
            {
                // A nested routine that ended hands back to the one that yielded it, at once.
                if (s.nested is { Count: > 0 })
                {
                    (routine as IDisposable)?.Dispose();
                    s.nested.RemoveAt(s.nested.Count - 1);
                    continue;
                }
                s.phase = Sequence.Phase.Done;
                return;
            }
            switch (routine.Current)
            {
                case null: s.phase = Sequence.Phase.NextFrame; s.startedFrame = time.frameCount; return;
                case SecondsWait w: s.phase = Sequence.Phase.Seconds; s.real = w.real; s.resumeAt = (w.real ? time.realNow : time.now) + w.seconds; return;
                case UntilWait u: s.phase = Sequence.Phase.Until; s.until = u.condition; s.startedFrame = time.frameCount; return;
                case EndOfFrameWait: s.phase = Sequence.Phase.EndOfFrame; return;
                case Signal signal: s.phase = Sequence.Phase.Signal; s.startedFrame = time.frameCount; signal.Add(s); return;
                case IEnumerator inner:
                    s.nested ??= new List<IEnumerator>();
                    if (s.nested.Count >= MaxNesting || inner == s.steps || s.nested.Contains(inner))
                    {
                        Fail(s, new InvalidOperationException($"the sequence {Name(s)} yielded a routine that is already running ({s.nested.Count} nested)"));
                        return;
                    }
                    s.nested.Add(inner);
                    continue;
                case var other:
                    Fail(s, new InvalidOperationException(
                        $"the sequence {Name(s)} yielded {other.GetType().Name}, which is no wait: yield null, a Wait or another sequence"));
                    return;
            }
        }
    }

    static string Name(Sequence s) => s.steps.GetType().Name + (s.owner != null ? " of " + s.owner.GetType().Name : "");

    void Fail(Sequence s, Exception e)
    {
        s.phase = Sequence.Phase.Done;
        Dispose(s);
        if (onFault == null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        onFault!("sequence " + Name(s), e);
    }

    static void Dispose(Sequence s)
    {
        if (s.disposed) return;
        s.disposed = true;
        if (s.nested != null)
            for (int i = s.nested.Count - 1; i >= 0; i--) (s.nested[i] as IDisposable)?.Dispose();
        (s.steps as IDisposable)?.Dispose();
    }

    /// Resumes the sequences that wait for a later frame, for seconds, for a condition, or for a signal raised.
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
                case Sequence.Phase.Raised:
                    if (s.startedFrame < time.frameCount) Advance(s);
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
        {
            if (running[i].phase != Sequence.Phase.Done) continue;
            Dispose(running[i]);
            running.RemoveAt(i);
        }
    }

    /// Drops every sequence (the scene is left): each one's routines are disposed.
    internal void Clear()
    {
        foreach (var s in running)
        {
            s.phase = Sequence.Phase.Done;
            Dispose(s);
        }
        running.Clear();
    }
}
