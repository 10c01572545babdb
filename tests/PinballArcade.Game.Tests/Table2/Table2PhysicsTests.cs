using System.Diagnostics;
using System.Numerics;
using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Scenes;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using Xunit.Abstractions;

namespace PinballArcade.Game.Tests.Table2;

public sealed class Table2PhysicsTests(ITestOutputHelper output)
{
    /// <summary>Counts the balls that enter the sensor of the hole it is put on.</summary>
    private sealed class HoleProbe : Component
    {
        public int Hits { get; private set; }

        protected override void OnSensorEnter(Collider other)
        {
            if (other.GameObject.Tag == ImpulsarResorte.TagPelota)
            {
                Hits++;
            }
        }
    }

    private static HoleProbe[] Probe(Table2Play t)
    {
        var probes = new HoleProbe[t.Holes.Count];
        for (int i = 0; i < probes.Length; i++)
        {
            probes[i] = t.Holes[i].GameObject.Add(new HoleProbe());
        }

        return probes;
    }

    private static int[] Hits(HoleProbe[] probes) => [.. probes.Select(p => p.Hits)];

    /// <summary>Keeps the game going for as long as a test likes: every ball misses, none is the last.</summary>
    private static void EndlessGame(Table2Play t)
    {
        t.Juego.cantidadpelotas = 6;
        t.Juego.NumeroNuevoParaJugar = 0;
    }

    /// <summary>Holds the plunger's button for about <paramref name="seconds"/>, through frames of
    /// uneven length as a window's are: the game still charges in whole ticks of 1/60 s, and the
    /// finger lifts in whichever tick the time has come to.</summary>
    private static void HoldLikeAPerson(Table2Play t, Random random, double seconds)
    {
        var host = t.H.Host;
        t.H.Press(t.HoldButton);
        double held = 0;
        while (held < seconds)
        {
            float frame = (float)((0.9 + (0.2 * random.NextDouble())) / 60.0);
            host.FrameSeconds = frame;
            host.Step();
            held += frame;
        }

        host.FrameRate = 60;
        t.H.Release();
    }

    [Fact]
    public void A_thousand_launches_each_end_in_one_numbered_hole_and_every_number_gets_a_fair_share()
    {
        using var t = Table2Play.Start(1_000_000, 1_000_000);
        var probes = Probe(t);
        var random = new Random(2718);
        var perHole = new int[probes.Length];
        var perNumber = new int[6];
        var clock = Stopwatch.StartNew();
        double longest = 0;

        for (int launch = 0; launch < 1000; launch++)
        {
            EndlessGame(t);
            t.H.WaitFor(t.ReadyToLaunch, 10, $"the ball back on the plunger before launch {launch}");

            // From the weakest pull that gets the ball out of the lane to a little past a full charge.
            double full = t.Plunger.maxPower / ImpulsarResorte.PotenciaPorSegundo;
            HoldLikeAPerson(t, random, (0.64 + (0.5 * random.NextDouble())) * full);
            double released = t.H.Now;
            var before = Hits(probes);
            int total = before.Sum();
            t.H.WaitFor(() => Hits(probes).Sum() > total, 30, $"launch {launch} ending in a hole");
            longest = Math.Max(longest, t.H.Now - released);

            // Once in, the ball stays in: no second hole counts it again before it is put back.
            t.H.Advance(1.5);
            var after = Hits(probes);
            Assert.Equal(total + 1, after.Sum());
            for (int i = 0; i < after.Length; i++)
            {
                if (after[i] > before[i])
                {
                    perHole[i]++;
                    perNumber[t.Holes[i].numeroagujero]++;
                }
            }
        }

        output.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s of machine time, longest flight {longest:F1} s of game time");
        output.WriteLine("per number 1-5: " + string.Join(", ", perNumber.Skip(1)));
        for (int i = 0; i < perHole.Length; i++)
        {
            output.WriteLine($"{t.Holes[i].GameObject.Path} ({t.Holes[i].numeroagujero}): {perHole[i]}");
        }

        for (int number = 1; number <= 5; number++)
        {
            Assert.True(perNumber[number] >= 100, $"number {number} got {perNumber[number]} of 1000 balls");
        }

        Assert.DoesNotContain(0, perHole);
    }

