namespace PinballArcade.Game.Sounds;

/// <summary>
/// The loudness of a note over its life: a smooth rise over <see cref="Attack"/> seconds, a fall
/// towards <see cref="Sustain"/> with the time constant <see cref="Decay"/>, held while the note is
/// held, then a smooth fall to exactly zero over <see cref="Release"/> seconds. Both ends start
/// and stop flat, so notes never click on or off.
/// </summary>
internal readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A plucked or struck note: fast rise, a fall to silence with time constant <paramref name="decay"/>.</summary>
    public static Envelope Pluck(float decay, float release = 0.03f) => new(0.003f, decay, 0f, release);

    /// <summary>The level <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public float Level(float t, float held)
    {
        if (t < 0f)
        {
            return 0f;
        }

        if (t < held)
        {
            return Holding(t);
        }

        float into = Release <= 0f ? 1f : (t - held) / Release;
        if (into >= 1f)
        {
            return 0f;
        }

        float fall = 1f - into;
        return Holding(held) * fall * fall * (3f - (2f * fall));
    }

    /// <summary>How long a note held for <paramref name="held"/> seconds sounds.</summary>
    public float Length(float held) => held + Release;

    private float Holding(float t)
    {
        float decayed = Decay <= 0f ? 1f : MathF.Exp(-MathF.Max(0f, t - Attack) / Decay);
        float level = Sustain + ((1f - Sustain) * decayed);
        if (t < Attack)
        {
            float rise = t / Attack;
            level *= rise * rise * (3f - (2f * rise));
        }

        return level;
    }
}
