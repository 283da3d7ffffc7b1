/*
 * Runs the monkey from the command line in one of two ways. With a replay file it plays that
 * script once and tells which input failed. Otherwise it explores the seeds in parallel, prints
 * each result as it finishes, and shows, and on request saves, the shortened script of each
 * failure. The exit code is 0 for no failure, 1 for a failure found and 2 for bad options.
 */
using System.Diagnostics;
using System.Globalization;
using Mirel.Monkey;

// Random-input tester: plays the game headless with random inputs and checks the game's rules
// after every input. See the README for how to run it.
var opts = Options.Parse(args);
if (opts.error != null)
{
    Console.Error.WriteLine(opts.error);
    Console.Error.WriteLine(Options.Usage);
    return 2;
}

if (opts.replay != null)
{
    var script = Script.Parse(File.ReadAllText(opts.replay));
    // The returned index counts from zero and is -1 without a failure, so one is added when it is
    // printed.
    var (failure, at, figs) = Runner.Play(script, script.inputs.Count, opts.verbose);
    if (failure == null)
    {
        Console.WriteLine($"replay of {script.inputs.Count} inputs: no failure ({figs.frames} frames)");
        return 0;
    }
    Console.WriteLine($"replay fails at input {at + 1} of {script.inputs.Count}: {failure.Message}");
    if (failure.InnerException != null) Console.WriteLine(failure.InnerException);
    return 1;
}

// Has to be set before the loop starts, because the explorations read this shared switch after
// each input.
Runner.checkMemory = opts.jobs == 1;
var total = new Figures();
var clock = Stopwatch.StartNew();
int failures = 0;
var lockObj = new object();
// Shares the total time out over the seeds, allowing for those that run side by side: 60 s for 6
// seeds on 2 jobs gives 60 / 6 * 2 = 20 s each, three rounds of two. An unlimited time may
// overflow to infinity here, which still never runs out.
double perSeed = opts.seconds / Math.Max(1, opts.seeds.Count) * Math.Max(1, opts.jobs);
Parallel.ForEach(opts.seeds, new ParallelOptions { MaxDegreeOfParallelism = opts.jobs }, seed =>
{
    var result = Runner.Explore(seed, opts.inputs, perSeed, opts.shrinkSeconds, opts.reportSeconds);
    // Runs outside the lock, since holding it here would make the seeds take turns.
    lock (lockObj)
    {
        // The lock guards the shared totals and the failure count, and keeps one seed's result
        // lines together on the console.
        total.Add(result.figures);
        var f = result.figures;
        string mem = result.memory.Count == 0 ? "" : " memory " + string.Join(" ", result.memory.Select(m => $"{m.trip}:{m.bytes / 1048576.0:F1}MB"));
        Console.WriteLine($"seed {seed}: {f.inputs} inputs, {f.frames} frames, {f.games} games, {f.questions} questions, {f.verdicts} verdicts, {f.turns} turns, {f.roundTrips} round trips, {f.gameSeconds / 3600:F1} h of game time{mem}");
        if (result.failure != null)
        {
            failures++;
            Console.WriteLine($"seed {seed} FAILED after {f.inputs} inputs: {result.failure.Message}");
            if (result.failure.InnerException != null) Console.WriteLine(result.failure.InnerException);
            // Explore returns a script whenever it returns a failure, hence the null-forgiving
            // mark.
            var text = result.shrunk!.Format();
            Console.WriteLine($"cut down to {result.shrunk.inputs.Count} inputs; replay with --replay FILE:");
            Console.Write(text);
            if (opts.outDir != null)
            {
                Directory.CreateDirectory(opts.outDir);
                var file = Path.Combine(opts.outDir, $"monkey-seed{seed}.txt");
                File.WriteAllText(file, text);
                Console.WriteLine("written to " + file);
            }
        }
    }
});
// Includes the time spent cutting failures down, while the figures leave those replays out, so the
// rates drop when a seed fails.
double secs = clock.Elapsed.TotalSeconds;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"total: {opts.seeds.Count} seeds, {total.inputs} inputs, {total.frames} frames, {total.games} games, {total.questions} questions, {total.answers} answers, {total.verdicts} verdicts, {total.turns} turns, {total.roundTrips} round trips in {secs:F0} s: {total.inputs / secs:F0} inputs/s, {total.frames / secs:F0} frames/s"));
Console.WriteLine(failures == 0 ? "no failure" : $"{failures} seed(s) failed");
return failures == 0 ? 0 : 1;

