/*
 * Plays a full game scene through GameFixture and judges the sound player by what the headless
 * audio and the settings store recorded. Each test makes its own Sound helper, acts on the player,
 * then reads the one-shots, the current clip, the call log and the stored switch value. Effects
 * run on the source of SoundPlayer and music on that of MenuButton, so the two can be told apart
 * in the log by object name. The last two tests change scenes and follow the static
 * MusicControl.ins, where it matters whether a frame has run since the load.
 */
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// The sound player of the game scene: effects by index and by name, the switch that silences
/// effects and music, and its single instance across scene changes.
public class SoundPlayerTests
{
    /// <summary>
    /// The properties repeat their lookup at each access, so a test that changes scene must first
    /// save the component it wants to compare with later.
    /// </summary>
    sealed class Sound
    {
        public readonly GameFixture g = new();
        public MusicControl player => g.Comp<MusicControl>("SoundPlayer");
        public AudioSource effects => g.Comp<AudioSource>("SoundPlayer");
        public AudioSource music => g.Comp<AudioSource>("MenuButton");
        public ISettingsStore settings => g.host.runtime.settings;
        public List<string> calls => g.host.audio.calls;
        /// <summary>
        /// Counts whole-line matches over the log, so the result is a running total and not the
        /// number since the last check.
        /// </summary>
        public int Calls(string call) => calls.Count(c => c == call);
        public AudioClip Clip(int i) => player.audioclip_sound[i];
    }

    [Fact]
    public void The_scene_player_is_the_single_instance_and_plays_the_effects_on_its_own_source()
    {
        var s = new Sound();
        Assert.Same(s.player, MusicControl.ins);
        Assert.Same(s.music, s.player.BgMusic);
        Assert.True(s.music.isPlaying);
        Assert.True(s.player.SoundSwitch);
        // Compared in order, because playSound takes an index: two swapped files would play the
        // wrong effect without any error.
        Assert.Equal(GameAssets.EffectFiles, s.player.audioclip_sound.Select(c => c.name));
    }

    [Fact]
    public void Two_requests_in_one_frame_are_both_heard_as_overlapping_one_shots()
    {
        var s = new Sound();
        s.g.host.Frame();
        s.player.playSound(2);
        s.player.playSound(5);
        // Both clips must be listed in the order asked for; a second request that replaced the
        // first would leave only one.
        Assert.Equal(new[] { s.Clip(2), s.Clip(5) }, s.effects.oneShots);
        Assert.Equal(1, s.Calls("oneshot SoundPlayer " + GameAssets.EffectFiles[2]));
        Assert.Equal(1, s.Calls("oneshot SoundPlayer " + GameAssets.EffectFiles[5]));
        // Nothing else changes: no current clip, no stop, the music goes on, nothing stored.
        Assert.Null(s.effects.clip);
        Assert.Equal(0, s.Calls("stop SoundPlayer"));
        Assert.True(s.music.isPlaying);
        Assert.False(s.settings.HasKey(MusicControl.SoundKey));
    }

    [Fact]
    public void With_the_switch_off_every_request_is_silent_and_repeats_the_switching_off()
    {
        var s = new Sound();
        // Setting the property only flips the switch. It logs no stop, which is why the single
        // stop counted below belongs to the playSound request.
        s.player.SoundSwitch = false;
        // A planted 7 shows that the 0 read below was written by the request. The default of -1
        // there tells a stored 0 from a missing key.
        s.settings.SetInt(MusicControl.SoundKey, 7);

        s.player.playSound(3);
        Assert.Empty(s.effects.oneShots);
        Assert.Equal(0, s.settings.GetInt(MusicControl.SoundKey, -1));
        Assert.Same(s.Clip(3), s.effects.clip);
        Assert.False(s.effects.isPlaying);
        Assert.Equal(1, s.Calls("stop SoundPlayer"));
        Assert.True(s.music.isPaused);
        Assert.False(s.player.SoundSwitch);

        // Whatever happened in between, a second request does it all again.
        s.settings.SetInt(MusicControl.SoundKey, 5);
        // Together with the planted 5 this undoes what the first request did, so the second cannot
        // pass on leftovers.
        s.music.UnPause();
        s.g.host.Frame();
        s.player.playSound(4);
        Assert.Empty(s.effects.oneShots);
        Assert.Equal(0, s.settings.GetInt(MusicControl.SoundKey, -1));
        Assert.Same(s.Clip(4), s.effects.clip);
        // One stop for each of the two silent requests.
        Assert.Equal(2, s.Calls("stop SoundPlayer"));
        Assert.True(s.music.isPaused);
        // The clip is made current, never played.
        Assert.Equal(0, s.effects.playCount);
        Assert.DoesNotContain(s.calls, c => c.StartsWith("play SoundPlayer", StringComparison.Ordinal));
    }

