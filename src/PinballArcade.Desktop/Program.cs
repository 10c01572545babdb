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

        if (options.SimulateGames is { } games)
        {
            return Simulate(options, games);
        }

        return GameRunner.Run(options);
    }

    /// <summary>Plays whole games headless with the player bot and prints the report; the timing
    /// lines, which differ from run to run, begin with "timing:". The player's own data directory
    /// is never touched: the games run on wallets of their own. Without --seed the games are those
    /// of seed 0, so that two reports of the same command line can be compared.</summary>
    private static int Simulate(GameOptions options, int games)
    {
        var report = Simulator.Run(new SimulationSettings
        {
            Games = games,
            Table = options.Table ?? 1,
            Stake = options.Stake ?? ReglasApuesta.Minima,
            Seed = options.Seed ?? 0,
            AdsMode = options.AdsMode,
        });
        Console.Out.Write(report.Text);
        Console.Out.Write(report.TimingText);
        return report.StoppedShort == null ? ExitCodes.Done : ExitCodes.Failed;
    }
}
