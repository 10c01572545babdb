namespace PinballArcade.Game.Sounds;

/// <summary>Where a sound stands in the mix.</summary>
public enum MixRole
{
    /// <summary>The background tracks: under everything.</summary>
    Music,

    /// <summary>Clicks, bounces, catches, announcements: above the music.</summary>
    Effect,

    /// <summary>The win jingles: above everything.</summary>
    Jingle,
}

/// <summary>
/// The loudness order of the mix, set on the clips themselves so that it holds at any pair of
/// volumes the player keeps equal: music under the effects, the win jingles over both. Loudness
/// is the loudest 0.4 s of a clip (how loud it is heard), not its average, so a short knock and
/// a long tune are compared as the ear compares them.
/// </summary>
public static class Mix
{
    /// <summary>The loudest a clip is made, as root mean square of its loudest 0.4 s.</summary>
    public static float Target(MixRole role) => role switch
    {
        MixRole.Music => 0.089f,   // -21 dBFS
        MixRole.Effect => 0.133f,  // -17.5 dBFS
        _ => 0.282f,               // -11 dBFS, as far as the peak allows
    };

    /// <summary>The root mean square of the loudest 0.4 s (the whole clip when shorter).</summary>
    public static double Loudness(ReadOnlySpan<float> samples, int sampleRate)
    {
        int window = Math.Min(Math.Max(1, (int)(0.4 * sampleRate)), samples.Length);
        if (window == 0)
        {
            return 0;
        }

        int hop = Math.Max(1, sampleRate / 20);
        double sum = 0;
        for (int i = 0; i < window; i++)
        {
            sum += samples[i] * (double)samples[i];
        }

        double best = sum;
        for (int start = 0; start + window < samples.Length;)
        {
            int next = Math.Min(start + hop, samples.Length - window);
            for (int i = start; i < next; i++)
            {
                sum -= samples[i] * (double)samples[i];
                sum += samples[i + window] * (double)samples[i + window];
            }

            start = next;
            best = Math.Max(best, sum);
            if (next == samples.Length - window)
            {
                break;
            }
        }

        return Math.Sqrt(Math.Max(0, best) / window);
    }

    /// <summary>Scales a finished clip to its role's loudness, never past the headroom.</summary>
    public static float[] Level(float[] samples, int sampleRate, MixRole role)
    {
        ArgumentNullException.ThrowIfNull(samples);
        double loudness = Loudness(samples, sampleRate);
        float peak = SampleOps.Peak(samples);
        if (loudness <= 0 || peak <= 0f)
        {
            return samples;
        }

        float gain = Math.Min((float)(Target(role) / loudness), SampleOps.Headroom / peak);
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }

        return samples;
    }
}
