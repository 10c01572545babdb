using System.Numerics;
using PinballArcade.Game;
using PinballArcade.Game.Autoplay;
using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Menu;
using PinballArcade.Game.Table1;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Ui;
using PinballArcade.Reliability.Tests.Support;

namespace PinballArcade.Reliability.Tests.Table1;

/// <summary>
/// The bonus wheel comes up while a ball is still rolling, and its extra ball joins it on the
/// table. Long runs found games that never ended: the ball count went below zero, so no catch
/// ever ran out of balls. Here the wheel is called up after a chosen number of catches, with the
/// ball in play, and the game is played out by the player bot.
/// </summary>
public sealed class BonusWheelBallCountTests
{
    public static TheoryData<int, int, bool> Cases() => new()
    {
        { 1, 0, false }, { 2, 3, false }, { 3, 5, false }, { 2, 5, false },
        // The last ball drops into a hole while the wheel still turns.
        { 2, 5, true }, { 3, 5, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_wheel_won_while_a_ball_rolls_adds_its_balls_and_the_game_still_ends_once_with_no_ball_left(int amount, int caughtBefore, bool lastBallInDuringSpin)
    {
        for (int seed = 1; seed <= 4; seed++)
        {
            using var session = new Session(seed, AdsMode.Offline, coins: 500);
            var h = session.H;
            h.Host.Settings.SetInt(ReglasApuesta.ClaveApuesta, 5);
            h.Load(PinballGame.Table1);
            var c = h.Find<ContardorDePuntosPinball>();
            c.pickerWheel.Pieces.Clear();
            c.pickerWheel.Pieces.Add(new WheelPiece { Label = "BALLS", Amount = amount, Chance = 1f });
            c.pickerWheel.Build();
            h.Find<CarrilBono>().Usado = true;
            Autoplayer.Attach(h.Host, seed, AutoplayOptions.Simulation(table: 1, stake: 5));
            bool wheelCalled = false;
            int payouts = 0;
            session.Ledger.Recorded += e => payouts += e.Cause == BalanceCause.Payout ? 1 : 0;

            bool ended = false;
            for (int frame = 0; frame < 60 * 600 && !ended; frame++)
            {
                h.Step();
                Assert.True(c.cantidadpelotas >= 0, $"seed {seed}: the ball count fell to {c.cantidadpelotas}");
                ended = c.mostrarganaste.ActiveSelf || c.mostrarperdiste.ActiveSelf || c.PanelMasPelotas.ActiveSelf;
                if (!wheelCalled && 6 - c.cantidadpelotas == caughtBefore && Launched(h.Scene) is { } ball)
                {
                    // What the bonus lane does for the ball passing it.
                    wheelCalled = true;
                    c.tiempoapareceruleta();
                    if (lastBallInDuringSpin)
                    {
                        DropIntoOpenHole(h.Scene, ball);
                    }
                }

                // A win is paid at the evaluation after the last catch even while the wheel turns;
                // a loss, or the offer of more balls, waits for the wheel's balls.
                if (lastBallInDuringSpin && c.RuletaPendiente)
                {
                    Assert.False(c.mostrarperdiste.ActiveSelf || c.PanelMasPelotas.ActiveSelf, $"seed {seed}: the game was lost, or more balls offered, before the wheel stopped");
                }
            }

            Assert.True(wheelCalled, $"seed {seed}: the wheel was never called");
            Assert.True(ended, $"seed {seed}: the game did not end: {Soak.SoakRun.Describe(h.Scene)}");
            Assert.Equal(0, c.cantidadpelotas);
            Assert.Equal(0, c.PelotasEnJuego());
            Assert.True(payouts <= 1, $"seed {seed}: paid {payouts} times");
        }
    }

    [Fact]
    public void Two_balls_caught_within_one_evaluation_at_the_end_of_a_won_game_pay_it_once()
    {
        using var session = new Session(seed: 1, AdsMode.Offline, coins: 100);
        var h = session.H;
        h.Host.Settings.SetInt(ReglasApuesta.ClaveApuesta, 5);
        h.Load(PinballGame.Table1);
        var c = h.Find<ContardorDePuntosPinball>();
        c.pickerWheel.Pieces.Clear();
        c.pickerWheel.Pieces.Add(new WheelPiece { Label = "1 BALL", Amount = 1, Chance = 1f });
        c.pickerWheel.Build();
        h.Find<CarrilBono>().Usado = true;
        h.WaitFor(() => c.PelotaGameOb.GameObject.ActiveSelf, 4, "the first ball");

        // Pattern 5 (x15) complete with four balls; the wheel then puts a second ball beside the fifth.
        foreach (int hole in new[] { 5, 8, 13, 19 })
        {
            Drop(h, [hole]);
        }

        c.tiempoapareceruleta();
        h.WaitFor(() => !c.RuletaPendiente, 15, "the wheel");
        Assert.Equal((3, 2), (c.cantidadpelotas, c.PelotasEnJuego()));
        Drop(h, [1]);
        Assert.Equal((2, 2), (c.cantidadpelotas, c.PelotasEnJuego()));

        // Both balls in at once: two evaluations find the balls out and the pattern complete.
        Drop(h, [2, 4]);
        h.WaitFor(() => c.mostrarganaste.ActiveSelf, 5, "the won panel");
        h.Advance(1);
        var payout = Assert.Single(session.Ledger.Recent, e => e.Cause == BalanceCause.Payout);
        Assert.Equal((75L, 150L), (payout.CoinsChange, payout.BagChange));
        Assert.Equal(0, c.cantidadpelotas);
    }

    // Puts the balls in play onto the given open holes in one frame and waits for the catches.
    private static void Drop(Platform.Testing.SceneHarness h, int[] holes)
    {
        var c = h.Find<ContardorDePuntosPinball>();
        h.WaitFor(() => c.PelotasEnJuego() >= holes.Length && Launched(h.Scene, evenOnSpring: true) != null, 5, "balls in play");
        int before = c.cantidadpelotas;
        var sensors = new List<AgujerosDeteccion>();
        h.Scene.FindComponents(sensors);
        var balls = new List<GameObject>();
        h.Scene.FindObjectsWithTag(ImpulsarResorte.TagPelota, balls);
        balls = balls.FindAll(b => b.ActiveInHierarchy && !b.IsDestroyPending && b.GetComponent<Rigidbody>()!.Constraints == MotionConstraints.None);
        for (int i = 0; i < holes.Length; i++)
        {
            balls[i].GetComponent<Rigidbody>()!.Velocity = Vector2.Zero;
            balls[i].Position = sensors.Find(x => x.numeroAgujero == holes[i])!.GameObject.Position + new Vector3(0f, 0.02f, 0f);
        }

        h.WaitFor(() => c.cantidadpelotas == before - holes.Length, 1, "the catches");
        if (holes.Length == 1)
        {
            h.Advance(0.45);
        }
    }

    private static GameObject? Launched(Scene scene, bool evenOnSpring = false)
    {
        var plunger = scene.FindComponent<ImpulsarResorte>()!;
        if (plunger.ballList.Count > 0 && !evenOnSpring)
        {
            return null;
        }

        var balls = new List<GameObject>();
        scene.FindObjectsWithTag(ImpulsarResorte.TagPelota, balls);
        return balls.Find(b => b.ActiveInHierarchy && !b.IsDestroyPending && b.GetComponent<Rigidbody>()!.Constraints == MotionConstraints.None && b.GetComponent<VelocidadPelota>()!.EstadoDentroAgujero == false);
    }

    private static void DropIntoOpenHole(Scene scene, GameObject ball)
    {
        var holes = new List<AgujerosDeteccion>();
        scene.FindComponents(holes);
        var hole = holes.Find(x => x.estadoagujero)!;
        ball.GetComponent<Rigidbody>()!.Velocity = Vector2.Zero;
        ball.Position = hole.GameObject.Position + new Vector3(0f, 0.02f, 0f);
    }
}
