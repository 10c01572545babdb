using System.Numerics;

namespace PinballArcade.Platform.Core;

/// <summary>
/// Objects that a scene spawns again and again from the same originals (a table's balls): retired
/// ones are kept instead of thrown away, and a later spawn brings one back as the copy it stands
/// for, so that a spawn makes no new objects.
/// </summary>
/// <remarks>
/// <para>To the scene and everyone in it, retiring is destroying: at the end of the frame the
/// object's components get <see cref="Component.OnDestroyed"/>, leave the physics world and the
/// scene's lists, the object counts as destroyed and no search finds it, and the timed calls its
/// components asked for are not made.</para>
/// <para>A spawn from the pool does what <see cref="Scene.Spawn"/> does, in the same order: the
/// object rejoins the scene at the root with the original's name, tag, layer, transform and
/// activity, placed at the position given, its components are created at once (bodies in the world
/// again, fresh in the same order as a copy's) and started at the next frame. The components' fields
/// are not copied from the original: the pool's reset puts back what an object's life changes
/// before its components are created. An object is handed out again only two frames and a second
/// of game time after it was retired, so that the scene's frame lists have let it go and a timed
/// call someone made with it in mind (a lane's wait) is over; until then, or for an original of
/// another make, the pool spawns a copy as the scene would.</para>
/// </remarks>
public sealed class ObjectPool
{
    private const double SettleSeconds = 1.0;

    private readonly Scene _scene;
    private readonly Action<GameObject, GameObject> _reset;
    private readonly Queue<(GameObject Kept, long Frame, double At)> _kept = new();
    private readonly List<Component> _components = [];

    /// <summary>A pool for <paramref name="scene"/>. <paramref name="reset"/> gets the original and
    /// the kept object and sets on the kept one's components what a copy of the original would have
    /// and a life may have changed; the components are not yet created when it runs.</summary>
    public ObjectPool(Scene scene, Action<GameObject, GameObject> reset)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(reset);
        _scene = scene;
        _reset = reset;
    }

    /// <summary>The objects kept for reuse.</summary>
    public int Kept => _kept.Count;

    /// <summary>A copy of <paramref name="original"/> at <paramref name="position"/>, as
    /// <see cref="Scene.Spawn"/> makes it, from a kept object when one is ready.</summary>
    public GameObject Spawn(GameObject original, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(original);
        var time = _scene.Time;
        if (_kept.TryPeek(out var next) && next.Frame + 2 <= time.Frame && next.At + SettleSeconds <= time.Now)
        {
            _kept.Dequeue();
            if (SameMake(original, next.Kept))
            {
                _reset(original, next.Kept);
                _scene.Respawn(next.Kept, original, position, _components);
                return next.Kept;
            }
        }

        return _scene.Spawn(original, position);
    }

    /// <summary>Takes a root object out of the scene at the end of this frame, as
    /// <see cref="Scene.Destroy"/> does, and keeps it for a later <see cref="Spawn"/>.</summary>
    public void Retire(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.Scene != _scene || target.Parent != null)
        {
            throw new InvalidOperationException("Only a root object of the pool's scene can be retired to it.");
        }

        if (!target.IsDestroyed && !target.IsDestroyPending)
        {
            target.RetireTo = this;
        }

        _scene.Destroy(target);
    }

    /// <summary>Called by the scene once a retired object is out of it.</summary>
    internal void Keep(GameObject retired) => _kept.Enqueue((retired, _scene.Time.Frame, _scene.Time.Now));

    // The same components, in the same order, on the same tree of objects.
    private static bool SameMake(GameObject a, GameObject b)
    {
        var ca = a.ComponentList;
        var cb = b.ComponentList;
        if (ca.Count != cb.Count || a.ChildList.Count != b.ChildList.Count)
        {
            return false;
        }

        for (int i = 0; i < ca.Count; i++)
        {
            if (ca[i].GetType() != cb[i].GetType())
            {
                return false;
            }
        }

        for (int i = 0; i < a.ChildList.Count; i++)
        {
            if (!SameMake(a.ChildList[i], b.ChildList[i]))
            {
                return false;
            }
        }

        return true;
    }
}
