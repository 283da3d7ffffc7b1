using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Mirel.Game.Tests;

/// The sound files the game plays, decoded by the game's own audio library: each one is there,
/// decodes, and sits in its band of length and loudness; the music is levelled to one loudness,
/// and the two loops join without a click or a gap.
public class SoundAssetTests
{
    sealed record Figures(int channels, int rate, double seconds, double peak, double dc, double loudness,
        double loudest, double join, double last, double first, double tail);

    static Dictionary<string, Figures> MeasureAll(IEnumerable<string> paths)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(SoundFileTests.ProbeDll());
        psi.ArgumentList.Add("--measure");
        foreach (var p in paths) psi.ArgumentList.Add(p);
        using var proc = Process.Start(psi)!;
        var err = proc.StandardError.ReadToEndAsync();
        var output = proc.StandardOutput.ReadToEnd();
        Assert.True(proc.WaitForExit(120_000), "the probe did not finish");
        Assert.True(proc.ExitCode == 0, output + err.Result);
        var result = new Dictionary<string, Figures>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // "measure PATH name=value ..." with eleven figures; the path may hold spaces.
            var parts = line.Split(' ');
            Assert.True(parts.Length >= 13 && parts[^1].StartsWith("tail=", StringComparison.Ordinal), "not decoded: " + line);
            var v = parts[^11..].Select(p => double.Parse(p[(p.IndexOf('=') + 1)..], CultureInfo.InvariantCulture)).ToArray();
            result[string.Join(' ', parts[1..^11])] = new Figures((int)v[0], (int)v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10]);
        }
        return result;
    }

    /// What is wrong with a piece that loops: a click or a silent gap where its end meets its
    /// start, a DC offset, clipping.
    static List<string> LoopFaults(Figures f)
    {
        var faults = new List<string>();
        if (f.join > 2) faults.Add($"the join steps {f.join:F1} times the steps beside it");
        if (f.last < -45 || f.first < -45) faults.Add($"a gap at the join ({f.last:F0} dB before, {f.first:F0} dB after)");
        else if (Math.Abs(f.last - f.first) > 8) faults.Add($"the loudness jumps {f.last - f.first:F1} dB at the join");
        if (f.dc > 1e-3) faults.Add($"DC offset {f.dc:F4}");
        if (f.peak > -1) faults.Add($"peak {f.peak:F1} dBFS");
        return faults;
    }

    static string Asset(string name) => Path.Combine(SoundFileTests.Repo(), "assets", name);

    [Fact]
    public void Every_sound_the_game_plays_decodes_within_its_length_and_loudness_band()
    {
        var effects = GameAssets.EffectFiles.Append(GameAssets.DiceThrow).Append(GameAssets.Pawn).ToArray();
        var front = GameAssets.FrontMusic().name;
        var game = GameAssets.GameMusic().name;
        var end = GameAssets.EndMusic().name;
        var all = effects.Append(front).Append(game).Append(end).ToArray();
        foreach (var name in all) Assert.True(File.Exists(Asset(name)), "missing: " + name);
        var f = MeasureAll(all.Select(Asset));

        foreach (var name in effects)
        {
            var e = f[Asset(name)];
            Assert.True(e.channels == 1 && e.rate == 44100, $"{name}: {e.channels} channels at {e.rate} Hz");
            Assert.InRange(e.seconds, 0.1, 2.5);
            // One level for all: the loudest 100 ms near -15 dBFS (clicks stop at their peak first).
            Assert.InRange(e.loudest, -21, -14);
            Assert.True(e.peak <= -1, $"{name} peaks at {e.peak} dBFS");
            Assert.True(e.tail < -40, $"{name} ends at {e.tail} dBFS instead of fading out");
            Assert.True(e.dc < 1e-3, $"{name}: DC offset {e.dc}");
        }

        var music = new[] { front, game, end }.Select(n => f[Asset(n)]).ToArray();
        foreach (var (name, m) in new[] { front, game, end }.Zip(music))
        {
            Assert.True(m.channels == 2 && m.rate == 44100, $"{name}: {m.channels} channels at {m.rate} Hz");
            Assert.InRange(m.loudness, -19.5, -16.5);
        }
        // Levelled to one loudness: moving from the front page to the game to the end keeps the level.
        Assert.InRange(music.Max(m => m.loudness) - music.Min(m => m.loudness), 0, 1);
        foreach (var loop in new[] { front, game })
        {
            Assert.True(f[Asset(loop)].seconds >= 120, $"{loop} lasts {f[Asset(loop)].seconds} s");
            Assert.Empty(LoopFaults(f[Asset(loop)]));
        }
        // The close plays once: it must be short and die away to silence.
        Assert.InRange(f[Asset(end)].seconds, 10, 40);
        Assert.True(f[Asset(end)].tail < -55, $"the close ends at {f[Asset(end)].tail} dBFS");
    }

    /// Small loops with the faults the check is there for, and one without.
    [Fact]
    public void The_loop_check_finds_a_click_a_gap_and_an_offset_and_passes_a_seamless_loop()
    {
        var dir = Directory.CreateTempSubdirectory("mirel-loops-");
        try
        {
            const int rate = 44100;
            // 441 Hz: exactly 441 periods a second, so a whole second joins seamlessly.
            double Sine(int i) => 0.3 * Math.Sin(2 * Math.PI * 441 * i / rate);
            var cases = new (string name, int frames, Func<int, double> sample, string? fault)[]
            {
                ("seamless", rate * 2, Sine, null),
                ("cut-mid-wave", rate * 2 - 25, Sine, "the join steps"),
                ("silent-end", rate * 3, i => i < rate * 2 ? Sine(i) : 0, "a gap at the join"),
                ("offset", rate * 2, i => Sine(i) + 0.01, "DC offset"),
                ("too-loud", rate * 2, i => 3.3 * Sine(i), "peak"),
            };
            foreach (var (name, frames, sample, _) in cases) WriteWav(Path.Combine(dir.FullName, name + ".wav"), frames, sample);
            var f = MeasureAll(cases.Select(c => Path.Combine(dir.FullName, c.name + ".wav")));
            foreach (var (name, _, _, fault) in cases)
            {
                var faults = LoopFaults(f[Path.Combine(dir.FullName, name + ".wav")]);
                if (fault == null) Assert.True(faults.Count == 0, name + ": " + string.Join("; ", faults));
                else Assert.True(faults.Count == 1 && faults[0].StartsWith(fault, StringComparison.Ordinal), name + ": " + string.Join("; ", faults));
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    static void WriteWav(string path, int frames, Func<int, double> sample)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(44100);
        w.Write(44100 * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)Math.Round(Math.Clamp(sample(i), -1, 32767 / 32768.0) * 32767));
    }
}
