/*
 * Runs a game fixture by button presses and frame steps, then checks the music source's clip, loop
 * flag, volume and play state. Each test builds its own Game, whose constructor plays on to the
 * first turn, so the game piece is already sounding when the test body starts. Play counts come
 * from the audio host's growing call list, so they cover the whole run and not just the latest
 * step.
 */
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// The end panel's music: the game's piece fades out and gives way to the short close while the
/// panel is up and comes back when it closes, and music switched off by either switch stays off.
public class EndPanelMusicTests
{
    const string GamePiece = "audio/music-game.ogg", EndPiece = "audio/music-end.ogg";

    sealed class Game
    {
        public readonly GameFixture g = new();
        public AudioSource music => g.Comp<AudioSource>("MenuButton");
        public MusicControl player => g.Comp<MusicControl>("SoundPlayer");
        public Game() => g.StartAndWaitForFirstTurn(3, 0);
        /// <summary>
        /// Matches the whole call text, so plays of another clip or by another source don't count.
        /// </summary>
        public int Plays(string clip) => g.host.audio.calls.Count(c => c == "play MenuButton " + clip);
        /// <summary>
        /// The frame after the press lets per-frame code see the open panel before a test reads the
        /// music.
        /// </summary>
        public void ShowEnd() { g.host.Press(g.app.EndGameButton); g.host.Frame(); }
        /// The panel shown and the game's piece faded out.
        public void ShowEndAndFade() { ShowEnd(); g.host.Step(EndPanelMusic.FadeSeconds + 0.05f); }
        public void CloseEnd() { g.host.Press(g.app.closeEndGameButton); g.host.Frame(); }

        /// <summary>
        /// Only "menu" goes through the menu; other text takes the sound player's path. The frame
        /// at the end lets the change take effect before the asserts.
        /// </summary>
        public void Switch(string how, bool on)
        {
            // voiceTheGame takes no wanted state, so it is called only when the present one
            // differs.
            if (how == "menu") { if (g.menu.isOpenMusic != on) g.menu.voiceTheGame(); }
            else if (on) player.continueSound();
            else player.stopSound();
            g.host.Frame();
        }
    }

    [Fact]
    public void The_close_plays_once_over_the_end_panel_and_the_game_piece_loops_again_after_it()
    {
        var s = new Game();
        Assert.Equal((GamePiece, true, true), (s.music.clip!.name, s.music.loop, s.music.isPlaying));
        Assert.True(s.music.clip.streamed);

        s.ShowEndAndFade();
        Assert.Equal((EndPiece, false, true), (s.music.clip!.name, s.music.loop, s.music.isPlaying));
        Assert.True(s.music.clip.streamed);
        Assert.Equal(1, s.Plays(EndPiece));
        // Two more seconds with the count still at 1 show that the close is not started again
        // frame by frame.
        s.g.host.Step(2);
        Assert.Equal(1, s.Plays(EndPiece));

        // The game piece has played before, so only the rise by one proves a new play call on
        // closing.
        int before = s.Plays(GamePiece);
        s.CloseEnd();
        Assert.Equal((GamePiece, true, true), (s.music.clip!.name, s.music.loop, s.music.isPlaying));
        Assert.Equal(before + 1, s.Plays(GamePiece));
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("sound player")]
    public void Music_switched_off_before_the_end_stays_off_and_comes_back_as_the_game_piece(string how)
    {
        var s = new Game();
        s.Switch(how, on: false);
        s.ShowEndAndFade();
        Assert.Equal(0, s.Plays(EndPiece));
        Assert.True(s.music.isPaused);
        s.CloseEnd();
        Assert.True(s.music.isPaused);

        s.Switch(how, on: true);
        Assert.Equal((GamePiece, true, true), (s.music.clip!.name, s.music.loop, s.music.isPlaying));
        // The recorded call shows that the device was told to resume, beyond the source's own
        // flags.
        Assert.Contains("resume MenuButton", s.g.host.audio.calls);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("sound player")]
    public void Music_switched_off_during_the_close_waits_paused_on_the_game_piece(string how)
    {
        var s = new Game();
        s.ShowEndAndFade();
        s.Switch(how, on: false);
        s.CloseEnd();
        // The game piece is already back on the source while paused, so switching on only has to
        // resume it.
        Assert.Equal((GamePiece, true, true), (s.music.clip!.name, s.music.loop, s.music.isPaused));
        Assert.False(s.music.isPlaying);

        s.Switch(how, on: true);
        Assert.True(s.music.isPlaying);
        Assert.Equal(GamePiece, s.music.clip!.name);
        // Showing the panel again plays the close again.
        s.ShowEndAndFade();
        Assert.Equal(2, s.Plays(EndPiece));
    }

    [Fact]
    public void The_game_piece_fades_out_over_a_second_before_the_close_begins()
    {
        var s = new Game();
        float full = s.music.volume;
        s.ShowEnd();
        var heard = new List<float>();
        // Volume is read before each step. With FadeSeconds at 1, t would run from 0 to 0.9 and
        // give ten samples.
        for (float t = 0; t < EndPanelMusic.FadeSeconds - 0.05f; t += 0.1f)
        {
            heard.Add(s.music.volume);
            Assert.Equal((GamePiece, true), (s.music.clip!.name, s.music.isPlaying));
            s.g.host.Step(0.1f);
        }
        // Down step by step, from near full to near silence, and the device is told each step.
        for (int i = 1; i < heard.Count; i++) Assert.True(heard[i] < heard[i - 1], $"the volume rose: {string.Join(", ", heard)}");
        Assert.InRange(heard[0], full * 0.9f, full);
        Assert.InRange(heard[^1], 0, full * 0.2f);
        // A prefix match: a reported volume from 0.2 up to just under 0.3 satisfies it.
        Assert.Contains(s.g.host.audio.calls, c => c.StartsWith("volume MenuButton 0.2", StringComparison.Ordinal));
        Assert.Equal(0, s.Plays(EndPiece));

        s.g.host.Step(0.2f);
        // The close must start at full volume, not at the faded level the game piece ended on.
        Assert.Equal((EndPiece, true, full), (s.music.clip!.name, s.music.isPlaying, s.music.volume));
        Assert.Equal(1, s.Plays(EndPiece));
    }

    [Fact]
    public void Closing_the_panel_during_the_fade_brings_the_game_piece_back_at_full_volume()
    {
        var s = new Game();
        float full = s.music.volume;
        s.ShowEnd();
        s.g.host.Step(EndPanelMusic.FadeSeconds / 2);
        Assert.True(s.music.volume < full * 0.7f);
        s.CloseEnd();
        Assert.Equal((GamePiece, true, full), (s.music.clip!.name, s.music.isPlaying, s.music.volume));
        // Stepping a whole fade length after closing shows that the abandoned fade neither lowers
        // the volume again nor starts the close.
        s.g.host.Step(EndPanelMusic.FadeSeconds);
        Assert.Equal((0, full), (s.Plays(EndPiece), s.music.volume));
    }
}
