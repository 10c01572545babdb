using System.Diagnostics;

namespace PinballArcade.Platform.Services;

/// <summary>What became of one write handed to the <see cref="DataStore"/>.</summary>
/// <param name="Name">The file's name in the data directory.</param>
/// <param name="Error">Why the file could not be replaced; null once it was.</param>
/// <param name="KeepAsideError">Why the old file could not be kept aside, when that was asked for and failed.</param>
/// <param name="Superseded">True when a newer write of the same file took this one's place before
/// it reached the disk; nothing else is then said about it.</param>
public readonly record struct WriteOutcome(string Name, string? Error, string? KeepAsideError, bool Superseded);

/// <summary>
/// The files of the data directory as the game reads and writes them. Writes are handed to one
/// writer thread, so a frame never waits for the disk: each replaces its file atomically (see
/// <see cref="DiskFiles"/>) in the order the writes were made, and a newer write of a file whose
/// last write still waits at the end of the queue takes that one's place. Reads see the newest
/// write made, whether or not it has reached the disk yet. What became of each write is told
/// back on the main thread, through <see cref="DeliverResults"/> (every frame) and
/// <see cref="Drain"/>, which also waits until everything handed over is on disk.
/// </summary>
/// <remarks>
/// A write takes the place only of one at the end of the queue, so the files on disk only ever go
/// through states they would have gone through had each write been made at once: after the coins
/// of a gift are saved and the time of the next gift is stored, a power cut can never leave the
/// time stored without the coins. In memory (<see cref="InMemory"/>) nothing touches the disk and
/// no thread is started: throwaway games keep their files there.
/// </remarks>
public sealed class DataStore
{
    /// <summary>The longest <see cref="Drain"/> waits by default.</summary>
    public static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(30);

    // An idle writer thread ends after this long; the next write starts another.
    private const int IdleMilliseconds = 2_000;

    private readonly DiskFiles _files = new();
    private readonly object _gate = new();
    private readonly List<Job> _queue = [];
    private readonly Dictionary<string, byte[]> _newest = new(StringComparer.Ordinal);
    private readonly Queue<(Action<WriteOutcome> Done, WriteOutcome Outcome)> _finished = new();

    // Keep-aside copies asked for by writes that then failed: the next write of the file makes them.
    private readonly Dictionary<string, string> _keepAsideNext = new(StringComparer.Ordinal);
    private bool _writing;
    private Thread? _writer;
    private int _finishedCount;

    /// <summary>Creates the store over a data directory; <paramref name="inMemory"/> keeps every
    /// file in memory instead.</summary>
    public DataStore(string directory, bool inMemory = false)
    {
        ArgumentNullException.ThrowIfNull(directory);
        Directory = directory;
        InMemory = inMemory;
    }

    /// <summary>The data directory.</summary>
    public string Directory { get; }

    /// <summary>True when the files live in memory only.</summary>
    public bool InMemory { get; }

    /// <summary>Writes handed over that have not reached the disk yet.</summary>
    public int Pending
    {
        get
        {
            lock (_gate)
            {
                return _queue.Count + (_writing ? 1 : 0);
            }
        }
    }

    /// <summary>The full path of a file of the data directory.</summary>
    public string PathOf(string name) => Path.Combine(Directory, name);

