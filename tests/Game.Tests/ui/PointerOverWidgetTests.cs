using System.Numerics;
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// The 3D menu button sits under the right end of the level panel on screen: a press on a
/// panel button is for the button, a touch on the board (even behind a dimming layer) is for the board.
public class PointerOverWidgetTests
{
    static Vector2 MenuButtonOnScreen(GameFixture g)
    {
        var cam = Camera.Main(g.scene)!;
        return cam.WorldToScreenPoint(g.app.menuButton.transform.position + new Vector3(0, 0.5f, 0), g.host.runtime.screen)!.Value;
    }

    [Fact]
    public void A_level_button_over_the_menu_button_chooses_the_level_and_leaves_the_menu_closed()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3);
        g.ChooseSingle();
        var level5 = g.levelPanel.GetComponent<SelectWhichLevelCanvas>()!.LevelButtons[4];
        Assert.True(g.host.runtime.screen.WindowRect(level5.gameObject).Contains(MenuButtonOnScreen(g)), "the layout puts the level 5 button over the menu button");

        g.host.WaitUntilReady(level5);
        g.host.PointerClick(MenuButtonOnScreen(g));

        Assert.Equal(1, level5.clickCount);
        Assert.False(g.menu.menuCanvas.activeSelf);
        Assert.Equal(4, g.app.currentLevel);
    }

    [Fact]
    public void A_touch_on_the_answer_panel_over_the_menu_button_is_for_the_panel()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3);
        g.ChooseSingle();
        g.ChooseLevel(0);
        g.ShowAnswer();
        var window = g.answer.gameObject.transform.Children[0].gameObject;
        Assert.True(g.host.runtime.screen.WindowRect(window).Contains(MenuButtonOnScreen(g)), "the answer panel stands over the menu button");

        g.host.PointerClick(MenuButtonOnScreen(g));

        Assert.False(g.menu.menuCanvas.activeSelf);
        Assert.True(g.answer.gameObject.activeSelf);
    }
}
