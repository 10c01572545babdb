using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Testing;

namespace PinballArcade.Platform.Tests.Physics;

/// <summary>The steps the engine keeps from Aether: a windmill that nothing can reach turns outside
/// Aether's step, and a world where everything sleeps is not stepped, both without changing a
/// single bit of what happens.</summary>
public class InPlaceTurnerTests
{
    private const int Windmill = 8;
    private const int Ball = 2;

    // Where the table's windmill stands. (At the origin its centre of mass, a hair off its axle,
    // would not round onto it, and a body whose centre is not its origin never rests.)
    private static readonly Vector2 Axle = new(0.55f, 0.65f);

    /// <summary>Keeps a windmill on its axle at its own pace, as the table's windmill does.</summary>
    private sealed class Spinner : Component
    {
        public float Pace { get; init; } = 2.6f;

        protected override void OnUpdate()
        {
            var body = GetComponent<Rigidbody>()!;
            if (body.Position != Axle)
            {
                body.Position = Axle;
            }

            if (body.Velocity != Vector2.Zero)
            {
                body.Velocity = Vector2.Zero;
            }

            if (body.AngularVelocity != Pace)
            {
                body.AngularVelocity = Pace;
            }
        }
    }

    private static SceneHarness Table(bool turnsInPlace, Vector2 ballAt, Vector2? armSize = null)
    {
        var h = Harness.With(("s", scene =>
        {
            var mill = scene.CreateObject("mill");
            mill.Position = new Vector3(Axle, 0f);
            mill.Add(new Rigidbody { Mass = 1000f, UseGravity = false, TurnsInPlace = turnsInPlace });
            mill.Add(new Spinner());
            for (int i = 0; i < 2; i++)
            {
                var arm = scene.CreateObject("arm" + i, mill);
                arm.LocalRotation = i * 90f;
                arm.Add(new BoxCollider { Size = armSize ?? new Vector2(0.6f, 0.06f), Restitution = 0.3f, Category = Windmill, CollidesWith = Ball });
            }

            var ball = scene.CreateObject("ball");
            ball.Position = new Vector3(Axle + ballAt, 0f);
            ball.Add(new Rigidbody { IsBullet = true });
            ball.Add(new CircleCollider { Radius = 0.16f, Restitution = 0.45f, Category = Ball });

            var floor = scene.CreateObject("floor");
            floor.Add(new EdgeCollider { Points = [new(-3f, -3f), new(3f, -3f)], Restitution = 0.3f });
            floor.Add(new EdgeCollider { Points = [new(-3f, -3f), new(-3f, 9f)] });
            floor.Add(new EdgeCollider { Points = [new(3f, -3f), new(3f, 9f)] });
        }
        ));
        h.Host.FrameSeconds = GameTime.FixedStep;
        h.Load("s");
        return h;
    }

    // The arms' boxes in Aether's broad phase are part of the state: when they meet the ball's
    // decides the step in which Aether pairs them.
    private readonly record struct Moment(float Mill, Vector3 MillAt, Vector3 BallAt, Vector2 BallVelocity, Vector4 Arm0, Vector4 Arm1);

    private static Moment Now(SceneHarness h)
    {
        var ball = h.Scene.Find("ball")!;
        var mill = h.Scene.Find("mill")!;
        return new Moment(mill.Rotation, mill.Position, ball.Position, ball.GetComponent<Rigidbody>()!.Velocity, FatBox(h, "mill/arm0"), FatBox(h, "mill/arm1"));
    }

    private static Vector4 FatBox(SceneHarness h, string arm)
    {
        var fixture = h.Scene.Find(arm)!.GetComponent<BoxCollider>()!.Fixture!;
        h.Scene.Physics.World.ContactManager.BroadPhase.GetFatAABB(fixture.Proxies[0].ProxyId, out var box);
        return new Vector4(box.LowerBound.X, box.LowerBound.Y, box.UpperBound.X, box.UpperBound.Y);
    }

