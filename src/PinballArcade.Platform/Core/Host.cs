using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Input;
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
/// <item>P or the gamepad's Start opens the pause (decided once a frame, before any tick). While
/// it is open (<see cref="Pause"/>) the frame runs no tick: the panel takes the input and only
/// real time moves.</item>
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

    protected Host(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Log = options.Log ?? new Log();
        App = new AppServices(options.DataDirectory, options.PackageIdentifier, options.AddressOpener ?? new LoggingAddressOpener(Log), Log);
        Storage = new DataStore(options.DataDirectory, options.InMemoryData);
        Settings = new SettingsStore(Storage, Log);
        Random = new GameRandom(options.Seed);
        WallClock = options.WallClock ?? new SystemWallClock();
        Audio = options.Audio ?? new NullAudioBackend();
        RethrowComponentErrors = options.RethrowComponentErrors;
        DrawsNothing = options.DrawsNothing;
        Types = options.Types ?? new TypeCache();
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        Screen.Changed = ScreenChanged;
        UiInput = new UiInput(this);
        Pause = new PausePanel(this);
    }

    /// <summary>The game clock.</summary>
    public GameTime Time { get; } = new();

    public Log Log { get; }

    /// <summary>The files of the data directory, written off the main thread.</summary>
    public DataStore Storage { get; }

    public SettingsStore Settings { get; }

    public GameRandom Random { get; }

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

    /// <summary>The pause: P or the gamepad's Start opens it, and the desktop opens it when the
    /// window loses focus. While it is open the scene does not run at all.</summary>
    public PausePanel Pause { get; }

    /// <summary>The keyboard's and gamepad's focus on the active scene's interface.</summary>
    public FocusRing Focus => UiInput.Focus;

    /// <summary>Layers drawn over the scene (the ad banner, for one).</summary>
    public List<IScreenLayer> ScreenLayers { get; } = [];

    /// <summary>Systems run at the start of every frame, in order.</summary>
    public List<IHostSystem> Systems { get; } = [];

    /// <summary>When true an exception in a component escapes (tests); otherwise it is logged
    /// as an error and the game goes on.</summary>
    public bool RethrowComponentErrors { get; set; }

    /// <summary>True for a host nothing is drawn from (see <see cref="HostOptions.DrawsNothing"/>).</summary>
    public bool DrawsNothing { get; }

    /// <summary>Raised after a scene has been loaded and started.</summary>
    public event Action<Scene>? SceneLoaded;

    internal TypeCache Types { get; }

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

    /// <summary>Loads a scene at once (start-up and tests); inside a frame use <see cref="RequestScene"/>.</summary>
    public Scene LoadScene(string name)
    {
        var layout = Scenes.Get(name);
        _pendingScene = null;
        if (ActiveScene != null)
        {
            // The next scene reads what this one saved: everything reaches the disk first.
            Settings.Flush();
            DrainWrites();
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
        double seconds = double.IsFinite(realSeconds) && realSeconds > 0 ? realSeconds : 0;

        // The pause is decided here, before any tick of the frame runs, so that a paused frame
        // runs no tick at all; the time it lasts is not owed to the game afterwards.
        bool pausedNow = !Pause.IsOpen && Input.WasPressed(Key.P);
        if (pausedNow)
        {
            Pause.Open();
        }

        if (Pause.IsOpen)
        {
            Time.Idle(seconds);
            _untickedSeconds = 0;
            if (!pausedNow)
            {
                Pause.HandleInput(Input, Screen);
            }

            Input.EndFrame();
            if (_pendingScene != null)
            {
                LoadScene(_pendingScene);
            }

            return 0;
        }

        Time.Pass(seconds);
        _untickedSeconds += seconds;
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

    private void ScreenChanged() => ActiveScene?.ScreenChanged();

    /// <summary>Runs one tick of the game (the order is documented on the class).</summary>
    private void RunTick()
    {
        Time.Paused = Overlay?.IsOpen == true;
        Time.Advance();
        Storage.DeliverResults();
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
                // Try's policy, without a delegate call in every tick.
                try
                {
                    scene.Physics.Step();
                }
                catch (Exception ex) when (Catches(ex))
                {
                    Report("physics", ex);
                }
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

    /// <summary>Flushes the settings and waits for every write to reach the disk; hosts call it
    /// whenever the game ends (closed, interrupted or terminated).</summary>
    public void Shutdown()
    {
        Settings.Flush();
        ActiveScene?.Unload();
        Audio.StopAll();
        DrainWrites();
    }

    /// <summary>Waits, for at most <see cref="DataStore.DrainLimit"/>, until every save and
    /// settings flush handed to the writer is on disk, and logs what became of them; true when
    /// nothing is left waiting. A run path calls it (through <see cref="Shutdown"/>) before the
    /// process ends.</summary>
    public bool DrainWrites()
    {
        if (Storage.Drain())
        {
            return true;
        }

        Log.Error(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the disk has not taken the last {Storage.Pending} writes within {DataStore.DrainLimit.TotalSeconds:0} s"));
        return false;
    }

    /// <summary>
    /// The one error policy for the game's code the engine calls (component callbacks, sensor and
    /// contact handlers, timed sequences, widget handlers, the physics step): what it throws is
    /// logged as an error naming <paramref name="origin"/> (a component, or a word for what ran)
    /// and the frame goes on, so one faulty part cannot end the game and lose the balances; with
    /// <see cref="RethrowComponentErrors"/> it escapes instead. False when the call threw.
    /// </summary>
    internal bool Try<T>(T state, Action<T> call, object origin)
    {
        try
        {
            call(state);
            return true;
        }
        catch (Exception ex) when (Catches(ex))
        {
            Report(origin, ex);
            return false;
        }
    }

    /// <summary>Whether <see cref="Try{T}"/> would catch <paramref name="ex"/>; for a loop that guards a
    /// whole run with one handler and then calls <see cref="Report"/>.</summary>
    internal bool Catches(Exception ex) => !RethrowComponentErrors && ex is not OutOfMemoryException;

    /// <summary>Logs what the game's code threw, as <see cref="Try{T}"/> does.</summary>
    internal void Report(object origin, Exception ex) =>
        Log.Error($"internal error in {origin as string ?? origin.GetType().Name}: {ex.GetType().Name}: {ex.Message}");
}
