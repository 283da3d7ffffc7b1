/*
 * Plays clips in two ways: looping or streamed clips as one music stream per source, the others as
 * short sounds taken from a small set of voices per clip. The constructor opens the device, and
 * when that fails the playing calls return at once. Update must run regularly, since it feeds the
 * live streams and steps the fading ones. DropStreams moves playing streams of a gone scene from
 * the music map to the parting list, which then owns and closes them. Dispose empties both before
 * it unloads the sounds and closes the device.
 */
using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// Keeps the system sound library from printing its complaints about a missing sound card:
/// the game says so itself in one line.
static unsafe class QuietAlsa
{
    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    /// <summary>
    /// A static method with this attribute can be passed as a plain function address, so there is
    /// no delegate that must be kept alive while the library holds it.
    /// </summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    /// <summary>
    /// Runs before the device is opened, because opening it is what makes the library complain.
    /// Where the library or its entry point is absent, start-up simply goes on.
    /// </summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = snd_lib_error_set_handler(&Ignore); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}

/// Sound through Raylib's audio device: overlapping one-shots, music streams (looping, or
/// once for a streamed clip), pause and resume. Without a sound device it logs one line and stays silent.
public sealed class RaylibAudio : IAudioDevice, IDisposable
{
    readonly string assetRoot;
    readonly Action<string> log;
    public bool ready { get; }
    /// <summary>
    /// Keyed by clip name. Slot 0 holds the loaded samples and the other slots are aliases that
    /// share them; a clip that failed keeps a set of invalid sounds, so it is neither loaded nor
    /// logged again.
    /// </summary>
    readonly Dictionary<string, Sound[]> sounds = new();
    readonly Dictionary<string, int> nextVoice = new();
    readonly Dictionary<AudioSource, Music> music = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, List<Sound>> voices = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, bool> paused = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Names of streamed clips that failed once; later plays return before touching the file or the
    /// log.
    /// </summary>
    readonly HashSet<string> badMusic = new();
    readonly PartingStreams<Music> parting;
    /// <summary>
    /// Negative until the first Update, which therefore only records the time.
    /// </summary>
    double lastUpdate = -1;
    const int VoicesPerClip = 4;

    public RaylibAudio(string assetRoot, Action<string> log)
    {
        this.assetRoot = assetRoot;
        this.log = log;
        parting = new(m => UpdateMusicStream(m), (m, v) => SetMusicVolume(m, v), m => { StopMusicStream(m); UnloadMusicStream(m); });
        QuietAlsa.Install();
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        ready = IsAudioDeviceReady();
        if (!ready) log("no sound device: the game goes on silently");
    }

    string PathOf(AudioClip c) => Path.Combine(assetRoot, c.name);

    // The library's own warnings about a file it cannot decode stay quiet: the game says it in one line.
    static T Quietly<T>(Func<T> load)
    {
        SetTraceLogLevel(TraceLogLevel.Error);
        try { return load(); }
        finally { SetTraceLogLevel(TraceLogLevel.Warning); }
    }

