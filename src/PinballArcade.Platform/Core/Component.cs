using System.Diagnostics.CodeAnalysis;

namespace PinballArcade.Platform.Core;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>.
/// </summary>
/// <remarks>
/// <para>Lifecycle. Every callback runs on the host's single main thread.</para>
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the component's object becomes part of a live
/// scene. While a scene is being loaded, every component of the scene is created before any
/// is started, so a component may rely in <see cref="OnStart"/> on the creation work of all
/// the others. A component added to, or spawned into, a running scene is created at once, and
/// so is one added by another component's creation work while the scene loads.</item>
/// <item><see cref="OnStart"/>: once, after creation. For a loaded scene it runs right after
/// the creation pass; for objects created later it runs at the start of the next frame.</item>
/// <item><see cref="OnUpdate"/> each frame after the physics steps, then due timed sequences,
/// then <see cref="OnLateUpdate"/>. Both run only while the object is active in its
/// hierarchy and only after <see cref="OnStart"/> has run.</item>
/// <item>Sensor and contact callbacks run after each physics step that raised them, on the
/// components of the objects that carry the two colliders, each naming the other collider.</item>
/// <item><see cref="OnDestroyed"/>: once, at the end of the frame in which its object was
/// destroyed (or when its scene is unloaded). Destruction is deferred, so an object destroyed
/// in a handler stays usable until the end of that frame.</item>
/// </list>
/// <para>Creation and start run whether or not the object is active; activity only gates the
/// per-frame callbacks, physics and drawing.</para>
/// <para>A component reaches its host's services (clock, log, settings, random source, input,
/// audio) through <see cref="Scene"/>; there are no static services.</para>
/// </remarks>
[DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Component
{
    /// <summary>What the host and the scene dump read of a component type by reflection; a
    /// trimmed release keeps these members of every component type.</summary>
    internal const DynamicallyAccessedMemberTypes ReflectedMembers = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private GameObject? _gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    /// <summary>The scene the object lives in.</summary>
    public Scene Scene => GameObject.Scene ?? throw new InvalidOperationException("The object is a template and has no scene.");

    internal bool IsAttached => _gameObject != null;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    /// <summary>The sensor and contact callbacks this component's type overrides; the others are
    /// not called (every sensor overlap would otherwise call every component of both objects).</summary>
    internal PhysicsCallback PhysicsCallbacks { get; set; }

    /// <summary>The per-frame passes the component's type takes on its host; none before creation.</summary>
    internal FrameKinds FrameKinds { get; set; }

    /// <summary>The component's place in the per-frame updates, given at creation and again when
    /// it comes back from a pause it rested in through the end of an update pass: then it comes
    /// last. -1 while it has none.</summary>
    internal long UpdateOrder { get; set; } = -1;

    /// <summary>The component's place in the late updates, given at creation.</summary>
    internal long LateOrder { get; set; }

    /// <summary>True while the component is in its scene's list of per-frame updates.</summary>
    internal bool InUpdateList { get; set; }

    /// <summary>True while the component is in its scene's list of late updates.</summary>
    internal bool InLateList { get; set; }

    /// <summary>True from <see cref="PauseUpdates"/> to <see cref="ResumeUpdates"/>.</summary>
    internal bool UpdatesPaused { get; set; }

    internal bool DestroyedFlag { get; set; }

    /// <summary>Goes up each time the component leaves its scene, so that a timed call asked for
    /// before is not made to it once a pool has brought it back.</summary>
    internal int Life { get; set; }

    /// <summary>True once the component's object has been destroyed.</summary>
    public bool IsDestroyed => DestroyedFlag || (_gameObject?.IsDestroyed ?? false);

    internal void AttachTo(GameObject gameObject) => _gameObject = gameObject;

    /// <summary>Runs once when the component joins a live scene.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Runs once after creation, before the component's first frame.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Runs every frame while the object is active.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Runs every frame after the per-frame work and the timed sequences.</summary>
    protected virtual void OnLateUpdate()
    {
    }

    /// <summary>Runs once when the object is destroyed or its scene unloaded.</summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>A collider of this object began to overlap a sensor, or this sensor was entered.</summary>
    protected virtual void OnSensorEnter(Physics.Collider other)
    {
    }

    /// <summary>An overlap with a sensor lasted through another physics step.</summary>
    protected virtual void OnSensorStay(Physics.Collider other)
    {
    }

    /// <summary>An overlap with a sensor ended.</summary>
    protected virtual void OnSensorExit(Physics.Collider other)
    {
    }

    /// <summary>A solid collider of this object began touching a solid collider of another.</summary>
    protected virtual void OnContact(Physics.Collider other)
    {
    }

    internal void RunCreate() => OnCreate();

    internal void RunStart() => OnStart();

    internal void RunUpdate() => OnUpdate();

    internal void RunLateUpdate() => OnLateUpdate();

    internal void RunDestroyed() => OnDestroyed();

    internal void RunSensorEnter(Physics.Collider other) => OnSensorEnter(other);

    internal void RunSensorStay(Physics.Collider other) => OnSensorStay(other);

    internal void RunSensorExit(Physics.Collider other) => OnSensorExit(other);

    internal void RunContact(Physics.Collider other) => OnContact(other);

    /// <summary>Stamps a change to how this component places its object's interface element (see
    /// <see cref="Ui.LayoutWatch"/>); nothing for a component not yet in a scene.</summary>
    internal void NoteLayoutChange() => _gameObject?.Scene?.NoteLayoutChange(_gameObject);

    /// <summary>Notes a change to what may catch the pointer (see <see cref="Scene.PointerCatchVersion"/>).</summary>
    internal void NotePointerCatchChange()
    {
        if (_gameObject?.Scene is { } scene)
        {
            scene.PointerCatchVersion++;
        }
    }

    /// <summary>Stamps a change that concerns every canvas of the scene (a camera's).</summary>
    internal void NoteSceneLayoutChange() => _gameObject?.Scene?.NoteLayoutChange(null);

    /// <summary>Called by the platform when the object's activity in its hierarchy changes.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active)
    {
    }

    /// <summary>Platform components set up their engine state here, before any <see cref="OnCreate"/>:
    /// a body or fixture in the physics world, or a place in the scene's list of their kind
    /// (cameras, canvases, world visuals, audio sources, shortcuts). The scene itself knows no kinds.</summary>
    internal virtual void Attach()
    {
    }

    /// <summary>Platform components release their engine state here, after <see cref="OnDestroyed"/>,
    /// and leave the scene's list they joined in <see cref="Attach"/>.</summary>
    internal virtual void Detach()
    {
    }

    /// <summary>True for the parts of an interface (a canvas, a laid-out element), which the input
    /// module walks: the scene tells it when one comes, goes, shows or hides.</summary>
    internal virtual bool IsInterfacePart => false;

    /// <summary>True for a component whose per-frame work only keeps the picture up to date, as
    /// its scene set it up (see <see cref="PictureOnlyAttribute"/>, which says it of a whole type).</summary>
    internal virtual bool ForThePictureOnly => false;

    /// <summary>True for what the pointer stops at on an interface element: a button, a slider, a
    /// sprite that blocks it and is not clear. An element shown with none lets the pointer through.</summary>
    internal virtual bool CatchesPointer => false;

    /// <summary>True for an element whose rectangle places others besides its own subtree (the
    /// area a band layout arranges): moving it may move what the pointer catches elsewhere.</summary>
    internal virtual bool PlacesOthers => false;

    /// <summary>The pass in which <see cref="Attach"/> runs: bodies before colliders before the rest.</summary>
    internal virtual int AttachPass => 2;

    /// <summary>Makes a copy of this component for a spawned object. The copy keeps the current
    /// values of every field; references into the copied tree are remapped afterwards.</summary>
    internal Component CloneForSpawn()
    {
        var copy = (Component)MemberwiseClone();
        copy._gameObject = null;
        copy.StartLifeAfresh();
        copy.ResetAfterClone();
        return copy;
    }

    /// <summary>Puts the component where a new one stands in its lifecycle: not yet created nor
    /// started, in no frame list (a spawned copy, or one an <see cref="ObjectPool"/> brings back).</summary>
    internal void StartLifeAfresh()
    {
        Created = false;
        Started = false;
        DestroyedFlag = false;
        FrameKinds = FrameKinds.None;
        UpdateOrder = -1;
        InUpdateList = false;
        InLateList = false;
        UpdatesPaused = false;
    }

    /// <summary>Clears engine state that must not be shared between a component and its copy.</summary>
    internal virtual void ResetAfterClone()
    {
    }

    /// <summary>Clears what a life left in the engine state of a component that an <see cref="ObjectPool"/>
    /// brings back, as a fresh copy has it; the engine's own links were undone when it left.</summary>
    internal virtual void ResetForReuse()
    {
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this component's object.</summary>
    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>Takes this component out of the per-frame updates (both passes) until
    /// <see cref="ResumeUpdates"/>: for a component that knows it has nothing more to do. One that
    /// <paramref name="keepsPlace"/> comes back in its own place among the others, not last: for
    /// one that rests until something it is told of, so that it is called again exactly as if it
    /// had been called all along and found nothing to do.</summary>
    protected void PauseUpdates(bool keepsPlace = false) => Scene.PauseUpdates(this, keepsPlace);

    /// <summary>Pauses this component's updates, keeping its place, until the screen's size or
    /// safe area next changes: for one whose per-frame work only follows the screen.</summary>
    protected void PauseUpdatesUntilScreenChanges() => Scene.PauseUntilScreenChanges(this);

    /// <summary>Pauses this component's updates, keeping its place, while <paramref name="body"/>
    /// stays in the quiet stretch it is in now (see <see cref="Physics.Rigidbody.QuietTurn"/>): the
    /// stretch ending or its number changing puts the component back. Nothing when the body is not
    /// quiet. For one that keeps a resting body in order and has just found it so.</summary>
    protected void PauseUpdatesWhileQuiet(Physics.Rigidbody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.QuietTurn == 0)
        {
            return;
        }

        body.QuietWatcher = this;
        Scene.PauseUpdates(this, keepsPlace: true);
    }

    /// <summary>Puts this component back among the per-frame updates.</summary>
    protected void ResumeUpdates() => Scene.ResumeUpdates(this);

    /// <summary>Has <see cref="OnTimer"/> called with <paramref name="tag"/> once
    /// <paramref name="seconds"/> of game time have passed: what a timed sequence of one wait and
    /// one step does, at the same moment and in the same order among the scene's sequences, but
    /// with nothing allocated, for work done at every contact. Calls asked for overlap freely; a
    /// destroyed component is not called, nor one that a pool has brought back since.</summary>
    protected void After(float seconds, int tag = 0) => Scene.After(this, seconds, tag);

    /// <summary>From inside <see cref="OnTimer"/>, the next step of the same call: as
    /// <see cref="After"/>, but in the call's own place among the scene's sequences, as a sequence
    /// that waits again keeps its place, so that a timed call of several waits comes exactly when
    /// and in the order such a sequence would. Elsewhere it is <see cref="After"/>.</summary>
    protected void Then(float seconds, int tag = 0) => Scene.Then(this, seconds, tag);

    /// <summary>Takes back this component's calls with <paramref name="tag"/> asked for with
    /// <see cref="After"/> or <see cref="Then"/> and still to come, as cancelling a sequence's
    /// handle takes back the rest of the sequence.</summary>
    protected void CancelAfter(int tag) => Scene.CancelAfter(this, tag);

    /// <summary>A call asked for with <see cref="After"/> is due.</summary>
    protected virtual void OnTimer(int tag)
    {
    }

    internal void RunTimer(int tag) => OnTimer(tag);

    /// <summary>Starts a timed sequence on this component's scene.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine) => Scene.StartSequence(routine);
}
