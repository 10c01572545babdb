using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using PinballArcade.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace PinballArcade.Platform.Physics;

/// <summary>
/// A collision shape. On an object that has a <see cref="Rigidbody"/> on itself or an ancestor it
/// becomes a fixture of that body, placed where the object stands relative to the body. Anywhere
/// else it is a fixed part of the scene: a fixture of the scene's one static body, placed where
/// the object stands in the world, or, for a fixed circle, box or polygon sensor, an area the
/// engine tests itself (<see cref="StaticSensors"/>). A sensor reports overlaps instead of
/// colliding. Shapes take their place when the object joins the scene; moving the object of a
/// fixed collider moves the shape with it, moving a child collider of a body does not.
/// </summary>
public abstract class Collider : Component
{
    private Fixture? _fixture;
    private PhysicsBody? _body;
    private SensorArea? _area;
    private bool _placed;
    private bool _isSensor;
    private float _friction = 0.2f;
    private float _restitution;
    private int _category = 1;
    private int _collidesWith = -1;

    internal override int AttachPass => 1;

    internal int Id { get; private set; }

    /// <summary>A sensor reports enter, stay and leave instead of colliding.</summary>
    public bool IsSensor
    {
        get => _isSensor;
        set
        {
            if (_isSensor == value)
            {
                return;
            }

            _isSensor = value;
            if (_placed && AttachedRigidbody == null)
            {
                // A fixed collider turned into a sensor or back changes who tests it.
                FollowObject();
            }
            else if (_fixture != null)
            {
                _fixture.IsSensor = value;
                Scene.Physics.NoteChange();
            }
        }
    }

