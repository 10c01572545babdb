using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace PinballArcade.Platform.Services;

/// <summary>What stands at a name, as the file system tells it.</summary>
internal enum FileKind
{
    Regular,
    Directory,
    Pipe,
    Device,
    Socket,
    Other,
}

/// <summary>
/// The few Linux calls the framework does not offer: opening without ever blocking (a pipe or a
/// device at a file's name must not stall the game), asking an open file what it is, flushing a
/// directory after a rename, and a lock that the kernel drops when the process ends. Every flag
/// used here has the same value on every Linux architecture .NET runs on; where the calls are not
/// there (another system, or a C library without statx) <see cref="Probe"/> says so and the
/// callers fall back to the framework's own file access.
/// </summary>
internal static partial class LinuxFiles
{
    private const string Libc = "libc.so.6";

    private const int ReadOnly = 0;
    private const int WriteOnly = 1;
    private const int Create = 0x40;
    private const int Append = 0x400;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    private const int EmptyPath = 0x1000;
    private const uint WantTypeAndSize = 0x1 | 0x200;
    private const int StatxSize = 256;

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    public const int NoEntry = 2;
    public const int NotDirectory = 20;
    public const int WouldBlock = 11;
    private const int Interrupted = 4;

    /// <summary>Opens a file for reading without blocking; the handle, or null with the error number.</summary>
    public static SafeFileHandle? OpenForReading(string path, out int errno) => Open(path, ReadOnly | NonBlocking | CloseOnExec, 0, out errno);

    /// <summary>Opens (creating it if need be) a file for appending, without blocking.</summary>
    public static SafeFileHandle? OpenForAppending(string path, out int errno) => Open(path, WriteOnly | Create | Append | NonBlocking | CloseOnExec, 0x1B6, out errno);

    /// <summary>Opens a directory for flushing or locking.</summary>
    public static SafeFileHandle? OpenDirectory(string path, out int errno) => Open(path, ReadOnly | CloseOnExec, 0, out errno);

    /// <summary>What an open file is, and its size in bytes.</summary>
    public static (FileKind Kind, long Size)? Describe(SafeFileHandle handle, out int errno)
    {
        var buffer = new byte[StatxSize];
        int fd = (int)handle.DangerousGetHandle();
        if (Statx(fd, string.Empty, EmptyPath, WantTypeAndSize, buffer) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return null;
        }

        errno = 0;
        int mode = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(28)) & 0xF000;
        long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(40));
        var kind = mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Pipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
        return (kind, size);
    }

    /// <summary>Flushes an open file or directory to the disk; the error number, or 0.</summary>
    public static int Flush(SafeFileHandle handle) =>
        Fsync((int)handle.DangerousGetHandle()) == 0 ? 0 : Marshal.GetLastPInvokeError();

    /// <summary>Takes the kernel's exclusive lock on an open file or directory without waiting;
    /// the error number (<see cref="WouldBlock"/> when another open file holds it), or 0.</summary>
    public static int TryLock(SafeFileHandle handle)
    {
        while (true)
        {
            if (Flock((int)handle.DangerousGetHandle(), LockExclusive | LockNonBlocking) == 0)
            {
                return 0;
            }

            int errno = Marshal.GetLastPInvokeError();
            if (errno != Interrupted)
            {
                return errno;
            }
        }
    }

    /// <summary>The system's words for an error number.</summary>
    public static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    private static SafeFileHandle? Open(string path, int flags, int mode, out int errno)
    {
        while (true)
        {
            int fd = OpenNative(path, flags, mode);
            if (fd >= 0)
            {
                errno = 0;
                return new SafeFileHandle(fd, ownsHandle: true);
            }

            errno = Marshal.GetLastPInvokeError();
            if (errno != Interrupted)
            {
                return null;
            }
        }
    }

    /// <summary>True on Linux with a C library that has every call used here. A caller asks once
    /// and keeps the answer.</summary>
    public static bool Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            using var handle = Open("/", ReadOnly | CloseOnExec, 0, out _);
            return handle != null && Describe(handle, out _) is { Kind: FileKind.Directory };
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport(Libc, EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenNative(string path, int flags, int mode);

    [LibraryImport(Libc, EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

    [LibraryImport(Libc, EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport(Libc, EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
