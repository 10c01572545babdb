using System.Runtime.InteropServices;
using PinballArcade.Game;
using PinballArcade.Game.Autoplay;
using PinballArcade.Game.Menu;
using PinballArcade.Game.Sounds;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Diagnostics;
using PinballArcade.Platform.Services;

namespace PinballArcade.Desktop;

/// <summary>The game's entry point.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, Console.Error, out bool helpShown);
        if (options == null)
        {
            return helpShown ? 0 : CommandLine.UsageError;
        }

        if (options.ExportSoundsDirectory != null)
        {
            return SoundExport.Run(new GameSounds(), options.ExportSoundsDirectory, Console.Out, Console.Error);
        }

        if (options.SimulationWorker)
        {
            return SimulationJobs.Serve(SimulationSettingsOf(options, 0), Console.In, Console.Out);
        }

        if (options.MergeFiles is { } files)
        {
            return MergeReports(options, files);
        }

        if (options.SimulateGames is { } games)
        {
            return Simulate(options, games);
        }

        return options.Headless ? RunHeadless(options) : WindowRunner.Run(options);
    }

    /// <summary>Plays whole games headless with the player bot and prints the report; the timing
    /// lines, which differ from run to run, begin with "timing:". The player's own data directory
    /// is never touched: the games run on wallets of their own. With more than one job the games
    /// are spread over worker processes; the report is the same.</summary>
    private static int Simulate(GameOptions options, int games)
    {
        var settings = SimulationSettingsOf(options, games);
        int jobs = Math.Min(options.Jobs ?? Environment.ProcessorCount, games);
        var report = jobs <= 1 ? Simulator.Run(settings) : SimulationJobs.Run(settings, jobs, Console.Error);
        if (report == null)
        {
            return 1;
        }

        return Print(report, options.ReportJsonFile) && report.StoppedShort == null ? 0 : 1;
    }

    /// <summary>Combines reports written with --report-json into one and prints it.</summary>
    private static int MergeReports(GameOptions options, IReadOnlyList<string> files)
    {
        SimulationReport? merged = null;
        foreach (var file in files)
        {
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"could not read the report {file}: {ex.Message}");
                return 1;
            }

            var report = SimulationReportJson.Read(text, out string? error);
            if (report == null)
            {
                Console.Error.WriteLine($"{file}: {error}");
                return 1;
            }

            if (merged == null)
            {
                merged = report;
            }
            else if (merged.Merge(report) is { } refused)
            {
                Console.Error.WriteLine($"{file}: {refused}");
                return 1;
            }
        }

        return Print(merged!, options.ReportJsonFile) && merged!.StoppedShort == null ? 0 : 1;
    }

    /// <summary>Prints the report and writes its JSON where asked; false when the JSON could not be written.</summary>
    private static bool Print(SimulationReport report, string? jsonFile)
    {
        Console.Out.Write(report.Text);
        Console.Out.Write(report.TimingText);
        if (jsonFile == null)
        {
            return true;
        }

        try
        {
            var full = Path.GetFullPath(jsonFile);
            var temporary = full + ".tmp";
            File.WriteAllText(temporary, SimulationReportJson.Write(report) + Environment.NewLine);
            File.Move(temporary, full, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"could not write the report {jsonFile}: {ex.Message}");
            return false;
        }
    }

    private static SimulationSettings SimulationSettingsOf(GameOptions options, int games) => new()
    {
        Games = games,
        FirstGame = options.FirstGame,
        Table = options.Table ?? 1,
        Stake = options.Stake ?? ReglasApuesta.Minima,
        Seed = options.Seed,
        AdsMode = options.AdsMode,
        FrameRate = options.FrameRate,
        HoldSeconds = options.HoldSeconds,
    };

    /// <summary>Takes the data directory for this run before anything opens a file in it. False,
    /// with the refusal printed, when another running game holds it: the run then ends with
    /// <see cref="DataDirectoryLock.ExitCode"/>. Keep the lock until the run ends.</summary>
    internal static bool LockDataDirectory(GameOptions options, out DataDirectoryLock held, out string? problem)
    {
        if (DataDirectoryLock.TryAcquire(options.DataDirectory, out held, out problem))
        {
            return true;
        }

        Console.Error.WriteLine(problem);
        return false;
    }

    /// <summary>The log every run writes: the console and a file in the data directory.
    /// <paramref name="lockProblem"/>, when the directory could not be locked, is its first line.</summary>
    internal static (Log Log, FileSink File) CreateLog(GameOptions options, string? lockProblem = null)
    {
        var file = new FileSink(Path.Combine(options.DataDirectory, FileSink.FileName));
        var log = new Log().AddSink(new TextWriterSink(Console.Out)).AddSink(file);
        if (lockProblem != null)
        {
            log.Error(lockProblem);
        }

        return (log, file);
    }

    /// <summary>Runs the game without a window, as fast as the machine allows, for the frames (of a
    /// display of the rate asked) or seconds asked (5 s when neither is given).</summary>
    private static int RunHeadless(GameOptions options)
    {
        if (!LockDataDirectory(options, out var dataLock, out string? lockProblem))
        {
            return DataDirectoryLock.ExitCode;
        }

        using var held = dataLock;
        var (log, file) = CreateLog(options, lockProblem);
        using (file)
        {
            var config = GameConfig.Load(options.AdsMode);
            // The window size asked for is the screen, so a headless dump lays out as the window would.
            var host = new HeadlessHost(new HostOptions
            {
                ScreenWidth = options.WindowWidth,
                ScreenHeight = options.WindowHeight,
                DataDirectory = options.DataDirectory,
                Seed = options.Seed,
                Log = log,
                PackageIdentifier = config.PackageIdentifier,
            });
            host.FrameRate = options.FrameRate;
            options.ApplyTo(host.Screen);
            PinballGame.Register(host, config);
            if (options.Autoplay)
            {
                Autoplayer.Attach(host, options.Seed, options.AutoplayOptions());
            }

            // Ctrl+C and a terminate signal end the run as its last frame would, so the saves still
            // on their way to the disk get there.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            void Stop(PosixSignalContext context)
            {
                context.Cancel = true;
                host.RequestQuit();
            }

            host.LoadScene(options.Scene);
            int frames = options.Frames ?? host.FramesFor(options.Seconds ?? 5.0);
            for (int i = 0; i < frames && !host.QuitRequested; i++)
            {
                host.Step();
            }
            if (options.DumpFile != null && host.ActiveScene != null)
            {
                SceneDump.Write(host.ActiveScene, options.DumpFile);
            }

            host.Shutdown();
        }

        return 0;
    }
}
