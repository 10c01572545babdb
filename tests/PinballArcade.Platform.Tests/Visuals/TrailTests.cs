/*
 * Moves a ball frame by frame and checks the points its trail keeps: capped at Length, newest
 * first, started over after a jump and used up while the ball rests.
 */
using System.Numerics;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Tests.Visuals;

public class TrailTests
{
    [Fact]
    public void A_trail_follows_its_object_restarts_after_a_jump_and_shrinks_away_once_the_object_rests()
    {
        using var h = Harness.With(("s", scene => scene.CreateObject("ball").Add(new Trail { Length = 10 })));
        h.Load("s");
        var ball = h.Scene.Find("ball")!;
        var trail = ball.GetComponent<Trail>()!;
        // Fifteen small steps are more than the ten points allowed, so the oldest must have been
        // dropped.
        for (int i = 0; i < 15; i++)
        {
            ball.Position = new Vector3(i * 0.05f, 0, 0);
            h.Step();
        }

        Assert.Equal(10, trail.PointCount);
        Assert.Equal(new Vector2(14 * 0.05f, 0), trail.GetPoint(0));

        // A leap from (0.7, 0) to (3, 3) in one frame must not draw a line across; only the new
        // place is kept.
        ball.Position = new Vector3(3, 3, 0);
        h.Step();
        Assert.Equal(1, trail.PointCount);

        ball.Position = new Vector3(3.05f, 3, 0);
        h.Step();
        Assert.Equal(2, trail.PointCount);
        // Resting wears the trail down to a single point at the ball, not to none.
        h.Step(5);
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(new Vector2(3.05f, 3), trail.GetPoint(0));
    }
}
