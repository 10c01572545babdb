using System.Numerics;

namespace PinballArcade.Platform.Visuals;

/// <summary>The kinds of shape a sprite can draw.</summary>
public enum ShapeKind
{
    /// <summary>A filled circle.</summary>
    Circle,

    /// <summary>A circle outline of a thickness.</summary>
    Ring,

    /// <summary>A filled rectangle.</summary>
    Box,

    /// <summary>A filled rectangle with rounded corners.</summary>
    RoundedBox,

    /// <summary>A filled convex polygon.</summary>
    Polygon,

    /// <summary>A line through points, of a thickness.</summary>
    Polyline,

    /// <summary>A star with a number of points.</summary>
    Star,
}

/// <summary>
/// A shape in the sprite's own frame: world units for world sprites, or, for interface sprites,
/// fitted into the element's rectangle (points of polygons and lines are then fractions of it,
/// 0 to 1). Shapes are immutable and can be shared.
/// </summary>
public sealed class Shape
{
    private Shape(ShapeKind kind) => Kind = kind;

    public ShapeKind Kind { get; }

    /// <summary>Width and height of boxes; the bounding size of the others.</summary>
    public Vector2 Size { get; private init; }

    /// <summary>The radius of circles, rings and stars.</summary>
    public float Radius { get; private init; }

    /// <summary>The corner radius of rounded boxes, or the line thickness of rings and lines.</summary>
    public float Thickness { get; private init; }

    /// <summary>The corner radius of rounded boxes.</summary>
    public float CornerRadius { get; private init; }

    /// <summary>The points of polygons and lines.</summary>
    public IReadOnlyList<Vector2> Points { get; private init; } = [];

    public int StarPoints { get; private init; }

    /// <summary>A filled circle of a radius.</summary>
    public static Shape Circle(float radius) => new(ShapeKind.Circle) { Radius = radius, Size = new Vector2(radius * 2f) };

    /// <summary>A ring of a radius and a thickness.</summary>
    public static Shape Ring(float radius, float thickness) => new(ShapeKind.Ring) { Radius = radius, Thickness = thickness, Size = new Vector2(radius * 2f) };

    /// <summary>A filled box.</summary>
    public static Shape Box(float width, float height) => new(ShapeKind.Box) { Size = new Vector2(width, height) };

    /// <summary>A filled box with rounded corners.</summary>
    public static Shape RoundedBox(float width, float height, float cornerRadius) =>
        new(ShapeKind.RoundedBox) { Size = new Vector2(width, height), CornerRadius = cornerRadius };

    /// <summary>A filled convex polygon.</summary>
    public static Shape Polygon(params Vector2[] points) => new(ShapeKind.Polygon) { Points = points, Size = Bounds(points) };

    /// <summary>A line through points.</summary>
    public static Shape Polyline(float thickness, params Vector2[] points) =>
        new(ShapeKind.Polyline) { Points = points, Thickness = thickness, Size = Bounds(points) };

    /// <summary>A star of an outer radius.</summary>
    public static Shape Star(float radius, int points = 5) => new(ShapeKind.Star) { Radius = radius, StarPoints = points, Size = new Vector2(radius * 2f) };

    private static Vector2 Bounds(Vector2[] points)
    {
        if (points.Length == 0)
        {
            return Vector2.Zero;
        }

        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return max - min;
    }
}
