using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using PinballArcade.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace PinballArcade.Platform.Physics;

/// <summary>
/// The bodies that only turn about their own origin at a steady pace (<see cref="Rigidbody.TurnsInPlace"/>:
/// a windmill among the pins). While nothing can reach one, all Aether's step does to it is add
/// its angular velocity times the step to its angle and move its boxes in the broad phase, and
/// the step still pays a whole island for it every time. So it is put to sleep in Aether's world
/// (its boxes stay where they are), and the engine does those two things itself, with the step's
/// own arithmetic, so that everything Aether later sees of it is what it would have seen; it is
/// woken a step before anything could come near enough for Aether to pair it with.
/// </summary>
internal sealed class InPlaceTurners
{
    // Aether fattens a bounding box by this much whenever a shape leaves its fat box; a turner's
    // shapes stay inside the circle they reach, so its fat boxes stay inside that circle's
    // square grown by this.
    private const float Fat = nkast.Aether.Physics2D.Settings.AABBExtension + 0.01f;

    // A shape's box, worked out in floats, may poke past the circle its shape reaches by a few
    // roundings; the square it sweeps is taken this much wider.
    private const float Rounding = 1e-3f;

    // Aether's shapes touch a hair before they meet.
    private const float Touch = 0.01f;

    // What a body may gain in speed over the steps a turner is left unasked, beyond the game's
    // own pushes (which change the world): gravity over those steps, a bounce off a turning arm.
    private const float SpeedSlack = 3f;

    // Gravity adds its slack in about this many steps.
    private const int MaxQuietSteps = 15;

    private readonly List<Turner> _turners = [];

    // The last quiet number handed out (see Turner.Quiet).
    private long _lastQuiet;

    // The boxes of the other bodies' shapes that may meet a turner, gathered once a step.
    private Near[] _near = new Near[16];
    private int _nearCount;
    private float _fastest;

    // The bodies and shapes Gather walks (see FindMovers).
    private readonly List<Mover> _movers = [];
    private readonly List<MoverShape> _shapes = [];
    private long _moversAt = -1;
    private int _moverCategories;
    private int _moverMask;

    public Turner Add(Rigidbody body)
    {
        var turner = new Turner(body);
        _turners.Add(turner);
        return turner;
    }

    public void Remove(Turner turner) => _turners.Remove(turner);

    /// <summary>Gives a resting turner a quiet number none of the world's turners has had: it has just
    /// come to rest, or its spin was set while it rests.</summary>
    public void Disturbed(Turner turner) => turner.Quiet = ++_lastQuiet;

    /// <summary>Before a step: wakes every resting turner that something may reach in this step,
    /// turns the others as the step would, and puts to rest the ones nothing can reach.</summary>
    public void Turn(PhysicsWorld physics)
    {
        _nearCount = -1;
        for (int i = 0; i < _turners.Count; i++)
        {
            var turner = _turners[i];
            if (turner.Resting && StillQuiet(physics, turner))
            {
                continue;
            }

            if (turner.Rigidbody.Body is not { IsLive: true } live)
            {
                continue;
            }

            var body = live.Body;
            if (turner.Resting)
            {
                // Something that touched it woke it in Aether's world: it goes on there.
                if (body.Awake || !Steady(body, turner.Spin) || !StaysQuiet(physics, turner))
                {
                    Wake(turner);
                    continue;
                }

                Advance(physics, turner);
            }
            else if (body.Enabled && body.Awake && Alone(body) && body.AngularVelocity != 0f
                && Steady(body, body.AngularVelocity) && Prepare(physics, turner) && StaysQuiet(physics, turner))
            {
                Rest(turner);
                Disturbed(turner);
                Advance(physics, turner);
            }
        }
    }

