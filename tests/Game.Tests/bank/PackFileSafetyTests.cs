/*
 * Puts devices, pipes, links, folders and oversized files where a pack or one of the game's own
 * files is expected, and checks the refusal and what is left on disk. The pack tests work in a
 * temporary Place: they set up the files, configure a PackShelf on its folder and choice file,
 * bring the pack in and look at the shelf's report and current pack. The own-file tests call
 * OwnFile directly. Reads and writes that could block run as a task raced against 30 seconds, so a
 * hang turns into a failed assertion.
 */
using System.Diagnostics;
using System.Text;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// Files that are not what they seem, brought in every way a pack comes in, and the names a teacher gives packs.
public class PackFileSafetyTests
{
    /// <summary>
    /// One question for each level from 1 to 5, which reads without a mistake, so a refusal in
    /// these tests comes from the file and not from its text. Tests put a name line in front to
    /// tell two packs apart.
    /// </summary>
    const string Good =
        "1,第一關的題目？,答一\n2,第二關的題目？,答二\n3,第三關的題目？,答三\n4,第四關的題目？,答四\n5,第五關的題目？,答五\n";

    /// <summary>
    /// The packs folder and the choice file stand side by side under one temporary root. Tests keep
    /// their outside folders under the same root, so Dispose removes those too.
    /// </summary>
    sealed class Place : IDisposable
    {
        public readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("mirel-hostile-");
        public string folder => Path.Combine(dir.FullName, "packs");
        public string choice => Path.Combine(dir.FullName, "pack.txt");
        public Place() => Directory.CreateDirectory(folder);
        public void Dispose() => dir.Delete(true);
    }

    /// <summary>
    /// Runs the mkfifo command, which must be on the path; the path goes as one array element, so
    /// spaces in it do not split it.
    /// </summary>
    static void MakeFifo(string path)
    {
        using (var p = Process.Start("mkfifo", new[] { path })) p.WaitForExit();
        // File.Exists is true for a pipe as well. Without this check a failed mkfifo would turn
        // the case into one about a missing file.
        Assert.True(File.Exists(path), "mkfifo made no pipe");
    }

