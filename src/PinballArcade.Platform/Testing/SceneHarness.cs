using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Platform.Testing;

/// <summary>
/// Drives a headless host for tests: a fresh temporary data directory, a log kept in memory, a
/// manual clock, and helpers to load scenes, step frames, run until a condition (always with a
/// bound), and press, hold and release buttons through the same input path the window uses.
/// </summary>
public sealed class SceneHarness : IDisposable
{
    private readonly bool _ownsDirectory;

    /// <summary>Creates a harness; <paramref name="register"/> registers the scene layouts.</summary>
    public SceneHarness(Action<Host> register, string? dataDirectory = null, int seed = 1, IWallClock? wallClock = null, bool rethrow = true, string? packageIdentifier = null)
    {
        ArgumentNullException.ThrowIfNull(register);
        _ownsDirectory = dataDirectory == null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "pinball-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        LogSink = new MemorySink();
        Host = new HeadlessHost(new HostOptions
        {
            DataDirectory = DataDirectory,
            Seed = seed,
            Log = new Log().AddSink(LogSink),
            WallClock = wallClock,
            RethrowComponentErrors = rethrow,
            PackageIdentifier = packageIdentifier ?? new HostOptions { DataDirectory = DataDirectory }.PackageIdentifier,
        });
        register(Host);
    }

    public HeadlessHost Host { get; }

    /// <summary>The temporary data directory.</summary>
    public string DataDirectory { get; }

    /// <summary>Every log line so far.</summary>
    public MemorySink LogSink { get; }

    /// <summary>The texts of the log lines so far.</summary>
    public IReadOnlyList<string> Log => LogSink.Texts;

    public Scene Scene => Host.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");

    /// <summary>Game seconds since the harness started.</summary>
    public double Now => Host.Time.Now;

    /// <summary>Loads a scene at once.</summary>
    public Scene Load(string name) => Host.LoadScene(name);

    /// <summary>Runs frames.</summary>
    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames for a number of game seconds.</summary>
    public void Advance(double seconds) => Host.Advance(seconds);

    /// <summary>Runs frames until <paramref name="condition"/> holds, for at most
    /// <paramref name="maxSeconds"/> of game time; returns whether it came true.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        int frames = Host.FramesFor(maxSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Host.Step();
        }

        return condition();
    }

    /// <summary>Like <see cref="RunUntil"/>, but fails with a message when the bound is reached.</summary>
    public void WaitFor(Func<bool> condition, double maxSeconds, string what)
    {
        if (!RunUntil(condition, maxSeconds))
        {
            throw new TimeoutException($"{what} did not happen within {maxSeconds} s of game time");
        }
    }

    /// <summary>The one component of a type in the active scene.</summary>
    public T Find<T>()
        where T : class => Scene.FindComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in scene {Scene.Name}.");

    /// <summary>The object at a path of names.</summary>
    public GameObject FindObject(string path) => Scene.Find(path) ?? throw new InvalidOperationException($"No object {path} in scene {Scene.Name}.");

    /// <summary>Puts the pointer on the centre of a button's rectangle and presses, as a person would; runs one frame.</summary>
    public void Press(Button button)
    {
        PointAt(button.GameObject);
        Host.Input.SetPointerButton(true);
        Host.Step();
    }

    /// <summary>Lets go of the pointer; runs one frame.</summary>
    public void Release()
    {
        Host.Input.SetPointerButton(false);
        Host.Step();
    }

    /// <summary>Presses and releases on a button (a click); runs two frames.</summary>
    public void Click(Button button)
    {
        Press(button);
        Release();
    }

    /// <summary>Holds a button for a number of game seconds, then lets go.</summary>
    public void Hold(Button button, double seconds)
    {
        Press(button);
        Advance(seconds);
        Release();
    }

    /// <summary>Presses a key for one frame, then lets it go in the next.</summary>
    public void Tap(Key key)
    {
        Host.Input.SetKey(key, true);
        Host.Step();
        Host.Input.SetKey(key, false);
        Host.Step();
    }

    /// <summary>Moves the pointer to the centre of an interface element.</summary>
    public void PointAt(GameObject element)
    {
        ArgumentNullException.ThrowIfNull(element);
        var canvas = Canvas.Of(element) ?? throw new InvalidOperationException($"{element.Path} is not in a canvas.");
        var rect = Canvas.RectOf(element);
        var centre = new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
        Host.Input.MovePointer(canvas.ToScreen(centre, Host.Screen));
    }

    /// <summary>The topmost interactive element under a screen point.</summary>
    public Component? HitTest(Vector2 screenPoint) => Host.UiInput.HitTest(Scene, screenPoint);

    /// <summary>True when the log holds this exact line.</summary>
    public bool Logged(string text) => LogSink.Count(text) > 0;

    /// <inheritdoc/>
    public void Dispose()
    {
        Host.Shutdown();
        if (_ownsDirectory)
        {
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
