using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

/// Figures of a sound file as the game's audio library decodes it, one line a file:
/// measure NAME channels= rate= seconds= peak= dc= loudness= loudest= join= last= first= tail=
/// - peak: the largest sample, dBFS; dc: the largest channel mean; tail: the last 10 ms' peak;
/// - loudness: integrated, K-weighted and gated, as broadcast meters give it (LUFS);
/// - loudest: the RMS of the loudest 100 ms (channels averaged), dBFS;
/// - join: for a loop, the step from the last sample to the first against the largest step
///   within 5 ms either side (about 1 for a seamless join, far above for a click);
/// - last, first: the RMS of the last and of the first second (dBFS), as they meet in a loop.
static unsafe class Measure
{
    public static int Run(IEnumerable<string> paths)
    {
        SetTraceLogLevel(TraceLogLevel.Error);
        foreach (var path in paths)
        {
            var wave = LoadWave(path);
            if (wave.SampleCount == 0) { Console.Out.WriteLine("measure " + path + " unreadable"); continue; }
            // The binding names the frame count SampleCount; the samples are frames times channels.
            float* data = LoadWaveSamples(wave);
            int ch = (int)wave.Channels, n = (int)wave.SampleCount, rate = (int)wave.SampleRate;
            var x = new double[ch][];
            for (int c = 0; c < ch; c++)
            {
                x[c] = new double[n];
                for (int i = 0; i < n; i++) x[c][i] = data[(long)i * ch + c];
            }
            UnloadWaveSamples(data);
            UnloadWave(wave);
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"measure {path} channels={ch} rate={rate} seconds={n / (double)rate:F3} peak={Db(x.Max(a => a.Max(Math.Abs))):F2} " +
                $"dc={x.Max(a => Math.Abs(a.Average())):F5} loudness={Loudness(x, rate):F2} loudest={Db(Loudest(x, rate / 10)):F2} " +
                $"join={Join(x, rate / 200):F2} last={Db(Rms(x, n - rate, n)):F2} first={Db(Rms(x, 0, rate)):F2} tail={Db(x.Max(a => a[^(rate / 100)..].Max(Math.Abs))):F2}"));
        }
        return 0;
    }

    static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-12));

    static double Rms(double[][] x, int from, int to)
    {
        from = Math.Max(0, from);
        to = Math.Min(x[0].Length, to);
        double sum = 0;
        foreach (var a in x) for (int i = from; i < to; i++) sum += a[i] * a[i];
        return Math.Sqrt(sum / Math.Max(1, (to - from) * x.Length));
    }

    static double Loudest(double[][] x, int window)
    {
        int n = x[0].Length;
        var mono = new double[n];
        foreach (var a in x) for (int i = 0; i < n; i++) mono[i] += a[i] / x.Length;
        // A clip shorter than the window is measured whole.
        window = Math.Min(window, n);
        double sum = 0, best = 0;
        for (int i = 0; i < n; i++)
        {
            sum += mono[i] * mono[i];
            if (i >= window) sum -= mono[i - window] * mono[i - window];
            if (i >= window - 1) best = Math.Max(best, sum / window);
        }
        return Math.Sqrt(best);
    }

    static double Join(double[][] x, int around)
    {
        double worst = 0;
        foreach (var a in x)
        {
            int n = a.Length;
            double wrap = Math.Abs(a[0] - a[n - 1]), local = 1e-9;
            for (int i = n - around; i < n - 1; i++) local = Math.Max(local, Math.Abs(a[i + 1] - a[i]));
            for (int i = 0; i < around; i++) local = Math.Max(local, Math.Abs(a[i + 1] - a[i]));
            worst = Math.Max(worst, wrap / local);
        }
        return worst;
    }

    /// The two-stage K-weighting (a +4 dB shelf near 1.7 kHz, a high-pass at 38 Hz), then 400 ms
    /// blocks every 100 ms, gated at -70 LUFS and 10 LU under the blocks' mean.
    static double Loudness(double[][] x, int rate)
    {
        int n = x[0].Length, block = (int)(0.4 * rate), hop = (int)(0.1 * rate);
        var power = new double[n];
        foreach (var a in x)
        {
            var y = Biquad(Biquad(a, Shelf(rate)), HighPass(rate));
            for (int i = 0; i < n; i++) power[i] += y[i] * y[i];
        }
        var z = new List<double>();
        for (int s = 0; s + block <= Math.Max(n, block); s += hop)
        {
            double sum = 0;
            for (int i = s; i < Math.Min(n, s + block); i++) sum += power[i];
            z.Add(sum / block);
        }
        static double L(double v) => -0.691 + 10 * Math.Log10(Math.Max(v, 1e-20));
        var kept = z.Where(v => L(v) > -70).ToList();
        if (kept.Count == 0) return -70;
        double relative = L(kept.Average()) - 10;
        kept = kept.Where(v => L(v) > relative).ToList();
        return L(kept.Average());
    }

    static (double b0, double b1, double b2, double a1, double a2) Shelf(int rate)
    {
        double f0 = 1681.974450955533, g = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate), vh = Math.Pow(10, g / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        return ((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    static (double b0, double b1, double b2, double a1, double a2) HighPass(int rate)
    {
        double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / rate), a0 = 1 + k / q + k * k;
        return (1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    static double[] Biquad(double[] x, (double b0, double b1, double b2, double a1, double a2) f)
    {
        var y = new double[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = f.b0 * x[i] + f.b1 * x1 + f.b2 * x2 - f.a1 * y1 - f.a2 * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
            y[i] = v;
        }
        return y;
    }
}
