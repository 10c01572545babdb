using System.Numerics;
using PinballArcade.Game;
using PinballArcade.Game.Table1;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Physics;
using PinballArcade.Reliability.Tests.Support;

namespace PinballArcade.Reliability.Tests.Table1;

/// <summary>
/// The lowest holes of the board stand just over the bins, and a ball can touch a board hole and
/// the bin below in the same physics step. A long run found such a ball counted by both: one ball
/// too many came into play and the count went below zero, so the game never ended.
/// </summary>
public sealed class HoleCatchTests
{
    [Fact]
    public void A_ball_touching_two_holes_at_once_is_caught_by_one_and_brings_one_next_ball()
    {
        using var session = new Session(seed: 1, AdsMode.Offline, coins: 100);
        var h = session.H;
        h.Load(PinballGame.Table1);
        var c = h.Find<ContardorDePuntosPinball>();
        h.WaitFor(() => c.PelotaGameOb.GameObject.ActiveSelf, 4, "the first ball");
        var ball = c.PelotaGameOb.GameObject;
        float ballRadius = ball.GetComponentInChildren<CircleCollider>()!.Radius;
        var holes = new List<AgujerosDeteccion>();
        h.Scene.FindComponents(holes);

        // The closest pair of holes whose sensors a ball can touch together.
        (AgujerosDeteccion A, AgujerosDeteccion B, float Gap)? pair = null;
        foreach (var a in holes)
        {
            foreach (var b in holes)
            {
                if (a.numeroAgujero >= b.numeroAgujero)
                {
                    continue;
                }

                float gap = Vector2.Distance(Flat(a), Flat(b)) - Radius(a) - Radius(b) - (2f * ballRadius);
                if (gap < 0f && (pair == null || gap < pair.Value.Gap))
                {
                    pair = (a, b, gap);
                }
            }
        }

        Assert.True(pair != null, "no two holes a ball can touch together");
        var (first, second, _) = pair!.Value;
        float d = Vector2.Distance(Flat(first), Flat(second));
        var at = Flat(first) + ((Flat(second) - Flat(first)) * (((d + Radius(first) - Radius(second)) / 2f) / d));
        ball.GetComponent<Rigidbody>()!.Velocity = Vector2.Zero;
        ball.Position = new Vector3(at, 0f);
        h.Step(3);

        Assert.Equal(5, c.cantidadpelotas);
        Assert.Equal(1, holes.Count(x => !x.estadoagujero));
        Assert.Equal(1, c.PelotasEnJuego());
    }

    private static Vector2 Flat(AgujerosDeteccion hole) => new(hole.GameObject.Position.X, hole.GameObject.Position.Y);

    private static float Radius(AgujerosDeteccion hole) => hole.GameObject.GetComponent<CircleCollider>()!.Radius;
}
