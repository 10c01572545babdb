using System.Numerics;
using PinballArcade.Desktop.Window;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Ui;
using Raylib_cs;

namespace PinballArcade.Desktop.Tests.Support;

/// <summary>
/// A real window in the test process, on the desktop host, with a scene loaded. Input is fed
/// through raylib's own input state (its event playback writes the same mouse and keyboard state
/// that the window system's callbacks write), so it takes the window's whole input path.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    private readonly string _dataDirectory;

    private WindowSession(DesktopHost host, GameWindow window, MemorySink log, string dataDirectory)
    {
        Host = host;
        Window = window;
        Log = log;
        _dataDirectory = dataDirectory;
    }

    public DesktopHost Host { get; }

    public GameWindow Window { get; }

    public MemorySink Log { get; }

    public Scene Scene => Host.ActiveScene!;

    /// <summary>Opens the window (hidden unless <paramref name="visible"/>: the X server hands
    /// input of its own only to a window on the screen) after <paramref name="prepare"/> has had the
    /// data directory.</summary>
    public static WindowSession Open(Action<Host> register, string scene, int width = 540, int height = 960, bool audio = false, bool visible = false, Action<string>? prepare = null)
    {
        ArgumentNullException.ThrowIfNull(register);
        var dir = Path.Combine(Path.GetTempPath(), "pinball-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        prepare?.Invoke(dir);
        var log = new MemorySink();
        var host = new DesktopHost(new HostOptions { DataDirectory = dir, Log = new Log().AddSink(log), RethrowComponentErrors = true, ScreenWidth = width, ScreenHeight = height });
        var window = GameWindow.Open(host, new WindowSettings { Width = width, Height = height, Hidden = !visible, Audio = audio })
            ?? throw new InvalidOperationException("the window did not open");
        if (visible)
        {
            // The X server's keyboard goes to the focused window; without a window manager nobody
            // else gives it the focus.
            Raylib.SetWindowFocused();
        }

        register(host);
        host.LoadScene(scene);
        return new WindowSession(host, window, log, dir);
    }

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Assert.True(Window.Frame(), "the window closed");
        }
    }

    /// <summary>Runs window frames until the game has run <paramref name="count"/> ticks: the game
    /// ticks 60 times a second whatever the window's pace, so a frame drawn sooner than a tick
    /// after the last runs none, and what the pointer did waits for the next tick. Not while the
    /// game is paused, when no tick runs.</summary>
    public void Ticks(int count)
    {
        long until = Host.Time.Frame + count;
        for (int i = 0; Host.Time.Frame < until; i++)
        {
            Assert.True(i < 100 * (count + 1), "the game ran no tick");
            Assert.True(Window.Frame(), "the window closed");
        }
    }

    /// <summary>Runs one frame and returns the picture it drew.</summary>
    public Picture Screenshot(string name) => Shoot(Window, _dataDirectory, name);

    /// <summary>Draws a frame of <paramref name="window"/> into a PNG in <paramref name="directory"/>
    /// (kept in PINBALL_KEEP_SHOTS as well, when that is set) and reads it back.</summary>
    internal static Picture Shoot(GameWindow window, string directory, string name)
    {
        var path = Path.Combine(directory, name + ".png");
        Assert.True(window.Frame(path, out var error), "the window closed");
        Assert.Null(error);
        var keep = Environment.GetEnvironmentVariable("PINBALL_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name + ".png"), overwrite: true);
        }

        return Picture.Load(path);
    }

    /// <summary>Runs frames until the game has taken in the input given so far: until it has run
    /// <paramref name="ticks"/> ticks, or for one frame while its pause panel is up (a paused
    /// game runs no tick; the panel reads the input every frame). A key that opens the pause
    /// ends the wait as soon as it has.</summary>
    public void InputTaken(int ticks = 1)
    {
        long until = Host.Time.Frame + ticks;
        for (int i = 0; ; i++)
        {
            Assert.True(i < 100 * (ticks + 1), "the game ran no tick");
            Assert.True(Window.Frame(), "the window closed");
            if (Host.Time.Frame >= until || Host.Pause.IsOpen)
            {
                return;
            }
        }
    }

    /// <summary>As <see cref="InputTaken"/> for input from the X server (<see cref="XTest"/>),
    /// which the window takes in at the end of a frame, a frame later than raylib's own.</summary>
    public void ServerInputTaken(int ticks = 1)
    {
        Frames(1);
        InputTaken(ticks);
    }

    /// <summary>A mouse click at a window point through raylib's own input: move and press, a
    /// tick, release, a tick (a frame drawn sooner than a tick after the last runs none).</summary>
    public void ClickAt(Vector2 windowPoint)
    {
        RaylibEvents.MoveMouse(windowPoint);
        RaylibEvents.MouseDown();
        Ticks(1);
        RaylibEvents.MouseUp();
        Ticks(1);
    }

    /// <summary>Gives the window a new size, as a person dragging its corner would, and runs
    /// frames until the game has seen it (at most 60).</summary>
    public void Resize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        Assert.True(FramesUntil(() => Host.Screen.Width == width && Host.Screen.Height == height, 60), $"the window stayed {Host.Screen.Width}x{Host.Screen.Height}, not {width}x{height}");
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>.</summary>
    public bool FramesUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            Assert.True(Window.Frame(), "the window closed");
        }

        return condition();
    }

    /// <summary>Where the centre of an interface element is in window pixels (origin top-left, as raylib counts).</summary>
    public Vector2 WindowPointOf(string path, float fractionX = 0.5f)
    {
        var element = Scene.Find(path) ?? throw new InvalidOperationException($"no {path}");
        var canvas = Canvas.Of(element)!;
        var rect = Canvas.RectOf(element);
        var screen = canvas.ToScreen(new Vector2(rect.X + (rect.Width * fractionX), rect.Y + (rect.Height / 2f)), Host.Screen);
        return new Vector2(screen.X, Host.Screen.Height - screen.Y);
    }

    public T Find<T>()
        where T : class => Scene.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    public T Find<T>(string path)
        where T : class => Scene.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    public void Dispose()
    {
        Host.Shutdown();
        Window.Dispose();
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Writes mouse and key events into raylib's input state, as the window system would.</summary>
internal static class RaylibEvents
{
    // raylib's automation event kinds.
    private const uint KeyUp = 1;
    private const uint KeyDown = 2;
    private const uint MouseButtonUp = 5;
    private const uint MouseButtonDown = 6;
    private const uint MousePosition = 7;

    public static void MoveMouse(Vector2 windowPoint) => Play(MousePosition, (int)windowPoint.X, (int)windowPoint.Y);

    public static void MouseDown() => Play(MouseButtonDown, (int)MouseButton.Left, 0);

    public static void MouseUp() => Play(MouseButtonUp, (int)MouseButton.Left, 0);

    public static void Down(KeyboardKey key) => Play(KeyDown, (int)key, 0);

    public static void Up(KeyboardKey key) => Play(KeyUp, (int)key, 0);

    private static unsafe void Play(uint type, int a, int b)
    {
        var e = new AutomationEvent { Frame = 0, Type = type };
        e.Params[0] = a;
        e.Params[1] = b;
        Raylib.PlayAutomationEvent(e);
    }
}
