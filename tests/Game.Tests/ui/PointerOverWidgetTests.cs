/*
 * Presses at screen points where the 3D board and the panels compete, and reads which of them
 * reacted. The two helpers project a board button's position through the main camera, and
 * PointerClick presses at that pixel instead of naming a target, so the routing between panel and
 * board is what gets tested. In these checks dollButton.isDollingOrTasking is true while the throw
 * is still to be had and false once the cube has taken a touch.
 */
using System.Numerics;
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// The 3D menu button sits under the right end of the level panel on screen: a press on a
/// panel button is for the button, a touch on the board (even behind a dimming layer) is for the board.
public class PointerOverWidgetTests
{
    /// <summary>
    /// Aims half a unit above the object's position. The point is worked out at each call, so it
    /// follows the current camera and window; a point that cannot be projected fails at Value.
    /// </summary>
    static Vector2 MenuButtonOnScreen(GameFixture g)
    {
        var cam = Camera.Main(g.scene)!;
        return cam.WorldToScreenPoint(g.app.menuButton.transform.position + new Vector3(0, 0.5f, 0), g.host.runtime.screen)!.Value;
    }

    static Vector2 DiceButtonOnScreen(GameFixture g) =>
        Camera.Main(g.scene)!.WorldToScreenPoint(g.Obj("DiceButton").transform.position + new Vector3(0, 0.6f, 0), g.host.runtime.screen)!.Value;

    [Fact]
    public void The_level_panel_leaves_the_menu_and_dice_buttons_in_sight_and_in_reach_through_its_dimming_layer()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3);
        g.ChooseSingle();
        // The first child is measured and not the whole panel, because the dimming layer around
        // the window is meant to let touches through.
        var window = g.levelPanel.transform.children[0].gameObject;
        // The panel must have come to rest before its rectangle is compared.
        g.host.WaitUntilReady(g.levelPanel.GetComponent<SelectWhichLevelCanvas>()!.LevelButtons[0]);
        foreach (var p in new[] { MenuButtonOnScreen(g), DiceButtonOnScreen(g) })
            Assert.False(g.host.runtime.screen.WindowRect(window).Contains(p), $"the level panel covers {p}");

        var dice = g.Comp<dollButton>("DiceButton");
        g.host.PointerClick(DiceButtonOnScreen(g));
        Assert.False(dice.isDollingOrTasking);
        g.host.PointerClick(MenuButtonOnScreen(g));
        Assert.True(g.menu.menuCanvas.activeSelf);
        Assert.True(g.levelPanel.activeSelf);
    }

    [Fact]
    public void No_die_is_thrown_behind_a_dialog_that_hides_the_board()
    {
        var g = new GameFixture();
        var dice = g.Comp<dollButton>("DiceButton");
        Assert.True(g.selection.gameObject.activeSelf);
        g.host.PointerClick(DiceButtonOnScreen(g));
        Assert.True(dice.isDollingOrTasking, "thrown behind the colour choice");

        // The same game goes on, so the unthrown die from the first half is the one tested behind
        // the question.
        g.StartAndWaitForFirstTurn(0, 3);
        g.ChooseSingle();
        g.ChooseLevel(0);
        g.WaitFor(() => g.question.gameObject.activeSelf, "the question");
        g.host.PointerClick(DiceButtonOnScreen(g));
        Assert.True(dice.isDollingOrTasking, "thrown behind the question");
    }

    [Fact]
    public void A_touch_on_the_answer_panel_over_the_menu_button_is_for_the_panel()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3);
        g.ChooseSingle();
        g.ChooseLevel(0);
        g.ShowAnswer();
        var window = g.answer.gameObject.transform.children[0].gameObject;
        // Makes sure the pixel really lies on the panel; otherwise the click could miss both and
        // the test would still pass.
        Assert.True(g.host.runtime.screen.WindowRect(window).Contains(MenuButtonOnScreen(g)), "the answer panel stands over the menu button");

        g.host.PointerClick(MenuButtonOnScreen(g));

        Assert.False(g.menu.menuCanvas.activeSelf);
        Assert.True(g.answer.gameObject.activeSelf);
    }
}
