using System.Numerics;
using PinballArcade.Platform.Core;

namespace PinballArcade.Platform.Visuals;

/// <summary>How the particles of an effect move.</summary>
public enum ParticleStyle
{
    /// <summary>Pieces of confetti thrown up and falling, turning as they go.</summary>
    Confetti,

    /// <summary>Sparks flying out from the centre and fading.</summary>
    Burst,

    /// <summary>Twinkling stars around the centre.</summary>
    Sparkle,
}

/// <summary>
/// A particle object: shown, it plays; hidden, it stops. The particles are a pure function of the
/// time since the object was shown and of each particle's number, so nothing is kept or
/// allocated per frame and the renderer can draw them at any moment.
/// </summary>
public sealed class ParticleEffect : Visual
{
    /// <summary>The number of particles.</summary>
    public int Count { get; set; } = 40;

    public ParticleStyle Style { get; set; } = ParticleStyle.Burst;

    /// <summary>The colours, used in turn.</summary>
    public ColorF[] Colors { get; set; } = [ColorF.White];

    /// <summary>The size of a particle (world or canvas units).</summary>
    public float Size { get; set; } = 0.08f;

    /// <summary>The initial speed (units per second).</summary>
    public float Speed { get; set; } = 3f;

    /// <summary>How long one particle lives, in seconds.</summary>
    public float Lifetime { get; set; } = 1.5f;

    /// <summary>Particles start again when their life ends.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>A number that varies the pattern between effects.</summary>
    public int Seed { get; set; }

    /// <summary>Game time at which the object was last shown.</summary>
    public double ShownAt { get; private set; }

    /// <inheritdoc/>
    protected override void OnCreate() => ShownAt = Scene.Time.Now;

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active)
        {
            ShownAt = Scene.Time.Now;
        }
    }

    /// <summary>Keeps the effect dark until game time <paramref name="time"/> and plays it from its
    /// start then, as though it had been shown at that moment; whether the object is shown is not
    /// touched. Showing the object again starts it at once, as ever.</summary>
    public void PlayFrom(double time) => ShownAt = time;

    /// <summary>Where particle <paramref name="index"/> is (relative to the effect's centre) and how
    /// visible it is (0 to 1), <paramref name="age"/> seconds after the effect was shown.</summary>
    public (Vector2 Offset, float Alpha, float Angle) Evaluate(int index, double age)
    {
        float h1 = Hash(index, 1);
        float h2 = Hash(index, 2);
        float h3 = Hash(index, 3);
        double start = h3 * Lifetime * (Looping ? 1.0 : 0.25);
        double local = age - start;
        if (local < 0)
        {
            return (Vector2.Zero, 0f, 0f);
        }

        if (Looping)
        {
            local %= Lifetime;
        }
        else if (local > Lifetime)
        {
            return (Vector2.Zero, 0f, 0f);
        }

        float t = (float)local;
        float life = t / Lifetime;
        switch (Style)
        {
            case ParticleStyle.Confetti:
                {
                    float vx = (h1 - 0.5f) * Speed;
                    float vy = (0.6f + h2) * Speed;
                    var offset = new Vector2(vx * t, (vy * t) - (0.5f * 9.81f * 0.35f * t * t));
                    return (offset, 1f - (life * life), t * (200f + (h2 * 400f)));
                }

            case ParticleStyle.Sparkle:
                {
                    float angle = h1 * MathF.Tau;
                    float radius = Speed * 0.3f * (0.3f + h2);
                    var offset = new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
                    return (offset, MathF.Sin(life * MathF.PI), t * 90f);
                }

            default:
                {
                    float angle = h1 * MathF.Tau;
                    float speed = Speed * (0.4f + (0.6f * h2));
                    var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (speed * t);
                    return (offset, 1f - life, 0f);
                }
        }
    }

    private float Hash(int index, int salt)
    {
        uint x = (uint)((index * 73856093) ^ (salt * 19349663) ^ (Seed * 83492791));
        x ^= x >> 13;
        x *= 0x5bd1e995;
        x ^= x >> 15;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }
}