    /// Puts the kind of file at path; outside is a folder beside the packs folder.
    static void PutInPlace(string kind, string path, string outside)
    {
        // An unknown kind throws, so a misspelt row in the table cannot pass as a test of an empty
        // place.
        switch (kind)
        {
            case "/dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "pipe": MakeFifo(path); break;
            case "link to a pipe":
                MakeFifo(Path.Combine(outside, "pipe"));
                File.CreateSymbolicLink(path, Path.Combine(outside, "pipe"));
                break;
            case "folder": Directory.CreateDirectory(path); break;
            // The target is never created, so the link is there and what it names is not.
            case "broken link": File.CreateSymbolicLink(path, Path.Combine(outside, "gone.csv")); break;
            case "sparse file of 2 GB":
                // SetLength gives the size without writing the content. The L matters: 2L << 30 is
                // 2147483648, while the same shift on an int would overflow to a negative length.
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(2L << 30);
                break;
            case "link to a pack outside the folder":
                // The linked pack is a good one, so where the link leads is the one thing left to
                // refuse.
                File.WriteAllText(Path.Combine(outside, "elsewhere.csv"), Good);
                File.CreateSymbolicLink(path, Path.Combine(outside, "elsewhere.csv"));
                break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// The third column is a fragment of the message, not the whole line. The good pack behind a
    /// link is tried just by the two routes that go through the packs folder, since leaving that
    /// folder is its fault.
    /// </summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        // what stands at the pack's name, how it comes in, words of the one line that refuses it
        { "/dev/zero", "--pack", "不是一般的檔案" },
        { "/dev/zero", "drop", "不是一般的檔案" },
        { "/dev/zero", "pack.txt", "不是一般的檔案" },
        { "/dev/zero", "packs folder", "不是一般的檔案" },
        { "pipe", "--pack", "不是一般的檔案" },
        { "pipe", "drop", "不是一般的檔案" },
        { "pipe", "pack.txt", "不是一般的檔案" },
        { "pipe", "packs folder", "不是一般的檔案" },
        { "link to a pipe", "drop", "不是一般的檔案" },
        { "link to a pipe", "packs folder", "不是一般的檔案" },
        { "folder", "--pack", "資料夾" },
        { "folder", "drop", "資料夾" },
        { "broken link", "drop", "不在了" },
        { "broken link", "pack.txt", "不在了" },
        { "sparse file of 2 GB", "--pack", "檔案太大" },
        { "sparse file of 2 GB", "packs folder", "檔案太大" },
        { "link to a pack outside the folder", "pack.txt", "題庫資料夾以外" },
        { "link to a pack outside the folder", "packs folder", "題庫資料夾以外" },
    };

    /// <summary>
    /// Whatever the route, the outcome is the same: a single line holding the expected words, and
    /// the built-in questions still in use.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_file_that_is_not_a_plain_pack_is_refused_in_one_line_without_waiting_or_filling_memory(string kind, string route, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        using var p = new Place();
        var outside = Directory.CreateDirectory(Path.Combine(p.dir.FullName, "outside")).FullName;
        // These two routes look inside the packs folder, so the file goes there; for the other two
        // it lies outside and the packs folder stays empty.
        bool inFolder = route is "pack.txt" or "packs folder";
        var path = Path.Combine(inFolder ? p.folder : outside, "hostile.csv");
        PutInPlace(kind, path, outside);
        // Must be written before Configure, because this route looks at the report straight after
        // that call.
        if (route == "pack.txt") File.WriteAllText(p.choice, "hostile.csv\n");

        // A pipe would hold the frame and a device would fill memory: run off the test's thread, with a limit.
        var run = Task.Run(() =>
        {
            var host = new HeadlessHost();
            var shelf = PackShelf.Of(host.runtime);
            shelf.Configure(p.folder, p.choice, null);
            // Each route tells its refusal in a different place: the returned result, the shelf's
            // report, or the errors of the listed entry. A missing report becomes an empty list,
            // which fails the single-line check below instead of throwing here.
            IReadOnlyList<string> lines = route switch
            {
                "--pack" => shelf.UseForThisRun(path).errors.Select(e => e.ToString()).ToList(),
                "drop" => Drop(host, shelf, path),
                "pack.txt" => shelf.report?.lines ?? [],
                _ => shelf.List().Single(e => e.fileName == "hostile.csv").result.errors.Select(e => e.ToString()).ToList(),
            };
            return (lines, shelf.current);
        });
        // WhenAny gives back the task that ended first, so this holds only if the reading finished
        // within the limit. A stuck reader is not cancelled, just left behind while the test
        // fails.
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(30))) == run, $"{kind} by {route}: reading did not finish");
        // WhenAny does not rethrow, so an exception from the reading surfaces at this await.
        var (lines, current) = await run;
        Assert.Contains(expected, Assert.Single(lines));
        Assert.True(current.isBuiltin);
    }

    /// <summary>
    /// Takes the dropped file through the runtime, as a real drop arrives, and reads the refusal
    /// from the shelf's report.
    /// </summary>
    static IReadOnlyList<string> Drop(HeadlessHost host, PackShelf shelf, string path)
    {
        host.runtime.DropFiles([path]);
        Assert.True(shelf.report!.failed);
        return shelf.report.lines;
    }

    /// <summary>
    /// The space before the name is the delicate one: a reader that trimmed the remembered name
    /// would look for 「主日學 .csv」 and find nothing.
    /// </summary>
    [Fact]
    public void A_pack_named_with_spaces_at_its_ends_is_found_again_at_the_next_start()
    {
        using var p = new Place();
        var name = " 主日學 .csv";
        File.WriteAllText(Path.Combine(p.folder, name), "#題庫名稱,主日學\n" + Good);
        var shelf = PackShelf.Of(new HeadlessHost().runtime);
        shelf.Configure(p.folder, p.choice, null);
        shelf.Choose(shelf.List().Single(e => e.fileName == name).pack!);

        // A new host and shelf on the same folder and choice file play the part of the next start,
        // so the choice has to come back from disk.
        var next = PackShelf.Of(new HeadlessHost().runtime);
        next.Configure(p.folder, p.choice, null);
        Assert.Equal("主日學", next.current.name);
        Assert.Equal(name, Path.GetFileName(next.current.filePath));
    }

    /// <summary>
    /// The two packs share a file name but differ in their name line, which shows whose content
    /// ended up in which file.
    /// </summary>
    [Fact]
    public void A_dropped_pack_whose_name_is_taken_is_kept_beside_the_other_and_the_same_file_again_is_not_copied_twice()
    {
        using var p = new Place();
        File.WriteAllText(Path.Combine(p.folder, "週日.csv"), "#題庫名稱,舊的\n" + Good);
        var outside = Directory.CreateDirectory(Path.Combine(p.dir.FullName, "download")).FullName;
        var dropped = Path.Combine(outside, "週日.csv");
        File.WriteAllText(dropped, "#題庫名稱,新的\n" + Good);
        var host = new HeadlessHost();
        var shelf = PackShelf.Of(host.runtime);
        shelf.Configure(p.folder, p.choice, null);

        host.runtime.DropFiles([dropped]);
        // The second drop finds its own copy under the numbered name and must settle on that, not
        // make a 「週日 (3).csv」.
        host.runtime.DropFiles([dropped]);

        Assert.Equal("舊的", PackReader.ReadFile(Path.Combine(p.folder, "週日.csv")).pack!.name);
        Assert.Equal("新的", shelf.current.name);
        Assert.Equal(Path.Combine(p.folder, "週日 (2).csv"), shelf.current.filePath);
        // The exact listing catches an extra copy. In ordinal order the numbered file comes first,
        // because a space (0x20) sorts before a full stop (0x2E).
        Assert.Equal(new[] { "週日 (2).csv", "週日.csv" }, Directory.GetFiles(p.folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Contains(shelf.report!.lines, l => l.Contains("存成「週日 (2).csv」"));
    }

    [Fact]
    public void Dropping_several_files_reports_each_of_them()
    {
        using var p = new Place();
        var outside = Directory.CreateDirectory(Path.Combine(p.dir.FullName, "download")).FullName;
        var good = Path.Combine(outside, "好的.csv");
        var bad = Path.Combine(outside, "壞的.csv");
        File.WriteAllText(good, "#題庫名稱,好題庫\n" + Good);
        // Its one row has an empty answer in column C, and levels 2 to 5 are missing.
        File.WriteAllText(bad, "1,問？,\n");
        var host = new HeadlessHost();
        var shelf = PackShelf.Of(host.runtime);
        shelf.Configure(p.folder, p.choice, null);

        // The bad file goes first, so the good one is chosen only if a failure does not end the
        // handling of the drop.
        host.runtime.DropFiles([bad, good]);

        var report = shelf.report!;
        Assert.Equal("放進了 2 個檔案，其中 1 個有問題；遊戲使用「好題庫」。", report.title);
        // Stops before the number of mistakes, which this test leaves open; the line for the empty
        // answer is checked by itself below.
        Assert.Contains(report.lines, l => l.StartsWith("■ 「壞的.csv」有"));
        Assert.Contains(report.lines, l => l == "■ 已選用題庫「好題庫」");
        Assert.Contains("第 1 列 C 欄：答案是空的。", report.lines);
    }
}

/// The files the game keeps for itself are written as plain files in its own folder, never through what stands in their place.
public class OwnFileTests
{
    /// <summary>
    /// ReadOpened is called without the path checks before it, so the refusals here come from what
    /// the open itself finds.
    /// </summary>
    public static TheoryData<string, FileRefusal> Opened => new()
    {
        // what stands at the path when it is opened (after the checks of the path passed), the refusal
        { "pipe with no writer", FileRefusal.NotRegular },
        { "link to a plain file", FileRefusal.NotRegular },
        { "link to /dev/zero", FileRefusal.NotRegular },
        { "/dev/zero", FileRefusal.NotRegular },
        { "gone", FileRefusal.Missing },
        { "plain file", FileRefusal.None },
    };

    /// A file swapped after the checks of its path is judged by what was opened: a pipe opens
    /// without waiting for a writer and is refused, a link now in its place is not followed.
    [Theory]
    [MemberData(nameof(Opened))]
    public async Task What_is_opened_is_checked_and_opening_a_pipe_never_waits(string kind, FileRefusal refusal)
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var plain = dir.File("plain.csv");
        File.WriteAllText(plain, "1,題目？,答\n");
        var path = kind == "/dev/zero" ? "/dev/zero" : dir.File("pack.csv");
        // Two kinds need no setup: for "/dev/zero" the path is the device itself, and for "gone"
        // nothing is put at the path.
        switch (kind)
        {
            case "pipe with no writer": using (var p = Process.Start("mkfifo", new[] { path })) p.WaitForExit(); break;
            case "link to a plain file": File.CreateSymbolicLink(path, plain); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "plain file": File.Copy(plain, path); break;
        }
        var read = Task.Run(() => OwnFile.ReadOpened(path, 1024));
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30))) == read, kind + ": the open waited");
        var got = await read;
        Assert.Equal(refusal, got.refusal);
        // Data comes back only together with no refusal, and then byte for byte; a refused file
        // yields null, not a partial read.
        if (refusal == FileRefusal.None) Assert.Equal(File.ReadAllBytes(plain), got.data);
        else Assert.Null(got.data);
    }

    public static TheoryData<string> InPlace => new() { "link to another file", "pipe", "plain file" };

    /// <summary>
    /// Both ways of writing meet the same obstacle: WriteText for a whole text and CreateFresh for
    /// a log that is written as it goes.
    /// </summary>
    [Theory]
    [MemberData(nameof(InPlace))]
    public async Task Writing_and_starting_a_log_replace_what_stands_in_the_place_and_leave_a_linked_file_alone(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        // Stands for a file the links point at; writing through a link would overwrite it.
        var precious = dir.File("precious.txt");
        File.WriteAllText(precious, "keep me");
        foreach (var name in new[] { "settings.txt", "log.txt" })
        {
            var path = dir.File(name);
            if (kind == "link to another file") File.CreateSymbolicLink(path, precious);
            else if (kind == "pipe") using (var p = Process.Start("mkfifo", new[] { path })) p.WaitForExit();
            else File.WriteAllText(path, "old");
        }

        var run = Task.Run(() =>
        {
            // WriteText returns null when it succeeded.
            Assert.Null(OwnFile.WriteText(dir.File("settings.txt"), "Mirel_Sound=1\n"));
            // Disposing the writer flushes the line, so it is on disk before the checks below read
            // it.
            using (var log = new StreamWriter(OwnFile.CreateFresh(dir.File("log.txt")))) log.WriteLine("a line");
        });
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(30))) == run, kind + ": writing did not finish");
        await run;

        Assert.Equal("keep me", File.ReadAllText(precious));
        foreach (var (name, text) in new[] { ("settings.txt", "Mirel_Sound=1\n"), ("log.txt", "a line\n") })
        {
            var info = new FileInfo(dir.File(name));
            // A null LinkTarget shows that the link itself was replaced by a plain file.
            Assert.Null(info.LinkTarget);
            Assert.Equal(text, File.ReadAllText(info.FullName));
        }
        // The exact listing also catches a temporary file left beside the real ones.
        Assert.Equal(new[] { "log.txt", "precious.txt", "settings.txt" }, Directory.GetFileSystemEntries(dir.path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Tries a link that stays inside, one that leads out, a folder reached through a link, a path
    /// climbing out with "..", and a neighbour folder.
    /// </summary>
    [Fact]
    public void A_file_is_inside_a_folder_only_when_it_is_there_with_its_links_resolved()
    {
        using var dir = new TempFolder();
        var folder = Directory.CreateDirectory(dir.File("packs")).FullName;
        File.WriteAllText(dir.File("outside.csv"), "x");
        File.WriteAllText(Path.Combine(folder, "inside.csv"), "x");
        File.CreateSymbolicLink(Path.Combine(folder, "out.csv"), dir.File("outside.csv"));
        File.CreateSymbolicLink(Path.Combine(folder, "in.csv"), Path.Combine(folder, "inside.csv"));
        var linkedFolder = dir.File("linked-packs");
        Directory.CreateSymbolicLink(linkedFolder, folder);

        Assert.True(OwnFile.IsInside(folder, Path.Combine(folder, "inside.csv")));
        Assert.True(OwnFile.IsInside(folder, Path.Combine(folder, "in.csv")));
        // The folder is named through its link and the file through the real path, so the two
        // agree only once the links are resolved.
        Assert.True(OwnFile.IsInside(linkedFolder, Path.Combine(folder, "inside.csv")));
        Assert.False(OwnFile.IsInside(folder, Path.Combine(folder, "out.csv")));
        Assert.False(OwnFile.IsInside(folder, Path.Combine(folder, "..", "outside.csv")));
        // The path starts with the folder's own text, "packs" in "packs-other", so comparing bare
        // prefixes would take it for inside.
        Assert.False(OwnFile.IsInside(folder, folder + "-other/x.csv"));
    }
}
