using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace PinballArcade.Desktop.Window;

/// <summary>
/// Compiles the game's code on a worker thread while the window opens and the first screen stands
/// idle, so that neither the first screen nor the first visit of a table waits for the compiler:
/// the first entry into a table used to spend four fifths of its time compiling the scene's code.
/// Methods are only compiled, never run; what cannot be compiled ahead (generic code, native
/// calls) is left for its first use, except where a rehearsal given to <see cref="Start"/> makes
/// that first use on this thread: the library code the first scenes meet first (the save
/// record's reading, the settings' writing, the physics' broad phase).
/// </summary>
internal sealed class CodeWarmup
{
    private readonly Thread _thread;

    private CodeWarmup(IReadOnlyList<Action> rehearsals, IReadOnlyList<Assembly> assemblies)
    {
        _thread = new Thread(() =>
        {
            // The rehearsals first: they are what a quick player's first table would wait for.
            Rehearse(rehearsals);
            Compile(assemblies);
        })
        { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
    }

    /// <summary>Methods compiled so far.</summary>
    public int Compiled { get; private set; }

    /// <summary>True once every method has been looked at.</summary>
    public bool Done { get; private set; }

    /// <summary>True once every rehearsal has run.</summary>
    public bool Rehearsed { get; private set; }

    /// <summary>Runs <paramref name="rehearsals"/> (each touching nothing the game holds, since the
    /// main thread goes on meanwhile), then compiles the methods of <paramref name="assemblies"/>.</summary>
    public static CodeWarmup Start(IReadOnlyList<Action> rehearsals, params Assembly[] assemblies)
    {
        var warmup = new CodeWarmup(rehearsals, assemblies);
        warmup._thread.Start();
        return warmup;
    }

    /// <summary>Waits for the end, at most <paramref name="timeout"/> (tests and benchmarks).</summary>
    public bool Wait(TimeSpan timeout) => _thread.Join(timeout);

    private void Rehearse(IReadOnlyList<Action> rehearsals)
    {
        foreach (var rehearsal in rehearsals)
        {
            try
            {
                rehearsal();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // A rehearsal that fails only leaves its first use to pay; on this thread a throw
                // would end the game.
            }
        }

        Rehearsed = true;
    }

    private const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Nothing found here is ever called, only compiled: in a trimmed release whatever the trimmer removed is simply not warmed up.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Nothing found here is ever called, only compiled: in a trimmed release whatever the trimmer removed is simply not warmed up.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Nothing found here is ever called, only compiled: in a trimmed release whatever the trimmer removed is simply not warmed up.")]
    private void Compile(IReadOnlyList<Assembly> assemblies)
    {
        // The library's generic types as the game uses them (a list of points, a dictionary of
        // floats): found in the game's fields, signatures and locals, compiled after the game's own.
        var closed = new HashSet<Type>();
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = [.. ex.Types.Where(t => t != null)!];
            }

            foreach (var type in types)
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (var field in type.GetFields(All))
                {
                    Note(field.FieldType, closed);
                }

                foreach (var method in type.GetMethods(All))
                {
                    Prepare(method);
                    NoteUses(method, closed);
                }

                foreach (var constructor in type.GetConstructors(All))
                {
                    Prepare(constructor);
                    NoteUses(constructor, closed);
                }
            }
        }

        foreach (var type in closed)
        {
            foreach (var method in type.GetMethods(All))
            {
                Prepare(method, type);
            }

            foreach (var constructor in type.GetConstructors(All))
            {
                Prepare(constructor, type);
            }
        }

        Done = true;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Nothing found here is ever called, only compiled: in a trimmed release whatever the trimmer removed is simply not warmed up.")]
    private static void NoteUses(MethodBase method, HashSet<Type> closed)
    {
        try
        {
            foreach (var p in method.GetParameters())
            {
                Note(p.ParameterType, closed);
            }

            if (method is MethodInfo info)
            {
                Note(info.ReturnType, closed);
            }

            if (method.GetMethodBody() is { } body)
            {
                foreach (var local in body.LocalVariables)
                {
                    Note(local.LocalType, closed);
                }
            }
        }
        catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException or BadImageFormatException or NotSupportedException)
        {
        }
    }

    private static void Note(Type type, HashSet<Type> closed)
    {
        while (type.HasElementType)
        {
            type = type.GetElementType()!;
        }

        if (type.IsGenericType && !type.ContainsGenericParameters && closed.Add(type))
        {
            foreach (var argument in type.GetGenericArguments())
            {
                Note(argument, closed);
            }
        }
    }

    private void Prepare(MethodBase method, Type? closedType = null)
    {
        if (method.IsAbstract || method.ContainsGenericParameters
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
        {
            return;
        }

        try
        {
            if (closedType == null)
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            else
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle, [.. closedType.GetGenericArguments().Select(t => t.TypeHandle)]);
            }

            Compiled++;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException or MissingMethodException)
        {
            // Left for its first use.
        }
    }
}
