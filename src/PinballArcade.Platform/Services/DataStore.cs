using System.Diagnostics;

namespace PinballArcade.Platform.Services;

/// <summary>What became of one write handed to the <see cref="DataStore"/>.</summary>
/// <param name="Name">The file's name in the data directory.</param>
/// <param name="Error">Why the file could not be replaced; null once it was.</param>
/// <param name="KeepAsideError">Why the old file could not be kept aside, when that was asked for and failed.</param>
/// <param name="Superseded">True when a newer write of the same file took this one's place before
/// it reached the disk; nothing else is then said about it.</param>
/// <param name="Token">The writer's own value given with the write, handed back unchanged: what a
/// handler shared by many writes needs to know of the one it hears about.</param>
public readonly record struct WriteOutcome(string Name, string? Error, string? KeepAsideError, bool Superseded, long Token = 0);

/// <summary>
/// The files of the data directory as the game reads and writes them. Writes are handed to a
/// writer on the thread pool, which takes them one at a time, so a frame never waits for the disk: each replaces its file atomically (see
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
/// no writer is sent: throwaway games keep their files there.
/// <para>The bytes of a write are copied, under the store's lock, into a buffer the store owns, so
/// the caller may use its own again as soon as <see cref="Write"/> returns, and a steady run of
/// saves makes no garbage. Each buffer has one owner at a time: the free list, the queue (a write
/// waiting), the writer (the write on its way to the disk) or, in memory, the file it holds.
/// A write waiting that a newer one supersedes gives its buffer back at once; the writer gives
/// back the one it wrote once the disk has it (or refused it). The newest content of each file,
/// which reads see, is one of those buffers looked at, never owned: a read copies it out. Only
/// the main thread fills a buffer, and only one taken from the free list, so the writer never
/// reads a buffer that is being filled, and no buffer is filled while the disk takes it.</para>
/// </remarks>
public sealed class DataStore
{
    /// <summary>The longest <see cref="Drain"/> waits by default.</summary>
    public static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(30);

    // The game's files are a few hundred bytes; a buffer starts at this size so that one fits any.
    private const int SmallestBuffer = 512;

    // A disk slower than the saves lengthens the queue, a buffer a write (writes of two files in
    // turn never supersede each other); room in the queue and free buffers for this many are kept
    // for the next such stretch, the rest left to the collector.
    private const int Backlog = 64;

    private readonly DiskFiles _files = new();
    private readonly object _gate = new();
    private readonly List<Job> _queue = new(Backlog);
    private readonly Dictionary<string, Content> _newest = new(StringComparer.Ordinal);
    private readonly List<byte[]> _free = new(Backlog);
    private readonly Queue<(Action<WriteOutcome> Done, WriteOutcome Outcome)> _finished = new();

    // Keep-aside copies asked for by writes that then failed: the next write of the file makes them.
    private readonly Dictionary<string, string> _keepAsideNext = new(StringComparer.Ordinal);
    private bool _writing;
    // True while a thread of the pool takes the queue to the disk, up to the moment it finds the
    // queue empty; the next write then sends another. A thread of its own would cost the frame
    // of the first save after a pause a new thread (a few hundred microseconds and bytes), and
    // one kept waiting would outlive every throwaway store.
    private bool _writerRunning;
    private readonly Writer _writer;
    private int _finishedCount;

    /// <summary>Creates the store over a data directory; <paramref name="inMemory"/> keeps every
    /// file in memory instead.</summary>
    public DataStore(string directory, bool inMemory = false)
    {
        ArgumentNullException.ThrowIfNull(directory);
        Directory = directory;
        InMemory = inMemory;
        _writer = new Writer(this);
    }

    /// <summary>The data directory.</summary>
    public string Directory { get; }

    /// <summary>True when the files live in memory only.</summary>
    public bool InMemory { get; }

    /// <summary>Writes handed over since the store opened, whether to the disk or to memory.</summary>
    public long Writes { get; private set; }

