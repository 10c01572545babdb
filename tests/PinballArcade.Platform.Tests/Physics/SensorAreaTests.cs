using System.Numerics;
using PinballArcade.Platform.Physics;

namespace PinballArcade.Platform.Tests.Physics;

/// <summary>A fixed polygon sensor tells a ball in from a ball out as the distance from the ball's
/// centre to the polygon says, whatever shape the four corners make: an upright box, which takes
/// a shorter way for a ball within its bounds, and the shapes that only look like one there.</summary>
public class SensorAreaTests
{
    private const float Ball = 0.16f;

    public static TheoryData<string, Vector2[]> Shapes() => new()
    {
        { "upright box", [new(1f, 2f), new(2.5f, 2f), new(2.5f, 2.4f), new(1f, 2.4f)] },
        { "upright box the other way round", [new(1f, 2.4f), new(2.5f, 2.4f), new(2.5f, 2f), new(1f, 2f)] },
        { "box turned a little", [new(1f, 2f), new(2.5f, 2.01f), new(2.49f, 2.41f), new(0.99f, 2.4f)] },
        { "diamond", [new(1.75f, 1.7f), new(2.5f, 2.2f), new(1.75f, 2.7f), new(1f, 2.2f)] },
        { "trapezoid with upright sides", [new(1f, 2f), new(2.5f, 2.3f), new(2.5f, 2.4f), new(1f, 2.4f)] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_ball_overlaps_a_polygon_exactly_when_its_centre_lies_within_its_radius_and_the_skin(string shape, Vector2[] corners)
    {
        var area = SensorArea.Polygon(corners);
        float skin = Ball + nkast.Aether.Physics2D.Settings.PolygonRadius;
        int checkedPoints = 0;
        for (float x = 0.6f; x <= 2.9f; x += 0.013f)
        {
            for (float y = 1.5f; y <= 2.9f; y += 0.011f)
            {
                double distance = Distance(new Vector2(x, y), corners);

                // Right at the rim the float test and this one may round apart.
                if (Math.Abs(distance - skin) < 1e-4)
                {
                    continue;
                }

                Assert.True(distance < skin == area.Overlaps(new Vector2(x, y), Ball), $"{shape} at ({x}, {y}): {distance}");
                checkedPoints++;
            }
        }

        Assert.True(checkedPoints > 10000);
    }

    // The distance from a point to a convex polygon, 0 inside it, worked out in doubles.
    private static double Distance(Vector2 p, Vector2[] corners)
    {
        double turn = 0;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            turn += ((double)a.X * b.Y) - ((double)a.Y * b.X);
        }

        bool inside = true;
        double best = double.MaxValue;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            double ex = (double)b.X - a.X, ey = (double)b.Y - a.Y;
            double px = (double)p.X - a.X, py = (double)p.Y - a.Y;
            if (((ex * py) - (ey * px)) * turn < 0)
            {
                inside = false;
            }

            double t = Math.Clamp(((px * ex) + (py * ey)) / ((ex * ex) + (ey * ey)), 0, 1);
            double dx = px - (ex * t), dy = py - (ey * t);
            best = Math.Min(best, Math.Sqrt((dx * dx) + (dy * dy)));
        }

        return inside ? 0 : best;
    }
}
