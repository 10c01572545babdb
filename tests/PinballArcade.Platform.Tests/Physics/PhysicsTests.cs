/*
 * Drives small one-scene worlds through the test harness and checks what a ball does on posts, in
 * sensors, under constraints and under a force. Each test builds its scene in the callback given
 * to Harness.With, loads it, and only then looks its objects up by name or tag. Time moves only
 * through the harness calls Step, Advance and WaitFor, so every check reads the state those left
 * behind. Where events matter, Probe components write them into a shared Journal as text such as
 * "post.contact:ball", and the test searches that list for presence, count and order.
 */
using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;

namespace PinballArcade.Platform.Tests.Physics;

public class PhysicsTests
{
    /// <summary>
    /// Tests find the ball by the name "ball", or by its tag when a copy of it is in the scene too.
    /// Without a journal it gets no Probe, so its own events go unrecorded.
    /// </summary>
    private static GameObject Ball(Scene scene, Vector3 at, Journal? journal = null)
    {
        var ball = scene.CreateObject("ball");
        ball.Tag = "pelota";
        ball.Position = at;
        ball.Add(new Rigidbody { IsBullet = true });
        ball.Add(new CircleCollider { Radius = 0.18f, Restitution = 0.5f });
        if (journal != null)
        {
            ball.Add(new Probe { Journal = journal, Label = "ball" });
        }

        return ball;
    }

    [Fact]
    public void A_ball_falls_bounces_off_a_post_and_passes_through_a_sensor_with_events_naming_it()
    {
        var journal = new Journal();
        using var h = Harness.With(("s", scene =>
        {
            // The ball starts 0.05 to the side of the post, so it strikes off centre and is thrown
            // sideways. The zone spans x from -0.5 to 3.5, wide enough to catch it on the way
            // down.
            Ball(scene, new Vector3(0.05f, 3f, 0), journal);
            var post = scene.CreateObject("post");
            post.Position = new Vector3(0, 0, 0);
            post.Add(new CircleCollider { Radius = 0.1f, Restitution = 0.5f });
            post.Add(new Probe { Journal = journal, Label = "post" });
            var zone = scene.CreateObject("zone");
            zone.Position = new Vector3(1.5f, -2f, 0);
            zone.Add(new BoxCollider { Size = new Vector2(4f, 1f), IsSensor = true });
            zone.Add(new Probe { Journal = journal, Label = "zone" });
        }
        ));
        h.Load("s");
        var ball = h.Scene.Find("ball")!;

        h.WaitFor(() => journal.Contains("post.contact:ball"), 3, "the post contact");
        Assert.Contains("ball.contact:post", journal);
        Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.Y > 0f || Math.Abs(ball.GetComponent<Rigidbody>()!.Velocity.X) > 0.1f);

