using System.Numerics;
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Core;

/// <summary>
/// One loaded scene: its objects, its physics world, its timed sequences and the registries the
/// renderer and the input module walk. A scene is built by its layout, then every component is
/// created, then every component is started, then frames run until the host loads another scene.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];
    private readonly List<GameObject> _objects = [];
    private readonly List<GameObject> _templates = [];

    // The live objects of each tag but the default one, in creation order as in _objects: a
    // table asks for its balls at every catch, and the walk of every object cost more than the catch.
    private readonly Dictionary<string, List<GameObject>> _tagged = new(StringComparer.Ordinal);
    private readonly List<Component> _toStart = [];
    private readonly FrameList _updaters = new(late: false);
    private readonly FrameList _lateUpdaters = new(late: true);
    private long _nextFrameOrder;

    // Paused since the end of the last update pass: those still paused at the end of the next lose their place.
    private readonly List<Component> _pausing = [];

    // Resting in their places until the screen changes (see Component.PauseUpdatesUntilScreenChanges).
    private readonly List<Component> _screenWatchers = [];
    private readonly List<GameObject> _destroyQueue = [];
    private readonly PriorityQueue<GameObject, (double DueAt, long Order)> _delayedDestroys = new();
    private long _delayedOrder;

    // Destroyed objects stay in the object and root lists until enough have gathered to make
    // sweeping them out worth it, so that a destroy costs the same in a full scene as in an empty one.
    private int _deadObjects;
    private int _deadRoots;
    private readonly SequenceRunner _sequences = new();
    private long _nextSerial;

    internal Scene(string name, Host host)
    {
        Name = name;
        Host = host;
        Physics = new PhysicsWorld();
    }

    /// <summary>The scene's name, as it was loaded.</summary>
    public string Name { get; }

    /// <summary>The host that runs the scene.</summary>
    public Host Host { get; }

    /// <summary>True while the layout is being built and the components created and started.</summary>
    public bool IsLoading { get; internal set; }

    /// <summary>True while the layout is being built, before the creation pass. Components added
    /// then wait for that pass; components added by creation work are created at once.</summary>
    internal bool IsBuilding { get; set; }

    /// <summary>True once the host has unloaded the scene.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Goes up whenever an interface element of the scene is added, shown, hidden or
    /// destroyed, so that the input module knows when the interface under a still pointer may
    /// have changed.</summary>
    internal int HierarchyVersion { get; set; }

    /// <summary>Goes up whenever an interface element is added, or shown with something that
    /// catches the pointer (<see cref="Component.CatchesPointer"/>): something new may then lie
    /// under a still pointer, while one hidden or destroyed matters only if it was what the pointer was on.</summary>
    internal int ShownVersion { get; set; }

    /// <summary>Goes up when what catches the pointer may have changed with no element shown and
    /// nothing laid out anew: a sprite's colour turning clear or not, a canvas or camera reordered,
    /// components added. The input module looks again now and then when it has.</summary>
    internal int PointerCatchVersion { get; set; }

    /// <summary>Counts changes to what places interface elements; each change is stamped with the
    /// count, on the object it concerns or, for what concerns every canvas (a camera's viewport, a
    /// camera coming or going, a tag), on the scene (see <see cref="Ui.LayoutWatch"/>).</summary>
    internal long LayoutClock { get; private set; }

    /// <summary>The stamp of the last layout change that concerns every canvas.</summary>
    internal long LayoutStamp { get; private set; }

    /// <summary>The stamp of the last layout change that can have moved what the pointer stops at
    /// (see <see cref="GameObject.PlacesPointerCatchers"/>); a bar filling or a coin flying over
    /// the interface moves nothing the pointer could be on.</summary>
    internal long PointerLayoutStamp { get; private set; }

    /// <summary>Stamps a change to what places interface elements: on <paramref name="go"/>, or on the scene when null.</summary>
    internal void NoteLayoutChange(GameObject? go)
    {
        long stamp = ++LayoutClock;
        if (go != null)
        {
            go.LayoutStamp = stamp;
            if (go.PlacesPointerCatchers())
            {
                PointerLayoutStamp = stamp;
            }
        }
        else
        {
            LayoutStamp = stamp;
            PointerLayoutStamp = stamp;
        }
    }

    public PhysicsWorld Physics { get; }

    // The host's services, reached by the scene's components through their scene.
    public GameTime Time => Host.Time;

    public Log Log => Host.Log;

    public SettingsStore Settings => Host.Settings;

    public GameRandom Random => Host.Random;

    /// <summary>Application services: data directory, package identifier, opening addresses.</summary>
    public AppServices App => Host.App;

    public Screen Screen => Host.Screen;

    public InputState Input => Host.Input;

    public IWallClock WallClock => Host.WallClock;

    public FramePacing Pacing => Host.Pacing;

    /// <summary>Cameras in the scene.</summary>
    public IReadOnlyList<Camera> Cameras => CameraList;

    /// <summary>Interface canvases in the scene.</summary>
    public IReadOnlyList<Canvas> Canvases => CanvasList;

    /// <summary>World-space visuals (sprites, texts, trails, particles) in creation order; the
    /// renderer sorts them by <see cref="Visual.SortingOrder"/> when <see cref="WorldVisualsChanged"/> is set.</summary>
    public IReadOnlyList<Visual> WorldVisuals => WorldVisualList;

    /// <summary>Set when world visuals were added or reordered since the renderer last sorted them.</summary>
    public bool WorldVisualsChanged { get; set; }

    /// <summary>Audio sources in the scene.</summary>
    public IReadOnlyList<AudioSource> AudioSources => AudioSourceList;

    /// <summary>Keyboard shortcuts in the scene.</summary>
    public IReadOnlyList<KeyShortcut> Shortcuts => ShortcutList;

    // The components of each kind join these in their Attach and leave in their Detach; the
    // scene only holds them for the renderer and the input module.
    internal List<Camera> CameraList { get; } = [];

    internal List<Canvas> CanvasList { get; } = [];

    internal List<Visual> WorldVisualList { get; } = [];

    internal List<AudioSource> AudioSourceList { get; } = [];

    internal List<KeyShortcut> ShortcutList { get; } = [];

    /// <summary>Root objects in hierarchy order.</summary>
    public IReadOnlyList<GameObject> Roots
    {
        get
        {
            SweepRoots();
            return _roots;
        }
    }

    /// <summary>Every live object, roots and children, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects
    {
        get
        {
            SweepObjects();
            return _objects;
        }
    }

    /// <summary>The number of timed sequences still running and timed calls still to come.</summary>
    public int RunningSequences => _sequences.Count;

    /// <summary>The camera tagged "MainCamera", or the first camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var camera in Cameras)
            {
                if (camera.IsDestroyed)
                {
                    continue;
                }

                if (camera.GameObject.Tag == Camera.MainCameraTag)
                {
                    return camera;
                }

                first ??= camera;
            }

            return first;
        }
    }

    /// <summary>Creates an object at the root, or under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        if (parent != null)
        {
            return parent.CreateChild(name);
        }

        var go = NewObject(name);
        _roots.Add(go);
        return go;
    }

    /// <summary>Creates a template: an object outside the scene that is only ever copied.</summary>
    public GameObject CreateTemplate(string name)
    {
        var template = new GameObject(name, null, true);
        _templates.Add(template);
        return template;
    }

    /// <summary>The templates made for this scene.</summary>
    public IReadOnlyList<GameObject> Templates => _templates;

    internal GameObject NewObject(string name)
    {
        var go = new GameObject(name, this, false) { Serial = _nextSerial++ };
        _objects.Add(go);
        return go;
    }

    internal void AddRoot(GameObject go) => _roots.Add(go);

    /// <summary>A live object's tag changed from <paramref name="old"/>.</summary>
    internal void Retagged(GameObject go, string old)
    {
        RemoveTagged(go, old);
        AddTagged(go);
    }

    private void AddTagged(GameObject go)
    {
        if (go.Tag == GameObject.Untagged)
        {
            return;
        }

        if (!_tagged.TryGetValue(go.Tag, out var list))
        {
            list = [];
            _tagged.Add(go.Tag, list);
        }

        // By creation order: a new object or a revived one, the usual case, is the last.
        int at = list.Count;
        while (at > 0 && list[at - 1].Serial > go.Serial)
        {
            at--;
        }

        list.Insert(at, go);
    }

    private void RemoveTagged(GameObject go, string tag)
    {
        if (tag != GameObject.Untagged && _tagged.TryGetValue(tag, out var list))
        {
            list.Remove(go);
        }
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    /// <summary>The one component of type <typeparamref name="T"/> in the scene (the first one found,
    /// active or not), or null.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go.IsDestroyed)
            {
                continue;
            }

            var found = go.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> in the scene to <paramref name="results"/>.</summary>
    public void FindComponents<T>(List<T> results)
        where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            if (!_objects[i].IsDestroyed)
            {
                _objects[i].GetComponents(results);
            }
        }
    }

    /// <summary>Adds every live object tagged <paramref name="tag"/> to <paramref name="results"/>.</summary>
    public void FindObjectsWithTag(string tag, List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (tag != GameObject.Untagged)
        {
            if (_tagged.TryGetValue(tag, out var tagged))
            {
                results.AddRange(tagged);
            }

            return;
        }

        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go.IsDestroyed && go.Tag == tag)
            {
                results.Add(go);
            }
        }
    }

    /// <summary>Every live object tagged <paramref name="tag"/>.</summary>
    public GameObject[] FindObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        FindObjectsWithTag(tag, list);
        return [.. list];
    }

    /// <summary>The object at a slash-separated path of names from a root.</summary>
    public GameObject? Find(string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name == rootName && !root.IsDestroyed)
            {
                return slash < 0 ? root : root.Find(path[(slash + 1)..]);
            }
        }

        return null;
    }

    /// <summary>Starts a timed sequence: it runs at once up to its first wait.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine) =>
        _sequences.Start(routine, Time.Now, Time.Frame, Host);

    /// <summary>Spawns a copy of <paramref name="original"/> (a template or a live object) with its
    /// whole subtree and its components' current values, at the root of the scene. The copy's
    /// components are created at once and started at the beginning of the next frame.</summary>
    public GameObject Spawn(GameObject original, Vector3? position = null, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, parent, map);
        if (parent == null)
        {
            _roots.Add(copy);
        }

        var cloned = new List<Component>();
        CollectComponents(copy, cloned);
        foreach (var component in cloned)
        {
            Host.Types.Remap(component, map);
        }

        if (position is { } p)
        {
            copy.CopyTransformPosition(p);
        }

        CreateAll(cloned);
        return copy;
    }

    /// <summary>Destroys an object and its subtree at the end of this frame, or once
    /// <paramref name="delaySeconds"/> of game time have passed.</summary>
    public void Destroy(GameObject target, float delaySeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed || target.IsTemplate)
        {
            return;
        }

        if (delaySeconds > 0f)
        {
            _delayedDestroys.Enqueue(target, (Time.Now + delaySeconds, _delayedOrder++));
            return;
        }

        if (!target.IsDestroyPending)
        {
            target.IsDestroyPending = true;
            _destroyQueue.Add(target);
        }
    }

    // ---- frame steps, driven by the host ----

    internal void CreateNow(Component component) => CreateAll([component]);

    internal void CreateAll(List<Component> components)
    {
        // A button or a sprite may have joined an element already laid out, or a camera have
        // reordered the canvases; a ball put into play does neither.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Camera || components[i].GameObject.IsInterface)
            {
                PointerCatchVersion++;
                break;
            }
        }

        for (int pass = 0; pass <= 2; pass++)
        {
            foreach (var c in components)
            {
                if (c.AttachPass == pass && !c.IsDestroyed)
                {
                    Host.Try(c, static x => x.Attach(), c);
                }
            }
        }

        foreach (var c in components)
        {
            if (c.Created || c.IsDestroyed)
            {
                continue;
            }

            c.Created = true;
            AddToFrameLists(c);
            Host.Try(c, static x => x.RunCreate(), c);
        }

        foreach (var c in components)
        {
            if (!c.IsDestroyed)
            {
                _toStart.Add(c);
            }
        }
    }

    internal void StartPending()
    {
        if (_toStart.Count == 0)
        {
            // The usual tick: nothing was created since the last.
            return;
        }

        // Components created by a start stay in the list and start in the same pass.
        for (int i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.Started || c.IsDestroyed)
            {
                continue;
            }

            c.Started = true;
            Host.Try(c, static x => x.RunStart(), c);
        }

        _toStart.Clear();
    }

    internal void RunUpdate()
    {
        _updaters.Run(Host);
        if (_pausing.Count > 0)
        {
            for (int i = 0; i < _pausing.Count; i++)
            {
                if (_pausing[i].UpdatesPaused)
                {
                    _pausing[i].UpdateOrder = -1;
                }
            }

            _pausing.Clear();
        }
    }

    /// <summary>Takes a component with nothing to do out of the per-frame updates (both passes)
    /// until <see cref="ResumeUpdates"/>: a scene has many animators standing still, and each
    /// would otherwise be called every frame to find that out. One that <paramref name="keepsPlace"/>
    /// comes back in its own place however long it rested, so that resting changes nothing but
    /// the calls it had nothing to do in.</summary>
    internal void PauseUpdates(Component c, bool keepsPlace = false)
    {
        if (!c.Created || c.UpdatesPaused || c.FrameKinds == FrameKinds.None)
        {
            return;
        }

        c.UpdatesPaused = true;
        if (keepsPlace)
        {
            // Paused and resumed earlier in this pass, it would otherwise lose its place at its end.
            _pausing.Remove(c);
        }
        else if (c.UpdateOrder >= 0)
        {
            _pausing.Add(c);
        }

        LostWork(c);
    }

    /// <summary>Puts a paused component back among the per-frame updates. One that rested through
    /// the end of an update pass comes back last in the updates, as a newcomer; one back sooner,
    /// and any in the late updates, keeps its place.</summary>
    internal void ResumeUpdates(Component c)
    {
        if (!c.UpdatesPaused)
        {
            return;
        }

        c.UpdatesPaused = false;
        if (c.UpdateOrder < 0 && (c.FrameKinds & FrameKinds.Update) != 0 && !c.IsDestroyed)
        {
            c.UpdateOrder = _nextFrameOrder++;
        }

        MayHaveWork(c);
    }

    /// <summary>Pauses <paramref name="c"/>'s updates, keeping its place, until the screen's size
    /// or safe area next changes.</summary>
    internal void PauseUntilScreenChanges(Component c)
    {
        PauseUpdates(c, keepsPlace: true);
        if (c.UpdatesPaused && !_screenWatchers.Contains(c))
        {
            _screenWatchers.Add(c);
        }
    }

    /// <summary>The screen's size or safe area changed: those resting until then take up their updates.</summary>
    internal void ScreenChanged()
    {
        for (int i = 0; i < _screenWatchers.Count; i++)
        {
            ResumeUpdates(_screenWatchers[i]);
        }

        _screenWatchers.Clear();
    }

    /// <summary>A component's object became active or inactive in its hierarchy.</summary>
    internal void ActivityChanged(Component c, bool active)
    {
        if (active)
        {
            MayHaveWork(c);
        }
        else
        {
            LostWork(c);
        }
    }

    // Joins the frame lists it belongs to, unless it still has nothing to do.
    private void MayHaveWork(Component c)
    {
        if (c.FrameKinds == FrameKinds.None || !c.Created || FrameList.Idle(c))
        {
            return;
        }

        if ((c.FrameKinds & FrameKinds.Update) != 0)
        {
            _updaters.Join(c);
        }

        if ((c.FrameKinds & FrameKinds.LateUpdate) != 0)
        {
            _lateUpdaters.Join(c);
        }
    }

    private void LostWork(Component c)
    {
        _updaters.Leave(c);
        _lateUpdaters.Leave(c);
    }

    /// <summary>Calls <paramref name="target"/>'s <see cref="Component.OnTimer"/> later (see <see cref="Component.After"/>).</summary>
    internal void After(Component target, float seconds, int tag) => _sequences.After(target, seconds, tag, Time.Now, Time.Frame);

    internal void Then(Component target, float seconds, int tag) => _sequences.Then(target, seconds, tag, Time.Now, Time.Frame);

    internal void CancelAfter(Component target, int tag) => _sequences.CancelAfter(target, tag);

    internal void RunSequences() => _sequences.RunDue(Time.Now, Time.Frame, Host);

    internal void RunLateUpdate() => _lateUpdaters.Run(Host);

    /// <summary>How many components each per-frame pass holds now (idle ones leave at the end of a run).</summary>
    internal (int Updates, int LateUpdates) FrameListCounts => (_updaters.Count, _lateUpdaters.Count);

    internal void RunDestroys()
    {
        if (_destroyQueue.Count == 0 && _delayedDestroys.Count == 0)
        {
            // Nothing asked for: nothing to sweep either, since only a destroy adds to the dead.
            return;
        }

        double now = Time.Now;
        while (_delayedDestroys.TryPeek(out var target, out var due) && now + 1e-6 >= due.DueAt)
        {
            _delayedDestroys.Dequeue();
            Destroy(target);
        }

        // Destroy handlers may destroy more; the loop picks those up in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var target = _destroyQueue[i];
            DestroyTree(target);
            if (target.RetireTo is { } pool)
            {
                target.RetireTo = null;
                pool.Keep(target);
            }
        }

        _destroyQueue.Clear();
        if (_deadObjects > 64 && _deadObjects * 4 > _objects.Count)
        {
            SweepObjects();
        }

        if (_deadRoots > 64 && _deadRoots * 4 > _roots.Count)
        {
            SweepRoots();
        }
    }

    private void SweepObjects()
    {
        if (_deadObjects > 0)
        {
            _objects.RemoveAll(static go => go.IsDestroyed);
            _deadObjects = 0;
        }
    }

    private void SweepRoots()
    {
        if (_deadRoots > 0)
        {
            _roots.RemoveAll(static go => go.IsDestroyed);
            _deadRoots = 0;
        }
    }

    internal void Unload()
    {
        _sequences.Clear();
        foreach (var root in _roots.ToArray())
        {
            DestroyTree(root);
        }

        _delayedDestroys.Clear();
        _destroyQueue.Clear();
        _toStart.Clear();
        IsUnloaded = true;
    }

    private void DestroyTree(GameObject go, bool withParent = false)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        // The children go with their parent and need not leave its list one by one.
        for (int i = go.ChildList.Count - 1; i >= 0; i--)
        {
            DestroyTree(go.ChildList[i], withParent: true);
        }

        var components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Created && !c.DestroyedFlag)
            {
                Host.Try(c, static x => x.RunDestroyed(), c);
            }
        }

        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.DestroyedFlag)
            {
                Host.Try(c, static x => x.Detach(), c);
                c.DestroyedFlag = true;
                c.Life++;
                LostWork(c);
            }
        }

        go.IsDestroyed = true;
        go.IsDestroyPending = false;
        RemoveTagged(go, go.Tag);

        if (go.Parent == null)
        {
            _deadRoots++;
        }
        else if (!withParent && !go.Parent.IsDestroyed)
        {
            go.Parent.ChildList.Remove(go);
        }

        _deadObjects++;
    }

    private void AddToFrameLists(Component c)
    {
        var info = Host.Types.Of(c.GetType());
        c.PhysicsCallbacks = info.PhysicsCallbacks;
        c.GameObject.PhysicsHeard |= info.PhysicsCallbacks;
        if (!Framed(info) || (Host.DrawsNothing && c.ForThePictureOnly))
        {
            return;
        }

        c.FrameKinds = (info.HasUpdate ? FrameKinds.Update : FrameKinds.None) | (info.HasLateUpdate ? FrameKinds.LateUpdate : FrameKinds.None);
        if (info.HasUpdate)
        {
            c.UpdateOrder = _nextFrameOrder++;
        }

        if (info.HasLateUpdate)
        {
            c.LateOrder = _nextFrameOrder++;
        }

        MayHaveWork(c);
    }

    /// <summary>Whether components of a type take per-frame calls on this scene's host.</summary>
    private bool Framed(ComponentTypeInfo info) => !(info.PictureOnly && Host.DrawsNothing);

    /// <summary>Brings back an object retired to a pool as the copy of <paramref name="original"/>
    /// that <see cref="Spawn"/> would make at <paramref name="position"/>: at the ends of the scene's
    /// lists, created at once and started at the next frame. Its pool has checked that it is of the
    /// original's make and that the frame lists have let it go.</summary>
    internal void Respawn(GameObject kept, GameObject original, Vector3 position, List<Component> components)
    {
        // Swept out of the lists first, so that it joins their ends as a new copy would, and only once.
        SweepObjects();
        SweepRoots();
        Revive(kept, original);
        _roots.Add(kept);
        kept.CopyTransformPosition(position);
        components.Clear();
        CollectComponents(kept, components);
        CreateAll(components);
        components.Clear();
    }

    // In the order CloneTree makes a copy's objects: each object, then its children.
    private void Revive(GameObject go, GameObject original)
    {
        go.Name = original.Name;
        go.Layer = original.Layer;
        go.IsDestroyed = false;
        go.IsDestroyPending = false;
        go.Serial = _nextSerial++;
        _objects.Add(go);

        // Back in the tag lists at its new place, or under the original's tag if it differs.
        AddTagged(go);
        go.Tag = original.Tag;
        go.CopyTransformFrom(original);
        var components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            components[i].StartLifeAfresh();
            components[i].ResetForReuse();
        }

        for (int i = 0; i < go.ChildList.Count; i++)
        {
            Revive(go.ChildList[i], original.ChildList[i]);
        }
    }

    private GameObject CloneTree(GameObject original, GameObject? parent, Dictionary<object, object> map)
    {
        var copy = NewObject(original.Name);
        copy.Tag = original.Tag;
        copy.Layer = original.Layer;
        copy.SetParentForClone(parent);
        copy.CopyTransformFrom(original);
        map[original] = copy;
        foreach (var c in original.ComponentList)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var cc = c.CloneForSpawn();
            cc.AttachTo(copy);
            copy.ComponentList.Add(cc);
            map[c] = cc;
        }

        foreach (var child in original.ChildList)
        {
            if (!child.IsDestroyed)
            {
                CloneTree(child, copy, map);
            }
        }

        return copy;
    }

    private static void CollectComponents(GameObject go, List<Component> into)
    {
        into.AddRange(go.ComponentList);
        foreach (var child in go.ChildList)
        {
            CollectComponents(child, into);
        }
    }

    internal void CollectForLoad(List<Component> into)
    {
        foreach (var root in _roots)
        {
            CollectComponents(root, into);
        }
    }
}
