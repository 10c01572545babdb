using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using PinballArcade.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace PinballArcade.Platform.Physics;

/// <summary>How a body's motion is restricted.</summary>
[Flags]
public enum MotionConstraints
{
    /// <summary>The body moves and turns freely.</summary>
    None = 0,

    /// <summary>The body moves but does not turn.</summary>
    FreezeRotation = 1,

    /// <summary>The body neither moves nor turns; it stays where it is, still an obstacle for others.</summary>
    FreezePosition = 2,

    /// <summary>Both: the body is held in place.</summary>
    FreezeAll = FreezeRotation | FreezePosition,
}

/// <summary>An Aether body and the object whose world position it carries.</summary>
internal sealed class PhysicsBody
{
    private readonly PhysicsWorld _world;

    public PhysicsBody(Body body, GameObject owner, PhysicsWorld world)
    {
        Body = body;
        Owner = owner;
        _world = world;
    }

    public Body Body { get; private set; }

    public GameObject Owner { get; }

    public bool IsLive { get; set; } = true;

    /// <summary>Wraps the new body of an object a pool brought back: whoever held this one saw
    /// it die, and nothing outside the object holds it.</summary>
    public void Revive(Body body)
    {
        Body = body;
        IsLive = true;
        Turner = null;
    }

    /// <summary>True when this dead wrapper may wrap <paramref name="owner"/>'s next body in <paramref name="world"/>.</summary>
    public bool Reusable(GameObject owner, PhysicsWorld world) => !IsLive && Owner == owner && _world == world;

    /// <summary>Set when the body only turns in place (<see cref="Rigidbody.TurnsInPlace"/>).</summary>
    public InPlaceTurners.Turner? Turner { get; set; }

    public Vector2 Position
    {
        get => new(Body.Position.X, Body.Position.Y);
        set
        {
            InPlaceTurners.Wake(Turner);
            Body.SetTransform(new AVector2(value.X, value.Y), Body.Rotation);
            Body.Awake = true;
            _world.NoteChange();
        }
    }

    public float RotationDegrees
    {
        get => (Turner is { Resting: true } turner ? turner.Angle : Body.Rotation) * (180f / MathF.PI);
        set
        {
            InPlaceTurners.Wake(Turner);
            Body.SetTransform(Body.Position, value * (MathF.PI / 180f));
            _world.NoteChange();
        }
    }
}

/// <summary>
/// A dynamic rigid body. Its object's world position follows the body; the colliders on the
/// object and its children become the body's fixtures. A force added with <see cref="AddForce"/>
/// acts over the next physics step of <see cref="GameTime.FixedStep"/> seconds, so it changes the
/// velocity by force x step / mass.
/// </summary>
public sealed class Rigidbody : Component
{
    private PhysicsBody? _body;
    private MotionConstraints _constraints;
    private float _mass = 1f;
    private bool _isBullet;
    private bool _useGravity = true;
    private bool _canSleep = true;
    private float _linearDamping;
    private float _angularDamping;

    internal override int AttachPass => 0;

    internal PhysicsBody? Body => _body;

    /// <summary>Set while <see cref="TurnsInPlace"/> and in the world.</summary>
    internal InPlaceTurners.Turner? Turner => _body?.Turner;

    /// <summary>
    /// While the body turns in place with nothing able to reach it (<see cref="TurnsInPlace"/>), a
    /// number that stays the same as long as nothing of its motion changes: neither its place nor
    /// its velocity, which only a touch or the game's own setting could change and either ends the
    /// stretch, nor its spin, whose setting gives a new number. Zero otherwise. What keeps the body
    /// on its axle need not look at it again while the number it saw last stands.
    /// </summary>
    public long QuietTurn => Turner is { Resting: true } turner ? turner.Quiet : 0;

    /// <summary>The component resting until the body's quiet stretch ends or its number changes
    /// (see <see cref="Component.PauseUpdatesWhileQuiet"/>).</summary>
    internal Component? QuietWatcher { get; set; }