    [Theory]
    [InlineData(0.05f, 6f)] // falls onto the arms, bounces off and lands far below
    [InlineData(-0.21f, 8f)] // falls past the tips, grazing one on the way
    [InlineData(2.5f, 8f)] // falls well clear of the windmill
    public void A_windmill_nothing_can_reach_rests_and_everything_happens_as_if_Aether_had_turned_it(float x, float y)
    {
        using var stepped = Table(turnsInPlace: false, new Vector2(x, y));
        using var rested = Table(turnsInPlace: true, new Vector2(x, y));
        var turner = rested.Scene.Find("mill")!.GetComponent<Rigidbody>()!.Turner!;
        int restingTicks = 0;
        int wokenAfterRest = 0;
        bool wasResting = false;
        float restingFrom = float.NaN;
        for (int i = 0; i < 600; i++)
        {
            stepped.Step();
            rested.Step();
            Assert.Equal(Now(stepped), Now(rested));
            if (turner.Resting)
            {
                restingTicks++;
                restingFrom = float.IsNaN(restingFrom) ? Now(rested).Mill : restingFrom;
            }
            else if (wasResting)
            {
                wokenAfterRest++;
            }

            wasResting = turner.Resting;
        }

        Assert.True(restingTicks > 100, $"rested {restingTicks} ticks");

        // At rest its object still turns, so the picture shows it turning.
        Assert.NotEqual(restingFrom, Now(rested).Mill);
        if (x is > -1f and < 1f)
        {
            Assert.True(wokenAfterRest > 0, "woken when the ball came near");
        }
    }

    [Fact]
    public void A_resting_windmill_that_the_game_pushes_or_moves_goes_back_to_Aether_first()
    {
        using var stepped = Table(turnsInPlace: false, new Vector2(2.5f, -2.8f));
        using var rested = Table(turnsInPlace: true, new Vector2(2.5f, -2.8f));
        var turner = rested.Scene.Find("mill")!.GetComponent<Rigidbody>()!.Turner!;
        Assert.True(rested.RunUntil(() => turner.Resting, 1), "the windmill rests");
        stepped.Step((int)(rested.Scene.Physics.StepCount - stepped.Scene.Physics.StepCount));

        // Pushed, then knocked off its axle and turned by hand: each time it is in Aether's
        // world again before its motion changes, and the run goes on as the stepped one.
        Action<SceneHarness>[] changes =
        [
            h => h.Scene.Find("mill")!.GetComponent<Rigidbody>()!.AddForce(new Vector2(400f, 0f)),
            h => h.Scene.Find("mill")!.Position = new Vector3(Axle + new Vector2(0.3f, 0.1f), 0f),
            h => h.Scene.Find("mill")!.Rotation = 33f,
            h => h.Scene.Find("mill")!.GetComponent<Rigidbody>()!.AngularVelocity = -1f,
        ];
        foreach (var change in changes)
        {
            Assert.True(rested.RunUntil(() => turner.Resting, 1), "the windmill rests again");
            stepped.Step((int)(rested.Scene.Physics.StepCount - stepped.Scene.Physics.StepCount));
            Assert.Equal(Now(stepped), Now(rested));
            change(stepped);
            change(rested);
            for (int i = 0; i < 30; i++)
            {
                stepped.Step();
                rested.Step();
                Assert.Equal(Now(stepped), Now(rested));
            }
        }
    }

    [Fact]
    public void A_resting_windmill_keeps_its_quiet_number_while_nothing_of_its_motion_changes_and_gets_a_new_one_after_each_change()
    {
        using var h = Table(turnsInPlace: true, new Vector2(2.5f, -2.8f));
        var body = h.Scene.Find("mill")!.GetComponent<Rigidbody>()!;
        var seen = new HashSet<long>();
        for (int change = 0; change < 3; change++)
        {
            Assert.True(h.RunUntil(() => body.QuietTurn != 0, 1), "the windmill rests");
            long quiet = body.QuietTurn;
            Assert.True(seen.Add(quiet), $"the quiet number {quiet} came again");
            h.Step(20);
            Assert.Equal(quiet, body.QuietTurn);

            // A new pace while it rests: still resting, under a new number.
            body.AngularVelocity = 2f + change;
            Assert.True(seen.Add(body.QuietTurn) && body.QuietTurn != 0, "a new pace kept the number");

            // Pushed, moved or slowed down: out of its rest, so no number at all.
            switch (change)
            {
                case 0:
                    body.AddForce(new Vector2(400f, 0f));
                    break;
                case 1:
                    body.Position = Axle + new Vector2(0.1f, 0f);
                    break;
                default:
                    body.Velocity = new Vector2(0f, 0.5f);
                    break;
            }

            Assert.Equal(0, body.QuietTurn);
        }
    }

