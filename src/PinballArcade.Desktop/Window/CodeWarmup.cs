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
    private readonly Thread[] _workers;
    private int _compiled;
    private int _running;
    private volatile bool _done;
    private volatile bool _rehearsed;

    private CodeWarmup(IReadOnlyList<Action> rehearsals, IReadOnlyList<Assembly> assemblies, int workers)
    {
        _workers = new Thread[workers];
        _running = workers;
        for (int i = 0; i < workers; i++)
        {
            int share = i;
            _workers[i] = new Thread(() =>
            {
                // The rehearsals first: they are what a quick player's first table would wait for.
                if (share == 0)
                {
                    Rehearse(rehearsals);
                }

                Compile(assemblies, share, workers);
                if (Interlocked.Decrement(ref _running) == 0)
                {
                    _done = true;
                }
            })
            { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up " + i };
        }
    }

    /// <summary>Methods compiled so far.</summary>
    public int Compiled => Volatile.Read(ref _compiled);

    /// <summary>True once every method has been looked at.</summary>
    public bool Done => _done;

    /// <summary>True once every rehearsal has run.</summary>
    public bool Rehearsed => _rehearsed;

    /// <summary>
    /// Runs <paramref name="rehearsals"/> (each touching nothing the game holds, since the main
    /// thread goes on meanwhile) and compiles the methods of <paramref name="assemblies"/>, on a few
    /// workers at once: the window system's start covers only a fifth of a second, in which one
    /// worker gets through a small part of the game. The main thread and one core are left free.
    /// </summary>
    public static CodeWarmup Start(IReadOnlyList<Action> rehearsals, params Assembly[] assemblies)
    {
        var warmup = new CodeWarmup(rehearsals, assemblies, Math.Clamp(Environment.ProcessorCount - 2, 1, 4));
        foreach (var worker in warmup._workers)
        {
            worker.Start();
        }

        return warmup;
    }

    /// <summary>Waits for the end, at most <paramref name="timeout"/> (tests and benchmarks).</summary>
    public bool Wait(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        foreach (var worker in _workers)
        {
            var left = until - DateTime.UtcNow;
            if (!worker.Join(left > TimeSpan.Zero ? left : TimeSpan.Zero))
            {
                return false;
            }
        }

        return true;
    }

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

        _rehearsed = true;
    }

    private const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Compiles every <paramref name="shares"/>-th type of the assemblies, from the
    /// <paramref name="share"/>-th on, and then the library's generic types those use.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Nothing found here is ever called, only compiled: in a trimmed release whatever the trimmer removed is simply not warmed up.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Nothing found here is ever called, only compiled: in a trimmed release whatever the trimmer removed is simply not warmed up.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Nothing found here is ever called, only compiled: in a trimmed release whatever the trimmer removed is simply not warmed up.")]
    private void Compile(IReadOnlyList<Assembly> assemblies, int share, int shares)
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

            for (int t = share; t < types.Length; t += shares)
            {
                var type = types[t];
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

            Interlocked.Increment(ref _compiled);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException or MissingMethodException)
        {
            // Left for its first use.
        }
    }
}
