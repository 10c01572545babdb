/*
 * Checks how fixed colliders share one static body and when fixed sensors report a ball coming and
 * going. The tests build small scenes, move the ball by falling or by setting its position, and
 * run physics steps while StepLog or Hits notes the events. Some compare the events with an
 * overlap worked out here by plain geometry. Where exact steps matter, the host's frame is set to
 * one physics step, so that one frame is one step.
 */
using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;

namespace PinballArcade.Platform.Tests.Physics;

/// <summary>The fixed parts of a scene: one static body for all of them, and the fixed sensors the
/// engine tests itself, at the moments Aether would have reported them.</summary>
public class FixedPartsTests
{
    /// <summary>
    /// Both the ball's collider and the expected overlaps use this radius, so they must change
    /// together.
    /// </summary>
    private const float BallRadius = 0.18f;

    // Aether's polygons carry a skin this thick.
    private const float Skin = 0.01f;

    /// <summary>Notes, after every physics step (one a frame here), where the ball is and what its sensor reported.</summary>
    private sealed class StepLog : Component
    {
        public List<(long Step, Vector2 Ball)> Steps { get; } = [];

        public List<(long Step, string What)> Events { get; } = [];

        public GameObject? Ball { get; set; }

        /// <summary>
        /// Ball must be set before the first update, which reads its position. Steps thus gets one
        /// entry per update, and the step number ties it to Events.
        /// </summary>
        protected override void OnUpdate() => Steps.Add((Scene.Physics.StepCount, Position(Ball!)));

        protected override void OnSensorEnter(Collider other) => Events.Add((Scene.Physics.StepCount, "enter " + other.GameObject.Name));

        protected override void OnSensorExit(Collider other) => Events.Add((Scene.Physics.StepCount, "exit " + other.GameObject.Name));

        private static Vector2 Position(GameObject go) => new(go.Position.X, go.Position.Y);
    }

    /// <summary>
    /// With gravity off the ball stays where a test puts it, and without sleep it is not put to
    /// rest between moves.
    /// </summary>
    private static GameObject Ball(Scene scene, Vector2 at, bool gravity = true)
    {
        var ball = scene.CreateObject("ball");
        ball.Position = new Vector3(at, 0f);
        ball.Add(new Rigidbody { IsBullet = true, UseGravity = gravity, CanSleep = false });
        ball.Add(new CircleCollider { Radius = BallRadius, Restitution = 0.5f });
        return ball;
    }

    /// <summary>
    /// Creates the sensor object with its log first, then lets the layout add the collider and the
    /// ball. The layout runs during Load, so the log, and whatever a test's layout assigns outside
    /// itself, is set once this returns. The caller owns the harness and disposes it through the
    /// record.
    /// </summary>
    private static SceneHarnessAndLog Build(Action<Scene, StepLog> layout)
    {
        StepLog? log = null;
        var h = Harness.With(("s", scene =>
        {
            var sensor = scene.CreateObject("sensor");
            log = sensor.Add(new StepLog());
            layout(scene, log);
        }
        ));
        h.Host.FrameSeconds = GameTime.FixedStep;
        h.Load("s");
        return new SceneHarnessAndLog(h, log!);
    }

    private sealed record SceneHarnessAndLog(Testing.SceneHarness H, StepLog Log) : IDisposable
    {
        public void Dispose() => H.Dispose();
    }

    // The squared distance from a point to a convex polygon (0 inside), worked out apart from the engine's.
    private static float Distance(Vector2 p, Vector2[] corners)
    {
        // The point is inside while it lies behind every edge. The corners must run
        // counterclockwise for n to point outwards: the bottom edge of a box has e = (0.8, 0),
        // which gives n = (0, -1). No two neighbouring corners may coincide, or n has no
        // direction.
        bool inside = true;
        float best = float.MaxValue;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var e = b - a;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            inside &= Vector2.Dot(p - a, n) <= 0f;
            // The share of the edge at which the nearest point lies, held to 0 to 1 so that beyond
            // an end the corner itself counts. For the 0.8 x 0.2 box, a point 0.3 above the centre
            // is 0.2 from the top edge.
            float t = Math.Clamp(Vector2.Dot(p - a, e) / e.LengthSquared(), 0f, 1f);
            best = Math.Min(best, Vector2.Distance(p, a + (t * e)));
        }

