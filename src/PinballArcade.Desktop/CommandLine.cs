/*
 * Turns the process arguments into a GameOptions, or into a null result with an exit code when the
 * run ends at the command line. Parse makes a fresh instance and calls Read, which registers the
 * options listed in All and lets System.CommandLine parse, with Whole and Decimal converting the
 * numbers. Read then checks ranges and combinations the library knows nothing of, one group at a
 * time, and the first that fails ends the parse with a single line on the error writer. Only after
 * the last check is the record filled, so its values have passed these checks together.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using PinballArcade.Game;
using PinballArcade.Game.Menu;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;

namespace PinballArcade.Desktop;

/// <summary>The command line. Every parse builds its own options: System.CommandLine's symbols
/// keep the commands they join and the validators added to them, so two parses sharing them at
/// once (the tests parse on several threads) corrupt each other.</summary>
internal sealed class CommandLine
{
    /// <summary>The longest hold the bot is asked for: longer than any charge bar fills.</summary>
    private const double MaxHoldSeconds = 60;

    /// <summary>
    /// Must stay above Accepted: static initializers run in textual order, and the one for Accepted
    /// creates a CommandLine whose Ads option joins these names. Declared after it, this array
    /// would still be null at that moment and the join would throw.
    /// </summary>
    private static readonly string[] AdsModes = [.. Enum.GetNames<AdsMode>().Select(n => n.ToLowerInvariant())];

    private Option<string?> DataDir { get; } = new("--data-dir") { Description = "Where the save file, the settings and the log live.", HelpName = "DIR" };
    private Option<string> SceneOption { get; } = new("--scene") { Description = "The scene to open.", HelpName = string.Join('|', PinballGame.SceneNames), DefaultValueFactory = _ => PinballGame.FirstScene };
    /// <summary>
    /// The nullable type lets Read tell an absent option from a given 0: without --seed the value
    /// is null, with "--seed 0" it is 0. The other nullable numbers below rely on the same
    /// distinction.
    /// </summary>
    private Option<int?> Seed { get; } = new("--seed") { Description = "Seed of the random source, to replay a run.", HelpName = "N", CustomParser = Whole };
    private Option<bool> Headless { get; } = new("--headless") { Description = "Run without a window or sound." };
    private Option<int?> Frames { get; } = new("--frames") { Description = "Run this many frames, then exit.", HelpName = "N", CustomParser = Whole };
    private Option<double?> Seconds { get; } = new("--seconds") { Description = "Run this many seconds of game time, then exit.", HelpName = "S", CustomParser = Decimal };
    private Option<string?> Dump { get; } = new("--dump") { Description = "At the end, write a JSON snapshot of the scene to FILE.", HelpName = "FILE" };
    private Option<string?> Screenshot { get; } = new("--screenshot") { Description = "At the end of the run, write a PNG of the window to FILE.", HelpName = "FILE" };
    private Option<string?> Window { get; } = new("--window") { Description = $"Window size for this run; by default the size the window had when last closed ({GameOptions.DefaultWindowWidth}x{GameOptions.DefaultWindowHeight} at first).", HelpName = "WxH" };
    private Option<bool> Fullscreen { get; } = new("--fullscreen") { Description = "Start in full screen for this run." };
    private Option<bool> Hidden { get; } = new("--hidden") { Description = "Run the window hidden (tests)." };
    private Option<string> Ads { get; } = new("--ads") { Description = "The simulated ad network's mode.", HelpName = string.Join('|', AdsModes), DefaultValueFactory = _ => GameOptions.DefaultAdsMode };
    private Option<string?> SafeAreaOption { get; } = new("--safe-area") { Description = "A safe area in window pixels, origin bottom-left, as a notch would leave one.", HelpName = "X,Y,W,H" };
    private Option<string?> ExportSounds { get; } = new("--export-sounds") { Description = "Write every sound of the game into DIR as a WAV file, then exit.", HelpName = "DIR" };
    private Option<bool> Autoplay { get; } = new("--autoplay") { Description = "Let the player bot play, headless or in the window." };
    private Option<int?> Simulate { get; } = new("--simulate") { Description = "Play N whole games headless with the player bot and print a report.", HelpName = "N", CustomParser = Whole };
    private Option<int?> Table { get; } = new("--table") { Description = "The table the bot plays: 1 or 2.", HelpName = "1|2", CustomParser = Whole };
    private Option<int?> Stake { get; } = new("--stake") { Description = $"Table 1: the stake (a multiple of {ReglasApuesta.Paso}). Table 2: the coin bag a win pays.", HelpName = "S", CustomParser = Whole };
    private Option<double?> Hold { get; } = new("--hold") { Description = "With --autoplay or --simulate: the bot holds the plunger this long on every launch.", HelpName = "SECONDS", CustomParser = Decimal };
    private Option<int?> FrameRate { get; } = new("--frame-rate") { Description = "With --headless or --simulate: the display rate to stand for, 60 by default; the game itself always runs 60 ticks a second.", HelpName = "HZ", CustomParser = Whole };
    private Option<int?> Jobs { get; } = new("--jobs") { Description = "With --simulate: the games are played by J processes at once (the machine's cores by default).", HelpName = "J", CustomParser = Whole };
    private Option<int?> FirstGame { get; } = new("--first-game") { Description = "With --simulate: the index of the first game, to split one seeded run into parts.", HelpName = "K", CustomParser = Whole };
    private Option<string?> ReportJson { get; } = new("--report-json") { Description = "With --simulate or --merge: also write the report to FILE as JSON.", HelpName = "FILE" };
    /// <summary>
    /// Several files may follow one flag, so "--merge a.json b.json" yields both names without the
    /// flag being repeated.
    /// </summary>
    private Option<string[]> Merge { get; } = new("--merge") { Description = "Combine JSON reports made with --report-json into one report.", HelpName = "FILE...", AllowMultipleArgumentsPerToken = true };
    /// <summary>
    /// Marked hidden, which keeps it out of the help and out of the Accepted text. In Read it
    /// stands in for --simulate where --jobs, --first-game, --report-json, --frame-rate and --hold
    /// would otherwise be refused for lacking it.
    /// </summary>
    private Option<bool> Worker { get; } = new(SimulationJobs.WorkerFlag) { Hidden = true };
    private Option<bool> Version { get; } = new("--version") { Description = "Print the game's version and exit." };

    /// <summary>
    /// Read registers just what is listed here, so a new option has to be added to this list as
    /// well as declared, or the parser will not recognise it. The order is also the order in the
    /// Accepted text. Each call builds a new array over the same option objects.
    /// </summary>
    private Option[] All =>
    [
        DataDir, SceneOption, Seed, Headless, Frames, Seconds, Dump, Screenshot, Window, Fullscreen, Hidden, Ads, SafeAreaOption, ExportSounds,
        Autoplay, Simulate, Table, Stake, Hold, FrameRate, Jobs, FirstGame, ReportJson, Merge, Worker, Version,
    ];

    /// <summary>What a refusal says is accepted: every option with the form of its value.</summary>
    internal static readonly string Accepted = "accepted: " + string.Join(", ", new CommandLine().All.Where(o => !o.Hidden).Select(o => o.HelpName == null ? o.Name : $"{o.Name} {o.HelpName}"));

    /// <summary>The line --version prints: the game and its assembly's version.</summary>
    internal static string VersionLine
    {
        get
        {
            // An assembly name may carry no version; 0.0.0 then keeps the line in its usual
            // three-part form.
            var version = typeof(CommandLine).Assembly.GetName().Version ?? new Version(0, 0, 0);
            // Build is -1 when a version has only two parts, so the floor of 0 prints 1.2 as
            // "1.2.0" and not "1.2.-1". A fourth part, if there is one, is dropped.
            return string.Create(CultureInfo.InvariantCulture, $"PinballArcade {version.Major}.{version.Minor}.{Math.Max(0, version.Build)}");
        }
    }

    /// <summary>Parses the arguments. Null when the run ends here: with <paramref name="exitCode"/> 0
    /// after the help or the version was printed to <paramref name="output"/>, with
    /// <see cref="ExitCodes.Usage"/> after one line to <paramref name="error"/> saying what is wrong.</summary>
    public static GameOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode) =>
        new CommandLine().Read(args, output, error, out exitCode);

    /// <summary>
    /// An instance method because GetValue looks values up by option object: the options registered
    /// for the parse and those asked for afterwards must be the same ones.
    /// </summary>
    private GameOptions? Read(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // Set first so that each refusal below can just return null. The help, the version and the
        // successful end are the places that change it to 0.
        exitCode = ExitCodes.Usage;
        // These add validators to the options, so they have to come before root.Parse; a scene or
        // ads mode outside the list then turns up in result.Errors.
        SceneOption.AcceptOnlyFromAmong(PinballGame.SceneNames);
        Ads.AcceptOnlyFromAmong(AdsModes);
        var root = new RootCommand("Pinball Arcade: a coin pinball arcade with two tables.");

        // The built-in version option prints another form; ours says the game's name.
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        // Runs after the removal above because the built-in option and ours both carry the name
        // --version.
        foreach (var option in All)
        {
            root.Options.Add(option);
        }

        var result = root.Parse(args);
        // Covers unknown options, the validators and the errors added by Whole and Decimal. Only
        // the first is reported, since a refusal is one line.
        if (result.Errors.Count > 0)
        {
            return Refuse(error, OneLine(result.Errors[0].Message));
        }

        if (result.Action is System.CommandLine.Help.HelpAction)
        {
            // Invoked with the caller's writer, as the help would otherwise go to the console and
            // not to output.
            result.Invoke(new InvocationConfiguration { Output = output });
            exitCode = 0;
            return null;
        }

        // Comes after the parse errors but before the range checks: "--version --frames x" is
        // refused, while "--version --frames -1" still prints the version.
        if (result.GetValue(Version))
        {
            output.WriteLine(VersionLine);
            exitCode = 0;
            return null;
        }

        int? frames = result.GetValue(Frames);
        double? seconds = result.GetValue(Seconds);
        // Absent values are null and pass. The finite test is needed because NaN compares false
        // with 0 and so slips past the "less than 0" test, and double.TryParse does accept the
        // text "NaN". Zero is allowed for both.
        if (frames is < 0 || seconds is < 0 || (seconds is { } s && !double.IsFinite(s)))
        {
            return Refuse(error, "--frames and --seconds take a number of at least 0");
        }

        int width = GameOptions.DefaultWindowWidth;
        int height = GameOptions.DefaultWindowHeight;
        // Without --window the parser is not called and the defaults stand. When it fails it may
        // have overwritten both numbers, so the refusal has to return before they are used.
        if (result.GetValue(Window) is { } size && !TryParseSize(size, out width, out height))
        {
            return Refuse(error, $"--window takes a size such as {GameOptions.DefaultWindowWidth}x{GameOptions.DefaultWindowHeight}");
        }

        RectF? safeArea = null;
        if (result.GetValue(SafeAreaOption) is { } areaText)
        {
            if (!TryParseArea(areaText, out var area))
            {
                return Refuse(error, "--safe-area takes X,Y,W,H in window pixels, such as 0,48,540,864");
            }

            // The size is known here for a headless run and a window given its size; any other
            // window is measured once it is open.
            bool sizeKnown = result.GetValue(Headless) || (result.GetValue(Window) != null && !result.GetValue(Fullscreen));
            if (sizeKnown && SafeAreaMisfit(area, width, height) is { } misfit)
            {
                // Written directly and not through Refuse, because the misfit text already ends
                // with the Accepted list and Refuse would append it a second time. The exit code
                // is still Usage here.
                error.WriteLine(misfit);
                return null;
            }

            safeArea = area;
        }

        int? table = result.GetValue(Table);
        int? stake = result.GetValue(Stake);
        int? simulate = result.GetValue(Simulate);
        // With no --table the stake is judged by table 1's rules, so a coin bag meant for table 2
        // needs "--table 2" beside it.
        if (table is not (null or 1 or 2) || simulate is < 1 || !StakeFits(table ?? 1, stake))
        {
            return Refuse(error, $"--simulate takes a number of games of at least 1, --table 1 or 2, --stake a multiple of {ReglasApuesta.Paso} from {ReglasApuesta.Minima} to {ReglasApuesta.Maxima} on table 1 and a coin bag of at least 1 on table 2");
        }

        int? jobs = result.GetValue(Jobs);
        int? firstGame = result.GetValue(FirstGame);
        string? reportJson = result.GetValue(ReportJson);
        // Null means --merge was not given, while an empty array means it was given without files.
        // The check on merge below refuses the second and lets the first through.
        string[]? merge = result.GetResult(Merge) != null ? result.GetValue(Merge) ?? [] : null;
        bool worker = result.GetValue(Worker);
        // The last part keeps firstGame + simulate within int. The subtraction cannot overflow, as
        // simulate below 1 was refused earlier. For 10 games the highest first index accepted is
        // 2147483637, since 2147483647 - 10 is exactly that.
        if (jobs is < 1 || firstGame is < 0 || (simulate is { } n && firstGame is { } k && k > int.MaxValue - n))
        {
            return Refuse(error, "--jobs takes a number of processes of at least 1, --first-game a game index of at least 0");
        }

        if (merge is { Length: 0 } || (merge != null && simulate != null))
        {
            return Refuse(error, "--merge takes one or more report files, and no --simulate");
        }

        // A worker is let through without --simulate. For other runs --report-json is also
        // satisfied by --merge, but --jobs and --first-game are not.
        if (simulate == null && !worker && (jobs != null || firstGame != null || (reportJson != null && merge == null)))
        {
            return Refuse(error, "--jobs and --first-game go with --simulate, --report-json with --simulate or --merge");
        }

        bool headless = result.GetValue(Headless);
        int? frameRate = result.GetValue(FrameRate);
        // The rate counts only where no real display sets the pace, so giving it for a window run
        // is refused and not ignored. Both limits are themselves accepted.
        if (frameRate is { } hz && (!(headless || simulate != null || worker) || hz < HeadlessHost.MinFrameRate || hz > HeadlessHost.MaxFrameRate))
        {
            return Refuse(error, string.Create(CultureInfo.InvariantCulture, $"--frame-rate takes a rate of {HeadlessHost.MinFrameRate} to {HeadlessHost.MaxFrameRate} frames a second, with --headless or --simulate"));
        }

        double? hold = result.GetValue(Hold);
        // The finite test catches NaN, which would pass both comparisons that follow it. A hold of
        // 0 is accepted, and so is MaxHoldSeconds itself.
        if (hold is { } h && (!(result.GetValue(Autoplay) || simulate != null || worker) || !double.IsFinite(h) || h < 0 || h > MaxHoldSeconds))
        {
            return Refuse(error, string.Create(CultureInfo.InvariantCulture, $"--hold takes seconds from 0 to {MaxHoldSeconds}, with --autoplay or --simulate"));
        }

        string? screenshot = result.GetValue(Screenshot);
        if (headless && screenshot != null)
        {
            return Refuse(error, "--screenshot needs the window: a --headless run draws no picture");
        }

        string? dataDirectory = result.GetValue(DataDir);
        // Null from here on means the option was absent and is kept as such in the options. A
        // blank or malformed path also becomes null inside this block, but is refused before
        // leaving it, so the two cases cannot be confused.
        if (dataDirectory != null)
        {
            try
            {
                // A relative path is resolved against the current directory now, so a later change
                // of directory cannot move the data. Nothing is created on disk at this point.
                dataDirectory = string.IsNullOrWhiteSpace(dataDirectory) ? null : Path.GetFullPath(dataDirectory);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                dataDirectory = null;
            }

            if (dataDirectory == null)
            {
                return Refuse(error, "--data-dir takes the path of a directory");
            }
        }

        exitCode = 0;
        // Width and height are filled in even when --window was absent, so WindowSizeGiven is what
        // tells a requested 540x960 from the default one.
        return new GameOptions
        {
            DataDirectory = dataDirectory,
            Scene = result.GetValue(SceneOption) ?? PinballGame.FirstScene,
            Seed = result.GetValue(Seed),
            Headless = headless,
            Frames = frames,
            Seconds = seconds,
            DumpFile = result.GetValue(Dump),
            ScreenshotFile = screenshot,
            WindowWidth = width,
            WindowHeight = height,
            WindowSizeGiven = result.GetValue(Window) != null,
            Fullscreen = result.GetValue(Fullscreen),
            Hidden = result.GetValue(Hidden),
            AdsMode = result.GetValue(Ads) ?? GameOptions.DefaultAdsMode,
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

    /// <summary>The refusal of a safe area that does not lie inside a window of this size, or null
    /// when it does. The interface fits itself into the safe area, and one outside the window
    /// leaves it nowhere. A window run asks again once its window is open: a window left at
    /// another size, or in full screen, is not the size the command line gave.</summary>
    internal static string? SafeAreaMisfit(RectF area, int width, int height) =>
        area.XMax <= width && area.YMax <= height
            ? null
            : string.Create(CultureInfo.InvariantCulture, $"--safe-area {area.X},{area.Y},{area.Width},{area.Height} does not fit inside the {width}x{height} window ({Accepted})");

    /// <summary>
    /// Returns null so that a caller can refuse in one return statement. It does not touch the exit
    /// code, which Read has already set to Usage.
    /// </summary>
    private static GameOptions? Refuse(TextWriter error, string what)
    {
        error.WriteLine($"{what} ({Accepted})");
        return null;
    }

    /// <summary>
    /// The order of the arms matters: the last one is reached only when the table is not 1, and
    /// there any whole number from 1 to Maxima passes with no multiple required. No stake at all
    /// fits either table.
    /// </summary>
    private static bool StakeFits(int table, int? stake) => stake switch
    {
        null => true,
        int s when table == 1 => s % ReglasApuesta.Paso == 0 && s is >= ReglasApuesta.Minima and <= ReglasApuesta.Maxima,
        int s => s is >= 1 and <= ReglasApuesta.Maxima,
    };

    // Numbers read the same in every locale: "1.5" is one and a half under de_DE and fr_FR alike.
    private static int? Whole(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        // A sign is allowed, so "-5" parses here and is left to the range checks in Read. Text
        // such as "1.5", "1,000" or " 5" fails, as does a number too large for int, such as
        // 3000000000.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            return value;
        }

        // The error does not stop the parse by itself: it lands in result.Errors, where Read finds
        // it, so the null returned here is not mistaken for an absent option.
        result.AddError($"{(result.Parent as OptionResult)?.Option.Name} takes a whole number, not '{text}'");
        return null;
    }

    private static double? Decimal(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        // Neither thousands separators nor exponents are allowed, so "1,5" is refused and not read
        // as 15. NaN and infinity can still come out of this call, which is why Read tests for
        // finite values.
        if (double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value))
        {
            return value;
        }

        result.AddError($"{(result.Parent as OptionResult)?.Option.Name} takes a number such as 1.5, not '{text}'");
        return null;
    }

    internal static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        // NumberStyles.None admits digits alone, so "-540x960" and "540 x 960" fail, and
        // "540x960x2" fails on its three parts. The outputs mean something only on true: "540x50"
        // returns false yet leaves 540 and 50 in them.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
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
            // This style accepts exponents and the names of NaN and infinity, hence the finite
            // test. Spaces around the commas do no harm: "0, 48, 540, 864" reads like the version
            // without them.
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
            {
                return false;
            }
        }

        // The corner may lie at 0 but the size must be above 0. The far edges are not checked here
        // because the window's size is not known to this method; SafeAreaMisfit does that.
        if (v[0] < 0f || v[1] < 0f || v[2] <= 0f || v[3] <= 0f)
        {
            return false;
        }

        area = new RectF(v[0], v[1], v[2], v[3]);
        return true;
    }

    /// <summary>
    /// Splitting with empty entries removed folds runs of spaces and tabs as well as line breaks,
    /// so a message of "a", a line break and "  b" comes out as "a b".
    /// </summary>
    private static string OneLine(string message) =>
        string.Join(' ', message.ReplaceLineEndings(" ").Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries));
}