    /// <summary>
    /// The body only turns about its own origin, at its angular velocity: no gravity, no damping,
    /// its centre on its origin (a windmill whose component puts it back on its axle). While no
    /// other body can reach it, the engine turns it outside Aether's step, by the very arithmetic
    /// of the step, so nothing changes but the cost; set before the body joins the scene.
    /// </summary>
    public bool TurnsInPlace { get; init; }

    /// <summary>True while the body is in the physics world.</summary>
    public bool IsLive => _body is { IsLive: true };

    /// <summary>The mass; 1 unless set.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value;
            if (IsLive)
            {
                ApplyMass();
            }
        }
    }

    /// <summary>Continuous collision against everything, for fast balls.</summary>
    public bool IsBullet
    {
        get => _isBullet;
        set
        {
            _isBullet = value;
            if (IsLive)
            {
                _body!.Body.IsBullet = value;
            }
        }
    }

    /// <summary>Whether gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (IsLive)
            {
                if (_body!.Body.IgnoreGravity == value)
                {
                    Stir();
                }

                _body.Body.IgnoreGravity = !value;
            }
        }
    }

    /// <summary>Whether the body may fall asleep once it has come to rest. A sleeping body stays
    /// where it is until something touches it, even perched where it would roll off at the
    /// slightest push (the top of a round post, say).</summary>
    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            _canSleep = value;
            if (IsLive)
            {
                // Aether wakes a body that may no longer sleep.
                if (!value)
                {
                    Stir();
                }

                _body!.Body.SleepingAllowed = value;
            }
        }
    }

    /// <summary>Linear damping (air drag).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = value;
            if (IsLive)
            {
                if (_body!.Body.LinearDamping != value)
                {
                    Stir();
                }

                _body.Body.LinearDamping = value;
            }
        }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = value;
            if (IsLive)
            {
                if (_body!.Body.AngularDamping != value)
                {
                    Stir();
                }

                _body.Body.AngularDamping = value;
            }
        }
    }

    /// <summary>The motion constraints. Freezing the position holds the body still (its velocity
    /// reads zero); removing the constraints lets it move on with the velocity it then has.</summary>
    public MotionConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (IsLive)
            {
                ApplyConstraints();
            }
        }
    }

    /// <summary>Adds or removes the rotation constraint, leaving the position constraint as it is.</summary>
    public bool FreezeRotation
    {
        get => (_constraints & MotionConstraints.FreezeRotation) != 0;
        set => Constraints = value ? _constraints | MotionConstraints.FreezeRotation : _constraints & ~MotionConstraints.FreezeRotation;
    }

    /// <summary>The linear velocity in world units per second. Ignored while the position is frozen.</summary>
    public Vector2 Velocity
    {
        get => IsLive ? new Vector2(_body!.Body.LinearVelocity.X, _body.Body.LinearVelocity.Y) : Vector2.Zero;
        set
        {
            if (!IsLive || (_constraints & MotionConstraints.FreezePosition) != 0)
            {
                return;
            }

            Stir();
            var was = _body!.Body.LinearVelocity;

            // A body the game speeds up may reach a resting turner sooner than it thought.
            if (value.LengthSquared() > (was.X * was.X) + (was.Y * was.Y))
            {
                Scene.Physics.NoteChange();
            }

            _body.Body.LinearVelocity = new AVector2(value.X, value.Y);
            _body.Body.Awake = true;
        }
    }

    /// <summary>The angular velocity in radians per second.</summary>
    public float AngularVelocity
    {
        get => !IsLive ? 0f : Turner is { Resting: true } ? Turner.Spin : _body!.Body.AngularVelocity;
        set
        {
            if (!IsLive || _constraints != MotionConstraints.None)
            {
                return;
            }

            // A resting turner keeps turning at the new pace, as the next step would turn it.
            if (Turner is { Resting: true })
            {
                Turner.Spin = value;
                Scene.Physics.Turners.Disturbed(Turner);
            }
            else
            {
                _body!.Body.AngularVelocity = value;
            }
        }
    }

    /// <summary>The body's world position.</summary>
    public Vector2 Position
    {
        get
        {
            var p = GameObject.Position;
            return new Vector2(p.X, p.Y);
        }
        set => GameObject.Position = new Vector3(value.X, value.Y, GameObject.Position.Z);
    }

    /// <summary>Adds a force that acts over the next physics step (continuous mode, not an impulse).</summary>
    public void AddForce(Vector2 force)
    {
        if (!IsLive || (_constraints & MotionConstraints.FreezePosition) != 0)
        {
            return;
        }

        Stir();
        Scene.Physics.NoteChange();
        _body!.Body.ApplyForce(new AVector2(force.X, force.Y));
    }

    internal override void Attach()
    {
        var physics = Scene.Physics;
        var p = GameObject.Position;
        long built = physics.BuildStart();
        var body = physics.World.CreateBody(new AVector2(p.X, p.Y), GameObject.Rotation * (MathF.PI / 180f), BodyType.Dynamic);
        physics.BuildEnd(built);
        body.Tag = this;

        // A ball back from a pool keeps its wrapper: a ball put into play makes nothing of ours.
        if (_body != null && _body.Reusable(GameObject, physics))
        {
            _body.Revive(body);
        }
        else
        {
            _body = new PhysicsBody(body, GameObject, physics);
        }

        GameObject.OwnBody = _body;
        body.IsBullet = _isBullet;
        body.SleepingAllowed = _canSleep;
        body.IgnoreGravity = !_useGravity;
        body.LinearDamping = _linearDamping;
        body.AngularDamping = _angularDamping;
        body.Enabled = GameObject.ActiveInHierarchy;
        ApplyConstraints();
        if (TurnsInPlace)
        {
            _body.Turner = Scene.Physics.Turners.Add(this);
        }
    }

    /// <summary>Runs after the colliders have added their fixtures, which reset the mass.</summary>
    internal void ApplyMass()
    {
        if (_body == null)
        {
            return;
        }

        Stir();
        var body = _body.Body;
        float inertia = body.Inertia;
        float oldMass = body.Mass;
        body.Mass = _mass;

        // Keep the shape's inertia in proportion to the chosen mass.
        if (oldMass > 0f && inertia > 0f)
        {
            body.Inertia = inertia * (_mass / oldMass);
        }
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (IsLive)
        {
            Stir();
            _body!.Body.Enabled = active;
            Scene.Physics.NoteChange();
        }
    }

    internal override void Detach()
    {
        if (_body == null)
        {
            return;
        }

        if (_body.Turner != null)
        {
            Scene.Physics.Turners.Remove(_body.Turner);
            _body.Turner = null;
        }

        _body.IsLive = false;
        var physics = Scene.Physics;
        physics.NoteChange();
        if (_body.Body.World == physics.World)
        {
            long built = physics.BuildStart();
            physics.World.Remove(_body.Body);
            physics.BuildEnd(built);
        }

        if (GameObject.OwnBody == _body)
        {
            GameObject.OwnBody = null;
        }
    }

    internal override void ResetAfterClone() => _body = null;

    /// <summary>Puts a resting turner back into Aether's world before its motion is changed: while
    /// it rests its body is not looked at (<see cref="InPlaceTurners"/>).</summary>
    private void Stir() => InPlaceTurners.Wake(Turner);

    private void ApplyConstraints()
    {
        Stir();
        Scene.Physics.NoteChange();
        var body = _body!.Body;
        bool frozen = (_constraints & MotionConstraints.FreezePosition) != 0;

        // Changing the rotation flag or the body type recomputes Aether's mass data, so the
        // chosen mass goes back on afterwards.
        body.FixedRotation = (_constraints & MotionConstraints.FreezeRotation) != 0;
        if (frozen)
        {
            body.LinearVelocity = AVector2.Zero;
            if (body.BodyType != BodyType.Kinematic)
            {
                // A held body no longer touches static sensors; say so to both sides.
                foreach (var fixture in body.FixtureList)
                {
                    if (fixture.Tag is Collider collider)
                    {
                        Scene.Physics.QueueEndsFor(collider);
                    }
                }

                body.BodyType = BodyType.Kinematic;
            }
        }
        else if (body.BodyType != BodyType.Dynamic)
        {
            body.BodyType = BodyType.Dynamic;
        }

        if (body.FixedRotation || frozen)
        {
            body.AngularVelocity = 0f;
        }

        if (!frozen)
        {
            ApplyMass();
        }

        body.Awake = true;
    }
}
