using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Scenes;
using PinballArcade.Game.Table1;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Tests.Mechanics;

/// <summary>The charge bar tells the truth on both tables: it is full at the hardest shot there is,
/// holding on past full changes nothing, and its mark is where a shot first leaves the lane.</summary>
public sealed class PlungerBarTests
{
    /// <summary>A table with its ball at rest on the plunger.</summary>
    private sealed class Lane : IDisposable
    {
        public Lane(string scene)
        {
            H = GameHarness.Create(seed: 4);
            H.Load(scene);
            Plunger = H.Find<ImpulsarResorte>();
            Meter = H.Find<ChargeMeter>();
            Hold = H.Find<Joybutton>().GetComponent<Button>()!;
            H.WaitFor(() => Plunger.ballList.Count > 0 && Plunger.ballList[0].Velocity.Length() < 0.01f, 10, "a ball at rest on the plunger");
            Ball = Plunger.ballList[0];
        }

        public SceneHarness H { get; }

        public ImpulsarResorte Plunger { get; }

        public ChargeMeter Meter { get; }

        public Button Hold { get; }

        public Rigidbody Ball { get; }

        /// <summary>Holds for <paramref name="ticks"/> ticks and lets go; the bar's share and the
        /// power at the last held tick.</summary>
        public (float Shown, float Power) Launch(int ticks)
        {
            H.Press(Hold);
            H.Step(ticks - 1);
            var held = (Meter.Fraction, Plunger.power);
            H.Release();
            return held;
        }

        /// <summary>The ball's heights over the ticks after the launch, and its top speed in them.</summary>
        public (List<float> Heights, float TopSpeed) Flight(int ticks)
        {
            var heights = new List<float>();
            float top = 0f;
            for (int i = 0; i < ticks; i++)
            {
                H.Step();
                heights.Add(Ball.GameObject.Position.Y);
                top = MathF.Max(top, Ball.Velocity.Length());
            }

            return (heights, top);
        }

