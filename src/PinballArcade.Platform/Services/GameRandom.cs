namespace PinballArcade.Platform.Services;

/// <summary>The host's one seeded random source, so that a run can be replayed from its seed.</summary>
public sealed class GameRandom
{
    private Random _random;

    /// <summary>Creates a source from a seed.</summary>
    public GameRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>The seed the source was made or last reset with.</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the sequence again from a seed.</summary>
    public void Reset(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>A uniform integer from <paramref name="minInclusive"/> up to, but not including,
    /// <paramref name="maxExclusive"/>; <paramref name="minInclusive"/> when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>, both ends possible.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 equally spaced values, the last of which is max itself.
        const int Steps = 1 << 24;
        float t = _random.Next(0, Steps + 1) / (float)Steps;
        return min + ((max - min) * t);
    }

    /// <summary>A uniform double in [0, 1).</summary>
    public double NextDouble() => _random.NextDouble();
}
