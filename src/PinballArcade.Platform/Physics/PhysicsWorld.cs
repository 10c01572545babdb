using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using PinballArcade.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace PinballArcade.Platform.Physics;

/// <summary>
/// The scene's 2D physics world over Aether.Physics2D. Aether reports contacts from inside its
/// step, while the world is locked; they are queued here and handed to the components after the
/// step, when bodies may be changed freely. Everything fixed in the scene is one static body
/// (<see cref="StaticBody"/>), each fixed collider a fixture of it placed where its object stands,
/// and the fixed sensors are tested by <see cref="StaticSensors"/> rather than by Aether: a table
/// has a hundred fixed parts, and Aether pays for each body and each sensor fixture every step.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>The default gravity, in world units per second squared.</summary>
    public const float DefaultGravity = -9.81f;

    private readonly List<PendingEvent> _queue = [];
    private readonly List<Dispatch> _dispatch = [];
    private readonly TouchingPairs _touching = new();
    private int _nextColliderId = 1;
    private Body? _staticBody;
    private bool _changed;

    internal PhysicsWorld()
    {
        World = new World(new AVector2(0f, DefaultGravity));

        // Keep the solver on the main thread so that a seed replays the same game.
        World.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        World.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        World.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        World.ContactManager.BeginContact = OnBeginContact;
        World.ContactManager.EndContact = OnEndContact;
    }

    internal World World { get; }

    /// <summary>
    /// Drops a ball on a post and a floor in a world of its own for a second of play and throws the
    /// world away, so that a table's first build and first step do not wait for the physics
    /// library's broad phase and contact code to be compiled (its generic code, made only on first
    /// use: some 5 ms of a table's first entry). It has no edge or chain: the library keeps a
    /// shared scratch edge for chain contacts, and a scene's world may be stepping on the main
    /// thread while this runs on another.
    /// </summary>
    public static void Rehearse()
    {
        var world = new PhysicsWorld();
        var floor = world.StaticBody.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(2f, 0.1f, new AVector2(0f, -1f), 0f), 1f));
        floor.Restitution = 0.5f;
        world.StaticBody.CreateFixture(new CircleShape(0.1f, 1f) { Position = new AVector2(0.05f, 0f) });
        var ball = world.World.CreateBody(new AVector2(0f, 0.5f), 0f, BodyType.Dynamic);
        ball.IsBullet = true;
        ball.CreateFixture(new CircleShape(0.1f, 1f));
        var sensor = ball.CreateFixture(new CircleShape(0.12f, 1f));
        sensor.IsSensor = true;
        for (int i = 0; i < GameTime.TicksPerSecond; i++)
        {
            world.Step();
        }

        world.World.Clear();
    }

    /// <summary>The one static body that carries every fixed collider of the scene, at the origin.</summary>
    internal Body StaticBody => _staticBody ??= World.CreateBody(AVector2.Zero, 0f, BodyType.Static);

    /// <summary>The fixed sensors, tested by the engine.</summary>
    internal StaticSensors Sensors { get; } = new();

    /// <summary>The number of bodies in the Aether world (tests and benchmarks).</summary>
    internal int AetherBodyCount => World.BodyList.Count;

    /// <summary>The number of fixtures in the Aether world (tests and benchmarks).</summary>
    internal int AetherFixtureCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < World.BodyList.Count; i++)
            {
                n += World.BodyList[i].FixtureList.Count;
            }

            return n;
        }
    }

    public System.Numerics.Vector2 Gravity
    {
        get => new(World.Gravity.X, World.Gravity.Y);
        set
        {
            World.Gravity = new AVector2(value.X, value.Y);
            NoteChange();
        }
    }

    /// <summary>The number of physics steps run so far.</summary>
    public long StepCount { get; private set; }

    internal int NextColliderId() => _nextColliderId++;

    /// <summary>The number of steps Aether itself ran: a step in which nothing in its world could
    /// move is not handed to it (<see cref="Step"/>).</summary>
    public long AetherSteps { get; private set; }

    /// <summary>The bodies that only turn in place, turned by the engine while nothing can reach them.</summary>
    internal InPlaceTurners Turners { get; } = new();

    /// <summary>Tells the world that a fixture, a filter, a body or its type changed, so that the
    /// next step goes to Aether even if every body sleeps: Aether looks for the new pairs there.</summary>
    internal void NoteChange()
    {
        _changed = true;
        Changes++;
    }

    /// <summary>How many changes <see cref="NoteChange"/> was told of.</summary>
    internal long Changes { get; private set; }

    /// <summary>Runs one fixed step and then delivers its sensor and contact events.</summary>
    internal void Step()
    {
        Sensors.Test(this);
        Turners.Turn(this);

        // A step in which every body sleeps and nothing was changed since the last one leaves
        // the world exactly as it is; in a table that happens whenever no ball is in play.
        if (_changed || AetherSteps == 0 || AnyAwake())
        {
            _changed = false;
            AetherSteps++;
            if (Measure)
            {
                MeasuredStep();
            }
            else
            {
                World.Step(GameTime.FixedStep);
            }
        }

        Sensors.NoteNear(this);
        StepCount++;
        DeliverEvents();
    }

    private bool AnyAwake()
    {
        // From the end: a ball in play was put into the world after the table's own bodies.
        var bodies = World.BodyList;
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            var body = bodies[i];
            if (body.Awake && body.Enabled && body.BodyType != BodyType.Static)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>When set, the time and the bytes Aether's own steps take are added up, so that
    /// benchmarks can tell the engine's share of a frame from the physics library's.</summary>
    internal bool Measure { get; set; }

    /// <summary>Stopwatch ticks spent inside Aether's steps while measuring.</summary>
    internal long StepTicks { get; private set; }

    /// <summary>Bytes Aether allocated inside its steps while measuring.</summary>
    internal long StepBytes { get; private set; }

    /// <summary>Bytes Aether allocated, while measuring, for the bodies and fixtures made and
    /// removed between steps (a ball brought into play, say), its own objects apart from ours.</summary>
    internal long BuildBytes { get; private set; }

    /// <summary>Where a measured piece of Aether's building begins (see <see cref="BuildBytes"/>).</summary>
    internal long BuildStart() => Measure ? GC.GetAllocatedBytesForCurrentThread() : 0;

    /// <summary>Where a measured piece of Aether's building that began at <paramref name="start"/> ends.</summary>
    internal void BuildEnd(long start)
    {
        if (Measure)
        {
            BuildBytes += GC.GetAllocatedBytesForCurrentThread() - start;
        }
    }

    private void MeasuredStep()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        World.Step(GameTime.FixedStep);
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        StepBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    /// <summary>Turns the queued begin and end reports into enter, stay, leave and contact
    /// callbacks and runs them in the order they happened; stays follow for every sensor
    /// overlap that did not begin in this step.</summary>
    internal void DeliverEvents()
    {
        if (_queue.Count == 0 && _touching.Count == 0)
        {
            return;
        }

        _dispatch.Clear();
        for (int i = 0; i < _queue.Count; i++)
        {
            var e = _queue[i];
            long key = PairKey(e.A, e.B);
            if (e.Begin)
            {
                bool sensor = e.A.IsSensor || e.B.IsSensor;
                if (!_touching.TryAdd(key, new TouchingPair(e.A, e.B, sensor, StepCount)))
                {
                    continue;
                }

                _dispatch.Add(new Dispatch(sensor ? DispatchKind.Enter : DispatchKind.Contact, e.A, e.B));
            }
            else if (_touching.Remove(key, out var pair))
            {
                if (pair.Sensor)
                {
                    _dispatch.Add(new Dispatch(DispatchKind.Exit, e.A, e.B));
                }
            }
        }

        _queue.Clear();
        foreach (ref readonly var pair in _touching)
        {
            if (!pair.Sensor || pair.SinceStep == StepCount)
            {
                continue;
            }

            if (pair.A.IsDestroyed || pair.B.IsDestroyed || (!Heard(pair.A, PhysicsCallback.Stay) && !Heard(pair.B, PhysicsCallback.Stay)))
            {
                // A ball lies in a lane or a zone for many steps, and mostly nothing listens for that.
                continue;
            }

            _dispatch.Add(new Dispatch(DispatchKind.Stay, pair.A, pair.B));
        }

        for (int i = 0; i < _dispatch.Count; i++)
        {
            var d = _dispatch[i];
            Send(d.Kind, d.A, d.B);
            Send(d.Kind, d.B, d.A);
        }

        _dispatch.Clear();
    }

    /// <summary>Queues the end of every overlap of a collider that leaves the world or is
    /// switched off, so that the other side hears of it after the next step even where Aether
    /// drops the contact without a report.</summary>
    internal void QueueEndsFor(Collider collider)
    {
        foreach (ref readonly var pair in _touching)
        {
            if (pair.A == collider || pair.B == collider)
            {
                _queue.Add(new PendingEvent(pair.A, pair.B, false));
            }
        }
    }

    /// <summary>The number of pairs known to touch or overlap.</summary>
    internal int TouchingCount => _touching.Count;

    /// <summary>True while the two colliders are known to touch or overlap.</summary>
    internal bool IsTouching(long pair) => _touching.Contains(pair);

    /// <summary>Queues a beginning or an end of an overlap found outside Aether's step.</summary>
    internal void Queue(Collider a, Collider b, bool begin) => _queue.Add(new PendingEvent(a, b, begin));

    private static bool Heard(Collider collider, PhysicsCallback wanted) =>
        collider.IsAttached && (collider.GameObject.PhysicsHeard & wanted) != 0;

    private static void Send(DispatchKind kind, Collider self, Collider other)
    {
        var wanted = kind switch
        {
            DispatchKind.Enter => PhysicsCallback.Enter,
            DispatchKind.Stay => PhysicsCallback.Stay,
            DispatchKind.Exit => PhysicsCallback.Exit,
            _ => PhysicsCallback.Contact,
        };
        var go = self.IsAttached ? self.GameObject : null;
        if (go == null || (go.PhysicsHeard & wanted) == 0 || go.IsDestroyed || !go.ActiveInHierarchy)
        {
            return;
        }

        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Created || (c.PhysicsCallbacks & wanted) == 0 || c.IsDestroyed)
            {
                continue;
            }

            go.Scene?.Host.Try((c, kind, other), static s => Invoke(s.c, s.kind, s.other), c);
        }
    }

    internal static void Invoke(Component c, DispatchKind kind, Collider other)
    {
        switch (kind)
        {
            case DispatchKind.Enter:
                c.RunSensorEnter(other);
                break;
            case DispatchKind.Stay:
                c.RunSensorStay(other);
                break;
            case DispatchKind.Exit:
                c.RunSensorExit(other);
                break;
            default:
                c.RunContact(other);
                break;
        }
    }

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider a && contact.FixtureB.Tag is Collider b)
        {
            _queue.Add(new PendingEvent(a, b, true));
        }

        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is Collider a && contact.FixtureB?.Tag is Collider b)
        {
            _queue.Add(new PendingEvent(a, b, false));
        }
    }

    internal static long PairKey(Collider a, Collider b) => PairKey(a.Id, b.Id);

    internal static long PairKey(long x, long y) => x < y ? (x << 32) | y : (y << 32) | x;

    private readonly record struct PendingEvent(Collider A, Collider B, bool Begin);

    /// <summary>The pairs known to touch or overlap.</summary>
    internal TouchingPairs TouchingPairs => _touching;

    internal readonly record struct TouchingPair(Collider A, Collider B, bool Sensor, long SinceStep);

    private readonly record struct Dispatch(DispatchKind Kind, Collider A, Collider B);
}

/// <summary>The kinds of physics callback a component can receive.</summary>
internal enum DispatchKind
{
    Enter,
    Stay,
    Exit,
    Contact,
}
