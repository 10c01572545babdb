using System.Globalization;
using System.Runtime.InteropServices;
using PinballArcade.Desktop.Window;
using PinballArcade.Game;
using PinballArcade.Game.Autoplay;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Diagnostics;
using PinballArcade.Platform.Services;

namespace PinballArcade.Desktop;

/// <summary>
/// The one way a game runs, in the window or headless: it finds the data directory and holds it
/// against a second game, opens the log, draws the seed, makes the host and its surface, registers the game, runs the frames,
/// and at the end writes the screenshot and the dump, shuts the host down (settings flushed,
/// saves written, sound stopped) and says how the run ended in its exit code.
/// </summary>
internal static class GameRunner
{
    public static int Run(GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!options.Headless && !GameWindow.DisplayUsable())
        {
            Console.Error.WriteLine(GameWindow.NoDisplayMessage);
            return ExitCodes.NoDisplay;
        }

        string? problem = null;
        var dataDirectory = options.DataDirectory is { } given ? DataDirectory.Given(given, out problem) : DataDirectory.PerUser(out problem);
        if (dataDirectory == null)
        {
            Console.Error.WriteLine(problem);
            return ExitCodes.Usage;
        }

        // Before anything opens a file there: a second game on the directory touches nothing.
        if (!DataDirectoryLock.TryAcquire(dataDirectory, out var dataLock, out var lockProblem))
        {
            Console.Error.WriteLine(lockProblem);
            return DataDirectoryLock.ExitCode;
        }

        using var held = dataLock;
        var (log, file) = CreateLog(dataDirectory, lockProblem);
        using (file)
        {
            int seed = options.Seed ?? Random.Shared.Next();
            log.Info(string.Create(CultureInfo.InvariantCulture, $"seed {seed}"));
            var config = GameConfig.Load(options.AdsMode);
            var hostOptions = new HostOptions
            {
                DataDirectory = dataDirectory,
                Seed = seed,
                Log = log,
                ScreenWidth = options.WindowWidth,
                ScreenHeight = options.WindowHeight,
                PackageIdentifier = config.PackageIdentifier,
                AddressOpener = options.Headless ? null : new SystemAddressOpener(),
            };
            Host host = options.Headless ? new HeadlessHost(hostOptions) { FrameRate = options.FrameRate } : new DesktopHost(hostOptions);
            options.ApplyTo(host.Screen);
            try
            {
                using var surface = OpenSurface(host, options, file);
                if (surface == null)
                {
                    Console.Error.WriteLine(GameWindow.NoDisplayMessage);
                    return ExitCodes.NoDisplay;
                }

                if (options.SafeArea is { } area && CommandLine.SafeAreaMisfit(area, host.Screen.Width, host.Screen.Height) is { } misfit)
                {
                    Console.Error.WriteLine(misfit);
                    return ExitCodes.Usage;
                }

                using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
                using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
                using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Close);
                void Close(PosixSignalContext context)
                {
                    context.Cancel = true;
                    surface.RequestClose();
                }

                PinballGame.Register(host, config);
                if (options.Autoplay)
                {
                    Autoplayer.Attach(host, seed, options.AutoplayOptions());
                    surface.GiveInputToBot();
                }

                host.LoadScene(options.Scene);
                surface.Begin(options.Scene);
                return RunFrames(surface, options);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // The balances are saved as they change; end cleanly rather than with a crash.
                log.Error($"internal error: {ex.GetType().Name}: {ex.Message}");
                return ExitCodes.Failed;
            }
            finally
            {
                host.Shutdown();
            }
        }
    }

    /// <summary>The log every run writes: the console and a file in the data directory.
    /// <paramref name="lockProblem"/>, when the directory could not be locked, is its first line.</summary>
    internal static (Log Log, FileSink File) CreateLog(string dataDirectory, string? lockProblem = null)
    {
        var file = new FileSink(Path.Combine(dataDirectory, FileSink.FileName));
        var log = new Log().AddSink(new TextWriterSink(Console.Out)).AddSink(file);
        if (lockProblem != null)
        {
            log.Error(lockProblem);
        }

        return (log, file);
    }

    /// <summary>
    /// The window as the player left it last time, unless the command line says otherwise for
    /// this run: <c>--window</c> gives the size (the window system then places it) and
    /// <c>--fullscreen</c> the full screen; a run given either, or a hidden one, leaves what is
    /// remembered as it was.
    /// </summary>
    internal static WindowSettings WindowSettingsFor(GameOptions options, SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(options);
        var kept = WindowPlacement.Remembered(store);
        bool overridden = options.WindowSizeGiven || options.Fullscreen || options.Hidden;
        bool useKept = !options.WindowSizeGiven;
        return new WindowSettings
        {
            Width = useKept && kept.Width is { } w ? w : options.WindowWidth,
            Height = useKept && kept.Height is { } h ? h : options.WindowHeight,
            X = useKept ? kept.X : null,
            Y = useKept ? kept.Y : null,
            Fullscreen = options.Fullscreen || (useKept && kept.Fullscreen == true),
            Hidden = options.Hidden,
            Remember = !overridden,
        };
    }

    private static IRunSurface? OpenSurface(Host host, GameOptions options, FileSink file)
    {
        if (host is HeadlessHost headless)
        {
            return new HeadlessSurface(headless);
        }

        var window = GameWindow.Open(host, WindowSettingsFor(options, host.Settings));
        if (window != null)
        {
            window.DisplayLost = () =>
            {
                // The process ends when this returns: everything the normal end does but close the window.
                host.Log.Error($"lost the display {Environment.GetEnvironmentVariable("DISPLAY")}; the game ends");
                host.Shutdown();
                window.CloseSound();
                file.Dispose();
            };
        }

        return window;
    }

    private static int RunFrames(IRunSurface surface, GameOptions options)
    {
        var host = surface.Host;
        if (options.ScreenshotFile != null && !options.Counted)
        {
            host.Log.Info("--screenshot is taken at the end of a --frames or --seconds run; this run has neither");
        }

        long frames = 0;
        int code = ExitCodes.Done;
        while (true)
        {
            bool last = options.Counted && IsLastFrame(surface, options, frames);
            string? shot = last ? options.ScreenshotFile : null;
            if (!surface.Frame(shot, out var shotError) || host.QuitRequested)
            {
                if (!options.Headless)
                {
                    host.Log.Info("window closed");
                }

                break;
            }

            frames++;
            if (!last)
            {
                continue;
            }

            if (shot != null)
            {
                if (shotError != null)
                {
                    host.Log.Error($"could not write the screenshot {shot}: {shotError}");
                    code = ExitCodes.Failed;
                }
                else
                {
                    host.Log.Info($"screenshot written to {shot}");
                }
            }

            break;
        }

        return WriteDump(host, options.DumpFile) ? code : ExitCodes.Failed;
    }

    /// <summary>True when the frame about to run is the last one of a counted run.</summary>
    private static bool IsLastFrame(IRunSurface surface, GameOptions options, long framesRun)
    {
        if (options.Frames is { } n)
        {
            return framesRun + 1 >= Math.Max(1, n);
        }

        double seconds = options.Seconds ?? GameOptions.DefaultHeadlessSeconds;
        return surface.Host.Time.RealNow + surface.FrameSeconds >= seconds - 1e-6;
    }

    private static bool WriteDump(Host host, string? path)
    {
        if (path == null || host.ActiveScene == null)
        {
            return true;
        }

        try
        {
            SceneDump.Write(host.ActiveScene, path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            host.Log.Error($"could not write the dump {path}: {ex.Message}");
            return false;
        }
    }
}
