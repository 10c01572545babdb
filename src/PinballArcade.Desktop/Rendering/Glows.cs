using System.Runtime.InteropServices;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Desktop.Rendering;

/// <summary>
/// When each glow came on and when it was last drawn, so that a lamp flares as it lights and dies
/// away after it goes out instead of snapping on and off: a light show then reads as light
/// running along the rows. Kept by the renderer alone; the game only shows and hides its lamps.
/// An entry is added the first time a glow is drawn, so a steady frame allocates nothing.
/// </summary>
internal sealed class Glows
{
    private const double BloomSeconds = 0.16;
    private const double FadeSeconds = 0.32;
    private const float BloomPeak = 0.9f;
    private readonly Dictionary<Sprite, State> _states = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    /// <summary>Starts a new picture.</summary>
    public void NextFrame() => _frame++;

    /// <summary>A new scene: every lamp starts dark.</summary>
    public void Forget() => _states.Clear();

    /// <summary>The strength of a glow drawn in this picture: above 1 for a moment after it came on.</summary>
    public float Lit(Sprite sprite, double now)
    {
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_states, sprite, out bool known);
        if (!known || state.SeenFrame < _frame - 1)
        {
            state.OnAt = now;
        }

        state.SeenFrame = _frame;
        state.LastLit = now;
        double t = now - state.OnAt;
        if (t >= BloomSeconds || t < 0)
        {
            return 1f;
        }

        float k = 1f - (float)(t / BloomSeconds);
        return 1f + (BloomPeak * k * k);
    }

    /// <summary>The strength of a glow that is hidden now: it dies away from when it was last drawn; 0 when gone.</summary>
    public float Fading(Sprite sprite, double now)
    {
        if (!_states.TryGetValue(sprite, out var state) || state.SeenFrame == _frame)
        {
            return 0f;
        }

        double t = now - state.LastLit;
        if (t >= FadeSeconds || t < 0)
        {
            return 0f;
        }

        float k = 1f - (float)(t / FadeSeconds);
        return k * k;
    }

    private struct State
    {
        public long SeenFrame;
        public double OnAt;
        public double LastLit;
    }
}
