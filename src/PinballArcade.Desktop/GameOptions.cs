using PinballArcade.Game;
using PinballArcade.Game.Autoplay;
using PinballArcade.Platform.Services;

namespace PinballArcade.Desktop;

/// <summary>What the command line asked for; every default of the command line lives here.</summary>
internal sealed record GameOptions
{
    public const int DefaultWindowWidth = 540;

    public const int DefaultWindowHeight = 960;

    public const string DefaultAdsMode = "fill";

    /// <summary>Game seconds a headless run lasts when neither --frames nor --seconds is given.</summary>
    public const double DefaultHeadlessSeconds = 5.0;

    /// <summary>The data directory given with --data-dir, as a full path; null for the per-user one.</summary>
    public string? DataDirectory { get; init; }

    public string Scene { get; init; } = PinballGame.FirstScene;

    /// <summary>The seed asked for; null draws a fresh one for the run.</summary>
    public int? Seed { get; init; }

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public double? Seconds { get; init; }

    public string? DumpFile { get; init; }

    public string? ScreenshotFile { get; init; }

    public int WindowWidth { get; init; } = DefaultWindowWidth;

    public int WindowHeight { get; init; } = DefaultWindowHeight;

    public bool Fullscreen { get; init; }

    /// <summary>True when the command line gave the window's size (it then overrides the remembered one).</summary>
    public bool WindowSizeGiven { get; init; }

    public bool Hidden { get; init; }

    public string AdsMode { get; init; } = DefaultAdsMode;

    /// <summary>A safe area given by a tester, in window pixels with the origin bottom-left;
    /// null keeps the whole window (a desktop has no notch).</summary>
    public RectF? SafeArea { get; init; }

    /// <summary>The player bot plays (headless or in the window).</summary>
    public bool Autoplay { get; init; }

    /// <summary>Whole games to simulate headless with the bot, then print the report; null to play normally.</summary>
    public int? SimulateGames { get; init; }

    /// <summary>The table the bot keeps to (1 or 2); null lets it choose.</summary>
    public int? Table { get; init; }

    /// <summary>Table 1: the bot's stake; table 2: the simulator's coin bag. Null for the defaults.</summary>
    public int? Stake { get; init; }

    /// <summary>The display rate a headless run stands for, in frames a second.</summary>
    public int FrameRate { get; init; } = 60;

    /// <summary>Seconds the bot holds the plunger on every launch; null for its own seeded choice.</summary>
    public double? HoldSeconds { get; init; }

    /// <summary>Processes that play the simulated games at once; null for the machine's cores.</summary>
    public int? Jobs { get; init; }

    /// <summary>The index of the first simulated game.</summary>
    public int FirstGame { get; init; }

    /// <summary>Where to write the simulation report as JSON too, if anywhere.</summary>
    public string? ReportJsonFile { get; init; }

    /// <summary>JSON reports to combine into one instead of running the game; null to run it.</summary>
    public IReadOnlyList<string>? MergeFiles { get; init; }

    /// <summary>This process is a simulation worker of another (see <see cref="SimulationJobs"/>).</summary>
    public bool SimulationWorker { get; init; }

    /// <summary>Where to write the game's sounds as WAV files instead of running the game.</summary>
    public string? ExportSoundsDirectory { get; init; }

    /// <summary>The run ends after a number of frames or seconds (a headless run always does).</summary>
    public bool Counted => Frames != null || Seconds != null || Headless;

    /// <summary>The bot's options for a person-like run, held to the table, stake and hold asked for.</summary>
    public AutoplayOptions AutoplayOptions() => new()
    {
        Table = Table ?? 0,
        Stake = Table == 2 ? 0 : Stake ?? 0,
        HoldSeconds = HoldSeconds,
    };

    /// <summary>Puts what the command line says about the screen on a new host's screen.</summary>
    public void ApplyTo(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        if (SafeArea is { } area)
        {
            screen.SafeArea = area;
        }
    }
}
