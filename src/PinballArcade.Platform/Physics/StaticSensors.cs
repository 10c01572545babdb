using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using PinballArcade.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace PinballArcade.Platform.Physics;

/// <summary>Where a sensor that never moves lies, in world units: a circle, or a convex polygon.</summary>
internal sealed class SensorArea
{
    private readonly Vector2[]? _edges;
    private readonly float[]? _spans;
    private readonly float _turn;
    private readonly bool _box;

    private SensorArea(Vector2 center, float radius, Vector2[]? corners, Shape shape)
    {
        Center = center;
        Radius = radius;
        Corners = corners;
        Shape = shape;
        if (corners == null)
        {
            Min = center - new Vector2(radius);
            Max = center + new Vector2(radius);
        }
        else
        {
            Min = corners[0];
            Max = corners[0];
            foreach (var p in corners)
            {
                Min = Vector2.Min(Min, p);
                Max = Vector2.Max(Max, p);
            }

            // The edges, their squared lengths and the way the corners turn stay as they are,
            // and a ball in a lane is tested against them every step.
            _edges = new Vector2[corners.Length];
            _spans = new float[corners.Length];
            for (int i = 0; i < corners.Length; i++)
            {
                var b = corners[i + 1 == corners.Length ? 0 : i + 1];
                _turn += Cross(corners[i], b);
                _edges[i] = b - corners[i];
                _spans[i] = Math.Max(_edges[i].LengthSquared(), 1e-12f);
            }

            _box = IsUprightBox(corners, _edges, _turn, Min, Max);
        }
    }

    // A box standing upright (a zone the ball lies in for many steps, mostly): its edges run
    // along the axes, so the sign of each edge's cross product is the sign of one difference,
    // exactly, and a point within its bounds is inside by the edges' own test as well.
    private static bool IsUprightBox(Vector2[] corners, Vector2[] edges, float turn, Vector2 min, Vector2 max)
    {
        if (corners.Length != 4)
        {
            return false;
        }

        for (int i = 0; i < 4; i++)
        {
            var p = corners[i];
            if ((edges[i].X != 0f && edges[i].Y != 0f) || (p.X != min.X && p.X != max.X) || (p.Y != min.Y && p.Y != max.Y))
            {
                return false;
            }
        }

        // The way the corners turn, from two edges whose cross product has an exact sign: the
        // sum over the corners must agree, or the edges' test would not hold inside.
        float way = Cross(edges[0], edges[1]);
        return (way > 0f && turn > 0f) || (way < 0f && turn < 0f);
    }

    public Vector2 Center { get; }

    public float Radius { get; }

    /// <summary>The polygon's corners in order, or null for a circle.</summary>
    public Vector2[]? Corners { get; }

    /// <summary>The same area as an Aether shape in world coordinates, for the rare moving shape that is not a circle.</summary>
    public Shape Shape { get; }

    public Vector2 Min { get; }

    public Vector2 Max { get; }

    public static SensorArea Circle(Vector2 center, float radius) =>
        new(center, radius, null, new CircleShape(radius, 1f) { Position = new AVector2(center.X, center.Y) });

    public static SensorArea Polygon(Vector2[] corners)
    {
        var vertices = new Vertices(corners.Length);
        foreach (var p in corners)
        {
            vertices.Add(new AVector2(p.X, p.Y));
        }

        return new SensorArea(Vector2.Zero, 0f, corners, new PolygonShape(vertices, 1f));
    }

    /// <summary>True when a circle of <paramref name="radius"/> at <paramref name="at"/> overlaps the
    /// area, by the rule Aether's own overlap test follows: polygons carry a skin of
    /// Aether's polygon radius, and shapes closer than a hair count as touching.</summary>
    public bool Overlaps(Vector2 at, float radius)
    {
        const float Hair = 10f * 1.1920929E-07f;
        if (Corners == null)
        {
            float reach = Radius + radius + Hair;
            return Vector2.DistanceSquared(at, Center) < reach * reach;
        }

        float skin = radius + nkast.Aether.Physics2D.Settings.PolygonRadius + Hair;
        if (at.X < Min.X - skin || at.Y < Min.Y - skin || at.X > Max.X + skin || at.Y > Max.Y + skin)
        {
            return false;
        }

        if (_box && at.X >= Min.X && at.Y >= Min.Y && at.X <= Max.X && at.Y <= Max.Y)
        {
            return true;
        }

        return DistanceSquaredToPolygon(at, Corners) < skin * skin;
    }

    /// <summary>The squared distance from a point to the convex polygon, 0 inside it.</summary>
    private float DistanceSquaredToPolygon(Vector2 p, Vector2[] corners)
    {
        var edges = _edges!;
        for (int i = 0; i < corners.Length; i++)
        {
            if (Cross(edges[i], p - corners[i]) * _turn < 0f)
            {
                return Nearest(p, corners, edges);
            }
        }

        return 0f;
    }

