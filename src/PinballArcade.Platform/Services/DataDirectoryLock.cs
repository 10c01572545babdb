using Microsoft.Win32.SafeHandles;

namespace PinballArcade.Platform.Services;

/// <summary>
/// One game per data directory: an exclusive lock that the operating system holds for this
/// process for as long as the lock object lives, and drops by itself when the process ends in any
/// way, so a crash never leaves the directory locked. On Linux it is the kernel's lock on the
/// directory itself (nothing is created in it, and it works on a directory the game may only
/// read); elsewhere it is an open lock file that no other process may open. A second game asks
/// for it before it opens any file of the directory and, refused, ends with
/// <see cref="ExitCode"/> having touched nothing.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    /// <summary>The exit code of a game refused because another holds its data directory.</summary>
    public const int ExitCode = 4;

    /// <summary>The lock file where the directory itself cannot be locked.</summary>
    public const string FileName = "pinball.lock";

    private SafeFileHandle? _directory;
    private FileStream? _file;

    private DataDirectoryLock(SafeFileHandle? directory, FileStream? file)
    {
        _directory = directory;
        _file = file;
    }

    /// <summary>True while this process holds the directory.</summary>
    public bool Held => _directory != null || _file != null;

    /// <summary>The line a refused game prints.</summary>
    public static string InUseMessage(string directory) => $"[error] the data directory {directory} is in use by another running game";

    /// <summary>Takes the lock of <paramref name="directory"/> (made if it does not exist yet).
    /// False when another running game holds it: <paramref name="message"/> is then the line to
    /// print before ending with <see cref="ExitCode"/>. True otherwise; when the lock could not be
    /// had for another reason (a directory that cannot be made, say) the game plays on unlocked
    /// and <paramref name="message"/> says why, for the log. Once held, the temporary files left
    /// by a game that died in the middle of a write are removed.</summary>
    public static bool TryAcquire(string directory, out DataDirectoryLock held, out string? message)
    {
        ArgumentNullException.ThrowIfNull(directory);
        held = new DataDirectoryLock(null, null);
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            message = $"could not lock the data directory {directory}: {ex.Message}";
            return true;
        }

        bool inUse = LinuxFiles.Probe() ? LockDirectory(directory, ref held, out message) : LockFile(directory, ref held, out message);
        if (inUse)
        {
            message = InUseMessage(directory);
            return false;
        }

        if (held.Held)
        {
            DiskFiles.RemoveStaleTemporaries(directory);
        }

        return true;
    }

    /// <summary>Lets go of the directory.</summary>
    public void Dispose()
    {
        _directory?.Dispose();
        _directory = null;
        _file?.Dispose();
        _file = null;
    }

    // True when another process holds the lock.
    private static bool LockDirectory(string directory, ref DataDirectoryLock held, out string? problem)
    {
        var handle = LinuxFiles.OpenDirectory(directory, out int errno);
        if (handle == null)
        {
            problem = $"could not lock the data directory {directory}: {LinuxFiles.Describe(errno)}";
            return false;
        }

        errno = LinuxFiles.TryLock(handle);
        if (errno == 0)
        {
            held = new DataDirectoryLock(handle, null);
            problem = null;
            return false;
        }

        handle.Dispose();
        problem = $"could not lock the data directory {directory}: {LinuxFiles.Describe(errno)}";
        return errno == LinuxFiles.WouldBlock;
    }

    private static bool LockFile(string directory, ref DataDirectoryLock held, out string? problem)
    {
        try
        {
            var file = new FileStream(Path.Combine(directory, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            held = new DataDirectoryLock(null, file);
            problem = null;
            return false;
        }
        catch (IOException)
        {
            // Another process has the file open with no sharing: another game.
            problem = null;
            return true;
        }
        catch (UnauthorizedAccessException ex)
        {
            problem = $"could not lock the data directory {directory}: {ex.Message}";
            return false;
        }
    }
}
