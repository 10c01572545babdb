namespace PinballArcade.Game.Sounds;

/// <summary>The shapes an oscillator can make.</summary>
internal enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
}

/// <summary>
/// One period of each waveform as a function of the phase (0 to 1). Square and saw are
/// band-limited with a polynomial step correction, so high notes do not alias into hiss.
/// </summary>
internal static class Oscillator
{
    /// <summary>The waveform's value at <paramref name="phase"/>; <paramref name="step"/> is the
    /// phase advance per sample (frequency over sample rate), <paramref name="duty"/> the square's
    /// high share.</summary>
    public static float Sample(Waveform wave, float phase, float step, float duty = 0.5f) => wave switch
    {
        Waveform.Sine => MathF.Sin(2f * MathF.PI * phase),
        Waveform.Triangle => 1f - (4f * MathF.Abs(phase - 0.5f)),
        Waveform.Square => Square(phase, step, duty),
        _ => Saw(phase, step),
    };

    private static float Saw(float phase, float step) => (2f * phase) - 1f - PolyBlep(phase, step);

    private static float Square(float phase, float step, float duty)
    {
        float value = phase < duty ? 1f : -1f;
        value += PolyBlep(phase, step);
        float fall = phase - duty;
        if (fall < 0f)
        {
            fall += 1f;
        }

        return value - PolyBlep(fall, step);
    }

    // Smooths the jump of a wave that steps at phase 0 over the sample either side of it.
    private static float PolyBlep(float phase, float step)
    {
        if (phase < step)
        {
            float t = phase / step;
            return t + t - (t * t) - 1f;
        }

        if (phase > 1f - step)
        {
            float t = (phase - 1f) / step;
            return (t * t) + t + t + 1f;
        }

        return 0f;
    }
}
