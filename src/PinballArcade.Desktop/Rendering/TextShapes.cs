using System.Text;

namespace PinballArcade.Desktop.Rendering;

/// <summary>A text cut into codepoints and lines, made once per distinct string.</summary>
internal sealed class TextShape
{
    private float[] _lineWidths = [];
    private FontBook.Face? _measuredWith;

    private TextShape(int[] codepoints, int[] lineStarts, int[] lineLengths)
    {
        Codepoints = codepoints;
        LineStarts = lineStarts;
        LineLengths = lineLengths;
    }

    public int[] Codepoints { get; }

    public int[] LineStarts { get; }

    public int[] LineLengths { get; }

    public int LineCount => LineStarts.Length;

    /// <summary>Line widths at one pixel of size, for a face; measured again only when the face changes.</summary>
    public float[] UnitWidths(FontBook.Face face)
    {
        if (!ReferenceEquals(face, _measuredWith))
        {
            if (_lineWidths.Length != LineCount)
            {
                _lineWidths = new float[LineCount];
            }

            for (int i = 0; i < LineCount; i++)
            {
                _lineWidths[i] = face.Measure(Codepoints, LineStarts[i], LineLengths[i], 1f);
            }

            _measuredWith = face;
        }

        return _lineWidths;
    }

    public static TextShape Of(string text)
    {
        var codepoints = new List<int>(text.Length);
        var starts = new List<int> { 0 };
        var lengths = new List<int>();
        int lineStart = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\r')
            {
                continue;
            }

            if (rune.Value == '\n')
            {
                lengths.Add(codepoints.Count - lineStart);
                lineStart = codepoints.Count;
                starts.Add(lineStart);
                continue;
            }

            codepoints.Add(rune == Rune.ReplacementChar ? '?' : rune.Value);
        }

        lengths.Add(codepoints.Count - lineStart);
        return new TextShape([.. codepoints], [.. starts], [.. lengths]);
    }
}

/// <summary>
/// Texts already cut, by content, so that a text that does not change costs nothing per frame.
/// A string seen for the first time is cut once; the store forgets everything when it grows past
/// a bound (a counter that changes every frame would otherwise fill it).
/// </summary>
internal sealed class TextShapes
{
    private const int MaxEntries = 2048;
    private readonly Dictionary<string, TextShape> _byText = new(StringComparer.Ordinal);
    private readonly Dictionary<object, (string Text, TextShape Shape)> _byOwner = new(ReferenceEqualityComparer.Instance);

    /// <summary>The shape of a text shown by <paramref name="owner"/>; a reference check when unchanged.</summary>
    public TextShape For(object owner, string text)
    {
        if (_byOwner.TryGetValue(owner, out var last) && ReferenceEquals(last.Text, text))
        {
            return last.Shape;
        }

        var shape = For(text);
        _byOwner[owner] = (text, shape);
        return shape;
    }

    /// <summary>The shape of a text by content.</summary>
    public TextShape For(string text)
    {
        if (_byText.TryGetValue(text, out var shape))
        {
            return shape;
        }

        if (_byText.Count >= MaxEntries)
        {
            Forget();
        }

        shape = TextShape.Of(text);
        _byText[text] = shape;
        return shape;
    }

    /// <summary>Drops everything (a new scene).</summary>
    public void Forget()
    {
        _byText.Clear();
        _byOwner.Clear();
    }
}
