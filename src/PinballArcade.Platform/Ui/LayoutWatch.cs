using PinballArcade.Platform.Core;

namespace PinballArcade.Platform.Ui;

/// <summary>
/// Tells whether an interface element may lie elsewhere than when it was last noted, without
/// working out where it lies: an element's place follows from the layouts, scales and parents of
/// it and its ancestors up to its canvas (and of the elements their band layouts arrange in), the
/// canvas's camera and the screen's size, and every change to those is stamped on the object it
/// concerns. Work that follows an element (a camera fitted to it) can then be skipped in the
/// frames in which nothing it depends on changed, which is nearly all of them.
/// </summary>
public sealed class LayoutWatch
{
    // More than any real interface nests; a band layout arranged in its own element stops here.
    private const int MostWatched = 64;

    private readonly List<GameObject> _watched = [];
    private GameObject? _element;
    private long _stamp = -1;
    private long _clock = -1;
    private int _screen;

    /// <summary>True unless <paramref name="element"/> was noted and nothing its place depends on has changed since.</summary>
    public bool Moved(GameObject element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (element != _element || element.Scene is not { } scene || _stamp < 0 || scene.Screen.SizeVersion != _screen)
        {
            return true;
        }

        // Most frames change no layout at all; in the others the changes mostly lie elsewhere,
        // and once that is known they need not be looked at again.
        if (scene.LayoutClock == _clock)
        {
            return false;
        }

        if (Stamp(scene) != _stamp)
        {
            return true;
        }

        _clock = scene.LayoutClock;
        return false;
    }

    /// <summary>Notes what the place of <paramref name="element"/> now depends on.</summary>
    public void Note(GameObject element)
    {
        ArgumentNullException.ThrowIfNull(element);
        _watched.Clear();
        _element = element;
        if (element.Scene is not { } scene)
        {
            _stamp = -1;
            return;
        }

        Collect(element);
        _screen = scene.Screen.SizeVersion;
        _stamp = Stamp(scene);
        _clock = scene.LayoutClock;
    }

    private void Collect(GameObject element)
    {
        for (var go = element; go != null && _watched.Count < MostWatched; go = go.Parent)
        {
            _watched.Add(go);
            if (go.GetComponent<BandLayout>() is { Area: { IsDestroyed: false } area } && area.GameObject != go)
            {
                Collect(area.GameObject);
            }

            if (go.GetComponent<Canvas>() != null)
            {
                return;
            }
        }
    }

    private long Stamp(Scene scene)
    {
        long stamp = scene.LayoutStamp;
        for (int i = 0; i < _watched.Count; i++)
        {
            stamp = Math.Max(stamp, _watched[i].LayoutStamp);
        }

        return stamp;
    }
}
