namespace PinballArcade.Game.Sounds;

/// <summary>The one-shot effects: short, bright and each unlike the others.</summary>
internal static class EffectSounds
{
    private static readonly Instrument Blip = new()
    {
        Wave = Waveform.Square,
        Duty = 0.25f,
        Envelope = Envelope.Pluck(0.09f, 0.02f),
        Gain = 0.5f,
    };

    private static readonly Instrument Bell = new()
    {
        Wave = Waveform.Sine,
        Wave2 = Waveform.Sine,
        Mix2 = 0.3f,
        Detune2 = 1757f,
        Envelope = Envelope.Pluck(0.22f, 0.05f),
        Gain = 0.8f,
    };

    private static readonly Instrument Brass = new()
    {
        Wave = Waveform.Saw,
        Wave2 = Waveform.Saw,
        Mix2 = 0.5f,
        Detune2 = 10f,
        Cutoff = 1400f,
        CutoffSweep = 2600f,
        CutoffDecay = 0.15f,
        Envelope = new Envelope(0.02f, 0.4f, 0.75f, 0.3f),
        VibratoCents = 15f,
        VibratoDelay = 0.25f,
        Gain = 0.35f,
    };

    private static readonly Instrument Trombone = new()
    {
        Wave = Waveform.Saw,
        Cutoff = 500f,
        CutoffSweep = 1500f,
        CutoffDecay = 0.12f,
        SlideSemitones = -1f,
        SlideSeconds = 0.08f,
        Envelope = new Envelope(0.03f, 0.3f, 0.8f, 0.1f),
        VibratoCents = 35f,
        VibratoHz = 5f,
        VibratoDelay = 0.12f,
        Gain = 0.7f,
    };

    private static readonly Instrument Whistle = new()
    {
        Wave = Waveform.Triangle,
        Wave2 = Waveform.Square,
        Mix2 = 0.2f,
        Envelope = new Envelope(0.006f, 0.15f, 0.6f, 0.05f),
        Gain = 0.6f,
    };

    /// <summary>A button press: a crisp tick with a tiny high blip.</summary>
    public static void Click(Take take)
    {
        ArgumentNullException.ThrowIfNull(take);
        take.Sweep(Waveform.Sine, 0f, 0.05f, 2600f, 1900f, 0.9f, Envelope.Pluck(0.012f, 0.01f));
        take.Sweep(Waveform.Square, 0f, 0.02f, 1300f, 1300f, 0.15f, Envelope.Pluck(0.004f, 0.005f));
        take.Noise(0f, 0.006f, 3000f, 12000f, 0.5f, 0.0015f, 5);
    }

    /// <summary>The ball off a post: a short metallic ping over a soft knock.</summary>
    public static void PostBounce(Take take)
    {
        ArgumentNullException.ThrowIfNull(take);
        float[] partials = [1, 2.76f, 5.4f, 8.93f];
        float[] decays = [0.06f, 0.035f, 0.02f, 0.012f];
        float[] levels = [1f, 0.5f, 0.3f, 0.15f];
        for (int i = 0; i < partials.Length; i++)
        {
            take.Sweep(Waveform.Sine, 0f, 0.18f, 1568f * partials[i] * 1.02f, 1568f * partials[i], levels[i], Envelope.Pluck(decays[i], 0.02f));
        }

        take.Sweep(Waveform.Sine, 0f, 0.05f, 420f, 260f, 0.5f, Envelope.Pluck(0.015f, 0.01f));
    }

    /// <summary>A hole takes the ball: a low thunk, then a rising two-note chime.</summary>
    public static void HoleCatch(Take take)
    {
        ArgumentNullException.ThrowIfNull(take);
        take.Sweep(Waveform.Sine, 0f, 0.16f, 150f, 65f, 1f, Envelope.Pluck(0.05f, 0.03f));
        take.Noise(0f, 0.04f, 200f, 1800f, 0.4f, 0.012f, 9);
        take.Note(Bell, 0.06f, 0.05f, 88, 0.55f);
        take.Note(Bell, 0.14f, 0.2f, 93, 0.6f);
    }

    /// <summary>Table 1 opens: a whoosh up into a run of notes and a held, bright chord.</summary>
    public static void Opening(Take take)
    {
        ArgumentNullException.ThrowIfNull(take);
        int rate = take.Rate;
        take.Noise(0f, 0.6f, 400f, 6000f, 0.25f, 0f, 13, rising: true);
        int[] run = [72, 76, 79, 84, 88, 91];
        for (int i = 0; i < run.Length; i++)
        {
            take.Note(Blip, 0.05f + (i * 0.09f), 0.07f, run[i], 0.6f);
        }

        take.Chord(Brass, 0.6f, 1.45f, [60, 64, 67, 72], 0.55f);
        take.Note(Whistle, 0.6f, 1.45f, 84, 0.35f);
        take.Hit(Drums.Hat(rate, open: true), 0.6f, 0.5f);
        take.Hit(Drums.Kick(rate), 0.6f, 0.8f);
    }

