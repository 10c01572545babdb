using System.Numerics;
using PinballArcade.Platform.Visuals;
using Raylib_cs;

namespace PinballArcade.Desktop.Rendering;

/// <summary>
/// The lit finishes: gradients, the steel ball, sunk holes, raised studs and additive glows, all
/// cut into triangles with a colour per vertex. Light falls from a point above the top of the
/// picture, so a highlight slides over a ball as it rolls and every post is lit from the same
/// place. Shading is worked out in raylib pixels, so a finish looks the same at any window size.
/// </summary>
internal sealed partial class ShapeTessellator
{
    private readonly Vector2[] _tri = new Vector2[1536];
    private readonly Color[] _triColors = new Color[1536];
    private int _triCount;

    /// <summary>Draws a sprite's shape with its finish. <paramref name="toLight"/> is the unit
    /// direction towards the light in raylib pixels (y down); <paramref name="glow"/> scales a
    /// glow's light (its bloom and fade).</summary>
    public void DrawFinished(Finish finish, Shape shape, in Affine frame, Vector2 halfSize, float unitScale, bool fitPoints, Color fill, Color shade, Color outline, float outlineThickness, Vector2 toLight, float glow)
    {
        bool round = shape.Kind is ShapeKind.Circle;
        switch (finish)
        {
            case Finish.Gradient when shape.Kind is ShapeKind.Box or ShapeKind.RoundedBox or ShapeKind.Circle:
                GradientFill(shape, frame, halfSize, unitScale, fill, shade.A == 0 ? Scale(fill, 0.7f) : shade);
                if (outlineThickness > 0f && outline.A > 0)
                {
                    Outline(shape, frame, halfSize, unitScale, outline, outlineThickness);
                }

                return;
            case Finish.Sphere when round:
                Sphere(frame, halfSize.X, fill, outline, outlineThickness, toLight);
                return;
            case Finish.Stud when round:
                Stud(frame, halfSize.X, fill, outline, outlineThickness, toLight);
                return;
            case Finish.Hole when round:
                Hole(frame, halfSize.X, fill, outline, outlineThickness, toLight);
                return;
            case Finish.Glow:
                Glow(shape, frame, halfSize, unitScale, fill, glow);
                return;
        }

        Draw(shape, frame, halfSize, unitScale, fitPoints, fill, outline, outlineThickness);
    }

    /// <summary>A soft shadow under a rectangle of raylib pixels (left, top, width, height).</summary>
    public void DropShadow(Vector4 box, float corner, float depth)
    {
        var centre = new Vector2(box.X + (box.Z / 2f), box.Y + (box.W / 2f) + (depth * 0.6f));
        var frame = Affine.FlipAt(centre);
        float hw = (box.Z / 2f) + (depth * 0.3f);
        float hh = (box.W / 2f) + (depth * 0.3f);
        float r = Math.Clamp(corner + depth, 0f, MathF.Min(hw, hh));
        int k = Math.Clamp((int)MathF.Ceiling(r / 3f), 2, 16);
        Ensure((4 * (k + 1)) + 2);
        int n = RoundedBoxPoints(_outer, hw, hh, r, k);
        float inset = MathF.Min(depth * 1.6f, MathF.Min(hw, hh) * 0.9f);
        RoundedBoxPoints(_inner, hw - inset, hh - inset, MathF.Max(0f, r - inset), k);
        var dark = new Color(0, 0, 0, 120);
        _painter.Fan(FanOf(frame, _inner, n), dark);
        BeginTriangles();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Quad(frame.Apply(_inner[i]), frame.Apply(_inner[j]), frame.Apply(_outer[j]), frame.Apply(_outer[i]), dark, dark, Clear, Clear);
        }

