using System.Numerics;
using PinballArcade.Platform.Core;

namespace PinballArcade.Platform.Visuals;

/// <summary>How the particles of an effect move.</summary>
public enum ParticleStyle
{
    /// <summary>Pieces of confetti thrown up and falling, turning as they go.</summary>
    Confetti,

    /// <summary>Sparks flying out from the centre and fading.</summary>
    Burst,

    /// <summary>Twinkling stars around the centre.</summary>
    Sparkle,
}

/// <summary>
/// A particle object: shown, it plays; hidden, it stops. The particles are a pure function of the
/// time since the object was shown and of each particle's number, so nothing is kept or
/// allocated per frame and the renderer can draw them at any moment.
/// </summary>
public sealed class ParticleEffect : Visual
{
    /// <summary>The number of particles.</summary>
    public int Count { get; set; } = 40;

    /// <summary>The movement.</summary>
    public ParticleStyle Style { get; set; } = ParticleStyle.Burst;

    /// <summary>The colours, used in turn.</summary>
    public ColorF[] Colors { get; set; } = [ColorF.White];

    /// <summary>The size of a particle (world or canvas units).</summary>
    public float Size { get; set; } = 0.08f;

    /// <summary>The initial speed (units per second).</summary>
    public float Speed { get; set; } = 3f;

    /// <summary>How long one particle lives, in seconds.</summary>
    public float Lifetime { get; set; } = 1.5f;

    /// <summary>Particles start again when their life ends.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>A number that varies the pattern between effects.</summary>
    public int Seed { get; set; }

    /// <summary>Game time at which the object was last shown.</summary>
    public double ShownAt { get; private set; }

    /// <inheritdoc/>
    protected override void OnCreate() => ShownAt = Scene.Time.Now;

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active)
        {
            ShownAt = Scene.Time.Now;
        }
    }

    /// <summary>Where particle <paramref name="index"/> is (relative to the effect's centre) and how
    /// visible it is (0 to 1), <paramref name="age"/> seconds after the effect was shown.</summary>
    public (Vector2 Offset, float Alpha, float Angle) Evaluate(int index, double age)
    {
        float h1 = Hash(index, 1);
        float h2 = Hash(index, 2);
        float h3 = Hash(index, 3);
        double start = h3 * Lifetime * (Looping ? 1.0 : 0.25);
        double local = age - start;
        if (local < 0)
        {
            return (Vector2.Zero, 0f, 0f);
        }

        if (Looping)
        {
            local %= Lifetime;
        }
        else if (local > Lifetime)
        {
            return (Vector2.Zero, 0f, 0f);
        }

        float t = (float)local;
        float life = t / Lifetime;
        switch (Style)
        {
            case ParticleStyle.Confetti:
                {
                    float vx = (h1 - 0.5f) * Speed;
                    float vy = (0.6f + h2) * Speed;
                    var offset = new Vector2(vx * t, (vy * t) - (0.5f * 9.81f * 0.35f * t * t));
                    return (offset, 1f - (life * life), t * (200f + (h2 * 400f)));
                }

            case ParticleStyle.Sparkle:
                {
                    float angle = h1 * MathF.Tau;
                    float radius = Speed * 0.3f * (0.3f + h2);
                    var offset = new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
                    return (offset, MathF.Sin(life * MathF.PI), t * 90f);
                }

            default:
                {
                    float angle = h1 * MathF.Tau;
                    float speed = Speed * (0.4f + (0.6f * h2));
                    var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (speed * t);
                    return (offset, 1f - life, 0f);
                }
        }
    }

    private float Hash(int index, int salt)
    {
        uint x = (uint)((index * 73856093) ^ (salt * 19349663) ^ (Seed * 83492791));
        x ^= x >> 13;
        x *= 0x5bd1e995;
        x ^= x >> 15;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }
}

/// <summary>The fading line a moving object leaves behind. It samples its object's position each
/// frame into a fixed ring of points; hiding the object clears it.</summary>
public sealed class Trail : Visual
{
    private Vector2[] _points = new Vector2[24];
    private int _count;
    private int _head;

