using Mirel.Engine;

namespace Mirel.Game;

/// The end panel's music: while the panel is up, the game's piece fades out over a second and
/// gives way to a short close, played once; when the panel closes the game's piece comes back
/// from its start. Both are played by the one music source of the game scene, so the menu's
/// music button and the sound player's switch pause and resume whichever of them is on. Music
/// that was switched off stays off: the close is then left out.
public sealed class EndPanelMusic : Component
{
    /// How long the game's piece takes to fade out before the close begins, in seconds.
    public const float FadeSeconds = 1f;

    public AudioSource music = null!;
    public GameObject panel = null!;
    public AudioClip gamePiece = null!;
    public AudioClip endPiece = null!;
    bool shown;
    /// The panel was shown or hidden since the last frame: it is looked at in the frame after.
    bool panelChanged = true;
    bool closing;
    /// Seconds the fade has run, while the game's piece fades out (below zero when no fade runs).
    float fading = -1;
    float fullVolume;

    protected override void OnCreate() => panel.ActiveChanged += NotePanel;

    protected override void OnDropped() => panel.ActiveChanged -= NotePanel;

    void NotePanel(bool now) => panelChanged = true;

    protected override void OnFrame()
    {
        bool now = panelChanged ? panel.activeSelf : shown;
        panelChanged = false;
        if (now != shown)
        {
            shown = now;
            if (now)
            {
                if (!music.isPlaying) return;
                closing = true;
                fading = 0;
                fullVolume = music.volume;
            }
            else if (closing)
            {
                closing = false;
                fading = -1;
                bool off = music.isPaused;
                music.volume = fullVolume;
                music.clip = gamePiece;
                music.loop = true;
                music.Play();
                // Switched off during the close: the game's piece waits, paused, for the switch.
                if (off) music.Pause();
            }
            return;
        }
        if (fading < 0) return;
        // A pause holds the fade where it is; the close then waits for the switch.
        if (music.isPaused) return;
        fading += time.deltaTime;
        if (fading < FadeSeconds)
        {
            music.volume = fullVolume * (1 - fading / FadeSeconds);
            return;
        }
        fading = -1;
        music.volume = fullVolume;
        music.clip = endPiece;
        music.loop = false;
        music.Play();
    }
}
