/*
 * Checks the saved record of games, wins, coins, balls and streaks from three sides. The bot plays
 * whole games and the record is compared with totals worked out from the bot's own list; damaged
 * or blocked files and direct calls to PlayerStats try the edge cases; and the menu panel is read
 * as a player sees it. Saving happens in the background, so tests call DrainWrites before they
 * look at the disk or at the log lines about saving.
 */
using PinballArcade.Game.Autoplay;
using PinballArcade.Game.Stats;
using PinballArcade.Game.Tests.Menu;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Services;

namespace PinballArcade.Game.Tests.Stats;

/// <summary>The player's record, kept by the real scenes while the bot plays them.</summary>
public sealed class PlayerStatsTests
{
    /// <summary>
    /// A fixed clock keeps the run independent of the day and hour it is started.
    /// </summary>
    private static readonly DateTime Noon = new(2025, 6, 1, 12, 0, 0);

    /// <summary>
    /// The gift and the coin adverts are off, leaving stakes and payouts as the coin movements
    /// compared with the record. Offers and two-ball play are taken half the time, so games of
    /// different lengths occur.
    /// </summary>
    private static AutoplayOptions Quick(int table) => new()
    {
        Table = table,
        HumanPace = false,
        TakeOfferChance = 0.5,
        TwoBallChance = 0.5,
        TakeDailyGift = false,
        WatchAdsForCoins = false,
        LogGames = false,
    };

    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 12)]
    public void The_record_adds_up_to_the_games_the_bot_played_and_a_new_run_reads_it_back(int table, int count)
    {
        // A folder of its own lets the second harness below find just what this run saved.
        string dir = Path.Combine(Path.GetTempPath(), "pinball-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        StatsFigures kept;
        var games = new List<GameRecord>();
        using (var h = GameHarness.Create(dataDirectory: dir, seed: 5, wallClock: new ManualWallClock(Noon), watchAds: false))
        {
            h.Host.GetService<AdNetwork>()!.Mode = AdsMode.Offline;
            SaveManager.Write(h.Host.Storage, 5000, 40);
            var bot = Autoplayer.Attach(h.Host, 5, Quick(table));
            // Added before the refill handler, so the game is already in the list when the bag is
            // written again.
            bot.GameFinished += games.Add;
            bot.GameFinished += g =>
            {
                // A win on table 2 empties the bag; a new one, as a player would bring from table 1.
                if (g.Table == 2 && g.Won)
                {
                    // Writes the current coins back unchanged and sets only the second figure to
                    // 40 again, so the refill does not disturb the coin balance.
                    SaveManager.Write(h.Host.Storage, h.Find<JuegoVariables>().Monedas, 40);
                }
            };
            h.Load(PinballGame.Menu);
            // The time limit grows with the number of games asked for: 8 games get 3200.
            h.WaitFor(() => games.Count >= count, count * 400, $"{count} games");
            bot.Detach();
            Assert.DoesNotContain(games, g => g.Stuck);

            long best = 0;
            long run = 0;
            foreach (var g in games)
            {
                // A loss sets the run to zero while best keeps the longest seen: win, win, loss,
                // win gives best 2 and run 1.
                run = g.Won ? run + 1 : 0;
                best = Math.Max(best, run);
            }

            kept = PlayerStats.Of(h.Host)!.Figures;
            var (played, won) = table == 1 ? (kept.Table1Played, kept.Table1Won) : (kept.Table2Played, kept.Table2Won);
            Assert.Equal(games.Count, played);
            Assert.Equal(games.Count(g => g.Won), won);
            // The table that was not played must stay at zero, which shows that games are not
            // booked to the wrong one.
            Assert.Equal(0, table == 1 ? kept.Table2Played : kept.Table1Played);
            // Sums are taken as long, since adding many int stakes could overflow.
            Assert.Equal(games.Sum(g => (long)g.Staked), kept.CoinsStaked);
            Assert.Equal(games.Sum(g => (long)g.Payout), kept.CoinsWon);
            Assert.Equal(games.Max(g => g.Payout), kept.BiggestWin);
            // The bot notes one hole for each ball, so the counts of holes add up to the balls
            // played.
            Assert.Equal(games.Sum(g => (long)g.Holes.Count), kept.BallsPlayed);
            Assert.Equal(best, kept.BestStreak);
            Assert.Equal(run, kept.Streak);
            if (table == 2)
            {
                // The seed is one where table 2 pays now and then, so the win figures are tried too.
                Assert.Contains(games, g => g.Won);
            }

            // The save must be on disk before the harness closes and the next one reads it. A log
            // line naming the file would mean that a read or a write had gone wrong.
            Assert.True(h.Host.DrainWrites());
            Assert.DoesNotContain(h.Log, line => line.Contains(PlayerStats.FileName, StringComparison.Ordinal));
        }

        // A second harness on the same folder stands for a new start of the game; the first has
        // been disposed by now.
        using var again = GameHarness.Create(dataDirectory: dir);
        Assert.Equal(kept, PlayerStats.Of(again.Host)!.Figures);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Contents the loader must refuse: JSON cut off in the middle, an empty file, a negative
    /// figure, 4 wins in 1 game, a number beyond the range of long, and a file of 100,000 bytes.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "not json", "{ \"table1\": { \"played\": 3"u8.ToArray() },
        { "zero bytes", [] },
        { "a figure below zero", "{ \"table1\": { \"played\": 3, \"won\": 1 }, \"coinsWon\": -40 }"u8.ToArray() },
        { "more wins than games", "{ \"table2\": { \"played\": 1, \"won\": 4 } }"u8.ToArray() },
        { "a number too large", "{ \"ballsPlayed\": 1e40 }"u8.ToArray() },
        { "too large a file", new byte[100_000] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_record_counts_from_zero_with_one_error_line_and_is_kept_aside_at_the_next_game(string what, byte[] content)
    {
        using var h = MenuKit.Game(100, 0);
        File.WriteAllBytes(Path.Combine(h.DataDirectory, PlayerStats.FileName), content);
        // Loaded directly, because the file was put there after the harness had started.
        var stats = PlayerStats.Load(h.Host.Storage, h.Host.Log);

        Assert.True(default(StatsFigures) == stats.Figures, what);
        Assert.Single(h.Log, line => line.StartsWith(PlayerStats.FileName + " unreadable, counting from zero", StringComparison.Ordinal));

        // The first change after a failed load triggers a save, which puts a fresh record where
        // the damaged file was.
        stats.BallPlayed();
        Assert.True(h.Host.DrainWrites());
        string aside = Path.Combine(h.DataDirectory, PlayerStats.UnreadableFileName);
        // Damaged content up to the limit is kept byte for byte under the other name; anything
        // larger is not copied.
        if (content.Length <= DiskFiles.KeepAsideLimit)
        {
            Assert.Equal(content, File.ReadAllBytes(aside));
        }
        else
        {
            Assert.False(File.Exists(aside));
        }

        // Loading again gives 1, the ball just counted, so the new file is readable and nothing of
        // the damaged one came through.
        Assert.Equal(1, PlayerStats.Load(h.Host.Storage, h.Host.Log).Figures.BallsPlayed);
    }

    [Fact]
    public void A_folder_at_the_records_name_counts_from_zero_and_the_record_goes_on_in_memory()
    {
        using var h = MenuKit.Game(100, 0);
        // A directory under the file's name makes both reading and writing fail, whatever rights
        // the user has.
        Directory.CreateDirectory(Path.Combine(h.DataDirectory, PlayerStats.FileName));
        var stats = PlayerStats.Load(h.Host.Storage, h.Host.Log);

        Assert.Equal(default, stats.Figures);
        stats.BallPlayed();
        stats.BallPlayed();
        Assert.True(h.Host.DrainWrites());
        Assert.Equal(2, stats.Figures.BallsPlayed);
        // Two balls were counted but only one line is logged, so a save that keeps failing does
        // not fill the log.
        Assert.Single(h.Log, line => line.StartsWith(PlayerStats.FileName + " not saved: ", StringComparison.Ordinal));
        Assert.True(Directory.Exists(Path.Combine(h.DataDirectory, PlayerStats.FileName)));
    }

    [Fact]
    public void A_game_paid_twice_is_one_win_worth_both_payouts_and_nothing_after_it_makes_it_a_loss()
    {
        using var h = MenuKit.Game(100, 0);
        var stats = PlayerStats.Of(h.Host)!;
        // Stakes and fees come in as negative amounts and are recorded as positive coins staked.
        stats.Balance(BalanceCause.Stake, PinballGame.Table1, -10);
        stats.Balance(BalanceCause.Payout, PinballGame.Table1, 40);
        // The wheel's ball carried the game on and it paid again at its next end.
        stats.Balance(BalanceCause.Payout, PinballGame.Table1, 20);
        // This game has already paid, so the call must not turn its win into a loss.
        stats.GameLost(PinballGame.Table1);
        stats.Balance(BalanceCause.RestartFee, PinballGame.Table1, -5);
        // The fee opened a second game, which this call loses; the repeated call after it must
        // count nothing more.
        stats.GameLost(PinballGame.Table1);
        stats.GameLost(PinballGame.Table1);

        var f = stats.Figures;
        Assert.Equal((2L, 1L), (f.Table1Played, f.Table1Won));
        // The payouts of one game are joined before they are compared, so the biggest win is 40 +
        // 20 = 60. Coins staked are 10 + 5 = 15.
        Assert.Equal((60L, 60L, 15L), (f.BiggestWin, f.CoinsWon, f.CoinsStaked));
        Assert.Equal((1L, 0L), (f.BestStreak, f.Streak));
    }

    [Fact]
    public void The_simulator_keeps_no_record()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pinball-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var report = Simulator.Run(new SimulationSettings { Games = 1, Table = 1, Seed = 2, DataDirectory = dir });
            Assert.Equal(1, report.Games);
            // The save file proves that the simulator did write to this folder; without it, the
            // missing record would show nothing.
            Assert.True(File.Exists(SaveManager.PathIn(dir)));
            Assert.False(File.Exists(Path.Combine(dir, PlayerStats.FileName)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_menus_stats_panel_shows_the_record_and_Esc_closes_it()
    {
        using var h = MenuKit.Game(100, 0);
        // The best streak is 3 and the current one 1, so the panel's text tells which of them it
        // shows.
        File.WriteAllText(
            Path.Combine(h.DataDirectory, PlayerStats.FileName),
            """{ "table1": { "played": 1234, "won": 56 }, "table2": { "played": 7, "won": 1 }, "biggestWin": 900, "coinsWon": 4321, "coinsStaked": 9000, "ballsPlayed": 7800, "bestStreak": 3, "streak": 1 }""");
        // The record is read by a new harness on the same folder, since the first was running
        // before the file was written.
        using var fresh = GameHarness.Create(dataDirectory: h.DataDirectory);
        fresh.Load(PinballGame.Menu);

        const string Panel = "Canvas/PanelEstadisticas";
        Assert.False(fresh.FindObject(Panel).ActiveInHierarchy);
        MenuKit.Click(fresh, "Canvas/SafeArea/BotonEstadisticas");
        Assert.True(fresh.FindObject(Panel).ActiveInHierarchy);
        string Value(string row) => MenuKit.Text(fresh, $"{Panel}/Box/{row}/Valor");
        Assert.Equal("1,234 played, 56 won", Value("Tabla1"));
        Assert.Equal("7 played, 1 won", Value("Tabla2"));
        Assert.Equal("900 coins", Value("MayorPremio"));
        Assert.Equal("4,321", Value("MonedasGanadas"));
        Assert.Equal("9,000", Value("MonedasApostadas"));
        Assert.Equal("7,800", Value("Pelotas"));
        Assert.Equal("3 wins in a row", Value("Racha"));

        // The key is held for one step and released for the next, so the game sees a single press.
        fresh.Host.Input.SetKey(Platform.Input.Key.Escape, true);
        fresh.Step();
        fresh.Host.Input.SetKey(Platform.Input.Key.Escape, false);
        fresh.Step();
        Assert.False(fresh.FindObject(Panel).ActiveInHierarchy);
        // The same press must not reach the menu behind the panel and open its quit dialog.
        Assert.True(fresh.FindObject("Canvas/SafeArea/BotonSalir").ActiveInHierarchy);
        Assert.False(fresh.FindObject("Canvas/PanelSalir").ActiveInHierarchy);
    }
}
