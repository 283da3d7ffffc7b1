using System.Diagnostics;
using System.Globalization;
using Xunit;
using Xunit.Abstractions;

namespace Mirel.Window.Tests;

/// The four release builds and their zips (self-contained, trimmed, single file), and the tests'
/// host built the same way for Linux, made once for the tests of the published builds by
/// tools/publish.sh --test-host, or taken from MIREL_PUBLISHED_DIR (the folder tools/publish.sh
/// wrote into) when CI has just made them.
public sealed class PublishedBuild : IDisposable
{
    /// The player's program for Linux.
    public readonly string program;
    /// The tests' host for Linux: the same game, trimmed the same way, with the test channel.
    public readonly string testHost;
    /// The folder that holds the published folders and zips.
    public readonly string outDir;
    /// The folder this fixture published into, removed at the end (null: CI's build was used).
    readonly string? made;

    /// The checkout's root: the folder above the tests that holds Mirel.slnx.
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Mirel.slnx"))) return d.FullName;
        throw new InvalidOperationException("no Mirel.slnx above " + AppContext.BaseDirectory);
    }

    public PublishedBuild()
    {
        var dir = Environment.GetEnvironmentVariable("MIREL_PUBLISHED_DIR");
        if (!string.IsNullOrEmpty(dir)) outDir = dir;
        else
        {
            outDir = made = Directory.CreateTempSubdirectory("mirel-published-").FullName;
            var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(RepoRoot(), "tools", "publish.sh"), "-o", outDir, "--test-host" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(600_000)) { p.Kill(true); throw new TimeoutException("tools/publish.sh did not finish"); }
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("tools/publish.sh failed:\n" + stdout.Result + stderr.Result);
        }
        var linux = Directory.GetDirectories(outDir, "福音問答棋-*-Linux");
        if (linux.Length != 1) throw new InvalidOperationException("no one Linux build in " + outDir);
        program = Path.Combine(linux[0], "Mirel");
        if (!File.Exists(program)) throw new InvalidOperationException("no published program at " + program);
        testHost = Path.Combine(outDir, "test-host", Path.GetFileName(linux[0]), "Mirel.TestHost");
        if (!File.Exists(testHost)) throw new InvalidOperationException("no published tests' host at " + testHost + " (tools/publish.sh --test-host makes it)");
    }

    public void Dispose()
    {
        if (made != null) try { Directory.Delete(made, recursive: true); } catch (IOException) { }
    }
}

/// The tests that share the published builds, made once.
[CollectionDefinition(Name)]
public sealed class PublishedBuilds : ICollectionFixture<PublishedBuild>
{
    public const string Name = "published builds";
}

