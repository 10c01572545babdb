using System.Globalization;
using System.Numerics;
using System.Text;
using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Table1;
using PinballArcade.Platform.Physics;
using Xunit.Abstractions;

namespace PinballArcade.Game.Tests.Table1;

/// <summary>Real launches on the real layout, driven through the hold button.</summary>
public sealed class FisicaTests(ITestOutputHelper output)
{
    private const int Launches = 1000;
    private const int PerScene = 250;

    [Fact]
    public void Every_launched_ball_ends_in_a_hole_or_back_at_the_start_point_within_30_s_and_every_hole_gets_its_share()
    {
        var rng = new Random(20_251_223);
        var caught = new int[21];
        int back = 0;
        var unresolved = new List<string>();
        for (int batch = 0; batch < Launches / PerScene; batch++)
        {
            using var m = new Mesa(seed: batch + 1);
            m.SkipOpening();
            m.C.cantidadpelotas = int.MaxValue / 2;

            // The bonus wheel would put extra balls on the table; these runs count single balls.
            m.H.Find<CarrilBono>().Usado = true;
            for (int i = 0; i < PerScene; i++)
            {
                m.WaitForBallOnSpring();

                // From the weakest pull that leaves the lane to a little past a full charge.
                double full = m.Plunger.maxPower / ImpulsarResorte.PotenciaPorSegundo;
                double hold = (0.65 + (rng.NextDouble() * 0.5)) * full;
                m.H.Hold(m.Hold, hold);
                m.H.WaitFor(() => m.Plunger.ballList.Count == 0, 1, "the ball leaving the spring");
                bool resolved = m.H.RunUntil(() => m.C.cantidadpelotas != int.MaxValue / 2 || m.Plunger.ballList.Count > 0, 30);
                if (!resolved)
                {
                    unresolved.Add(string.Create(CultureInfo.InvariantCulture, $"batch {batch} launch {i} hold {hold:0.000}"));
                    break;
                }

                if (m.C.cantidadpelotas == int.MaxValue / 2)
                {
                    back++;
                    continue;
                }

                // Open the hole again and clear the caught ball, so that every launch meets a full table.
                var hole = m.Holes.Single(h => !h.estadoagujero);
                caught[hole.numeroAgujero]++;
                hole.estadoagujero = true;
                m.C.cantidadpelotas = int.MaxValue / 2;
                foreach (var ball in m.Balls())
                {
                    if (ball.GetComponent<Rigidbody>()!.Constraints != MotionConstraints.None)
                    {
                        m.H.Scene.Destroy(ball);
                    }
                }
            }
        }

        var report = new StringBuilder();
        report.Append(CultureInfo.InvariantCulture, $"back at the start point: {back}; holes:");
        for (int n = 1; n <= 20; n++)
        {
            report.Append(CultureInfo.InvariantCulture, $" {n}:{caught[n]}");
        }

        output.WriteLine(report.ToString());
        Assert.Empty(unresolved);
        Assert.Equal(Launches, back + caught.Sum());
        for (int n = 1; n <= 20; n++)
        {
            Assert.True(caught[n] >= Launches / 100, $"hole {n} caught {caught[n]} of {Launches} balls");
        }
    }

    [Fact]
    public void While_the_ball_waits_on_the_spring_the_windmills_keep_their_pace_and_the_resting_table_is_not_stepped()
    {
        using var m = new Mesa();
        m.SkipOpening();
        m.WaitForBallOnSpring();
        var physics = m.H.Scene.Physics;
        var mills = new List<Molinete>();
        m.H.Scene.FindComponents(mills);
        Assert.Equal(2, mills.Count);

        // The resting ball falls asleep within a second; from then on nothing in the world moves
        // but the windmills, which turn on screen all the same, a step's worth each tick.
        long steps = -1;
        Assert.True(m.H.RunUntil(() => physics.AetherSteps == steps || (steps = physics.AetherSteps) < 0, 2), "the table at rest");
        var from = mills.Select(w => w.GameObject.Rotation).ToArray();
        const int Ticks = 120;
        m.H.Step(Ticks);
        Assert.Equal(steps, physics.AetherSteps);
        for (int i = 0; i < mills.Count; i++)
        {
            float turned = mills[i].GameObject.Rotation - from[i];
            Assert.Equal(mills[i].VelocidadGrados * Ticks / 60f, turned, 0.5f);
        }

        // The launch wakes the table.
        m.H.Hold(m.Hold, 1.5);
        m.H.WaitFor(() => m.Plunger.ballList.Count == 0, 1, "the ball leaving the spring");
        Assert.True(physics.AetherSteps > steps);
    }

    [Fact]
    public void A_resting_windmill_takes_a_new_pace_at_once_and_is_put_back_on_its_axle_when_moved()
    {
        using var m = new Mesa();
        m.SkipOpening();
        m.WaitForBallOnSpring();
        var mills = new List<Molinete>();
        m.H.Scene.FindComponents(mills);
        var body = mills[0].GetComponent<Rigidbody>()!;
        Assert.True(m.H.RunUntil(() => body.QuietTurn != 0, 2), "the windmill at rest");
        var axle = body.Position;
        m.H.Step(10);

        // The step of the tick it is set in still turns at the old pace.
        mills[0].VelocidadGrados = -60f;
        m.H.Step();
        float from = mills[0].GameObject.Rotation;
        m.H.Step(60);
        Assert.Equal(-60f, mills[0].GameObject.Rotation - from, 0.5f);

        body.Position = axle + new Vector2(0.2f, 0f);
        m.H.Step();
        Assert.Equal(axle, body.Position);
    }
}
