/*
 * Presses the colour buttons of the opening panel and checks the P1 to P4 markers, the start and
 * reset buttons and the resulting order of play. Marker and Markers turn the panel into six short
 * strings, one per colour, so a whole choice is compared at once. The app's SelectedPlayersIndex
 * holds the same choice the other way round, as colour numbers in order of taps.
 */
using Xunit;

namespace Mirel.Game.Tests;

public class SelectionPanelTests
{
    /// <summary>
    /// A hidden marker gives "-" whatever text it still holds.
    /// </summary>
    static string Marker(GameFixture g, int colour)
    {
        var m = g.selection.PxPrefabs[colour];
        return m.activeSelf ? m.GetComponentInChildren<Mirel.Engine.Label>(true)!.text : "-";
    }

    /// <summary>
    /// The place in the array is the colour and the text is the order of choice: taps on 5 and then
    /// 0 give P2 first and P1 last.
    /// </summary>
    static string[] Markers(GameFixture g) => Enumerable.Range(0, 6).Select(c => Marker(g, c)).ToArray();

    [Fact]
    public void Start_appears_with_the_second_colour_and_reset_with_the_first()
    {
        var g = new GameFixture();
        var p = g.selection;
        // A short step runs before the two buttons are looked at, so that the panel can update
        // them.
        g.host.Step(0.1f);
        Assert.False(p.StartButton.gameObject.activeSelf);
        Assert.False(p.RenewButton.gameObject.activeSelf);
        // A hidden button must refuse the press as well as be out of sight.
        Assert.False(g.host.Click(p.StartButton));

        g.host.Press(p.SelectPlayerButtons[2]);
        g.host.Step(0.1f);
        Assert.False(p.StartButton.gameObject.activeSelf);
        Assert.True(p.RenewButton.gameObject.activeSelf);

        g.host.Press(p.SelectPlayerButtons[4]);
        g.host.Step(0.1f);
        Assert.True(p.StartButton.gameObject.activeSelf);
    }

    [Fact]
    public void A_chosen_colour_cannot_be_chosen_again()
    {
        var g = new GameFixture();
        var b = g.selection.SelectPlayerButtons[1];
        g.host.Press(b);
        Assert.False(b.interactable);
        Assert.False(g.host.Click(b));
        Assert.Equal(new[] { 1 }, g.app.SelectedPlayersIndex);
        Assert.Equal(new[] { "-", "P1", "-", "-", "-", "-" }, Markers(g));
    }

    [Fact]
    public void A_fifth_tap_changes_nothing()
    {
        var g = new GameFixture();
        foreach (var c in new[] { 0, 1, 2, 3 }) g.host.Press(g.selection.SelectPlayerButtons[c]);
        var fifth = g.selection.SelectPlayerButtons[4];
        // The fifth button takes the press, unlike a chosen colour, which refuses it; the choice
        // is full at four and stays as it was.
        Assert.True(g.host.Click(fifth));
        Assert.Equal(new[] { 0, 1, 2, 3 }, g.app.SelectedPlayersIndex);
        Assert.Equal(new[] { "P1", "P2", "P3", "P4", "-", "-" }, Markers(g));
        Assert.True(fifth.interactable);
    }

    [Fact]
    public void Reset_clears_the_choice_and_numbering_starts_again_at_P1()
    {
        var g = new GameFixture();
        var p = g.selection;
        g.host.Press(p.SelectPlayerButtons[2]);
        g.host.Press(p.SelectPlayerButtons[4]);
        // The reset button must have appeared before it can be pressed.
        g.host.Step(0.1f);
        g.host.Press(p.RenewButton);
        Assert.Empty(g.app.SelectedPlayersIndex);
        Assert.All(Markers(g), m => Assert.Equal("-", m));
        Assert.All(p.SelectPlayerButtons, b => Assert.True(b.interactable));
        Assert.False(p.StartButton.gameObject.activeSelf);
        Assert.False(p.RenewButton.gameObject.activeSelf);

        // Colour 4 was P2 before the reset and is P1 now, which shows that the count began afresh.
        g.host.Press(p.SelectPlayerButtons[4]);
        g.host.Press(p.SelectPlayerButtons[1]);
        Assert.Equal(new[] { "-", "P2", "-", "-", "P1", "-" }, Markers(g));
        g.host.Step(0.1f);
        g.host.Press(p.StartButton);
        // Pawns are named by colour and listed in order of taps. Pawn2, chosen only before the
        // reset, must not be on the board.
        Assert.Equal(new[] { "Pawn4", "Pawn1" }, g.app.players.Select(o => o.name));
        Assert.False(g.Obj("Pawn2").activeSelf);
    }

    [Fact]
    public void The_order_of_taps_not_the_colour_gives_the_order_of_play()
    {
        var g = new GameFixture();
        g.StartWith(5, 0);
        Assert.Equal(new[] { "P2", "-", "-", "-", "-", "P1" }, Markers(g));
        Assert.Equal(new[] { 5, 0 }, g.app.SelectedPlayersIndex);
        // The views follow the same order, so index 0 is the pawn of the first tap and not of the
        // lowest colour.
        Assert.Equal("Pawn5", g.app.masterAIsView[0].gameObject.name);
        Assert.Equal("Pawn0", g.app.masterAIsView[1].gameObject.name);
    }
}
