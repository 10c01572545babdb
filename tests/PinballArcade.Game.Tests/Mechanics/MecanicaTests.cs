/*
 * Drives the real table through a Mesa helper whose harness H feeds the input and moves time on in
 * fixed ticks. Each test builds its own Mesa, so no ball, charge or log line carries over between
 * tests. Most call SkipOpening first, and those that need the plunger then call
 * WaitForBallOnSpring, because a charge builds only while ballList holds a ball. They then read
 * the plunger's fields, the bodies and the log, with time ranges a few ticks wide because events
 * land on whole ticks.
 */
using System.Numerics;
using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Table1;
using PinballArcade.Game.Tests.Table1;
using PinballArcade.Platform.Physics;

namespace PinballArcade.Game.Tests.Mechanics;

/// <summary>The plunger, the speed governor and the teleports on the real table-1 layout.</summary>
public sealed class MecanicaTests
{
    [Fact]
    public void Holding_for_1_s_gives_a_power_of_about_30_sinks_the_spring_and_launches_the_ball_out_of_the_lane()
    {
        using var m = new Mesa();
        m.SkipOpening();
        m.WaitForBallOnSpring();
        var ball = m.Plunger.ballList[0];
        float rest = m.Plunger.posiIniResorte.Y;

        // The power grows by 0.5 a tick and a second has 60 ticks, so 1 s gives about 30. The
        // range leaves room for a tick more or less at either end.
        m.H.Press(m.Hold);
        m.H.Advance(1.0);
        Assert.InRange(m.Plunger.power, 29.5f, 30.6f);
        // The spring sinks in proportion to the charge, by 0.4 units at maxPower, and only along
        // Y. After the launch it must be back at its rest height.
        Assert.Equal(rest - (0.4f * m.Plunger.power / m.Plunger.maxPower), m.Plunger.Resorte!.LocalPosition.Y, 4);
        Assert.Equal(m.Plunger.posiIniResorte.X, m.Plunger.Resorte.LocalPosition.X, 4);

        m.H.Release();
        m.H.WaitFor(() => ball.Position.Y > Mesa1.ParedCarrilAlto + 0.2f, 2, "the ball over the top of the lane");
        m.H.WaitFor(() => ball.Position.X < Mesa1.ParedCarril - 0.2f, 2, "the ball on the playfield");
        Assert.Equal(rest, m.Plunger.Resorte.LocalPosition.Y, 4);
    }

