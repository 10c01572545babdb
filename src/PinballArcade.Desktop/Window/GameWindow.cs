using System.Globalization;
using PinballArcade.Desktop.Rendering;
using PinballArcade.Desktop.Sound;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Services;
using Raylib_cs;

namespace PinballArcade.Desktop.Window;

/// <summary>What the window is opened with.</summary>
internal sealed record WindowSettings
{
    public int Width { get; init; } = GameOptions.DefaultWindowWidth;

    public int Height { get; init; } = GameOptions.DefaultWindowHeight;

    public bool Fullscreen { get; init; }

    public bool Hidden { get; init; }

    /// <summary>Where the window goes (its top-left corner on the desktop); the window system's choice when null.</summary>
    public int? X { get; init; }

    public int? Y { get; init; }

    /// <summary>Keep the window's size, place and full-screen state in the settings as they change.</summary>
    public bool Remember { get; init; }

    /// <summary>Open the sound device (tests of drawing alone leave it shut).</summary>
    public bool Audio { get; init; } = true;
}

/// <summary>
/// The game's native window: raylib's one window, its sound device, and the frame that joins them
/// to a host. A frame reads the window's size and input into the host, runs the host's frame,
/// tops up the sound streams and draws the picture; the window then waits for the frame time
/// (see <see cref="FramePacer"/>). raylib allows one window per process; opening a second one
/// while the first is open is refused.
/// </summary>
internal sealed unsafe class GameWindow : IRunSurface
{
    public const string Title = "Pinball Arcade";

    // The sizes, in pixels, the screens' texts take in a window of the default height: their
    // fonts are rasterised while the window opens, so that the first screen only uploads them.
    private const float SmallestText = 14f;
    private const float LargestText = 96f;

    /// <summary>What is printed when there is no display to open the window on.</summary>
    public const string NoDisplayMessage = "no display: set DISPLAY or run under xvfb-run";

    private readonly Host _host;
    private readonly SceneRenderer _renderer;
    private readonly RaylibAudioBackend? _audio;
    private readonly IAudioBackend _previousAudio;
    private readonly WindowInput _input;
    private readonly WindowPlacement? _placement;
    private PacingChoice? _pacing;
    private bool _wasFocused = true;
    private volatile bool _closeRequested;
    private bool _drawFailed;
    private bool _drawn;
    private bool _soundClosed;
    private bool _disposed;

    private GameWindow(Host host, RaylibAudioBackend? audio, bool remember, CodeWarmup warmup, Task<WindowEvents.Setters> hook, FontBook fonts)
    {
        _host = host;
        _audio = audio;
        Warmup = warmup;
        _input = new WindowInput(host.Log);
        _placement = remember ? new WindowPlacement(host.Settings) : null;
        if (WindowEvents.Install(hook) is { } why)
        {
            host.Log.Info($"window input from the frame's state only ({why}): a tap shorter than a frame may be missed");
        }

        _previousAudio = host.Audio;
        if (audio != null)
        {
            host.Audio = audio;
        }

        _renderer = new SceneRenderer(host.Log, fonts);
        SyncScreen();
    }

    /// <summary>The compiling of the game's code, started as the window opens (benchmarks wait for it).</summary>
    internal CodeWarmup Warmup { get; }

    /// <summary>The host the window shows.</summary>
    public Host Host => _host;

    /// <summary>The renderer (benchmarks record its primitives).</summary>
    internal SceneRenderer Renderer => _renderer;

    /// <summary>The sound backend, when a device was found.</summary>
    internal RaylibAudioBackend? Audio => _audio;

    /// <summary>The pacing in force.</summary>
    internal PacingChoice? Pacing => _pacing;

    /// <summary>Overrides the pacing (benchmarks run unpaced); null follows the host.</summary>
    internal PacingChoice? ForcedPacing { get; set; }

    /// <summary>The window's reader of mouse, keys and gamepads (tests hand it a gamepad of their own).</summary>
    internal WindowInput Input => _input;

    /// <summary>Whether the window hands its mouse and keys to the host (not while a bot plays).</summary>
    internal bool ReadsInput { get; set; } = true;

    /// <summary>True once the person closed the window or a close was requested.</summary>
    public bool IsClosing => _closeRequested || (!_disposed && Raylib.WindowShouldClose());

