/*
 * Runs the SoundProbe program on a temporary folder of good and damaged sound files and judges it
 * by its exit code and printed lines. Repo locates the real audio to copy and ProbeDll the built
 * probe; SoundAssetTests relies on both helpers too. The folder must be filled before the probe
 * starts, and it is deleted at the end.
 */
using System.Diagnostics;
using Xunit;

namespace Mirel.Game.Tests;

/// Sound files reach the window's audio library only when they can be read: a damaged one is
/// left silent with one line, and the program goes on. Played by a child process through a null
/// sound device, since a damaged file used to end the process inside the library.
public class SoundFileTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding Mirel.slnx; running past the
    /// root leaves d null and throws.
    /// </summary>
    internal static string Repo()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Mirel.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository not found");
    }

    /// <summary>
    /// Takes the probe from the same configuration and framework as the running tests. From
    /// tests/Game.Tests/bin/Debug/X, four parents up is tests, giving
    /// tests/SoundProbe/bin/Debug/X/SoundProbe.dll.
    /// </summary>
    internal static string ProbeDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        var tests = here.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(tests, "SoundProbe", "bin", configuration, framework, "SoundProbe.dll");
        Assert.True(File.Exists(dll), "the sound probe is not built: " + dll);
        return dll;
    }

    [Fact]
    public async Task Damaged_sound_files_stay_silent_with_one_line_each_and_the_game_sounds_all_play()
    {
        var root = Directory.CreateTempSubdirectory("mirel-sound-");
        try
        {
            var home = Directory.CreateDirectory(Path.Combine(root.FullName, "home"));
            // ALSA reads this file from the home folder, so the child, given this HOME below,
            // plays into a null device and needs no sound card.
            File.WriteAllText(Path.Combine(home.FullName, ".asoundrc"), "pcm.!default { type null }\n");
            var assets = Directory.CreateDirectory(Path.Combine(root.FullName, "assets"));
            // Ordinal order keeps good[0] and good[^1] independent of how the file system lists
            // the folder.
            var good = Directory.GetFiles(Path.Combine(Repo(), "assets", "audio"), "*.ogg").OrderBy(f => f, StringComparer.Ordinal).ToArray();
            Assert.NotEmpty(good);
            foreach (var f in good) File.Copy(f, Path.Combine(assets.FullName, Path.GetFileName(f)));
            // Source of the cut and altered files; it must hold at least 200 bytes or the slices
            // below throw.
            var real = File.ReadAllBytes(good[0]);
            // The fixed seed gives the same noise bytes on each run.
            var rng = new Random(12);
            byte[] Noise(int n) { var b = new byte[n]; rng.NextBytes(b); return b; }

            // name, content (null: a folder of that name)
            var damaged = new (string name, byte[]? bytes)[]
            {
                ("random.ogg", Noise(6000)),
                ("empty.ogg", Array.Empty<byte>()),
                ("cut-in-header.ogg", real[..40]),
                ("cut-after-header.ogg", real[..200]),
                ("header-then-noise.ogg", real[..200].Concat(Noise(20000)).ToArray()),
                ("no-vorbis.ogg", real.Select((b, i) => i is > 28 and < 36 ? (byte)'x' : b).ToArray()),
                ("folder.ogg", null),
            };
            foreach (var (name, bytes) in damaged)
            {
                var path = Path.Combine(assets.FullName, name);
                if (bytes == null) Directory.CreateDirectory(path);
                else File.WriteAllBytes(path, bytes);
            }

            var clips = new List<string>();
            // Each damaged name is asked for twice, plain and as music, so seven names give
            // fourteen clips and fourteen expected log lines.
            foreach (var (name, _) in damaged) { clips.Add(name); clips.Add("music:" + name); }
            clips.AddRange(good.Select(Path.GetFileName)!);
            clips.Add("music:" + Path.GetFileName(good[^1]));

            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = root.FullName,
            };
            psi.ArgumentList.Add(ProbeDll());
            psi.ArgumentList.Add(assets.FullName);
            foreach (var c in clips) psi.ArgumentList.Add(c);
            psi.Environment["HOME"] = home.FullName;
            using var p = Process.Start(psi)!;
            // Both streams are read while the child runs; otherwise a full pipe could block it and
            // the wait would not end.
            var errTask = p.StandardError.ReadToEndAsync();
            var outTask = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Past sixty seconds the token cancels the wait, which throws and fails the test.
            await p.WaitForExitAsync(timeout.Token);
            var lines = (await outTask).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var all = string.Join("\n", lines) + "\n" + await errTask;

            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{all}");
            Assert.Equal("device ready", lines[0]);
            // A last line of "done" shows that the probe got through the whole list.
            Assert.Equal("done", lines[^1]);
            foreach (var (name, _) in damaged)
            {
                // Single fails on a missing line as well as on a repeated one.
                Assert.Single(lines, l => l.StartsWith("log: sound " + name + " left silent", StringComparison.Ordinal));
                Assert.Single(lines, l => l.StartsWith("log: music " + name + " left silent", StringComparison.Ordinal));
            }
            // The game's own sounds all pass, and the library says nothing of its own.
            Assert.Equal(damaged.Length * 2, lines.Count(l => l.StartsWith("log: ", StringComparison.Ordinal)));
            Assert.DoesNotContain("WARNING", all);
            // Damaged clips count here too: being left silent must still end in a "played" line.
            Assert.Equal(clips.Count, lines.Count(l => l.StartsWith("played ", StringComparison.Ordinal)));
        }
        finally
        {
            root.Delete(true);
        }
    }
}
