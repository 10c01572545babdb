using System.Diagnostics;
using System.Globalization;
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

    /// <summary>The index of the first game: a run of games 0 to 9 and one of 10 to 19 together
    /// play exactly the games of a run of 0 to 19.</summary>
    public int FirstGame { get; init; }

    /// <summary>The table, 1 or 2.</summary>
    public int Table { get; init; } = 1;

    /// <summary>Table 1: the stake of every game. Table 2: the coin bag every game starts with,
    /// which is what a win pays (the entry fee is the table's 20 coins).</summary>
    public int Stake { get; init; } = 5;

    /// <summary>The seed of the run; every game's own seeds are made from it and the game's index.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The ad network's mode.</summary>
    public string AdsMode { get; init; } = "fill";

    /// <summary>The display rate the run stands for, in frames a second; the game's ticks, and so
    /// the report, are the same at any rate.</summary>
    public int FrameRate { get; init; } = GameTime.TicksPerSecond;

    /// <summary>Seconds the bot holds the plunger on every launch; null for its own seeded holds.</summary>
    public double? HoldSeconds { get; init; }

    /// <summary>Where the save file and settings go; when null they live in memory only and
    /// nothing touches the disk.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The longest a game may take, in seconds of play, before it is given up as stopped short.</summary>
    public double MaxSecondsPerGame { get; init; } = 1800;
}

/// <summary>
/// Plays whole games headless, with real physics and the player bot at the controls, and counts
/// what they came to. Every game is played on a host of its own, seeded from the run's seed and the
/// game's index, with a fresh wallet: the bot enters the table from the menu and plays one game as
/// a person would. So game i is the same game whichever process plays it, and alongside which
/// others, and runs split over many processes add up to the run played in one.
/// </summary>
/// <remarks>The game runs its own ticks of 1/60 s, grouped into frames of the display rate asked
/// for; the clock of the daily gift is fixed, so a seed plays the same games at every rate.</remarks>
public static class Simulator
{
    // Games' worth of coins in the fresh wallet: far more than one game can spend, and far enough
    // below table 1's cap of coins that at any stake a win is paid in full, not cut at the cap.
    private const int WalletGames = 100;

