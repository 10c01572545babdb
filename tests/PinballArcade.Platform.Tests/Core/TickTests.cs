/*
 * Checks that game time advances in whole ticks however frames are cut, that a long frame is
 * capped, and that input given between ticks is kept. The tests set a frame rate or call RunFrame
 * directly, whose result is the number of ticks it ran, and compare tick counts, game time and the
 * state of the scene.
 */
using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Platform.Tests.Core;

/// <summary>The game runs in fixed ticks of 1/60 s of game time, whatever rate the frames come at.</summary>
public class TickTests
{
    /// <summary>Counts the ticks it is updated in and the game time it saw.</summary>
    private sealed class TickCounter : Component
    {
        public int Updates;
        public double Seen;

        protected override void OnUpdate()
        {
            Updates++;
            Seen += Scene.Time.DeltaTime;
        }
    }

    /// <summary>
    /// The ball meets the post 0.07 off its centre, so it glances aside and goes on to the sloping
    /// floor. Several bounces make the end position sensitive to any difference in the steps.
    /// </summary>
    private static void Bouncing(Scene scene)
    {
        var ball = scene.CreateObject("ball");
        ball.Position = new Vector3(0.07f, 2f, 0f);
        ball.Add(new Rigidbody { IsBullet = true });
        ball.Add(new CircleCollider { Radius = 0.16f, Restitution = 0.6f });
        ball.Add(new TickCounter());
        var post = scene.CreateObject("post");
        post.Add(new CircleCollider { Radius = 0.1f, Restitution = 0.6f });
        var floor = scene.CreateObject("floor");
        floor.Add(new EdgeCollider { Points = [new Vector2(-3f, -2f), new Vector2(3f, -1.6f)] });
    }

    [Theory]
    [InlineData(10)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(1000)]
    public void Three_seconds_of_frames_at_any_rate_run_180_ticks_and_leave_the_ball_where_60_frames_a_second_do(int rate)
    {
        // Plays three seconds in a fresh harness, so runs share no state. At 10 frames a second a
        // frame holds 6 ticks; at 144 or 1000 many frames hold none.
        Vector3 Run(int frameRate, out TickCounter counter, out long physicsSteps)
        {
            using var h = Harness.With(("s", Bouncing));
            h.Host.FrameRate = frameRate;
            h.Load("s");
            h.Step(3 * frameRate);
            counter = h.Find<TickCounter>();
            physicsSteps = h.Scene.Physics.StepCount;
            Assert.Equal(3.0, h.Now, 6);
            Assert.Equal(180, h.Host.Time.Frame);
            return h.Scene.Find("ball")!.Position;
        }

        var expected = Run(60, out _, out _);
        var at = Run(rate, out var counter, out long steps);
        Assert.Equal(180, counter.Updates);
        Assert.Equal(180, steps);
        Assert.Equal(3.0, counter.Seen, 4);

        // Bit for bit: the same ticks ran, in the same order, only grouped into other frames.
        Assert.Equal(expected, at);
        Assert.True(at.Y < 0f, "the ball never fell");
    }

    [Fact]
    public void A_stalled_frame_runs_at_most_eight_ticks_and_drops_the_rest()
    {
        using var h = Harness.With(("s", Bouncing));
        h.Load("s");
        // Two seconds would be 120 ticks; the frame stops at the cap, and game time moves by just
        // the ticks that ran.
        Assert.Equal(Host.MaxTicksPerFrame, h.Host.RunFrame(2.0));
        Assert.Equal(Host.MaxTicksPerFrame * GameTime.TickSeconds, h.Now, 6);

        // The dropped time does not come back in later frames.
        Assert.Equal(1, h.Host.RunFrame(GameTime.TickSeconds));
        Assert.Equal(0, h.Host.RunFrame(0.0));
        Assert.Equal(0, h.Host.RunFrame(double.NaN));
        Assert.Equal(Host.MaxTicksPerFrame + 1, h.Host.Time.Frame);
    }

    /// <summary>
    /// Drops the button that HoldButton returns, as a layout must return nothing.
    /// </summary>
    private static void OneButton(Scene scene) => Harness.HoldButton(scene);

    [Fact]
    public void A_press_in_a_frame_that_runs_no_tick_is_seen_by_the_next_tick()
    {
        using var h = Harness.With(("s", OneButton));
        h.Host.FrameRate = 144;
        h.Load("s");
        var button = h.Scene.Find("canvas/hold")!.GetComponent<Button>()!;

        // At 144 frames a second, frames that bring no tick come two or three at a time.
        while (h.Host.RunFrame(1.0 / 144) == 0)
        {
        }

        // The loop ended on a frame that ran a tick. A tick lasts 2.4 of these frames, so the next
        // frame cannot complete another, and the press falls into a frame without one.
        h.PointAt(button.GameObject);
        h.Host.Input.SetPointerButton(true);
        Assert.Equal(0, h.Host.RunFrame(1.0 / 144));
        Assert.False(button.IsPressed);
        while (h.Host.RunFrame(1.0 / 144) == 0)
        {
        }

        Assert.True(button.IsPressed);
    }

    /// <summary>
    /// At 7 frames a second a frame would need about 8.6 ticks, more than the cap of eight. 1000 is
    /// accepted in the test above, 1001 is not. A refused rate leaves the former one in place.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(1001)]
    public void A_headless_host_stands_only_for_rates_whose_frames_it_can_run_whole(int rate)
    {
        using var h = Harness.With(("s", _ => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => h.Host.FrameRate = rate);
        Assert.Equal(60, h.Host.FrameRate);
    }
}
