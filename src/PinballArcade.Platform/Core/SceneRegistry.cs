namespace PinballArcade.Platform.Core;

/// <summary>Scene layouts by name. A layout builds the scene's objects and components; the
/// engine then creates and starts them.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> _layouts = new(StringComparer.Ordinal);

    /// <summary>The names of the registered scenes.</summary>
    public IEnumerable<string> Names => _layouts.Keys;

    /// <summary>Registers a layout under a name (exact, case-sensitive).</summary>
    public void Register(string name, Action<Scene> layout) => _layouts[name] = layout;

    /// <summary>True when a scene of that exact name is registered.</summary>
    public bool Contains(string name) => _layouts.ContainsKey(name);

    internal Action<Scene> Get(string name) =>
        _layouts.TryGetValue(name, out var layout) ? layout : throw new ArgumentException($"unknown scene \"{name}\"", nameof(name));
}