    [Fact]
    public void Switching_off_silences_effects_at_once_and_switching_on_resumes_only_the_music()
    {
        var s = new Sound();
        s.player.playSound(6);
        s.g.host.Frame();

        s.player.stopSound();
        Assert.False(s.player.SoundSwitch);
        Assert.Equal(1, s.Calls("stop SoundPlayer"));
        Assert.True(s.music.isPaused);
        Assert.False(s.music.isPlaying);
        // Switching off writes nothing; only a request made while off does.
        Assert.False(s.settings.HasKey(MusicControl.SoundKey));
        s.g.host.Step(0.5f);
        Assert.True(s.music.isPaused);

        // Both counts are taken just before switching on, so the checks below see only what
        // continueSound itself adds: one resume line and no repeated effect.
        int oneShots = s.effects.oneShots.Count;
        int callsBefore = s.calls.Count;
        s.player.continueSound();
        Assert.True(s.player.SoundSwitch);
        Assert.False(s.music.isPaused);
        Assert.True(s.music.isPlaying);
        Assert.Equal(new[] { "resume MenuButton" }, s.calls.Skip(callsBefore));
        Assert.Equal(oneShots, s.effects.oneShots.Count);
        // The music went on from where it paused: it was resumed, not started again.
        Assert.Equal(1, s.music.playCount);

        s.player.playSound(1);
        Assert.Equal(s.Clip(1), s.effects.oneShots[^1]);
    }

    /// <summary>
    /// Several names share a clip, for example renewGame, smallMapLarge and showCanvas all play
    /// number 3. Each call must give exactly one one-shot.
    /// </summary>
    [Theory]
    [InlineData("button1", 0)]
    [InlineData("button2", 1)]
    [InlineData("closeButton", 1)]
    [InlineData("selectedPlayerButton", 0)]
    [InlineData("startGame", 2)]
    [InlineData("renewGame", 3)]
    [InlineData("smallMapLarge", 3)]
    [InlineData("smallMapSmall", 2)]
    [InlineData("ClickDollButton", 4)]
    [InlineData("Plane", 5)]
    [InlineData("step", 6)]
    [InlineData("building", 7)]
    [InlineData("sell", 8)]
    [InlineData("gameOver", 9)]
    [InlineData("addMoney", 10)]
    [InlineData("substractMoney", 11)]
    [InlineData("showCanvas", 3)]
    [InlineData("heartBroken", 12)]
    [InlineData("showTask", 2)]
    [InlineData("Debut", 13)]
    [InlineData("playerPause", 14)]
    [InlineData("bankrput", 15)]
    public void A_named_request_plays_its_clip(string request, int index)
    {
        var s = new Sound();
        // The scene binds these by name, so the name is part of what is checked.
        var method = typeof(MusicControl).GetMethod(request, Type.EmptyTypes);
        // Null here means that no public method without parameters has this name, so a rename
        // fails before Invoke is reached.
        Assert.NotNull(method);
        method!.Invoke(s.player, null);
        var played = Assert.Single(s.effects.oneShots);
        Assert.Equal(GameAssets.EffectFiles[index], played.name);
    }

    [Fact]
    public void A_named_request_with_the_switch_off_makes_its_clip_current_without_playing_it()
    {
        var s = new Sound();
        s.player.stopSound();
        // Takes the same silent path as playSound: clip 12 becomes current and 0 is stored. The 0
        // comes from this request, since stopSound writes nothing.
        s.player.heartBroken();
        Assert.Empty(s.effects.oneShots);
        Assert.Equal(GameAssets.EffectFiles[12], s.effects.clip!.name);
        Assert.Equal(0, s.settings.GetInt(MusicControl.SoundKey, -1));
    }

    [Fact]
    public void Leaving_the_scene_never_leaves_the_old_player_as_the_instance()
    {
        var s = new Sound();
        var old = s.player;
        var runtime = s.g.host.runtime;

        // The loading scene has no sound player.
        runtime.LoadNow(LoadingScene.Index);
        // Checked before any frame has run: the old player has to give up the instance during the
        // load itself.
        Assert.Null(MusicControl.ins);
        s.g.host.Frame();
        Assert.Null(MusicControl.ins);

        // The front page has its own, from its first frame on.
        runtime.LoadNow(FrontPageScene.Index);
        // The front page is built but its player has not taken the instance yet; that happens in
        // the scene's first frame.
        Assert.Null(MusicControl.ins);
        s.g.host.Frame();
        var front = MusicControl.ins;
        Assert.NotNull(front);
        Assert.NotSame(old, front);
        Assert.Same(runtime.scene.Find("SoundPlayer")!.GetComponent<MusicControl>(), front);
        // The old scene's music was stopped with its scene.
        Assert.Contains("stop MenuButton", s.calls);
    }

    [Fact]
    public void Ending_the_game_from_the_menu_hands_the_instance_to_the_front_page_player()
    {
        var s = new Sound();
        var old = s.player;
        s.g.StartAndWaitForFirstTurn(3, 0);
        s.g.TapMenuButton();
        s.g.host.Press(s.g.menu.menu_endingButton);
        s.g.host.Press(s.g.menu.yesButton);
        while (s.g.host.runtime.scene.index != FrontPageScene.Index)
        {
            // On the way out the instance may be the old player or already null, but no third one.
            Assert.True(MusicControl.ins == null || MusicControl.ins == old);
            s.g.host.Frame();
        }
        // Null still passes here, as the front page may not have run its first frame. After one
        // more frame its own player must be there.
        Assert.NotSame(old, MusicControl.ins);
        s.g.host.Frame();
        Assert.NotNull(MusicControl.ins);
        Assert.NotSame(old, MusicControl.ins);
    }
}
