using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;

namespace PinballArcade.Platform.Ui;

/// <summary>Which part of a <see cref="BandLayout"/> an element belongs to.</summary>
public enum Band
{
    /// <summary>Laid out in its parent's rectangle as usual.</summary>
    None,

    /// <summary>The strip along the top: it keeps its height and shrinks only when the area is too narrow or too short.</summary>
    Top,

    /// <summary>The strip along the bottom, as the top one.</summary>
    Bottom,

    /// <summary>The space left between the two strips, scaled down to fit it and centred.</summary>
    Middle,

    /// <summary>Over the middle (a panel over the playfield): where the middle puts its centre, at
    /// its design size unless the area is narrower than the design or the middle's picture
    /// smaller than the panel, and kept inside that picture.</summary>
    Overlay,
}

/// <summary>Where an interface element lies: its rectangle in canvas units, and how many canvas
/// units one of its own units (offsets, font sizes, outlines) takes.</summary>
public readonly record struct UiFrame(RectF Rect, float Scale);

/// <summary>
/// Lays out the children of its element by bands, as a phone screen is used: the design (a
/// <see cref="DesignWidth"/> x <see cref="DesignHeight"/> picture, where each child is placed as
/// it is drawn with no inset) is cut into a top strip, a bottom strip and the middle between them.
/// In the area (the element's own rectangle, or <see cref="Area"/>'s) the top strip stands at the
/// top and the bottom strip at the bottom, at their design size unless the area is narrower than
/// the design or too short for both and a fair middle; the middle gets what is left, scaled down
/// as needed and centred. An area the size of the design shows each child where it was designed.
/// </summary>
public sealed class BandLayout : Component
{
    private RectLayout? _area;
    private float _designWidth = 1080f;
    private float _designHeight = 1920f;
    private float _topHeight;
    private float _bottomHeight;
    private float _middleFloor = 0.5f;

    /// <summary>The element whose rectangle is arranged (a modal's backdrop arranges its box in
    /// the safe panel while it dims the whole canvas); the own element's when null. It must be
    /// on a canvas of the same size and camera.</summary>
    public RectLayout? Area
    {
        get => _area;
        set
        {
            if (_area != value)
            {
                _area = value;
                value?.ArrangesBands = true;
                NoteLayoutChange();
            }
        }
    }

    /// <summary>The width of the design in units.</summary>
    public float DesignWidth
    {
        get => _designWidth;
        set
        {
            if (_designWidth != value)
            {
                _designWidth = value;
                NoteLayoutChange();
            }
        }
    }

    /// <summary>The height of the design in units.</summary>
    public float DesignHeight
    {
        get => _designHeight;
        set
        {
            if (_designHeight != value)
            {
                _designHeight = value;
                NoteLayoutChange();
            }
        }
    }

    /// <summary>The height of the top strip in design units.</summary>
    public float TopHeight
    {
        get => _topHeight;
        set
        {
            if (_topHeight != value)
            {
                _topHeight = value;
                NoteLayoutChange();
            }
        }
    }

    /// <summary>The height of the bottom strip in design units.</summary>
    public float BottomHeight
    {
        get => _bottomHeight;
        set
        {
            if (_bottomHeight != value)
            {
                _bottomHeight = value;
                NoteLayoutChange();
            }
        }
    }

    /// <summary>The least share of the strips' scale the middle keeps in a short area: below it
    /// the strips shrink too, so the playfield never dwindles to a sliver under full-size strips.</summary>
    public float MiddleFloor
    {
        get => _middleFloor;
        set
        {
            if (_middleFloor != value)
            {
                _middleFloor = value;
                NoteLayoutChange();
            }
        }
    }

    /// <summary>The design's whole rectangle, against which children are placed.</summary>
    public RectF DesignRect => new(0f, 0f, DesignWidth, DesignHeight);

    /// <summary>The design's middle: what lies between the two strips.</summary>
    public RectF DesignMiddle => new(0f, BottomHeight, DesignWidth, MathF.Max(0f, DesignHeight - TopHeight - BottomHeight));

    /// <summary>Works out the bands in an area given in canvas units, whose own units are
    /// <paramref name="unit"/> canvas units.</summary>
    public BandArrangement Arrange(RectF area, float unit)
    {
        float u = unit > 0f ? unit : 1f;
        float middle = DesignMiddle.Height;
        float fit = MathF.Min(1f, area.Width / (u * DesignWidth));
        float strips = TopHeight + BottomHeight;
        float need = strips + (MiddleFloor * middle);
        float band = need > 0f ? MathF.Min(fit, area.Height / (u * need)) : fit;
        band = MathF.Max(0f, band);
        float left = area.Height - (u * band * strips);
        var region = new RectF(area.X, area.Y + (u * band * BottomHeight), area.Width, MathF.Max(0f, left));
        float mid = middle > 0f ? MathF.Max(0f, MathF.Min(fit, region.Height / (u * middle))) : band;
        return new BandArrangement(this, area, region, u, fit, band, mid);
    }
}

