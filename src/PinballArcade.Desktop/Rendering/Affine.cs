using System.Numerics;

namespace PinballArcade.Desktop.Rendering;

/// <summary>
/// Maps a shape's own coordinates (y up) to raylib's window pixels (y down): a 2 x 2 matrix and
/// an offset. World sprites fold their object's scale, rotation and position and the camera in;
/// interface sprites only flip y about their rectangle's centre.
/// </summary>
internal readonly struct Affine
{
    public readonly float M11;
    public readonly float M12;
    public readonly float M21;
    public readonly float M22;
    public readonly float Tx;
    public readonly float Ty;

    public Affine(float m11, float m12, float m21, float m22, float tx, float ty)
    {
        M11 = m11;
        M12 = m12;
        M21 = m21;
        M22 = m22;
        Tx = tx;
        Ty = ty;
    }

    /// <summary>Pixels per local unit along the longer axis: how fine curves must be cut.</summary>
    public float PixelScale => MathF.Max(MathF.Sqrt((M11 * M11) + (M21 * M21)), MathF.Sqrt((M12 * M12) + (M22 * M22)));

    /// <summary>An interface element's frame: local pixels, y up, origin at <paramref name="centre"/> (raylib pixels).</summary>
    public static Affine FlipAt(Vector2 centre) => new(1f, 0f, 0f, -1f, centre.X, centre.Y);

    /// <summary>A small frame turned by <paramref name="degrees"/> (counter-clockwise as seen) about a point in raylib pixels.</summary>
    public static Affine TurnedAt(Vector2 centre, float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r);
        float s = MathF.Sin(r);
        return new Affine(c, -s, -s, -c, centre.X, centre.Y);
    }

    /// <summary>A world object's frame seen by a camera.</summary>
    public static Affine World(in CameraView view, Vector2 position, float rotationDegrees, float scaleX, float scaleY)
    {
        float r = rotationDegrees * (MathF.PI / 180f);
        float c = MathF.Cos(r);
        float s = MathF.Sin(r);
        float k = view.PixelsPerUnit;
        var origin = view.ToPixels(position);

        // world = position + R * (x * sx, y * sy); pixels = centre + (world - camera) * k with y flipped.
        return new Affine(k * c * scaleX, -k * s * scaleY, -k * s * scaleX, -k * c * scaleY, origin.X, origin.Y);
    }

    public Vector2 Apply(Vector2 p) => new((M11 * p.X) + (M12 * p.Y) + Tx, (M21 * p.X) + (M22 * p.Y) + Ty);

    public Vector2 Apply(float x, float y) => new((M11 * x) + (M12 * y) + Tx, (M21 * x) + (M22 * y) + Ty);
}

/// <summary>What one camera sees, ready for mapping world points to raylib pixels.</summary>
internal readonly struct CameraView
{
    public readonly float CentreX;
    public readonly float CentreY;
    public readonly float PixelsPerUnit;
    public readonly float EyeX;
    public readonly float EyeY;

    public CameraView(float centreX, float centreY, float pixelsPerUnit, float eyeX, float eyeY)
    {
        CentreX = centreX;
        CentreY = centreY;
        PixelsPerUnit = pixelsPerUnit;
        EyeX = eyeX;
        EyeY = eyeY;
    }

    public Vector2 ToPixels(Vector2 world) =>
        new(CentreX + ((world.X - EyeX) * PixelsPerUnit), CentreY - ((world.Y - EyeY) * PixelsPerUnit));
}
