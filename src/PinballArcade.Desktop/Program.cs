using PinballArcade.Game;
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

        return options.Headless ? RunHeadless(options) : WindowRunner.Run(options);
    }

    /// <summary>The log every run writes: the console and a file in the data directory.</summary>
    internal static (Log Log, FileSink File) CreateLog(GameOptions options)
    {
        var file = new FileSink(Path.Combine(options.DataDirectory, "pinball.log"));
        var log = new Log().AddSink(new TextWriterSink(Console.Out)).AddSink(file);
        return (log, file);
    }

    /// <summary>Runs the game without a window at 60 frames per second of game time, as fast as
    /// the machine allows, for the frames or seconds asked (5 s when neither is given).</summary>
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
            options.ApplyTo(host.Screen);
            PinballGame.Register(host, config);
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
