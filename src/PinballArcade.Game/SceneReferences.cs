using PinballArcade.Platform.Core;

namespace PinballArcade.Game;

/// <summary>
/// The references a scene must set on a component, checked when the scene starts. A layout that
/// leaves one out is a fault of the layout; the component names it at once, rather than failing
/// (or silently doing less) at some later moment of play.
/// </summary>
internal readonly struct SceneReferences
{
    private readonly Component _owner;

    public SceneReferences(Component owner) => _owner = owner;

    /// <summary>Fails when <paramref name="value"/> is not set.</summary>
    public void Require<T>(T? value, string name)
        where T : class
    {
        if (value is null)
        {
            throw Missing(name);
        }
    }

    /// <summary>Fails when <paramref name="list"/> holds fewer than <paramref name="count"/>
    /// entries or one of its first <paramref name="count"/> is not set.</summary>
    public void RequireAll<T>(T?[]? list, int count, string name)
        where T : class
    {
        if (list is null || list.Length < count)
        {
            throw Missing(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name} of {count} entries"));
        }

        for (int i = 0; i < count; i++)
        {
            if (list[i] is null)
            {
                throw Missing(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name}[{i}]"));
            }
        }
    }

    /// <summary>The error for a missing piece.</summary>
    public InvalidOperationException Missing(string name) =>
        new($"{_owner.GetType().Name} on {_owner.GameObject.Path}: the scene sets no {name}");
}
