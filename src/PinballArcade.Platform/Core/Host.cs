using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Platform.Core;

/// <summary>
/// Runs scenes. A host owns the clock, the scene registry and the active scene, and the
/// services every scene shares: log, settings store, seeded random source, application
/// services, screen, input, wall clock, frame pacing, audio backend and any extra systems
/// (such as the ad network).
/// </summary>
/// <remarks>
/// <para>The game runs in fixed ticks of <see cref="GameTime.TickSeconds"/> (60 a second of game
/// time) whatever the display does: <see cref="RunFrame"/> adds the real time of a display frame
/// to an accumulator and runs as many whole ticks as it holds (at most
/// <see cref="MaxTicksPerFrame"/>), so a display of 30, 60 or 144 frames a second plays the
/// same game. The picture is drawn from the state of the latest tick.</para>
/// <para>One tick, in this order:</para>
/// <list type="number">
/// <item>The clock advances by one tick (no game time while it is paused, for example while a
/// full-screen ad covers the game).</item>
/// <item>Host systems run (the ad network delivers completed loads and events here, on the
/// main thread and never inside the call that started them; the player bot acts).</item>
/// <item>Components created since the last tick start.</item>
/// <item>Input reaches the widgets: a full-screen overlay takes it if one is open; otherwise
/// buttons get press, release and click, sliders their drags, shortcuts their keys. A press or a
/// release that came in during display frames that ran no tick is seen by the next tick.</item>
/// <item>One physics step of the tick's length (none while the clock is paused), followed by its
/// sensor and contact callbacks.</item>
/// <item>Per-tick work (<see cref="Component.OnUpdate"/>).</item>
/// <item>Timed sequences whose wait is over resume, in start order.</item>
/// <item>Late per-tick work (<see cref="Component.OnLateUpdate"/>).</item>
/// <item>Due destroys: objects destroyed during the tick and delayed destroys whose time has
/// come; their components' destruction callbacks run.</item>
/// <item>A scene change requested during the tick takes effect: the settings are flushed,
/// the old scene is unloaded, the new one built, created and started.</item>
/// </list>
/// <para>Drawing is the desktop shell's business and follows the frame.</para>
/// </remarks>
public abstract class Host
{
    /// <summary>The most ticks one display frame may run; time beyond is dropped, so a stall
    /// slows the game down instead of making it spiral.</summary>
    public const int MaxTicksPerFrame = 8;

    // Real time that has come in from display frames and not yet been run as ticks.
    private const double TickSlack = 1e-9;
    private readonly Dictionary<Type, object> _services = [];
    private double _untickedSeconds;
    private string? _pendingScene;
    private bool _overlayWasOpen;

    /// <summary>Creates a host with the given services.</summary>
    protected Host(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Log = options.Log ?? new Log();
        App = new AppServices(options.DataDirectory, options.PackageIdentifier, options.AddressOpener ?? new LoggingAddressOpener(Log), Log);
        Settings = new SettingsStore(Path.Combine(options.DataDirectory, SettingsStore.FileName), Log);
        Random = new GameRandom(options.Seed);
        WallClock = options.WallClock ?? new SystemWallClock();
        Audio = options.Audio ?? new NullAudioBackend();
        RethrowComponentErrors = options.RethrowComponentErrors;
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        UiInput = new UiInput(this);
    }

    /// <summary>The game clock.</summary>
    public GameTime Time { get; } = new();

    /// <summary>The log.</summary>
    public Log Log { get; }

    /// <summary>The persistent settings store.</summary>
    public SettingsStore Settings { get; }

    /// <summary>The one seeded random source.</summary>
    public GameRandom Random { get; }

    /// <summary>Application services.</summary>
    public AppServices App { get; }

    /// <summary>The screen (on the desktop: the window).</summary>
    public Screen Screen { get; }

    /// <summary>This frame's input.</summary>
    public InputState Input { get; } = new();

    /// <summary>The local date and time.</summary>
    public IWallClock WallClock { get; set; }

    /// <summary>Frame pacing settings that components may change.</summary>
    public FramePacing Pacing { get; } = new();

    /// <summary>The audio backend; the silent one where there is no sound device.</summary>
    public IAudioBackend Audio { get; set; }

    /// <summary>The scene layouts by name.</summary>
    public SceneRegistry Scenes { get; } = new();

    /// <summary>The running scene, if one has been loaded.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>A full-screen overlay (such as an ad) that takes all input and stops the game clock while open.</summary>
    public IModalOverlay? Overlay { get; set; }

    /// <summary>Layers drawn over the scene (the ad banner, for one).</summary>
    public List<IScreenLayer> ScreenLayers { get; } = [];

    /// <summary>Systems run at the start of every frame, in order.</summary>
    public List<IHostSystem> Systems { get; } = [];