    /// <summary>Runs the games and returns the report; <paramref name="log"/>, when given, also hears the game's log lines.</summary>
    public static SimulationReport Run(SimulationSettings settings, ILogSink? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Table is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(settings), settings.Table, "the table is 1 or 2");
        }

        if (settings.Games < 0 || settings.FirstGame < 0 || settings.FirstGame > int.MaxValue - settings.Games)
        {
            throw new ArgumentOutOfRangeException(nameof(settings), "the games run from a first index of at least 0");
        }

        var report = new SimulationReport(settings.Table, settings.Stake, settings.Seed, settings.AdsMode, settings.FirstGame) { HoldSeconds = settings.HoldSeconds };
        var config = GameConfig.Load(settings.AdsMode, keepsStats: false);
        var types = new TypeCache();
        var clock = Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < settings.Games; i++)
            {
                PlayGame(settings, settings.FirstGame + i, config, types, report, log);
            }
        }
        finally
        {
            report.WallSeconds = clock.Elapsed.TotalSeconds;
        }

        return report;
    }

    /// <summary>The seed of the game's random source in game <paramref name="index"/> of a run seeded <paramref name="seed"/>.</summary>
    public static int GameSeed(int seed, int index) => Mix(seed, index, 0x5EED);

    /// <summary>The seed of the bot's own random source in that game.</summary>
    public static int BotSeed(int seed, int index) => Mix(seed, index, 0xB07);

    /// <summary>Plays game <paramref name="index"/> on a host of its own and counts it into <paramref name="report"/>.</summary>
    private static void PlayGame(SimulationSettings settings, int index, GameConfig config, TypeCache types, SimulationReport report, ILogSink? log)
    {
        if (settings.DataDirectory is { } directory)
        {
            // On disk, each game clears what the one before left.
            Directory.CreateDirectory(directory);
            foreach (var file in Directory.EnumerateFiles(directory))
            {
                File.Delete(file);
            }
        }

        var errors = new ErrorCounter();
        var gameLog = new Log().AddSink(errors);
        if (log != null)
        {
            gameLog.AddSink(log);
        }

        var host = new HeadlessHost(new HostOptions
        {
            DataDirectory = settings.DataDirectory ?? Path.Combine(Path.GetTempPath(), "pinball-simulation"),
            InMemoryData = settings.DataDirectory == null,

            // Nobody sees a simulated game: what only keeps its picture up to date is not done.
            DrawsNothing = true,
            Types = types,
            Seed = GameSeed(settings.Seed, index),
            Log = gameLog,
            WallClock = new ManualWallClock(new DateTime(2025, 6, 1, 12, 0, 0)),
        })
        {
            FrameRate = settings.FrameRate,
        };
        GameRecord? record = null;
        try
        {
            PinballGame.Register(host, config);
            FreshData(host, settings);
            var paid = PaidByTheTables.Watch(host);
            var bot = Autoplayer.Attach(host, BotSeed(settings.Seed, index), AutoplayOptions.Simulation(settings.Table, settings.Stake) with { HoldSeconds = settings.HoldSeconds });

            // What the wallet received, not what the panel said: the caps of a payout show only there.
            bot.GameFinished += game => record ??= game with { Payout = paid.Coins, BagWon = paid.Bag, Payouts = paid.Count };
            host.LoadScene(PinballGame.Menu);
            while (record == null && host.Time.UnscaledNow < settings.MaxSecondsPerGame)
            {
                host.Step();
            }

            bot.Detach();
        }
        finally
        {
            host.Shutdown();
        }

        report.Cover(1);
        if (record != null)
        {
            report.Add(record);
        }
        else
        {
            report.AddStoppedShort(new StoppedGame(settings.Seed, index, string.Create(CultureInfo.InvariantCulture, $"game {index} of seed {settings.Seed} did not end in {settings.MaxSecondsPerGame} s of play")));
        }

        report.AddRun(host.Time.Frame, host.Time.UnscaledNow, errors.Errors, errors.AdErrors);
    }

    /// <summary>Gives the game a wallet that pays for many games, so that every game starts from
    /// the same settings and balances.</summary>
    private static void FreshData(Host host, SimulationSettings settings)
    {
        long perGame = settings.Table == 1 ? Math.Max(settings.Stake, ReglasApuesta.Minima) : CodigoBotonesInicio.EntradaPinball2;
        int coins = (int)Math.Min(perGame * WalletGames, Table1.ContardorDePuntosPinball.TopeMonedas);
        int bag = settings.Table == 2 ? Math.Max(1, settings.Stake) : 0;
        SaveManager.Write(host.Storage, coins, bag);
    }

    // SplitMix64's finaliser over the run's seed, the game's index and what the seed is for: nearby
    // seeds and indices give unrelated streams.
    private static int Mix(int seed, int index, int purpose)
    {
        ulong z = ((ulong)(uint)seed << 32) ^ (uint)index ^ ((ulong)(uint)purpose << 48);
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & int.MaxValue);
    }

    /// <summary>The payouts the game's wallets have received.</summary>
    private sealed class PaidByTheTables
    {
        public int Coins { get; private set; }

        public int Bag { get; private set; }

        public int Count { get; private set; }

        public static PaidByTheTables Watch(Host host)
        {
            var paid = new PaidByTheTables();
            var ledger = new WalletLedger { Capacity = 1 };
            ledger.Recorded += paid.Heard;
            host.AddService(ledger);
            return paid;
        }

        private void Heard(LedgerEntry entry)
        {
            if (entry.Cause == BalanceCause.Payout)
            {
                Coins = (int)Math.Min(int.MaxValue, Coins + entry.CoinsChange);
                Bag = (int)Math.Min(int.MaxValue, Bag + entry.BagChange);
                Count++;
            }
        }
    }

    /// <summary>Counts the error lines, and those of them that are an ad placement's failure.</summary>
    private sealed class ErrorCounter : ILogSink
    {
        public int Errors { get; private set; }

        public int AdErrors { get; private set; }

        public bool Takes(LogLevel level) => level == LogLevel.Error;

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