    /// <summary>Reads a file of at most <paramref name="maxBytes"/> bytes: the newest content
    /// handed to <see cref="Write"/>, or else what is on disk. The bytes are not to be changed.</summary>
    public FileRead Read(string name, int maxBytes)
    {
        lock (_gate)
        {
            if (_newest.TryGetValue(name, out var content))
            {
                return content.Length > maxBytes ? FileRead.Unreadable("larger than " + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes") : FileRead.Of(content);
            }
        }

        return InMemory ? FileRead.Missing : _files.Read(PathOf(name), maxBytes);
    }

    /// <summary>Hands a new content of a file to the writer; the store keeps the array, which is
    /// not to be changed afterwards. <paramref name="keepAsideAs"/> first keeps a copy of what
    /// stands at the name now under that name (see <see cref="DiskFiles.KeepAside"/>).
    /// <paramref name="done"/> hears what became of the write, on the main thread.</summary>
    public void Write(string name, byte[] content, string? keepAsideAs = null, Action<WriteOutcome>? done = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(content);
        lock (_gate)
        {
            if (InMemory)
            {
                if (keepAsideAs != null && _newest.TryGetValue(name, out var old))
                {
                    _newest[keepAsideAs] = old;
                }

                _newest[name] = content;
                Finish(done, new WriteOutcome(name, null, null, Superseded: false));
                return;
            }

            _newest[name] = content;
            if (_keepAsideNext.Remove(name, out var carried))
            {
                keepAsideAs ??= carried;
            }

            var job = new Job(name, content, keepAsideAs, done);
            int older = OlderInQueue(name);
            if (older >= 0)
            {
                var replaced = _queue[older];
                job.KeepAsideAs ??= replaced.KeepAsideAs;
                Finish(replaced.Done, new WriteOutcome(name, null, null, Superseded: true));
                _queue.RemoveAt(older);
            }

            _queue.Add(job);
            if (_writer == null)
            {
                _writer = new Thread(Run) { IsBackground = true, Name = "data writer" };
                _writer.Start();
            }

            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits, at most <paramref name="limit"/> (<see cref="DrainLimit"/> by default),
    /// until every write handed over is on disk, then tells what became of them. True when the
    /// queue is empty.</summary>
    public bool Drain(TimeSpan? limit = null)
    {
        bool drained;
        var clock = Stopwatch.StartNew();
        var wait = limit ?? DrainLimit;
        lock (_gate)
        {
            while (_queue.Count > 0 || _writing)
            {
                var left = wait - clock.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    break;
                }

                Monitor.Wait(_gate, left);
            }

            drained = _queue.Count == 0 && !_writing;
        }

        DeliverResults();
        return drained;
    }

    /// <summary>Tells what became of the writes finished since the last call; on the main thread,
    /// every frame. Costs nothing when there is nothing to tell.</summary>
    public void DeliverResults()
    {
        while (Volatile.Read(ref _finishedCount) > 0)
        {
            Action<WriteOutcome> done;
            WriteOutcome outcome;
            lock (_gate)
            {
                if (!_finished.TryDequeue(out var next))
                {
                    return;
                }

                _finishedCount--;
                (done, outcome) = next;
            }

            done(outcome);
        }
    }

    // The index of a waiting write of the same file that a new one may take the place of: only the
    // last in the queue, since skipping any other would let a later file reach the disk before an
    // earlier one. The queue stays short all the same: the game saves one file many times in a row
    // and flushes the other seldom, and a scene change waits for the queue.
    private int OlderInQueue(string name)
    {
        int last = _queue.Count - 1;
        return last >= 0 && _queue[last].Name == name ? last : -1;
    }

    private void Finish(Action<WriteOutcome>? done, WriteOutcome outcome)
    {
        if (done != null)
        {
            _finished.Enqueue((done, outcome));
            _finishedCount++;
        }
    }

    private void Run()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                while (_queue.Count == 0)
                {
                    if (!Monitor.Wait(_gate, IdleMilliseconds) && _queue.Count == 0)
                    {
                        _writer = null;
                        return;
                    }
                }

                job = _queue[0];
                _queue.RemoveAt(0);
                _writing = true;
            }

            string? keepAsideError = null;
            string? error;
            try
            {
                string path = PathOf(job.Name);
                if (job.KeepAsideAs != null)
                {
                    keepAsideError = _files.KeepAside(path, PathOf(job.KeepAsideAs));
                }

                error = _files.Replace(path, job.Content);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Whatever went wrong is this write's failure; the thread goes on with the next.
                error = ex.Message;
            }

            lock (_gate)
            {
                _writing = false;
                if (_newest.TryGetValue(job.Name, out var newest) && ReferenceEquals(newest, job.Content))
                {
                    // The disk has it now (or has refused it): reads go to the disk again.
                    _newest.Remove(job.Name);
                }

                if (error != null && job.KeepAsideAs != null)
                {
                    // The file the copy was to be made of is still there: the next write makes it.
                    int next = _queue.FindIndex(j => j.Name == job.Name);
                    if (next >= 0)
                    {
                        var waiting = _queue[next];
                        waiting.KeepAsideAs ??= job.KeepAsideAs;
                        _queue[next] = waiting;
                    }
                    else
                    {
                        _keepAsideNext[job.Name] = job.KeepAsideAs;
                    }
                }

                Finish(job.Done, new WriteOutcome(job.Name, error, keepAsideError, Superseded: false));
                Monitor.PulseAll(_gate);
            }
        }
    }

    // A value in the queue, not an object: the game writes a file at every ball.
    private struct Job(string name, byte[] content, string? keepAsideAs, Action<WriteOutcome>? done)
    {
        public string Name { get; } = name;

        public byte[] Content { get; } = content;

        public string? KeepAsideAs { get; set; } = keepAsideAs;

        public Action<WriteOutcome>? Done { get; } = done;
    }
}
