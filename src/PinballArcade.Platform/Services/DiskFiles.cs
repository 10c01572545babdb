using Microsoft.Win32.SafeHandles;

namespace PinballArcade.Platform.Services;

/// <summary>What a read of a file came to.</summary>
public enum FileReadStatus
{
    /// <summary>Nothing stands at the name.</summary>
    Missing,

    /// <summary>The whole file was read.</summary>
    Read,

    /// <summary>Something stands at the name but gives no content the game can use: a link to
    /// nothing, a folder, a pipe or a device, a file it may not read, or one past the size limit.</summary>
    Unreadable,
}

/// <summary>The content of a file, or why there is none.</summary>
public readonly record struct FileRead(FileReadStatus Status, byte[] Bytes, string Problem)
{
    /// <summary>Nothing at the name.</summary>
    public static FileRead Missing { get; } = new(FileReadStatus.Missing, [], string.Empty);

    /// <summary>A file read whole.</summary>
    public static FileRead Of(byte[] bytes) => new(FileReadStatus.Read, bytes, string.Empty);

    /// <summary>Something that cannot be read, and why.</summary>
    public static FileRead Unreadable(string problem) => new(FileReadStatus.Unreadable, [], problem);
}

/// <summary>
/// Reading and replacing the game's files in a way that odd things on disk cannot turn against
/// the player. A read never blocks (a pipe or a device counts as unreadable at once) and never
/// takes more than its limit; a replace writes a temporary file made new under a name unique to
/// this process (never through a name or link that was already there), flushes it, renames it
/// over whatever stands at the file's name (a link is replaced, its target never written) and
/// flushes the directory, so the new file survives a power cut.
/// </summary>
public sealed class DiskFiles
{
    /// <summary>The largest file kept aside when it could not be read.</summary>
    public const int KeepAsideLimit = 64 * 1024;

    /// <summary>What every temporary name holds between the file's name and this process's mark.</summary>
    public const string TemporaryMark = ".tmp-";

    private const int NameTries = 8;

    private readonly bool _native = LinuxFiles.Probe();

    /// <summary>True when something stands at the name, a link to nothing included.</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public FileRead Read(string path, int maxBytes)
    {
        try
        {
            return _native ? ReadNative(path, maxBytes) : ReadManaged(path, maxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return FileRead.Unreadable(ex.Message);
        }
    }

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="content"/>
    /// atomically; the error text, or null once the new file is in place.</summary>
    public string? Replace(string path, ReadOnlySpan<byte> content)
    {
        string directory = Path.GetDirectoryName(path) ?? ".";
        string? temp = null;
        try
        {
            Directory.CreateDirectory(directory);
            using (var stream = CreateTemporary(path, out temp))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            temp = null;
            FlushDirectory(directory);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (temp != null)
            {
                TryDelete(temp);
            }

            return ex.Message;
        }
    }

    /// <summary>Keeps a copy of the file at <paramref name="path"/> as <paramref name="asidePath"/>
    /// before it is replaced: only a regular file of at most <see cref="KeepAsideLimit"/> bytes is
    /// copied. Null when it was kept or nothing stood there; otherwise why it was not kept.</summary>
    public string? KeepAside(string path, string asidePath)
    {
        var read = Read(path, KeepAsideLimit);
        return read.Status switch
        {
            FileReadStatus.Missing => null,
            FileReadStatus.Unreadable => read.Problem,
            _ => Replace(asidePath, read.Bytes),
        };
    }

    /// <summary>Removes the temporary files that a game which died in the middle of a write left in
    /// <paramref name="directory"/>. Only the game that holds the directory's lock calls it.</summary>
    public static void RemoveStaleTemporaries(string directory)
    {
        try
        {
            foreach (var entry in new DirectoryInfo(directory).EnumerateFileSystemInfos("*" + TemporaryMark + "*"))
            {
                // A folder at such a name is no file of ours; a link is removed, never followed.
                if (entry is FileInfo || entry.LinkTarget != null)
                {
                    TryDelete(entry.FullName);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless: each write makes a name of its own.
        }
    }

    private static FileStream CreateTemporary(string path, out string temp)
    {
        for (int attempt = 1; ; attempt++)
        {
            temp = path + TemporaryMark + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Random.Shared.Next().ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                // CreateNew fails on any name already taken, a link included, so nothing planted
                // at the name is ever written through.
                return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
            }
            catch (IOException) when (attempt < NameTries && Exists(temp))
            {
            }
        }
    }

    private static FileRead ReadNative(string path, int maxBytes)
    {
        using var handle = LinuxFiles.OpenForReading(path, out int errno);
        if (handle == null)
        {
            if (errno is LinuxFiles.NoEntry or LinuxFiles.NotDirectory)
            {
                return Exists(path) ? FileRead.Unreadable("a link to nothing") : FileRead.Missing;
            }

            return FileRead.Unreadable(LinuxFiles.Describe(errno));
        }

        var what = LinuxFiles.Describe(handle, out errno);
        if (what is not { } found)
        {
            return FileRead.Unreadable(LinuxFiles.Describe(errno));
        }

        if (found.Kind != FileKind.Regular)
        {
            return FileRead.Unreadable("not a regular file but " + Name(found.Kind));
        }

        return found.Size > maxBytes ? TooLarge(maxBytes) : ReadAll(handle, maxBytes);
    }

    private static FileRead ReadManaged(string path, int maxBytes)
    {
        var info = new FileInfo(path);
        if (Directory.Exists(path))
        {
            return FileRead.Unreadable("not a regular file but a folder");
        }

        if (!info.Exists)
        {
            return info.LinkTarget != null ? FileRead.Unreadable("a link to nothing") : FileRead.Missing;
        }

        if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is not FileInfo { Exists: true })
        {
            return FileRead.Unreadable("a link to nothing");
        }

        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return RandomAccess.GetLength(handle) > maxBytes ? TooLarge(maxBytes) : ReadAll(handle, maxBytes);
    }

    // Reads to the end, one byte past the limit at most: a file that grows while it is read is
    // still cut off there.
    private static FileRead ReadAll(SafeFileHandle handle, int maxBytes)
    {
        var buffer = new byte[Math.Min(maxBytes + 1, 4096)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    return TooLarge(maxBytes);
                }

                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
            }

            int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0)
            {
                return FileRead.Of(buffer[..total]);
            }

            total += n;
        }
    }

    private static FileRead TooLarge(int maxBytes) =>
        FileRead.Unreadable("larger than " + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");

    private static string Name(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Pipe => "a pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "something else",
    };

    private void FlushDirectory(string directory)
    {
        if (!_native)
        {
            // Elsewhere a rename is as durable as the file system makes it.
            return;
        }

        using var handle = LinuxFiles.OpenDirectory(directory, out _);
        if (handle != null)
        {
            // A file system that cannot flush a directory has nothing more to offer.
            _ = LinuxFiles.Flush(handle);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The next start of a game on this directory removes it.
        }
    }
}
