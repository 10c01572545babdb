namespace PinballArcade.Game.Sounds;

/// <summary>White noise from a fixed seed (xorshift), so every run makes the same sounds.</summary>
internal struct Noise
{
    private uint _state;

    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next value, uniform from -1 to 1.</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x / (float)uint.MaxValue * 2f) - 1f;
    }

    /// <summary>A uniform integer from 0 up to, but not including, <paramref name="count"/>.</summary>
    public int Below(int count) => (int)((Next() + 1f) * 0.5f * count) % count;
}

/// <summary>A one-pole low-pass filter; high-pass is what it takes away.</summary>
internal struct OnePole
{
    private float _y;
    private float _a;

    /// <summary>Sets the corner frequency.</summary>
    public void Tune(float hz, int sampleRate) => _a = 1f - MathF.Exp(-2f * MathF.PI * hz / sampleRate);

    /// <summary>Filters one sample, returning the low part.</summary>
    public float Low(float x) => _y += _a * (x - _y);

    /// <summary>Filters one sample, returning the high part.</summary>
    public float High(float x) => x - Low(x);
}