    /// <summary>Table 1 paid out: da-da-da-daaa on brass, drums on every note, a sparkle to end.</summary>
    public static void Table1Won(Take take)
    {
        ArgumentNullException.ThrowIfNull(take);
        int rate = take.Rate;
        var snare = Drums.Snare(rate);
        float[] at = [0f, 0.15f, 0.3f];
        foreach (float t in at)
        {
            take.Chord(Brass, t, 0.1f, [67, 79], 0.7f);
            take.Hit(snare, t, 0.4f);
        }

        take.Chord(Brass, 0.45f, 1.1f, [60, 64, 67, 72, 84], 0.6f);
        take.Hit(Drums.Kick(rate), 0.45f, 0.9f);
        take.Hit(Drums.Hat(rate, open: true), 0.45f, 0.45f);
        int[] sparkle = [84, 88, 91, 96, 100, 103, 108];
        for (int i = 0; i < sparkle.Length; i++)
        {
            take.Note(Bell, 1.35f + (i * 0.07f), 0.05f, sparkle[i], 0.45f);
        }

    }

    /// <summary>Table 1 lost: four sinking trombone notes, the last one wobbling.</summary>
    public static void Table1Lost(Take take)
    {
        ArgumentNullException.ThrowIfNull(take);
        int[] notes = [55, 54, 53];
        for (int i = 0; i < notes.Length; i++)
        {
            take.Note(Trombone, i * 0.35f, 0.26f, notes[i], 0.9f);
        }

        take.Note(Trombone with { VibratoCents = 60f, VibratoDelay = 0.05f }, 1.05f, 0.6f, 52, 1f);
    }

    /// <summary>Table 1 starts again: a rising sweep and two ready blips.</summary>
    public static void Table1Restart(Take take)
    {
        ArgumentNullException.ThrowIfNull(take);
        take.Sweep(Waveform.Square, 0f, 0.38f, 220f, 880f, 0.35f, new Envelope(0.01f, 0f, 1f, 0.06f));
        take.Note(Blip, 0.42f, 0.08f, 81, 0.8f);
        take.Note(Blip, 0.56f, 0.16f, 88, 0.8f);
    }

    /// <summary>Table 2 lost: a minor arpeggio tumbling down into a thud.</summary>
    public static void Table2Lost(Take take)
    {
        ArgumentNullException.ThrowIfNull(take);
        int rate = take.Rate;
        int[] notes = [76, 72, 69];
        for (int i = 0; i < notes.Length; i++)
        {
            take.Note(Whistle, i * 0.18f, 0.14f, notes[i], 0.8f);
        }

        take.Note(Whistle with { VibratoCents = 30f, VibratoDelay = 0.1f }, 0.54f, 0.5f, 64, 0.8f);
        take.Sweep(Waveform.Sine, 0.54f, 0.5f, 320f, 70f, 0.7f, Envelope.Pluck(0.16f, 0.05f));
        take.Hit(Drums.Tom(rate, 90f), 0.54f, 0.8f);
    }

    /// <summary>Table 2 won the bag: a rapid run up the scale into a ringing high chord.</summary>
    public static void Table2Won(Take take)
    {
        ArgumentNullException.ThrowIfNull(take);
        var key = new Key(74, Minor: false);
        for (int i = 0; i < 12; i++)
        {
            take.Note(Blip, i * 0.045f, 0.035f, key.Note(i), 0.55f);
        }

        take.Chord(Bell, 0.6f, 0.35f, [86, 90, 93, 98], 0.5f);
        take.Noise(0.6f, 0.8f, 7000f, 16000f, 0.12f, 0.2f, 17);
    }

    /// <summary>Table 2 names its target: a drum roll over a rising tone, then a ding (about 2 s).</summary>
    public static void Table2Target(Take take)
    {
        ArgumentNullException.ThrowIfNull(take);
        int rate = take.Rate;
        var snare = Drums.Snare(rate, tone: 220f);
        float t = 0f;
        float gap = 0.12f;
        while (t < 1.45f)
        {
            take.Hit(snare, t, 0.15f + (0.35f * t / 1.45f));
            t += gap;
            gap = MathF.Max(0.03f, gap * 0.9f);
        }

        take.Sweep(Waveform.Saw, 0f, 1.5f, 180f, 720f, 0.25f, new Envelope(0.2f, 0f, 1f, 0.1f), cutoff: 1600f);
        take.Note(Bell, 1.55f, 0.15f, 93, 0.8f);
        take.Hit(Drums.Kick(rate), 1.55f, 0.7f);
    }

