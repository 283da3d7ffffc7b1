using System.Numerics;

namespace Mirel.Engine;

/// Uniform random numbers in [0, 1].
public interface IRandomSource
{
    float value { get; }
}

public sealed class SeededRandom : IRandomSource
{
    readonly Random rng;
    public SeededRandom(int seed) { rng = new Random(seed); }
    public float value => (float)rng.NextDouble();
}

/// A fixed list of numbers handed out in turn, then repeated: for tests that need known draws.
public sealed class ScriptedRandom : IRandomSource
{
    readonly float[] values;
    int next;
    public ScriptedRandom(params float[] values) { this.values = values; }
    public float value => values[next++ % values.Length];
}
