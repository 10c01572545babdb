using System.Numerics;
using PinballArcade.Platform.Visuals;
using Raylib_cs;

namespace PinballArcade.Desktop.Rendering;

/// <summary>
/// Cuts the sprite shapes into fans, strips and lines in raylib pixels. Curves get as many
/// segments as their size on screen needs; every buffer is kept and reused, so a steady frame
/// allocates nothing.
/// </summary>
internal sealed partial class ShapeTessellator
{
    private const float StarInnerRatio = 0.45f;
    private readonly Painter _painter;
    private Vector2[] _outer = new Vector2[160];
    private Vector2[] _inner = new Vector2[160];
    private Vector2[] _points = new Vector2[340];

    public ShapeTessellator(Painter painter) => _painter = painter;

    /// <summary>A sprite's shape in its own frame: world units for world sprites, pixels (y up, about the
    /// rectangle's centre) for interface sprites, whose shape then fills <paramref name="halfSize"/>.</summary>
    public void Draw(Shape shape, in Affine frame, Vector2 halfSize, float unitScale, bool fitPoints, Color fill, Color outline, float outlineThickness)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Circle:
                Ellipse(frame, halfSize.X, halfSize.Y, fill, outline, outlineThickness);
                break;
            case ShapeKind.Ring:
                float t = MathF.Min(shape.Thickness * unitScale, MathF.Min(halfSize.X, halfSize.Y));
                EllipseBand(frame, halfSize.X, halfSize.Y, t, fill);
                if (outlineThickness > 0f)
                {
                    EllipseBand(frame, halfSize.X, halfSize.Y, outlineThickness, outline);
                }

