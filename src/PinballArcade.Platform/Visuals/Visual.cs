using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Platform.Visuals;

/// <summary>
/// Something the renderer draws: a sprite, a text, a trail or a particle effect. A visual on an
/// object with a <see cref="RectLayout"/> belongs to an interface canvas and is drawn in hierarchy
/// order; any other is in the world, drawn by the cameras whose culling mask has the object's layer,
/// in order of <see cref="SortingOrder"/> and then of creation.
/// </summary>
public abstract class Visual : Component
{
    private int _sortingOrder;

    /// <summary>World visuals with a higher order are drawn on top.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            if (IsAttached && Created && GameObject.Scene is { } scene)
            {
                scene.WorldVisualsChanged = true;
            }
        }
    }

    /// <summary>True when the visual belongs to an interface canvas.</summary>
    public bool IsInterface => IsAttached && GameObject.GetComponent<RectLayout>() != null;

    // An interface visual is drawn with its canvas, in hierarchy order; the others join the
    // scene's world list, which the cameras draw by sorting order.
    internal override void Attach()
    {
        if (!IsInterface)
        {
            Scene.WorldVisualList.Add(this);
            Scene.WorldVisualsChanged = true;
        }
    }

    internal override void Detach() => Scene.WorldVisualList.Remove(this);
}

/// <summary>How a sprite's shape takes the light. The renderer works the shading out; the
/// sprite's colour stays the one the game sets, so a lamp lit by the rules is lit on screen.</summary>
public enum Finish
{
    /// <summary>One colour.</summary>
    Flat,

    /// <summary>From <see cref="Sprite.Color"/> at the top to <see cref="Sprite.Shade"/> at the bottom.</summary>
    Gradient,

    /// <summary>A polished steel ball: a shaded body and a highlight that slides as it moves under the light.</summary>
    Sphere,

    /// <summary>Sunk into the board: a rim lit on its far side and a shadow under its near edge.</summary>
    Hole,

    /// <summary>Standing up from the board: a soft shadow under it and a highlight on top.</summary>
    Stud,

    /// <summary>Light: added to what is below and falling off to nothing at the edge; it blooms when
    /// it comes on and fades when it goes out.</summary>
    Glow,
}

/// <summary>A shape in a colour.</summary>
public sealed class Sprite : Visual
{
    private ColorF _color = ColorF.White;
    private bool _blocksPointer = true;

    internal override bool CatchesPointer => _blocksPointer && _color.A > 0f;

    /// <summary>How the shape takes the light.</summary>
    public Finish Finish { get; set; }

    /// <summary>The second colour of a <see cref="Finish.Gradient"/>; clear means a darker tone of the colour.</summary>
    public ColorF Shade { get; set; } = new(0f, 0f, 0f, 0f);

    /// <summary>A soft shadow falls below the shape (interface panels lifted off what is behind them).</summary>
    public bool DropShadow { get; set; }

    public Shape Shape { get; set; } = Shape.Box(1f, 1f);

    /// <summary>The colour with float channels.</summary>
    public ColorF Color
    {
        get => _color;
        set
        {
            // A clear interface sprite lets the pointer through; a lamp in the world, lit or not, never catches it.
            if ((value.A > 0f) != (_color.A > 0f) && _blocksPointer && IsInterface)
            {
                NotePointerCatchChange();
            }

            _color = value;
        }
    }

    /// <summary>The colour with byte channels.</summary>
    public Color32 Color32
    {
        get => Color.ToColor32();
        set => Color = value;
    }

    /// <summary>An outline drawn around the shape, if its thickness is above zero.</summary>
    public ColorF OutlineColor { get; set; } = new(0f, 0f, 0f, 0f);

    /// <summary>The outline's thickness (world units, or canvas units for interface sprites).</summary>
    public float OutlineThickness { get; set; }

    /// <summary>An interface sprite catches the pointer, so nothing below it is clicked.</summary>
    public bool BlocksPointer
    {
        get => _blocksPointer;
        set
        {
            if (_blocksPointer != value)
            {
                _blocksPointer = value;
                NotePointerCatchChange();
            }
        }
    }
}

/// <summary>How a text lines up in its rectangle.</summary>
public enum TextAlign
{
    /// <summary>Left edge.</summary>
    Left,

    /// <summary>Centred.</summary>
    Center,

    /// <summary>Right edge.</summary>
    Right,
}

/// <summary>A text. In a canvas it is laid out in its element's rectangle, centred vertically; in
/// the world it is centred on its object, its size in world units.</summary>
public sealed class TextWidget : Visual
{
    // A number given to ShowNumber is kept as its digits; its string is made only when Text is read.
    private string? _text = string.Empty;
    private char[]? _digits;
    private int _digitCount;
    private long _number;
    private bool _plus;
    private bool _isNumber;

    /// <summary>The text shown; for a number given to <see cref="ShowNumber(long)"/>, its digits.</summary>
    public string Text
    {
        get => _text ??= new string(_digits!, 0, _digitCount);
        set
        {
            if (!_isNumber && ReferenceEquals(_text, value))
            {
                return;
            }

            _text = value ?? string.Empty;
            _isNumber = false;
            Changes++;
        }
    }

    /// <summary>Shows <paramref name="value"/> as its invariant digits (what <c>ToString</c> of the
    /// invariant culture writes) without making a string for it, so that a counter that changes
    /// every frame makes nothing; showing the number already shown changes nothing.</summary>
    public void ShowNumber(long value) => ShowNumber(value, plus: false);

    /// <summary>As <see cref="ShowNumber(long)"/>, with a "+" before the digits when
    /// <paramref name="plus"/> is set: a gain shown as "+75".</summary>
    public void ShowNumber(long value, bool plus)
    {
        if (_isNumber && value == _number && plus == _plus)
        {
            return;
        }

        // A sign and the 20 characters of the longest long.
        _digits ??= new char[21];
        int at = 0;
        if (plus)
        {
            _digits[at++] = '+';
        }

        value.TryFormat(_digits.AsSpan(at), out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        _digitCount = at + written;
        _number = value;
        _plus = plus;
        _isNumber = true;
        _text = null;
        Changes++;
    }

    /// <summary>True while the text shown is a number given to <see cref="ShowNumber(long)"/>.</summary>
    public bool IsNumber => _isNumber;

    /// <summary>The characters shown, read without making a string.</summary>
    public ReadOnlySpan<char> Chars => _text != null ? _text.AsSpan() : _digits.AsSpan(0, _digitCount);

    /// <summary>True when there is nothing to show.</summary>
    public bool IsEmpty => _text != null ? _text.Length == 0 : _digitCount == 0;

    /// <summary>Goes up whenever the text is set or another number shown, so that a drawing of it
    /// can be kept until then.</summary>
    public int Changes { get; private set; }

    /// <summary>The height of a line (canvas units in a canvas, world units in the world).</summary>
    public float FontSize { get; set; } = 40f;

    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>Horizontal alignment.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Bold face, where the font offers one.</summary>
    public bool Bold { get; set; }

    /// <summary>Shrinks the text to fit its rectangle's width when it would overflow.</summary>
    public bool ShrinkToFit { get; set; } = true;

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _digits = (char[]?)_digits?.Clone();
    }
}
