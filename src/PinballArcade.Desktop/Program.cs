using PinballArcade.Game.Autoplay;
using PinballArcade.Game.Menu;
using PinballArcade.Game.Sounds;

namespace PinballArcade.Desktop;

/// <summary>The game's entry point.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, Console.Out, Console.Error, out int exitCode);
        if (options == null)
        {
            return exitCode;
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

        return GameRunner.Run(options);
    }

    /// <summary>Plays whole games headless with the player bot and prints the report; the timing
    /// lines, which differ from run to run, begin with "timing:". The player's own data directory
    /// is never touched: the games run on wallets of their own. With more than one job the games
    /// are spread over worker processes; the report is the same. Without --seed the games are
    /// those of seed 0, so that two reports of one command line can be compared.</summary>
    private static int Simulate(GameOptions options, int games)
    {
        var settings = SimulationSettingsOf(options, games);
        int jobs = Math.Min(options.Jobs ?? Environment.ProcessorCount, games);
        var report = jobs <= 1 ? Simulator.Run(settings) : SimulationJobs.Run(settings, jobs, Console.Error);
        if (report == null)
        {
            return ExitCodes.Failed;
        }

        return Print(report, options.ReportJsonFile) && report.StoppedShort == null ? ExitCodes.Done : ExitCodes.Failed;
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
                return ExitCodes.Failed;
            }

            var report = SimulationReportJson.Read(text, out string? error);
            if (report == null)
            {
                Console.Error.WriteLine($"{file}: {error}");
                return ExitCodes.Failed;
            }

            if (merged == null)
            {
                merged = report;
            }
            else if (merged.Merge(report) is { } refused)
            {
                Console.Error.WriteLine($"{file}: {refused}");
                return ExitCodes.Failed;
            }
        }

        return Print(merged!, options.ReportJsonFile) && merged!.StoppedShort == null ? ExitCodes.Done : ExitCodes.Failed;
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
        Seed = options.Seed ?? 0,
        AdsMode = options.AdsMode,
        FrameRate = options.FrameRate,
        HoldSeconds = options.HoldSeconds,
    };
}
