using System.Numerics;
using PinballArcade.Game;
using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Table1;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Ui;
using PinballArcade.Reliability.Tests.Play;
using PinballArcade.Reliability.Tests.Support;

namespace PinballArcade.Reliability.Tests.Table1;

/// <summary>
/// The bonus wheel comes up while a ball is still rolling, and its extra ball joins it on the
/// table. Long runs found games that never ended: the ball count went below zero, so no catch
/// ever ran out of balls. Here the wheel is called up after a chosen number of catches, with the
/// ball in play, and the game is played out by the autoplayer.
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
            h.Host.Settings.SetInt(ContardorDePuntosPinball.ClaveApuesta, 5);
            h.Load(PinballGame.Table1);
            var c = h.Find<ContardorDePuntosPinball>();
            c.pickerWheel.Pieces.Clear();
            c.pickerWheel.Pieces.Add(new WheelPiece { Label = "BALLS", Amount = amount, Chance = 1f });
            c.pickerWheel.Build();
            h.Find<CarrilBono>().usado = true;
            var bot = new Autoplayer(h.Host, session.Clock, seed);
            bool wheelCalled = false;
            int payouts = 0;
            session.Ledger.Recorded += e => payouts += e.Cause == BalanceCause.Payout ? 1 : 0;

            bool ended = false;
            for (int frame = 0; frame < 60 * 600 && !ended; frame++)
            {
                bot.Frame();
                Assert.True(c.cantidadpelotas >= 0, $"seed {seed}: the ball count fell to {c.cantidadpelotas}");
                ended = c.mostrarganaste.ActiveSelf || c.mostrarperdiste.ActiveSelf || c.PanelMasPelotas.ActiveSelf;
                if (!wheelCalled && 6 - c.cantidadpelotas == caughtBefore && Launched(h.Scene) is { } ball)
                {
                    // What the bonus lane does for the ball passing it.
                    wheelCalled = true;
                    c.StartSequence(c.tiempoapareceruleta());
                    if (lastBallInDuringSpin)
                    {
                        DropIntoOpenHole(h.Scene, ball);
                    }
                }

                if (lastBallInDuringSpin && c.RuletaPendiente)
                {
                    Assert.False(ended, $"seed {seed}: the game was decided before the wheel stopped");
                }
            }

            Assert.True(wheelCalled, $"seed {seed}: the wheel was never called");
            Assert.True(ended, $"seed {seed}: the game did not end: {Soak.SoakRun.Describe(h.Scene)}");
            Assert.Equal(0, c.cantidadpelotas);
            Assert.Equal(0, c.PelotasEnJuego());
            Assert.True(payouts <= 1, $"seed {seed}: paid {payouts} times");
        }
    }

    private static GameObject? Launched(Scene scene)
    {
        var plunger = scene.FindComponent<ImpulsarResorte>()!;
        if (plunger.ballList.Count > 0)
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
