/*
 * Tests small panels in two kinds of scene. The start tip, the player-count drop-down and the
 * favour card panel are tried in a whole game from GameFixture, while the description page gets a
 * small scene of its own, built by the DescriptionPage helper. Times are read from the game's
 * clock, and the order of sound and hiding from a single list that the audio device and HideProbe
 * both write to.
 */
using System.Reflection;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// The start tip that opens the first turn, the player-count drop-down, the self-closing
/// description page and the favour card panel.
public class SmallPanelsTests
{
    [Fact]
    public void The_end_of_the_start_tip_hides_it_and_opens_the_mode_panel_once()
    {
        var g = new GameFixture();
        g.StartWith(3, 0);
        g.WaitFor(() => g.log.Contains("ShowStartTip!!"), "the start tip", 10);
        var tip = g.Obj("StartTip");
        // The start of the measured time. The mode panel must open 2.2 s later, with up to three
        // frames of 1/60 s to spare, so between 2.2 and 2.25 s; the 1e-6 below only absorbs
        // rounding.
        double shown = g.now;
        Assert.True(tip.activeSelf);
        Assert.Equal("遊戲開始", g.app.tipText.text);
        Assert.False(g.modePanel.activeSelf);

        g.WaitFor(() => g.modePanel.activeSelf, "the mode panel", 5);
        // The clip starts on the frame after the tip is shown; RunUntil looks once per frame.
        Assert.InRange(g.now - shown, 2.2 - 1e-6, 2.2 + 3 / 60.0);
        Assert.False(tip.activeSelf);

        // Once only: closed by hand, the mode panel stays closed and the tip stays hidden.
        g.modePanel.SetActive(false);
        // Five seconds are more than twice the length of the tip, so a second run of it would have
        // opened the panel again by now.
        g.host.Step(5);
        Assert.False(g.modePanel.activeSelf);
        Assert.False(tip.activeSelf);
        Assert.Equal(1, g.Count("ShowStartTip!!"));
    }

    // ---- player-count drop-down ----

    static UIDropdownItem DropDown(GameFixture g) =>
        g.app.selectPlayerNumCanvas!.GetComponentInChildren<UIDropdownItem>(includeInactive: true)!;

    [Fact]
    public void The_hidden_player_count_drop_down_never_touches_the_count_of_a_game()
    {
        var g = new GameFixture();
        // The canvas is hidden in a normal game, so the helper has to search inactive objects too.
        var dd = DropDown(g);
        var widget = dd.gameObject.GetComponent<Dropdown>()!;
        g.StartAndWaitForFirstTurn(3, 0, 5);
        Assert.Equal(3, g.app.playerNum);
        var turns = new List<int>();
        for (int k = 0; k < 4; k++)
        {
            // The turn is noted before it is passed, so four rounds give 0, 1, 2, 0: the return to
            // 0 after 2 proves that the game really counts three players.
            turns.Add(g.app.whoseTurnIndex);
            g.PassTurn();
            Assert.Equal(3, g.app.playerNum);
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, turns);
        Assert.False(g.app.selectPlayerNumCanvas!.activeSelf);
        Assert.Equal(0, dd.value);
        // An empty option list and a value of 0 show that the item has done no work at all while
        // hidden, not just that it happened to write the right count.
        Assert.Empty(widget.options);
    }

    [Fact]
    public void Shown_the_drop_down_offers_two_three_and_four_and_writes_the_chosen_count_from_the_next_frame()
    {
        var g = new GameFixture();
        var dd = DropDown(g);
        var widget = dd.gameObject.GetComponent<Dropdown>()!;
        // Set to a number other than the first option, so that the 2 found after one frame must
        // have come from the drop-down.
        g.app.playerNum = 3;
        g.app.selectPlayerNumCanvas!.SetActive(true);
        g.host.Frame();
        Assert.Equal(new[] { "2", "3", "4" }, widget.options);
        Assert.Equal(0, widget.value);
        Assert.Equal("2", widget.captionText!.text);
        Assert.Equal(2, dd.value);
        Assert.Equal(2, g.app.playerNum);

        widget.value = 2;
        // The widget holds an option index and dd.value the count, which is the index plus 2:
        // index 2 means 4 players. The count is copied when a frame runs, so right after the
        // change it is still the old 2.
        Assert.Equal(2, dd.value);
        g.host.Frame();
        Assert.Equal(4, dd.value);
        Assert.Equal(4, g.app.playerNum);

        // While it is shown it writes the count every frame, whatever else set it.
        g.app.playerNum = 2;
        g.host.Frame();
        Assert.Equal(4, g.app.playerNum);
        widget.value = 1;
        g.host.Frame();
        Assert.Equal(3, g.app.playerNum);

        // Hidden again, it stops.
        g.app.selectPlayerNumCanvas.SetActive(false);
        g.app.playerNum = 2;
        g.host.Step(0.5f);
        Assert.Equal(2, g.app.playerNum);
        Assert.Equal(new[] { "2", "3", "4" }, widget.options);
    }