    /// <summary>
    /// Hands out the clip's voices in turn: 0, 1, 2, 3, then 0 again, so a fifth quick play
    /// restarts the first voice. The result may be invalid, and callers check it before playing.
    /// </summary>
    Sound Voice(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip.name, out var set))
        {
            set = new Sound[VoicesPerClip];
            var path = PathOf(clip);
            if (SoundFileCheck.Problem(path) is string problem)
                log("sound " + clip.name + " left silent: " + problem);
            else
            {
                set[0] = Quietly(() => LoadSound(path));
                // A file the decoder failed on gives no sound; an alias of it would crash.
                if (IsSoundValid(set[0]))
                    for (int i = 1; i < set.Length; i++) set[i] = LoadSoundAlias(set[0]);
                else
                    log("sound " + clip.name + " left silent: it could not be decoded");
            }
            sounds[clip.name] = set;
            nextVoice[clip.name] = 0;
        }
        int k = nextVoice[clip.name];
        nextVoice[clip.name] = (k + 1) % set.Length;
        return set[k];
    }

    public void Play(AudioSource source, AudioClip clip, bool loop)
    {
        if (!ready) return;
        if (loop || clip.streamed)
        {
            // The source's earlier stream is closed first, so even a clip that turns out
            // unreadable ends the music before it.
            if (music.TryGetValue(source, out var old)) { StopMusicStream(old); UnloadMusicStream(old); }
            music.Remove(source);
            if (badMusic.Contains(clip.name)) return;
            var path = PathOf(clip);
            if (SoundFileCheck.Problem(path) is string problem)
            {
                badMusic.Add(clip.name);
                log("music " + clip.name + " left silent: " + problem);
                return;
            }
            var m = Quietly(() => LoadMusicStream(path));
            if (!IsMusicValid(m))
            {
                badMusic.Add(clip.name);
                log("music " + clip.name + " left silent: it could not be decoded");
                return;
            }
            // Music is a struct, so the flag has to be set before the copy is stored in the map,
            // which is the copy that Update feeds.
            m.Looping = loop;
            SetMusicVolume(m, source.volume);
            PlayMusicStream(m);
            music[source] = m;
            return;
        }
        var v = Voice(clip);
        if (!IsSoundValid(v)) return;
        SetSoundVolume(v, source.volume);
        PlaySound(v);
        Track(source, v);
    }

    void Track(AudioSource source, Sound v)
    {
        if (!voices.TryGetValue(source, out var list)) voices[source] = list = new List<Sound>();
        // At 17 entries the oldest is forgotten before the new one is added, so the list stays at
        // 17 or fewer; a forgotten voice plays on out of reach of Stop and Pause.
        if (list.Count > 16) list.RemoveAt(0);
        list.Add(v);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (!ready) return;
        var v = Voice(clip);
        if (!IsSoundValid(v)) return;
        SetSoundVolume(v, volume);
        PlaySound(v);
        Track(source, v);
    }

    /// <summary>
    /// A stopped stream stays open in the map until the source plays other music or DropStreams
    /// closes it.
    /// </summary>
    public void Stop(AudioSource source)
    {
        if (!ready) return;
        if (music.TryGetValue(source, out var m)) StopMusicStream(m);
        if (voices.TryGetValue(source, out var list)) { foreach (var v in list) StopSound(v); list.Clear(); }
    }

    public void Pause(AudioSource source)
    {
        if (!ready) return;
        if (music.TryGetValue(source, out var m)) { PauseMusicStream(m); paused[source] = true; }
        if (voices.TryGetValue(source, out var list)) foreach (var v in list) PauseSound(v);
    }

    public void Resume(AudioSource source)
    {
        if (!ready) return;
        if (music.TryGetValue(source, out var m)) { ResumeMusicStream(m); paused[source] = false; }
        if (voices.TryGetValue(source, out var list)) foreach (var v in list) ResumeSound(v);
    }

    /// <summary>
    /// Reaches the music stream only; short sounds keep the volume they started with.
    /// </summary>
    public void SetVolume(AudioSource source, float volume)
    {
        if (ready && music.TryGetValue(source, out var m)) SetMusicVolume(m, volume);
    }

    /// Feeds the music streams; called once a frame.
    public void Update()
    {
        if (!ready) return;
        foreach (var m in music.Values) UpdateMusicStream(m);
        // A frame of 0.3 s is passed on as 0.05 s, so a fade of 0.8 s takes about 16 updates or
        // more.
        double now = GetTime();
        // A long frame (a scene being built) counts as a short one, so the fade is still heard.
        if (lastUpdate >= 0) parting.Step((float)Math.Min(now - lastUpdate, 0.05));
        lastUpdate = now;
    }

    /// Streams of sources that belonged to a scene that is gone fade out and are closed; with
    /// no scene left (the device closes), at once.
    public void DropStreams(Scene? current)
    {
        // The keys are copied because entries are removed inside the loop.
        foreach (var source in music.Keys.ToList())
        {
            if (current != null && source.gameObject.inScene && source.gameObject.scene == current) continue;
            var m = music[source];
            music.Remove(source);
            // Only a stream that is heard now is worth fading; a stopped or paused one is closed
            // at once.
            if (current != null && IsMusicStreamPlaying(m) && !(paused.TryGetValue(source, out bool p) && p))
                parting.Add(m, source.volume);
            else { StopMusicStream(m); UnloadMusicStream(m); }
        }
        if (current == null) parting.CloseAll();
        foreach (var source in voices.Keys.ToList())
            if (current == null || source.gameObject.scene != current) voices.Remove(source);
        paused.Clear();
    }

    public void Dispose()
    {
        if (!ready) return;
        DropStreams(null);
        foreach (var set in sounds.Values)
        {
            // Aliases go before slot 0, whose samples they share.
            for (int i = 1; i < set.Length; i++) if (IsSoundValid(set[i])) UnloadSoundAlias(set[i]);
            if (IsSoundValid(set[0])) UnloadSound(set[0]);
        }
        CloseAudioDevice();
    }
}