    /// <summary>When true an exception in a component escapes (tests); otherwise it is logged
    /// as an error and the game goes on.</summary>
    public bool RethrowComponentErrors { get; set; }

    /// <summary>Raised after a scene has been loaded and started.</summary>
    public event Action<Scene>? SceneLoaded;

    internal TypeCache Types { get; } = new();

    internal UiInput UiInput { get; }

    /// <summary>The number of scenes loaded so far.</summary>
    public int ScenesLoaded { get; private set; }

    /// <summary>Registers a shared service, such as the ad network.</summary>
    public void AddService<T>(T service)
        where T : class => _services[typeof(T)] = service;

    /// <summary>A shared service registered with <see cref="AddService{T}"/>, or null.</summary>
    public T? GetService<T>()
        where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Asks for a change to scene <paramref name="name"/>; it takes effect at the end of
    /// the frame, after the handler that asked has returned.</summary>
    public void RequestScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Error($"unknown scene \"{name}\"");
            return;
        }

        _pendingScene = name;
    }

    /// <summary>True once something asked the game to close; the desktop shell closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the game to close at the end of the frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The scene change waiting for the end of the frame, if any.</summary>
    public string? PendingScene => _pendingScene;

    /// <summary>Loads a scene at once (start-up and tests); inside a frame use <see cref="RequestScene"/>.</summary>
    public Scene LoadScene(string name)
    {
        var layout = Scenes.Get(name);
        _pendingScene = null;
        if (ActiveScene != null)
        {
            Settings.Flush();
            ActiveScene.Unload();
            Audio.StopAll();
        }

        var scene = new Scene(name, this) { IsLoading = true, IsBuilding = true };
        ActiveScene = scene;
        layout(scene);
        scene.IsBuilding = false;
        var components = new List<Component>();
        scene.CollectForLoad(components);
        scene.CreateAll(components);
        scene.IsLoading = false;
        scene.StartPending();
        ScenesLoaded++;
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Runs a display frame of <paramref name="realSeconds"/>: as many whole ticks as
    /// the time come in so far holds, none when it holds less than one (the order of a tick is
    /// documented on the class). Returns the number of ticks run.</summary>
    public int RunFrame(double realSeconds)
    {
        if (double.IsFinite(realSeconds) && realSeconds > 0)
        {
            _untickedSeconds += realSeconds;
        }

        int ticks = 0;
        while (_untickedSeconds + TickSlack >= GameTime.TickSeconds && ticks < MaxTicksPerFrame && !QuitRequested)
        {
            _untickedSeconds -= GameTime.TickSeconds;
            ticks++;
            RunTick();
        }

        if (ticks == MaxTicksPerFrame && _untickedSeconds > GameTime.TickSeconds)
        {
            _untickedSeconds = 0;
        }

        return ticks;
    }

    /// <summary>Runs one tick of the game (the order is documented on the class).</summary>
    private void RunTick()
    {
        Time.Paused = Overlay?.IsOpen == true;
        Time.Advance();
        for (int i = 0; i < Systems.Count; i++)
        {
            Systems[i].OnFrame(this);
        }

        var scene = ActiveScene;
        if (scene != null)
        {
            scene.StartPending();
            bool overlayOpen = Overlay?.IsOpen == true;
            if (overlayOpen && !_overlayWasOpen)
            {
                UiInput.CancelAll(scene);
            }

            _overlayWasOpen = overlayOpen;
            if (overlayOpen)
            {
                Overlay!.HandleInput(Input, Screen);
            }
            else
            {
                UiInput.Process(scene);
            }

            if (!Time.Paused)
            {
                GuardedStep(scene.Physics);
            }

            if (ActiveScene == scene)
            {
                scene.RunUpdate();
                scene.RunSequences();
                scene.RunLateUpdate();
                scene.RunDestroys();
            }
        }

        Input.EndFrame();
        if (_pendingScene != null)
        {
            LoadScene(_pendingScene);
        }
    }

    /// <summary>Flushes the settings; hosts call it when the game closes.</summary>
    public void Shutdown()
    {
        Settings.Flush();
        ActiveScene?.Unload();
        Audio.StopAll();
    }

    private void GuardedStep(PhysicsWorld world)
    {
        if (RethrowComponentErrors)
        {
            world.Step();
            return;
        }

        try
        {
            world.Step();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            ReportError("physics", ex);
        }
    }

    internal void Guarded(Component c, Action<Component> call)
    {
        if (RethrowComponentErrors)
        {
            call(c);
            return;
        }

        try
        {
            call(c);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            ReportError(c.GetType().Name, ex);
        }
    }

    internal void Guard(Component c, DispatchKind kind, Collider other)
    {
        if (RethrowComponentErrors)
        {
            PhysicsWorld.Invoke(c, kind, other);
            return;
        }

        try
        {
            PhysicsWorld.Invoke(c, kind, other);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            ReportError(c.GetType().Name, ex);
        }
    }

    internal bool GuardedMoveNext(IEnumerator<Wait> routine)
    {
        if (RethrowComponentErrors)
        {
            return routine.MoveNext();
        }

        try
        {
            return routine.MoveNext();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            ReportError("sequence", ex);
            return false;
        }
    }

    /// <summary>Runs a widget handler under the host's error policy.</summary>
    internal void GuardedHandler(Action handler)
    {
        if (RethrowComponentErrors)
        {
            handler();
            return;
        }

        try
        {
            handler();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            ReportError("handler", ex);
        }
    }

    /// <summary>Runs a widget handler with an argument under the host's error policy.</summary>
    internal void GuardedHandler<T>(Action<T> handler, T argument)
    {
        if (RethrowComponentErrors)
        {
            handler(argument);
            return;
        }

        try
        {
            handler(argument);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            ReportError("handler", ex);
        }
    }

    /// <summary>Logs what a component threw, as <see cref="Guarded"/> does.</summary>
    internal void ReportComponentError(Component c, Exception ex) => ReportError(c.GetType().Name, ex);

    private void ReportError(string where, Exception ex) =>
        Log.Error($"internal error in {where}: {ex.GetType().Name}: {ex.Message}");
}

