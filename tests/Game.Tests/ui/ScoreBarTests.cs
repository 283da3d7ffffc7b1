/*
 * Checks what the score bar shows in its four slots: numbers, head colours and badges, pause notes
 * and turn markers. A test builds its own GameFixture, usually starts a game with colour numbers
 * from 0 to 5, changes the game through g.app or PassTurn, and then reads the labels and images of
 * g.bar. Slots follow the order of choice, so a slot index is a player index and says nothing
 * about the colour.
 */
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

public class ScoreBarTests
{
    static readonly Color32[] PawnColours =
    {
        new(255, 0, 12, 255), new(138, 67, 0, 255), new(85, 255, 0, 255),
        new(0, 118, 255, 255), new(255, 0, 105, 255), new(255, 224, 0, 255),
    };

    static GameObject Slot(GameFixture g, int i) => g.Obj("Slot" + (i + 1));

    [Fact]
    public void A_new_game_scene_shows_zeros_in_every_slot()
    {
        var g = new GameFixture();
        var b = g.bar;
        var labels = new[] { b.scoreOfP1, b.scoreOfP2, b.scoreOfP3, b.scoreOfP4, b.FavorCardNumOfP1, b.FavorCardNumOfP2, b.FavorCardNumOfP3, b.FavorCardNumOfP4 };
        Assert.All(labels.Concat(b.currentPosText), l => Assert.Equal("0", l.text));
        Assert.All(new[] { b.pauseTipP1, b.pauseTipP2, b.pauseTipP3, b.pauseTipP4 }, l => Assert.False(l.enabled));
    }

    [Theory]
    [InlineData(new[] { 3, 0 })]
    [InlineData(new[] { 5, 0, 2 })]
    [InlineData(new[] { 1, 4, 2, 3 })]
    public void Heads_take_the_colours_in_the_order_of_choice_and_absent_slots_are_hidden(int[] colours)
    {
        var g = new GameFixture();
        g.StartWith(colours);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(i < colours.Length, Slot(g, i).activeSelf);
            // The slot leads to a colour number and that number to the table: with 5, 0, 2 chosen,
            // head 0 must have PawnColours[5], which is 255, 224, 0.
            if (i < colours.Length) Assert.Equal(PawnColours[colours[i]], g.bar.HeadBgImages[i].color);
        }
        // The hidden slots are still written at each redraw.
        g.app.numOfFavorCard[3] = 2;
        g.bar.updateNumOfFavorCard();
        Assert.Equal("2", g.bar.FavorCardNumOfP4.text);
    }

    [Fact]
    public void Each_head_wears_the_badge_of_its_pawn_s_head_also_after_the_game_is_restored()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(4, 1, 5);
        string[] expected = { "pawn:crown", "pawn:hat", "pawn:cross" };
        void Check(GameFixture f, string when)
        {
            for (int i = 0; i < 4; i++)
            {
                // The comparison i < 3 binds tighter than ==, so this asks for an active badge in
                // the first three slots and an inactive one in the fourth.
                Assert.True(i < 3 == f.bar.headBadges[i].gameObject.activeSelf, $"badge {i + 1} {when}");
                if (i < 3) Assert.Equal(expected[i], f.bar.headMarks[i].sprite!.name);
            }
        }
        Check(g, "at the start");
        var saved = g.app.Snapshot().ToText();
        var resumed = new GameFixture();
        resumed.app.Restore(GameSnapshot.FromText(saved));
        Check(resumed, "in a resumed game");
    }

    [Fact]
    public void Blue_chosen_first_tints_the_first_head()
    {
        var g = new GameFixture();
        g.StartWith(3, 5);
        Assert.Equal(new Color32(0, 118, 255, 255), g.bar.HeadBgImages[0].color);
    }

    [Fact]
    public void Pause_notes_show_only_for_players_who_sit_out()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(1, 2, 4);
        // The first argument is a player index counted from 0, so 1 means P2; the second is the
        // number of turns to sit out.
        g.app.SetPauseCount(1, 2);
        g.bar.updateNumOfFavorCard();
        Assert.False(g.bar.pauseTipP1.enabled);
        // Only the label is switched off while its object stays active, so activeSelf alone would
        // not tell whether the note shows.
        Assert.True(g.bar.pauseTipP1.gameObject.activeSelf);
        Assert.True(g.bar.pauseTipP2.enabled);
        Assert.Equal("暫停2次", g.bar.pauseTipP2.text);

        // Slot 1 is skipped once at the next change of turn, and the bar shows what is left.
        g.PassTurn();
        Assert.Equal(2, g.app.whoseTurnIndex);
        Assert.Equal("暫停1次", g.bar.pauseTipP2.text);
        Assert.True(g.bar.pauseTipP2.enabled);
    }

    [Fact]
    public void The_marker_of_the_player_in_turn_is_hidden_and_the_others_shown()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        bool[] Markers() => g.bar.roundTipImages.Select(m => m.gameObject.activeSelf).ToArray();
        // With two players, entries 2 and 3 stay true in all three checks: only the marker of the
        // player in turn goes off, and nothing here depends on whether a slot is taken.
        Assert.Equal(new[] { false, true, true, true }, Markers());
        g.PassTurn();
        Assert.Equal(new[] { true, false, true, true }, Markers());
        g.PassTurn();
        Assert.Equal(new[] { false, true, true, true }, Markers());
    }
}
