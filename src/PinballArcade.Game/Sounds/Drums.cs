namespace PinballArcade.Game.Sounds;

/// <summary>The drum kit, each hit made once as a short clip and then copied where it is played.</summary>
internal static class Drums
{
    /// <summary>A bass drum: a sine that drops from a thump to a low boom, with a tick at its front.</summary>
    public static float[] Kick(int sampleRate, float top = 150f, float bottom = 48f, float length = 0.32f)
    {
        var hit = new float[(int)(length * sampleRate)];
        var noise = new Noise(11);
        float phase = 0f;
        for (int i = 0; i < hit.Length; i++)
        {
            float t = i / (float)sampleRate;
            float hz = bottom + ((top - bottom) * MathF.Exp(-t / 0.035f));
            phase += hz / sampleRate;
            float body = MathF.Sin(2f * MathF.PI * phase) * MathF.Exp(-t / 0.11f);
            float tick = noise.Next() * 0.35f * MathF.Exp(-t / 0.003f);
            hit[i] = body + tick;
        }

        return Shape(hit, sampleRate);
    }

    /// <summary>A snare: a short tone under a burst of band-limited noise.</summary>
    public static float[] Snare(int sampleRate, float tone = 185f, float length = 0.22f)
    {
        var hit = new float[(int)(length * sampleRate)];
        var noise = new Noise(23);
        var low = default(OnePole);
        var high = default(OnePole);
        low.Tune(7000f, sampleRate);
        high.Tune(900f, sampleRate);
        for (int i = 0; i < hit.Length; i++)
        {
            float t = i / (float)sampleRate;
            float rattle = high.High(low.Low(noise.Next())) * MathF.Exp(-t / 0.06f);
            float body = MathF.Sin(2f * MathF.PI * tone * t) * 0.6f * MathF.Exp(-t / 0.035f);
            hit[i] = (rattle * 1.4f) + body;
        }

        return Shape(hit, sampleRate);
    }

    /// <summary>A hi-hat: high noise, closed (short) or open (ringing).</summary>
    public static float[] Hat(int sampleRate, bool open = false)
    {
        float decay = open ? 0.09f : 0.018f;
        var hit = new float[(int)((open ? 0.3f : 0.07f) * sampleRate)];
        var noise = new Noise(open ? 47u : 31u);
        var high = default(OnePole);
        var high2 = default(OnePole);
        high.Tune(6500f, sampleRate);
        high2.Tune(6500f, sampleRate);
        for (int i = 0; i < hit.Length; i++)
        {
            float t = i / (float)sampleRate;
            hit[i] = high2.High(high.High(noise.Next())) * MathF.Exp(-t / decay);
        }

        return Shape(hit, sampleRate);
    }

    /// <summary>A hand clap: three quick bursts of noise and a short tail.</summary>
    public static float[] Clap(int sampleRate)
    {
        var hit = new float[(int)(0.25f * sampleRate)];
        var noise = new Noise(59);
        var low = default(OnePole);
        var high = default(OnePole);
        low.Tune(5000f, sampleRate);
        high.Tune(1100f, sampleRate);
        for (int i = 0; i < hit.Length; i++)
        {
            float t = i / (float)sampleRate;
            float burst = MathF.Exp(-(t % 0.011f) / 0.003f) * (t < 0.033f ? 1f : 0f);
            float tail = t >= 0.022f ? MathF.Exp(-(t - 0.022f) / 0.05f) : 0f;
            hit[i] = high.High(low.Low(noise.Next())) * MathF.Max(burst, tail) * 1.6f;
        }

        return Shape(hit, sampleRate);
    }

    /// <summary>A tom: a falling tone, lower or higher.</summary>
    public static float[] Tom(int sampleRate, float hz)
    {
        var hit = new float[(int)(0.3f * sampleRate)];
        float phase = 0f;
        for (int i = 0; i < hit.Length; i++)
        {
            float t = i / (float)sampleRate;
            phase += hz * (1f + (0.5f * MathF.Exp(-t / 0.04f))) / sampleRate;
            hit[i] = MathF.Sin(2f * MathF.PI * phase) * MathF.Exp(-t / 0.09f);
        }

        return Shape(hit, sampleRate);
    }

    // Every hit starts and ends at rest: a very short rise and a fade to zero at its end.
    private static float[] Shape(float[] hit, int sampleRate)
    {
        SampleOps.FadeEnds(hit, sampleRate, fadeIn: 0.0005f, fadeOut: 0.01f);
        return hit;
    }
}