                break;
            case ShapeKind.Box:
                RoundedBox(frame, halfSize.X, halfSize.Y, 0f, fill, outline, outlineThickness);
                break;
            case ShapeKind.RoundedBox:
                RoundedBox(frame, halfSize.X, halfSize.Y, shape.CornerRadius * unitScale, fill, outline, outlineThickness);
                break;
            case ShapeKind.Polygon:
                Polygon(shape, frame, fitPoints ? halfSize : Vector2.Zero, fill, outline, outlineThickness);
                break;
            case ShapeKind.Polyline:
                Polyline(shape, frame, fitPoints ? halfSize : Vector2.Zero, shape.Thickness * unitScale, fill);
                break;
            case ShapeKind.Star:
                Star(frame, MathF.Min(halfSize.X, halfSize.Y), Math.Max(3, shape.StarPoints), fill, outline, outlineThickness);
                break;
        }
    }

    /// <summary>A filled ellipse (a circle when both radii match).</summary>
    public void Ellipse(in Affine frame, float rx, float ry, Color fill, Color outline = default, float outlineThickness = 0f)
    {
        int n = Segments(MathF.Max(rx, ry) * frame.PixelScale);
        Ensure(n + 2);
        EllipsePoints(_outer, rx, ry, n);
        FillAround(frame, Vector2.Zero, _outer, n, fill);
        if (outlineThickness > 0f)
        {
            EllipseBand(frame, rx, ry, outlineThickness, outline);
        }
    }

    /// <summary>A rectangle, with corners rounded by <paramref name="radius"/> when above zero.</summary>
    public void RoundedBox(in Affine frame, float hw, float hh, float radius, Color fill, Color outline = default, float outlineThickness = 0f)
    {
        float r = Math.Clamp(radius, 0f, MathF.Min(hw, hh));
        int k = r <= 0f ? 0 : Math.Clamp((int)MathF.Ceiling(r * frame.PixelScale / 3f), 2, 16);
        Ensure((4 * (k + 1)) + 2);
        int n = RoundedBoxPoints(_outer, hw, hh, r, k);
        FillAround(frame, Vector2.Zero, _outer, n, fill);
        if (outlineThickness > 0f && outline.A > 0)
        {
            float t = MathF.Min(outlineThickness, MathF.Min(hw, hh));
            RoundedBoxPoints(_inner, hw - t, hh - t, MathF.Max(0f, r - t), k);
            Band(frame, n, outline);
        }
    }

    /// <summary>A star with <paramref name="points"/> tips, one pointing up.</summary>
    public void Star(in Affine frame, float radius, int points, Color fill, Color outline = default, float outlineThickness = 0f)
    {
        int n = points * 2;
        Ensure(n + 2);
        for (int i = 0; i < n; i++)
        {
            float a = (MathF.PI / 2f) + (i * MathF.PI / points);
            float r = (i & 1) == 0 ? radius : radius * StarInnerRatio;
            _outer[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }

        FillAround(frame, Vector2.Zero, _outer, n, fill);
        if (outlineThickness > 0f)
        {
            ClosedLine(frame, _outer, n, outlineThickness * frame.PixelScale, outline);
        }
    }

    /// <summary>A thick line between two points of the frame.</summary>
    public void Segment(in Affine frame, Vector2 a, Vector2 b, float thicknessPixels, Color color) =>
        _painter.Line(frame.Apply(a), frame.Apply(b), thicknessPixels, color);

    private void Polygon(Shape shape, in Affine frame, Vector2 fit, Color fill, Color outline, float outlineThickness)
    {
        int n = LocalPoints(shape, fit);
        if (n < 3)
        {
            return;
        }

        var centre = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            centre += _outer[i];
        }

        FillAround(frame, centre / n, _outer, n, fill);
        if (outlineThickness > 0f)
        {
            ClosedLine(frame, _outer, n, outlineThickness * frame.PixelScale, outline);
        }
    }

    private void Polyline(Shape shape, in Affine frame, Vector2 fit, float thickness, Color color)
    {
        int n = LocalPoints(shape, fit);
        float px = MathF.Max(1f, thickness * frame.PixelScale);
        for (int i = 0; i + 1 < n; i++)
        {
            _painter.Line(frame.Apply(_outer[i]), frame.Apply(_outer[i + 1]), px, color);
        }

        // Round joints, so a bent line has no notches at its corners.
        if (px >= 3f)
        {
            for (int i = 1; i + 1 < n; i++)
            {
                Disc(frame.Apply(_outer[i]), px / 2f, color);
            }
        }
    }

    /// <summary>A filled disc in raylib pixels.</summary>
    public void Disc(Vector2 centre, float radius, Color color)
    {
        int n = Segments(radius);
        Ensure(n + 2);
        _points[0] = centre;
        for (int i = 0; i <= n; i++)
        {
            _points[i + 1] = centre + (Around(i, n) * radius);
        }

        _painter.Fan(_points.AsSpan(0, n + 2), color);
    }

    /// <summary>Points of a polygon or line in the frame: as given (world units), or, when
    /// <paramref name="fit"/> is a rectangle's half size, fractions of that rectangle turned into
    /// pixels about its centre.</summary>
    private int LocalPoints(Shape shape, Vector2 fit)
    {
        var src = shape.Points;
        int n = src.Count;
        Ensure(n + 2);
        bool fitted = fit != Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            var p = src[i];
            _outer[i] = fitted ? new Vector2(((p.X * 2f) - 1f) * fit.X, ((p.Y * 2f) - 1f) * fit.Y) : p;
        }

        return n;
    }

    private void FillAround(in Affine frame, Vector2 centre, Vector2[] perimeter, int n, Color color)
    {
        Ensure(n + 2);
        _points[0] = frame.Apply(centre);
        for (int i = 0; i < n; i++)
        {
            _points[i + 1] = frame.Apply(perimeter[i]);
        }

        _points[n + 1] = _points[1];
        _painter.Fan(_points.AsSpan(0, n + 2), color);
    }

    private void EllipseBand(in Affine frame, float rx, float ry, float thickness, Color color)
    {
        int n = Segments(MathF.Max(rx, ry) * frame.PixelScale);
        Ensure(n + 2);
        EllipsePoints(_outer, rx, ry, n);
        EllipsePoints(_inner, MathF.Max(0f, rx - thickness), MathF.Max(0f, ry - thickness), n);
        Band(frame, n, color);
    }

    /// <summary>The strip between the outer and inner outlines (same number of points each).</summary>
    private void Band(in Affine frame, int n, Color color)
    {
        Ensure(n + 1);
        for (int i = 0; i < n; i++)
        {
            _points[2 * i] = frame.Apply(_outer[i]);
            _points[(2 * i) + 1] = frame.Apply(_inner[i]);
        }

        _points[2 * n] = _points[0];
        _points[(2 * n) + 1] = _points[1];
        _painter.Strip(_points.AsSpan(0, (2 * n) + 2), color);
    }

    private void ClosedLine(in Affine frame, Vector2[] perimeter, int n, float thicknessPixels, Color color)
    {
        for (int i = 0; i < n; i++)
        {
            var a = frame.Apply(perimeter[i]);
            var b = frame.Apply(perimeter[(i + 1) % n]);
            _painter.Line(a, b, thicknessPixels, color);
        }
    }

    /// <summary>Writes an ellipse's outline; the caller has made room (see <see cref="Ensure"/>).</summary>
    private static void EllipsePoints(Vector2[] into, float rx, float ry, int n)
    {
        for (int i = 0; i < n; i++)
        {
            into[i] = Around(i, n) * new Vector2(rx, ry);
        }
    }

    /// <summary>Writes a rounded box's outline; the caller has made room (see <see cref="Ensure"/>).</summary>
    private static int RoundedBoxPoints(Vector2[] into, float hw, float hh, float r, int k)
    {
        if (k == 0)
        {
            into[0] = new Vector2(hw, hh);
            into[1] = new Vector2(-hw, hh);
            into[2] = new Vector2(-hw, -hh);
            into[3] = new Vector2(hw, -hh);
            return 4;
        }

        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float cx = corner is 0 or 3 ? hw - r : -(hw - r);
            float cy = corner is 0 or 1 ? hh - r : -(hh - r);
            float start = corner * (MathF.PI / 2f);
            for (int i = 0; i <= k; i++)
            {
                float a = start + (i * (MathF.PI / 2f) / k);
                into[n++] = new Vector2(cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r));
            }
        }

        return n;
    }

    /// <summary>The direction of point <paramref name="i"/> of a ring of <paramref name="n"/>,
    /// counter-clockwise from +x.</summary>
    private static Vector2 Around(int i, int n)
    {
        float a = i * MathF.Tau / n;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    private static int Segments(float radiusPixels) => Math.Clamp((int)MathF.Ceiling(radiusPixels * MathF.Tau / 6f), 12, 128);

    private void Ensure(int n)
    {
        if (_outer.Length < n)
        {
            _outer = new Vector2[n * 2];
            _inner = new Vector2[n * 2];
        }

        if (_points.Length < (2 * n) + 2)
        {
            _points = new Vector2[(4 * n) + 4];
        }
    }
}
