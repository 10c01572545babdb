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

        if (options.SimulateGames is { } games)
        {
            return Simulate(options, games);
        }

        return options.Headless ? RunHeadless(options) : WindowRunner.Run(options);
    }

    /// <summary>Plays whole games headless with the player bot and prints the report; the timing
    /// lines, which differ from run to run, begin with "timing:". The player's own data directory
    /// is never touched: the games run on wallets of their own.</summary>
    private static int Simulate(GameOptions options, int games)
    {
        var report = Simulator.Run(new SimulationSettings
        {
            Games = games,
            Table = options.Table ?? 1,
            Stake = options.Stake ?? ReglasApuesta.Minima,
            Seed = options.Seed,
            AdsMode = options.AdsMode,
            FrameRate = options.FrameRate,
            HoldSeconds = options.HoldSeconds,
        });
        Console.Out.Write(report.Text);
        Console.Out.Write(report.TimingText);
        return report.StoppedShort == null ? 0 : 1;
    }

    /// <summary>The log every run writes: the console and a file in the data directory.</summary>
    internal static (Log Log, FileSink File) CreateLog(GameOptions options)
    {
        var file = new FileSink(Path.Combine(options.DataDirectory, "pinball.log"));
        var log = new Log().AddSink(new TextWriterSink(Console.Out)).AddSink(file);
        return (log, file);
    }

    /// <summary>Runs the game without a window, as fast as the machine allows, for the frames (of a
    /// display of the rate asked) or seconds asked (5 s when neither is given).</summary>
    private static int RunHeadless(GameOptions options)
    {
        var (log, file) = CreateLog(options);
        using (file)
        {
            var config = GameConfig.Load(options.AdsMode);
            var host = new HeadlessHost(new HostOptions
            {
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
