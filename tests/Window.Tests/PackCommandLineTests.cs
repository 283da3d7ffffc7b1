/*
 * Exports the built-in questions from the command line in a child process, reads the file back
 * with PackReader and compares it with the built-in list. A second run is then pointed at the
 * folder that the first one created, so the two runs must stay in this order.
 */
using Mirel.Game;
using Xunit;

namespace Mirel.Window.Tests;

/// --export-pack writes the built-in questions as a pack file, with or without a display.
public sealed class PackCommandLineTests
{
    [Fact]
    public void Export_pack_writes_the_builtin_hundred_and_a_failed_write_says_so()
    {
        var dir = Directory.CreateTempSubdirectory("mirel-export-");
        try
        {
            var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
            // The folder "sub" does not exist yet, so the export has to create it.
            var path = Path.Combine(dir.FullName, "sub", "ours.csv");
            var (code, stdout, stderr) = Tools.Run(Artifacts.DotnetHost, new[] { Artifacts.GameDll, "--export-pack", path }, env, timeoutMs: 120_000);

            Assert.True(code == 0, stderr);
            Assert.Contains(path, stdout);
            var r = PackReader.ReadFile(path);
            Assert.True(r.ok, string.Join("\n", r.errors));
            // The sequences are compared element by element, so a missing or reordered question
            // fails as well; only title, answer and level are looked at.
            Assert.Equal(default(taskData).GetTasks().Select(t => (t.title, t.answer, t.level)),
                r.pack!.GetTasks().Select(t => (t.title, t.answer, t.level)));

            // A folder where the file should go cannot be written over.
            var (failed, _, err) = Tools.Run(Artifacts.DotnetHost, new[] { Artifacts.GameDll, "--export-pack", Path.Combine(dir.FullName, "sub") }, env, timeoutMs: 120_000);
            Assert.Equal(1, failed);
            Assert.Contains("could not write", err);
        }
        finally { dir.Delete(true); }
    }
}
