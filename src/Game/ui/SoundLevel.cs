using Mirel.Engine;

namespace Mirel.Game;

/// <summary>
/// The loudness of all the game's sound, on every screen: M mutes it and brings it back, and
/// the menu's 音量 goes round 100%, 70%, 40%, 20% and 靜音. Both are kept between sessions.
/// The menu's sound switch in a game stays as it is, beside this.
/// </summary>
public sealed class SoundLevel : Component
{
    public const string VolumeKey = "Mirel_Volume", MutedKey = "Mirel_Muted";
    public static readonly int[] Levels = { 100, 70, 40, 20, 0 };

    /// The menu's button, where the scene has one.
    public Button? button;

    ISettingsStore settings => runtime.settings;
    public int percent => Array.IndexOf(Levels, settings.GetInt(VolumeKey, 100)) >= 0 ? settings.GetInt(VolumeKey, 100) : 100;
    public bool muted => settings.GetInt(MutedKey, 0) == 1;

    protected override void OnCreate()
    {
        button?.AddListener(NextLevel);
        Apply();
    }

    protected override void OnFrame()
    {
        if (input.KeyPressed(Key.M)) ToggleMute();
    }

    public void ToggleMute()
    {
        settings.SetInt(MutedKey, muted ? 0 : 1);
        Log(muted ? "sound: muted" : "sound: on");
        Apply();
    }

    public void NextLevel()
    {
        int at = Array.IndexOf(Levels, percent);
        settings.SetInt(VolumeKey, Levels[(at + 1) % Levels.Length]);
        // Choosing a loudness is wanting to hear it.
        settings.SetInt(MutedKey, 0);
        Apply();
    }

    void Apply()
    {
        runtime.volume = muted ? 0 : percent / 100f;
        if (button?.caption is { } c) c.text = muted || percent == 0 ? "音量：靜音" : "音量：" + percent + "%";
    }
}
