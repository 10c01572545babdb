using System.Text;
using PinballArcade.Platform.Visuals;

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

    /// <summary>The codepoints of the lines; a counter's shape may hold more room than its line uses.</summary>
    public int[] Codepoints { get; private set; }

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

    /// <summary>A one-line shape of its own for a counter, filled again in place with <see cref="Refill"/>.</summary>
    public static TextShape Line() => new(new int[20], [0], [0]);

    /// <summary>Puts <paramref name="chars"/> (one line of plain characters, a number's digits) in
    /// place of what the line held; it grows only for a longer text than it ever held.</summary>
    public void Refill(ReadOnlySpan<char> chars)
    {
        if (chars.Length > Codepoints.Length)
        {
            Codepoints = new int[chars.Length];
        }

        for (int i = 0; i < chars.Length; i++)
        {
            Codepoints[i] = chars[i];
        }

        LineLengths[0] = chars.Length;
        _measuredWith = null;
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
    private readonly Dictionary<TextWidget, (int Changes, TextShape Shape, bool Own)> _byOwner = new(ReferenceEqualityComparer.Instance);

    /// <summary>The shape of what <paramref name="text"/> shows; a check of its changes while it
    /// stays the same. A number (<see cref="TextWidget.ShowNumber(long)"/>) is drawn from a shape of the
    /// widget's own, filled again in place, so that a counting balance makes nothing per value.</summary>
    public TextShape For(TextWidget text)
    {
        bool known = _byOwner.TryGetValue(text, out var last);
        if (known && last.Changes == text.Changes)
        {
            return last.Shape;
        }

        if (text.IsNumber)
        {
            var own = known && last.Own ? last.Shape : TextShape.Line();
            own.Refill(text.Chars);
            _byOwner[text] = (text.Changes, own, true);
            return own;
        }

        var shape = For(text.Text);
        _byOwner[text] = (text.Changes, shape, false);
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