        /// <summary>Whether the ball reached the field, or fell back onto the plunger.</summary>
        public bool LeftTheLane(float laneWall)
        {
            for (int i = 0; i < 600; i++)
            {
                H.Step();
                if (Ball.GameObject.Position.X < laneWall - 0.2f)
                {
                    return true;
                }

                if (i > 30 && Plunger.ballList.Count > 0 && Ball.Velocity.Length() < 0.01f)
                {
                    return false;
                }
            }

            throw new TimeoutException("the ball neither left the lane nor came back to rest");
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>The ticks of holding after which the bar first reads full.</summary>
    private static int TicksToFull(string scene)
    {
        using var lane = new Lane(scene);
        lane.H.Press(lane.Hold);
        for (int ticks = 1; ticks <= 600; ticks++)
        {
            if (lane.Meter.Fraction >= 1f)
            {
                return ticks;
            }

            lane.H.Step();
        }

        throw new TimeoutException("the bar never filled");
    }

    [Theory]
    [InlineData(PinballGame.Table1)]
    [InlineData(PinballGame.Table2)]
    public void The_bar_is_full_at_the_hardest_shot_and_holding_on_changes_nothing(string scene)
    {
        int full = TicksToFull(scene);
        float cap = VelocidadPelota.VelocidadMaxima;

        (float Shown, List<float> Heights, float Top) Shot(int ticks)
        {
            using var lane = new Lane(scene);
            float shown = lane.Launch(ticks).Shown;
            var (heights, top) = lane.Flight(30);
            return (shown, heights, top);
        }

        var short1 = Shot(full - 1);
        var atFull = Shot(full);
        var longer = Shot(full + 45);

        // One tick short of full: the bar is not full and the shot is not the hardest.
        Assert.True(short1.Shown < 1f, $"the bar read full after {full - 1} ticks");
        Assert.True(short1.Top < cap - 0.05f, $"a hold one tick short of full already launched at {short1.Top}");

        // Full: the launch reaches the speed cap, and the same shot as a hold far past full.
        Assert.Equal(1f, atFull.Shown);
        Assert.Equal(cap, atFull.Top, 3);
        Assert.Equal(atFull.Heights, longer.Heights);
        Assert.True(atFull.Heights[10] > short1.Heights[10], "the full shot rose no faster than the one before it");
    }

    [Theory]
    [InlineData(PinballGame.Table1)]
    [InlineData(PinballGame.Table2)]
    public void The_mark_shows_only_while_a_charge_builds(string scene)
    {
        using var lane = new Lane(scene);
        var mark = lane.Meter.Mark!;
        Assert.False(mark.ActiveInHierarchy, "the mark stands across the caption at rest");
        lane.H.Press(lane.Hold);
        lane.H.Step(3);
        Assert.True(mark.ActiveInHierarchy, "no mark while the charge builds");
        lane.H.Step(40);
        lane.H.Release();
        lane.H.WaitFor(() => lane.Plunger.power == 0f, 2, "the ball to leave the plunger");
        lane.H.Step();
        Assert.False(mark.ActiveInHierarchy, "the mark stayed after the launch");
    }

    [Theory]
    [InlineData(PinballGame.Table1, Mesa1.ParedCarril, Mesa1.PotenciaSalida)]
    [InlineData(PinballGame.Table2, Table2Scene.LaneWall, Table2Scene.LaneExitPower)]
    public void Once_the_lane_has_stood_empty_the_next_ball_on_the_plunger_charges_and_shows_as_the_first(string scene, float laneWall, float exitPower)
    {
        using var lane = new Lane(scene);
        var start = lane.Ball.Position;
        var bar = lane.Meter.GetComponent<RectLayout>()!;
        int ticks = (int)MathF.Ceiling(exitPower / 0.5f) + 10;
        var first = lane.Launch(ticks);
        Assert.True(lane.LeftTheLane(laneWall), "the shot did not leave the lane");

        // With the lane empty for a while, a press builds nothing and the bar stays empty.
        lane.H.Step(30);
        lane.H.Press(lane.Hold);
        lane.H.Step(10);
        lane.H.Release();
        Assert.Equal((0f, 0f), (lane.Meter.Fraction, lane.Plunger.power));
        Assert.Equal(0f, bar.AnchorMax.X);

        lane.Ball.Velocity = System.Numerics.Vector2.Zero;
        lane.Ball.Position = start;
        lane.H.WaitFor(() => lane.Plunger.ballList.Count > 0 && lane.Ball.Velocity.Length() < 0.01f, 10, "the ball back at rest on the plunger");
        Assert.Equal(first, lane.Launch(ticks));
        Assert.Equal(lane.Meter.Fraction, bar.AnchorMax.X);
        Assert.True(lane.Meter.Mark!.ActiveInHierarchy, "no mark while the charge builds");
    }

    [Theory]
    [InlineData(PinballGame.Table1, Mesa1.ParedCarril, Mesa1.PotenciaSalida)]
    [InlineData(PinballGame.Table2, Table2Scene.LaneWall, Table2Scene.LaneExitPower)]
    public void The_bar_s_mark_is_the_least_charge_that_leaves_the_lane(string scene, float laneWall, float exitPower)
    {
        // The power grows by half a unit a tick: the hold that reaches the mark, and one tick less.
        int ticks = (int)MathF.Ceiling(exitPower / 0.5f);
        using (var lane = new Lane(scene))
        {
            Assert.Equal(exitPower, lane.Meter.LaneExitPower);
            var (shown, power) = lane.Launch(ticks - 1);
            Assert.True(power < exitPower && shown < exitPower / lane.Plunger.maxPower);
            Assert.False(lane.LeftTheLane(laneWall), "a charge under the mark left the lane");
        }

        using (var lane = new Lane(scene))
        {
            Assert.Equal(exitPower, lane.Launch(ticks).Power);
            Assert.True(lane.LeftTheLane(laneWall), "a charge at the mark fell back into the lane");
        }
    }
}