    /// <summary>
    /// Turns a resting turner that nothing can reach yet and whose fat boxes hold every angle, as
    /// <see cref="Advance"/> would, without looking at its body: Aether leaves a sleeping body
    /// alone until something pairs with it, which nothing can before <see cref="Turner.QuietUntil"/>,
    /// and whatever the game does to its body either wakes it first or changes the world. A body
    /// asleep in Aether's world is not in the cache, and this is most steps of a windmill.
    /// </summary>
    private static bool StillQuiet(PhysicsWorld physics, Turner turner)
    {
        long changes = physics.Changes;
        float turn = GameTime.FixedStep * turner.Spin;
        float to = turner.Angle + turn;
        if (turner.QuietSince != changes || turner.HeldSince != changes || physics.StepCount >= turner.QuietUntil
            || turn * turn > 2.4674013f || !float.IsFinite(to))
        {
            return false;
        }

        turner.Angle = to;
        turner.BoxesBehind = true;
        return true;
    }

    /// <summary>Gives a resting turner back to Aether's step where it has turned to, spinning as it was.</summary>
    public static void Wake(Turner? turner)
    {
        if (turner is not { Resting: true })
        {
            return;
        }

        turner.Resting = false;
        if (turner.Rigidbody.Body is { IsLive: true } live)
        {
            var body = live.Body;

            // Its boxes already hold this angle, so Aether's broad phase is left as it is.
            var at = body.Position;
            body.SetTransformIgnoreContacts(ref at, turner.Angle);
            body.AngularVelocity = turner.Spin;
            body.Awake = true;
        }
    }

    /// <summary>Puts the turner to sleep in Aether's world (its sleep drops the spin, which the
    /// turner keeps) and notes where its shapes' boxes stand.</summary>
    private static void Rest(Turner turner)
    {
        var body = turner.Rigidbody.Body!.Body;
        turner.Spin = body.AngularVelocity;
        turner.Angle = body.Rotation;
        turner.Resting = true;
        body.GetTransform(out var xf);
        var center = body.WorldCenter;
        var local = body.LocalCenter;
        xf.p = center - Complex.Multiply(ref local, ref xf.q);
        turner.From = xf.p;
        int k = 0;
        var fixtures = body.FixtureList;
        for (int f = 0; f < fixtures.Count; f++)
        {
            var fixture = fixtures[f];
            for (int p = 0; p < fixture.ProxyCount; p++)
            {
                if (k == turner.Boxes.Length)
                {
                    Array.Resize(ref turner.Boxes, k + 4);
                    Array.Resize(ref turner.Sweeps, k + 4);
                }

                fixture.Shape.ComputeAABB(out turner.Boxes[k], ref xf, fixture.Proxies[p].ChildIndex);
                float reach = Reach(fixture.Shape) + local.Length() + Rounding;
                turner.Sweeps[k++] = new AABB(new AVector2(center.X - reach, center.Y - reach), new AVector2(center.X + reach, center.Y + reach));
            }
        }

        turner.BoxCount = k;
        turner.BoxesBehind = false;
        turner.HeldSince = -1;
        body.Awake = false;
    }