/// <summary>What a host is made with.</summary>
public sealed class HostOptions
{
    /// <summary>The application data directory (save file, settings, log).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The seed of the host's random source.</summary>
    public int Seed { get; init; }

    /// <summary>The application's package identifier.</summary>
    public string PackageIdentifier { get; init; } = "com.pinballarcade.game";

    /// <summary>The log; a new one without sinks when null.</summary>
    public Log? Log { get; init; }

    /// <summary>The wall clock; the system's when null.</summary>
    public IWallClock? WallClock { get; init; }

    /// <summary>The audio backend; the silent one when null.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>What opens addresses; one that only logs when null.</summary>
    public IAddressOpener? AddressOpener { get; init; }

    /// <summary>Let component exceptions escape instead of logging them.</summary>
    public bool RethrowComponentErrors { get; init; }

    /// <summary>The screen width in pixels.</summary>
    public int ScreenWidth { get; init; } = 1080;

    /// <summary>The screen height in pixels.</summary>
    public int ScreenHeight { get; init; } = 1920;
}

/// <summary>Something the host runs at the start of every frame.</summary>
public interface IHostSystem
{
    /// <summary>Runs once per frame on the main thread.</summary>
    void OnFrame(Host host);
}

/// <summary>
/// Something drawn over the scene in screen pixels (origin bottom-left), such as the ad banner:
/// a list of simple items, back to front. The desktop renderer draws every visible layer of
/// <see cref="Host.ScreenLayers"/> after the scene, in list order, and the modal overlay last.
/// </summary>
public interface IScreenLayer
{
    /// <summary>True while the layer is drawn.</summary>
    bool Visible { get; }

    /// <summary>The items to draw, refreshed for the given screen; the list may be reused between frames.</summary>
    IReadOnlyList<ScreenItem> Items(Screen screen);
}

/// <summary>A full-screen layer over the game that takes all input, and stops the game clock, while open.</summary>
public interface IModalOverlay : IScreenLayer
{
    /// <summary>True while the overlay covers the game.</summary>
    bool IsOpen { get; }

    /// <summary>Handles this frame's input.</summary>
    void HandleInput(InputState input, Screen screen);
}

/// <summary>What a screen item is.</summary>
public enum ScreenItemKind
{
    /// <summary>A filled rectangle.</summary>
    Fill,

    /// <summary>A filled rectangle with rounded corners.</summary>
    RoundedFill,

    /// <summary>A text centred in the rectangle.</summary>
    Text,
}

/// <summary>One item of a screen layer, in screen pixels with the origin at the bottom-left corner.</summary>
public readonly record struct ScreenItem(ScreenItemKind Kind, RectF Rect, Visuals.ColorF Color, string? Text = null, float FontSize = 0f);

/// <summary>Scene layouts by name. A layout builds the scene's objects and components; the
/// engine then creates and starts them.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> _layouts = new(StringComparer.Ordinal);

    /// <summary>The names of the registered scenes.</summary>
    public IEnumerable<string> Names => _layouts.Keys;

    /// <summary>Registers a layout under a name (exact, case-sensitive).</summary>
    public void Register(string name, Action<Scene> layout) => _layouts[name] = layout;

    /// <summary>True when a scene of that exact name is registered.</summary>
    public bool Contains(string name) => _layouts.ContainsKey(name);

    internal Action<Scene> Get(string name) =>
        _layouts.TryGetValue(name, out var layout) ? layout : throw new ArgumentException($"unknown scene \"{name}\"", nameof(name));
}
