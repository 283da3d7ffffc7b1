/*
 * Tests the loudness of the whole program, which the M key and the menu's volume button both
 * change through host.runtime.volume. The first test passes one settings store to two hosts in
 * turn to show that muting outlives a scene; the second compares the button's caption with the
 * volume after each change.
 */
using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

public class SoundLevelTests
{
    [Fact]
    public void M_mutes_the_front_page_and_the_next_scene_stays_muted()
    {
        // This store is the only thing the two hosts share, so the second can know of the muting
        // only from it.
        var settings = new MemorySettingsStore();
        var host = new HeadlessHost(settings: settings);
        GameScenes.RegisterAll(host.runtime);
        host.runtime.LoadNow(FrontPageScene.Index);
        host.Frame();
        Assert.Equal(1, host.runtime.volume);
        host.PressKey(Key.M);
        Assert.Equal(0, host.runtime.volume);
        Assert.Contains("sound: muted", host.log);

        // A new game opens as quiet as the last screen was left.
        var g = new GameFixture(settings: settings);
        Assert.Equal(0, g.host.runtime.volume);
        g.host.PressKey(Key.M);
        Assert.Equal(1, g.host.runtime.volume);
    }

    [Fact]
    public void The_menus_loudness_goes_round_its_levels_and_M_mutes_whichever_is_set()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 1);
        g.host.PressKey(Key.Escape);
        var button = g.Obj("Volume").GetComponent<Button>()!;
        // The state before the first press is noted too, so five presses give six entries and the
        // last equals the first.
        var seen = new List<(string, float)> { (button.caption!.text, g.host.runtime.volume) };
        for (int i = 0; i < 5; i++)
        {
            g.host.Press(button);
            seen.Add((button.caption.text, g.host.runtime.volume));
        }
        Assert.Equal(new[] { ("音量：100%", 1f), ("音量：70%", 0.7f), ("音量：40%", 0.4f), ("音量：20%", 0.2f), ("音量：靜音", 0f), ("音量：100%", 1f) }, seen);
        g.host.Press(button);
        // Muting must remember the level: from 70% the first M gives 0 and the second goes back to
        // 70%, not to 100%.
        g.host.PressKey(Key.M);
        Assert.Equal(("音量：靜音", 0f), (button.caption.text, g.host.runtime.volume));
        g.host.PressKey(Key.M);
        Assert.Equal(("音量：70%", 0.7f), (button.caption.text, g.host.runtime.volume));
        // The menu's own sound switch is not touched.
        Assert.True(g.menu.isOpenMusic);
    }
}