    // What Aether's island and its broad-phase update do in a step to a body that meets nothing,
    // has no gravity, no damping and no force: the angle grows by the step times the spin, the
    // centre stays, and each shape's box moves from where it was at the old angle to the new one.
    // The body itself keeps its old angle until it wakes; its object reads the turner's.
    private static void Advance(PhysicsWorld physics, Turner turner)
    {
        float to = turner.Angle + (GameTime.FixedStep * turner.Spin);
        if (float.IsFinite(to) && FatBoxesHoldEveryAngle(physics, turner))
        {
            // The broad phase leaves a box alone while its fat box holds the swept one, and these
            // hold the box at any angle: nothing to work out, not even the angle's sine and cosine.
            // The boxes noted are now a turn behind, worked out again if they are ever needed.
            turner.Angle = to;
            turner.BoxesBehind = true;
            return;
        }

        var broadPhase = physics.World.ContactManager.BroadPhase;
        var body = turner.Rigidbody.Body!.Body;
        var center = body.WorldCenter;
        var local = body.LocalCenter;
        if (turner.BoxesBehind)
        {
            var before = new Transform(AVector2.Zero, turner.Angle);
            before.p = center - Complex.Multiply(ref local, ref before.q);
            turner.From = before.p;
            ComputeBoxes(body, ref before, turner.Boxes);
            turner.BoxesBehind = false;
        }

        var after = new Transform(AVector2.Zero, to);
        after.p = center - Complex.Multiply(ref local, ref after.q);
        var moved = after.p - turner.From;
        var fixtures = body.FixtureList;
        int k = 0;
        for (int f = 0; f < fixtures.Count; f++)
        {
            var fixture = fixtures[f];
            for (int p = 0; p < fixture.ProxyCount; p++)
            {
                var proxy = fixture.Proxies[p];
                fixture.Shape.ComputeAABB(out var now, ref after, proxy.ChildIndex);
                var swept = default(AABB);
                swept.Combine(ref turner.Boxes[k], ref now);
                broadPhase.MoveProxy(proxy.ProxyId, ref swept, moved);
                turner.Boxes[k++] = now;
            }
        }

        turner.Angle = to;
        turner.From = after.p;
    }

    private static void ComputeBoxes(Body body, ref Transform xf, AABB[] boxes)
    {
        int k = 0;
        var fixtures = body.FixtureList;
        for (int f = 0; f < fixtures.Count; f++)
        {
            var fixture = fixtures[f];
            for (int p = 0; p < fixture.ProxyCount; p++)
            {
                fixture.Shape.ComputeAABB(out boxes[k++], ref xf, fixture.Proxies[p].ChildIndex);
            }
        }
    }

    /// <summary>True when every shape's fat box in the broad phase holds the square its shape
    /// sweeps as it turns, so that no turn can move it. While it rests only its own turns move
    /// its boxes, and these are skipped once that holds; so it is looked at again only when the
    /// world is changed (a shape made or dropped, say).</summary>
    private static bool FatBoxesHoldEveryAngle(PhysicsWorld physics, Turner turner)
    {
        if (turner.HeldSince == physics.Changes)
        {
            return true;
        }

        var broadPhase = physics.World.ContactManager.BroadPhase;
        var fixtures = turner.Rigidbody.Body!.Body.FixtureList;
        int k = 0;
        for (int f = 0; f < fixtures.Count; f++)
        {
            var fixture = fixtures[f];
            for (int p = 0; p < fixture.ProxyCount; p++)
            {
                if (k == turner.BoxCount)
                {
                    return false;
                }

                broadPhase.GetFatAABB(fixture.Proxies[p].ProxyId, out var fat);
                if (!fat.Contains(ref turner.Sweeps[k++]))
                {
                    return false;
                }
            }
        }

        if (k != turner.BoxCount)
        {
            return false;
        }

        turner.HeldSince = physics.Changes;
        return true;
    }

    /// <summary>True when the step would only turn the body, at <paramref name="spin"/>.</summary>
    private static bool Steady(Body body, float spin)
    {
        float turn = GameTime.FixedStep * spin;
        return body.BodyType == BodyType.Dynamic && body.Enabled && body.IgnoreGravity && !body.FixedRotation
            && body.LinearDamping == 0f && body.AngularDamping == 0f
            && body.LinearVelocity == AVector2.Zero && body.WorldCenter == body.Position

            // Aether slows a turn of more than a quarter circle a step.
            && !(turn * turn > 2.4674013f);
    }