/// <summary>The bands of a <see cref="BandLayout"/> worked out for one area.</summary>
public readonly struct BandArrangement
{
    private readonly float _designWidth;
    private readonly float _designHeight;
    private readonly float _middleCentreY;
    private readonly float _middleHeight;
    private readonly float _unit;
    private readonly float _widthFit;

    internal BandArrangement(BandLayout layout, RectF area, RectF middle, float unit, float widthFit, float bandScale, float middleScale)
    {
        _designWidth = layout.DesignWidth;
        _designHeight = layout.DesignHeight;
        _middleHeight = layout.DesignMiddle.Height;
        _middleCentreY = layout.BottomHeight + (_middleHeight / 2f);
        _unit = unit;
        _widthFit = widthFit;
        Area = area;
        Middle = middle;
        BandScale = bandScale;
        MiddleScale = middleScale;
    }

    /// <summary>The area arranged, in canvas units.</summary>
    public RectF Area { get; }

    /// <summary>The space between the two strips, in canvas units.</summary>
    public RectF Middle { get; }

    /// <summary>How the strips are scaled against their design (1 when they fit).</summary>
    public float BandScale { get; }

    /// <summary>How the middle is scaled against its design.</summary>
    public float MiddleScale { get; }

    /// <summary>Where an element placed at <paramref name="design"/> (design units) in a band lies,
    /// in canvas units.</summary>
    public UiFrame Place(Band band, RectF design)
    {
        float strip = _unit * BandScale;
        float left = Area.X + (Area.Width / 2f) + (strip * (design.X - (_designWidth / 2f)));
        return band switch
        {
            Band.Top => new UiFrame(new RectF(left, Area.YMax - (strip * (_designHeight - design.Y)), strip * design.Width, strip * design.Height), strip),
            Band.Bottom => new UiFrame(new RectF(left, Area.Y + (strip * design.Y), strip * design.Width, strip * design.Height), strip),
            Band.Overlay => Overlay(design),
            _ => InMiddle(design),
        };
    }

    /// <summary>Where a design point of the middle lies, in canvas units.</summary>
    public Vector2 MiddlePoint(Vector2 design)
    {
        float s = _unit * MiddleScale;
        return new Vector2(
            Middle.X + (Middle.Width / 2f) + (s * (design.X - (_designWidth / 2f))),
            Middle.Y + (Middle.Height / 2f) + (s * (design.Y - _middleCentreY)));
    }

    private UiFrame InMiddle(RectF design)
    {
        var at = MiddlePoint(new Vector2(design.X, design.Y));
        float s = _unit * MiddleScale;
        return new UiFrame(new RectF(at.X, at.Y, s * design.Width, s * design.Height), s);
    }

    private UiFrame Overlay(RectF design)
    {
        // The middle's picture: the design middle as scaled and centred, where the playfield is.
        float ms = _unit * MiddleScale;
        var origin = MiddlePoint(new Vector2(0f, _middleCentreY - (_middleHeight / 2f)));
        var picture = new RectF(origin.X, origin.Y, ms * _designWidth, ms * _middleHeight);
        if (design.Width <= 0f || design.Height <= 0f)
        {
            var p = MiddlePoint(new Vector2(design.X, design.Y));
            return new UiFrame(new RectF(p.X, p.Y, 0f, 0f), _unit * _widthFit);
        }

        float s = MathF.Min(_unit * _widthFit, MathF.Min(picture.Width / design.Width, picture.Height / design.Height));
        var centre = MiddlePoint(new Vector2(design.X + (design.Width / 2f), design.Y + (design.Height / 2f)));
        float w = s * design.Width;
        float h = s * design.Height;
        float x = Math.Clamp(centre.X - (w / 2f), picture.X, MathF.Max(picture.X, picture.XMax - w));
        float y = Math.Clamp(centre.Y - (h / 2f), picture.Y, MathF.Max(picture.Y, picture.YMax - h));
        return new UiFrame(new RectF(x, y, w, h), s);
    }
}

/// <summary>How interface elements find their place: the one walk the renderer, the pointer,
/// the dump and the tools share.</summary>
public static class UiLayout
{
    /// <summary>The frame of an element below a parent whose frame is <paramref name="parent"/>
    /// and whose band layout, if it has one, is <paramref name="parentBands"/>.</summary>
    public static UiFrame Child(in UiFrame parent, BandLayout? parentBands, RectLayout? layout) =>
        Children(parent, parentBands).Of(layout);

    /// <summary>The frames of the children of an element whose frame is <paramref name="parent"/>,
    /// for a walk that visits them all (see <see cref="UiChildren"/>).</summary>
    public static UiChildren Children(in UiFrame parent, BandLayout? parentBands) => new(parent, parentBands);
}

/// <summary>
/// The frames of the children of one element. A band layout arranges its area once for all its
/// children, and a walk that places every child of a panel (each drawn frame, each hit test)
/// would otherwise work the same arrangement out again for each, finding its area afresh too.
/// Keep it in a local and ask it for each child.
/// </summary>
public struct UiChildren
{
    private readonly UiFrame _parent;
    private readonly BandLayout? _bands;
    private BandArrangement _arrangement;
    private bool _arranged;

    internal UiChildren(in UiFrame parent, BandLayout? bands)
    {
        _parent = parent;
        _bands = bands;
    }

    /// <summary>The frame of the child laid out by <paramref name="layout"/>.</summary>
    public UiFrame Of(RectLayout? layout)
    {
        if (layout == null)
        {
            return _parent;
        }

        if (_bands != null && layout.Band != Band.None && !_bands.IsDestroyed)
        {
            if (!_arranged)
            {
                var area = _bands.Area is { IsDestroyed: false } other ? Canvas.FrameOf(other.GameObject) : _parent;
                _arrangement = _bands.Arrange(area.Rect, area.Scale);
                _arranged = true;
            }

            return _arrangement.Place(layout.Band, layout.Compute(_bands.DesignRect, 1f));
        }

        return new UiFrame(layout.Compute(_parent.Rect, _parent.Scale), _parent.Scale);
    }
}
