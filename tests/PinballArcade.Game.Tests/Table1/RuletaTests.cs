/*
 * Runs table 1's prize wheel in a simulated scene and checks what a spin does to the balls, the
 * panels, the log and the bonus lane. A test builds a Mesa, skips the opening, usually fixes the
 * winning piece with WheelOf, and then starts the wheel with CallWheel or by sending a ball
 * through the lane. From there it lets scene time run and watches IsSpinning rise and fall. The
 * fixed piece has to be set before the wheel is called, and results are read only after the spin
 * has stopped.
 */
using System.Numerics;
using PinballArcade.Game.Story;
using PinballArcade.Game.Table1;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Tests.Table1;

public sealed class RuletaTests
{
    [Fact]
    public void With_an_interstitial_ready_the_wheel_shows_it_and_still_spins()
    {
        using var m = new Mesa(ads: AdsMode.Fill);
        m.SkipOpening();
        // The ad must have loaded before the wheel is called, because this test covers the path
        // where an interstitial is ready.
        m.H.WaitFor(() => m.C.adsInterstitial.estadopublicidadinterstitial, 3, "the interstitial to load");
        m.WheelOf(1);
        m.CallWheel();
        m.H.WaitFor(() => m.C.pickerWheel.IsSpinning, 4, "the spin");
        var log = m.H.Log.ToList();
        // Log order stands for event order here: the ad line has to precede the spin line.
        Assert.True(log.IndexOf("Showing interstitial ad.") < log.IndexOf("Spin start..."));
        Assert.True(m.H.Host.Overlay is { IsOpen: true });
        m.H.WaitFor(() => m.H.Logged("Spin end :"), 12, "the wheel stopping after the ad");
    }

    [Fact]
    public void A_piece_of_three_balls_adds_three_puts_one_ball_at_the_start_point_and_hides_the_panel()
    {
        using var m = new Mesa();
        m.SkipOpening();
        m.WheelOf(3, label: "3 BALLS");
        double started = m.H.Now;
        m.CallWheel();

        // The panel is still hidden at 1.95 s and up at 2.05 s, so it opens about 2 s after the
        // call; the spin follows at about 3.5 s.
        m.H.Advance(1.95);
        Assert.False(m.C.PanelPickerWhell.ActiveSelf);
        m.H.Advance(0.1);
        Assert.True(m.C.PanelPickerWhell.ActiveSelf);
        m.H.WaitFor(() => m.C.pickerWheel.IsSpinning, 2, "the spin");
        Assert.InRange(m.H.Now - started, 3.49, 3.53);

        // Counted while the wheel still turns, so the ball put down at the stop is the one
        // difference between the two counts.
        var before = m.FreeBalls().Count;
        m.H.WaitFor(() => !m.C.pickerWheel.IsSpinning, 6, "the wheel stopping");
        // Six balls plus the piece's three make nine, yet just one of the three appears on the
        // table; the others exist only in the count.
        Assert.Equal(9, m.C.cantidadpelotas);
        Assert.Equal("9", m.C.textoCantidadPelotas.Text);
        Assert.False(m.C.PanelPickerWhell.ActiveSelf);
        var free = m.FreeBalls();
        Assert.Equal(before + 1, free.Count);
        Assert.Contains(free, b => Vector2.Distance(m.StartPoint, new Vector2(b.Position.X, b.Position.Y)) < 0.05f);

        var log = m.H.Log.ToList();
        int start = log.IndexOf("Spin start...");
        int end = log.IndexOf("Spin end :");
        Assert.True(start >= 0 && end > start);
        Assert.Equal(["Spin end :", "Index   : 0", "Chance  : 0.5", "Label   : 3 BALLS", "Amount  : 3"], log.Skip(end).Take(5));
    }

