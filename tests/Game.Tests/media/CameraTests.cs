/*
 * Checks how the main camera's aspect is fitted to the window and how the opening move passes
 * between two cameras. The fitting rule is called directly through autoSizeOfCamera.Fit, with a
 * callback that collects its log lines, and is then seen at work in a loaded scene. The last test
 * follows the hand-over from the start camera to the main one, which also brings up the start tip
 * and, after it, the first mode panel.
 */
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

public class CameraTests
{
    /// <summary>
    /// Each bar separates one expected log line, and {0} is filled with the screen height before
    /// the text is split.
    /// </summary>
    const string Tall = "Screen.height:{0}|baseHeight:768|hello";
    const string Flat = "Screen.height:{0}|baseHeight:768|adfadff";

    /// <summary>
    /// The base area is 1024 * 768 = 786432. Rows that do not keep the base aspect of 1.3333 come
    /// from one of two quotients: 1000 by 800 gives 786432 / 800² = 1.2288, and 800 by 480 gives
    /// 800² / 786432 = 0.8138.
    /// </summary>
    [Theory]
    // screen, aspect set, log lines ("" for none)
    [InlineData(1920, 1080, 1.3333334f, Tall)]
    [InlineData(1280, 800, 1.3333334f, Tall)]
    [InlineData(2048, 1536, 1.3333334f, Tall)]
    [InlineData(1280, 720, 1.3333334f, Flat)]
    [InlineData(1080, 1920, 0.21333334f, Tall)]
    [InlineData(1000, 800, 1.2287999f, "")]
    [InlineData(600, 1024, 0.75f, "")]
    [InlineData(1024, 768, 1.3333334f, "")]
    [InlineData(1024, 600, 1.3333334f, "")]
    [InlineData(800, 480, 0.8138021f, "")]
    [InlineData(960, 640, 1.1718749f, "")]
    public void Aspect_fitting_against_the_base_of_1024_by_768(int w, int h, float aspect, string logLines)
    {
        var log = new List<string>();
        float got = autoSizeOfCamera.Fit(w, h, 1024, 768, log.Add);
        Assert.Equal(aspect, got);
        var expected = logLines.Length == 0 ? Array.Empty<string>() : string.Format(logLines, h).Split('|');
        Assert.Equal(expected, log);
    }

    /// <summary>
    /// Width and height are off the base by the same amount: 76 each for 1100 by 844, and -24 each
    /// for 1000 by 744. The results are about 1.1040 and 1.2716, far enough from 1.3333 to show
    /// that the base aspect was not used.
    /// </summary>
    [Theory]
    // ties in the difference comparisons take the first case of each pair
    [InlineData(1100, 844, 1024f * 768 / (844f * 844))]
    [InlineData(1000, 744, 1000f * 1000 / (1024f * 768))]
    public void Equal_differences_take_the_first_case(int w, int h, float approx)
    {
        float got = autoSizeOfCamera.Fit(w, h, 1024, 768, _ => { });
        Assert.Equal(approx, got, 4);
        Assert.NotEqual(1024f / 768, got, 2);
    }

    [Fact]
    public void The_main_camera_of_the_game_scene_is_fitted_once_when_the_scene_opens()
    {
        var g = new GameFixture();
        var main = g.Obj("MainCamera").GetComponent<Camera>()!;
        Assert.Equal(1.3333334f, main.aspect);
        Assert.Equal(new[] { "Screen.height:720", "baseHeight:768", "adfadff" }, g.log.SkipWhile(l => !l.StartsWith("Screen.height:", StringComparison.Ordinal)).Take(3));
        // A single height line in the whole log shows that the fitting did not run again in later
        // frames.
        Assert.Equal(1, g.log.Count(l => l.StartsWith("Screen.height:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1280, 0)]
    [InlineData(0, 720)]
    [InlineData(0, 0)]
    public void A_minimised_window_keeps_the_last_valid_aspect(int w, int h)
    {
        // The host is set up by hand here because the screen size must be in place before the
        // scene loads and its camera is fitted.
        var host = new Mirel.Engine.Testing.HeadlessHost();
        host.runtime.screen.width = w;
        host.runtime.screen.height = h;
        GameScenes.RegisterAll(host.runtime);
        host.runtime.LoadNow(GameScene.Index);
        host.Frame();
        var main = host.scene.Find("MainCamera")!.GetComponent<Camera>()!;
        // No valid size has been seen yet, so the aspect stays 0; the field of view and the ray
        // must still come out finite, with no division by zero leaking through.
        Assert.Equal(0f, main.aspect);
        Assert.True(float.IsFinite(main.EffectiveFieldOfView(host.runtime.screen)));
        Assert.True(float.IsFinite(main.ScreenPointToRay(new System.Numerics.Vector2(10, 10), host.runtime.screen).direction.X));
    }

    [Fact]
    public void The_opening_move_hands_back_to_the_main_camera_and_shows_the_start_tip_once()
    {
        var g = new GameFixture();
        var switcher = g.app.startGameCamera.gameObject.GetComponent<cameraScript>()!;
        Camera main = switcher.carmers[0], start = switcher.carmers[1];
        Assert.Same(g.app.startGameCamera, start);
        Assert.True(main.enabled);
        Assert.False(start.enabled);
        Assert.False(switcher.Action_Controller.enabled);

        g.StartWith(3, 0);
        Assert.False(main.enabled);
        Assert.True(start.enabled);
        Assert.True(switcher.Action_Controller.enabled);
        // The tip belongs to the hand-over, not to the start button, so nothing of it may show
        // while the start camera is still moving.
        Assert.DoesNotContain("ShowStartTip!!", g.log);
        Assert.False(g.app.tipAnimationCanvas.activeSelf);

        g.WaitFor(() => main.enabled, "the hand-over to the main camera", 10);
        Assert.False(start.enabled);
        Assert.Equal(1, g.Count("ShowStartTip!!"));
        Assert.Equal("遊戲開始", g.app.tipText.text);
        Assert.True(g.app.tipAnimationCanvas.activeSelf);
        // The mode panel must stay closed while the tip is up, or the first player could choose
        // before the game is announced.
        Assert.False(g.modePanel.activeSelf);

        // At the end of the tip's animation the first player's mode panel opens.
        g.WaitFor(() => g.modePanel.activeSelf, "the first mode panel", 5);
        Assert.False(g.app.tipAnimationCanvas.activeSelf);
        Assert.Equal(0, g.app.whoseTurnIndex);

        // A later hand-over switches the cameras but shows no second tip.
        switcher.showStartCamera();
        Assert.True(start.enabled);
        switcher.showMainCamera();
        Assert.True(main.enabled);
        Assert.False(start.enabled);
        // Leaves time for a delayed second tip to appear, so that the two checks after it mean
        // something.
        g.host.Step(3);
        Assert.Equal(1, g.Count("ShowStartTip!!"));
        Assert.False(g.app.tipAnimationCanvas.activeSelf);
    }
}
