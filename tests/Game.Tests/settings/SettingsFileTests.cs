/*
 * Checks SettingsFile, and MusicControl on top of it, against real files in temporary folders.
 * Most tests follow one path: make a TempFolder, put something at the settings path, open a store
 * with a list that collects its log lines, then compare the values and the number of those lines.
 * What was saved is checked by opening a second store on the same path or by reading the text
 * itself. Two tests start the separately built SettingsStress program, one to read as a user
 * without access and one to be killed while writing, so that program must be built first.
 */
using System.Diagnostics;
using System.Text;
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// A folder of its own for each test, removed afterwards.
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run at the same time out of each other's folders. The initializer
    /// runs before the constructor body, so the path is set by the time the folder is created.
    /// </summary>
    public readonly string path = Path.Combine(Path.GetTempPath(), "mirel-settings-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(path);
    /// <summary>
    /// Joins the name to the folder and creates nothing, so a test may also use it for a file that
    /// must not exist. Inside this class the name hides System.IO.File.
    /// </summary>
    public string File(string name) => Path.Combine(path, name);
    public void Dispose()
    {
        // Only IOException is swallowed. A folder that may not be listed raises
        // UnauthorizedAccessException instead, so a test that takes permissions away has to give
        // them back before this runs.
        try { Directory.Delete(path, recursive: true); } catch (IOException) { }
    }
}

/// The settings file the window keeps the sound setting in: what it reads back, what it makes
/// of a damaged file, and that neither a failed write nor a crash in the middle of one hurts.
public class SettingsFileTests
{
    /// <summary>
    /// The tests that write or compare the file as text spell this key out as Mirel_Sound, so
    /// changing the constant means changing those texts too.
    /// </summary>
    const string Key = MusicControl.SoundKey;

    /// <summary>
    /// The store keeps the list's Add as its logger, so lines logged by later SetInt calls show up
    /// in the same list as those from opening.
    /// </summary>
    static (SettingsFile store, List<string> log) Open(string path)
    {
        var log = new List<string>();
        return (new SettingsFile(path, log.Add), log);
    }

