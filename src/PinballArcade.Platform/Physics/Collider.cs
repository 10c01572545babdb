using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using PinballArcade.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace PinballArcade.Platform.Physics;

/// <summary>
/// A collision shape. On an object that has a <see cref="Rigidbody"/> on itself or an ancestor it
/// becomes a fixture of that body, placed where the object stands relative to the body; anywhere
/// else it lives on a static body of its own object. A sensor reports overlaps instead of
/// colliding. Shapes take their place when the object joins the scene; moving a child collider
/// afterwards does not move its fixture.
/// </summary>
public abstract class Collider : Component
{
    private Fixture? _fixture;
    private PhysicsBody? _body;
    private bool _ownsStaticBody;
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
            _isSensor = value;
            if (_fixture != null)
            {
                _fixture.IsSensor = value;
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
            if (_fixture != null && IsActiveCollider)
            {
                _fixture.CollisionCategories = (nkast.Aether.Physics2D.Dynamics.Category)value;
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
            if (_fixture != null && IsActiveCollider)
            {
                _fixture.CollidesWith = (nkast.Aether.Physics2D.Dynamics.Category)value;
            }
        }
    }

    private bool IsActiveCollider => !IsAttached || GameObject.ActiveInHierarchy || _ownsStaticBody;

    /// <summary>An offset of the shape from the object's position, in the object's frame.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The rigid body the collider belongs to, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody { get; private set; }

    internal Fixture? Fixture => _fixture;

    internal override void Attach()
    {
        var world = Scene.Physics;
        Id = world.NextColliderId();
        AttachedRigidbody = FindRigidbody();
        Vector2 origin;
        float angle;
        if (AttachedRigidbody?.Body is { IsLive: true } dynamicBody)
        {
            _body = dynamicBody;
            var local = AttachedRigidbody.GameObject.InverseTransformPoint(GameObject.Position);
            origin = new Vector2(local.X, local.Y);
            angle = (GameObject.Rotation - AttachedRigidbody.GameObject.Rotation) * (MathF.PI / 180f);
        }
        else if (GameObject.OwnBody is { IsLive: true } shared)
        {
            _body = shared;
            origin = Vector2.Zero;
            angle = 0f;
        }
        else
        {
            var p = GameObject.Position;
            var body = world.World.CreateBody(new AVector2(p.X, p.Y), GameObject.Rotation * (MathF.PI / 180f), BodyType.Static);
            _body = new PhysicsBody(body, GameObject);
            GameObject.OwnBody = _body;
            body.Enabled = GameObject.ActiveInHierarchy;
            _ownsStaticBody = true;
            origin = Vector2.Zero;
            angle = 0f;
        }

        var shape = CreateShape(origin + Rotate(Offset, angle), angle);
        _fixture = _body.Body.CreateFixture(shape);
        _fixture.Tag = this;
        _fixture.IsSensor = _isSensor;
        _fixture.Friction = _friction;
        _fixture.Restitution = _restitution;
        _fixture.CollisionCategories = (nkast.Aether.Physics2D.Dynamics.Category)_category;
        _fixture.CollidesWith = (nkast.Aether.Physics2D.Dynamics.Category)_collidesWith;
        if (!GameObject.ActiveInHierarchy && !_ownsStaticBody && _body.Owner != GameObject)
        {
            SetFiltered(true);
        }

        AttachedRigidbody?.ApplyMass();
    }

    /// <summary>Builds the Aether shape with its centre at <paramref name="center"/> in the body's
    /// frame, turned by <paramref name="angle"/> radians.</summary>
    internal abstract Shape CreateShape(Vector2 center, float angle);

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (_fixture == null || _body == null)
        {
            return;
        }

        if (!active)
        {
            Scene.Physics.QueueEndsFor(this);
        }

        if (_ownsStaticBody)
        {
            _body.Body.Enabled = active;
        }
        else if (_body.Owner != GameObject)
        {
            SetFiltered(!active);
        }
    }

    internal override void Detach()
    {
        if (_fixture != null && _body != null && _body.IsLive && _fixture.Body != null)
        {
            _body.Body.Remove(_fixture);
        }

        if (_ownsStaticBody && _body != null && _body.IsLive)
        {
            _body.IsLive = false;
            if (_body.Body.World != null)
            {
                Scene.Physics.World.Remove(_body.Body);
            }

            if (GameObject.OwnBody == _body)
            {
                GameObject.OwnBody = null;
            }
        }

        Scene.Physics.QueueEndsFor(this);
        _fixture = null;
        _body = null;
    }

    internal override void ResetAfterClone()
    {
        _fixture = null;
        _body = null;
        _ownsStaticBody = false;
        AttachedRigidbody = null;
        Id = 0;
    }

    private void SetFiltered(bool filtered)
    {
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

/// <summary>A circle.</summary>
public sealed class CircleCollider : Collider
{
    /// <summary>The radius in world units.</summary>
    public float Radius { get; set; } = 0.5f;

    internal override Shape CreateShape(Vector2 center, float angle) =>
        new CircleShape(Radius, 1f) { Position = ToAether(center) };
}

/// <summary>A rectangle.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Width and height in world units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    internal override Shape CreateShape(Vector2 center, float angle)
    {
        var vertices = PolygonTools.CreateRectangle(Size.X / 2f, Size.Y / 2f, ToAether(center), angle);
        return new PolygonShape(vertices, 1f);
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
