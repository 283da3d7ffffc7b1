using Mirel.Engine;

namespace Mirel.Game;

/// The end panel's music: while the panel is up, the game's piece gives way to a short close,
/// played once; when the panel closes the game's piece comes back from its start. Both are
/// played by the one music source of the game scene, so the menu's music button and the sound
/// player's switch pause and resume whichever of them is on. Music that was switched off stays
/// off: the close is then left out.
public sealed class EndPanelMusic : Component
{
    public AudioSource music = null!;
    public GameObject panel = null!;
    public AudioClip gamePiece = null!;
    public AudioClip endPiece = null!;
    bool shown;
    bool closing;

    protected override void OnFrame()
    {
        bool now = panel.activeSelf;
        if (now == shown) return;
        shown = now;
        if (now)
        {
            if (!music.isPlaying) return;
            closing = true;
            music.clip = endPiece;
            music.loop = false;
            music.Play();
        }
        else if (closing)
        {
            closing = false;
            bool off = music.isPaused;
            music.clip = gamePiece;
            music.loop = true;
            music.Play();
            // Switched off during the close: the game's piece waits, paused, for the switch.
            if (off) music.Pause();
        }
    }
}