    [Theory]
    [InlineData("gravity")]
    [InlineData("angular damping")]
    [InlineData("no sleep")]
    public void A_resting_windmill_whose_body_the_game_changes_goes_back_to_Aether_first(string change)
    {
        // Stubby arms, whose fat boxes soon hold them at every angle: the windmill then turns
        // by its angle alone.
        var stubby = new Vector2(0.3f, 0.25f);
        using var stepped = Table(turnsInPlace: false, new Vector2(2.5f, -2.8f), stubby);
        using var rested = Table(turnsInPlace: true, new Vector2(2.5f, -2.8f), stubby);
        var turner = rested.Scene.Find("mill")!.GetComponent<Rigidbody>()!.Turner!;
        Assert.True(rested.RunUntil(() => turner.Resting, 1), "the windmill rests");
        rested.Step(30);
        Assert.True(turner.Resting && turner.BoxesBehind, "the windmill turns by its angle alone");
        stepped.Step((int)(rested.Scene.Physics.StepCount - stepped.Scene.Physics.StepCount));

        // A resting windmill's body is not looked at while nothing can reach it: a change to
        // how it moves must hand it back to Aether's step at once.
        foreach (var h in new[] { stepped, rested })
        {
            var body = h.Scene.Find("mill")!.GetComponent<Rigidbody>()!;
            switch (change)
            {
                case "gravity":
                    body.UseGravity = true;
                    break;
                case "angular damping":
                    body.AngularDamping = 2f;
                    break;
                default:
                    body.CanSleep = false;
                    break;
            }
        }

        Assert.False(turner.Resting);
        for (int i = 0; i < 60; i++)
        {
            stepped.Step();
            rested.Step();
            Assert.Equal(Now(stepped), Now(rested));
        }
    }

    public static TheoryData<string> Changes() => ["push", "velocity", "move", "new collider"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_world_asleep_is_not_stepped_until_the_game_changes_it(string change)
    {
        using var h = Harness.With(("s", scene =>
        {
            var ball = scene.CreateObject("ball");
            ball.Position = new Vector3(0f, -2.5f, 0f);
            ball.Add(new Rigidbody());
            ball.Add(new CircleCollider { Radius = 0.16f, Restitution = 0.2f });
            scene.CreateObject("floor").Add(new EdgeCollider { Points = [new(-3f, -3f), new(3f, -3f)] });
        }
        ));
        h.Host.FrameSeconds = GameTime.FixedStep;
        h.Load("s");
        var physics = h.Scene.Physics;
        var ball = h.Scene.Find("ball")!;
        var body = ball.GetComponent<Rigidbody>()!;

        long steps = -1;
        Assert.True(h.RunUntil(() => physics.AetherSteps == steps || (steps = physics.AetherSteps) < 0, 3), "the ball falls asleep");
        long ticks = physics.StepCount;
        h.Step(30);
        Assert.Equal(steps, physics.AetherSteps);
        Assert.Equal(ticks + 30, physics.StepCount);
        var resting = ball.Position;

        switch (change)
        {
            case "push":
                body.AddForce(new Vector2(0f, 300f));
                break;
            case "velocity":
                body.Velocity = new Vector2(1f, 0f);
                break;
            case "move":
                ball.Position = new Vector3(1f, -1f, 0f);
                break;
            default:
                // A post put down where the sleeping ball lies: Aether pairs them in its next step.
                var post = h.Scene.CreateObject("post");
                post.Position = resting + new Vector3(0.1f, -0.1f, 0f);
                post.Add(new CircleCollider { Radius = 0.1f });
                break;
        }

        h.Step();
        Assert.Equal(steps + 1, physics.AetherSteps);
        h.Step(5);
        Assert.NotEqual(resting, ball.Position);
    }
}