    private float Nearest(Vector2 p, Vector2[] corners, Vector2[] edges)
    {
        float best = float.MaxValue;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var edge = edges[i];
            float t = Math.Clamp(Vector2.Dot(p - a, edge) / _spans![i], 0f, 1f);
            best = Math.Min(best, Vector2.DistanceSquared(p, a + (edge * t)));
        }

        return best;
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}

/// <summary>
/// The sensors of a scene that never move (holes, lanes, zones), tested here instead of by Aether:
/// a sensor fixture costs Aether a broad-phase pair and an allocating overlap test every step a
/// ball is near it, where a ball against a circle or a box is a few multiplications. The test keeps
/// Aether's timing. Aether decides at the start of a step whether a pair overlaps, from the
/// positions the step starts with, but only for pairs whose padded bounds already met at the end
/// of the step before (so a ball put down inside a sensor is not in it until it is still there a
/// step later, while one taken out of it leaves at once); the end of every step notes which pairs
/// are near in the same way, and the start of the next tests them.
/// </summary>
internal sealed class StaticSensors
{
    // The sensors' bounds are also sorted into a grid of columns and rows, each a bit set of the
    // sensors reaching into it, so that a ball is tested only against the few sensors near it,
    // still in the sensors' order (tables have fewer sensors than a bit set holds).
    private const int Cells = 16;
    private const int MostGridded = 64;

    private readonly List<Collider> _sensors = [];
    private readonly List<NearPair> _near = [];
    private Mover[] _movers = new Mover[4];
    private int _moverCount;
    private long _moversAt = -1;
    private readonly ulong[] _columns = new ulong[Cells];
    private readonly ulong[] _rows = new ulong[Cells];
    private Bounds[] _bounds = [];

    // Each sensor's object, whose being active decides whether a ball near it is noted: one
    // reference less to follow for every sensor a ball is near, every step.
    private GameObject[] _objects = [];
    private bool _gridded;
    private float _gridX;
    private float _gridY;
    private float _perCellX;
    private float _perCellY;
    private int _categories;
    private int _masks;
    private bool _changed;

    public int Count => _sensors.Count;

    public void Add(Collider sensor)
    {
        _sensors.Add(sensor);
        _changed = true;
    }

    public void Remove(Collider sensor)
    {
        int index = _sensors.IndexOf(sensor);
        if (index < 0)
        {
            return;
        }

        _sensors.RemoveAt(index);
        _changed = true;

        // The near pairs name sensors by their place, and those after this one move up.
        int kept = 0;
        for (int i = 0; i < _near.Count; i++)
        {
            var near = _near[i];
            if (near.Sensor != index)
            {
                _near[kept++] = near.Sensor > index ? near with { Sensor = near.Sensor - 1 } : near;
            }
        }

        _near.RemoveRange(kept, _near.Count - kept);
    }

    /// <summary>A sensor's categories or mask changed.</summary>
    public void Refilter() => _changed = true;

    /// <summary>True when a shape of these categories and mask may overlap one of the sensors.</summary>
    public bool CouldMeet(int categories, int mask)
    {
        for (int i = 0; i < _sensors.Count; i++)
        {
            var sensor = _sensors[i];
            if ((mask & sensor.Category) != 0 && (sensor.CollidesWith & categories) != 0)
            {
                return true;
            }
        }

        return false;
    }

    // The sensors' bounds and filters side by side, so that the search for near pairs walks one array.
    private void Pack()
    {
        _changed = false;
        if (_bounds.Length != _sensors.Count)
        {
            _bounds = new Bounds[_sensors.Count];
            _objects = new GameObject[_sensors.Count];
        }

        _categories = 0;
        _masks = 0;
        for (int i = 0; i < _sensors.Count; i++)
        {
            var sensor = _sensors[i];
            var area = sensor.Area!;
            _bounds[i] = new Bounds(area.Min.X, area.Min.Y, area.Max.X, area.Max.Y, sensor.Category, sensor.CollidesWith, sensor.Id);
            _objects[i] = sensor.GameObject;
            _categories |= sensor.Category;
            _masks |= sensor.CollidesWith;
        }

        Grid();
    }

    private void Grid()
    {
        Array.Clear(_columns);
        Array.Clear(_rows);
        _gridded = _bounds.Length is > 0 and <= MostGridded;
        if (!_gridded)
        {
            return;
        }

        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var b in _bounds)
        {
            x0 = MathF.Min(x0, b.MinX);
            y0 = MathF.Min(y0, b.MinY);
            x1 = MathF.Max(x1, b.MaxX);
            y1 = MathF.Max(y1, b.MaxY);
        }