sealed class Options
{
    public List<int> seeds = new() { 1 };
    /// <summary>
    /// No limit by default, so the time ends the run.
    /// </summary>
    public long inputs = long.MaxValue;
    public double seconds = 60;
    public double shrinkSeconds = 120;
    public int jobs = 1;
    /// <summary>
    /// Zero means no progress lines while a seed runs.
    /// </summary>
    public double reportSeconds;
    public bool verbose;
    public string? replay, outDir, error;

    public const string Usage =
        "usage: Monkey [--seeds 1-6|1,5,9] [--seconds S (all seeds together)] [--inputs N (per seed)] [--jobs N] [--shrink-seconds S] [--report-seconds S] [--out DIR]\n" +
        "       Monkey --replay FILE [--verbose]   (--verbose: the game's state after every input)";

    /// <summary>
    /// Reads options from left to right and stops at the first bad one. A value that is missing or
    /// out of range makes its case guard false, which leads to the default arm and sets error; the
    /// caller must check that before using the rest.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        bool inputsGiven = false, secondsGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the index on only when a value exists. The error therefore names the option if
            // its value is missing, but the value itself if that was refused: "--jobs x" reports
            // 'x'.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--seeds" when Next() is string s && TrySeeds(s, out var list): o.seeds = list; break;
                case "--seconds" when double.TryParse(Next(), CultureInfo.InvariantCulture, out var sec) && sec > 0: o.seconds = sec; secondsGiven = true; break;
                case "--inputs" when long.TryParse(Next(), out var n) && n > 0: o.inputs = n; inputsGiven = true; break;
                case "--jobs" when int.TryParse(Next(), out var j) && j > 0: o.jobs = j; break;
                // Zero is accepted: the failing run is still replayed once, but no chunks or waits
                // are cut.
                case "--shrink-seconds" when double.TryParse(Next(), CultureInfo.InvariantCulture, out var sh) && sh >= 0: o.shrinkSeconds = sh; break;
                case "--report-seconds" when double.TryParse(Next(), CultureInfo.InvariantCulture, out var rs) && rs > 0: o.reportSeconds = rs; break;
                case "--verbose": o.verbose = true; break;
                case "--out" when Next() is string d: o.outDir = d; break;
                case "--replay" when Next() is string f: o.replay = f; break;
                default: o.error = $"unknown or incomplete option '{args[i]}'"; return o;
            }
        }
        // A count given alone should decide the end, so the default 60 s are lifted.
        if (inputsGiven && !secondsGiven) o.seconds = double.MaxValue;
        return o;
    }

    /// <summary>
    /// Takes single numbers and rising ranges, mixed: "1-3,7" gives 1, 2, 3, 7. A falling range
    /// such as "6-1" is refused, and "-5" is read as one negative seed because its first half is
    /// empty. Repeated seeds stay in the list and run again.
    /// </summary>
    static bool TrySeeds(string s, out List<int> list)
    {
        list = new List<int>();
        foreach (var part in s.Split(','))
        {
            var range = part.Split('-');
            if (range.Length == 2 && int.TryParse(range[0], out int a) && int.TryParse(range[1], out int b) && a <= b)
                for (int k = a; k <= b; k++) list.Add(k);
            else if (int.TryParse(part, out int one)) list.Add(one);
            else return false;
        }
        return list.Count > 0;
    }
}