/// The game published as players get it, played through: the player's program has no test
/// channel, so the tests' host published the same way (self-contained, trimmed, single file,
/// precompiled) plays it, and what trimming could break breaks there too.
[Collection(PublishedBuilds.Name)]
public sealed class PublishedBuildWindowTests(ITestOutputHelper output, PublishedBuild build)
{
    [Fact]
    public void The_published_program_started_from_the_root_folder_plays_through_every_scene()
    {
        foreach (var program in new[] { build.program, build.testHost })
            Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(program)!, "Mirel.dll")), program + " is not a single file");
        const int width = 1280, height = 720;
        var front = Layout.FrontPage(width, height);
        var home = Directory.CreateTempSubdirectory("mirel-published-home-").FullName;
        try
        {
            PlayOneQuestion(front, new StartOptions { program = build.testHost, workingDirectory = "/", home = home });
            // The saved game (JSON, which trimming must not break) brings the game back on the next start.
            var game = Layout.Game(width, height);
            using var again = GameWindow.Start("published-again", width, height, output, new StartOptions { program = build.testHost, workingDirectory = "/", home = home });
            // The page built headless has no saved game: the continue button sits beside the start button.
            string startPath = front.PathOf(front.front.btn_StartGame);
            again.Click(startPath[..(startPath.LastIndexOf('/') + 1)] + "ContinueGame", "繼續上次的遊戲");
            again.Shot("continued", On.Scene(2), On.Ready(game.WindowOf("SelectWhichLevelCanvas")));
        }
        finally { Directory.Delete(home, recursive: true); }
    }

    /// The die's roller makes room in the physics library's contact tables, found by name, before
    /// the first throw; the trimmed build keeps that library whole, and what the roller calls on
    /// the tables (their EnsureCapacity) must be there too: the published program says it found
    /// every table, and the frames of its first throw, bounces and all, allocate nothing.
    [Fact]
    public void The_published_programs_first_throw_finds_the_physics_tables_made_ready_and_allocates_nothing()
    {
        var layout = Layout.Game(1280, 720);
        using var w = GameWindow.Start("published-throw", 1280, 720, output, new StartOptions { program = build.testHost }, "--scene", "2", "--seed", "7");
        int made = w.WaitFor(l => l.StartsWith("dice: room made before the first throw", StringComparison.Ordinal), "the dice roller's room in the physics tables", 0);
        Assert.Matches(@"in (\d+) of \1 of the physics world's contact tables and (\d+) of \2 of a body's$", w.lines[made]);
        Play.WaitForSelection(w, layout, 0);
        int started = Play.ChooseAndStart(w, layout, null, 1, 4);
        Play.ThroughOpening(w, layout, started, shotOpening: false);
        w.Touch(layout.PathOf("DiceButton"), "the dice button on the board");
        // A second and a half of frames from the throw on: the flight and the first bounces.
        var (bytes, drawn) = w.AllocatedOver(90);
        Assert.Equal(90, drawn);
        Assert.Equal(0, bytes);
        w.WaitUntil("the die at rest", On.DiceSettled);
    }

    void PlayOneQuestion(Layout front, StartOptions how)
    {
        const int width = 1280, height = 720;
        using var w = GameWindow.Start("published", width, height, output, how, "--seed", "3");

        w.Shot("cover", On.Ready(front.PathOf("Cover")));
        w.Shot("front-page", On.Hidden(front.PathOf("Cover")), On.Ready(front.PathOf(front.front.btn_StartGame)));

        int mark = w.mark;
        w.Click(front.PathOf(front.front.btn_StartGame), "開始遊戲");
        w.WaitFor(l => float.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f is >= 0 and <= 1, "the loading bar's progress", mark);
        var game = Layout.Game(width, height);
        Play.WaitForSelection(w, game, mark);
        int started = Play.ChooseAndStart(w, game, null, 0, 2);
        Play.ThroughOpening(w, game, started, shotOpening: false);

        // The die is thrown by the physics engine, which trimming must leave whole.
        w.Touch(game.PathOf("DiceButton"), "the dice button on the board");
        w.Shot("die-rolling", On.DiceRolling);
        w.Shot("die-landed", On.DiceSettled);

        w.Click(game.PathOf(game.mode.singleButton), "闖單關");
        mark = w.mark;
        w.Click(game.PathOf(game.Levels.LevelButtons[0]), "level 1");
        w.WaitForLine("level_ind:0", mark);
        w.Shot("question", On.Ready(game.WindowOf("TaskTipCanvas")), On.Ready(game.PathOf(game.question.continueButton)));
        w.Click(game.PathOf(game.question.continueButton), "看答案");
        w.Shot("answer", On.Ready(game.PathOf(game.answer.rightButton)));
        w.Click(game.PathOf(game.answer.rightButton), "答對");
        w.Shot("after-right", On.Hidden(game.PathOf("Step2TaskTipCanvas")), On.Ready(game.WindowOf("SelectWhichLevelCanvas")));

        // Nothing lands in the working folder (the root folder here) or beside the program.
        Assert.Empty(Directory.GetFiles("/", "screenshot*.png"));
        Assert.DoesNotContain(w.lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
