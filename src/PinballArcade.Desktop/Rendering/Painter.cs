using System.Numerics;
using Raylib_cs;

namespace PinballArcade.Desktop.Rendering;

/// <summary>
/// The only place that hands primitives to raylib: filled fans and strips, thick lines, runs of
/// glyphs, per-vertex coloured triangles, clipping and clearing. While a recorder is attached it
/// also keeps a copy of every primitive, so the frame benchmark can replay exactly the same
/// primitives through raylib without the engine in between.
/// </summary>
internal sealed unsafe class Painter
{
    /// <summary>Gets every primitive drawn while set (benchmarks only).</summary>
    public DrawRecorder? Recorder { get; set; }

    /// <summary>The number of primitives drawn since the last <see cref="ResetCount"/>.</summary>
    public int PrimitiveCount { get; private set; }

    public void ResetCount() => PrimitiveCount = 0;

    /// <summary>Triangles (p0, pi, pi+1): a convex or star-shaped area around p0.</summary>
    public void Fan(ReadOnlySpan<Vector2> points, Color color)
    {
        if (Triangles(points, color, strip: false))
        {
            Recorder?.Fan(points, color);
        }
    }

    /// <summary>A triangle strip: the band between two outlines given point by point, alternating.</summary>
    public void Strip(ReadOnlySpan<Vector2> points, Color color)
    {
        if (Triangles(points, color, strip: true))
        {
            Recorder?.Strip(points, color);
        }
    }

    // False when there is nothing to draw: fewer than three points make no triangle, and a clear
    // colour neither reaches raylib nor counts.
    private bool Triangles(ReadOnlySpan<Vector2> points, Color color, bool strip)
    {
        if (points.Length < 3 || color.A == 0)
        {
            return false;
        }

        PrimitiveCount++;
        fixed (Vector2* p = points)
        {
            if (strip)
            {
                Raylib.DrawTriangleStrip(p, points.Length, color);
            }
            else
            {
                Raylib.DrawTriangleFan(p, points.Length, color);
            }
        }

        return true;
    }

    /// <summary>A straight line of a thickness in pixels.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (color.A == 0 || thickness <= 0f)
        {
            return;
        }

        PrimitiveCount++;
        Raylib.DrawLineEx(a, b, thickness, color);
        Recorder?.Line(a, b, thickness, color);
    }

    /// <summary>Triangles with a colour per vertex (fading trails).</summary>
    public void ShadedTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors)
    {
        if (points.Length < 3)
        {
            return;
        }

        PrimitiveCount++;
        EmitShaded(points, colors);
        Recorder?.Shaded(points, colors);
    }

    internal static void EmitShaded(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors)
    {
        Rlgl.CheckRenderBatchLimit(points.Length);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i + 2 < points.Length; i += 3)
        {
            for (int v = 0; v < 3; v++)
            {
                var c = colors[i + v];
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.Vertex2f(points[i + v].X, points[i + v].Y);
            }
        }

        Rlgl.End();
    }

    /// <summary>A run of glyphs with its top-left corner at <paramref name="position"/>.</summary>
    public void Glyphs(Font font, int[] codepoints, int start, int count, Vector2 position, float size, float spacing, Color color)
    {
        if (count <= 0 || color.A == 0)
        {
            return;
        }

        PrimitiveCount++;
        fixed (int* p = codepoints)
        {
            Raylib.DrawTextCodepoints(font, p + start, count, position, size, spacing, color);
        }

        Recorder?.Glyphs(font, codepoints, start, count, position, size, spacing, color);
    }

    /// <summary>The same run of glyphs turned about its anchor (world texts on rotating objects).</summary>
    public void GlyphsTurned(Font font, int[] codepoints, int start, int count, Vector2 anchor, Vector2 offset, float degrees, float size, float spacing, Color color)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(anchor.X, anchor.Y, 0f);
        Rlgl.Rotatef(degrees, 0f, 0f, 1f);
        Glyphs(font, codepoints, start, count, offset, size, spacing, color);
        Rlgl.PopMatrix();
    }

    /// <summary>From here on colours are added to the picture (light), until <see cref="EndAdditive"/>.</summary>
    public void BeginAdditive()
    {
        Raylib.BeginBlendMode(BlendMode.Additive);
        Recorder?.Blend(additive: true);
    }

    /// <summary>Back to ordinary blending.</summary>
    public void EndAdditive()
    {
        Raylib.EndBlendMode();
        Recorder?.Blend(additive: false);
    }

    /// <summary>Limits drawing to a rectangle of raylib pixels (top-left origin).</summary>
    public void BeginClip(int x, int y, int width, int height)
    {
        Raylib.BeginScissorMode(x, y, width, height);
        Recorder?.Clip(x, y, width, height);
    }

    public void EndClip()
    {
        Raylib.EndScissorMode();
        Recorder?.EndClip();
    }

    /// <summary>Clears the clipped area (the whole window outside a clip) to a colour.</summary>
    public void Clear(Color color)
    {
        Raylib.ClearBackground(color);
        Recorder?.Clear(color);
    }
}
