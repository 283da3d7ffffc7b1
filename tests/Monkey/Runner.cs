using System.Diagnostics;

namespace Mirel.Monkey;

public sealed record RunResult(Figures figures, Failure? failure, Script? shrunk, List<(long trip, long bytes)> memory);

public static class Runner
{
    /// A program run lasts this many inputs; then a fresh one starts, so that a replay of a
    /// failure never has to start further back than this.
    public const int InputsPerProgram = 150_000;

    /// The heap is the whole process's: with several seeds at once the figures mix, so the check is off.
    public static bool checkMemory = true;

    /// Plays random inputs on one seed until the count or the time is used up or a rule breaks.
    public static RunResult Explore(int seed, long maxInputs, double seconds, double shrinkSeconds, double reportSeconds = 0)
    {
        var total = new Figures();
        double nextReport = reportSeconds;
        var memory = new List<(long, long)>();
        var clock = Stopwatch.StartNew();
        for (int program = 0; total.inputs < maxInputs && clock.Elapsed.TotalSeconds < seconds; program++)
        {
            var script = new Script { seed = seed * 1000 + program };
            var session = new Session(script.seed, script.width, script.height);
            var gen = new Generator(script.seed);
            long flatFrom = -1;
            Failure? failure = null;
            // The inputs go to a file as they are made, not into memory: the heap figures over
            // round trips are then the game's own, and the run is read back only to cut it down.
            var recordPath = Path.Combine(Path.GetTempPath(), $"mirel-monkey-{Environment.ProcessId}-{script.seed}.txt");
            var record = new StreamWriter(recordPath);
            while (session.figures.inputs < InputsPerProgram && total.inputs + session.figures.inputs < maxInputs && clock.Elapsed.TotalSeconds < seconds)
            {
                var input = gen.Next(session);
                record.WriteLine(input.ToString());
                try
                {
                    session.Apply(input);
                    CheckMemory(session, ref flatFrom);
                }
                catch (Failure f) { failure = f; break; }
                if (reportSeconds > 0 && clock.Elapsed.TotalSeconds >= nextReport)
                {
                    nextReport += reportSeconds;
                    var t = new Figures();
                    t.Add(total);
                    t.Add(session.figures);
                    Console.WriteLine(Report($"seed {seed} so far", t, clock.Elapsed.TotalSeconds));
                }
            }
            session.Close();
            record.Dispose();
            total.Add(session.figures);
            foreach (var m in session.memory) memory.Add((m.trip, m.bytes));
            if (failure != null)
            {
                foreach (var line in File.ReadLines(recordPath)) script.inputs.Add(Input.Parse(line));
                File.Delete(recordPath);
                return new RunResult(total, failure, Shrink(script, failure.kind, shrinkSeconds), memory);
            }
            File.Delete(recordPath);
        }
        return new RunResult(total, null, null, memory);
    }

    public static string Report(string who, Figures f, double seconds) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{who}: {f.inputs} inputs, {f.frames} frames, {f.games} games, {f.questions} questions, {f.answers} answers, {f.verdicts} verdicts, {f.turns} turns, {f.roundTrips} round trips, {f.gameSeconds / 3600:F1} h of game time in {seconds:F0} s: {f.inputs / Math.Max(seconds, 1e-9):F0} inputs/s, {f.frames / Math.Max(seconds, 1e-9):F0} frames/s");

    /// Memory stays flat over round trips: after a warm-up, the heap after a collection may not
    /// grow by more than a margin over the first figure.
    static void CheckMemory(Session s, ref long flatFrom)
    {
        if (!checkMemory || s.memory.Count < 2) return;
        if (flatFrom < 0) flatFrom = s.memory[1].bytes;
        var last = s.memory[^1];
        if (last.bytes > flatFrom * 1.5 + 16L * 1024 * 1024)
            throw new Failure("memory grows over round trips", $"{flatFrom / 1048576.0:F1} MB after {s.memory[1].trip} round trips, {last.bytes / 1048576.0:F1} MB after {last.trip}");
    }

    /// Replays a script; the failure and the index of the input it followed, if any.
    public static (Failure? failure, int at, Figures figures) Play(Script script, int count, bool verbose = false)
    {
        var session = new Session(script.seed, script.width, script.height) { echoLog = verbose };
        try
        {
            for (int k = 0; k < count && k < script.inputs.Count; k++)
            {
                try { session.Apply(script.inputs[k]); }
                catch (Failure f) { return (f, k, session.figures); }
                finally { if (verbose) Console.WriteLine($"{k + 1,5} {script.inputs[k],-50} {session.State()}"); }
            }
            return (null, -1, session.figures);
        }
        finally
        {
            if (verbose || session.memory.Count > 0) Console.WriteLine("memory after round trips: " + string.Join(" ", session.memory.Select(m => $"{m.trip}:{m.bytes / 1048576.0:F1}MB")));
            session.Close();
        }
    }

    static bool FailsTheSame(Script s, string kind) => Play(s, s.inputs.Count).failure?.kind == kind;

    /// Cuts a failing run down to a short list of inputs that still breaks the same rule: first up to
    /// the failing input, then whole chunks left out while the failure stays (smaller and smaller
    /// chunks), then long waits shortened.
    public static Script Shrink(Script failing, string kind, double seconds)
    {
        var clock = Stopwatch.StartNew();
        var (f, at, _) = Play(failing, failing.inputs.Count);
        if (f == null || f.kind != kind) return failing; // not reproducible by a replay: give the whole run
        var cur = With(failing, failing.inputs.Take(at + 1).ToList());
        int chunks = 2;
        while (cur.inputs.Count >= 2 && clock.Elapsed.TotalSeconds < seconds)
        {
            int size = (cur.inputs.Count + chunks - 1) / chunks;
            bool cut = false;
            // The last input is the one that breaks the rule; try leaving out chunks before it first.
            for (int start = 0; start < cur.inputs.Count && clock.Elapsed.TotalSeconds < seconds; start += size)
            {
                var list = new List<Input>(cur.inputs);
                list.RemoveRange(start, Math.Min(size, list.Count - start));
                var candidate = With(cur, list);
                if (candidate.inputs.Count > 0 && FailsTheSame(candidate, kind))
                {
                    cur = Trim(candidate, kind);
                    chunks = Math.Max(2, chunks - 1);
                    cut = true;
                    break;
                }
            }
            if (!cut)
            {
                if (size == 1) break;
                chunks = Math.Min(cur.inputs.Count, chunks * 2);
            }
        }
        // Shorter waits where the failure allows.
        for (int k = 0; k < cur.inputs.Count && clock.Elapsed.TotalSeconds < seconds; k++)
        {
            var w = cur.inputs[k];
            if (w.kind != InputKind.Wait || w.a <= 1) continue;
            for (float n = 1; n < w.a; n = MathF.Max(n + 1, MathF.Floor(n * 2)))
            {
                var list = new List<Input>(cur.inputs) { [k] = w with { a = n } };
                var candidate = With(cur, list);
                if (FailsTheSame(candidate, kind)) { cur = candidate; break; }
            }
        }
        return cur;
    }

    static Script Trim(Script s, string kind)
    {
        var (_, at, _) = Play(s, s.inputs.Count);
        return at >= 0 ? With(s, s.inputs.Take(at + 1).ToList()) : s;
    }

    static Script With(Script s, List<Input> inputs) => new() { seed = s.seed, width = s.width, height = s.height, inputs = inputs };
}
