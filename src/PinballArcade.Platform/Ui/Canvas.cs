using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Ui;

/// <summary>
/// The root of an interface: a fixed reference canvas (1080 x 1920 units unless set) scaled, with
/// its aspect kept, into the viewport of its camera, so the picture is the same at any window
/// size. Canvas units have their origin at the bottom-left corner. Elements below the canvas
/// carry a <see cref="RectLayout"/>.
/// </summary>
public sealed class Canvas : Component
{
    private float _referenceWidth = 1080f;
    private int _sortOrder;
    private float _referenceHeight = 1920f;
    private Camera? _camera;

    /// <summary>The reference width in canvas units.</summary>
    public float ReferenceWidth
    {
        get => _referenceWidth;
        set
        {
            if (_referenceWidth != value)
            {
                _referenceWidth = value;
                NoteLayoutChange();
            }
        }
    }

    /// <summary>The reference height in canvas units.</summary>
    public float ReferenceHeight
    {
        get => _referenceHeight;
        set
        {
            if (_referenceHeight != value)
            {
                _referenceHeight = value;
                NoteLayoutChange();
            }
        }
    }

    /// <summary>The camera whose viewport the canvas fills; the scene's main camera when null.</summary>
    public Camera? Camera
    {
        get => _camera;
        set
        {
            if (_camera != value)
            {
                _camera = value;
                NoteLayoutChange();
            }
        }
    }

    /// <summary>Canvases with a higher order are drawn later and catch the pointer first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder != value)
            {
                _sortOrder = value;
                NotePointerCatchChange();
            }
        }
    }

    /// <summary>The canvas's own rectangle in canvas units.</summary>
    public RectF Rect => new(0f, 0f, ReferenceWidth, ReferenceHeight);

    /// <summary>The camera the canvas draws into.</summary>
    public Camera? TargetCamera => Camera is { IsDestroyed: false } c ? c : Scene.MainCamera;

    internal override bool IsInterfacePart => true;

    internal override void Attach()
    {
        Scene.CanvasList.Add(this);
        Scene.HierarchyVersion++;
        Scene.ShownVersion++;
        NoteLayoutChange();
    }

    internal override void Detach()
    {
        Scene.CanvasList.Remove(this);
        Scene.HierarchyVersion++;
        NoteLayoutChange();
    }

    /// <summary>Where the canvas lies on the screen, in pixels.</summary>
    public RectF ScreenRect(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var vp = TargetCamera?.PixelRect(screen) ?? new RectF(0f, 0f, screen.Width, screen.Height);
        float scale = Scale(screen);
        float w = ReferenceWidth * scale;
        float h = ReferenceHeight * scale;
        return new RectF(vp.X + ((vp.Width - w) / 2f), vp.Y + ((vp.Height - h) / 2f), w, h);
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var vp = TargetCamera?.PixelRect(screen) ?? new RectF(0f, 0f, screen.Width, screen.Height);
        return MathF.Min(vp.Width / ReferenceWidth, vp.Height / ReferenceHeight);
    }

    /// <summary>Maps a canvas point to screen pixels.</summary>
    public Vector2 ToScreen(Vector2 canvasPoint, Screen screen)
    {
        var r = ScreenRect(screen);
        float s = Scale(screen);
        return new Vector2(r.X + (canvasPoint.X * s), r.Y + (canvasPoint.Y * s));
    }

    /// <summary>Maps screen pixels to a canvas point.</summary>
    public Vector2 FromScreen(Vector2 screenPoint, Screen screen)
    {
        var r = ScreenRect(screen);
        float s = Scale(screen);
        return s <= 0f ? Vector2.Zero : new Vector2((screenPoint.X - r.X) / s, (screenPoint.Y - r.Y) / s);
    }

    /// <summary>The rectangle of an element below this canvas, in canvas units.</summary>
    public static RectF RectOf(GameObject element) => FrameOf(element).Rect;

    /// <summary>Where an element below a canvas lies, in canvas units, and how many canvas units
    /// one of its own units takes (less than one inside a strip or middle that was scaled down).</summary>
    public static UiFrame FrameOf(GameObject element)
    {
        ArgumentNullException.ThrowIfNull(element);
        var canvas = element.GetComponent<Canvas>();
        if (canvas != null)
        {
            return new UiFrame(canvas.Rect, 1f);
        }

        var parent = element.Parent;
        var parentFrame = parent != null ? FrameOf(parent) : new UiFrame(new RectF(0f, 0f, 1080f, 1920f), 1f);
        return UiLayout.Child(parentFrame, parent?.GetComponent<BandLayout>(), element.GetComponent<RectLayout>());
    }

    /// <summary>A rectangle in canvas units as window pixels with the origin at the top-left
    /// corner, as a window system counts them.</summary>
    public RectF ToWindow(RectF canvasRect, Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var r = ScreenRect(screen);
        float s = Scale(screen);
        float bottom = r.Y + (canvasRect.Y * s);
        float h = canvasRect.Height * s;
        return new RectF(r.X + (canvasRect.X * s), screen.Height - (bottom + h), canvasRect.Width * s, h);
    }

    /// <summary>The canvas an element belongs to.</summary>
    public static Canvas? Of(GameObject element)
    {
        for (var go = element; go != null; go = go.Parent)
        {
            var canvas = go.GetComponent<Canvas>();
            if (canvas != null)
            {
                return canvas;
            }
        }

        return null;
    }
}

