using System.Numerics;
using System.Runtime.CompilerServices;
using PinballArcade.Platform.Core;

namespace PinballArcade.Platform.Tweening;

/// <summary>
/// Smooth changes of an object over game time. A tween runs as a timed sequence on the object's
/// scene: it stands still while game time does, and ends with the scene. A new scale tween on an
/// object replaces the one still running on it, so the latest target always wins.
/// </summary>
public static class Tween
{
    /// <summary>Scales <paramref name="target"/> from its current scale to <paramref name="scale"/>
    /// over <paramref name="seconds"/> of game time, easing in and out; at once when the time is
    /// not above zero.</summary>
    public static SequenceHandle ScaleTo(GameObject target, Vector3 scale, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        var scene = target.Scene ?? throw new ArgumentException("A template has no scene to run a tween on.", nameof(target));
        var running = TweenRegistry.For(scene.Host).Scales;
        if (running.TryGetValue(target, out var previous))
        {
            previous.Cancelled = true;
        }

        var token = new TweenToken();
        running.AddOrUpdate(target, token);
        return scene.StartSequence(Scale(scene, target, scale, seconds, token, running));
    }

    private static IEnumerator<Wait> Scale(Scene scene, GameObject target, Vector3 to, float seconds, TweenToken token, ConditionalWeakTable<GameObject, TweenToken> running)
    {
        var from = target.LocalScale;
        double start = scene.Time.Now;
        while (seconds > 0f)
        {
            float t = (float)Math.Clamp((scene.Time.Now - start) / seconds, 0.0, 1.0);
            if (t >= 1f - 1e-5f)
            {
                break;
            }

            float eased = 0.5f - (0.5f * MathF.Cos(MathF.PI * t));
            target.LocalScale = Vector3.Lerp(from, to, eased);
            yield return Wait.NextFrame;
            if (token.Cancelled || target.IsDestroyed)
            {
                yield break;
            }
        }

        target.LocalScale = to;
        if (running.TryGetValue(target, out var current) && current == token)
        {
            running.Remove(target);
        }
    }

    private sealed class TweenToken
    {
        public bool Cancelled { get; set; }
    }

    // The running tweens of one host, kept as a host service so that nothing is static.
    private sealed class TweenRegistry
    {
        public ConditionalWeakTable<GameObject, TweenToken> Scales { get; } = new();

        public static TweenRegistry For(Host host)
        {
            var registry = host.GetService<TweenRegistry>();
            if (registry == null)
            {
                registry = new TweenRegistry();
                host.AddService(registry);
            }

            return registry;
        }
    }
}
