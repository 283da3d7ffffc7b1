using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// Buttons that end or start a game, pressed where no game is there to end or start.
public class OutOfTurnPressTests
{
    public static TheoryData<int, int, int[]> EndBeforeStart => new()
    {
        // window width, height, colours chosen before the press
        { 1280, 720, new int[0] },
        { 1280, 720, new[] { 2 } },
        // Four times taller than wide: the score bar's end button sits above the selection's dimming layer.
        { 400, 1600, new[] { 4, 1 } },
        { 360, 2000, new int[0] },
    };

    [Theory]
    [MemberData(nameof(EndBeforeStart))]
    public void The_end_button_before_the_start_shows_no_end_panel_and_the_game_can_still_start(int width, int height, int[] colours)
    {
        var g = new GameFixture();
        g.host.runtime.screen.width = width;
        g.host.runtime.screen.height = height;
        g.host.Frame();
        foreach (var c in colours) g.host.Press(g.selection.SelectPlayerButtons[c]);
        g.host.Frame();

        // Through the pointer where it can be reached, else as a bound handler would call it.
        if (!g.host.Click(g.app.EndGameButton)) g.app.EndGameButton.Click();
        g.host.Frame();

        Assert.False(g.app.endGameCanvas.activeSelf);
        Assert.True(g.app.SelectPlayersCanvas.activeSelf);
        Assert.Equal(colours, g.app.SelectedPlayersIndex);
        foreach (var c in new[] { 0, 3, 5 }.Except(colours).Take(Math.Max(0, 2 - colours.Length))) g.host.Press(g.selection.SelectPlayerButtons[c]);
        g.host.Frame();
        g.host.Press(g.selection.StartButton);
        g.WaitFor(() => g.modePanel.activeSelf, "the first turn");
        g.host.Press(g.app.EndGameButton);
        Assert.True(g.app.endGameCanvas.activeSelf);
    }

    [Fact]
    public void Start_with_fewer_than_two_colours_is_refused()
    {
        var g = new GameFixture();
        g.host.Press(g.selection.SelectPlayerButtons[1]);
        g.app.startGame();
        g.host.Step(0.5f);
        Assert.True(g.app.SelectPlayersCanvas.activeSelf);
        Assert.Empty(g.app.masterAIsView);
        // The same game starts normally once a second colour is chosen.
        g.host.Press(g.selection.SelectPlayerButtons[4]);
        g.host.Frame();
        g.host.Press(g.selection.StartButton);
        g.WaitFor(() => g.modePanel.activeSelf, "the first turn");
        Assert.Equal(2, g.app.masterAIsView.Count);
    }
}
