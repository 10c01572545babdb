/*
 * Opens the game window and drives it frame by frame, turning the way the run ends into a process
 * exit code. Run takes what it needs in order: display check, data directory lock, log, host,
 * window, signal handlers. RunLoop then registers the game, loads the first scene and draws until
 * the window closes, the host wants to quit or the asked count is reached. On the way out the host
 * is shut down first, while the window is still open, and the using declarations then release the
 * rest in reverse order.
 */
using System.Runtime.InteropServices;
using PinballArcade.Desktop.Window;
using PinballArcade.Game;
using PinballArcade.Game.Autoplay;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Diagnostics;
using PinballArcade.Platform.Services;

namespace PinballArcade.Desktop;

/// <summary>Runs the game in a desktop window until it is closed, or for the frames or seconds asked.</summary>
internal static class WindowRunner
{
    /// <summary>The exit code when no window can be opened.</summary>
    public const int NoDisplay = 3;

    /// <summary>
    /// Gives 0 after a normal end, 1 after an internal error or a screenshot or dump that could not
    /// be written, NoDisplay without a window, and DataDirectoryLock.ExitCode when the data
    /// directory cannot be locked.
    /// </summary>
    public static int Run(GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Checked before anything is taken, so a machine without a display leaves the data
        // directory and the log untouched.
        if (GameWindow.DisplayMissing())
        {
            Console.Error.WriteLine(GameWindow.NoDisplayMessage);
            return NoDisplay;
        }

        if (!Program.LockDataDirectory(options, out var dataLock, out string? lockProblem))
        {
            return DataDirectoryLock.ExitCode;
        }

        // Declared outside the log's using block, so the lock is let go last, after the host's
        // shutdown and the closing of the log file.
        using var held = dataLock;
        var (log, file) = Program.CreateLog(options, lockProblem);
        using (file)
        {
            var config = GameConfig.Load(options.AdsMode);
            var host = new DesktopHost(new HostOptions
            {
                DataDirectory = options.DataDirectory,
                Seed = options.Seed,
                Log = log,
                ScreenWidth = options.WindowWidth,
                ScreenHeight = options.WindowHeight,
                PackageIdentifier = config.PackageIdentifier,
                AddressOpener = new SystemAddressOpener(),
            });
            options.ApplyTo(host.Screen);
            var settings = WindowSettingsFor(options, host.Settings);
            using var window = GameWindow.Open(host, settings);
            if (window == null)
            {
                Console.Error.WriteLine(GameWindow.NoDisplayMessage);
                return NoDisplay;
            }

            // Registered only once the window exists, because Close uses it; both registrations
            // end before the window is disposed.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
            void Close(PosixSignalContext context)
            {
                // Cancelling the default handling keeps the process alive, so the loop can end by
                // its normal path and the finally block below still runs.
                context.Cancel = true;
                window.RequestClose();
            }

            try
            {
                return RunLoop(window, host, options, config);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // The balances are saved as they change; end cleanly rather than with a crash.
                host.Log.Error($"internal error: {ex.GetType().Name}: {ex.Message}");
                return 1;
            }
            finally
            {
                host.Shutdown();
            }
        }
    }

    private static int RunLoop(GameWindow window, DesktopHost host, GameOptions options, GameConfig config)
    {
        PinballGame.Register(host, config);
        if (options.Autoplay)
        {
            // The bot has the pointer and the keys; the window's mouse would fight it for them.
            Autoplayer.Attach(host, options.Seed, options.AutoplayOptions());
            window.ReadsInput = false;
        }

        host.LoadScene(options.Scene);
        // Comes after the scene load, so that the time spent loading is not counted as play.
        host.RestartClock();
        host.Log.Info($"window open: {host.Screen.Width}x{host.Screen.Height}, scene {options.Scene}");
        // With neither limit given, no frame is ever the last, and only a close, a quit or an
        // exception ends the loop.
        bool counted = options.Frames != null || options.Seconds != null;
        if (options.ScreenshotFile != null && !counted)
        {
            host.Log.Info("--screenshot is taken at the end of a --frames or --seconds run; this run has neither");
        }

        long frames = 0;
        bool first = true;
        while (true)
        {
            // Decided before the frame is drawn, because Frame must be told beforehand whether to
            // write the screenshot.
            bool last = counted && IsLastFrame(host, options, frames);
            string? shot = last ? options.ScreenshotFile : null;
            // A close or quit wins over the count: the run ends with 0 at once and no dump is
            // written.
            if (!window.Frame(shot, out var shotError) || host.QuitRequested)
            {
                host.Log.Info("window closed");
                return 0;
            }

            frames++;
            if (first)
            {
                first = false;
                var sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                host.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame drawn {sinceStart.TotalMilliseconds:0} ms after the process started"));
            }

            if (!last)
            {
                continue;
            }

            // A failed screenshot does not stop the dump from being tried; either failure alone
            // makes the code 1.
            int code = 0;
            if (shot != null)
            {
                if (shotError != null)
                {
                    host.Log.Error($"could not write the screenshot {shot}: {shotError}");
                    code = 1;
                }
                else
                {
                    host.Log.Info($"screenshot written to {shot}");
                }
            }

            if (options.DumpFile != null && host.ActiveScene != null)
            {
                try
                {
                    SceneDump.Write(host.ActiveScene, options.DumpFile);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    host.Log.Error($"could not write the dump {options.DumpFile}: {ex.Message}");
                    code = 1;
                }
            }

            return code;
        }
    }

    /// <summary>
    /// The window as the player left it last time, unless the command line says otherwise for
    /// this run: <c>--window</c> gives the size (the window system then places it) and
    /// <c>--fullscreen</c> the full screen; a run given either, or a hidden one, leaves what is
    /// remembered as it was.
    /// </summary>
    internal static WindowSettings WindowSettingsFor(GameOptions options, SettingsStore store)
    {
        var kept = WindowPlacement.Remembered(store);
        // Any of the three makes this a one-off run, whose window state is not to be remembered.
        bool overridden = options.WindowSizeGiven || options.Fullscreen || options.Hidden;
        // A size from the command line drops the remembered position and full screen too, not just
        // the size. Without one, each value falls back separately: a kept width of 1024 with no
        // kept height gives 1024 by options.WindowHeight.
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

    /// <summary>True when the frame about to run is the last one of a counted run.</summary>
    private static bool IsLastFrame(DesktopHost host, GameOptions options, long framesRun)
    {
        // Frames takes precedence when both limits are given. With 3 asked, the test first holds
        // at framesRun 2, so the third frame is the last; 0 or less still draws one frame.
        if (options.Frames is { } n)
        {
            return framesRun + 1 >= Math.Max(1, n);
        }

        // Looks one sixtieth of a second ahead, so for 2 seconds the last frame is the first to
        // start at about 1.983 or later. Seconds cannot be null here: the caller asks only for
        // counted runs, and Frames was null.
        return host.Time.RealNow + (1.0 / 60.0) >= options.Seconds!.Value;
    }
}