    /// <summary>Notes how far the turner's shapes reach and what they meet; false when they meet
    /// the fixed parts or the engine's sensors, which are not watched here.</summary>
    private static bool Prepare(PhysicsWorld physics, Turner turner)
    {
        // Its shapes and their filters change only with the world, and a turner something is
        // near is asked every step.
        if (turner.CheckedAt == physics.Changes)
        {
            return !turner.MeetsFixed;
        }

        var body = turner.Rigidbody.Body!.Body;
        float reach = 0f;
        int categories = 0;
        int mask = 0;
        var fixtures = body.FixtureList;
        for (int f = 0; f < fixtures.Count; f++)
        {
            var fixture = fixtures[f];
            reach = MathF.Max(reach, Reach(fixture.Shape));
            categories |= (int)fixture.CollisionCategories;
            mask |= (int)fixture.CollidesWith;
        }

        turner.Reach = reach;
        turner.Categories = categories;
        turner.Mask = mask;
        turner.CheckedAt = physics.Changes;
        turner.MeetsFixed = MeetsFixed(physics, categories, mask);
        return !turner.MeetsFixed;
    }

    private static bool MeetsFixed(PhysicsWorld physics, int categories, int mask)
    {
        if (physics.Sensors.CouldMeet(categories, mask))
        {
            return true;
        }

        var fixtures = physics.StaticBody.FixtureList;
        for (int f = 0; f < fixtures.Count; f++)
        {
            if (Meet(categories, mask, fixtures[f]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when nothing can pair with the turner in the coming step, nor touch it where
    /// it is parked. How many steps that holds for is worked out from the gap to the nearest
    /// shape and the fastest body, and the turner is not asked again before then unless the world
    /// is changed (a body put somewhere, pushed or sped up by the game).</summary>
    private bool StaysQuiet(PhysicsWorld physics, Turner turner)
    {
        if (physics.StepCount < turner.QuietUntil && physics.Changes == turner.QuietSince)
        {
            return true;
        }

        int steps = QuietSteps(physics, turner);
        turner.QuietUntil = physics.StepCount + steps;
        turner.QuietSince = physics.Changes;
        return steps > 0;
    }

    /// <summary>
    /// The number of coming steps in which no other shape can pair with the turner. A body that
    /// moves at most d in a step has, k steps on, a fat box inside its fat box of now grown by
    /// k d (its own way) and 0.1 + 2 d (Aether's fattening for that motion); the turner's fat
    /// boxes stay inside its circle's square grown by <see cref="Fat"/>. A parked body does not
    /// move, so only the circle the arms sweep can touch it.
    /// </summary>
    private int QuietSteps(PhysicsWorld physics, Turner turner)
    {
        if (_nearCount < 0)
        {
            Gather(physics);
        }

        var body = turner.Rigidbody.Body!.Body;
        var at = body.Position;
        float square = turner.Reach + Fat;
        float touch = turner.Reach + Touch;
        float gap = float.PositiveInfinity;
        for (int i = 0; i < _nearCount; i++)
        {
            ref readonly var near = ref _near[i];
            if (!turner.Meets(near.Categories, near.Mask) || _movers[near.Mover].Body == body)
            {
                continue;
            }

            var box = near.Box;
            if (near.Parked)
            {
                float dx = MathF.Max(MathF.Max(box.LowerBound.X - at.X, at.X - box.UpperBound.X), 0f);
                float dy = MathF.Max(MathF.Max(box.LowerBound.Y - at.Y, at.Y - box.UpperBound.Y), 0f);
                if ((dx * dx) + (dy * dy) < touch * touch)
                {
                    return 0;
                }

                continue;
            }

            float apartX = MathF.Max(box.LowerBound.X - (at.X + square), (at.X - square) - box.UpperBound.X);
            float apartY = MathF.Max(box.LowerBound.Y - (at.Y + square), (at.Y - square) - box.UpperBound.Y);
            gap = MathF.Min(gap, MathF.Max(apartX, apartY));
        }

        float d = (_fastest + SpeedSlack) * GameTime.FixedStep;
        float steps = (gap - nkast.Aether.Physics2D.Settings.AABBExtension - (2f * d)) / d;
        return steps >= MaxQuietSteps ? MaxQuietSteps : steps > 1f ? (int)steps : steps > 0f ? 1 : 0;
    }

    /// <summary>Notes the broad-phase boxes of every shape that may meet a turner, and the speed
    /// of the fastest body.</summary>
    private void Gather(PhysicsWorld physics)
    {
        _nearCount = 0;
        int categories = 0;
        int mask = 0;
        for (int i = 0; i < _turners.Count; i++)
        {
            categories |= _turners[i].Categories;
            mask |= _turners[i].Mask;
        }

        if (_moversAt != physics.Changes || _moverCategories != categories || _moverMask != mask)
        {
            FindMovers(physics, categories, mask);
        }

        var broadPhase = physics.World.ContactManager.BroadPhase;
        int shape = 0;

        // The fastest speed is the root of the largest square, as Aether takes a length's root:
        // the root never falls as its square grows, so one root gives what a root a body gave.
        float fastest = 0f;
        for (int b = 0; b < _movers.Count; b++)
        {
            var mover = _movers[b];
            var other = mover.Body;
            if (!other.Enabled)
            {
                shape = mover.ShapesEnd;
                continue;
            }

            bool parked = Parked(other);
            if (!parked)
            {
                fastest = MathF.Max(fastest, other.LinearVelocity.LengthSquared());
            }

            for (; shape < mover.ShapesEnd; shape++)
            {
                var s = _shapes[shape];
                var fixture = s.Fixture;
                for (int p = 0; p < fixture.ProxyCount; p++)
                {
                    if (_nearCount == _near.Length)
                    {
                        Array.Resize(ref _near, _nearCount * 2);
                    }

                    // Filled in place: a box a shape, every step something is near a turner.
                    ref var near = ref _near[_nearCount++];
                    broadPhase.GetFatAABB(fixture.Proxies[p].ProxyId, out near.Box);
                    near.Mover = b;
                    near.Categories = s.Categories;
                    near.Mask = s.Mask;
                    near.Parked = parked;
                }
            }
        }

        _fastest = (float)Math.Sqrt(fastest);
    }

    // The bodies that move, in the world's order, each with its shapes that may meet a turner.
    // Whatever adds, drops or refilters a body or a shape changes the world, so they are sought
    // again only then (or when the turners' own filters change).
    private void FindMovers(PhysicsWorld physics, int categories, int mask)
    {
        _moversAt = physics.Changes;
        _moverCategories = categories;
        _moverMask = mask;
        _movers.Clear();
        _shapes.Clear();
        var bodies = physics.World.BodyList;
        for (int b = 0; b < bodies.Count; b++)
        {
            var other = bodies[b];
            if (other.BodyType == BodyType.Static)
            {
                continue;
            }

            var fixtures = other.FixtureList;
            for (int f = 0; f < fixtures.Count; f++)
            {
                var fixture = fixtures[f];
                int c = (int)fixture.CollisionCategories;
                int m = (int)fixture.CollidesWith;
                if ((mask & c) != 0 && (m & categories) != 0)
                {
                    _shapes.Add(new MoverShape(fixture, c, m));
                }
            }

            _movers.Add(new Mover(other, _shapes.Count));
        }
    }

    /// <summary>A body held still where it is (a ball held in a hole) and asleep: nothing in
    /// Aether's step moves it, wakes it, or touches it but what comes to it.</summary>
    private static bool Parked(Body body) =>
        body.BodyType == BodyType.Kinematic && !body.Awake && body.LinearVelocity == AVector2.Zero && body.AngularVelocity == 0f;

    /// <summary>True when the body touches nothing and its only pairs are with parked bodies:
    /// while it rests those pairs are left as they are, and they never touch (the turner wakes before its arms' circle could reach them).</summary>
    private static bool Alone(Body body)
    {
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
        {
            if (edge.Contact.IsTouching || !Parked(edge.Other))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Meet(int categories, int mask, Fixture fixture) =>
        (mask & (int)fixture.CollisionCategories) != 0 && ((int)fixture.CollidesWith & categories) != 0;

    /// <summary>How far a shape reaches from its body's origin.</summary>
    private static float Reach(Shape shape)
    {
        switch (shape)
        {
            case CircleShape circle:
                return circle.Position.Length() + circle.Radius;
            case PolygonShape polygon:
                return Farthest(polygon.Vertices) + polygon.Radius;
            case ChainShape chain:
                return Farthest(chain.Vertices) + chain.Radius;
            case EdgeShape edge:
                return MathF.Max(edge.Vertex1.Length(), edge.Vertex2.Length()) + edge.Radius;
            default:
                return float.PositiveInfinity;
        }
    }

    private static float Farthest(nkast.Aether.Physics2D.Common.Vertices points)
    {
        float far = 0f;
        for (int i = 0; i < points.Count; i++)
        {
            far = MathF.Max(far, points[i].Length());
        }

        return far;
    }

    /// <summary>A turner and what is known of it while it is out of Aether's world.</summary>
    internal sealed class Turner(Rigidbody rigidbody)
    {
        public Rigidbody Rigidbody { get; } = rigidbody;

        /// <summary>Asleep in Aether's world, turned by the engine.</summary>
        public bool Resting { get; set; }

        /// <summary>Its angular velocity while it rests (Aether's sleep sets the body's to 0).</summary>
        public float Spin { get; set; }

        /// <summary>A new number, unique in the world, each time it comes to rest and each time its
        /// spin is set while it rests: while it rests and this stays the same, nothing of its
        /// motion has changed (see <see cref="Rigidbody.QuietTurn"/>).</summary>
        public long Quiet { get; set; }

        /// <summary>Its angle while it rests; the body's own is set again when it wakes.</summary>
        public float Angle { get; set; }

        /// <summary>Where its origin stood at the last turn, as Aether's broad-phase update has it.</summary>
        public AVector2 From { get; set; }

        /// <summary>Nothing can reach it before this step, while the world is not changed.</summary>
        public long QuietUntil { get; set; }

        /// <summary>The world's <see cref="PhysicsWorld.Changes"/> when <see cref="QuietUntil"/> was found.</summary>
        public long QuietSince { get; set; } = -1;

        /// <summary>Each shape's box at the last turn, in the order of its broad-phase proxies.</summary>
        public AABB[] Boxes = new AABB[4];

        /// <summary>Each shape's square about the centre that holds its box at any angle.</summary>
        public AABB[] Sweeps = new AABB[4];

        /// <summary>The world's <see cref="PhysicsWorld.Changes"/> when its fat boxes were found to
        /// hold every angle of its shapes, since it last came to rest; -1 when not.</summary>
        public long HeldSince { get; set; } = -1;

        /// <summary>How many shapes' boxes were noted when it came to rest.</summary>
        public int BoxCount { get; set; }

        /// <summary>Turns were skipped since <see cref="Boxes"/> and <see cref="From"/> were noted:
        /// they stand at an older angle than <see cref="Angle"/>'s last step.</summary>
        public bool BoxesBehind { get; set; }

        /// <summary>How far its shapes reach from its origin.</summary>
        public float Reach { get; set; }

        public int Categories { get; set; }

        public int Mask { get; set; }

        /// <summary>The world's <see cref="PhysicsWorld.Changes"/> when <see cref="Reach"/>, the filters
        /// and <see cref="MeetsFixed"/> were found.</summary>
        public long CheckedAt { get; set; } = -1;

        /// <summary>Its shapes meet the fixed parts or the engine's sensors, so it never rests.</summary>
        public bool MeetsFixed { get; set; }

        /// <summary>True when its shapes and a shape of these categories and mask may pair.</summary>
        public bool Meets(int categories, int mask) => (Mask & categories) != 0 && (mask & Categories) != 0;
    }

    private readonly record struct Mover(Body Body, int ShapesEnd);

    private readonly record struct MoverShape(Fixture Fixture, int Categories, int Mask);

    // Its body by its place among the movers: a box noted every step without the collector's bookkeeping.
    private struct Near
    {
        public int Mover;
        public AABB Box;
        public int Categories;
        public int Mask;
        public bool Parked;
    }
}
