/*
 * Runs a separate saver process again and again, kills it at a random moment and checks which save
 * the file holds afterwards. The kills are split over threads, each with a directory of its own,
 * so no two children write the same file. In each round a worker reads the file, lets RunAndKill
 * start and kill a child, then reads the file again and compares it with the last balance the
 * child reported. The threads share only a queue of problems and three counters, which the test
 * reads once all of them are joined.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using PinballArcade.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace PinballArcade.Reliability.Tests.Faults;

/// <summary>
/// A child process saves the wallet in a loop and is killed with SIGKILL at random moments; after
/// every kill the save file must read as the balances of the last save that finished or of the one
/// under way, never as anything else, and the next child must start from them.
/// </summary>
public sealed class KillWhileSavingTests(ITestOutputHelper output)
{
    private const int Workers = 6;

    [Fact]
    public void A_process_killed_while_saving_leaves_the_old_or_the_new_balances_every_time()
    {
        // Both counts divide evenly by Workers (1,020 / 6 = 170 and 6,000 / 6 = 1,000), so the
        // integer division below drops no kills.
        int kills = Scale.Pick(1_020, 6_000);
        var problems = new ConcurrentQueue<string>();
        var landed = new int[3];
        var threads = new List<Thread>();
        for (int w = 0; w < Workers; w++)
        {
            // The lambda needs a copy: it would otherwise capture w itself, which the loop goes on
            // changing.
            int worker = w;
            var thread = new Thread(() => Worker(worker, kills / Workers, problems, landed));
            threads.Add(thread);
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{kills} kills: {landed[0]} left the last finished save, {landed[1]} the save under way, {landed[2]} came before the first save"));
        Assert.Empty(problems);
        Assert.True(landed[1] > 0, "no kill landed inside a save");
    }

    private static void Worker(int worker, int kills, ConcurrentQueue<string> problems, int[] landed)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pinball-kills", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rng = new Random(1_000 + worker);
        try
        {
            // The first save must already fit the rule bag = 2 * coins + 1, or the first round
            // would report it as damaged.
            Session.WriteSave(dir, 0, 1);
            for (int k = 0; k < kills && problems.Count < 10; k++)
            {
                var before = Session.Saved(dir);
                // The bag is tied to the coins so that a mix of two saves shows: 7 coins need a
                // bag of 15, and 7 with 13 fails.
                if (before is not { } old || old.Bag != (2 * old.Coins) + 1)
                {
                    problems.Enqueue($"worker {worker} kill {k}: the file holds {before?.ToString() ?? "nothing readable"}");
                    return;
                }

                var (started, last) = RunAndKill(dir, rng);
                if (started != old.Coins)
                {
                    problems.Enqueue($"worker {worker} kill {k}: the child started from {started}, the file held {old.Coins}");
                    return;
                }

                var after = Session.Saved(dir);
                int finished = last ?? old.Coins;
                // One past the last reported save is allowed, since a child can die after its save
                // reached the file but before its report.
                if (after is not { } now || now.Bag != (2 * now.Coins) + 1 || (now.Coins != finished && now.Coins != finished + 1))
                {
                    problems.Enqueue($"worker {worker} kill {k}: last finished save {finished}, the file holds {after?.ToString() ?? "nothing readable"}");
                    return;
                }

                // With 40 at the start and 43 reported, a file at 43 counts in slot 0 and one at
                // 44 in slot 1; with nothing reported, 40 counts in slot 2.
                Interlocked.Increment(ref landed[last == null && now.Coins == old.Coins ? 2 : now.Coins == finished ? 0 : 1]);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Starts the saver, lets it save for a random while, kills it; returns the balance it started
    // from and the last one it reported saved.
    private static (int Started, int? Last) RunAndKill(string dir, Random rng)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PinballArcade.Reliability.Saver.dll"));
        info.ArgumentList.Add(dir);
        using var child = Process.Start(info) ?? throw new InvalidOperationException("the saver did not start");
        // Read in the background so that a child with much to say cannot block on a full error
        // pipe.
        child.StandardError.ReadToEndAsync();
        string? first = child.StandardOutput.ReadLine();
        if (first == null || !first.StartsWith("ready ", StringComparison.Ordinal))
        {
            child.Kill();
            throw new InvalidOperationException("the saver said " + (first ?? "nothing"));
        }

        int started = int.Parse(first.AsSpan(6), CultureInfo.InvariantCulture);

        // A random number of saves, then a random part of the next one.
        int saves = rng.Next(0, 40);
        string? line = null;
        for (int i = 0; i < saves; i++)
        {
            line = child.StandardOutput.ReadLine() ?? line;
        }

        var spin = Stopwatch.StartNew();
        // The wait is drawn in microseconds and turned into stopwatch ticks: 1,500 at 10,000,000
        // ticks a second gives 15,000.
        long wait = rng.Next(0, 3_000) * Stopwatch.Frequency / 1_000_000;
        while (spin.ElapsedTicks < wait)
        {
            Thread.SpinWait(20);
        }

        child.Kill();
        child.WaitForExit();
        // Reports written before the kill can still be in the pipe; without them the last save
        // would look too old and a good file would fail.
        string rest = child.StandardOutput.ReadToEnd();
        foreach (var l in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            line = l;
        }

        return (started, line == null ? null : int.Parse(line, CultureInfo.InvariantCulture));
    }
}
