using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace PinballArcade.Desktop.Window;

/// <summary>What the window system reported, in order.</summary>
internal enum WindowEventKind : byte
{
    Key,
    MouseButton,
    CursorMove,
}

/// <summary>One report of the window system: a key (GLFW code, action 0 up, 1 down, 2 repeat), a
/// mouse button (button, action) or the cursor's new place in window pixels (top-left origin).</summary>
internal readonly record struct WindowEvent(WindowEventKind Kind, int Code, int Action, float X, float Y);

/// <summary>
/// Hears every key, mouse button and cursor report the window system hands raylib, in order, by
/// putting itself in front of raylib's own window callbacks (and passing each report on to them).
/// raylib itself keeps only the state at each frame, so a key or a click pressed and released
/// between two frames never shows in it; here it does. raylib's copy of the window library is
/// linked into it without exported names, so the three callback setters are found by name in the
/// library's own symbol table (present in the Linux build the game ships with). Where they cannot
/// be found the window falls back on raylib's per-frame state and its queue of pressed keys.
/// </summary>
internal static unsafe class WindowEvents
{
    private const int Capacity = 1024;
    private static readonly WindowEvent[] Queue = new WindowEvent[Capacity];
    private static int _count;
    private static float _cursorX;
    private static float _cursorY;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _nextKey;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _nextButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _nextCursor;
    private static nint _window;

    /// <summary>True once the callbacks are in place for the open window.</summary>
    public static bool Installed => _window != 0 && _window == (nint)Raylib.GetWindowHandle();

    /// <summary>Starts finding raylib's callback setters on a worker: reading the library's
    /// symbol table takes a while, which the window's opening can cover (see <see cref="Install"/>).</summary>
    public static Task<Setters> LookUp() => Task.Run(() => new Setters(FindSetters(out var why), why));

    /// <summary>Puts the hook in front of raylib's callbacks for the open window, with the setters
    /// found by <paramref name="lookUp"/> (looked up here when null); the reason when it cannot.</summary>
    public static string? Install(Task<Setters>? lookUp = null)
    {
        if (Installed)
        {
            return null;
        }

        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            return "no window";
        }

        if (!OperatingSystem.IsLinux())
        {
            return "not on this system";
        }

        var found = lookUp?.GetAwaiter().GetResult() ?? new Setters(FindSetters(out var why), why);
        if (found.Addresses is not { } setters)
        {
            return found.Why;
        }

        var (setKey, setButton, setCursor) = setters;
        _count = 0;
        var mouse = Raylib.GetMousePosition();
        _cursorX = mouse.X;
        _cursorY = mouse.Y;
        _nextKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)((delegate* unmanaged[Cdecl]<nint, nint, nint>)setKey)(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        _nextButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)((delegate* unmanaged[Cdecl]<nint, nint, nint>)setButton)(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        _nextCursor = (delegate* unmanaged[Cdecl]<nint, double, double, void>)((delegate* unmanaged[Cdecl]<nint, nint, nint>)setCursor)(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursor);
        _window = window;
        return null;
    }

    /// <summary>Forgets the hook (the window closed; its callbacks went with it).</summary>
    public static void Forget()
    {
        _window = 0;
        _count = 0;
    }

    /// <summary>The reports since the last call, in order; the list is reused.</summary>
    public static ReadOnlySpan<WindowEvent> Take()
    {
        var taken = new ReadOnlySpan<WindowEvent>(Queue, 0, _count);
        _count = 0;
        return taken;
    }

    private static void Add(in WindowEvent e)
    {
        // A frame that never comes (the window dragged for seconds) must not grow this without end.
        if (_count < Capacity)
        {
            Queue[_count++] = e;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        Add(new WindowEvent(WindowEventKind.Key, key, action, _cursorX, _cursorY));
        if (_nextKey != null)
        {
            _nextKey(window, key, scancode, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        Add(new WindowEvent(WindowEventKind.MouseButton, button, action, _cursorX, _cursorY));
        if (_nextButton != null)
        {
            _nextButton(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint window, double x, double y)
    {
        _cursorX = (float)x;
        _cursorY = (float)y;
        Add(new WindowEvent(WindowEventKind.CursorMove, 0, 0, _cursorX, _cursorY));
        if (_nextCursor != null)
        {
            _nextCursor(window, x, y);
        }
    }

    /// <summary>The window library's callback setters inside the loaded raylib, or why they were not found.</summary>
    internal readonly record struct Setters((nint Key, nint Button, nint Cursor)? Addresses, string? Why);

    /// <summary>The addresses of the window library's callback setters inside the loaded raylib.</summary>
    private static (nint Key, nint Button, nint Cursor)? FindSetters(out string? why)
    {
        why = null;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var handle)
            || !NativeLibrary.TryGetExport(handle, nameof(Raylib.InitWindow), out var initWindow))
        {
            why = "raylib's library was not found";
            return null;
        }

        var path = MappedFile(initWindow);
        if (path == null)
        {
            why = "raylib's library file was not found";
            return null;
        }

        try
        {
            var names = ElfSymbols.Read(File.ReadAllBytes(path), [nameof(Raylib.InitWindow), "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback"]);
            if (names[0] == 0 || names[1] == 0 || names[2] == 0 || names[3] == 0)
            {
                why = "raylib's library carries no names for its window callbacks";
                return null;
            }

            nint load = initWindow - (nint)names[0];
            return (load + (nint)names[1], load + (nint)names[2], load + (nint)names[3]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
        {
            why = "raylib's library could not be read: " + ex.Message;
            return null;
        }
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-', StringComparison.Ordinal);
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            if (dash < 0 || space < dash
                || !ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out ulong from)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out ulong to)
                || at < from || at >= to)
            {
                continue;
            }

            int slash = line.IndexOf('/', StringComparison.Ordinal);
            return slash < 0 ? null : line[slash..];
        }

        return null;
    }
}

/// <summary>Reads the values of named symbols from the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const uint SymTab = 2;

    /// <summary>The value of each name, or 0 where the file has no such symbol (or no symbol table).</summary>
    public static ulong[] Read(byte[] file, string[] names)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(names);
        var found = new ulong[names.Length];
        if (file.Length < 64 || file[0] != 0x7f || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2 || file[5] != 1)
        {
            return found;
        }

        var span = file.AsSpan();
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3a..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3c..]);
        var wanted = new byte[names.Length][];
        for (int i = 0; i < names.Length; i++)
        {
            wanted[i] = Encoding.ASCII.GetBytes(names[i]);
        }

        for (int s = 0; s < sectionCount; s++)
        {
            var section = span.Slice(checked((int)sectionsAt + (s * sectionSize)), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymTab)
            {
                continue;
            }

            int symbolsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]));
            int symbolsSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            int entrySize = Math.Max(24, checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..])));
            var strings = span.Slice(checked((int)sectionsAt + (link * sectionSize)), sectionSize);
            int stringsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]));
            int stringsSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]));
            var table = span.Slice(stringsAt, stringsSize);
            for (int at = symbolsAt; at + entrySize <= symbolsAt + symbolsSize; at += entrySize)
            {
                var symbol = span.Slice(at, entrySize);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt <= 0 || nameAt >= table.Length)
                {
                    continue;
                }

                var rest = table[nameAt..];
                int end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                for (int w = 0; w < wanted.Length; w++)
                {
                    if (found[w] == 0 && name.SequenceEqual(wanted[w]))
                    {
                        found[w] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    }
                }
            }
        }

        return found;
    }
}
