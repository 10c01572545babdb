using System.Diagnostics;
using PinballArcade.Game.Menu;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;

namespace PinballArcade.Game.Autoplay;

/// <summary>What a simulation runs.</summary>
public sealed record SimulationSettings
{
    /// <summary>Whole games to play.</summary>
    public int Games { get; init; } = 100;

    /// <summary>The table, 1 or 2.</summary>
    public int Table { get; init; } = 1;

    /// <summary>Table 1: the stake of every game. Table 2: the coin bag every game starts with,
    /// which is what a win pays (the entry fee is the table's 20 coins).</summary>
    public int Stake { get; init; } = 5;

    /// <summary>The seed of the game's random source; the bot's own is made from it.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The ad network's mode.</summary>
    public string AdsMode { get; init; } = "fill";

    /// <summary>The display rate the run stands for, in frames a second; the game's ticks, and so
    /// the report, are the same at any rate.</summary>
    public int FrameRate { get; init; } = GameTime.TicksPerSecond;

    /// <summary>Seconds the bot holds the plunger on every launch; null for its own seeded holds.</summary>
    public double? HoldSeconds { get; init; }

    /// <summary>Where the save file and settings go; a temporary folder, removed afterwards, when null.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The longest stretch of play without a finished game before the run gives up.</summary>
    public double MaxSecondsPerGame { get; init; } = 1800;
}

/// <summary>
/// Plays whole games headless, with real physics and the player bot at the controls, and counts
/// what they came to. The bot enters the table from the menu and plays every game as a person
/// would; the simulator only hands it a fresh wallet whenever the last one cannot pay for the next
/// game (coins for the stake, and on table 2 a coin bag), as a new player would bring.
/// </summary>
/// <remarks>The game runs its own ticks of 1/60 s, grouped into frames of the display rate asked
/// for; the clock of the daily gift is fixed, so a seed plays the same games every time and at
/// every display rate.</remarks>
public static class Simulator
{
    // Games' worth of coins in a fresh wallet: enough that the bot seldom needs another.
    private const int WalletGames = 1000;

    /// <summary>Runs the games and returns the report; <paramref name="log"/>, when given, also hears the game's log lines.</summary>
    public static SimulationReport Run(SimulationSettings settings, ILogSink? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Table is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(settings), settings.Table, "the table is 1 or 2");
        }

        bool ownDirectory = settings.DataDirectory == null;
        string directory = settings.DataDirectory ?? Path.Combine(Path.GetTempPath(), "pinball-simulation", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var errors = new ErrorCounter();
        var gameLog = new Log().AddSink(errors);
        if (log != null)
        {
            gameLog.AddSink(log);
        }

        var report = new SimulationReport(settings.Table, settings.Stake, settings.Seed, settings.AdsMode) { HoldSeconds = settings.HoldSeconds, FrameRate = settings.FrameRate };
        var host = new HeadlessHost(new HostOptions
        {
            DataDirectory = directory,
            Seed = settings.Seed,
            Log = gameLog,
            WallClock = new ManualWallClock(new DateTime(2025, 6, 1, 12, 0, 0)),
        })
        {
            FrameRate = settings.FrameRate,
        };
        try
        {
            PinballGame.Register(host, GameConfig.Load(settings.AdsMode));
            NewWallet(directory, settings);
            var bot = Autoplayer.Attach(host, unchecked((settings.Seed * 7919) + 104_729), AutoplayOptions.Simulation(settings.Table, settings.Stake) with { HoldSeconds = settings.HoldSeconds });
            double lastEnd = 0;
            bot.GameFinished += game =>
            {
                report.Add(game);
                lastEnd = host.Time.UnscaledNow;
                if (!CanPayNext(host, settings))
                {
                    // Read by the menu the bot now goes back to.
                    NewWallet(directory, settings);
                }
            };

            var clock = Stopwatch.StartNew();
            host.LoadScene(PinballGame.Menu);
            while (report.Games < settings.Games)
            {
                host.Step();
                if (host.Time.UnscaledNow - lastEnd > settings.MaxSecondsPerGame)
                {
                    report.StoppedShort = $"no game ended in {settings.MaxSecondsPerGame} s of play";
                    break;
                }
            }

            report.WallSeconds = clock.Elapsed.TotalSeconds;
            report.Frames = host.Time.Frame;
            report.PlayedSeconds = host.Time.UnscaledNow;
            bot.Detach();
        }
        finally
        {
            host.Shutdown();
            report.ErrorLines = errors.Errors;
            report.AdErrorLines = errors.AdErrors;
            if (ownDirectory)
            {
                TryDelete(directory);
            }
        }

        return report;
    }

    /// <summary>True when the wallet of the running scene pays for one more game.</summary>
    private static bool CanPayNext(Host host, SimulationSettings settings)
    {
        var wallet = host.ActiveScene?.FindComponent<JuegoVariables>();
        if (wallet == null)
        {
            return false;
        }

        return settings.Table == 1
            ? wallet.Monedas >= Math.Max(settings.Stake, ReglasApuesta.Minima)
            : wallet.Monedas >= CodigoBotonesInicio.EntradaPinball2 && wallet.BolsaMonedas >= 1;
    }

    private static void NewWallet(string directory, SimulationSettings settings)
    {
        long perGame = settings.Table == 1 ? Math.Max(settings.Stake, ReglasApuesta.Minima) : CodigoBotonesInicio.EntradaPinball2;
        int coins = (int)Math.Min(perGame * WalletGames, Table1.ContardorDePuntosPinball.TopeMonedas);
        int bag = settings.Table == 2 ? Math.Max(1, settings.Stake) : 0;
        string? error = SaveManager.Write(directory, coins, bag, keepUnreadable: false);
        if (error != null)
        {
            throw new IOException("the simulator could not write a wallet: " + error);
        }
    }

    private static void TryDelete(string directory)
    {
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Counts the error lines, and those of them that are an ad placement's failure.</summary>
    private sealed class ErrorCounter : ILogSink
    {
        public int Errors { get; private set; }

        public int AdErrors { get; private set; }

        public void Write(LogLevel level, string text)
        {
            if (level != LogLevel.Error)
            {
                return;
            }

            Errors++;
            if (IsAdFailure(text))
            {
                AdErrors++;
            }
        }
    }

    /// <summary>True for the error lines the ad placements write when an ad cannot be had.</summary>
    public static bool IsAdFailure(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.StartsWith("interstitial ad failed to load", StringComparison.Ordinal)
            || text.StartsWith("Interstitial ad is not ready yet", StringComparison.Ordinal);
    }
}
