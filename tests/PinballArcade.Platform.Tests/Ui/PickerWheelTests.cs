/*
 * Spins a wheel of weighted pieces on the harness's clock and checks its callbacks, its ticks, its
 * draws and the angle it stops at. WheelScene builds the wheel with one piece for each chance
 * given. The spin tests set the callbacks, call Spin and let time run until the wheel stops; the
 * draw test calls Choose directly and needs no spin.
 */
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Platform.Tests.Ui;

public class PickerWheelTests
{
    private static SceneHarness WheelScene(params float[] chances) => Harness.With(("wheel", scene =>
    {
        var go = scene.CreateObject("wheel");
        var tick = go.Add(new AudioSource { Clip = new AudioClip("tick", new float[10]) });
        var wheel = go.Add(new PickerWheel { SpinDuration = 3f, Turns = 3, TickSource = tick });
        for (int i = 0; i < chances.Length; i++)
        {
            wheel.Pieces.Add(new WheelPiece { Label = "p" + i, Amount = i, Chance = chances[i] });
        }

        // Build comes after the pieces are added, so that the wheel is built with all of them.
        wheel.Build();
    }
    ));

    [Fact]
    public void A_spin_calls_start_once_ignores_a_second_spin_and_stops_on_the_chosen_piece_calling_end_once_then_forgets_both()
    {
        using var h = WheelScene(1, 1, 1, 1, 1);
        h.Load("wheel");
        var wheel = h.Find<PickerWheel>();
        int starts = 0;
        var ends = new List<WheelPiece>();
        wheel.OnSpinStart = () => starts++;
        wheel.OnSpinEnd = ends.Add;

        wheel.Spin();
        Assert.True(wheel.IsSpinning);
        h.Advance(1.0);
        float angle = wheel.Angle;
        // This second call comes one second into a three-second spin. It must neither run the
        // start callback again nor restart the clock, which the stop at about three seconds
        // confirms below.
        wheel.Spin();
        Assert.Equal(1, starts);
        h.Step();
        Assert.NotEqual(angle, wheel.Angle);

        h.WaitFor(() => !wheel.IsSpinning, 2.5, "the wheel stopping");
        Assert.InRange(h.Now, 2.99, 3.05);
        var piece = Assert.Single(ends);
        Assert.Same(piece, wheel.LastPiece);
        Assert.Same(piece, wheel.PieceAtPointer);
        // The wheel lets go of both callbacks when it stops, so the full spin at the end of this
        // test leaves both counts at one.
        Assert.Null(wheel.OnSpinStart);
        Assert.Null(wheel.OnSpinEnd);

        // Three whole turns and the way onto the piece: a tick for every piece that passed the pointer.
        Assert.InRange(wheel.Ticks, 15, 20);
        Assert.Equal(wheel.Ticks, wheel.TickSource!.PlayCount);

        // The wheel stands still afterwards, and spins again only when asked.
        angle = wheel.Angle;
        h.Advance(1);
        Assert.Equal(angle, wheel.Angle);
        wheel.Spin();
        h.Advance(3.1);
        Assert.Single(ends);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void The_draws_follow_the_chances_and_a_piece_of_no_chance_is_never_drawn()
    {
        // The chances add up to 10, so 4000 draws should give about 2000, 1200 and 800, and none
        // for the last piece.
        float[] chances = [5, 3, 2, 0];
        using var h = WheelScene(chances);
        h.Load("wheel");
        var wheel = h.Find<PickerWheel>();
        const int Draws = 4000;
        var counts = new int[chances.Length];
        for (int i = 0; i < Draws; i++)
        {
            counts[wheel.Choose().Index]++;
        }

        Assert.Equal(0, counts[3]);
        double chi = 0;
        // The piece of no chance is left out of the sum, as its expected count of 0 would be
        // divided by.
        for (int i = 0; i < 3; i++)
        {
            double expected = Draws * chances[i] / 10.0;
            chi += (counts[i] - expected) * (counts[i] - expected) / expected;
        }

        // Two degrees of freedom: above 13.8 would happen by chance once in a thousand seeds.
        Assert.True(chi < 13.8, $"chi-square {chi} for {string.Join(",", counts)}");
    }

    [Fact]
    public void Every_spin_lands_on_the_middle_of_its_piece_whatever_the_angle_it_starts_from()
    {
        using var h = WheelScene(1, 2, 3, 4, 5, 6, 7);
        h.Load("wheel");
        var wheel = h.Find<PickerWheel>();
        for (int i = 0; i < 12; i++)
        {
            WheelPiece? ended = null;
            // The callback is set anew for every spin because the wheel drops it at each stop.
            // Each spin starts from the angle the one before left.
            wheel.OnSpinEnd = p => ended = p;
            wheel.Spin();
            h.WaitFor(() => ended != null, 3.2, "the spin " + i);
            Assert.Same(ended, wheel.PieceAtPointer);
            // Slices are equally wide whatever their chances, and the wheel turns the other way to
            // bring a piece to the pointer, hence the minus. With seven pieces a slice is about
            // 51.43 degrees, so the middle of index 2 is at about -128.57.
            float middle = -((ended!.Index + 0.5f) * wheel.PieceAngle);
            // The remainder keeps the sign of its left side, so 360 is added and taken off again
            // to land between 0 and 360. A wheel 0.005 short of the middle comes out as 359.995,
            // which is why both ends are accepted.
            float off = ((wheel.Angle - middle) % 360f + 360f) % 360f;
            Assert.True(off < 0.01f || off > 359.99f, $"off by {off}");
        }
    }
}
