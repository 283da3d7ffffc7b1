using Xunit;
using Xunit.Abstractions;

namespace Mirel.Window.Tests;

/// Something that throws while the window draws it: logged once with its stack, the frame
/// ends, the rest of the picture is drawn as before and the game plays on.
public sealed class DrawGuardWindowTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("mesh", "error: drawing the mesh of Brokenmesh: InvalidDataException")]
    [InlineData("widget", "error: drawing the widget Brokenwidget: NullReferenceException")]
    [InlineData("label", "error: drawing the board label Brokenlabel: NullReferenceException")]
    public void A_throw_while_drawing_is_logged_once_and_the_game_plays_on(string kind, string error)
    {
        var layout = Layout.Game(1280, 720);
        using var w = GameWindow.Start("draw-guard-" + kind, 1280, 720, output, "--scene", "2");
        var selection = Play.WaitForSelection(w, layout, 0);

        int mark = w.mark;
        w.Break(kind);
        int at = w.WaitFor(l => l.StartsWith(error, StringComparison.Ordinal), "the drawing fault in the log", mark);
        // The error and its stack are one entry of the log, but the lines may reach us one by one.
        int stack = w.WaitFor(_ => true, "the line after the error", at + 1);
        Assert.True(stack == at + 1 && w.lines[stack].TrimStart().StartsWith("at ", StringComparison.Ordinal), "the stack follows the error line");

        // The picture after the throw: the panel and the board as before.
        var after = w.Shot("after-fault", On.Ready(layout.WindowOf("SelectPlayersCanvas")));
        Looks.Same(output, selection, after, layout.DialogWindow("SelectPlayersCanvas"), "the colour panel after the fault");
        Looks.Same(output, selection, after, new PixelRect(0, 0, 1280, 720), "the whole window after the fault");

        // Still playable: colours and the start go through, the opening runs.
        int started = Play.ChooseAndStart(w, layout, selection, 3, 0);
        Play.ThroughOpening(w, layout, started, shotOpening: false);

        Assert.Single(w.lines.Skip(mark), l => l.StartsWith(error, StringComparison.Ordinal));
        Assert.DoesNotContain(w.lines, l => l.Contains("Matrix stack overflow", StringComparison.Ordinal));
    }
}