/// <summary>
/// Places an interface element in its parent's rectangle: the anchors are fractions of the parent
/// (0, 0 bottom-left to 1, 1 top-right) and the offsets move the element's corners from them in
/// canvas units. An element's scale grows or shrinks it about its centre.
/// </summary>
public sealed class RectLayout : Component
{
    private Vector2 _anchorMin;
    private Vector2 _anchorMax = Vector2.One;
    private Vector2 _offsetMin;
    private Vector2 _offsetMax;
    private Band _band;

    /// <summary>Set once a band layout arranges its children in this element's rectangle.</summary>
    internal bool ArrangesBands { get; set; }

    internal override bool PlacesOthers => ArrangesBands;

    /// <summary>The lower-left anchor.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            if (_anchorMin != value)
            {
                _anchorMin = value;
                NoteLayoutChange();
            }
        }
    }

    /// <summary>The upper-right anchor.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            if (_anchorMax != value)
            {
                _anchorMax = value;
                NoteLayoutChange();
            }
        }
    }

    /// <summary>The lower-left corner's offset from its anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _offsetMin;
        set
        {
            if (_offsetMin != value)
            {
                _offsetMin = value;
                NoteLayoutChange();
            }
        }
    }

    /// <summary>The upper-right corner's offset from its anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _offsetMax;
        set
        {
            if (_offsetMax != value)
            {
                _offsetMax = value;
                NoteLayoutChange();
            }
        }
    }

    /// <summary>The band of its parent's <see cref="BandLayout"/> the element is placed in; with a
    /// band the anchors and offsets place it in the parent's design picture.</summary>
    public Band Band
    {
        get => _band;
        set
        {
            if (_band != value)
            {
                _band = value;
                NoteLayoutChange();
            }
        }
    }

    internal override bool IsInterfacePart => true;

    /// <summary>An element that fills its parent.</summary>
    public static RectLayout Fill() => new();

    internal override void Attach()
    {
        Scene.HierarchyVersion++;
        Scene.ShownVersion++;
        NoteLayoutChange();
    }

    internal override void Detach()
    {
        Scene.HierarchyVersion++;
        NoteLayoutChange();
    }

    /// <summary>An element of a fixed size centred at a point given as fractions of the parent.</summary>
    public static RectLayout At(float anchorX, float anchorY, float width, float height) => new()
    {
        AnchorMin = new Vector2(anchorX, anchorY),
        AnchorMax = new Vector2(anchorX, anchorY),
        OffsetMin = new Vector2(-width / 2f, -height / 2f),
        OffsetMax = new Vector2(width / 2f, height / 2f),
    };

    /// <summary>An element of a fixed size centred at a point in the parent's units from its
    /// bottom-left corner (for parents of a known size, such as the canvas).</summary>
    public static RectLayout Pixels(float centerX, float centerY, float width, float height) => new()
    {
        AnchorMin = Vector2.Zero,
        AnchorMax = Vector2.Zero,
        OffsetMin = new Vector2(centerX - (width / 2f), centerY - (height / 2f)),
        OffsetMax = new Vector2(centerX + (width / 2f), centerY + (height / 2f)),
    };

    /// <summary>Puts the element in a band of its parent's <see cref="BandLayout"/>; returns the layout.</summary>
    public RectLayout In(Band band)
    {
        Band = band;
        return this;
    }

    /// <summary>The element's rectangle inside a parent rectangle.</summary>
    public RectF Compute(RectF parent) => Compute(parent, 1f);

    /// <summary>The element's rectangle inside a parent rectangle, its offsets counted in units
    /// of <paramref name="unit"/> canvas units (inside a scaled-down strip).</summary>
    public RectF Compute(RectF parent, float unit)
    {
        float x0 = parent.X + (AnchorMin.X * parent.Width) + (OffsetMin.X * unit);
        float y0 = parent.Y + (AnchorMin.Y * parent.Height) + (OffsetMin.Y * unit);
        float x1 = parent.X + (AnchorMax.X * parent.Width) + (OffsetMax.X * unit);
        float y1 = parent.Y + (AnchorMax.Y * parent.Height) + (OffsetMax.Y * unit);
        var scale = GameObject.LocalScale;
        if (scale.X != 1f || scale.Y != 1f)
        {
            float cx = (x0 + x1) / 2f;
            float cy = (y0 + y1) / 2f;
            float hw = (x1 - x0) / 2f * MathF.Abs(scale.X);
            float hh = (y1 - y0) / 2f * MathF.Abs(scale.Y);
            return new RectF(cx - hw, cy - hh, hw * 2f, hh * 2f);
        }

        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