    [Fact]
    public void Values_written_by_one_store_are_read_back_by_the_next()
    {
        using var dir = new TempFolder();
        // Neither "nested" nor "mirel" exists yet, so the first SetInt has to create the folders
        // as well as the file.
        var path = Path.Combine(dir.path, "nested", "mirel", "settings.txt");
        var (first, firstLog) = Open(path);
        first.SetInt(Key, 0);
        first.SetInt("Other.value-2", -12);
        first.SetInt(Key, 7);

        // A new store has nothing in memory from the first one, so its values can only come from
        // disk. The key was set to 0 and then 7, and the later value must win.
        var (second, secondLog) = Open(path);
        Assert.Equal(7, second.GetInt(Key, 99));
        Assert.Equal(-12, second.GetInt("Other.value-2"));
        Assert.True(second.HasKey(Key));
        Assert.False(second.HasKey("missing"));
        Assert.Equal(5, second.GetInt("missing", 5));
        Assert.Empty(firstLog);
        Assert.Empty(secondLog);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_without_a_log_line()
    {
        using var dir = new TempFolder();
        var (store, log) = Open(Path.Combine(dir.path, "no-such-folder", "settings.txt"));
        Assert.False(store.HasKey(Key));
        Assert.Equal(3, store.GetInt(Key, 3));
        Assert.Empty(log);
        // Opening and reading must not create the folder; only a write may.
        Assert.False(Directory.Exists(Path.Combine(dir.path, "no-such-folder")));
    }

    static byte[] Garbage(string kind)
    {
        // The seed depends only on the length of the name, so a kind gives the same bytes on each
        // run and a failure can be repeated.
        var rng = new Random(kind.Length * 7919);
        switch (kind)
        {
            case "random bytes":
                {
                    var b = new byte[4096];
                    rng.NextBytes(b);
                    return b;
                }
            case "binary blob":
                {
                    var b = new byte[2048];
                    // 37 is odd, so 256 steps in a row hit each byte value once: i = 7 gives 259 %
                    // 256 = 3. The 2048 bytes thus hold eight line feeds, and the blob breaks into
                    // several bad lines.
                    for (int i = 0; i < b.Length; i++) b[i] = (byte)(i * 37 % 256);
                    return b;
                }
            // With the good lines around it the file comes to 60,041 bytes, and those lines must
            // still be read. The size limit therefore has to lie above that, yet below the 70,015
            // bytes of the too-large test.
            case "long line": return Encoding.ASCII.GetBytes(new string('x', 40_000) + "=" + new string('9', 20_000) + "\n");
            // The value is well formed, so only the 65-character key can get this line rejected.
            case "long key": return Encoding.ASCII.GetBytes(new string('k', 65) + "=1\n");
            case "=5": return Encoding.ASCII.GetBytes("=5\n");
            case "key=": return Encoding.ASCII.GetBytes("key=\n");
            case "key=abc": return Encoding.ASCII.GetBytes("key=abc\n");
            // int.MaxValue is 2,147,483,647, so this number must be rejected, not wrapped or
            // clamped.
            case "too big for an int": return Encoding.ASCII.GetBytes("key=99999999999\n");
            // Three bad lines, for a space, a "!" and non-ASCII letters in the key. The test still
            // allows one log line, so the report is per file and not per line.
            case "bad key": return Encoding.UTF8.GetBytes("sound level=1\nklang!=2\n聲音=3\n");
            case "no equals": return Encoding.ASCII.GetBytes("Mirel_Sound 4\n");
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("binary blob")]
    [InlineData("long line")]
    [InlineData("long key")]
    [InlineData("=5")]
    [InlineData("key=")]
    [InlineData("key=abc")]
    [InlineData("too big for an int")]
    [InlineData("bad key")]
    [InlineData("no equals")]
    public void Garbled_lines_are_left_out_with_one_log_line_and_the_good_lines_still_count(string kind)
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.txt");
        var bytes = new List<byte>();
        bytes.AddRange(Encoding.ASCII.GetBytes("# Mirel settings\nMirel_Sound=3\n"));
        bytes.AddRange(Garbage(kind));
        // The leading line feed closes whatever unfinished line the garbage ends in; without it
        // "Last=8" could become the tail of a bad line. After garbage that ends in a line feed it
        // only adds an empty line.
        bytes.AddRange(Encoding.ASCII.GetBytes("\nLast=8\n"));
        File.WriteAllBytes(path, bytes.ToArray());

        var (store, log) = Open(path);
        Assert.Single(log);
        Assert.Equal(3, store.GetInt(Key, -1));
        Assert.Equal(8, store.GetInt("Last", -1));
        // Three of the kinds use "key" with an unusable value. Such a line must leave no entry at
        // all, not one holding 0.
        Assert.False(store.HasKey("key"));
        Assert.Equal(-1, store.GetInt("key", -1));
    }

    [Fact]
    public void A_file_too_large_to_be_settings_gives_the_defaults_and_one_log_line()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.txt");
        // The first line is valid and the rest is one comment, so size is the only ground for
        // refusal. The -1 below shows that the good line is dropped with the rest.
        File.WriteAllText(path, "Mirel_Sound=3\n" + new string('#', 70_000) + "\n");
        var (store, log) = Open(path);
        Assert.Single(log);
        Assert.Equal(-1, store.GetInt(Key, -1));
    }

    [Fact]
    public void A_game_on_a_garbled_file_runs_on_the_defaults_and_its_sound_off_request_rewrites_the_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.txt");
        var blob = new byte[1024];
        new Random(5).NextBytes(blob);
        File.WriteAllBytes(path, blob);

        var log = new List<string>();
        var g = new GameFixture(settings: new SettingsFile(path, log.Add));
        Assert.Single(log);
        var player = MusicControl.ins!;
        player.stopSound();
        player.playSound(0);

