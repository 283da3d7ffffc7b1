/*
 * Plays short effects by index and pauses or resumes the background music through one switch. A
 * scene builder fills audioclip_sound and BgMusicObj after adding the component; the music source
 * is fetched on the first frame, when ins is published too. The named methods are shorthands for
 * playSound, which looks at SoundSwitch before it plays.
 */
using Mirel.Engine;

namespace Mirel.Game;

/// The sound player: effects by index and by name, and the switch that silences effects and music.
public sealed class MusicControl : Component
{
    /// <summary>
    /// ThreadStatic gives each thread its own slot, so ins is null on a thread where no player has
    /// had its first frame.
    /// </summary>
    [ThreadStatic] static MusicControl? _ins;
    public static MusicControl? ins => _ins;

    public const string SoundKey = "Mirel_Sound";
    public AudioClip[] audioclip_sound = Array.Empty<AudioClip>();
    public GameObject BgMusicObj = null!;
    public AudioSource? BgMusic;
    public bool SoundSwitch = true;
    AudioSource effects = null!;

    protected override void OnCreate()
    {
        SoundSwitch = true;
        effects = gameObject.GetComponent<AudioSource>()!;
    }

    protected override void OnFirstFrame()
    {
        _ins = this;
        // Fetched this late so that a builder can still repoint BgMusicObj: the game scene first
        // sets the player's own object, then the menu button.
        BgMusic = BgMusicObj.GetComponent<AudioSource>();
    }

    protected override void OnDropped()
    {
        // Another player may have registered since; clearing the slot unchecked would wipe its
        // entry.
        if (_ins == this) _ins = null;
    }

    /// <summary>
    /// soundCount must be a valid index into audioclip_sound even while muted, as both branches
    /// read the array; the sixteen clips of EffectClips allow 0 to 15.
    /// </summary>
    public void playSound(int soundCount)
    {
        if (SoundSwitch)
        {
            effects.PlayOneShot(audioclip_sound[soundCount], 1.0f);
            return;
        }
        runtime.settings.SetInt(SoundKey, 0);
        effects.clip = audioclip_sound[soundCount];
        stopSound();
    }

    public void stopSound()
    {
        SoundSwitch = false;
        effects.Stop();
        BgMusic?.Pause();
    }

    public void continueSound()
    {
        SoundSwitch = true;
        BgMusic?.UnPause();
    }

    public void stopBgMusic() { }

    public void button1() => playSound(0);
    public void button2() => playSound(1);
    public void closeButton() => playSound(1);
    public void selectedPlayerButton() => playSound(0);
    public void startGame() => playSound(2);
    public void renewGame() => playSound(3);
    public void smallMapLarge() => playSound(3);
    public void smallMapSmall() => playSound(2);
    public void ClickDollButton() => playSound(4);
    public void Plane() => playSound(5);
    public void step() => playSound(6);
    public void building() => playSound(7);
    public void sell() => playSound(8);
    public void gameOver() => playSound(9);
    public void addMoney() => playSound(10);
    public void substractMoney() => playSound(11);
    public void showCanvas() => playSound(3);
    public void heartBroken() => playSound(12);
    public void showTask() => playSound(2);
    public void Debut() => playSound(13);
    public void playerPause() => playSound(14);
    public void bankrput() => playSound(15);
}
