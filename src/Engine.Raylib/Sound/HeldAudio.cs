using Mirel.Engine;

namespace Mirel.Backend;

/// The sound asked for before the device is open, kept in order and handed over when it opens.
sealed class HeldAudio : IAudioDevice
{
    readonly List<(AudioSource source, Action<IAudioDevice> call)> calls = new();

    public void Play(AudioSource source, AudioClip clip, bool loop) => calls.Add((source, d => d.Play(source, clip, loop)));
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => calls.Add((source, d => d.PlayOneShot(source, clip, volume)));
    public void Stop(AudioSource source) => calls.Add((source, d => d.Stop(source)));
    public void Pause(AudioSource source) => calls.Add((source, d => d.Pause(source)));
    public void Resume(AudioSource source) => calls.Add((source, d => d.Resume(source)));
    // The held play of a piece reads the source's volume when it is handed over.
    public void SetVolume(AudioSource source, float volume) { }
    public void Update() { }

    /// A new scene: what the sources of the scenes before it asked for is not played.
    public void Drop(Scene current) =>
        calls.RemoveAll(c => !c.source.gameObject.inScene || c.source.gameObject.scene != current);

    public void HandTo(IAudioDevice device)
    {
        foreach (var (_, call) in calls) call(device);
        calls.Clear();
    }
}