        // Reading through a fresh store proves that the 0 reached the disk, and its empty log that
        // the garbage was replaced, not appended to.
        var (reread, rereadLog) = Open(path);
        Assert.Equal(0, reread.GetInt(Key, -1));
        Assert.True(reread.HasKey(Key));
        Assert.Empty(rereadLog);
        // Still the single line from opening the damaged file: the rewrite succeeded and added
        // none.
        Assert.Single(log);
        Assert.Equal(0, g.host.runtime.settings.GetInt(Key, -1));
    }

    public static TheoryData<string> Unwritable => new() { "parent is a file", "path is a folder" };

    /// <summary>
    /// Blocks writing by what stands in the way, not by permission bits, which would not stop root.
    /// A file named "blocker" where a folder is needed keeps the folders from being created; a
    /// folder at the path itself cannot be replaced by a file.
    /// </summary>
    static string UnwritablePath(TempFolder dir, string kind)
    {
        switch (kind)
        {
            case "parent is a file":
                File.WriteAllText(dir.File("blocker"), "not a folder");
                return Path.Combine(dir.path, "blocker", "mirel", "settings.txt");
            case "path is a folder":
                Directory.CreateDirectory(dir.File("settings.txt"));
                return dir.File("settings.txt");
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_write_that_cannot_reach_the_disk_is_logged_once_and_the_value_is_kept_in_memory(string kind)
    {
        using var dir = new TempFolder();
        var path = UnwritablePath(dir, kind);
        var (store, log) = Open(path);
        // A folder in the file's place is said as soon as it is found, and only then.
        Assert.Equal(kind == "path is a folder" ? 1 : 0, log.Count);

        store.SetInt(Key, 0);
        // One line in both cases, reached differently: the folder was reported on opening and the
        // failed write adds nothing, while the blocked parent is first noticed by this write.
        Assert.Single(log);
        Assert.Equal(0, store.GetInt(Key, -1));
        store.SetInt(Key, 1);
        store.SetInt("Other", 2);
        Assert.Single(log);
        Assert.Equal(1, store.GetInt(Key, -1));
        Assert.Equal(2, store.GetInt("Other", -1));
        // A failed write must also clean up its temporary file, wherever below the folder it was
        // made.
        Assert.Empty(Directory.GetFiles(dir.path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_sound_player_goes_on_when_the_settings_cannot_be_saved()
    {
        using var dir = new TempFolder();
        var log = new List<string>();
        var g = new GameFixture(settings: new SettingsFile(UnwritablePath(dir, "parent is a file"), log.Add));
        var player = MusicControl.ins!;
        player.stopSound();
        player.playSound(1);
        player.playSound(2);
        Assert.Single(log);
        // The 0 is held in memory only, as nothing could be saved, and playSound(1) and
        // playSound(2) leave it at 0.
        Assert.Equal(0, g.host.runtime.settings.GetInt(Key, -1));
    }

    [Fact]
    public void Writes_replace_the_file_whole_and_leave_no_temporary_files()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.txt");
        var (store, log) = Open(path);
        for (int i = 0; i < 25; i++) store.SetInt(Key, i);
        store.SetInt("Zeta", 1);
        store.SetInt("Alpha", 2);

        // Comparing the whole listing, not just looking for *.tmp, catches a leftover under any
        // name after 27 writes.
        Assert.Equal(new[] { "settings.txt" }, Directory.GetFiles(dir.path).Select(Path.GetFileName));
        // Zeta was set before Alpha, so the file is ordered by name and not by time of setting.
        // The 24 is the last of the values 0 to 24.
        Assert.Equal("# Mirel settings\nAlpha=2\nMirel_Sound=24\nZeta=1\n", File.ReadAllText(path));
        Assert.Empty(log);
    }

    [Fact]
    public void A_setting_name_the_file_could_not_hold_is_refused()
    {
        using var dir = new TempFolder();
        var (store, _) = Open(dir.File("settings.txt"));
        // A space or "=" in a name, or no name at all, would give a line that is rejected on
        // reading, so SetInt throws. The check comes before any write: no file exists afterwards.
        Assert.Throws<ArgumentException>(() => store.SetInt("two words", 1));
        Assert.Throws<ArgumentException>(() => store.SetInt("a=b", 1));
        Assert.Throws<ArgumentException>(() => store.SetInt("", 1));
        Assert.False(File.Exists(dir.File("settings.txt")));
    }

    [Theory]
    [InlineData("absolute", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("relative/config", false)]
    [InlineData(null, false)]
    public void The_default_file_lives_in_the_configuration_folder(string? xdg, bool usesXdg)
    {
        using var dir = new TempFolder();
        // Attribute arguments must be constants, so the word "absolute" stands in for the
        // temporary folder's path, known only at run time.
        var value = xdg == "absolute" ? dir.path : xdg;
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block even when the assertion fails.
        var saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", value);
            // An unset, blank or relative value is ignored in favour of .config in the user's home
            // folder.
            var expectedRoot = usesXdg ? dir.path : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            Assert.Equal(Path.Combine(expectedRoot, "mirel", "settings.txt"), SettingsFile.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved);
        }
    }

    // ---- something other than a small plain file in the file's place ----

    public static TheoryData<string, string> NotAFile => new()
    {
        // what stands in the file's place, words of the one log line
        { "pipe", "not a regular file" },
        { "link to /dev/zero", "not a regular file" },
        { "link to /dev/urandom", "not a regular file" },
        { "folder", "is a folder" },
        { "link to a folder", "folder" },
        { "broken link", "broken link" },
        { "sparse file of 4 GB", "too large" },
    };

    static void PutInPlace(string kind, string path, string dir)
    {
        switch (kind)
        {
            case "pipe":
                using (var p = Process.Start("mkfifo", new[] { path })) p.WaitForExit();
                // The exit code of mkfifo is not looked at; this check does that work, since
                // File.Exists is also true for a pipe.
                Assert.True(File.Exists(path), "mkfifo made no pipe");
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link to a folder": File.CreateSymbolicLink(path, dir); break;
            case "broken link": File.CreateSymbolicLink(path, Path.Combine(dir, "gone")); break;
            case "sparse file of 4 GB":
                // SetLength gives the file its size without writing data. The L matters: 4 << 30
                // as an int overflows to 0, which would leave an empty file.
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(4L << 30);
                break;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(NotAFile))]
    public async Task Anything_but_a_small_plain_file_is_not_read_one_line_says_so_and_the_defaults_hold(string kind, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var path = dir.File("settings.txt");
        PutInPlace(kind, path, dir.path);

        // A pipe would hold the start forever and a device would fill memory: read off the test's thread.
        var open = Task.Run(() => Open(path));
        // If the delay wins, the test fails with the kind in its message instead of hanging the
        // run.
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))) == open, kind + ": reading the settings did not finish");
        // The task has finished by now; awaiting it again hands over the result, or rethrows what
        // Open threw.
        var (store, log) = await open;
        Assert.Single(log);
        Assert.Contains(expected, log[0]);
        Assert.False(store.HasKey(Key));
        Assert.Equal(4, store.GetInt(Key, 4));
    }

    [Fact]
    public async Task A_settings_folder_the_user_may_not_look_into_is_said_in_one_line()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.path, "mirel");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "settings.txt");
        File.WriteAllText(path, "Mirel_Sound=0\n");
        // Without the execute bit the folder cannot be passed through, so the file in it is out of
        // reach whatever its own mode is.
        File.SetUnixFileMode(folder, UnixFileMode.UserWrite);
        // The root user may look into any folder: then the reader runs as "nobody", who may not.
        var home = dir.File("home");
        Directory.CreateDirectory(home);
        // The other user must be able to pass through the outer folder, or the failure would come
        // from there and not from "mirel". The home folder is open to all because the child may
        // write to it.
        File.SetUnixFileMode(dir.path, (UnixFileMode)0x1ED); // rwxr-xr-x
        File.SetUnixFileMode(home, (UnixFileMode)0x1FF);
        bool root = Environment.UserName == "root";
        var start = new ProcessStartInfo(root ? "setpriv" : DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // setpriv drops user, group and extra groups, then runs what follows its options. The host
        // must therefore come last here, with the program and its arguments added after it.
        if (root)
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", DotnetHost() }) start.ArgumentList.Add(a);
        start.ArgumentList.Add(StressProgram());
        start.ArgumentList.Add("--read");
        start.ArgumentList.Add(path);
        start.Environment["HOME"] = home;
        start.Environment["DOTNET_CLI_HOME"] = home;
        try
        {
            using var child = Process.Start(start)!;
            // Both pipes are read while the child runs; if it filled one that nobody read, it
            // would block and never exit.
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await child.WaitForExitAsync(timeout.Token);
            var err = await stderr;
            var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length == 1, "expected one line, got:\n" + err);
            Assert.Contains("could not be read", lines[0]);
            // The file does hold a 0, so "none" shows that the child did not get at the value.
            Assert.Equal("none", (await stdout).Trim());
            Assert.Equal(0, child.ExitCode);
        }
        finally
        {
            // Runs before the TempFolder is disposed, which could not list and delete this folder
            // without these permissions.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    // ---- a crash in the middle of a write ----

    static string StressProgram()
    {
        // The test runs from tests/Game.Tests/bin/<configuration>/<framework>/; the child is built
        // beside it, into tests/SettingsStress/bin/<configuration>/<framework>/.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // For tests/Game.Tests/bin/Debug/net, the last part is the framework and its parent the
        // configuration. The four Parent steps below go through Debug, bin and Game.Tests to
        // tests.
        string framework = here.Name, configuration = here.Parent!.Name;
        var tests = here.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(tests, "SettingsStress", "bin", configuration, framework, "SettingsStress.dll");
        // Fails with the missing path here, which is easier to understand than a child that ends
        // without output.
        Assert.True(File.Exists(dll), "the settings stress program is not built: " + dll);
        return dll;
    }

    /// <summary>
    /// Uses the host named by DOTNET_HOST_PATH if that file exists, else leaves it to the PATH to
    /// find "dotnet".
    /// </summary>
    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    [Fact]
    public async Task A_writer_killed_at_random_moments_always_leaves_a_whole_file_with_a_value_it_wrote()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.txt");
        var dll = StressProgram();
        // The seed fixes the delays, not the exact instant of the kill, which also depends on
        // scheduling.
        var rng = new Random(2024);
        const int Rounds = 20, Span = 10_000_000;

        for (int round = 1; round <= Rounds; round++)
        {
            // Each round owns its own range of values: round 1 has 10,000,000 to 19,999,999. A
            // value left by an earlier round is then too low to pass. The highest possible,
            // 209,999,999, fits an int.
            int first = round * Span;
            var start = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(dll);
            start.ArgumentList.Add(path);
            start.ArgumentList.Add(first.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var child = Process.Start(start)!;
            try
            {
                // The kill may follow "ready" with no delay, and the checks below need a value
                // from this round, so the child must have saved one before it prints this.
                var ready = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
                Assert.Equal("ready", ready);
                await Task.Delay(rng.Next(0, 40));
                // In about half the rounds a short spin moves the kill by less than the delay's
                // whole milliseconds can.
                if (rng.Next(2) == 0) Thread.SpinWait(rng.Next(0, 200_000));
            }
            finally
            {
                if (!child.HasExited) child.Kill(entireProcessTree: true);
                // The file may be read only once the writer is gone; until then it could still be
                // replaced.
                await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            }

            string text = File.ReadAllText(path);
            // Checks the text before the store sees it, since a store skips bad lines and could
            // hide a half-written file.
            Assert.Matches(@"^# Mirel settings\nMirel_Sound=-?\d+\n$", text);
            var (store, log) = Open(path);
            Assert.Empty(log);
            int value = store.GetInt(Key, -1);
            Assert.InRange(value, first, first + Span - 1);
        }
    }
}