        FlushTriangles();
    }

    private ReadOnlySpan<Vector2> FanOf(in Affine frame, Vector2[] perimeter, int n)
    {
        _points[0] = frame.Apply(Vector2.Zero);
        for (int i = 0; i < n; i++)
        {
            _points[i + 1] = frame.Apply(perimeter[i]);
        }

        _points[n + 1] = _points[1];
        return _points.AsSpan(0, n + 2);
    }

    private int Perimeter(Shape shape, in Affine frame, Vector2 half, float unitScale)
    {
        if (shape.Kind == ShapeKind.Circle)
        {
            int n = Segments(MathF.Max(half.X, half.Y) * frame.PixelScale);
            Ensure(n + 2);
            EllipsePoints(_outer, half.X, half.Y, n);
            return n;
        }

        float r = shape.Kind == ShapeKind.RoundedBox ? Math.Clamp(shape.CornerRadius * unitScale, 0f, MathF.Min(half.X, half.Y)) : 0f;
        int k = r <= 0f ? 0 : Math.Clamp((int)MathF.Ceiling(r * frame.PixelScale / 3f), 2, 16);
        Ensure((4 * (k + 1)) + 2);
        return RoundedBoxPoints(_outer, half.X, half.Y, r, k);
    }

    /// <summary>The colour itself across the middle, <paramref name="bottom"/> at the bottom and as
    /// much lighter at the top, in the shape's own frame: a face lit from above that keeps its colour.</summary>
    private void GradientFill(Shape shape, in Affine frame, Vector2 half, float unitScale, Color middle, Color bottom)
    {
        int n = Perimeter(shape, frame, half, unitScale);
        var top = new Color(Mirror(middle.R, bottom.R), Mirror(middle.G, bottom.G), Mirror(middle.B, bottom.B), middle.A);
        float h = MathF.Max(half.Y, 1e-6f);
        var hub = frame.Apply(Vector2.Zero);
        BeginTriangles();
        for (int i = 0; i < n; i++)
        {
            var a = _outer[i];
            var b = _outer[(i + 1) % n];
            if ((a.Y < 0f && b.Y > 0f) || (a.Y > 0f && b.Y < 0f))
            {
                // The colour bends at the middle, so a side that crosses it gets a corner there.
                var m = Vector2.Lerp(a, b, a.Y / (a.Y - b.Y));
                Triangle(hub, frame.Apply(a), frame.Apply(m), middle, Along(a.Y / h), middle);
                Triangle(hub, frame.Apply(m), frame.Apply(b), middle, middle, Along(b.Y / h));
            }
            else
            {
                Triangle(hub, frame.Apply(a), frame.Apply(b), middle, Along(a.Y / h), Along(b.Y / h));
            }
        }

        FlushTriangles();

        Color Along(float y) => y >= 0f ? Mix(middle, top, y) : Mix(middle, bottom, -y);
    }

    private static byte Mirror(byte middle, byte far) => (byte)Math.Clamp((2 * middle) - far, 0, 255);

    private void Outline(Shape shape, in Affine frame, Vector2 half, float unitScale, Color outline, float thickness)
    {
        if (shape.Kind == ShapeKind.Circle)
        {
            EllipseBand(frame, half.X, half.Y, thickness, outline);
            return;
        }

        float r = shape.Kind == ShapeKind.RoundedBox ? Math.Clamp(shape.CornerRadius * unitScale, 0f, MathF.Min(half.X, half.Y)) : 0f;
        int k = r <= 0f ? 0 : Math.Clamp((int)MathF.Ceiling(r * frame.PixelScale / 3f), 2, 16);
        int n = RoundedBoxPoints(_outer, half.X, half.Y, r, k);
        float t = MathF.Min(thickness, MathF.Min(half.X, half.Y));
        RoundedBoxPoints(_inner, half.X - t, half.Y - t, MathF.Max(0f, r - t), k);
        Band(frame, n, outline);
    }

    private void Sphere(in Affine frame, float radius, Color fill, Color outline, float outlineThickness, Vector2 toLight)
    {
        var c = frame.Apply(Vector2.Zero);
        float r = radius * frame.PixelScale;
        SoftDisc(c + new Vector2(r * 0.28f, r * 0.34f), r * 1.2f, new Color(0, 0, 0, 110));

        // The body: brightest towards the light, dark round the far side, with the board's light
        // thrown back along the rim opposite the light, as polished steel does.
        var hub = c + (toLight * (r * 0.42f));
        var hubColor = Mix(fill, Color.White, 0.65f);
        int n = Segments(r);
        Ensure(n + 2);
        BeginTriangles();
        var prevRim = Vector2.Zero;
        var prevMid = Vector2.Zero;
        Color prevRimColor = default;
        Color prevMidColor = default;
        for (int i = 0; i <= n; i++)
        {
            var dir = Around(i, n);
            float d = Vector2.Dot(dir, toLight);
            var rim = c + (dir * r);
            var mid = hub + ((rim - hub) * 0.6f);
            float bounce = MathF.Max(0f, -d - 0.45f) * 0.9f;
            var rimColor = Mix(Scale(fill, 0.32f + (0.22f * MathF.Max(d, 0f))), new Color(170, 200, 235, 255), bounce);
            var midColor = Scale(fill, 0.78f + (0.2f * MathF.Max(d, 0f)));
            if (i > 0)
            {
                Triangle(hub, prevMid, mid, hubColor, prevMidColor, midColor);
                Quad(prevMid, mid, rim, prevRim, prevMidColor, midColor, rimColor, prevRimColor);
            }

            prevRim = rim;
            prevMid = mid;
            prevRimColor = rimColor;
            prevMidColor = midColor;
        }

        FlushTriangles();
        SoftDisc(c + (toLight * (r * 0.5f)), r * 0.3f, new Color(255, 255, 255, 245));
        if (outlineThickness > 0f && outline.A > 0)
        {
            EllipseBand(frame, radius, radius, outlineThickness, outline);
        }
    }

    private void Stud(in Affine frame, float radius, Color fill, Color outline, float outlineThickness, Vector2 toLight)
    {
        var c = frame.Apply(Vector2.Zero);
        float r = radius * frame.PixelScale;
        SoftDisc(c + new Vector2(r * 0.25f, r * 0.35f), r * 1.45f, new Color(0, 0, 0, 120));
        var hub = c + (toLight * (r * 0.35f));
        var hubColor = Mix(fill, Color.White, 0.45f);
        int n = Segments(r);
        Ensure(n + 2);
        BeginTriangles();
        var prev = Vector2.Zero;
        Color prevColor = default;
        for (int i = 0; i <= n; i++)
        {
            var dir = Around(i, n);
            var rim = c + (dir * r);
            var rimColor = Scale(fill, 0.5f + (0.3f * MathF.Max(Vector2.Dot(dir, toLight), 0f)));
            if (i > 0)
            {
                Triangle(hub, prev, rim, hubColor, prevColor, rimColor);
            }

            prev = rim;
            prevColor = rimColor;
        }

        FlushTriangles();
        if (outlineThickness > 0f && outline.A > 0)
        {
            // The lamp ring round the cap, lit on the side that faces the light.
            float t = outlineThickness * frame.PixelScale;
            LitBand(c, r, r - t, outline, toLight, 0.55f, 1.25f);
        }

        SoftDisc(c + (toLight * (r * 0.45f)), r * 0.32f, new Color(255, 255, 255, 220));
    }

    private void Hole(in Affine frame, float radius, Color fill, Color rim, float rimThickness, Vector2 toLight)
    {
        var c = frame.Apply(Vector2.Zero);
        float r = radius * frame.PixelScale;
        float t = MathF.Max(1.5f, rimThickness * frame.PixelScale);

        // Inside: the wall under the near edge lies in shadow, the far wall catches the light.
        var bottom = Mix(fill, rim, 0.22f);
        var hub = c - (toLight * (r * 0.3f));
        int n = Segments(r);
        Ensure(n + 2);
        BeginTriangles();
        var prev = Vector2.Zero;
        Color prevColor = default;
        for (int i = 0; i <= n; i++)
        {
            var dir = Around(i, n);
            float d = Vector2.Dot(dir, toLight);
            var edge = c + (dir * (r - t + 0.5f));
            var edgeColor = d > 0f ? Mix(fill, Color.Black, MathF.Min(1f, d * 1.2f)) : Mix(fill, rim, -d * 0.42f);
            if (i > 0)
            {
                Triangle(hub, prev, edge, bottom, prevColor, edgeColor);
            }

            prev = edge;
            prevColor = edgeColor;
        }

        FlushTriangles();
        if (rim.A > 0)
        {
            // The rim: a bevel, bright where it faces the light and dull where it turns away.
            LitBand(c, r, r - t, rim, toLight, 0.45f, 1.3f);
        }
    }

    /// <summary>Light added to the picture: full at the centre, nothing at the edge.</summary>
    private void Glow(Shape shape, in Affine frame, Vector2 half, float unitScale, Color light, float intensity)
    {
        if (intensity <= 0.004f || light.A == 0)
        {
            return;
        }

        var core = WithAlpha(light, Math.Clamp(light.A * intensity, 0f, 255f));
        var mid = WithAlpha(light, Math.Clamp(light.A * intensity * 0.45f, 0f, 255f));
        int n = Perimeter(shape, frame, half, unitScale);
        var hub = frame.Apply(Vector2.Zero);
        _painter.BeginAdditive();
        BeginTriangles();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var a = frame.Apply(_outer[i]);
            var b = frame.Apply(_outer[j]);
            var ma = hub + ((a - hub) * 0.4f);
            var mb = hub + ((b - hub) * 0.4f);
            Triangle(hub, ma, mb, core, mid, mid);
            Quad(ma, mb, b, a, mid, mid, WithAlpha(light, 0f), WithAlpha(light, 0f));
        }

        FlushTriangles();
        _painter.EndAdditive();
    }

    /// <summary>A ring from <paramref name="outer"/> to <paramref name="inner"/> pixels whose colour
    /// brightens towards the light and darkens away from it.</summary>
    private void LitBand(Vector2 c, float outer, float inner, Color color, Vector2 toLight, float dark, float bright)
    {
        int n = Segments(outer);
        BeginTriangles();
        var prevOut = Vector2.Zero;
        var prevIn = Vector2.Zero;
        Color prevColor = default;
        for (int i = 0; i <= n; i++)
        {
            var dir = Around(i, n);
            float d = (Vector2.Dot(dir, toLight) + 1f) / 2f;
            var col = Scale(color, dark + ((bright - dark) * d));
            var o = c + (dir * outer);
            var m = c + (dir * MathF.Max(0f, inner));
            if (i > 0)
            {
                Quad(prevOut, o, m, prevIn, prevColor, col, col, prevColor);
            }

            prevOut = o;
            prevIn = m;
            prevColor = col;
        }

        FlushTriangles();
    }

    /// <summary>A disc of <paramref name="color"/> at its centre fading to clear at its edge.</summary>
    private void SoftDisc(Vector2 c, float r, Color color)
    {
        int n = Math.Clamp(Segments(r), 12, 48);
        var clear = WithAlpha(color, 0f);
        BeginTriangles();
        var prev = c + new Vector2(r, 0f);
        for (int i = 1; i <= n; i++)
        {
            var p = c + (Around(i, n) * r);
            Triangle(c, prev, p, color, clear, clear);
            prev = p;
        }

        FlushTriangles();
    }

    private void BeginTriangles() => _triCount = 0;

    private void Triangle(Vector2 a, Vector2 b, Vector2 c, Color ca, Color cb, Color cc)
    {
        if (_triCount + 3 > _tri.Length)
        {
            FlushTriangles();
        }

        _tri[_triCount] = a;
        _triColors[_triCount++] = ca;
        _tri[_triCount] = b;
        _triColors[_triCount++] = cb;
        _tri[_triCount] = c;
        _triColors[_triCount++] = cc;
    }

    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd)
    {
        Triangle(a, b, c, ca, cb, cc);
        Triangle(a, c, d, ca, cc, cd);
    }

    private void FlushTriangles()
    {
        if (_triCount >= 3)
        {
            _painter.ShadedTriangles(_tri.AsSpan(0, _triCount), _triColors.AsSpan(0, _triCount));
        }

        _triCount = 0;
    }

    private static readonly Color Clear = new(0, 0, 0, 0);

    private static Color Mix(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            (byte)(a.R + ((b.R - a.R) * t)),
            (byte)(a.G + ((b.G - a.G) * t)),
            (byte)(a.B + ((b.B - a.B) * t)),
            (byte)(a.A + ((b.A - a.A) * t)));
    }

    private static Color Scale(Color c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0f, 255f), (byte)Math.Clamp(c.G * k, 0f, 255f), (byte)Math.Clamp(c.B * k, 0f, 255f), c.A);

    private static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, (byte)alpha);
}
