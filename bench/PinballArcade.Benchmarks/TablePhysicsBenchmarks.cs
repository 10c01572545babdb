/*
 * Advances each pinball table by one physics step per benchmark call, in two worlds that live side
 * by side. Setup builds a Table for each game table, which loads the scene in a headless host,
 * runs it past its opening and then copies its Aether world. From then on the two worlds are
 * independent: EngineStep moves only the scene's, BareStep only the copy. State carries over
 * between calls, so each step ends with a check that relaunches a fallen or resting ball, and that
 * check is timed in both.
 */
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using PinballArcade.Game;
using PinballArcade.Game.Table1;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace PinballArcade.Benchmarks;

/// <summary>
/// One physics step of each table with a ball falling through the pins, through the engine
/// (Aether's step and the sensor and contact callbacks it raises) and, as the baseline, the same
/// Aether world copied body by body and stepped bare, with no engine around it. The ball is put
/// back at the top from a round of eight starts whenever it nears the floor or comes to rest, in
/// both worlds alike; table 1's holes are closed so that no catch holds the ball.
/// </summary>
[MemoryDiagnoser]
public class TablePhysicsBenchmarks
{
    /// <summary>
    /// Launch points as x and horizontal speed; the height and the zero vertical speed are set
    /// where the ball is put back.
    /// </summary>
    private static readonly (float X, float Vx)[] Starts =
    [
        (-2.0f, 1.2f), (-1.2f, -0.6f), (-0.3f, 0.9f), (0.4f, -1.4f), (1.1f, 0.3f), (1.8f, -0.8f), (-1.6f, 2.0f), (0.9f, -2.2f),
    ];

    private Table _t1 = null!;
    private Table _t2 = null!;

    /// <summary>
    /// BenchmarkDotNet runs this before the measured iterations, so loading and copying stay out of
    /// the timings.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _t1 = new Table(PinballGame.Table1);
        _t2 = new Table(PinballGame.Table2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _t1.Host.Shutdown();
        _t2.Host.Shutdown();
    }

    [Benchmark]
    public void Table1EngineStep() => _t1.EngineStep();

    /// <summary>
    /// Ratios are reported against this method, so table 2's figures are relative to table 1's bare
    /// step too.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void Table1BareStep() => _t1.BareStep();

    [Benchmark]
    public void Table2EngineStep() => _t2.EngineStep();

    [Benchmark]
    public void Table2BareStep() => _t2.BareStep();

    private sealed class Table
    {
        private readonly Scene _scene;
        private readonly Rigidbody _ball;
        private readonly World _bare;
        private readonly Body _bareBall;
        private int _engineStart;
        /// <summary>
        /// Counted apart from the engine's, so that each world takes the starts in the same order
        /// whichever is stepped.
        /// </summary>
        private int _bareStart;

        public Table(string name)
        {
            // The random directory name keeps data saved by another table or an earlier run out of
            // this host.
            Host = new HeadlessHost(new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "pinball-bench", Guid.NewGuid().ToString("N")) });
            PinballGame.Register(Host);
            _scene = Host.LoadScene(name);

            // Past table 1's opening, so that its first ball is in play.
            Host.Advance(4);
            var holes = new List<AgujerosDeteccion>();
            _scene.FindComponents(holes);
            foreach (var hole in holes)
            {
                // Done before the ball is chosen and the world copied, so both worlds start from
                // the same state.
                hole.estadoagujero = false;
            }

            _ball = FirstBall(_scene);
            (_bare, _bareBall) = Copy(_scene.Physics.World, _ball.Body!.Body);
        }

        public HeadlessHost Host { get; }

        public void EngineStep()
        {
            _scene.Physics.Step();
            var p = _ball.Position;
            // Compares squared speed and so needs no root: 0.0025 is a speed of 0.05.
            if (p.Y < -2.3f || _ball.Velocity.LengthSquared() < 0.0025f)
            {
                // The counter wraps by remainder: the ninth relaunch has 8 % 8 = 0 and takes the
                // first start again.
                var (x, vx) = Starts[_engineStart++ % Starts.Length];
                _ball.Position = new System.Numerics.Vector2(x, 1.9f);
                _ball.Velocity = new System.Numerics.Vector2(vx, 0f);
            }
        }

        public void BareStep()
        {
            _bare.Step(GameTime.FixedStep);
            var p = _bareBall.Position;
            if (p.Y < -2.3f || _bareBall.LinearVelocity.LengthSquared() < 0.0025f)
            {
                var (x, vx) = Starts[_bareStart++ % Starts.Length];
                _bareBall.SetTransform(new AVector2(x, 1.9f), 0f);
                _bareBall.LinearVelocity = new AVector2(vx, 0f);
                // Aether does not move a sleeping body, and a ball that came to rest may be
                // asleep.
                _bareBall.Awake = true;
            }
        }

        /// <summary>
        /// Takes the first tagged object whose body is live and unconstrained, skipping those with
        /// no Rigidbody. Throwing when there is none stops the run before it times a table without
        /// a moving ball.
        /// </summary>
        private static Rigidbody FirstBall(Scene scene)
        {
            foreach (var ball in scene.FindObjectsWithTag("pelota"))
            {
                var body = ball.GetComponent<Rigidbody>();
                if (body is { IsLive: true, Constraints: MotionConstraints.None })
                {
                    return body;
                }
            }

            throw new InvalidOperationException("no free ball on " + scene.Name);
        }

        /// <summary>A world of the same bodies and fixtures, with no callbacks.</summary>
        private static (World World, Body Ball) Copy(World source, Body ball)
        {
            var world = new World(source.Gravity);
            // With the three thresholds out of reach, Aether solves and collides on the calling
            // thread, which keeps thread scheduling out of the bare timings.
            world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
            world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
            world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
            Body? copyOfBall = null;
            foreach (var body in source.BodyList)
            {
                var copy = world.CreateBody(body.Position, body.Rotation, body.BodyType);
                copy.IsBullet = body.IsBullet;
                copy.SleepingAllowed = body.SleepingAllowed;
                copy.IgnoreGravity = body.IgnoreGravity;
                copy.LinearDamping = body.LinearDamping;
                copy.AngularDamping = body.AngularDamping;
                copy.FixedRotation = body.FixedRotation;
                foreach (var fixture in body.FixtureList)
                {
                    // The shape is cloned so that the two worlds share no shape object.
                    var f = copy.CreateFixture(fixture.Shape.Clone());
                    f.IsSensor = fixture.IsSensor;
                    f.Friction = fixture.Friction;
                    f.Restitution = fixture.Restitution;
                    f.CollisionCategories = fixture.CollisionCategories;
                    f.CollidesWith = fixture.CollidesWith;
                }

                // Must follow the fixtures, since adding one makes Aether work out the mass again
                // from shape density and would overwrite these values.
                if (body.BodyType == BodyType.Dynamic)
                {
                    copy.Mass = body.Mass;
                    copy.Inertia = body.Inertia;
                }

                copy.LinearVelocity = body.LinearVelocity;
                copy.AngularVelocity = body.AngularVelocity;
                copy.Enabled = body.Enabled;
                // Matched by reference; if the ball is not in the source's body list, the return
                // below throws.
                if (body == ball)
                {
                    copyOfBall = copy;
                }
            }

            return (world, copyOfBall ?? throw new InvalidOperationException("the ball was not copied"));
        }
    }
}
