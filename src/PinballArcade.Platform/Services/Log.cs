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
    public static string Format(LogLevel level, string text) =>
        (level == LogLevel.Error ? "[error] " : "[info] ") + text;
}

/// <summary>Writes lines to a text writer as "[info] text" and "[error] text".</summary>
public sealed class TextWriterSink : ILogSink
{
    private readonly TextWriter _writer;

    /// <summary>Creates a sink over a writer.</summary>
    public TextWriterSink(TextWriter writer) => _writer = writer;

    /// <inheritdoc/>
    public void Write(LogLevel level, string text)
    {
        try
        {
            _writer.WriteLine(Log.Format(level, text));
        }
        catch (IOException)
        {
            // A closed console or pipe must not stop the game.
        }
    }
}

/// <summary>Appends lines to a log file in the data directory; a file that cannot be written is given up quietly.</summary>
public sealed class FileSink : ILogSink, IDisposable
{
    private StreamWriter? _writer;

    /// <summary>Opens (or creates) the log file for appending.</summary>
    public FileSink(string path)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writer = null;
        }
    }

    /// <summary>True when the file could be opened.</summary>
    public bool IsOpen => _writer != null;

    /// <inheritdoc/>
    public void Write(LogLevel level, string text)
    {
        if (_writer == null)
        {
            return;
        }

        try
        {
            _writer.WriteLine(Log.Format(level, text));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _writer = null;
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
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
