using System.Numerics;
using PinballArcade.Platform.Core;

namespace PinballArcade.Platform.Visuals;

/// <summary>The fading line a moving object leaves behind. It samples its object's position each
/// frame into a fixed ring of points; hiding the object clears it.</summary>
[PictureOnly]
public sealed class Trail : Visual
{
    private Vector2[] _points = new Vector2[24];
    private int _count;
    private int _head;

    /// <summary>The colour at the head; it fades to clear at the tail.</summary>
    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>The width at the head, in world units.</summary>
    public float Width { get; set; } = 0.2f;

    /// <summary>How many points the trail keeps.</summary>
    public int Length
    {
        get => _points.Length;
        set
        {
            _points = new Vector2[Math.Max(2, value)];
            _count = 0;
            _head = 0;
        }
    }

    /// <summary>The number of points now held.</summary>
    public int PointCount => _count;

    /// <summary>Point <paramref name="age"/> (0 is the newest).</summary>
    public Vector2 GetPoint(int age) => _points[((_head - 1 - age) % _points.Length + _points.Length) % _points.Length];

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        _count = 0;
        _head = 0;
    }

    /// <inheritdoc/>
    protected override void OnLateUpdate()
    {
        var p = GameObject.Position;
        var point = new Vector2(p.X, p.Y);
        var newest = _points[_head == 0 ? _points.Length - 1 : _head - 1];
        if (_count > 0 && Vector2.DistanceSquared(point, newest) < 1e-6f)
        {
            // A ball at rest (held in a hole, waiting on the plunger) lets its tail shrink away
            // instead of leaving its last streak drawn.
            if (_count > 1)
            {
                _count--;
            }

            return;
        }

        // A jump (a teleport) starts a new trail instead of drawing a line across the table.
        if (_count > 0 && Vector2.DistanceSquared(point, newest) > 1f)
        {
            Clear();
        }

        _points[_head] = point;
        _head = _head + 1 == _points.Length ? 0 : _head + 1;
        _count = Math.Min(_count + 1, _points.Length);
    }

    internal override void OnHierarchyActiveChanged(bool active) => Clear();

    internal override void ResetForReuse() => Clear();

    internal override void ResetAfterClone()
    {
        _points = new Vector2[_points.Length];
        Clear();
    }
}