    /// <summary>Table 2 starts again: a quick power-up arpeggio.</summary>
    public static void Table2Restart(Take take)
    {
        ArgumentNullException.ThrowIfNull(take);
        int[] notes = [55, 59, 62, 67, 71, 74, 79];
        for (int i = 0; i < notes.Length; i++)
        {
            take.Note(Whistle, i * 0.05f, 0.04f, notes[i], 0.7f);
        }

        take.Note(Whistle, 0.35f, 0.18f, 83, 0.7f);
    }

    /// <summary>The ball in table 2's target hole: a chirp up into a trembling bell chord.</summary>
    public static void Table2TargetHole(Take take)
    {
        ArgumentNullException.ThrowIfNull(take);
        int rate = take.Rate;
        take.Sweep(Waveform.Sine, 0f, 0.07f, 800f, 2400f, 0.6f, new Envelope(0.003f, 0f, 1f, 0.02f));
        take.Chord(Bell with { VibratoCents = 30f, VibratoHz = 11f, VibratoDelay = 0f }, 0.07f, 0.5f, [88, 92, 95], 0.6f);
        take.Noise(0.07f, 0.4f, 5000f, 14000f, 0.1f, 0.1f, 21);
    }
}

/// <summary>A clip being made: notes, sweeps, noise and drum hits placed in seconds.</summary>
internal sealed class Take(float seconds, int rate)
{
    private readonly float[] _samples = new float[SampleCount(seconds, rate)];

    /// <summary>The number of samples in a clip of <paramref name="seconds"/>.</summary>
    public static int SampleCount(float seconds, int rate) => (int)MathF.Round(seconds * rate);

    public int Rate => rate;

    public void Note(Instrument voice, float at, float held, int note, float velocity) =>
        voice.Render(_samples, (int)(at * rate), held, Pitch.Hz(note), velocity, wrap: false, rate);

    public void Chord(Instrument voice, float at, float held, int[] notes, float velocity)
    {
        foreach (int note in notes)
        {
            Note(voice, at, held, note, velocity / MathF.Sqrt(notes.Length));
        }
    }

    public void Hit(float[] sound, float at, float gain) => SampleOps.Add(_samples, sound, (int)(at * rate), gain);

    /// <summary>A tone gliding from one frequency to another along an exponential curve.</summary>
    public void Sweep(Waveform wave, float at, float length, float fromHz, float toHz, float gain, Envelope envelope, float cutoff = 0f)
    {
        int start = (int)(at * rate);
        int count = (int)(envelope.Length(length) * rate);
        float phase = 0f;
        var filter = default(OnePole);
        filter.Tune(cutoff, rate);
        for (int i = 0; i < count && start + i < _samples.Length; i++)
        {
            float t = i / (float)rate;
            float hz = fromHz * MathF.Pow(toHz / fromHz, MathF.Min(1f, t / length));
            float step = hz / rate;
            float value = Oscillator.Sample(wave, phase, step);
            if (cutoff > 0f)
            {
                value = filter.Low(value);
            }

            phase += step;
            phase -= MathF.Floor(phase);
            _samples[start + i] += value * envelope.Level(t, length) * gain;
        }
    }

    /// <summary>Band-limited noise: decaying with <paramref name="decay"/> (held level when 0), or
    /// swelling with a rising corner when <paramref name="rising"/>.</summary>
    public void Noise(float at, float length, float lowHz, float highHz, float gain, float decay, uint seed, bool rising = false)
    {
        int start = (int)(at * rate);
        int count = (int)(length * rate);
        var noise = new Noise(seed);
        var low = default(OnePole);
        var high = default(OnePole);
        high.Tune(lowHz, rate);
        low.Tune(highHz, rate);
        for (int i = 0; i < count && start + i < _samples.Length; i++)
        {
            float t = i / (float)rate;
            float x = t / length;
            if (rising)
            {
                low.Tune(lowHz + ((highHz - lowHz) * x * x), rate);
            }

            float level = rising ? x * x * (1f - x) * 4f : decay > 0f ? MathF.Exp(-t / decay) : 1f;
            float edge = MathF.Min(1f, MathF.Min(t, length - t) / 0.002f);
            _samples[start + i] += high.High(low.Low(noise.Next())) * level * edge * gain;
        }
    }

    public float[] Finish() => SampleOps.FinishEffect(_samples, rate);
}