    /// <summary>True when the display is known to be missing, before any attempt to open a window.</summary>
    public static bool DisplayMissing()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return false;
        }

        return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>True when the window can be opened: on X, the server in DISPLAY took the game as
    /// a client within <see cref="XDisplay.OpenBound"/> (see <see cref="XDisplay"/>).</summary>
    public static bool DisplayUsable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        return !DisplayMissing() && XDisplay.Probe(Environment.GetEnvironmentVariable("DISPLAY"), XDisplay.OpenBound) == DisplayAnswer.Accepted;
    }

    /// <summary>Opens the window for <paramref name="host"/>; null when no window can be opened.</summary>
    public static GameWindow? Open(Host host, WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        if (!DisplayUsable())
        {
            return null;
        }

        if (Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("a window is already open in this process");
        }

        // The window system takes a fifth of a second or more to open the window and start GL,
        // all of it on this thread: meanwhile, workers compile the game's code and make the first
        // uses of the libraries the menu and the tables meet (so that the menu's first frame and a
        // table's first entry do not wait for them), find the window callbacks' setters and
        // rasterise the first screen's fonts.
        var warmup = CodeWarmup.Start(
            [SaveManager.Rehearse, SettingsStore.Rehearse, PhysicsWorld.Rehearse],
            typeof(Host).Assembly,
            typeof(PinballArcade.Game.PinballGame).Assembly,
            typeof(GameWindow).Assembly,
            typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly);
        var hook = WindowEvents.LookUp();
        var fonts = new FontBook(host.Log);
        float scale = Math.Max(120, settings.Height) / (float)GameOptions.DefaultWindowHeight;
        fonts.Prefetch(SmallestText * scale, LargestText * scale);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Four samples a pixel: rings, discs and slanted rails keep smooth edges.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint;
        if (settings.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        Raylib.SetConfigFlags(flags);

        // The server answered the probe; should it stall the window system's own start, the game
        // still ends as it does without a display rather than hang.
        using (new Timer(static _ => NoWindowInTime(), null, XDisplay.OpenBound, Timeout.InfiniteTimeSpan))
        {
            Raylib.InitWindow(Math.Max(120, settings.Width), Math.Max(120, settings.Height), Title);
        }

        if (!Raylib.IsWindowReady())
        {
            return null;
        }

        // raylib adds each window's flags to the ones before, so a window opened after a hidden one
        // in the same process would stay hidden: show it.
        if (!settings.Hidden && Raylib.IsWindowHidden())
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }

        // Esc belongs to the game (it goes back), not to raylib (which would close the window).
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(120, 120);
        SetIcon();

        // Mirrored objects (a coin flipping) turn their triangles over; draw both faces.
        Rlgl.DisableBackfaceCulling();
        if (settings.X != null || settings.Y != null || settings.Remember)
        {
            WindowPlacement.Place(Math.Max(120, settings.Width), Math.Max(120, settings.Height), settings.X, settings.Y);
        }

        if (settings.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            SettleSize(settings.Width, settings.Height);
        }

        var audio = settings.Audio ? RaylibAudioBackend.TryOpen(host.Log) : null;
        var window = new GameWindow(host, audio, settings.Remember && !settings.Hidden, warmup, hook, fonts);
        XDisplay.WatchForLoss(() => window.DisplayLost?.Invoke());
        return window;
    }

    /// <summary>What to do when the X server goes away while the window is open; the process ends
    /// with <see cref="ExitCodes.NoDisplay"/> as soon as it returns.</summary>
    public Action? DisplayLost { get; set; }

    /// <inheritdoc/>
    public double FrameSeconds => 1.0 / 60.0;

    /// <inheritdoc/>
    public void Begin(string scene)
    {
        if (_host is DesktopHost desktop)
        {
            desktop.RestartClock();
        }

        _host.Log.Info($"window open: {_host.Screen.Width}x{_host.Screen.Height}, scene {scene}");
    }

    /// <inheritdoc/>
    public void GiveInputToBot() => ReadsInput = false;

    /// <summary>Closes the sound device, leaving the window (the display is gone).</summary>
    public void CloseSound()
    {
        if (_audio != null && !_soundClosed)
        {
            _soundClosed = true;
            _host.Audio = _previousAudio;
            _audio.Dispose();
        }
    }

    private static void NoWindowInTime()
    {
        Console.Error.WriteLine(NoDisplayMessage);
        Environment.Exit(ExitCodes.NoDisplay);
    }

    /// <summary>The game's icon, drawn when the game was built, on the window's title bar and task bar.</summary>
    private static unsafe void SetIcon()
    {
        using var stream = typeof(GameWindow).Assembly.GetManifestResourceStream("PinballArcade.Desktop.icon.png");
        if (stream == null)
        {
            return;
        }

        var png = new byte[stream.Length];
        stream.ReadExactly(png);
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (image.Data == null)
        {
            return;
        }

        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Waits (a fifth of a second at most) for the window system to report the window's new size,
    /// so that a scene loaded next lays itself out for the screen it will really have: the
    /// letterbox is worked out once, when a scene is created.
    /// </summary>
    private static void SettleSize(int width, int height)
    {
        for (int i = 0; i < 40 && Raylib.GetScreenWidth() == width && Raylib.GetScreenHeight() == height; i++)
        {
            Raylib.WaitTime(0.005);
            Raylib.PollInputEvents();
        }
    }

    /// <summary>Asks the loop to end after the current frame (a signal, a test).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Runs and draws one frame; with <paramref name="screenshotPath"/> the finished picture is
    /// also written there as a PNG. Returns false once the window is closing (nothing is run then).</summary>
    public bool Frame(string? screenshotPath = null) => Frame(screenshotPath, out _);

    /// <summary>As <see cref="Frame(string?)"/>, with what went wrong writing the screenshot, if anything.</summary>
    public bool Frame(string? screenshotPath, out string? screenshotError)
    {
        screenshotError = null;
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsClosing)
        {
            return false;
        }

        SyncScreen();

        ApplyPacing();
        _placement?.Record();
        if (ReadsInput)
        {
            // Leaving the window (another window took the keyboard) pauses the game; coming
            // back leaves the pause panel up until the player resumes.
            bool focused = Raylib.IsWindowFocused();
            if (_wasFocused && !focused)
            {
                _host.Pause.Open();
            }

            _wasFocused = focused;
            _input.Read(_host.Input, _host.Screen.Height);
        }

        // From the window's reports when it reads them, so that a quick tap of F11 counts too.
        if (ReadsInput ? _input.FullScreenPressed : Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
            SyncScreen();
        }
        if (_host is DesktopHost desktop)
        {
            desktop.RunRealFrame();
        }
        else
        {
            _host.RunFrame(1.0 / (_pacing?.FramesPerSecond ?? FramePacer.FallbackRate));
        }

        _audio?.Update();
        Raylib.BeginDrawing();
        DrawGuarded();
        if (screenshotPath != null)
        {
            screenshotError = Capture(screenshotPath);
        }

        Raylib.EndDrawing();
        if (!_drawn)
        {
            _drawn = true;
            var sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            _host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"first frame drawn {sinceStart.TotalMilliseconds:0} ms after the process started"));

            // The first screen is up: while the player reads it, make the next one's fonts.
            _renderer.Fonts.Prefetch();
        }

        return true;
    }

    /// <summary>Lets go of the sound device and the window. The host should have been shut down
    /// first, so its sources have released their sounds.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        XDisplay.StopWatching();
        CloseSound();

        _renderer.Dispose();
        WindowEvents.Forget();
        Raylib.CloseWindow();
    }

    private void SyncScreen() => _host.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private void ApplyPacing()
    {
        var choice = ForcedPacing ?? FramePacer.Choose(_host.Pacing, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        if (_pacing == choice)
        {
            return;
        }

        _pacing = choice;
        if (choice.VSync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        Raylib.SetTargetFPS(choice.FramesPerSecond);
    }

    private void DrawGuarded()
    {
        try
        {
            _renderer.Draw(_host);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A picture that cannot be drawn must not take the game (and the balances) down with it.
            if (!_drawFailed)
            {
                _drawFailed = true;
                _host.Log.Error($"internal error in drawing: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    /// <summary>Writes the picture drawn so far as a PNG, creating the folder; returns what went wrong, if anything.</summary>
    private static string? Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || image.Height <= 0)
            {
                return "the window gave no picture";
            }

            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8)
            {
                png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (png == null || size <= 0)
            {
                return "the picture could not be encoded";
            }

            try
            {
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                var temporary = full + ".tmp";
                using (var file = File.Create(temporary))
                {
                    file.Write(new ReadOnlySpan<byte>(png, size));
                }

                File.Move(temporary, full, overwrite: true);
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                return ex.Message;
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
