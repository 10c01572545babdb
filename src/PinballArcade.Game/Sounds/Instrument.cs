namespace PinballArcade.Game.Sounds;

/// <summary>
/// A voice: one or two oscillators (the second detuned for width), an envelope, vibrato, an
/// optional slide into the note and a low-pass filter that opens at the note's start and
/// closes with its decay. <see cref="Render"/> adds one note into a buffer.
/// </summary>
internal sealed record Instrument
{
    public Waveform Wave { get; init; } = Waveform.Square;

    /// <summary>The share of the square's period spent high.</summary>
    public float Duty { get; init; } = 0.5f;

    /// <summary>The second oscillator, mixed in at <see cref="Mix2"/>.</summary>
    public Waveform Wave2 { get; init; } = Waveform.Saw;

    public float Mix2 { get; init; }

    /// <summary>The second oscillator's offset in cents; its note an octave up when 1200.</summary>
    public float Detune2 { get; init; }

    public Envelope Envelope { get; init; } = new(0.005f, 0.2f, 0.6f, 0.05f);

    public float Gain { get; init; } = 1f;

    public float VibratoHz { get; init; } = 5.5f;

    public float VibratoCents { get; init; }

    /// <summary>Seconds into the note before the vibrato fades in.</summary>
    public float VibratoDelay { get; init; } = 0.15f;

    /// <summary>Where the pitch starts, in semitones from the note, and how long it takes to arrive.</summary>
    public float SlideSemitones { get; init; }

    public float SlideSeconds { get; init; } = 0.04f;

    /// <summary>The low-pass corner in hertz; no filter when 0.</summary>
    public float Cutoff { get; init; }

    /// <summary>Extra hertz of corner at the note's start, falling with <see cref="CutoffDecay"/>.</summary>
    public float CutoffSweep { get; init; }

    public float CutoffDecay { get; init; } = 0.1f;

    /// <summary>Delayed, quieter repeats of every note, in beats (used by the sequencer).</summary>
    public float EchoBeats { get; init; }

    public int EchoRepeats { get; init; }

    public float EchoFeedback { get; init; } = 0.4f;

    /// <summary>Adds a note of <paramref name="hz"/> held for <paramref name="held"/> seconds into
    /// <paramref name="target"/> from sample <paramref name="start"/>. With <paramref name="wrap"/> the
    /// buffer is a loop and what runs past its end goes on at its start.</summary>
    public void Render(float[] target, int start, float held, float hz, float velocity, bool wrap, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(target);
        int count = (int)MathF.Ceiling(Envelope.Length(held) * sampleRate);
        float dt = 1f / sampleRate;
        float phase = 0f;
        float phase2 = 0f;
        var filter = default(OnePole);
        float ratio2 = MathF.Pow(2f, Detune2 / 1200f);
        for (int i = 0; i < count; i++)
        {
            float t = i * dt;
            float f = hz * Bend(t);
            float step = f * dt;
            float value = Oscillator.Sample(Wave, phase, step, Duty);
            if (Mix2 > 0f)
            {
                float step2 = step * ratio2;
                value = (value * (1f - Mix2)) + (Mix2 * Oscillator.Sample(Wave2, phase2, step2, Duty));
                phase2 += step2;
                phase2 -= MathF.Floor(phase2);
            }

            phase += step;
            phase -= MathF.Floor(phase);
            if (Cutoff > 0f)
            {
                float corner = Cutoff + (CutoffSweep * MathF.Exp(-t / CutoffDecay));
                filter.Tune(MathF.Min(corner, sampleRate * 0.45f), sampleRate);
                value = filter.Low(value);
            }

            int at = start + i;
            if (wrap)
            {
                at %= target.Length;
            }
            else if (at >= target.Length)
            {
                break;
            }

            if (at >= 0)
            {
                target[at] += value * Envelope.Level(t, held) * velocity * Gain;
            }
        }
    }

    // The pitch ratio at t: the slide into the note, then vibrato once it has been held a moment.
    private float Bend(float t)
    {
        float semitones = 0f;
        if (SlideSemitones != 0f && t < SlideSeconds)
        {
            float left = 1f - (t / SlideSeconds);
            semitones = SlideSemitones * left * left;
        }

        if (VibratoCents > 0f && t > VibratoDelay)
        {
            float depth = VibratoCents * MathF.Min(1f, (t - VibratoDelay) / 0.2f);
            semitones += depth / 100f * MathF.Sin(2f * MathF.PI * VibratoHz * (t - VibratoDelay));
        }

        return semitones == 0f ? 1f : MathF.Pow(2f, semitones / 12f);
    }
}