    /// <summary>The colour at the head; it fades to clear at the tail.</summary>
    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>The width at the head, in world units.</summary>
    public float Width { get; set; } = 0.2f;

    /// <summary>How many points the trail keeps.</summary>
    public int Length
    {
        get => _points.Length;
        set
        {
            _points = new Vector2[Math.Max(2, value)];
            _count = 0;
            _head = 0;
        }
    }

    /// <summary>The number of points now held.</summary>
    public int PointCount => _count;

    /// <summary>Point <paramref name="age"/> (0 is the newest).</summary>
    public Vector2 GetPoint(int age) => _points[((_head - 1 - age) % _points.Length + _points.Length) % _points.Length];

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        _count = 0;
        _head = 0;
    }

    /// <inheritdoc/>
    protected override void OnLateUpdate()
    {
        var p = GameObject.Position;
        var point = new Vector2(p.X, p.Y);
        if (_count > 0 && Vector2.DistanceSquared(point, GetPoint(0)) < 1e-6f)
        {
            // A ball at rest (held in a hole, waiting on the plunger) lets its tail shrink away
            // instead of leaving its last streak drawn.
            if (_count > 1)
            {
                _count--;
            }

            return;
        }

        // A jump (a teleport) starts a new trail instead of drawing a line across the table.
        if (_count > 0 && Vector2.DistanceSquared(point, GetPoint(0)) > 1f)
        {
            Clear();
        }

        _points[_head] = point;
        _head = (_head + 1) % _points.Length;
        _count = Math.Min(_count + 1, _points.Length);
    }

    internal override void OnHierarchyActiveChanged(bool active) => Clear();

    internal override void ResetAfterClone()
    {
        _points = new Vector2[_points.Length];
        Clear();
    }
}

/// <summary>
/// A camera: draws the world objects whose layer is in its culling mask, and the canvases that
/// name it, into its viewport (normalised, origin bottom-left), after clearing the viewport with
/// its background colour if it clears with a solid colour. Cameras draw in order of depth.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag of the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The viewport: x, y, width and height as fractions of the screen, origin bottom-left.</summary>
    public Services.RectF Viewport { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Cameras with a lower depth draw first.</summary>
    public float Depth { get; set; }

    /// <summary>Whether the camera clears its viewport with <see cref="BackgroundColor"/> first.</summary>
    public bool ClearWithSolidColor { get; set; } = true;

    /// <summary>The clearing colour.</summary>
    public Color32 BackgroundColor { get; set; } = new(20, 20, 30);

    /// <summary>Bit n set draws objects of layer n; 0 draws no objects.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The viewport in screen pixels.</summary>
    public Services.RectF PixelRect(Services.Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        return new Services.RectF(
            Viewport.X * screen.Width,
            Viewport.Y * screen.Height,
            Viewport.Width * screen.Width,
            Viewport.Height * screen.Height);
    }

    /// <summary>Maps a world point to screen pixels (origin bottom-left).</summary>
    public Vector2 WorldToScreen(Vector2 world, Services.Screen screen)
    {
        var rect = PixelRect(screen);
        float scale = rect.Height / (2f * OrthographicSize);
        var c = GameObject.Position;
        return new Vector2(
            rect.X + (rect.Width / 2f) + ((world.X - c.X) * scale),
            rect.Y + (rect.Height / 2f) + ((world.Y - c.Y) * scale));
    }

    /// <summary>Maps screen pixels (origin bottom-left) to a world point.</summary>
    public Vector2 ScreenToWorld(Vector2 pixel, Services.Screen screen)
    {
        var rect = PixelRect(screen);
        float scale = rect.Height / (2f * OrthographicSize);
        var c = GameObject.Position;
        return new Vector2(
            c.X + ((pixel.X - rect.X - (rect.Width / 2f)) / scale),
            c.Y + ((pixel.Y - rect.Y - (rect.Height / 2f)) / scale));
    }

    /// <summary>The world units per screen pixel.</summary>
    public float PixelsPerUnit(Services.Screen screen) => PixelRect(screen).Height / (2f * OrthographicSize);
}
