/*
 * Checks the command line on two levels. The parsing tests call AppOptions.Parse in the test
 * process and compare its error text or its fields. The others go through RunGame, which starts
 * Mirel.dll as a separate process with a changed environment and returns its exit code and both
 * output streams. They need a dotnet host that can be started and Mirel.dll in the same folder as
 * the test assembly.
 */
using System.Diagnostics;
using Xunit;

namespace Mirel.App.Tests;

/// The command line: what each option takes, what a bad value says, and the exit codes the
/// README lists (0 help and version, 2 a bad command line, 3 no display).
public class CommandLineTests
{
    /// <summary>
    /// The rows sit on the edges: 320x199 is one pixel short of the minimum height, and 99999999999
    /// exceeds the int range yet must give the format message, not an exception. In "--size --log"
    /// the next option must not be swallowed as the value.
    /// </summary>
    [Theory]
    [InlineData("--size 100x100", "at least 320x200")]
    [InlineData("--size 320x199", "at least 320x200")]
    [InlineData("--size big", "WIDTHxHEIGHT")]
    [InlineData("--size 12x", "WIDTHxHEIGHT")]
    [InlineData("--size -800x600", "WIDTHxHEIGHT")]
    [InlineData("--size 99999999999x600", "WIDTHxHEIGHT")]
    [InlineData("--size", "needs a value")]
    [InlineData("--size --log", "needs a value")]
    [InlineData("--scene 3", "0 (front page), 1 (loading screen) or 2 (game)")]
    [InlineData("--scene x", "0 (front page), 1 (loading screen) or 2 (game)")]
    [InlineData("--frames 0", "1 or more")]
    [InlineData("--seed 1.5", "whole number")]
    [InlineData("--shots", "needs a value")]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("--log extra", "unknown option 'extra'")]
    public void A_bad_value_names_what_is_wrong_and_what_is_allowed(string line, string expected)
    {
        // The split is on single spaces, so "--size" becomes one argument with nothing after it,
        // and a row cannot hold an argument that contains a space.
        var o = AppOptions.Parse(line.Split(' '));
        Assert.NotNull(o.error);
        Assert.Contains(expected, o.error);
    }

    [Fact]
    public void Good_values_are_taken()
    {
        var o = AppOptions.Parse("--size 1920X1080 --scene 2 --seed -7 --frames 5 --shots /tmp/s --log --no-msaa".Split(' '));
        Assert.Null(o.error);
        // The capital X in 1920X1080 is accepted as a separator, and -7 is taken as a seed
        // although it begins like an option. The last false is msaa, switched off by --no-msaa.
        Assert.Equal((1920, 1080, true, 2, -7, 5L, "/tmp/s", true, false), (o.width, o.height, o.sizeGiven, o.scene, o.seed, o.frames, o.shotDir, o.echoLog, o.msaa));
        var plain = AppOptions.Parse(Array.Empty<string>());
        // sizeGiven stays false for the default 1280x720, which lets a caller tell the default
        // from a size that was typed.
        Assert.Equal((1280, 720, false, null as string), (plain.width, plain.height, plain.sizeGiven, plain.shotDir));
    }

    /// <summary>
    /// A null value in env removes that variable from the child; a variable not named there is
    /// inherited from the test run.
    /// </summary>
    static (int code, string stdout, string stderr) RunGame(IDictionary<string, string?> env, params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH for the processes it starts, so the game
        // runs on the same host as the tests; without it, dotnet is looked up on the PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mirel.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read at once and before the wait: a child that fills the pipe nobody
        // reads would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end: " + string.Join(' ', args));
        }
        p.WaitForExit();
        // Result blocks until each stream has ended, so the text is complete even when the process
        // was gone first.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Trimming and dropping empty entries keeps a final newline or a Windows carriage return from
    /// counting as a line.
    /// </summary>
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Theory]
    [InlineData("--help", "--size WxH")]
    [InlineData("-h", "Exit codes: 0")]
    [InlineData("--version", "Mirel (福音問答棋) ")]
    public void Help_and_version_print_and_end_with_code_0_even_without_a_display(string arg, string expected)
    {
        // With neither display variable present, a display check made ahead of these options would
        // end in code 3 instead of 0.
        var (code, stdout, stderr) = RunGame(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, arg);
        Assert.Equal(0, code);
        Assert.Contains(expected, stdout);
        Assert.Equal("", stderr);
    }

    /// <summary>
    /// The first two rows expect code 2 whether or not a server answers on :0, so bad options have
    /// to be judged before the display.
    /// </summary>
    public static TheoryData<string?, string?, string[], int, string> Refusals => new()
    {
        // DISPLAY, WAYLAND_DISPLAY, arguments, exit code, words of the one line
        { ":0", null, new[] { "--size", "100x100" }, 2, "at least 320x200" },
        { ":0", null, new[] { "--what" }, 2, "unknown option '--what'" },
        { null, null, Array.Empty<string>(), 3, "no DISPLAY is set" },
        // No X server on display 97: said in one line instead of a crash in the window library.
        { ":97", null, new[] { "--scene", "2" }, 3, "DISPLAY=:97 is not reachable" },
        { "127.0.0.1:97", null, Array.Empty<string>(), 3, "DISPLAY=127.0.0.1:97 is not reachable" },
        // The window library has no Wayland support: a Wayland session needs XWayland.
        { null, "wayland-0", new[] { "--log" }, 3, "Wayland session" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void What_keeps_the_game_from_starting_is_said_in_one_line_with_its_exit_code(string? display, string? wayland, string[] args, int exitCode, string expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["XAUTHORITY"] = null };
        var (code, stdout, stderr) = RunGame(env, args);
        var lines = Lines(stderr);
        // Assert.True carries the whole error output in its message, so a crash trace is readable
        // in the test result.
        Assert.True(lines.Length == 1, "expected one line on standard error, got:\n" + stderr);
        Assert.Contains(expected, lines[0]);
        Assert.Equal(exitCode, code);
        Assert.Equal("", stdout.Trim());
    }
}