    [Fact]
    public void The_result_pops_up_over_the_table_as_the_wheel_stops_and_goes_away_after_2_2_s_every_spin()
    {
        using var m = new Mesa();
        m.SkipOpening();
        var text = m.H.Scene.Find("ResultadoRuleta/Texto")!;
        // The amounts differ between the rounds, 2 and then 3, so a caption left over from the
        // first spin would fail the second.
        for (int spin = 0; spin < 2; spin++)
        {
            m.WheelOf(spin + 2);
            m.CallWheel();
            m.H.WaitFor(() => m.C.pickerWheel.IsSpinning, 4, "the spin");
            m.H.WaitFor(() => !m.C.pickerWheel.IsSpinning, 8, "the wheel stopping");
            double stopped = m.H.Now;
            Assert.True(text.ActiveSelf, "no result when the wheel stopped");
            Assert.Equal(WheelResult.Caption(spin + 2), text.GetComponent<TextWidget>()!.Text);
            // The scale is read in the frame where the stop is first seen, when the pop-in has not
            // reached full size; half a second later it must be 1.
            Assert.True(text.LocalScale.X < 1f, "the result did not pop in");
            m.H.Advance(0.5);
            Assert.Equal(1f, text.LocalScale.X, 3);
            m.H.WaitFor(() => !text.ActiveSelf, 3, "the result going away");
            // The tolerance of 0.02 s is slightly more than one frame of 1/60 s.
            Assert.InRange(m.H.Now - stopped, WheelResult.Seconds - 0.02, WheelResult.Seconds + 0.02);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_last_ball_lost_while_the_wheel_turns_waits_for_it_and_a_piece_without_balls_then_brings_the_offer(int amount)
    {
        using var m = new Mesa();
        m.SkipOpening();
        // Five catches leave one of the six balls; the catch in hole 16 below takes that last one.
        m.Catch(1, 2, 4, 7, 19);
        m.H.Advance(0.45);
        m.WheelOf(amount);
        m.CallWheel();
        // The last ball goes right after the call, before the spin itself begins, so a wheel that
        // is merely pending must hold back the offer too.
        m.Catch(16);
        m.H.Advance(0.5);
        // Ball objects are counted before the result, to show that a piece of 0 or -2 puts none on
        // the table.
        int balls = m.Balls().Count;

        // Nothing is complete: the offer waits, for the wheel might carry the game on.
        Assert.Equal(0, m.C.cantidadpelotas);
        Assert.False(m.C.PanelMasPelotas.ActiveSelf);
        Assert.False(m.C.EstadoIntentosRuleta);

        m.H.WaitFor(() => m.H.Logged("Spin end :"), 10, "the wheel stopping");
        // An amount of -2 must not push the count below zero.
        Assert.Equal(0, m.C.cantidadpelotas);
        Assert.Equal(balls, m.Balls().Count);
        Assert.False(m.C.PanelPickerWhell.ActiveSelf);
        Assert.True(m.C.PanelMasPelotas.ActiveSelf);
        Assert.True(m.C.EstadoIntentosRuleta);
    }

    [Fact]
    public void The_bonus_lane_brings_up_the_wheel_once_a_game_and_again_after_a_restart()
    {
        using var m = new Mesa(coins: 100);
        m.SkipOpening();
        var lane = m.H.Find<CarrilBono>();
        Assert.True(lane.Luz!.ActiveSelf);

        // Sets a free ball 0.6 to the left of the lane and sends it right at 6 units a second, so
        // it arrives after about 0.1 s and is past it within the 0.3 s. First() throws without a
        // free ball, which is why the second pass below waits for one.
        void ThroughTheLane()
        {
            var ball = m.FreeBalls().First();
            ball.Position = new Vector3(Mesa1.CarrilBono.X - 0.6f, Mesa1.CarrilBono.Y, 0f);
            ball.GetComponent<Platform.Physics.Rigidbody>()!.Velocity = new Vector2(6f, 0f);
            m.H.Advance(0.3);
        }

        ThroughTheLane();
        Assert.True(lane.Usado);
        Assert.False(lane.Luz.ActiveSelf);
        m.H.WaitFor(() => m.C.pickerWheel.IsSpinning, 4, "the wheel");
        m.H.WaitFor(() => !m.C.pickerWheel.IsSpinning, 6, "the wheel stopping");

        m.H.WaitFor(() => m.FreeBalls().Count > 0, 10, "a ball");
        ThroughTheLane();
        // Four seconds outlast the 3.5 s or so between a call and its spin, so a second wheel
        // would have logged its start by now.
        m.H.Advance(4);
        Assert.Equal(1, m.H.LogSink.Count("Spin start..."));

        m.C.ReinciarEscenaJuego(ContardorDePuntosPinball.EscenaPropia);
        // Checked without running a frame: the restart itself resets the lane.
        Assert.False(lane.Usado);
        Assert.True(lane.Luz.ActiveSelf);
        m.H.Step();
        ThroughTheLane();
        m.H.WaitFor(() => m.H.LogSink.Count("Spin start...") == 2, 4, "the second game's wheel");
    }

    [Fact]
    public void A_ball_the_wheel_puts_beside_one_in_play_is_counted_so_the_last_catch_ends_the_game_with_no_ball_left()
    {
        using var m = new Mesa();
        m.SkipOpening();
        m.WheelOf(1, label: "1 BALL");
        m.CallWheel();
        // IsSpinning is also false before the spin begins, so LastPiece is needed to tell a
        // finished wheel from one that has not started.
        m.H.WaitFor(() => m.C.pickerWheel.LastPiece != null && !m.C.pickerWheel.IsSpinning, 10, "the wheel's ball");
        Assert.Equal(2, m.FreeBalls().Count);

        // The two balls on the table are the last two of the game.
        m.C.cantidadpelotas = 2;
        // Stops a free ball, sets it just above the hole and waits for the count to fall by
        // exactly one. The extra half second gives a replacement ball or a panel time to appear.
        void CatchIn(int hole)
        {
            var ball = m.FreeBalls()[0];
            int before = m.C.cantidadpelotas;
            ball.GetComponent<Platform.Physics.Rigidbody>()!.Velocity = Vector2.Zero;
            ball.Position = m.Hole(hole).GameObject.Position + new Vector3(0f, 0.02f, 0f);
            m.H.WaitFor(() => m.C.cantidadpelotas == before - 1, 1, "the catch in hole " + hole);
            m.H.Advance(0.5);
        }

        CatchIn(7);
        // Count and table must agree: after the first catch one ball is counted and one is free,
        // after the second none of either, and the offer opens.
        Assert.Single(m.FreeBalls());
        CatchIn(12);
        Assert.Empty(m.FreeBalls());
        Assert.Equal(0, m.C.cantidadpelotas);
        Assert.True(m.C.PanelMasPelotas.ActiveSelf);
    }
}
