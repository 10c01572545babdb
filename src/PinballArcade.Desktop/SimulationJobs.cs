using System.Diagnostics;
using System.Globalization;
using PinballArcade.Game.Autoplay;

namespace PinballArcade.Desktop;

/// <summary>
/// Spreads a simulation over worker processes: copies of this program started with
/// <see cref="WorkerFlag"/>, each of which reads ranges of game indices from its standard input,
/// plays them and answers each with one line of JSON (<see cref="SimulationReportJson"/>). Ranges
/// go to whichever worker is free, so a slow core never holds the others up; since every game is
/// seeded from the run's seed and its own index, and the reports add up whole numbers, the merged
/// report is the same as that of one process playing every game. A worker that dies has its range
/// played again by a new one.
/// </summary>
internal static class SimulationJobs
{
    /// <summary>The option that makes this program a worker.</summary>
    public const string WorkerFlag = "--simulation-worker";

    // The runtime's pause, in milliseconds, between the last newly compiled method and the
    // counting of calls that sends hot methods to the optimising compiler.
    private const string TierUpDelay = "DOTNET_TC_CallCountingDelayMs";

    // A worker that dies this many times over is not started again.
    private const int MostRestarts = 3;

    /// <summary>Plays the games on <paramref name="jobs"/> workers and returns the merged report,
    /// or null (with the reason written to <paramref name="error"/>) when the workers failed.</summary>
    public static SimulationReport? Run(SimulationSettings settings, int jobs, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(error);
        var clock = Stopwatch.StartNew();
        var pending = new Queue<(int First, int Games)>(Chunks(settings.FirstGame, settings.Games, jobs));
        var report = new SimulationReport(settings.Table, settings.Stake, settings.Seed, settings.AdsMode, settings.FirstGame) { HoldSeconds = settings.HoldSeconds };
        var gate = new object();
        string? failure = null;
        int restarts = 0;

        void Work()
        {
            try
            {
                PlayRanges();
            }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
            {
                lock (gate)
                {
                    failure ??= "a simulation worker could not be started: " + ex.Message;
                }
            }
        }

        void PlayRanges()
        {
            while (true)
            {
                Worker? worker = null;
                try
                {
                    worker = Worker.Start(settings);
                    while (true)
                    {
                        (int First, int Games) chunk;
                        lock (gate)
                        {
                            if (failure != null || !pending.TryDequeue(out chunk))
                            {
                                return;
                            }
                        }

                        var part = worker.Play(chunk.First, chunk.Games, out string? why);
                        lock (gate)
                        {
                            if (part == null)
                            {
                                // Played again by the next worker; the games of a range are the same whoever plays them.
                                pending.Enqueue(chunk);
                                if (++restarts > MostRestarts)
                                {
                                    failure ??= "a simulation worker failed: " + why;
                                }

                                break;
                            }

                            part.WallSeconds = 0;
                            failure ??= report.Merge(part);
                        }
                    }
                }
                finally
                {
                    worker?.Dispose();
                }
            }
        }

        var threads = new Thread[jobs];
        for (int i = 0; i < jobs; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Name = "simulation worker " + i.ToString(CultureInfo.InvariantCulture) };
            threads[i].Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        if (failure != null)
        {
            error.WriteLine(failure);
            return null;
        }

        report.WallSeconds = clock.Elapsed.TotalSeconds;
        report.Workers = jobs;
        return report;
    }

    /// <summary>Runs as a worker: plays every range read from <paramref name="input"/> ("first count"
    /// on a line) and writes each one's report to <paramref name="output"/> as one line of JSON.</summary>
    public static int Serve(SimulationSettings settings, TextReader input, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        while (input.ReadLine() is { } line)
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length != 2
                || !int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int first)
                || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int games))
            {
                return 2;
            }

            var report = Simulator.Run(settings with { FirstGame = first, Games = games });
            output.WriteLine(SimulationReportJson.Write(report));
            output.Flush();
        }

        return 0;
    }

    /// <summary>The ranges handed out: small enough that the last ones finish close together,
    /// large enough that the hand-over costs nothing.</summary>
    internal static IEnumerable<(int First, int Games)> Chunks(int first, int games, int jobs)
    {
        int size = Math.Clamp(games / (jobs * 8), 1, 200);
        for (int at = 0; at < games; at += size)
        {
            yield return (first + at, Math.Min(size, games - at));
        }
    }

    /// <summary>One worker process and its pipes.</summary>
    private sealed class Worker : IDisposable
    {
        private readonly Process _process;
        private readonly int _seed;

        private Worker(Process process, int seed)
        {
            _process = process;
            _seed = seed;
        }

        public static Worker Start(SimulationSettings settings)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };

            // Run as "dotnet PinballArcade.dll", the program is the second word of the command line.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            {
                start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
            }

            var inv = CultureInfo.InvariantCulture;
            foreach (var a in new[]
            {
                WorkerFlag,
                "--table", settings.Table.ToString(inv),
                "--stake", settings.Stake.ToString(inv),
                "--seed", settings.Seed.ToString(inv),
                "--ads", settings.AdsMode,
                "--frame-rate", settings.FrameRate.ToString(inv),
            })
            {
                start.ArgumentList.Add(a);
            }

            if (settings.HoldSeconds is { } hold)
            {
                start.ArgumentList.Add("--hold");
                start.ArgumentList.Add(hold.ToString("R", inv));
            }

            // A worker plays game after game for minutes: its hot code should go to the optimising
            // compiler as soon as it is hot, without the pause after each newly compiled method
            // that a window's start is better off with (a setting of the user's own is kept).
            if (!start.Environment.ContainsKey(TierUpDelay))
            {
                start.Environment[TierUpDelay] = "0";
            }

            return new Worker(Process.Start(start) ?? throw new InvalidOperationException("the worker did not start"), settings.Seed);
        }

        /// <summary>The report of the range, or null (and why) when the worker failed.</summary>
        public SimulationReport? Play(int first, int games, out string? why)
        {
            try
            {
                _process.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{first} {games}"));
                _process.StandardInput.Flush();
                string? line = _process.StandardOutput.ReadLine();
                if (line == null)
                {
                    why = "it ended without an answer";
                    return null;
                }

                var report = SimulationReportJson.Read(line, out why);
                if (report != null && (report.Parts.Count != 1 || report.Parts[0] != new SimulationPart(_seed, first, games)))
                {
                    why = "it answered for other games than it was given";
                    return null;
                }

                return report;
            }
            catch (IOException ex)
            {
                why = ex.Message;
                return null;
            }
        }

        public void Dispose()
        {
            try
            {
                _process.StandardInput.Close();
                if (!_process.WaitForExit(10_000))
                {
                    _process.Kill();
                }
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException)
            {
            }

            _process.Dispose();
        }
    }
}
