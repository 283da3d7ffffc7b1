namespace Mirel.Engine;

/// A sound, known by its asset name; the backend loads it. A streamed clip (a piece of music)
/// is read from its file as it plays, looping or not, instead of being decoded whole.
public sealed class AudioClip
{
    public readonly string name;
    public readonly bool streamed;
    public AudioClip(string name, bool streamed = false) { this.name = name; this.streamed = streamed; }
    public override string ToString() => name;
}

/// Where sound goes: the backend's audio device, or a silent recorder in tests.
public interface IAudioDevice
{
    void Play(AudioSource source, AudioClip clip, bool loop);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    void Stop(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    /// The source's volume changed while its music plays or waits paused (a fade).
    void SetVolume(AudioSource source, float volume);
    /// Called once a frame by the backend to keep streams fed.
    void Update();
}

/// A silent device that remembers what was asked of it.
public sealed class NullAudioDevice : IAudioDevice
{
    public readonly List<string> calls = new();
    public bool record;
    public void Play(AudioSource source, AudioClip clip, bool loop) { if (record) calls.Add($"play {source.name} {clip.name}"); }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { if (record) calls.Add($"oneshot {source.name} {clip.name}"); }
    public void Stop(AudioSource source) { if (record) calls.Add($"stop {source.name}"); }
    public void Pause(AudioSource source) { if (record) calls.Add($"pause {source.name}"); }
    public void Resume(AudioSource source) { if (record) calls.Add($"resume {source.name}"); }
    public void SetVolume(AudioSource source, float volume)
    {
        if (record) calls.Add($"volume {source.name} {volume.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}");
    }
    public void Update() { }
}

/// A source of sound on an object: its current clip, whether it plays or is paused.
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnCreate;
    float _volume = 1;
    /// The source's loudness, 0 to 1; a change reaches music that is already playing, so a
    /// piece can be faded frame by frame.
    public float volume
    {
        get => _volume;
        set
        {
            if (value == _volume) return;
            _volume = value;
            if (isPlaying || isPaused) device.SetVolume(this, value);
        }
    }
    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }
    /// How many times the source was started, and one-shots played on it: for tests and logs.
    public int playCount { get; private set; }
    public readonly List<AudioClip> oneShots = new();

    IAudioDevice device => gameObject.scene.runtime.audio;

    protected internal override void OnCreate()
    {
        if (playOnCreate) Play();
    }

    public void Play()
    {
        if (clip == null) return;
        isPlaying = true; isPaused = false; playCount++;
        device.Play(this, clip, loop);
    }

    public void PlayOneShot(AudioClip c, float volumeScale = 1)
    {
        oneShots.Add(c);
        device.PlayOneShot(this, c, volumeScale * volume);
    }

    public void Stop()
    {
        isPlaying = false; isPaused = false;
        device.Stop(this);
    }

    public void Pause()
    {
        if (!isPlaying) return;
        isPlaying = false; isPaused = true;
        device.Pause(this);
    }

    public void UnPause()
    {
        if (!isPaused) return;
        isPaused = false; isPlaying = true;
        device.Resume(this);
    }

    protected internal override void OnDropped() => device.Stop(this);
}
