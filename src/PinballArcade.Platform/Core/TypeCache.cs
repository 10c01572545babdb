using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace PinballArcade.Platform.Core;

/// <summary>
/// What the host learns once per component type by reflection: which per-frame callbacks it
/// overrides (so that only those are called each frame) and which of its fields hold objects,
/// components or containers (so that a spawned copy points into its own subtree). What it learns
/// is the same for every host, so hosts that run one after another on one thread (the
/// simulator's games, each on a host of its own) share one through <see cref="HostOptions.Types"/>
/// and each type is looked at once, not once a game.
/// </summary>
public sealed class TypeCache
{
    private readonly Dictionary<Type, ComponentTypeInfo> _infos = [];

    internal ComponentTypeInfo Of([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type)
    {
        if (!_infos.TryGetValue(type, out var info))
        {
            info = new ComponentTypeInfo(type);
            _infos[type] = info;
        }

        return info;
    }

    /// <summary>Points the references of a copied component at the copies of the objects and
    /// components it referred to; containers are copied so that the copy never shares them.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "A list field's type is a List<T> that the component's own initialiser constructs, so its constructor is kept.")]
    internal void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var field in Of(component.GetType()).ReferenceFields)
        {
            var value = field.GetValue(component);
            switch (value)
            {
                case null:
                    break;
                case GameObject or Component:
                    if (map.TryGetValue(value, out var mapped))
                    {
                        field.SetValue(component, mapped);
                    }

                    break;
                case Array array:
                    var arrayCopy = (Array)array.Clone();
                    for (int i = 0; i < arrayCopy.Length; i++)
                    {
                        var item = arrayCopy.GetValue(i);
                        if (item != null && map.TryGetValue(item, out var mappedItem))
                        {
                            arrayCopy.SetValue(mappedItem, i);
                        }
                    }

                    field.SetValue(component, arrayCopy);
                    break;
                case IList list when field.FieldType.IsGenericType:
                    var listCopy = (IList)Activator.CreateInstance(field.FieldType)!;
                    foreach (var item in list)
                    {
                        listCopy.Add(item != null && map.TryGetValue(item, out var mappedEntry) ? mappedEntry : item);
                    }

                    field.SetValue(component, listCopy);
                    break;
            }
        }
    }
}

/// <summary>Facts about one component type.</summary>
internal sealed class ComponentTypeInfo
{
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The base types walked are component types too, whose members the annotation on Component keeps.")]
    public ComponentTypeInfo([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type)
    {
        HasUpdate = Overrides(type, "OnUpdate");
        HasLateUpdate = Overrides(type, "OnLateUpdate");
        PictureOnly = type.IsDefined(typeof(PictureOnlyAttribute), inherit: false);
        PhysicsCallbacks = (Overrides(type, "OnSensorEnter") ? PhysicsCallback.Enter : 0)
            | (Overrides(type, "OnSensorStay") ? PhysicsCallback.Stay : 0)
            | (Overrides(type, "OnSensorExit") ? PhysicsCallback.Exit : 0)
            | (Overrides(type, "OnContact") ? PhysicsCallback.Contact : 0);
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                bool reference = ft == typeof(GameObject) || typeof(Component).IsAssignableFrom(ft);
                bool container = ft.IsArray || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>));
                if (reference || container)
                {
                    fields.Add(f);
                }
            }
        }

        ReferenceFields = [.. fields];
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    /// <summary>True for a type marked <see cref="PictureOnlyAttribute"/>.</summary>
    public bool PictureOnly { get; }

    /// <summary>The sensor and contact callbacks the type overrides.</summary>
    public PhysicsCallback PhysicsCallbacks { get; }

    public FieldInfo[] ReferenceFields { get; }

    private static bool Overrides([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>The physics callbacks of a component type, as flags.</summary>
[Flags]
internal enum PhysicsCallback
{
    Enter = 1,
    Stay = 2,
    Exit = 4,
    Contact = 8,
}
