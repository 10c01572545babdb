using System.Globalization;
using System.Text;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;

namespace PinballArcade.Platform.Tests.Services;

public sealed class DataStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pinball-store", Guid.NewGuid().ToString("N"));

    public DataStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static byte[] Bytes(int n) => Encoding.ASCII.GetBytes(n.ToString(CultureInfo.InvariantCulture));

    private static int Number(byte[] bytes) => int.Parse(Encoding.ASCII.GetString(bytes), CultureInfo.InvariantCulture);

    private int OnDisk(string name) => File.Exists(Path.Combine(_dir, name)) ? Number(File.ReadAllBytes(Path.Combine(_dir, name))) : 0;

    [Fact]
    public void Files_reach_the_disk_in_the_order_they_were_written_so_a_reader_never_sees_a_later_file_ahead_of_an_earlier_one()
    {
        // Each round writes "first" and then "second", as a gift saves the coins and then the time
        // of the next gift: on disk "second" may lag behind "first" but never run ahead of it.
        const int Rounds = 300;
        var store = new DataStore(_dir);
        using var stop = new CancellationTokenSource();
        var problems = new List<string>();
        int looks = 0;
        var reader = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                int second = OnDisk("second");
                int first = OnDisk("first");
                looks++;
                if (second > first)
                {
                    problems.Add($"second {second} ahead of first {first}");
                    return;
                }
            }
        });
        reader.Start();
        // Pauses of random length between the writes let the writer take the queue at every
        // point of a round: whole rounds, half rounds, a file waiting behind the other.
        var written = new List<(string Name, int Number)>();
        var rng = new Random(12);
        for (int i = 1; i <= Rounds; i++)
        {
            int n = i;
            store.Write("first", Bytes(n), done: o => Written(o, n));
            Pause(rng);
            store.Write("second", Bytes(n), done: o => Written(o, n));
            Pause(rng);
        }

        Assert.True(store.Drain());
        stop.Cancel();
        Assert.True(reader.Join(TimeSpan.FromSeconds(30)), "the reader did not stop");
        Assert.Empty(problems);

        // The writes that reached the disk, in the order they did, never put "second" ahead.
        int onDiskFirst = 0;
        foreach (var (name, number) in written)
        {
            onDiskFirst = name == "first" ? number : onDiskFirst;
            Assert.True(name == "first" || number <= onDiskFirst, $"second {number} written while first was {onDiskFirst}");
        }

        Assert.True(looks > 0);
        Assert.Equal((Rounds, Rounds), (OnDisk("first"), OnDisk("second")));
        Assert.Equal(0, store.Pending);
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*" + DiskFiles.TemporaryMark + "*"));

        void Written(WriteOutcome outcome, int number)
        {
            if (!outcome.Superseded)
            {
                written.Add((outcome.Name, number));
            }
        }
    }

    private static void Pause(Random rng)
    {
        var until = System.Diagnostics.Stopwatch.GetTimestamp() + (rng.Next(0, 400) * System.Diagnostics.Stopwatch.Frequency / 1_000_000);
        while (System.Diagnostics.Stopwatch.GetTimestamp() < until)
        {
            Thread.SpinWait(20);
        }
    }

    [Fact]
    public void A_burst_of_writes_to_one_file_ends_as_the_newest_each_older_one_still_waiting_is_superseded_and_reads_see_the_newest_at_once()
    {
        const int Writes = 2_000;
        var store = new DataStore(_dir);
        var outcomes = new List<(int Number, WriteOutcome Outcome)>();
        for (int i = 1; i <= Writes; i++)
        {
            int n = i;
            store.Write("wallet", Bytes(n), done: o => outcomes.Add((n, o)));
            Assert.Equal(n, Number(store.Read("wallet", 100).Bytes));
        }

        Assert.True(store.Drain());
        Assert.Equal(Writes, OnDisk("wallet"));

        // Every write is told of once, on this thread, in the order made; the last one always
        // reaches the disk, and with the disk far slower than the loop most never had to.
        Assert.Equal(Enumerable.Range(1, Writes), outcomes.Select(o => o.Number).Order());
        Assert.All(outcomes, o => Assert.Null(o.Outcome.Error));
        Assert.False(outcomes.Single(o => o.Number == Writes).Outcome.Superseded);
        int written = outcomes.Count(o => !o.Outcome.Superseded);
        Assert.InRange(written, 1, Writes / 2);
        var writtenInOrder = outcomes.Where(o => !o.Outcome.Superseded).Select(o => o.Number).ToList();
        Assert.Equal(writtenInOrder.Order(), writtenInOrder);
    }

    // A write's bytes, all one value, and a length of its own: a file mixed from two writes, or
    // cut short or run long, is not one of these.
    private static int Fill(Span<byte> into, int n)
    {
        int length = 1 + ((n * 37) % 400);
        into[..length].Fill((byte)(n % 251));
        return length;
    }

    private static bool Whole(byte[] file, out int n)
    {
        n = -1;
        if (file.Length == 0)
        {
            return false;
        }

        for (int i = 0; i < file.Length; i++)
        {
            if (file[i] != file[0])
            {
                return false;
            }
        }

        // Lengths repeat, values repeat: a match of both is a whole write (the test keeps n below their product).
        for (int candidate = 1; candidate < 251 * 400; candidate++)
        {
            if (candidate % 251 == file[0] && 1 + ((candidate * 37) % 400) == file.Length)
            {
                n = candidate;
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void The_store_copies_each_write_so_the_callers_bytes_may_change_at_once_and_no_file_on_disk_is_ever_mixed_or_cut()
    {
        // One scratch array for every write, scribbled over right after each, as the game's
        // serializers reuse theirs; two files in turn, so the queue holds writes of both, the
        // writer works on one while the next is filled, and superseded writes give buffers back.
        const int Writes = 3_000;
        var store = new DataStore(_dir);
        var scratch = new byte[512];
        using var stop = new CancellationTokenSource();
        var problems = new List<string>();
        var reader = new Thread(() =>
        {
            while (!stop.IsCancellationRequested && Looks("a") && Looks("b"))
            {
            }
        });
        reader.Start();
        var rng = new Random(5);
        int superseded = 0;
        for (int n = 1; n <= Writes; n++)
        {
            int length = Fill(scratch, n);
            store.Write(n % 3 == 0 ? "b" : "a", scratch.AsSpan(0, length), done: o => superseded += o.Superseded ? 1 : 0);
            scratch.AsSpan().Fill(0xEE);
            if (rng.Next(4) == 0)
            {
                Pause(rng);
            }

            store.DeliverResults();
        }

        Assert.True(store.Drain());
        stop.Cancel();
        Assert.True(reader.Join(TimeSpan.FromSeconds(30)), "the reader did not stop");
        Assert.Empty(problems);
        Assert.True(Whole(File.ReadAllBytes(Path.Combine(_dir, "a")), out int lastA) && lastA == Writes - 1, $"a holds write {lastA}");
        Assert.True(Whole(File.ReadAllBytes(Path.Combine(_dir, "b")), out int lastB) && lastB == Writes, $"b holds write {lastB}");

        Assert.True(superseded > 0, "no write was superseded: the test did not reach that path");

        // The queue grew as long as the disk lagged, with a buffer for each write in it; once it
        // has drained, written buffers come back, so a write at a time needs no new one.
        int made = store.BuffersMade;
        for (int n = Writes + 1; n <= Writes + 100; n++)
        {
            store.Write(n % 3 == 0 ? "b" : "a", scratch.AsSpan(0, Fill(scratch, n)));
            Assert.True(store.Drain());
        }

        Assert.Equal(made, store.BuffersMade);

        bool Looks(string name)
        {
            byte[] file;
            try
            {
                file = File.ReadAllBytes(Path.Combine(_dir, name));
            }
            catch (IOException)
            {
                // Not there yet.
                return true;
            }

            if (!Whole(file, out _))
            {
                problems.Add($"{name}: {file.Length} bytes, not one whole write");
                return false;
            }

            return true;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_read_is_the_callers_copy_and_a_burst_on_one_file_needs_a_buffer_for_the_disk_and_one_waiting(bool inMemory)
    {
        var store = new DataStore(_dir, inMemory);
        var scratch = new byte[512];
        store.Write("wallet", scratch.AsSpan(0, Fill(scratch, 1)));
        var first = store.Read("wallet", 1000).Bytes;
        for (int n = 2; n <= 500; n++)
        {
            store.Write("wallet", scratch.AsSpan(0, Fill(scratch, n)));
        }

        Assert.True(Whole(first, out int was) && was == 1, "a read changed under its reader");
        Assert.True(Whole(store.Read("wallet", 1000).Bytes, out int now) && now == 500);
        Assert.True(store.Drain());
        Assert.True(Whole(store.Read("wallet", 1000).Bytes, out now) && now == 500);
        Assert.InRange(store.BuffersMade, 1, 2);
    }

    [Fact]
    public void A_write_the_disk_refuses_is_told_on_the_thread_that_drains_and_later_reads_see_the_disk_again()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "old");
        Directory.CreateDirectory(Path.Combine(_dir, "wallet", "in-the-way"));
        var store = new DataStore(_dir);
        var told = new List<(int Thread, WriteOutcome Outcome)>();
        store.Write("wallet", Bytes(7), done: o => told.Add((Environment.CurrentManagedThreadId, o)));
        Assert.Equal(7, Number(store.Read("wallet", 100).Bytes));

        Assert.True(store.Drain());
        var (thread, outcome) = Assert.Single(told);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.NotNull(outcome.Error);
        Assert.False(outcome.Superseded);
        Assert.Equal(FileReadStatus.Unreadable, store.Read("wallet", 100).Status);
        Assert.Equal("old", Encoding.ASCII.GetString(store.Read("settings.json", 100).Bytes));
    }

    [Fact]
    public void A_host_that_shuts_down_has_every_write_on_disk_by_the_time_it_returns()
    {
        // Two files in turn, so that none of the writes takes another's place and the queue is long.
        var host = new HeadlessHost(new HostOptions { DataDirectory = _dir });
        for (int i = 1; i <= 60; i++)
        {
            host.Storage.Write("first", Bytes(i));
            host.Storage.Write("second", Bytes(i));
        }

        host.Settings.SetInt("k", 9);
        host.Shutdown();
        Assert.Equal((60, 60), (OnDisk("first"), OnDisk("second")));
        Assert.Equal(9, new SettingsStore(new DataStore(_dir), new Log()).GetInt("k"));
    }

    [Fact]
    public void In_memory_nothing_touches_the_disk_and_reads_keep_asides_and_outcomes_behave_as_on_disk()
    {
        string nowhere = Path.Combine(_dir, "not-made");
        var store = new DataStore(nowhere, inMemory: true);
        Assert.Equal(FileReadStatus.Missing, store.Read("wallet", 100).Status);

        var told = new List<WriteOutcome>();
        store.Write("wallet", Bytes(1), done: told.Add);
        store.Write("wallet", Bytes(2), keepAsideAs: "wallet.old", done: told.Add);
        Assert.Empty(told);
        Assert.True(store.Drain(TimeSpan.Zero));

        Assert.Equal(2, told.Count);
        Assert.All(told, o => Assert.Null(o.Error));
        Assert.Equal(2, Number(store.Read("wallet", 100).Bytes));
        Assert.Equal(1, Number(store.Read("wallet.old", 100).Bytes));
        Assert.Equal(FileReadStatus.Unreadable, store.Read("wallet", 0).Status);
        Assert.False(Directory.Exists(nowhere));
    }
}
