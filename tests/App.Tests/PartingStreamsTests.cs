using Mirel.Backend;
using Xunit;

namespace Mirel.App.Tests;

/// The piece of a scene that is gone fades out over the clock instead of stopping dead, stays
/// fed while it fades, and is closed once silent.
public class PartingStreamsTests
{
    sealed class Streams
    {
        public readonly List<string> calls = new();
        public readonly PartingStreams<string> parting;
        public Streams() => parting = new(s => calls.Add("feed " + s), (s, v) => calls.Add($"{s} {v:0.00}"), s => calls.Add("close " + s));
    }

    [Fact]
    public void A_parting_piece_falls_from_its_volume_to_silence_and_is_closed()
    {
        var s = new Streams();
        s.parting.Add("front", 0.5f);
        float step = PartingStreams<string>.FadeSeconds / 4;
        for (int k = 0; k < 3; k++) s.parting.Step(step);
        Assert.Equal(["front 0.38", "feed front", "front 0.25", "feed front", "front 0.13", "feed front"], s.calls);
        Assert.Equal(1, s.parting.count);

        s.parting.Step(step);
        Assert.Equal("close front", s.calls[^1]);
        Assert.Equal(0, s.parting.count);
        s.parting.Step(step);
        Assert.Equal(7, s.calls.Count);
    }

    [Fact]
    public void Pieces_fade_each_from_when_it_parted_and_all_close_with_the_device()
    {
        var s = new Streams();
        s.parting.Add("front", 1f);
        s.parting.Step(PartingStreams<string>.FadeSeconds / 2);
        s.parting.Add("game", 1f);
        s.parting.Step(PartingStreams<string>.FadeSeconds / 4);
        Assert.Contains("front 0.25", s.calls);
        Assert.Contains("game 0.75", s.calls);
        // A long frame or a clock that went back: no fade runs backwards.
        s.parting.Step(-1);
        Assert.Equal(["game 0.75", "feed game", "front 0.25", "feed front"], s.calls[^4..]);

        s.parting.CloseAll();
        Assert.Equal(["close game", "close front"], s.calls[^2..].Order().Reverse().ToArray());
        Assert.Equal(0, s.parting.count);
    }
}