        return inside ? 0f : best;
    }

    /// <summary>
    /// Turns the corners counterclockwise about their own origin and then moves them to the given
    /// place, which keeps their winding as Distance needs it. A corner (1, 0) turned by 90 degrees
    /// becomes (0, 1) before the move.
    /// </summary>
    private static Vector2[] Turned(Vector2[] corners, Vector2 at, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return [.. corners.Select(c => at + new Vector2((c.X * MathF.Cos(r)) - (c.Y * MathF.Sin(r)), (c.X * MathF.Sin(r)) + (c.Y * MathF.Cos(r))))];
    }

    public static TheoryData<string> Shapes => ["circle", "box", "turned box", "hexagon"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_falling_ball_enters_and_leaves_a_fixed_sensor_a_step_after_the_step_that_brought_it_in_or_out(string shape)
    {
        var at = new Vector2(0.05f, -1f);
        // Set by the layout according to the shape, and called only after Build has run it.
        Func<Vector2, bool> overlaps = null!;
        using var t = Build((scene, log) =>
        {
            log.GameObject.Position = new Vector3(at, 0f);
            log.Ball = Ball(scene, new Vector2(0f, 1.5f));
            switch (shape)
            {
                case "circle":
                    log.GameObject.Add(new CircleCollider { Radius = 0.3f, IsSensor = true });
                    // Two circles overlap when their centres are closer than 0.3 + 0.18 = 0.48;
                    // the skin belongs to polygons and is left out here.
                    overlaps = p => Vector2.Distance(p, at) < 0.3f + BallRadius;
                    break;
                case "hexagon":
                    Vector2[] hexagon = [.. Enumerable.Range(0, 6).Select(i => new Vector2(0.35f * MathF.Cos(i * MathF.PI / 3f), 0.35f * MathF.Sin(i * MathF.PI / 3f)))];
                    log.GameObject.Add(new PolygonCollider { Points = hexagon, IsSensor = true });
                    overlaps = p => Distance(p, Turned(hexagon, at, 0f)) < BallRadius + Skin;
                    break;
                // Covers "box" and "turned box", which differ in the angle alone. The same angle
                // goes to the object and to the expected corners.
                default:
                    float degrees = shape == "box" ? 0f : 30f;
                    log.GameObject.LocalRotation = degrees;
                    log.GameObject.Add(new BoxCollider { Size = new Vector2(0.8f, 0.2f), IsSensor = true });
                    Vector2[] box = [new(-0.4f, -0.1f), new(0.4f, -0.1f), new(0.4f, 0.1f), new(-0.4f, 0.1f)];
                    overlaps = p => Distance(p, Turned(box, at, degrees)) < BallRadius + Skin;
                    break;
            }
        });

        t.H.WaitFor(() => t.Log.Events.Any(e => e.What.StartsWith("exit", StringComparison.Ordinal)), 3, "the ball through the sensor");
        Assert.Equal(["enter ball", "exit ball"], t.Log.Events.Select(e => e.What));

        // Where the ball stood after each step; the first step it overlapped from, and the first it did not.
        var steps = t.Log.Steps;
        int inAt = steps.FindIndex(s => overlaps(s.Ball));
        // The search starts at the entry, because the ball is also outside before it arrives.
        int outAt = steps.FindIndex(inAt, s => !overlaps(s.Ball));
        // An entry after index 0 means the ball was seen outside first, so it really fell in.
        Assert.True(inAt > 0 && outAt > inAt);
        // The event carries the number of the step after the one that first left the ball
        // overlapping; leaving is delayed in the same way.
        Assert.Equal(steps[inAt].Step + 1, t.Log.Events[0].Step);
        Assert.Equal(steps[outAt].Step + 1, t.Log.Events[1].Step);
    }

    /// <summary>
    /// Gravity is off, so the ball moves only when it is placed or pushed. The log grows through
    /// three cases: put inside, taken out, and put where a wall pushes it away.
    /// </summary>
    [Fact]
    public void A_ball_put_down_in_a_sensor_is_in_it_a_step_later_unless_a_wall_has_pushed_it_out_by_then()
    {
        GameObject wall = null!;
        using var t = Build((scene, log) =>
        {
            log.Ball = Ball(scene, new Vector2(3f, 3f), gravity: false);
            log.GameObject.Add(new BoxCollider { Size = new Vector2(1f, 1f), IsSensor = true });
            wall = scene.CreateObject("wall");
            wall.Position = new Vector3(-2f, 0f, 0f);
            wall.Add(new BoxCollider { Size = new Vector2(0.2f, 4f) });
        });
        var ball = t.Log.Ball!;
        var body = ball.GetComponent<Rigidbody>()!;
        t.H.Step(3);
        Assert.Empty(t.Log.Events);

        // Put down well inside: nothing in the step that follows, the enter after the next.
        long at = t.H.Scene.Physics.StepCount;
        ball.Position = Vector3.Zero;
        t.H.Step();
        Assert.Empty(t.Log.Events);
        t.H.Step();
        Assert.Equal([(at + 2, "enter ball")], t.Log.Events);

        // Taken out again: the exit comes with the very next step.
        ball.Position = new Vector3(3f, 3f, 0f);
        t.H.Step();
        Assert.Equal((at + 3, "exit ball"), t.Log.Events[^1]);

        // Put down across the wall and the sensor's edge: the wall throws it clear in its first step.
        wall.Position = new Vector3(-0.55f, 0f, 0f);
        ball.Position = new Vector3(-0.6f, 0f, 0f);
        body.Velocity = Vector2.Zero;
        t.H.Step(10);
        // Still the two events from before. Left of -0.7 the ball is out of the sensor's reach,
        // which ends at -0.5 - 0.18 - 0.01 = -0.69.
        Assert.Equal(2, t.Log.Events.Count);
        Assert.True(ball.Position.X < -0.7f, $"the ball stayed at {ball.Position}");
    }

    /// <summary>
    /// Taking away "before" moves the lane up in the order of testing, taking "after" does not, and
    /// in both cases the ball must still enter the lane and nothing else. With the lane itself gone
    /// no event may come.
    /// </summary>
    [Theory]
    [InlineData("before", true)]
    [InlineData("after", true)]
    [InlineData("lane", false)]
    public void A_sensor_taken_away_between_steps_leaves_the_ball_entering_the_one_it_was_near(string taken, bool enters)
    {
        using var h = Harness.With(("s", scene =>
        {
            void Zone(string name, float x)
            {
                var zone = scene.CreateObject(name);
                zone.Position = new Vector3(x, -3f, 0f);
                zone.Add(new CircleCollider { Radius = 0.3f, IsSensor = true });
            }

            // The sensors are tested in the order they came: two before the lane, one after.
            Zone("first", -4f);
            Zone("before", -2f);
            scene.CreateObject("lane").Add(new BoxCollider { Size = new Vector2(1f, 1f), IsSensor = true });
            Zone("after", 2f);
            var ball = Ball(scene, new Vector2(3f, 3f), gravity: false);
            ball.Add(new StepLog { Ball = ball });
        }
        ));
        h.Host.FrameSeconds = GameTime.FixedStep;
        h.Load("s");
        h.Step(3);
        var ball = h.Scene.Find("ball")!;
        long at = h.Scene.Physics.StepCount;

        // Put down inside the lane: the step that follows notes it near, and the sensor goes before the next.
        ball.Position = Vector3.Zero;
        h.Scene.Destroy(h.Scene.Find(taken)!);
        h.Step(4);
        // The enter comes at the same step as it would with no sensor removed: two steps after the
        // ball was put down.
        Assert.Equal(enters ? [(at + 2, "enter lane")] : [], ball.GetComponent<StepLog>()!.Events);
    }

    /// <summary>
    /// Small and larger numbers of sensors around one point check that the ball's overlaps are kept
    /// apart while some end and others go on.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    public void A_ball_in_many_sensors_at_once_hears_each_come_and_go_as_it_moves_among_them(int zones)
    {
        // Zone i reaches 0.5 + 0.03 i past the ball's radius to the right of the origin: at `half`
        // the ball is still in the upper half of them and out of the lower half.
        using var h = Harness.With(("s", scene =>
        {
            for (int i = 0; i < zones; i++)
            {
                var zone = scene.CreateObject("zone" + i);
                zone.Position = new Vector3(0.01f * i, 0f, 0f);
                zone.Add(new CircleCollider { Radius = 0.5f + (0.02f * i), IsSensor = true });
            }

            Ball(scene, new Vector2(5f, 5f), gravity: false).Add(new Hits());
        }
        ));
        h.Load("s");
        var ball = h.Scene.Find("ball")!;
        var heard = ball.GetComponent<Hits>()!.Names;
        // With 3 zones zones / 2 is 1, so the ball stands 0.015 beyond the reach of zone 0 and
        // 0.015 within that of zone 1. With 12 the split lies between zones 5 and 6.
        var half = new Vector3(0.5f + BallRadius + (0.03f * ((zones / 2) - 0.5f)), 0f, 0f);
        const int Rounds = 2;
        for (int round = 0; round < Rounds; round++)
        {
            foreach (var at in new[] { Vector3.Zero, half, Vector3.Zero, half, new Vector3(5f, 5f, 0f) })
            {
                ball.Position = at;
                // An enter needs two steps after the ball is placed, so three let the events of
                // one place arrive before the next move.
                h.Step(3);
            }
        }

        for (int i = 0; i < zones; i++)
        {
            // In a round a lower zone is entered at the origin, left at half, entered and left
            // again: 2 times. An upper zone holds the ball until it goes to (5, 5): once. Over two
            // rounds that makes 4 and 2.
            int times = Rounds * (i < zones / 2 ? 2 : 1);
            Assert.Equal(times, heard.Count(n => n == "enter zone" + i));
            Assert.Equal(times, heard.Count(n => n == "exit zone" + i));
        }
    }

    /// <summary>Notes the names of the objects that touched its own.</summary>
    private sealed class Hits : Component
    {
        public List<string> Names { get; } = [];

        /// <summary>
        /// A contact is noted as the bare name, a sensor event with a word before it, so one list
        /// can hold both.
        /// </summary>
        protected override void OnContact(Collider other) => Names.Add(other.GameObject.Name);

        protected override void OnSensorEnter(Collider other) => Names.Add("enter " + other.GameObject.Name);

        protected override void OnSensorExit(Collider other) => Names.Add("exit " + other.GameObject.Name);
    }

    [Fact]
    public void Every_fixed_part_is_a_fixture_of_one_static_body_and_a_moved_part_takes_its_shape_along()
    {
        using var h = Harness.With(("s", scene =>
        {
            for (int i = 0; i < 6; i++)
            {
                var post = scene.CreateObject("post" + i);
                post.Position = new Vector3(-2.5f + i, -1f, 0f);
                post.Add(new CircleCollider { Radius = 0.1f, Restitution = 0.5f });
                post.Add(new Hits());
            }

            var edge = scene.CreateObject("floor");
            edge.Add(new EdgeCollider { Points = [new(-4f, -4f), new(4f, -4f)] });
            var zone = scene.CreateObject("zone");
            zone.Add(new BoxCollider { Size = new Vector2(1f, 1f), IsSensor = true });
        }
        ));
        h.Load("s");
        var physics = h.Scene.Physics;
        Assert.Equal(1, physics.AetherBodyCount);
        // Six posts and the floor make 7. The zone is not among them; it is listed under Sensors
        // instead.
        Assert.Equal(7, physics.AetherFixtureCount);
        Assert.Equal(1, physics.Sensors.Count);

        // Post 0 goes from (-2.5, -1) to (3.2, 0): a ball dropped over its old place falls past it,
        // one dropped over its new place bounces off it.
        var post0 = h.Scene.Find("post0")!;
        post0.Position = new Vector3(3.2f, 0f, 0f);
        var overOld = Ball(h.Scene, new Vector2(-2.5f, 1f));
        overOld.Name = "old";
        // Placed 0.02 to the side of the post's centre, so the ball slides off after its bounces
        // rather than balancing on top.
        var overNew = Ball(h.Scene, new Vector2(3.22f, 1f));
        overNew.Name = "new";
        h.WaitFor(() => overOld.Position.Y < -3f && overNew.Position.Y < -3f, 4, "both balls down on the floor");
        var hits = post0.GetComponent<Hits>()!.Names;
        // Both checks are needed: the list must not be empty, or the second would pass without any
        // hit at the new place. Hits from "old" would mean the shape had stayed behind.
        Assert.NotEmpty(hits);
        Assert.All(hits, n => Assert.Equal("new", n));
        // The static body and one for each of the two balls; moving the post has not given it a
        // body of its own.
        Assert.Equal(3, physics.AetherBodyCount);
    }

    /// <summary>
    /// The ball and the zone both keep a Hits list, so the two sides of an event can be compared
    /// while one of them is switched off.
    /// </summary>
    [Fact]
    public void A_switched_off_sensor_lets_the_ball_go_and_finds_it_again_when_switched_on()
    {
        using var h = Harness.With(("s", scene =>
        {
            Ball(scene, Vector2.Zero, gravity: false).Add(new Hits());
            var zone = scene.CreateObject("zone");
            zone.Add(new CircleCollider { Radius = 1f, IsSensor = true });
            zone.Add(new Hits());
        }
        ));
        h.Load("s");
        var ball = h.Scene.Find("ball")!.GetComponent<Hits>()!.Names;
        var zone = h.Scene.Find("zone")!;
        h.Step(4);
        Assert.Equal(["enter zone"], ball);
        Assert.Equal(["enter ball"], zone.GetComponent<Hits>()!.Names);

        // Switched off, the zone hears nothing; the ball hears that it left, and nothing more.
        zone.SetActive(false);
        h.Step(8);
        Assert.Equal(["enter zone", "exit zone"], ball);
        zone.SetActive(true);
        h.Step(4);
        Assert.Equal(["enter zone", "exit zone", "enter zone"], ball);
        // Two enters with no exit between them: the exit fell in the time the zone was switched
        // off, and it is not made up for later.
        Assert.Equal(["enter ball", "enter ball"], zone.GetComponent<Hits>()!.Names);
    }
}
