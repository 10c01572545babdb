using System.CommandLine;
using PinballArcade.Game;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;

namespace PinballArcade.Desktop;

/// <summary>The game's command line.</summary>
internal static class CommandLine
{
    /// <summary>The exit code of a command line that cannot be used.</summary>
    public const int UsageError = 2;

    /// <summary>The longest hold the bot is asked for: longer than any charge bar fills.</summary>
    private const double MaxHoldSeconds = 60;

    private const string Accepted =
        "accepted: --data-dir DIR, --scene inicio|Pinball1|Pinball2, --seed N, --headless, --frames N, --seconds S, --dump FILE, " +
        "--screenshot FILE, --window WxH, --fullscreen, --hidden, --ads fill|fail|offline|slow, --safe-area X,Y,W,H, --export-sounds DIR, " +
        "--autoplay, --simulate N, --table 1|2, --stake S, --hold SECONDS, --frame-rate HZ, --jobs J, --first-game K, --report-json FILE, --merge FILE...";

    private static readonly Option<string?> DataDir = new("--data-dir") { Description = "Where the save file, the settings and the log live.", HelpName = "DIR" };
    private static readonly Option<string> SceneOption = new("--scene") { Description = "The scene to open.", HelpName = "NAME", DefaultValueFactory = _ => PinballGame.FirstScene };
    private static readonly Option<int> Seed = new("--seed") { Description = "Seed of the random source, to replay a run.", HelpName = "N" };
    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window or sound." };
    private static readonly Option<int?> Frames = new("--frames") { Description = "Run this many frames, then exit.", HelpName = "N" };
    private static readonly Option<double?> Seconds = new("--seconds") { Description = "Run this many seconds of game time, then exit.", HelpName = "S" };
    private static readonly Option<string?> Dump = new("--dump") { Description = "At the end, write a JSON snapshot of the scene to FILE.", HelpName = "FILE" };
    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "At the end of the run, write a PNG of the window to FILE.", HelpName = "FILE" };
    private static readonly Option<string?> Window = new("--window") { Description = "Window size for this run; by default the size the window had when last closed (540x960 at first).", HelpName = "WxH" };
    private static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in full screen for this run." };
    private static readonly Option<bool> Hidden = new("--hidden") { Description = "Run the window hidden (tests)." };
    private static readonly Option<string?> SafeAreaOption = new("--safe-area") { Description = "A safe area in window pixels, origin bottom-left, as a notch would leave one.", HelpName = "X,Y,W,H" };
    private static readonly Option<string?> ExportSounds = new("--export-sounds") { Description = "Write every sound of the game into DIR as a WAV file, then exit.", HelpName = "DIR" };
    private static readonly Option<bool> Autoplay = new("--autoplay") { Description = "Let the player bot play, headless or in the window." };
    private static readonly Option<int?> Simulate = new("--simulate") { Description = "Play N whole games headless with the player bot and print a report.", HelpName = "N" };
    private static readonly Option<int?> Table = new("--table") { Description = "The table the bot plays: 1 or 2.", HelpName = "1|2" };
    private static readonly Option<int?> Stake = new("--stake") { Description = "Table 1: the stake (a multiple of 5). Table 2: the coin bag a win pays.", HelpName = "S" };
    private static readonly Option<double?> Hold = new("--hold") { Description = "With --autoplay or --simulate: the bot holds the plunger this long on every launch.", HelpName = "SECONDS" };
    private static readonly Option<int?> FrameRate = new("--frame-rate") { Description = "Headless runs: the display rate to stand for, 60 by default; the game itself always runs 60 ticks a second.", HelpName = "HZ" };
    private static readonly Option<int?> Jobs = new("--jobs") { Description = "With --simulate: the games are played by J processes at once (the machine's cores by default).", HelpName = "J" };
    private static readonly Option<int?> FirstGame = new("--first-game") { Description = "With --simulate: the index of the first game, to split one seeded run into parts.", HelpName = "K" };
    private static readonly Option<string?> ReportJson = new("--report-json") { Description = "With --simulate or --merge: also write the report to FILE as JSON.", HelpName = "FILE" };
    private static readonly Option<string[]> Merge = new("--merge") { Description = "Combine JSON reports made with --report-json into one report.", HelpName = "FILE", AllowMultipleArgumentsPerToken = true };
    private static readonly Option<bool> Worker = new(SimulationJobs.WorkerFlag) { Hidden = true };
    private static readonly Option<string> Ads = new("--ads") { Description = "The simulated ad network's mode.", HelpName = "MODE", DefaultValueFactory = _ => "fill" };

    /// <summary>Parses the arguments; on a usage error writes one line to <paramref name="error"/>
    /// and returns null.</summary>
    public static GameOptions? Parse(string[] args, TextWriter error, out bool helpShown)
    {
        ArgumentNullException.ThrowIfNull(error);
        helpShown = false;
        SceneOption.AcceptOnlyFromAmong(PinballGame.SceneNames);
        Ads.AcceptOnlyFromAmong("fill", "fail", "offline", "slow");
        var root = new RootCommand("Pinball Arcade: a coin pinball arcade with two tables.")
        {
            DataDir, SceneOption, Seed, Headless, Frames, Seconds, Dump, Screenshot, Window, Fullscreen, Hidden, Ads, SafeAreaOption, ExportSounds,
            Autoplay, Simulate, Table, Stake, Hold, FrameRate, Jobs, FirstGame, ReportJson, Merge, Worker,
        };
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            error.WriteLine($"{OneLine(result.Errors[0].Message)} ({Accepted})");
            return null;
        }

        if (result.Action is System.CommandLine.Help.HelpAction)
        {
            result.Invoke();
            helpShown = true;
            return null;
        }

        int? frames = result.GetValue(Frames);
        double? seconds = result.GetValue(Seconds);
        if (frames is < 0 || seconds is < 0 || (seconds is { } s && !double.IsFinite(s)))
        {
            error.WriteLine($"--frames and --seconds take a number of at least 0 ({Accepted})");
            return null;
        }

        int width = 540;
        int height = 960;
        if (result.GetValue(Window) is { } size && !TryParseSize(size, out width, out height))
        {
            error.WriteLine($"--window takes a size such as 540x960 ({Accepted})");
            return null;
        }

        RectF? safeArea = null;
        if (result.GetValue(SafeAreaOption) is { } areaText)
        {
            if (!TryParseArea(areaText, out var area))
            {
                error.WriteLine($"--safe-area takes X,Y,W,H in window pixels, such as 0,63,1080,2249 ({Accepted})");
                return null;
            }

            safeArea = area;
        }

        int? table = result.GetValue(Table);
        int? stake = result.GetValue(Stake);
        int? simulate = result.GetValue(Simulate);
        if (table is not (null or 1 or 2) || simulate is < 1 || !StakeFits(table ?? 1, stake))
        {
            error.WriteLine($"--simulate takes a number of games of at least 1, --table 1 or 2, --stake a multiple of 5 from 5 to 1000000 on table 1 and a coin bag of at least 1 on table 2 ({Accepted})");
            return null;
        }

        int? jobs = result.GetValue(Jobs);
        int? firstGame = result.GetValue(FirstGame);
        string? reportJson = result.GetValue(ReportJson);
        string[]? merge = result.GetResult(Merge) != null ? result.GetValue(Merge) ?? [] : null;
        bool worker = result.GetValue(Worker);
        if (jobs is < 1 || firstGame is < 0 || (simulate is { } n && firstGame is { } k && k > int.MaxValue - n))
        {
            error.WriteLine($"--jobs takes a number of processes of at least 1, --first-game a game index of at least 0 ({Accepted})");
            return null;
        }

        if (merge is { Length: 0 } || (merge != null && simulate != null))
        {
            error.WriteLine($"--merge takes one or more report files, and no --simulate ({Accepted})");
            return null;
        }

        if (simulate == null && !worker && (jobs != null || firstGame != null || (reportJson != null && merge == null)))
        {
            error.WriteLine($"--jobs and --first-game go with --simulate, --report-json with --simulate or --merge ({Accepted})");
            return null;
        }

        bool headless = result.GetValue(Headless) || simulate != null || worker;
        int? frameRate = result.GetValue(FrameRate);
        if (frameRate is { } hz && (!headless || hz < HeadlessHost.MinFrameRate || hz > HeadlessHost.MaxFrameRate))
        {
            error.WriteLine($"--frame-rate takes a rate of {HeadlessHost.MinFrameRate} to {HeadlessHost.MaxFrameRate} frames a second, with --headless or --simulate ({Accepted})");
            return null;
        }

        double? hold = result.GetValue(Hold);
        if (hold is { } h && (!(result.GetValue(Autoplay) || simulate != null || worker) || !double.IsFinite(h) || h < 0 || h > MaxHoldSeconds))
        {
            error.WriteLine($"--hold takes seconds from 0 to {MaxHoldSeconds}, with --autoplay or --simulate ({Accepted})");
            return null;
        }

        return new GameOptions
        {
            DataDirectory = Path.GetFullPath(result.GetValue(DataDir) ?? GameOptions.DefaultDataDirectory()),
            Scene = result.GetValue(SceneOption) ?? PinballGame.FirstScene,
            Seed = result.GetValue(Seed),
            Headless = result.GetValue(Headless),
            Frames = frames,
            Seconds = seconds,
            DumpFile = result.GetValue(Dump),
            ScreenshotFile = result.GetValue(Screenshot),
            WindowWidth = width,
            WindowHeight = height,
            WindowSizeGiven = result.GetValue(Window) != null,
            Fullscreen = result.GetValue(Fullscreen),
            Hidden = result.GetValue(Hidden),
            AdsMode = result.GetValue(Ads) ?? "fill",
            SafeArea = safeArea,
            ExportSoundsDirectory = result.GetValue(ExportSounds),
            Autoplay = result.GetValue(Autoplay),
            SimulateGames = simulate,
            Table = table,
            Stake = stake,
            FrameRate = frameRate ?? GameTime.TicksPerSecond,
            HoldSeconds = hold,
            Jobs = jobs,
            FirstGame = firstGame ?? 0,
            ReportJsonFile = reportJson,
            MergeFiles = merge,
            SimulationWorker = worker,
        };
    }

    private static bool StakeFits(int table, int? stake) => stake switch
    {
        null => true,
        int s when table == 1 => s % 5 == 0 && s is >= 5 and <= 1_000_000,
        int s => s is >= 1 and <= 1_000_000,
    };

    internal static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height)
            && width is >= 120 and <= 10000 && height is >= 120 and <= 10000;
    }

    internal static bool TryParseArea(string text, out RectF area)
    {
        area = default;
        var parts = text.Split(',');
        if (parts.Length != 4)
        {
            return false;
        }

        Span<float> v = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            if (!float.TryParse(parts[i].Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
            {
                return false;
            }
        }

        if (v[0] < 0f || v[1] < 0f || v[2] <= 0f || v[3] <= 0f)
        {
            return false;
        }

        area = new RectF(v[0], v[1], v[2], v[3]);
        return true;
    }

    private static string OneLine(string message) =>
        string.Join(' ', message.ReplaceLineEndings(" ").Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries));
}