    /// <summary>Surface friction.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            if (_fixture != null)
            {
                _fixture.Friction = value;
            }
        }
    }

    /// <summary>Bounciness, 0 (dead) to 1 (perfectly elastic).</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = value;
            if (_fixture != null)
            {
                _fixture.Restitution = value;
            }
        }
    }

    /// <summary>The collision categories this collider belongs to (bits 0 to 30; 1 by default).</summary>
    public int Category
    {
        get => _category;
        set
        {
            _category = value;
            if (_area != null)
            {
                Scene.Physics.Sensors.Refilter();
            }

            if (_fixture != null && IsActiveCollider)
            {
                _fixture.CollisionCategories = (nkast.Aether.Physics2D.Dynamics.Category)value;
                Scene.Physics.NoteChange();
            }
        }
    }

    /// <summary>The categories this collider touches (all by default). Two colliders touch, or
    /// overlap as sensors, only when each one's mask has the other's category.</summary>
    public int CollidesWith
    {
        get => _collidesWith;
        set
        {
            _collidesWith = value;
            if (_area != null)
            {
                Scene.Physics.Sensors.Refilter();
            }

            if (_fixture != null && IsActiveCollider)
            {
                _fixture.CollidesWith = (nkast.Aether.Physics2D.Dynamics.Category)value;
                Scene.Physics.NoteChange();
            }
        }
    }

    private bool IsActiveCollider => !IsAttached || GameObject.ActiveInHierarchy;

    /// <summary>True for a fixed sensor the engine tests, while its object is active.</summary>
    internal bool IsActiveSensor => _area != null && GameObject.ActiveInHierarchy;

    /// <summary>The area of a fixed sensor the engine tests; null for every other collider.</summary>
    internal SensorArea? Area => _area;

    /// <summary>An offset of the shape from the object's position, in the object's frame.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The rigid body the collider belongs to, or null for a fixed collider.</summary>
    public Rigidbody? AttachedRigidbody { get; private set; }

    internal Fixture? Fixture => _fixture;

    internal override void Attach()
    {
        Id = Scene.Physics.NextColliderId();
        AttachedRigidbody = FindRigidbody();
        Place();
    }

    /// <summary>Puts the shape into the world where the object now stands: on its body, on the
    /// scene's static body, or among the engine's sensors.</summary>
    private void Place()
    {
        var world = Scene.Physics;
        Unplace();
        _placed = true;
        if (AttachedRigidbody?.Body is { IsLive: true } dynamicBody)
        {
            _body = dynamicBody;
            var local = AttachedRigidbody.GameObject.InverseTransformPoint(GameObject.Position);
            float angle = (GameObject.Rotation - AttachedRigidbody.GameObject.Rotation) * (MathF.PI / 180f);
            var center = new Vector2(local.X, local.Y) + Rotate(Offset, angle);
            long built = world.BuildStart();
            AddFixture(dynamicBody.Body, CreateShape(center, angle));
            world.BuildEnd(built);
            if (!GameObject.ActiveInHierarchy && _body.Owner != GameObject)
            {
                SetFiltered(true);
            }

            AttachedRigidbody.ApplyMass();
            return;
        }

        AttachedRigidbody = null;
        var p = GameObject.Position;
        float radians = GameObject.Rotation * (MathF.PI / 180f);
        var at = new Vector2(p.X, p.Y) + Rotate(Offset, radians);
        GameObject.FixedShapes++;
        if (_isSensor && CreateArea(at, radians) is { } area)
        {
            _area = area;
            world.Sensors.Add(this);
            return;
        }

        AddFixture(world.StaticBody, CreateShape(at, radians));
        if (!GameObject.ActiveInHierarchy)
        {
            SetFiltered(true);
        }
    }

    private void AddFixture(Body body, Shape shape)
    {
        Scene.Physics.NoteChange();
        _fixture = body.CreateFixture(shape);
        _fixture.Tag = this;
        _fixture.IsSensor = _isSensor;
        _fixture.Friction = _friction;
        _fixture.Restitution = _restitution;
        _fixture.CollisionCategories = (nkast.Aether.Physics2D.Dynamics.Category)_category;
        _fixture.CollidesWith = (nkast.Aether.Physics2D.Dynamics.Category)_collidesWith;
    }

    /// <summary>Takes the shape out of the world again.</summary>
    private void Unplace()
    {
        if (!_placed)
        {
            return;
        }

        _placed = false;
        var world = Scene.Physics;
        if (_fixture?.Body is { } body && (_body == null || _body.IsLive))
        {
            long built = world.BuildStart();
            body.Remove(_fixture);
            world.BuildEnd(built);
            world.NoteChange();
        }

        if (_area != null)
        {
            world.Sensors.Remove(this);
        }

        if (AttachedRigidbody == null)
        {
            GameObject.FixedShapes--;
        }

        _fixture = null;
        _area = null;
        _body = null;
    }

    /// <summary>The object of a fixed collider moved: the shape follows.</summary>
    internal void FollowObject()
    {
        if (_placed && AttachedRigidbody == null)
        {
            Scene.Physics.QueueEndsFor(this);
            Place();
        }
    }

    /// <summary>Builds the Aether shape with its centre at <paramref name="center"/> in the body's
    /// frame, turned by <paramref name="angle"/> radians.</summary>
    internal abstract Shape CreateShape(Vector2 center, float angle);

    /// <summary>The area of a fixed sensor centred at <paramref name="center"/> in the world and
    /// turned by <paramref name="angle"/> radians, or null when the engine does not test this shape.</summary>
    internal virtual SensorArea? CreateArea(Vector2 center, float angle) => null;

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (!_placed)
        {
            return;
        }

        if (!active)
        {
            Scene.Physics.QueueEndsFor(this);
        }

        if (_fixture != null && (AttachedRigidbody == null || _body?.Owner != GameObject))
        {
            SetFiltered(!active);
        }
    }

    internal override void Detach()
    {
        Unplace();
        Scene.Physics.QueueEndsFor(this);
    }

    internal override void ResetAfterClone()
    {
        _fixture = null;
        _body = null;
        _area = null;
        _placed = false;
        AttachedRigidbody = null;
        Id = 0;
    }

    private void SetFiltered(bool filtered)
    {
        Scene.Physics.NoteChange();
        _fixture!.CollisionCategories = filtered ? nkast.Aether.Physics2D.Dynamics.Category.None : (nkast.Aether.Physics2D.Dynamics.Category)_category;
        _fixture.CollidesWith = filtered ? nkast.Aether.Physics2D.Dynamics.Category.None : (nkast.Aether.Physics2D.Dynamics.Category)_collidesWith;
    }

    private Rigidbody? FindRigidbody()
    {
        for (var go = GameObject; go != null; go = go.Parent)
        {
            var rb = go.GetComponent<Rigidbody>();
            if (rb != null && !rb.IsDestroyed)
            {
                return rb;
            }
        }

        return null;
    }

    internal static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians);
        float s = MathF.Sin(radians);
        return new Vector2((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));
    }

    internal static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);
}

