/*
 * Runs the game in a child process with both display variables set to null, once without arguments
 * and once with a scene and logging asked for, and checks the exit code and both output streams.
 */
using Xunit;

namespace Mirel.Window.Tests;

/// Without any display the game says so in one line and leaves with its own exit code.
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData]
    [InlineData("--scene", "2", "--log")]
    public void Without_a_display_the_game_exits_with_code_3_and_one_line(params string[] args)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var (code, stdout, stderr) = Tools.Run(Artifacts.DotnetHost, new[] { Artifacts.GameDll }.Concat(args), env, timeoutMs: 120_000);

        // Blank entries are dropped and ends trimmed first, so a trailing newline does not count
        // as a second line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(3, code);
        Assert.True(lines.Length == 1, "expected one line on standard error, got:\n" + stderr);
        Assert.Contains("display", lines[0], StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Exception", stderr, StringComparison.Ordinal);
        Assert.Equal("", stdout.Trim());
    }
}
