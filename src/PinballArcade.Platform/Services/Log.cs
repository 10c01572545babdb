using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace PinballArcade.Platform.Services;

/// <summary>The two levels of a log line.</summary>
public enum LogLevel
{
    /// <summary>Information.</summary>
    Info,

    /// <summary>An error.</summary>
    Error,
}

/// <summary>Where log lines go.</summary>
public interface ILogSink
{
    /// <summary>Writes one line.</summary>
    void Write(LogLevel level, string text);

    /// <summary>False for a level whose lines this sink drops unread, so that nobody builds them for it.</summary>
    bool Takes(LogLevel level) => true;
}

/// <summary>The game's log: lines of text at information or error level, handed to every sink.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = [];

    /// <summary>The sinks lines go to.</summary>
    public IReadOnlyList<ILogSink> Sinks => _sinks;

    /// <summary>Adds a sink.</summary>
    public Log AddSink(ILogSink sink)
    {
        _sinks.Add(sink);
        return this;
    }

    /// <summary>Removes a sink.</summary>
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    /// <summary>True when some sink reads lines of <paramref name="level"/>: a line put together
    /// from pieces (an ad's response, say) is built only then.</summary>
    public bool Listens(LogLevel level)
    {
        for (int i = 0; i < _sinks.Count; i++)
        {
            if (_sinks[i].Takes(level))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Writes an information line.</summary>
    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Writes an error line.</summary>
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes a line at a level.</summary>
    public void Write(LogLevel level, string text)
    {
        for (int i = 0; i < _sinks.Count; i++)
        {
            _sinks[i].Write(level, text);
        }
    }

    /// <summary>The text of a line as the console and the log file show it.</summary>
    public static string Format(LogLevel level, string text) => Prefix(level) + text;

    /// <summary>What the console and the log file put before a line's text.</summary>
    internal static string Prefix(LogLevel level) => level == LogLevel.Error ? "[error] " : "[info] ";
}

/// <summary>Writes lines to a text writer as "[info] text" and "[error] text".</summary>
public sealed class TextWriterSink : ILogSink
{
    private readonly TextWriter _writer;

    // A line is put together here and written in one piece, so that a line costs no new string.
    private char[] _line = new char[128];

    /// <summary>Creates a sink over a writer.</summary>
    public TextWriterSink(TextWriter writer) => _writer = writer;

    /// <inheritdoc/>
    public void Write(LogLevel level, string text)
    {
        try
        {
            string prefix = Log.Prefix(level);
            int length = prefix.Length + text.Length;
            if (_line.Length < length)
            {
                _line = new char[Math.Max(length, _line.Length * 2)];
            }

            prefix.CopyTo(_line);
            text.CopyTo(_line.AsSpan(prefix.Length));
            _writer.WriteLine(_line.AsSpan(0, length));
        }
        catch (IOException)
        {
            // A closed console or pipe must not stop the game.
        }
    }
}

/// <summary>
/// Appends lines to the log file in the data directory. A write that fails (a full disk, say) loses
/// that line, not the file: the next line opens the file again, first saying how many lines were
/// lost. Past <see cref="RotateBytes"/> the file becomes "pinball.log.1" (one is kept) and a new
/// one starts. Anything at the name but a regular file (a pipe, a device) is never written to, and
/// opening never blocks.
/// </summary>
public sealed class FileSink : ILogSink, IDisposable
{
    /// <summary>The log file's name in the data directory.</summary>
    public const string FileName = "pinball.log";

    /// <summary>The size past which the file is set aside as the one kept copy.</summary>
    public const long RotateBytes = 1024 * 1024;

    private readonly string _path;
    private readonly bool _native = LinuxFiles.Probe();
    private SafeFileHandle? _handle;
    private long _length;
    private long _rotateAt = RotateBytes;
    private int _lost;

    // A line's bytes are put together here, so that a line costs no new string or array.
    private byte[] _bytes = new byte[256];

    // Where the file ended before a write that failed: a full disk may have taken part of the line.
    private long _endBeforeFailure = -1;

    /// <summary>Opens (or creates) the log file for appending.</summary>
    public FileSink(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        _path = path;
        Open();
    }

    /// <summary>True while the file is open.</summary>
    public bool IsOpen => _handle != null;

    /// <summary>The kept copy of the file.</summary>
    public string KeptPath => _path + ".1";

    /// <inheritdoc/>
    public void Write(LogLevel level, string text)
    {
        if (_handle == null && !Open())
        {
            _lost++;
            return;
        }

        if (_lost > 0 && !Append(LogLevel.Error, $"{_lost.ToString(CultureInfo.InvariantCulture)} log lines could not be written"))
        {
            _lost++;
            return;
        }

        _lost = 0;
        if (!Append(level, text))
        {
            _lost++;
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }

    private bool Append(LogLevel level, string text)
    {
        // A line cut short by a failed write is ended before the next one starts.
        bool cut = _endBeforeFailure >= 0 && _length != _endBeforeFailure;
        string prefix = Log.Prefix(level);
        int most = Encoding.UTF8.GetMaxByteCount(prefix.Length + text.Length) + 2;
        if (_bytes.Length < most)
        {
            _bytes = new byte[Math.Max(most, _bytes.Length * 2)];
        }

        int count = 0;
        if (cut)
        {
            _bytes[count++] = (byte)'\n';
        }

        count += Encoding.UTF8.GetBytes(prefix, _bytes.AsSpan(count));
        count += Encoding.UTF8.GetBytes(text, _bytes.AsSpan(count));
        _bytes[count++] = (byte)'\n';
        var bytes = new ReadOnlySpan<byte>(_bytes, 0, count);
        if (_length > 0 && _length + bytes.Length > _rotateAt)
        {
            Rotate();
            if (_handle == null && !Open())
            {
                return false;
            }
        }

        try
        {
            RandomAccess.Write(_handle!, bytes, _length);
            _length += bytes.Length;
            _endBeforeFailure = -1;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            if (_endBeforeFailure < 0)
            {
                _endBeforeFailure = _length;
            }

            Dispose();
            return false;
        }
    }

    private void Rotate()
    {
        Dispose();
        try
        {
            File.Move(_path, KeptPath, overwrite: true);
            _rotateAt = RotateBytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The file cannot be set aside: it grows until the next try, a megabyte on.
            _rotateAt = _length + RotateBytes;
        }
    }

    private bool Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var handle = _native ? OpenNative() : File.OpenHandle(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            if (handle == null)
            {
                return false;
            }

            _handle = handle;
            _length = RandomAccess.GetLength(handle);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return false;
        }
    }

    private SafeFileHandle? OpenNative()
    {
        var handle = LinuxFiles.OpenForAppending(_path, out _);
        if (handle != null && LinuxFiles.Describe(handle, out _) is not { Kind: FileKind.Regular })
        {
            handle.Dispose();
            return null;
        }

        return handle;
    }
}

/// <summary>Keeps lines in memory, for tests and reports.</summary>
public sealed class MemorySink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    /// <summary>The lines in order.</summary>
    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>The most lines kept; older ones are dropped. Unlimited when 0.</summary>
    public int Capacity { get; init; }

    /// <inheritdoc/>
    public void Write(LogLevel level, string text)
    {
        if (Capacity > 0 && _entries.Count >= Capacity)
        {
            _entries.RemoveAt(0);
        }

        _entries.Add(new LogEntry(level, text));
    }

    /// <summary>Forgets every line.</summary>
    public void Clear() => _entries.Clear();

    /// <summary>The texts of the lines in order.</summary>
    public IReadOnlyList<string> Texts => _entries.ConvertAll(e => e.Text);

    /// <summary>The texts of the error lines.</summary>
    public IReadOnlyList<string> Errors => _entries.FindAll(e => e.Level == LogLevel.Error).ConvertAll(e => e.Text);

    /// <summary>How many lines have exactly this text.</summary>
    public int Count(string text) => _entries.Count(e => e.Text == text);
}

/// <summary>One log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);
