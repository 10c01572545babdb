/*
 * Each recording method appends one small entry to a list and puts its bulk data in shared
 * buffers: coordinates in one point array, gradient colours in another array, fonts and codepoints
 * in a list. An entry holds only start indexes and lengths into those buffers, so entries and
 * buffers are valid only together. Replay walks the entries in recorded order and turns each back
 * into a raylib call. Clip and blend changes are entries too, so their begin and end must be
 * recorded in the order they should take effect.
 */
using System.Numerics;
using Raylib_cs;

namespace PinballArcade.Desktop.Rendering;

/// <summary>
/// A frame's primitives kept as plain data, to be drawn again straight through raylib. The frame
/// benchmark compares the game's frame with this replay: the difference is what the engine, the
/// scene walk and the tessellation cost on top of raylib itself.
/// </summary>
internal sealed unsafe class DrawRecorder
{
    private readonly List<Op> _ops = [];
    /// <summary>
    /// Holds the caller's codepoint array itself, not a copy: a change made to it before the replay
    /// shows in the replayed text.
    /// </summary>
    private readonly List<(Font Font, int[] Codepoints, float Spacing)> _texts = [];
    private Vector2[] _points = new Vector2[4096];
    private Color[] _colors = new Color[1024];
    private int _pointCount;
    private int _colorCount;

    private enum Kind
    {
        Fan,
        Strip,
        Line,
        Shaded,
        Glyphs,
        Clip,
        EndClip,
        Clear,
        Additive,
        EndAdditive,
    }

    /// <summary>The number of primitives recorded.</summary>
    public int Count => _ops.Count;

    /// <summary>
    /// Empties all the buffers at once, since entries index into the others. The two arrays keep
    /// their grown size, so a later recording can fill them without allocating.
    /// </summary>
    public void Reset()
    {
        _ops.Clear();
        _texts.Clear();
        _pointCount = 0;
        _colorCount = 0;
    }

    internal void Fan(ReadOnlySpan<Vector2> points, Color color) => AddPoints(Kind.Fan, points, color);

    internal void Strip(ReadOnlySpan<Vector2> points, Color color) => AddPoints(Kind.Strip, points, color);

    internal void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        // Added before the pushes, while _pointCount is still the index of this line's first
        // point.
        _ops.Add(new Op(Kind.Line, _pointCount, 2, color, thickness, 0));
        Push(a);
        Push(b);
    }

    internal void Shaded(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors)
    {
        // Colours need a start index of their own, because only shaded shapes store any and the
        // two arrays fill at different rates.
        _ops.Add(new Op(Kind.Shaded, _pointCount, points.Length, default, 0, _colorCount));
        foreach (var p in points)
        {
            Push(p);
        }

        if (_colors.Length < _colorCount + points.Length)
        {
            // Twice the needed total, so one resize is enough for a span of any length: 1000
            // colours held and 100 more give 2200.
            Array.Resize(ref _colors, (_colorCount + points.Length) * 2);
        }

        colors[..points.Length].CopyTo(_colors.AsSpan(_colorCount));
        _colorCount += points.Length;
    }

    internal void Glyphs(Font font, int[] codepoints, int start, int count, Vector2 position, float size, float spacing, Color color)
    {
        // Length counts codepoints here, though only one point is stored; Extra is the index the
        // text entry is about to get.
        _ops.Add(new Op(Kind.Glyphs, _pointCount, count, color, size, _texts.Count, start));
        Push(position);
        _texts.Add((font, codepoints, spacing));
    }

    internal void Clip(int x, int y, int width, int height)
    {
        // The rectangle travels as two points, corner then size, and Replay casts them back to
        // int.
        _ops.Add(new Op(Kind.Clip, _pointCount, 2, default, 0, 0));
        Push(new Vector2(x, y));
        Push(new Vector2(width, height));
    }

    internal void EndClip() => _ops.Add(new Op(Kind.EndClip, 0, 0, default, 0, 0));

    internal void Blend(bool additive) => _ops.Add(new Op(additive ? Kind.Additive : Kind.EndAdditive, 0, 0, default, 0, 0));

    internal void Clear(Color color) => _ops.Add(new Op(Kind.Clear, 0, 0, color, 0, 0));

    /// <summary>Draws every recorded primitive again, straight through raylib.</summary>
    public void Replay()
    {
        // Pinned because raylib takes raw pointers, which carry no bounds checks: First and Length
        // must be right.
        fixed (Vector2* points = _points)
        {
            for (int i = 0; i < _ops.Count; i++)
            {
                var op = _ops[i];
                var p = points + op.First;
                switch (op.Kind)
                {
                    case Kind.Fan:
                        Raylib.DrawTriangleFan(p, op.Length, op.Color);
                        break;
                    case Kind.Strip:
                        Raylib.DrawTriangleStrip(p, op.Length, op.Color);
                        break;
                    case Kind.Line:
                        Raylib.DrawLineEx(p[0], p[1], op.Value, op.Color);
                        break;
                    case Kind.Shaded:
                        Painter.EmitShaded(new ReadOnlySpan<Vector2>(p, op.Length), _colors.AsSpan(op.Extra, op.Length));
                        break;
                    case Kind.Glyphs:
                        var (font, codepoints, spacing) = _texts[op.Extra];
                        fixed (int* c = codepoints)
                        {
                            Raylib.DrawTextCodepoints(font, c + op.Start, op.Length, p[0], op.Value, spacing, op.Color);
                        }

                        break;
                    case Kind.Clip:
                        Raylib.BeginScissorMode((int)p[0].X, (int)p[0].Y, (int)p[1].X, (int)p[1].Y);
                        break;
                    case Kind.EndClip:
                        Raylib.EndScissorMode();
                        break;
                    case Kind.Clear:
                        Raylib.ClearBackground(op.Color);
                        break;
                    case Kind.Additive:
                        Raylib.BeginBlendMode(BlendMode.Additive);
                        break;
                    case Kind.EndAdditive:
                        Raylib.EndBlendMode();
                        break;
                }
            }
        }
    }

    private void AddPoints(Kind kind, ReadOnlySpan<Vector2> points, Color color)
    {
        _ops.Add(new Op(kind, _pointCount, points.Length, color, 0, 0));
        foreach (var p in points)
        {
            Push(p);
        }
    }

    private void Push(Vector2 p)
    {
        if (_pointCount == _points.Length)
        {
            Array.Resize(ref _points, _points.Length * 2);
        }

        _points[_pointCount++] = p;
    }

    /// <summary>
    /// Value is a line's thickness or a text's size; Extra is a first colour or a text index; Start
    /// is the first codepoint.
    /// </summary>
    private readonly record struct Op(Kind Kind, int First, int Length, Color Color, float Value, int Extra, int Start = 0);
}