public sealed class CircleCollider : Collider
{
    /// <summary>The radius in world units.</summary>
    public float Radius { get; set; } = 0.5f;

    internal override Shape CreateShape(Vector2 center, float angle) =>
        new CircleShape(Radius, 1f) { Position = ToAether(center) };

    internal override SensorArea? CreateArea(Vector2 center, float angle) => SensorArea.Circle(center, Radius);
}

public sealed class BoxCollider : Collider
{
    /// <summary>Width and height in world units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    internal override Shape CreateShape(Vector2 center, float angle)
    {
        var vertices = PolygonTools.CreateRectangle(Size.X / 2f, Size.Y / 2f, ToAether(center), angle);
        return new PolygonShape(vertices, 1f);
    }

    internal override SensorArea? CreateArea(Vector2 center, float angle)
    {
        var h = Size / 2f;
        return SensorArea.Polygon([
            center + Rotate(new Vector2(-h.X, -h.Y), angle),
            center + Rotate(new Vector2(h.X, -h.Y), angle),
            center + Rotate(new Vector2(h.X, h.Y), angle),
            center + Rotate(new Vector2(-h.X, h.Y), angle)]);
    }
}

/// <summary>A convex polygon (at most eight points, counter-clockwise or clockwise).</summary>
public sealed class PolygonCollider : Collider
{
    /// <summary>The corners in the object's frame.</summary>
    public Vector2[] Points { get; set; } = [];

    internal override Shape CreateShape(Vector2 center, float angle)
    {
        var vertices = new Vertices(Points.Length);
        foreach (var p in Points)
        {
            vertices.Add(ToAether(center + Rotate(p, angle)));
        }

        return new PolygonShape(vertices, 1f);
    }

    // A polygon that is not convex is left to Aether, which works with its hull.
    internal override SensorArea? CreateArea(Vector2 center, float angle) =>
        Points.Length >= 3 && IsConvex(Points) ? SensorArea.Polygon([.. Points.Select(p => center + Rotate(p, angle))]) : null;

    private static bool IsConvex(Vector2[] points)
    {
        float sign = 0f;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var c = points[(i + 2) % points.Length];
            float cross = ((b.X - a.X) * (c.Y - b.Y)) - ((b.Y - a.Y) * (c.X - b.X));
            if (cross != 0f)
            {
                if (sign != 0f && MathF.Sign(cross) != MathF.Sign(sign))
                {
                    return false;
                }

                sign = cross;
            }
        }

        return sign != 0f;
    }
}

/// <summary>A chain of edges through the points (open, or closed when <see cref="Loop"/> is set); walls and rails.</summary>
public sealed class EdgeCollider : Collider
{
    /// <summary>The points of the chain in the object's frame.</summary>
    public Vector2[] Points { get; set; } = [];

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    internal override Shape CreateShape(Vector2 center, float angle)
    {
        var vertices = new Vertices(Points.Length);
        foreach (var p in Points)
        {
            vertices.Add(ToAether(center + Rotate(p, angle)));
        }

        if (Points.Length == 2 && !Loop)
        {
            return new EdgeShape(vertices[0], vertices[1]);
        }

        return new ChainShape(vertices, Loop);
    }
}
