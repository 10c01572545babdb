using System.Numerics;
using PinballArcade.Game.Sounds;
using PinballArcade.Platform.Audio;

namespace PinballArcade.Game.Tests.Sounds;

/// <summary>One catalogue whose clips are all made, shared by the tests that listen to them.</summary>
public sealed class MadeSounds
{
    public MadeSounds()
    {
        Sounds = new GameSounds();
        Parallel.ForEach(Sounds.All, clip => _ = clip.Samples);
    }

    public GameSounds Sounds { get; }

    public AudioClip Clip(string name) => Sounds.All.Single(c => c.Name == name);
}

[CollectionDefinition(Name)]
public sealed class MadeSoundsGroup : ICollectionFixture<MadeSounds>
{
    public const string Name = "made sounds";
}

/// <summary>Measures of a clip.</summary>
internal static class Measure
{
    /// <summary>The spectral centroid in hertz: the mean frequency of the clip's energy, from
    /// Hann-windowed frames of 2048 samples.</summary>
    public static double Centroid(float[] samples, int sampleRate)
    {
        const int Size = 2048;
        double weighted = 0;
        double total = 0;
        var frame = new Complex[Size];
        for (int start = 0; start + Size <= samples.Length || start == 0; start += Size / 2)
        {
            for (int i = 0; i < Size; i++)
            {
                double window = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (Size - 1)));
                frame[i] = start + i < samples.Length ? samples[start + i] * window : 0;
            }

            Fft(frame);
            for (int k = 1; k < Size / 2; k++)
            {
                double power = frame[k].Magnitude * frame[k].Magnitude;
                weighted += power * k * sampleRate / Size;
                total += power;
            }

            if (start + Size >= samples.Length)
            {
                break;
            }
        }

        return weighted / total;
    }

    /// <summary>How far the mean level of the 16 samples from <paramref name="at"/> lies from that
    /// of the 16 before it, the loop read round its end. Averaging keeps the hiss of cymbals out;
    /// a cut or a jump in the wave stays in.</summary>
    public static float LevelJump(float[] loop, int at)
    {
        const int Span = 16;
        float before = 0f;
        float after = 0f;
        for (int i = 0; i < Span; i++)
        {
            after += loop[(at + i) % loop.Length];
            before += loop[(at - 1 - i + loop.Length) % loop.Length];
        }

        return MathF.Abs(after - before) / Span;
    }

    /// <summary>The largest step between neighbouring samples from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static float MaxStep(float[] s, int from, int to)
    {
        float max = 0f;
        for (int i = from; i < to - 1; i++)
        {
            max = MathF.Max(max, MathF.Abs(s[i + 1] - s[i]));
        }

        return max;
    }

    /// <summary>The largest change of slope from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static float MaxBend(float[] s, int from, int to)
    {
        float max = 0f;
        for (int i = from; i < to - 2; i++)
        {
            max = MathF.Max(max, MathF.Abs(s[i + 2] - (2 * s[i + 1]) + s[i]));
        }

        return max;
    }

    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (a[i], a[j]) = (a[j], a[i]);
            }
        }

        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var wk = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + (len / 2)] * wk;
                    a[i + k] = u + v;
                    a[i + k + (len / 2)] = u - v;
                    wk *= w;
                }
            }
        }
    }
}
