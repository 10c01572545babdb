namespace PinballArcade.Platform.Core;

/// <summary>
/// The components one per-frame pass calls, in the order of their places in it (see
/// <see cref="Component.UpdateOrder"/>). Only those with work are in it: one that is paused or
/// whose object is inactive in its hierarchy is taken out at the end of the next run and, when it
/// has work again, put back in its place, so that a scene full of idle components pays nothing for
/// them and the order of the others does not change.
/// </summary>
internal sealed class FrameList(bool late)
{
    private readonly List<Component> _items = [];

    // The place of the component being run, so that one put back before it during the run does
    // not make the run call it again; -1 between runs.
    private int _cursor = -1;

    // Someone in the list has lost its work since the last run.
    private bool _dirty;

    public int Count => _items.Count;

    public Component this[int index] => _items[index];

    private bool Holds(Component c) => late ? c.InLateList : c.InUpdateList;

    private long Place(Component c) => late ? c.LateOrder : c.UpdateOrder;

    private void SetHolds(Component c, bool value)
    {
        if (late)
        {
            c.InLateList = value;
        }
        else
        {
            c.InUpdateList = value;
        }
    }

    /// <summary>Puts <paramref name="c"/> in its place, if it is not in the list.</summary>
    public void Join(Component c)
    {
        if (Holds(c))
        {
            return;
        }

        SetHolds(c, true);
        long place = Place(c);
        int count = _items.Count;
        if (count == 0 || Place(_items[count - 1]) < place)
        {
            // A new component, the usual case, has the last place.
            _items.Add(c);
            return;
        }

        int lo = 0;
        int hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Place(_items[mid]) < place)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        _items.Insert(lo, c);
        if (lo <= _cursor)
        {
            _cursor++;
        }
    }

    /// <summary>Notes that <paramref name="c"/> may have lost its work: it leaves at the end of
    /// the next run if it still has none, and the run skips it meanwhile.</summary>
    public void Leave(Component c)
    {
        if (Holds(c))
        {
            _dirty = true;
        }
    }

    /// <summary>Calls every started, live, active, unpaused component of the list. This is the
    /// hottest loop of a frame, so one guard covers the whole run rather than one per component;
    /// after a failing component the run goes on with the next, as it would anyway.</summary>
    public void Run(Host host)
    {
        var items = _items;
        _cursor = 0;
        while (_cursor < items.Count)
        {
            try
            {
                for (; _cursor < items.Count; _cursor++)
                {
                    // Whoever loses its work says so (Leave) before the end of the run that takes
                    // it out, so while no one has, every component here has work and need not be asked.
                    var c = items[_cursor];
                    if (c.Started && (!_dirty || !Idle(c)))
                    {
                        if (late)
                        {
                            c.RunLateUpdate();
                        }
                        else
                        {
                            c.RunUpdate();
                        }
                    }
                }
            }
            catch (Exception ex) when (host.Catches(ex))
            {
                host.Report(items[_cursor], ex);
                _cursor++;
            }
        }

        _cursor = -1;
        if (_dirty)
        {
            // Taken out after the run, so that no one in the list is skipped while it runs.
            _dirty = false;
            Compact();
        }
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var c = _items[i];
            if (Idle(c))
            {
                SetHolds(c, false);
            }
            else
            {
                _items[kept++] = c;
            }
        }

        _items.RemoveRange(kept, _items.Count - kept);
    }

    /// <summary>True for a component that has no per-frame work: paused, destroyed, or on an object inactive in its hierarchy.</summary>
    internal static bool Idle(Component c) =>
        c.UpdatesPaused || c.DestroyedFlag || !c.GameObject.ActiveInHierarchy || c.GameObject.IsDestroyed;
}

/// <summary>The per-frame passes a component takes.</summary>
[Flags]
internal enum FrameKinds : byte
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
}