        h.WaitFor(() => journal.Contains("zone.exit:ball"), 5, "the ball leaving the zone");
        int enter = journal.IndexOf("zone.enter:ball");
        int stay = journal.IndexOf("zone.stay:ball");
        int exit = journal.IndexOf("zone.exit:ball");
        // A missing entry gives -1, so this chain also proves that the stay and the exit were
        // recorded.
        Assert.True(enter >= 0 && enter < stay && stay < exit);
        Assert.Contains("ball.enter:zone", journal);
        Assert.Contains("ball.exit:zone", journal);
    }

    [Fact]
    public void Freezing_holds_a_ball_still_and_freeing_it_keeps_its_velocity()
    {
        using var h = Harness.With(("s", scene => Ball(scene, new Vector3(0, 0, 0))));
        h.Load("s");
        var ball = h.Scene.Find("ball")!;
        var rb = ball.GetComponent<Rigidbody>()!;
        h.Advance(0.5);
        Assert.True(rb.Velocity.Y < -3f);

        rb.Constraints = MotionConstraints.FreezeAll;
        rb.Velocity = Vector2.Zero;
        var held = ball.Position;
        h.Advance(1);
        Assert.Equal(held, ball.Position);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        // A push on a frozen ball must not move it either, however large.
        rb.AddForce(new Vector2(0, 1000));
        h.Step(3);
        Assert.Equal(held, ball.Position);

        rb.Constraints = MotionConstraints.None;
        rb.Velocity = new Vector2(2, 0);
        Assert.Equal(new Vector2(2, 0), rb.Velocity);
        // Changing which motions are frozen must leave the velocity alone, both when a constraint
        // is added and when it is lifted.
        rb.FreezeRotation = true;
        Assert.Equal(new Vector2(2, 0), rb.Velocity);
        rb.Constraints = MotionConstraints.None;
        Assert.Equal(new Vector2(2, 0), rb.Velocity);
        h.Step(3);
        Assert.True(ball.Position.X > held.X);
    }

    /// <summary>
    /// With 200 and a mass of 2 the gain is 100 times the fixed step, a ninth of what 900 gives a
    /// mass of 1.
    /// </summary>
    [Theory]
    [InlineData(900f, 1f)]
    [InlineData(2700f, 1f)]
    [InlineData(200f, 2f)]
    public void A_continuous_force_changes_the_velocity_by_force_times_the_step_over_the_mass(float force, float mass)
    {
        using var h = Harness.With(("s", scene =>
        {
            var ball = Ball(scene, Vector3.Zero);
            var rb = ball.GetComponent<Rigidbody>()!;
            rb.UseGravity = false;
            rb.Mass = mass;
        }
        ));
        h.Load("s");
        var rb = h.Scene.Find("ball")!.GetComponent<Rigidbody>()!;
        h.Step(3);
        Assert.Equal(0f, rb.Velocity.Y, 4);

        // Counted before the push, so the wait ends once a physics step has taken the force in,
        // however many frames that needs.
        long steps = h.Scene.Physics.StepCount;
        rb.AddForce(new Vector2(0, force));
        h.WaitFor(() => h.Scene.Physics.StepCount > steps, 1, "a physics step");
        Assert.Equal(force * GameTime.FixedStep / mass, rb.Velocity.Y, 3);

        // The force acted over one step only.
        h.WaitFor(() => h.Scene.Physics.StepCount > steps + 1, 1, "a second step");
        // A force still acting in the second step would have doubled the velocity.
        Assert.Equal(force * GameTime.FixedStep / mass, rb.Velocity.Y, 3);
    }

    /// <summary>
    /// Holds the caught ball below and sends a copy out above. The copy is taken while the ball is
    /// frozen, so it has to be freed, and before the ball's collider becomes a sensor, so it stays
    /// solid. The hole then goes, or the copy falling from y = 2 would be caught in turn.
    /// </summary>
    private sealed class Catcher : Component
    {
        protected override void OnSensorEnter(Collider other)
        {
            var rb = other.AttachedRigidbody!;
            rb.Constraints = MotionConstraints.FreezeAll;
            rb.Velocity = Vector2.Zero;
            other.GameObject.Position = new Vector3(0, -4, 0);
            var copy = Scene.Spawn(other.GameObject, new Vector3(0, 2, 0));
            copy.GetComponent<Rigidbody>()!.Constraints = MotionConstraints.None;
            other.IsSensor = true;
            Scene.Destroy(GameObject);
        }
    }

    [Fact]
    public void Changing_bodies_inside_an_event_is_safe_because_events_come_after_the_step()
    {
        using var h = Harness.With(("s", scene =>
        {
            Ball(scene, new Vector3(0, 1, 0));
            var hole = scene.CreateObject("hole");
            hole.Position = new Vector3(0, -1, 0);
            hole.Add(new CircleCollider { Radius = 0.3f, IsSensor = true });
            hole.AddComponent<Catcher>();
        }
        ));
        h.Load("s");
        // The copy carries the ball's tag, so a count of two means the handler has run.
        h.WaitFor(() => h.Scene.FindObjectsWithTag("pelota").Length == 2, 2, "the catch");
        var balls = h.Scene.FindObjectsWithTag("pelota");
        Assert.Equal(new Vector3(0, -4, 0), balls[0].Position);
        Assert.Equal(MotionConstraints.FreezeAll, balls[0].GetComponent<Rigidbody>()!.Constraints);
        Assert.False(balls[1].GetComponent<CircleCollider>()!.IsSensor);
        h.Advance(0.3);
        Assert.True(balls[1].Position.Y < 2f);
    }

    [Fact]
    public void Hiding_or_destroying_a_ball_in_a_sensor_tells_the_sensor_it_left()
    {
        var journal = new Journal();
        using var h = Harness.With(("s", scene =>
        {
            var ball = Ball(scene, new Vector3(0, 0, 0));
            ball.GetComponent<Rigidbody>()!.UseGravity = false;
            var zone = scene.CreateObject("zone");
            zone.Add(new CircleCollider { Radius = 1f, IsSensor = true });
            zone.Add(new Probe { Journal = journal, Label = "zone" });
        }
        ));
        h.Load("s");
        h.Step(3);
        Assert.Contains("zone.enter:ball", journal);
        var ball = h.Scene.Find("ball")!;
        // The ball has no gravity and rests at the zone's centre, so only hiding or destroying it
        // can end the overlap.
        ball.SetActive(false);
        h.Step(3);
        Assert.Single(journal, "zone.exit:ball");
        ball.SetActive(true);
        h.Step(3);
        Assert.Equal(2, journal.Count(j => j == "zone.enter:ball"));
        // Emptied so that the exit counted below can only come from the destruction, and the stays
        // from before it are out of the way.
        journal.Clear();
        h.Scene.Destroy(ball);
        h.Step(4);
        Assert.Single(journal, "zone.exit:ball");
        Assert.DoesNotContain("zone.stay:ball", journal.Skip(journal.IndexOf("zone.exit:ball")));
    }
}
