namespace Mirel.Backend;

/// The music of a scene that is gone, fading out over a short time instead of stopping dead:
/// the front page's piece as a game starts, the game's piece as the front page comes back.
/// The streams are kept fed while they fade and closed at the end of it.
public sealed class PartingStreams<T>
{
    /// How long a parting piece takes to fall silent, in seconds.
    public const float FadeSeconds = 0.8f;

    readonly Action<T> feed;
    readonly Action<T, float> setVolume;
    readonly Action<T> close;
    readonly List<(T stream, float volume, float left)> streams = new(4);

    public PartingStreams(Action<T> feed, Action<T, float> setVolume, Action<T> close)
    {
        this.feed = feed;
        this.setVolume = setVolume;
        this.close = close;
    }

    /// How many pieces are still fading.
    public int count => streams.Count;

    /// A stream playing at this volume starts to fade.
    public void Add(T stream, float volume) => streams.Add((stream, volume, FadeSeconds));

    /// Lowers every parting piece by the time that passed, and closes those that fell silent.
    public void Step(float seconds)
    {
        for (int i = streams.Count - 1; i >= 0; i--)
        {
            var (stream, volume, left) = streams[i];
            left -= Math.Max(0, seconds);
            // A hair of time left is silence already (steps that add up to the fade in floats).
            if (left <= 1e-4f)
            {
                close(stream);
                streams.RemoveAt(i);
                continue;
            }
            streams[i] = (stream, volume, left);
            setVolume(stream, volume * left / FadeSeconds);
            feed(stream);
        }
    }

    /// Closes every parting piece at once (the sound device closes).
    public void CloseAll()
    {
        foreach (var (stream, _, _) in streams) close(stream);
        streams.Clear();
    }
}
