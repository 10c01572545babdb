using System.Numerics;
using PinballArcade.Platform.Physics;

namespace PinballArcade.Platform.Core;

/// <summary>
/// A node of a scene: a name, a tag, an active flag, a place in the hierarchy, a transform and
/// a list of components. Objects made with <see cref="Scene.CreateTemplate"/> are templates: they
/// are not part of the scene (no callbacks, no physics, not found by searches) and serve only as
/// the originals of spawned copies.
/// </summary>
public sealed class GameObject
{
    /// <summary>The tag of an object that has none.</summary>
    public const string Untagged = "Untagged";

    private readonly List<GameObject> _children = [];
    private readonly List<Component> _components = [];
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private string _tag = Untagged;

    internal GameObject(string name, Scene? scene, bool isTemplate)
    {
        Name = name;
        Scene = scene;
        IsTemplate = isTemplate;
    }

    /// <summary>The object's name; paths of names identify objects in dumps and tests.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag, compared by exact equality.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            if (value == _tag)
            {
                return;
            }

            string old = _tag;
            _tag = value;
            if (Scene != null && !IsTemplate && !IsDestroyed)
            {
                Scene.Retagged(this, old);
            }

            // The main camera is found by its tag, and canvases without a camera draw into it.
            NoteLayoutChange(sceneWide: true);
        }
    }

    /// <summary>The drawing layer, 0 to 31, matched against a camera's culling mask.</summary>
    public int Layer { get; set; }

    /// <summary>The scene the object lives in; null for a template.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True for a template object outside the scene.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>True once the object has been destroyed (at the end of the frame that asked).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from a destroy request until the object is gone.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The pool that keeps the object once its pending destroy is done (see <see cref="ObjectPool.Retire"/>).</summary>
    internal ObjectPool? RetireTo { get; set; }

    /// <summary>A position in creation order, used to keep drawing and searches stable.</summary>
    internal long Serial { get; set; }

    /// <summary>The parent object, or null at the root.</summary>
    public GameObject? Parent { get; private set; }

    /// <summary>The number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The child at <paramref name="index"/> (0-based).</summary>
    public GameObject GetChild(int index) => _children[index];

    internal List<GameObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The sensor and contact callbacks some component of the object has ever taken:
    /// events none of them takes need not be handed to the object at all.</summary>
    internal PhysicsCallback PhysicsHeard { get; set; }

    /// <summary>The body whose position is this object's world position, if any.</summary>
    internal PhysicsBody? OwnBody { get; set; }

    /// <summary>How many fixed colliders of this object have a shape in the world; they follow
    /// the object when it is moved.</summary>
    internal int FixedShapes { get; set; }

    private void MoveFixedShapes()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Collider collider)
            {
                collider.FollowObject();
            }
        }
    }

    /// <summary>Shows or hides the object and its subtree.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        _activeSelf = active;
        RefreshHierarchyActive();
    }

    private void RefreshHierarchyActive()
    {
        bool now = _activeSelf && (Parent == null || Parent._activeInHierarchy);
        if (now == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = now;
        if (!IsTemplate && Scene != null)
        {
            if (IsInterface)
            {
                Scene.HierarchyVersion++;
                if (now && CatchesPointer)
                {
                    Scene.ShownVersion++;
                }
            }

            for (int i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (c.Created)
                {
                    if (c.FrameKinds != FrameKinds.None)
                    {
                        Scene.ActivityChanged(c, now);
                    }

                    c.OnHierarchyActiveChanged(now);
                }
            }
        }

        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].RefreshHierarchyActive();
        }
    }

    /// <summary>The stamp of the last change to how this object's interface element is placed
    /// (see <see cref="Ui.LayoutWatch"/>).</summary>
    internal long LayoutStamp { get; set; }

    private void NoteLayoutChange(bool sceneWide = false)
    {
        if (Scene != null && !IsTemplate)
        {
            Scene.NoteLayoutChange(sceneWide ? null : this);
        }
    }

    /// <summary>True for an interface element or canvas, which the input module walks.</summary>
    internal bool IsInterface
    {
        get
        {
            for (int i = 0; i < _components.Count; i++)
            {
                if (_components[i].IsInterfacePart)
                {
                    return true;
                }
            }

            return false;
        }
    }

    private bool CatchesPointer
    {
        get
        {
            for (int i = 0; i < _components.Count; i++)
            {
                if (_components[i].CatchesPointer)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Whether a change to how this element is placed can move what the pointer stops
    /// at: something in its subtree, shown or hidden, catches the pointer or places other elements.</summary>
    internal bool PlacesPointerCatchers()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.CatchesPointer || c.PlacesOthers)
            {
                return true;
            }
        }

        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i].PlacesPointerCatchers())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves the object under <paramref name="parent"/> (or to the root), keeping its local transform.</summary>
    public void SetParent(GameObject? parent)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("An object cannot be its own ancestor.");
            }
        }

        if (Parent != null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            Scene?.RemoveRoot(this);
        }

        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            Scene?.AddRoot(this);
        }

        if (IsInterface)
        {
            NoteLayoutChange();
        }

        RefreshHierarchyActive();
    }

    /// <summary>The position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            if (OwnBody != null && OwnBody.IsLive)
            {
                return Parent == null ? Position : Parent.InverseTransformPoint(Position);
            }

            return _localPosition;
        }
        set
        {
            if (OwnBody != null && OwnBody.IsLive)
            {
                Position = Parent == null ? value : Parent.TransformPoint(value);
                _localPosition.Z = value.Z;
                return;
            }

            _localPosition = value;
            if (FixedShapes > 0)
            {
                MoveFixedShapes();
            }
        }
    }

    /// <summary>The position in the world.</summary>
    public Vector3 Position
    {
        get
        {
            if (OwnBody != null && OwnBody.IsLive)
            {
                var p = OwnBody.Position;
                return new Vector3(p.X, p.Y, _localPosition.Z);
            }

            return Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
        }
        set
        {
            if (OwnBody != null && OwnBody.IsLive)
            {
                OwnBody.Position = new Vector2(value.X, value.Y);
                _localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
                return;
            }

            _localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
            if (FixedShapes > 0)
            {
                MoveFixedShapes();
            }
        }
    }

    /// <summary>The rotation about the z axis relative to the parent, in degrees.</summary>
    public float LocalRotation
    {
        get => OwnBody != null && OwnBody.IsLive ? Rotation - (Parent?.Rotation ?? 0f) : _localRotation;
        set
        {
            if (OwnBody != null && OwnBody.IsLive)
            {
                OwnBody.RotationDegrees = value + (Parent?.Rotation ?? 0f);
            }

            _localRotation = value;
            if (FixedShapes > 0)
            {
                MoveFixedShapes();
            }
        }
    }

    /// <summary>The rotation about the z axis in the world, in degrees.</summary>
    public float Rotation
    {
        get
        {
            if (OwnBody != null && OwnBody.IsLive)
            {
                return OwnBody.RotationDegrees;
            }

            return Parent == null ? _localRotation : Parent.Rotation + _localRotation;
        }
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>The scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale != value)
            {
                _localScale = value;
                if (IsInterface)
                {
                    NoteLayoutChange();
                }
            }
        }
    }

    /// <summary>The scale in the world (the product of the scales up the hierarchy).</summary>
    public Vector3 WorldScale => Parent == null ? _localScale : Parent.WorldScale * _localScale;

    /// <summary>Maps a point from this object's local space to the world.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        // A child at its parent's own place (a ball's trail or shine) needs no turning.
        if (local.X == 0f && local.Y == 0f)
        {
            var origin = Position;
            return new Vector3(origin.X, origin.Y, origin.Z + local.Z);
        }

        var scaled = new Vector2(local.X * WorldScale.X, local.Y * WorldScale.Y);
        float radians = Rotation * (MathF.PI / 180f);
        float c = MathF.Cos(radians);
        float s = MathF.Sin(radians);
        var p = Position;
        return new Vector3(
            p.X + (scaled.X * c) - (scaled.Y * s),
            p.Y + (scaled.X * s) + (scaled.Y * c),
            p.Z + local.Z);
    }

    /// <summary>Maps a world point into this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Position;
        float dx = world.X - p.X;
        float dy = world.Y - p.Y;
        float radians = -Rotation * (MathF.PI / 180f);
        float c = MathF.Cos(radians);
        float s = MathF.Sin(radians);
        var scale = WorldScale;
        float sx = scale.X == 0f ? 0f : 1f / scale.X;
        float sy = scale.Y == 0f ? 0f : 1f / scale.Y;
        return new Vector3(
            ((dx * c) - (dy * s)) * sx,
            ((dx * s) + (dy * c)) * sy,
            world.Z - p.Z);
    }

    /// <summary>Adds a child object and returns it.</summary>
    public GameObject CreateChild(string name)
    {
        var child = IsTemplate ? new GameObject(name, null, true) : Scene!.NewObject(name);
        child.Parent = this;
        _children.Add(child);
        child.RefreshHierarchyActive();
        return child;
    }

    /// <summary>Attaches <paramref name="component"/> and returns it. In a running scene the
    /// component is created at once and started at the beginning of the next frame; added by
    /// another component's creation work while the scene loads, it is created at once and
    /// started with the scene.</summary>
    public T Add<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.IsAttached)
        {
            throw new InvalidOperationException("The component is already attached to an object.");
        }

        component.AttachTo(this);
        _components.Add(component);
        if (!IsTemplate && Scene != null && !Scene.IsBuilding && !IsDestroyed)
        {
            Scene.CreateNow(component);
        }

        return component;
    }

    /// <summary>Attaches a new component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>()
        where T : Component, new() => Add(new T());

    /// <summary>The first component of type <typeparamref name="T"/> on this object.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T found)
            {
                results.Add(found);
            }
        }
    }

    /// <summary>The child with the given name, searched by a slash-separated path of names.</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>The path of names from the root to this object.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    internal void SetParentForClone(GameObject? parent)
    {
        Parent = parent;
        parent?._children.Add(this);
    }

    internal void CopyTransformFrom(GameObject original)
    {
        _localPosition = original.LocalPosition;
        _localRotation = original.LocalRotation;
        _localScale = original._localScale;
        _activeSelf = original._activeSelf;
        _activeInHierarchy = _activeSelf && (Parent == null || Parent._activeInHierarchy);
    }

    internal void CopyTransformPosition(Vector3 world) =>
        _localPosition = Parent == null ? world : Parent.InverseTransformPoint(world);

    /// <inheritdoc/>
    public override string ToString() => Path;
}