    // ---- description page ----

    /// Records the moment its object is hidden into the same list the audio device writes to.
    sealed class HideProbe : Component
    {
        /// <summary>
        /// Must be set before the object is hidden, as OnHidden adds to it without a check.
        /// </summary>
        public List<string> into = null!;
        protected override void OnHidden() => into.Add("hidden " + name);
    }

    const int PageScene = 41;

    /// <summary>
    /// Builds a scene with the page, its close button and, if asked, a music object and a sound
    /// player, then loads it and runs one frame. The local variables are filled by the registered
    /// builder, so they have their values only after the load; effects stays null without a sound
    /// player.
    /// </summary>
    static (HeadlessHost host, GameObject page, Button close, AudioSource effects) DescriptionPage(bool withSoundPlayer = true)
    {
        var host = new HeadlessHost();
        GameObject page = null!;
        Button close = null!;
        AudioSource effects = null!;
        host.runtime.Register(PageScene, s =>
        {
            if (withSoundPlayer)
            {
                var music = s.Create("Music");
                var bg = music.AddComponent<AudioSource>();
                bg.clip = GameAssets.FrontMusic();
                bg.playOnCreate = true;
                var player = s.Create("SoundPlayer");
                effects = player.AddComponent<AudioSource>();
                var mc = player.AddComponent<MusicControl>();
                mc.audioclip_sound = GameAssets.EffectClips();
                mc.BgMusicObj = music;
            }
            page = s.Create("DescriptionPage");
            page.ui = new UiRect(100, 100, 800, 500);
            page.AddComponent<Image>();
            var description = page.AddComponent<GameDescription>();
            // Sharing the audio device's own list puts the hiding and the sounds in one order,
            // which two lists could not show.
            page.AddComponent<HideProbe>().into = host.audio.calls;
            var button = s.Create("Close", page);
            button.ui = new UiRect(300, 400, 200, 60);
            close = button.AddComponent<Button>();
            // The scene author sets the page's close button.
            typeof(GameDescription).GetField("CloseButton", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!
                .SetValue(description, close);
            return new[] { 1f };
        });
        host.runtime.LoadNow(PageScene);
        host.Frame();
        return (host, page, close, effects);
    }

    [Fact]
    public void The_description_page_plays_the_close_sound_and_then_hides_itself()
    {
        var (host, page, close, effects) = DescriptionPage();
        Assert.True(page.activeSelf);
        host.Press(close);
        Assert.False(page.activeSelf);
        Assert.Equal(new[] { GameAssets.EffectFiles[1] }, effects.oneShots.Select(c => c.name));
        var calls = host.audio.calls;
        int sound = calls.IndexOf("oneshot SoundPlayer " + GameAssets.EffectFiles[1]);
        int hidden = calls.IndexOf("hidden DescriptionPage");
        // IndexOf gives -1 for a missing entry. The two conditions therefore fail if the sound was
        // not played, if the page was not hidden, or if the hiding came first.
        Assert.True(sound >= 0 && hidden > sound, string.Join(" | ", calls));
    }

    [Fact]
    public void With_the_sound_switched_off_the_page_still_closes()
    {
        var (host, page, close, effects) = DescriptionPage();
        // MusicControl.ins is set by the scene that DescriptionPage loads, so the helper has to
        // run first.
        MusicControl.ins!.stopSound();
        host.Press(close);
        Assert.False(page.activeSelf);
        Assert.Empty(effects.oneShots);
        // The default of -1 tells a stored "off" (0) from a setting that was not written.
        Assert.Equal(0, host.runtime.settings.GetInt(MusicControl.SoundKey, -1));
    }

    // ---- favour card panel ----

    [Fact]
    public void The_favour_card_panel_closes_from_its_button()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        var panel = g.Obj("FavorCardCanvas");
        var script = panel.GetComponent<FavorCardScript>()!;
        Assert.Same(panel, script.FavorCardCanvas);
        Assert.False(panel.activeSelf);
        panel.SetActive(true);
        g.host.Frame();
        var close = new List<Button>();
        panel.GetComponentsInChildren(close);
        // Assert.Single also returns the element, so the test fails if the panel has more than one
        // button and a wrong one could be pressed.
        g.host.Press(Assert.Single(close));
        Assert.False(panel.activeSelf);
        // Closing the panel must cost the player nothing: the choice of mode is still open and the
        // turn is still that of player 0.
        Assert.True(g.modePanel.activeSelf);
        Assert.Equal(0, g.app.whoseTurnIndex);
    }
}