    [Fact]
    public void Holding_with_no_ball_on_the_spring_builds_nothing_and_a_long_hold_stops_just_past_full_power()
    {
        using var m = new Mesa();
        // This press comes before the opening is skipped, while ballList is still empty, so
        // neither the power nor the spring may move.
        m.H.Press(m.Hold);
        m.H.Advance(1.0);
        Assert.Equal(0f, m.Plunger.power);
        Assert.Equal(m.Plunger.posiIniResorte.Y, m.Plunger.Resorte!.LocalPosition.Y, 4);
        m.H.Release();

        m.SkipOpening();
        m.WaitForBallOnSpring();
        m.H.Press(m.Hold);
        m.H.Advance(4.0);
        float max = m.Plunger.maxPower;
        // Growth stops once the power has reached the maximum, so the last half-unit step may
        // overshoot by up to 0.5; the 0.01 is slack for float rounding. Without a stop, 4 s would
        // give about 120.
        Assert.InRange(m.Plunger.power, max, max + 0.5f + 0.01f);
        Assert.Equal(m.Plunger.posiIniResorte.Y - (0.4f * m.Plunger.power / max), m.Plunger.Resorte.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_full_launch_that_leaves_the_ball_on_the_spring_is_followed_by_a_fresh_pull_not_a_dead_plunger()
    {
        using var m = new Mesa();
        m.SkipOpening();
        m.WaitForBallOnSpring();
        var ball = m.Plunger.ballList[0];

        // The blow does not move the ball, as when another ball lies on top of it and takes it.
        var rest = ball.GameObject.Position;
        // 1.5 s would give about 45 at half a unit a tick, which is enough to take the charge past
        // maxPower.
        m.H.Hold(m.Hold, 1.5);
        // Putting the ball back after every tick undoes whatever the blow did, so the ball never
        // leaves the spring and ballList keeps it.
        for (int i = 0; i < 10; i++)
        {
            m.H.Step();
            ball.Velocity = Vector2.Zero;
            ball.GameObject.Position = rest;
        }

        Assert.Single(m.Plunger.ballList);
        // The failed launch leaves its full power standing. The plunger is usable again only
        // because the next press starts over instead of adding to it.
        Assert.True(m.Plunger.power > m.Plunger.maxPower);
        Assert.False(m.Plunger.estadoUpboton);

        m.H.Press(m.Hold);
        m.H.Advance(0.75);
        // 0.75 s is 45 ticks, or 22.5 from zero. A pull that went on from the old charge would
        // read above maxPower instead.
        Assert.InRange(m.Plunger.power, 22f, 23.5f);
        Assert.True(m.Plunger.estadoUpboton);
        m.H.Release();
        m.H.WaitFor(() => m.Plunger.ballList.Count == 0, 1, "the ball leaving the spring");
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_never_seen()
    {
        using var m = new Mesa();
        m.SkipOpening();
        m.WaitForBallOnSpring();
        var joy = m.Hold.GameObject.GetComponent<Joybutton>()!;
        // Both calls run with no tick between them, so the button is already up when the next
        // frame looks at it. The five steps show that no late launch follows.
        joy.OnPointerPress();
        joy.OnPointerRelease();
        m.H.Step(5);
        Assert.False(m.Plunger.estadoUpboton);
        Assert.Single(m.Plunger.ballList);
    }

    [Theory]
    [InlineData(20f, 15f)]
    [InlineData(15f, 15f)]
    [InlineData(14.9f, 14.9f)]
    public void The_ball_speed_is_capped_at_15_every_frame(float speed, float expected)
    {
        using var m = new Mesa();
        m.SkipOpening();
        var ball = m.FreeBalls().Single();
        var body = ball.GetComponent<Rigidbody>()!;
        // With gravity and damping off, only the cap can change the speed: 20 comes down to 15,
        // while 14.9 passes untouched. The zero Y speed shows that the cap shortens the velocity
        // without turning it.
        body.UseGravity = false;
        body.LinearDamping = 0f;
        ball.Position = new Vector3(-1.5f, 2.0f, 0f);
        body.Velocity = new Vector2(speed, 0f);
        m.H.Step(1);
        Assert.Equal(expected, body.Velocity.Length(), 3);
        Assert.Equal(0f, body.Velocity.Y, 3);
    }

    [Fact]
    public void A_ball_at_rest_on_the_playfield_is_shaken_loose_after_2_s_but_a_ball_held_in_a_hole_never_is()
    {
        using var m = new Mesa(seed: 3);
        m.SkipOpening();
        var ball = m.FreeBalls().Single();
        var body = ball.GetComponent<Rigidbody>()!;

        // Balanced on top of a pin, dead still.
        var pin = Mesa1.Sitio(0, 0);
        // The centre sits one pin radius plus one ball radius above the pin's centre, so the two
        // just touch and the ball has no height to fall from.
        ball.Position = new Vector3(pin.X, pin.Y + Mesa1.RadioPalo + Scenes.TableKit.BallRadius, 0f);
        body.Velocity = Vector2.Zero;
        m.H.WaitFor(() => m.H.Logged("Entro y se detuvo"), 2, "the ball at rest in the shake zone");
        double rested = m.H.Now;
        Assert.Equal(1, m.H.LogSink.Count("Entro y se detuvo"));
        m.H.WaitFor(() => m.H.Log.Any(l => l.StartsWith("Velocidad: ", StringComparison.Ordinal)), 3, "the push");
        // The wait runs from the tick on which the rest was logged; the range is 2 s give or take
        // a few ticks.
        Assert.InRange(m.H.Now - rested, 1.98, 2.05);
        m.H.Step(2);
        // The push is mainly upward, with a sideways part of at most about 0.4 either way. Two
        // ticks of gravity have already worked on it here, hence the loose lower bound.
        Assert.True(body.Velocity.Y > 3f);
        Assert.InRange(body.Velocity.X, -0.41f, 0.41f);

        using var held = new Mesa();
        held.SkipOpening();
        held.Catch(10);
        // 3 s is longer than the 2 s rest that sets off a push, so a held ball that counted as
        // resting would have shown up in the log.
        held.H.Advance(3);
        Assert.False(held.H.Logged("Entro y se detuvo"));
    }

    [Fact]
    public void The_drain_stops_the_ball_hides_its_trail_for_0_3_s_and_puts_it_on_the_start_point_at_rest()
    {
        using var m = new Mesa();
        m.SkipOpening();
        var ball = m.FreeBalls().Single();
        var body = ball.GetComponent<Rigidbody>()!;
        var drain = m.H.FindObject("Mesa/Desague");
        ball.Position = drain.Position + new Vector3(0f, 0.3f, 0f);
        body.Velocity = new Vector2(0f, -3f);
        // The drain freezes the body when it catches the ball, so FreezeAll marks the start of the
        // 0.3 s wait, and its lifting marks the return.
        m.H.WaitFor(() => body.Constraints == MotionConstraints.FreezeAll, 1, "the drain");
        var stoppedAt = ball.Position;
        double stopped = m.H.Now;
        Assert.False(ball.GetChild(2).ActiveSelf);
        Assert.Equal(1, m.H.LogSink.Count("Volver Inicio<<<<<<<<<<"));
        // 0.25 s is still inside the wait, so the ball must not have moved from where it was
        // caught.
        m.H.Advance(0.25);
        Assert.Equal(stoppedAt, ball.Position);

        m.H.WaitFor(() => body.Constraints == MotionConstraints.None, 0.2, "the return");
        Assert.InRange(m.H.Now - stopped, 0.29, 0.33);
        Assert.True(Vector2.Distance(m.StartPoint, body.Position) < 0.01f);
        Assert.True(ball.GetChild(2).ActiveSelf);
        // Gravity acts again as soon as the freeze is lifted, so the speed is only required to be
        // small, not zero.
        Assert.True(body.Velocity.Length() < 0.5f);
        m.WaitForBallOnSpring();
        // Still one entry once the ball is on the spring: the trip back did not set off the drain
        // a second time.
        Assert.Equal(1, m.H.LogSink.Count("Volver Inicio<<<<<<<<<<"));
    }

    [Fact]
    public void A_ball_in_a_closed_bin_waits_while_the_start_zone_is_taken_and_goes_back_0_2_s_after_it_is_empty()
    {
        using var m = new Mesa();
        m.SkipOpening();
        m.WaitForBallOnSpring();
        var blocker = m.FreeBalls().Single();
        m.Hole(2).estadoagujero = false;

        // A second ball in the closed first bin, while the first one lies on the spring.
        var ball = m.H.Scene.Spawn(m.C.PelotaClonar, new Vector3(Mesa1.CentroCasilla(0), Mesa1.Piso + 0.4f, 0f));
        // The freeze is lifted by hand so that the clone can drop into the bin.
        ball.GetComponent<Rigidbody>()!.Constraints = MotionConstraints.None;
        // 1.5 s is far longer than the 0.2 s delay, so a ball still low in the bin is being held
        // there by the taken start zone, not by the delay.
        m.H.Advance(1.5);
        Assert.True(ball.Position.Y < Mesa1.Piso + 0.3f);
        Assert.True(m.H.Find<ZonaInicialTelepor>().EstadoTeleporInicialPelota);

        // Destroying the first ball must also clear the zone's flag, although that ball never
        // rolls out of it. The 0.2 s count from that tick.
        m.H.Scene.Destroy(blocker);
        m.H.WaitFor(() => !m.H.Find<ZonaInicialTelepor>().EstadoTeleporInicialPelota, 0.5, "the start zone empty");
        double empty = m.H.Now;
        m.H.WaitFor(() => ball.Position.Y > Mesa1.Piso + 0.5f, 0.5, "the return");
        Assert.InRange(m.H.Now - empty, 0.17, 0.25);
        Assert.Equal(MotionConstraints.None, ball.GetComponent<Rigidbody>()!.Constraints);
        m.H.WaitFor(() => m.Plunger.ballList.Count == 1, 2, "the ball on the spring");
    }
}
