/*
 * Runs the published Linux program once for each row of a table and checks how it ends. The row's
 * first string picks the setup: a copy of the build with a part deleted, an X server with or
 * without GLX, no display, or an unknown option. Every run gets its own empty home folder, so a
 * successful start can be recognised by the settings file it leaves there. The build itself comes
 * from the collection's fixture and is shared with other test classes, so it must stay unchanged.
 */
using Xunit;

namespace Mirel.Window.Tests;

/// The published Linux build started as a teacher might start it, whole or with a part of the
/// download missing: each way ends with its exit code and, when it fails, one line that says
/// why in Chinese and English (never a crash with a trace).
[Collection(PublishedBuilds.Name)]
public sealed class PublishedBuildStartTests(PublishedBuild build)
{
    /// <summary>
    /// The first string is compared word for word in the test body, so a renamed or new row needs
    /// its branch there too; an unmatched name would run as a plain whole start.
    /// </summary>
    public static TheoryData<string, int, string> Starts => new()
    {
        // how it is started, exit code, words of the one line on standard error ("" for none)
        { "whole", 0, "" },
        { "without libraylib.so", 1, "graphics library libraylib.so is missing" },
        { "without assets", 1, "a file of the game is missing" },
        { "with a bad option", 2, "unknown option '--fullscreen'" },
        { "without a display", 3, "no DISPLAY is set" },
        { "on a display without OpenGL", 1, "offers no OpenGL 3.3" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_start_ends_with_its_exit_code_and_says_why_in_one_line(string how, int exitCode, string words)
    {
        var home = Directory.CreateTempSubdirectory("mirel-start-home-").FullName;
        string? copy = null;
        try
        {
            var program = build.program;
            // Only the two rows that delete something pay for a copy, since the fixture's build is
            // shared. "without a display" does not match the "without lib" prefix and so runs the
            // shared program.
            if (how.StartsWith("without lib", StringComparison.Ordinal) || how == "without assets")
            {
                copy = Directory.CreateTempSubdirectory("mirel-start-copy-").FullName;
                CopyFolder(Path.GetDirectoryName(build.program)!, copy);
                if (how == "without assets") Directory.Delete(Path.Combine(copy, "assets"), recursive: true);
                else File.Delete(Path.Combine(copy, "libraylib.so"));
                program = Path.Combine(copy, "Mirel");
            }
            // A null here is allowed by using. Otherwise the server is disposed when the try block
            // is left, before the finally block deletes the folders.
            using var screen = how == "without a display" ? null
                : how == "on a display without OpenGL" ? XServer.Start(1280, 720, "-extension", "GLX") : XServer.Start(1280, 720);
            var env = new Dictionary<string, string?>
            {
                ["DISPLAY"] = screen?.display,
                ["WAYLAND_DISPLAY"] = null,
                ["XAUTHORITY"] = null,
                ["HOME"] = home,
                ["XDG_CONFIG_HOME"] = null,
            };
            string[] args = how == "with a bad option" ? ["--fullscreen"] : ["--frames", "20", "--no-msaa"];

            var (code, _, stderr) = Tools.Run(program, args, env, timeoutMs: 120_000);

            Assert.True(code == exitCode, $"{how}: exit code {code}, expected {exitCode}; standard error:\n{stderr}");
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.DoesNotContain("Exception", stderr, StringComparison.Ordinal);
            string settings = Path.Combine(home, ".config", "mirel", "settings.txt");
            // A successful start returns here, so its standard error is checked only for the word
            // "Exception", and the empty words of its row are never compared.
            if (exitCode == 0)
            {
                Assert.True(File.Exists(settings), "the window's size and place were not kept in " + settings);
                return;
            }
            Assert.True(lines.Length == 1, $"{how}: expected one line on standard error, got:\n{stderr}");
            Assert.Contains(words, lines[0]);
            Assert.StartsWith("福音問答棋", lines[0]);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
            if (copy != null) Directory.Delete(copy, recursive: true);
        }
    }

    static void CopyFolder(string from, string to)
    {
        // Folders are made first because File.Copy does not create the folder it copies into.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // File.Copy keeps the run bits.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