        _gridX = x0;
        _gridY = y0;
        _perCellX = x1 > x0 ? Cells / (x1 - x0) : 1f;
        _perCellY = y1 > y0 ? Cells / (y1 - y0) : 1f;
        for (int i = 0; i < _bounds.Length; i++)
        {
            ref readonly var b = ref _bounds[i];
            ulong bit = 1UL << i;
            for (int c = Cell(b.MinX, _gridX, _perCellX); c <= Cell(b.MaxX, _gridX, _perCellX); c++)
            {
                _columns[c] |= bit;
            }

            for (int r = Cell(b.MinY, _gridY, _perCellY); r <= Cell(b.MaxY, _gridY, _perCellY); r++)
            {
                _rows[r] |= bit;
            }
        }
    }

    // The same arithmetic for sensors and queries, and it never decreases as the value grows, so
    // a box that reaches a sensor's bounds reaches one of its cells; a product keeps that as well
    // as a quotient would, and costs a ball's four cells a step less.
    private static int Cell(float value, float origin, float perCell)
    {
        float f = (value - origin) * perCell;
        return !(f >= 0f) ? 0 : f >= Cells ? Cells - 1 : (int)f;
    }

    /// <summary>The sensors whose cells a box reaches, as a bit set; all of them when the box is not a box.</summary>
    private ulong Candidates(float x0, float y0, float x1, float y1)
    {
        if (!(x0 <= x1 && y0 <= y1))
        {
            return _bounds.Length == 64 ? ulong.MaxValue : (1UL << _bounds.Length) - 1;
        }

        ulong columns = 0;
        for (int c = Cell(x0, _gridX, _perCellX); c <= Cell(x1, _gridX, _perCellX); c++)
        {
            columns |= _columns[c];
        }

        ulong rows = 0;
        for (int r = Cell(y0, _gridY, _perCellY); r <= Cell(y1, _gridY, _perCellY); r++)
        {
            rows |= _rows[r];
        }

        return columns & rows;
    }

    /// <summary>At the start of a step: ends the overlaps that no longer hold, and begins those of
    /// the pairs that were near at the end of the last step and now overlap.</summary>
    public void Test(PhysicsWorld physics)
    {
        if (_sensors.Count == 0)
        {
            return;
        }

        foreach (ref readonly var pair in physics.TouchingPairs)
        {
            if (!pair.Sensor)
            {
                continue;
            }

            var sensor = pair.A.Area != null ? pair.A : pair.B.Area != null ? pair.B : null;
            if (sensor == null)
            {
                continue;
            }

            var other = sensor == pair.A ? pair.B : pair.A;
            if (other.Fixture?.Body is not { } body || body.BodyType != BodyType.Dynamic || !body.Enabled || !body.Awake)
            {
                // Leaving the world, switched off or held is reported where it happens; a sleeping
                // body keeps what it touches, as Aether leaves its contacts alone.
                continue;
            }

            body.GetTransform(out var xf);
            if (!Overlaps(sensor.Area!, other.Fixture, ref xf))
            {
                physics.Queue(sensor, other, false);
            }
        }

        var movers = _movers;
        for (int i = 0; i < _near.Count; i++)
        {
            var near = _near[i];
            if (physics.IsTouching(near.Key))
            {
                continue;
            }

            var sensor = _sensors[near.Sensor];
            ref readonly var mover = ref movers[near.Mover];
            if (mover.Fixture.Body is not { BodyType: BodyType.Dynamic, Enabled: true } body || !sensor.IsActiveSensor)
            {
                continue;
            }

            body.GetTransform(out var xf);
            if (mover.Circle is { } circle ? Overlaps(sensor.Area!, circle, ref xf) : Overlaps(sensor.Area!, mover.Fixture, ref xf))
            {
                physics.Queue(sensor, mover.Other, true);
            }
        }
    }

    /// <summary>At the end of a step: notes the pairs close enough for Aether to have made a contact of them.</summary>
    public void NoteNear(PhysicsWorld physics)
    {
        _near.Clear();
        if (_sensors.Count == 0)
        {
            return;
        }

        if (_changed || _moversAt != physics.Changes)
        {
            if (_changed)
            {
                Pack();
            }

            FindMovers(physics);
        }

        var bounds = _bounds;
        var movers = _movers;
        bool gridded = _gridded;
        float pad = nkast.Aether.Physics2D.Settings.AABBExtension;
        Body? last = null;
        bool moving = false;
        var xf = default(Transform);
        for (int i = 0; i < _moverCount; i++)
        {
            ref readonly var mover = ref movers[i];
            var body = mover.Body;
            if (body != last)
            {
                last = body;
                moving = body.BodyType == BodyType.Dynamic && body.Enabled && body.Awake;
                if (moving)
                {
                    body.GetTransform(out xf);
                }
            }

            if (!moving)
            {
                continue;
            }

            for (int child = 0; child < mover.Children; child++)
            {
                var box = Box(in mover, ref xf, child);
                float x0 = box.LowerBound.X - pad;
                float y0 = box.LowerBound.Y - pad;
                float x1 = box.UpperBound.X + pad;
                float y1 = box.UpperBound.Y + pad;
                if (gridded)
                {
                    for (ulong near = Candidates(x0, y0, x1, y1); near != 0; near &= near - 1)
                    {
                        Consider(System.Numerics.BitOperations.TrailingZeroCount(near), i, in mover, x0, y0, x1, y1);
                    }
                }
                else
                {
                    for (int s = 0; s < bounds.Length; s++)
                    {
                        Consider(s, i, in mover, x0, y0, x1, y1);
                    }
                }
            }
        }
    }

    // A ball is a circle, and its box is worked out here by the arithmetic of Aether's own circle,
    // a virtual call less for every moving shape every step.
    private static AABB Box(in Mover mover, ref Transform xf, int child)
    {
        if (mover.Circle is not { } circle)
        {
            mover.Shape.ComputeAABB(out var box, ref xf, child);
            return box;
        }

        var at = circle.Position;
        float r = circle.Radius;
        float x = ((at.X * xf.q.R) - (at.Y * xf.q.i)) + xf.p.X;
        float y = ((at.Y * xf.q.R) + (at.X * xf.q.i)) + xf.p.Y;
        return new AABB(new AVector2(x - r, y - r), new AVector2(x + r, y + r));
    }

    // The shapes of the bodies that may move into a sensor, in the world's order of bodies and
    // fixtures. Whatever adds, drops or refilters a shape changes the world, so they are sought
    // again only then; whether a body moves is asked every step.
    private void FindMovers(PhysicsWorld physics)
    {
        _moversAt = physics.Changes;
        Array.Clear(_movers, 0, _moverCount);
        _moverCount = 0;
        var bodies = physics.World.BodyList;
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            if (body.BodyType == BodyType.Static)
            {
                continue;
            }

            var fixtures = body.FixtureList;
            for (int f = 0; f < fixtures.Count; f++)
            {
                var fixture = fixtures[f];
                if (fixture.Tag is not Collider other)
                {
                    continue;
                }

                int categories = (int)fixture.CollisionCategories;
                int mask = (int)fixture.CollidesWith;
                if ((mask & _categories) != 0 && (categories & _masks) != 0)
                {
                    if (_moverCount == _movers.Length)
                    {
                        Array.Resize(ref _movers, _moverCount * 2);
                    }

                    var shape = fixture.Shape;
                    _movers[_moverCount++] = new Mover(body, fixture, shape, shape as CircleShape, shape.ChildCount, other, categories, mask);
                }
            }
        }
    }

    private void Consider(int s, int index, in Mover mover, float x0, float y0, float x1, float y1)
    {
        ref readonly var e = ref _bounds[s];
        if (x0 > e.MaxX || x1 < e.MinX || y0 > e.MaxY || y1 < e.MinY
            || (mover.Mask & e.Category) == 0 || (mover.Categories & e.Mask) == 0)
        {
            return;
        }

        if (_objects[s].ActiveInHierarchy)
        {
            _near.Add(new NearPair(s, index, PhysicsWorld.PairKey(e.Id, mover.Other.Id)));
        }
    }

    private static bool Overlaps(SensorArea area, CircleShape circle, ref Transform xf)
    {
        var at = Transform.Multiply(circle.Position, ref xf);
        return area.Overlaps(new Vector2(at.X, at.Y), circle.Radius);
    }

    private static bool Overlaps(SensorArea area, Fixture fixture, ref Transform xf)
    {
        if (fixture.Shape is CircleShape circle)
        {
            return Overlaps(area, circle, ref xf);
        }

        var identity = Transform.Identity;
        for (int child = 0; child < fixture.Shape.ChildCount; child++)
        {
            if (nkast.Aether.Physics2D.Collision.Collision.TestOverlap(area.Shape, 0, fixture.Shape, child, ref identity, ref xf))
            {
                return true;
            }
        }

        return false;
    }

    private readonly record struct Bounds(float MinX, float MinY, float MaxX, float MaxY, int Category, int Mask, int Id);

    /// <summary>A shape that may move into a sensor; <see cref="Circle"/> is the same shape when it is a circle.</summary>
    private readonly record struct Mover(Body Body, Fixture Fixture, Shape Shape, CircleShape? Circle, int Children, Collider Other, int Categories, int Mask);

    /// <summary>A sensor and a mover's shape whose padded bounds met at the end of the last step,
    /// by their places in the lists (the movers are not sought again before the next step's test):
    /// a pair without references is noted a step without the collector's bookkeeping.</summary>
    private readonly record struct NearPair(int Sensor, int Mover, long Key);
}
