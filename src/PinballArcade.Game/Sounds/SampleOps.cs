namespace PinballArcade.Game.Sounds;

/// <summary>What is done to a finished clip: DC taken out, peak set, ends faded.</summary>
internal static class SampleOps
{
    /// <summary>-1 dBFS: the loudest a clip is made, so it never reaches full scale.</summary>
    public const float Headroom = 0.891f;

    /// <summary>The largest absolute sample.</summary>
    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (float s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        return peak;
    }

    /// <summary>The mean sample value.</summary>
    public static double Mean(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float s in samples)
        {
            sum += s;
        }

        return samples.Length == 0 ? 0 : sum / samples.Length;
    }

    /// <summary>Subtracts the mean. A constant shift keeps a loop's seam as smooth as it was.</summary>
    public static void RemoveDc(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        float mean = (float)Mean(samples);
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] -= mean;
        }
    }

    /// <summary>Scales the clip so that its peak is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] samples, float peak = Headroom)
    {
        ArgumentNullException.ThrowIfNull(samples);
        float current = Peak(samples);
        if (current <= 0f)
        {
            return;
        }

        float gain = peak / current;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
    }

    /// <summary>Fades the first and last samples in and out along a half cosine.</summary>
    public static void FadeEnds(float[] samples, int sampleRate, float fadeIn = 0.002f, float fadeOut = 0.012f)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int inCount = Math.Min(samples.Length / 2, (int)(fadeIn * sampleRate));
        int outCount = Math.Min(samples.Length / 2, (int)(fadeOut * sampleRate));
        for (int i = 0; i < inCount; i++)
        {
            samples[i] *= Ramp(i / (float)inCount);
        }

        for (int i = 0; i < outCount; i++)
        {
            samples[samples.Length - 1 - i] *= Ramp(i / (float)outCount);
        }
    }

    /// <summary>The loudest an effect is made on average, so that a dense one (a held square
    /// wave) does not stand far above the struck ones.</summary>
    public const float EffectRms = 0.25f;

    /// <summary>The root mean square of the samples.</summary>
    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float s in samples)
        {
            sum += s * (double)s;
        }

        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length);
    }

    /// <summary>The finishing of a one-shot effect: no DC, a peak of -1 dBFS (lower for a dense
    /// one), faded ends.</summary>
    public static float[] FinishEffect(float[] samples, int sampleRate)
    {
        RemoveDc(samples);
        Normalize(samples);
        double rms = Rms(samples);
        if (rms > EffectRms)
        {
            Normalize(samples, Headroom * (float)(EffectRms / rms));
        }

        FadeEnds(samples, sampleRate);
        return samples;
    }

    /// <summary>Adds <paramref name="sound"/> into a loop from sample <paramref name="at"/>, carrying
    /// what passes the loop's end round to its start.</summary>
    public static void AddLooped(float[] loop, float[] sound, int at, float gain)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(sound);
        int index = ((at % loop.Length) + loop.Length) % loop.Length;
        for (int i = 0; i < sound.Length; i++)
        {
            loop[index] += sound[i] * gain;
            if (++index == loop.Length)
            {
                index = 0;
            }
        }
    }

    /// <summary>Adds <paramref name="sound"/> into a clip from sample <paramref name="at"/>; what passes the end is dropped.</summary>
    public static void Add(float[] clip, float[] sound, int at, float gain)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(sound);
        for (int i = 0; i < sound.Length && at + i < clip.Length; i++)
        {
            if (at + i >= 0)
            {
                clip[at + i] += sound[i] * gain;
            }
        }
    }

    private static float Ramp(float x) => 0.5f - (0.5f * MathF.Cos(MathF.PI * x));
}