    /// <summary>The buffers the store has had to make for writes' bytes since it opened.</summary>
    internal int BuffersMade { get; private set; }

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
    /// handed to <see cref="Write"/>, or else what is on disk. The bytes are the caller's.</summary>
    public FileRead Read(string name, int maxBytes)
    {
        lock (_gate)
        {
            if (_newest.TryGetValue(name, out var content))
            {
                // A copy: the store's buffer goes back to its free list once written.
                return content.Length > maxBytes ? FileRead.Unreadable("larger than " + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes") : FileRead.Of(content.Span.ToArray());
            }
        }

        return InMemory ? FileRead.Missing : _files.Read(PathOf(name), maxBytes);
    }

    /// <summary>Hands a new content of a file to the writer; the store copies the bytes, so the
    /// caller's own may change as soon as this returns. <paramref name="keepAsideAs"/> first keeps
    /// a copy of what stands at the name now under that name (see <see cref="DiskFiles.KeepAside"/>).
    /// <paramref name="done"/> hears what became of the write, on the main thread, with
    /// <paramref name="token"/> in <see cref="WriteOutcome.Token"/>.</summary>
    public void Write(string name, ReadOnlySpan<byte> content, string? keepAsideAs = null, Action<WriteOutcome>? done = null, long token = 0)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            Writes++;
            if (InMemory)
            {
                if (_newest.Remove(name, out var old))
                {
                    if (keepAsideAs != null)
                    {
                        Give(keepAsideAs, old);
                    }
                    else
                    {
                        Release(old.Buffer);
                    }
                }

                _newest[name] = Copy(content);
                Finish(done, new WriteOutcome(name, null, null, Superseded: false, token));
                return;
            }

            if (_keepAsideNext.Remove(name, out var carried))
            {
                keepAsideAs ??= carried;
            }

            int older = OlderInQueue(name);
            if (older >= 0)
            {
                // The queue owned its buffer; nothing else does, since reads copy.
                var replaced = _queue[older];
                keepAsideAs ??= replaced.KeepAsideAs;
                Finish(replaced.Done, new WriteOutcome(name, null, null, Superseded: true, replaced.Token));
                _queue.RemoveAt(older);
                Release(replaced.Content.Buffer);
            }

            var copy = Copy(content);
            _newest[name] = copy;
            _queue.Add(new Job(name, copy, keepAsideAs, done, token));
            if (!_writerRunning)
            {
                _writerRunning = true;
                ThreadPool.UnsafeQueueUserWorkItem(_writer, preferLocal: false);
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

    // In memory, a file's old content kept aside under another name: whatever that name held is free.
    private void Give(string name, Content content)
    {
        if (_newest.Remove(name, out var before))
        {
            Release(before.Buffer);
        }

        _newest[name] = content;
    }

    // A free buffer that holds the bytes, or a new one when none is large enough. Under the lock.
    private Content Copy(ReadOnlySpan<byte> bytes)
    {
        byte[]? buffer = null;
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            if (_free[i].Length >= bytes.Length)
            {
                buffer = _free[i];
                _free[i] = _free[^1];
                _free.RemoveAt(_free.Count - 1);
                break;
            }
        }

        if (buffer == null)
        {
            buffer = new byte[Math.Max(SmallestBuffer, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)bytes.Length))];
            BuffersMade++;
        }

        bytes.CopyTo(buffer);
        return new Content(buffer, bytes.Length);
    }

    // A buffer no write owns any more goes back to the free list. Under the lock.
    private void Release(byte[] buffer)
    {
        if (_free.Count < Backlog)
        {
            _free.Add(buffer);
        }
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
                if (_queue.Count == 0)
                {
                    _writerRunning = false;
                    return;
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

                error = _files.Replace(path, job.Content.Span);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Whatever went wrong is this write's failure; the thread goes on with the next.
                error = ex.Message;
            }

            lock (_gate)
            {
                _writing = false;
                if (_newest.TryGetValue(job.Name, out var newest) && ReferenceEquals(newest.Buffer, job.Content.Buffer))
                {
                    // The disk has it now (or has refused it): reads go to the disk again.
                    _newest.Remove(job.Name);
                }

                Release(job.Content.Buffer);
                if (error != null && job.KeepAsideAs != null)
                {
                    // The file the copy was to be made of is still there: the next write makes it.
                    int next = NextInQueue(job.Name);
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

                Finish(job.Done, new WriteOutcome(job.Name, error, keepAsideError, Superseded: false, job.Token));
                Monitor.PulseAll(_gate);
            }
        }
    }

    private int NextInQueue(string name)
    {
        for (int i = 0; i < _queue.Count; i++)
        {
            if (_queue[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    // The writer's errand on the pool, made once with the store.
    private sealed class Writer(DataStore store) : IThreadPoolWorkItem
    {
        public void Execute() => store.Run();
    }

    // The bytes of a write: the start of a buffer of the store's.
    private readonly struct Content(byte[] buffer, int length)
    {
        public byte[] Buffer { get; } = buffer;

        public int Length { get; } = length;

        public ReadOnlySpan<byte> Span => Buffer.AsSpan(0, Length);
    }

    // A value in the queue, not an object: the game writes a file at every ball.
    private struct Job(string name, Content content, string? keepAsideAs, Action<WriteOutcome>? done, long token)
    {
        public string Name { get; } = name;

        public Content Content { get; } = content;

        public string? KeepAsideAs { get; set; } = keepAsideAs;

        public Action<WriteOutcome>? Done { get; } = done;

        public long Token { get; } = token;
    }
}