    [Fact]
    public void A_ball_let_go_anywhere_over_the_field_ends_in_exactly_one_hole_and_every_hole_catches_some()
    {
        using var t = Table2Play.Start(1_000_000, 1_000_000);
        var probes = Probe(t);
        var perHole = new int[probes.Length];

        // As after a launch: the lane is shut behind the ball.
        t.H.FindObject("Mesa/Compuerta").SetActive(true);

        // The grid is off the pins' columns: a ball dropped dead still on the very top of a pin
        // would balance there, which no ball coming through the field ever does.
        var stuck = new List<string>();
        int drops = 0;
        for (float y = 3.2f; y > Table2Scene.SlotTop + 0.4f; y -= 0.37f)
        {
            for (float x = Table2Scene.LeftWall + 0.23f; x < Table2Scene.LaneWall - 0.2f; x += 0.157f)
            {
                var at = new Vector2(x, y);
                bool underTheArc = y < Table2Scene.ArcCentreY || Vector2.Distance(at, new Vector2(0f, Table2Scene.ArcCentreY)) < Table2Scene.LaneWall;
                if (!underTheArc || Vector2.Distance(at, Table2Scene.DisplayCentre) < Table2Scene.DisplayRadius + 0.2f)
                {
                    continue;
                }

                EndlessGame(t);
                var before = Hits(probes);
                t.Body.Constraints = MotionConstraints.FreezeAll;
                t.Ball.Position = new Vector3(at, 0f);
                t.Body.Constraints = MotionConstraints.None;
                drops++;
                if (!t.H.RunUntil(() => Hits(probes).Sum() > before.Sum(), 20))
                {
                    stuck.Add($"from {at} to {t.Ball.Position}");
                    continue;
                }

                // Wait out the ball's return so that it does not move under the next drop.
                t.H.Advance(2.2);
                var after = Hits(probes);
                Assert.Equal(before.Sum() + 1, after.Sum());
                for (int i = 0; i < after.Length; i++)
                {
                    perHole[i] += after[i] - before[i];
                }
            }
        }

        Assert.True(drops > 250, $"only {drops} drops");
        Assert.True(stuck.Count == 0, string.Join("; ", stuck));
        Assert.DoesNotContain(0, perHole);
    }

    [Fact]
    public void A_weak_shot_falls_back_onto_the_plunger_and_a_real_one_shuts_the_lane_behind_it()
    {
        using var t = Table2Play.Start(1_000_000, 1_000_000);
        var gate = t.H.FindObject("Mesa/Compuerta");
        EndlessGame(t);
        t.H.WaitFor(t.ReadyToLaunch, 2, "the ball on the plunger");

        t.H.Hold(t.HoldButton, 0.3);
        t.H.Advance(0.3);
        Assert.True(t.Ball.Position.Y > Table2Scene.BallStart.Y + 0.5f);
        t.H.WaitFor(t.ReadyToLaunch, 5, "the weak shot back on the plunger");
        Assert.False(gate.ActiveSelf);

        t.H.Hold(t.HoldButton, 0.8);
        t.H.WaitFor(() => gate.ActiveSelf, 3, "the gate shutting behind the ball");
        Assert.True(t.Ball.Position.Y > Table2Scene.LaneTop);

        // A ball that falls back onto the shut gate rolls off into the field.
        t.Body.Constraints = MotionConstraints.FreezeAll;
        t.Ball.Position = new Vector3(Table2Scene.LaneCentre, Table2Scene.LaneTop + 0.6f, 0f);
        t.Body.Constraints = MotionConstraints.None;
        t.H.WaitFor(() => t.Juego.cantidadpelotas < 6, 15, "the ball ending in a hole");
        Assert.False(t.ReadyToLaunch());
    }
}
