/*
 * Runs the autoplaying bot through the real menu and table scenes and checks the games it reports
 * against the wallet, the log and the rules of each table. Start builds the harness, saves a
 * wallet, attaches the bot and loads the menu; from there the bot acts by itself while a test
 * waits for a number of finished games or for a scene. GameFinished delivers one GameRecord per
 * game, and its handlers run in the order they were added. The last test needs no scene and checks
 * only the route of button presses to a stake.
 */
using PinballArcade.Game.Autoplay;
using PinballArcade.Game.Table1;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Testing;

namespace PinballArcade.Game.Tests.Autoplay;

/// <summary>The bot on the real scenes, headless, from the menu on.</summary>
public sealed class AutoplayerTests
{
    /// <summary>
    /// The clock is set by hand, so whether the daily gift is due does not depend on the day the
    /// tests run.
    /// </summary>
    private static readonly DateTime Noon = new(2025, 6, 1, 12, 0, 0);

    /// <summary>The game with a saved wallet and a bot at the controls; ads are the bot's to close.</summary>
    private static (SceneHarness H, Autoplayer Bot, List<GameRecord> Games) Start(AutoplayOptions options, int coins, int bag, AdsMode ads = AdsMode.Fill, int seed = 3)
    {
        var h = GameHarness.Create(seed: seed, wallClock: new ManualWallClock(Noon), watchAds: false);
        h.Host.GetService<AdNetwork>()!.Mode = ads;
        SaveManager.Write(h.Host.Storage, coins, bag);
        var bot = Autoplayer.Attach(h.Host, seed, options);
        var games = new List<GameRecord>();
        // Added first, so a handler that a test attaches later already finds the finished game
        // counted in games.
        bot.GameFinished += games.Add;
        bot.GameFinished += g =>
        {
            // A win on table 2 empties the bag; a new one, as a player would bring from table 1.
            if (g.Table == 2 && g.Won)
            {
                // This writes to storage only. The live wallet still shows the emptied bag when
                // later handlers read it, and the new bag counts from the next scene load.
                SaveManager.Write(h.Host.Storage, Wallet(h).Monedas, bag);
            }
        };
        h.Load(PinballGame.Menu);
        return (h, bot, games);
    }

    /// <summary>
    /// The gift and the ads for coins are off, so coins come and go through games alone and can be
    /// added up from the records.
    /// </summary>
    private static AutoplayOptions Quick(int table, int stake = 0, double takeOffer = 0.6, double twoBalls = 0.5) => new()
    {
        Table = table,
        Stake = stake,
        HumanPace = false,
        TakeOfferChance = takeOffer,
        TwoBallChance = twoBalls,
        TakeDailyGift = false,
        WatchAdsForCoins = false,
        LogGames = false,
    };

    private static JuegoVariables Wallet(SceneHarness h) => h.Find<JuegoVariables>();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Twenty_games_on_a_table_end_without_an_error_line_and_every_coin_the_bot_saw_paid_or_won_is_in_the_wallet(int table)
    {
        var (h, bot, games) = Start(Quick(table), coins: 5000, bag: 40);
        using (h)
        {
            // The wallet after each game is the start plus what the records say came in and went out.
            long coins = 5000;
            long bag = 40;
            var mismatches = new List<string>();
            bot.GameFinished += g =>
            {
                // On table 1 a stake of 5 with a payout of 10 adds 5 coins and, at twice the
                // payout, 20 to the bag. On table 2 a win takes the bag to 0 and a loss leaves it
                // as it was.
                coins += g.Payout - g.Staked;
                bag = table == 1 ? bag + g.BagWon : g.Won ? 0 : bag;
                var w = Wallet(h);
                if (w.Monedas != coins || w.BolsaMonedas != bag)
                {
                    mismatches.Add($"game {games.Count}: wallet {w.Monedas}/{w.BolsaMonedas}, records {coins}/{bag}");
                }

                if (table == 2 && g.Won)
                {
                    // Follows the refill made in Start, but only after the comparison above, which
                    // has to see the bag at 0.
                    bag = 40;
                }
            };

            // The limit allows 400 seconds per game, so it has to grow with the number of games
            // asked for.
            h.WaitFor(() => games.Count >= 20, 20 * 400, "twenty games");

            Assert.Empty(h.LogSink.Errors);
            Assert.Empty(mismatches);
            Assert.All(games, g => Assert.False(g.Stuck));
            Assert.All(games, g => Assert.Equal(table, g.Table));
            Assert.All(games, g => Assert.True(g.Staked > 0, "every game was paid for"));
            if (table == 1)
            {
                // Every ball the game gave ended in a hole of its own.
                Assert.All(games, g => Assert.Equal(6 + g.OfferTaken + g.WheelBalls, g.Holes.Count));
                Assert.All(games, g => Assert.Equal(g.Holes.Count, g.Holes.Distinct().Count()));
                Assert.All(games, g => Assert.Equal(2 * g.Payout, g.BagWon));
                // A payout is a whole multiple of the stake, 0 included. The stake was checked to
                // be above 0 before this, so the remainder cannot divide by zero.
                Assert.All(games, g => Assert.Equal(0, g.Payout % g.Staked));
                Assert.Contains(games, g => g.OfferTaken > 0);
            }
            else
            {
                // Six balls at most, and a game is won exactly when its last ball found its target.
                Assert.All(games, g => Assert.InRange(g.Holes.Count, 1, 6));
                Assert.All(games, g => Assert.Equal(g.Won, g.Holes[^1] == g.Targets[^1]));
                // Zip pairs each ball's hole with its target and the count gives the misses. A
                // game won with its fourth ball has three misses and then a hit; a lost game has
                // misses only, because the first hit ends the game.
                Assert.All(games, g => Assert.Equal(g.Won ? g.Holes.Count - 1 : g.Holes.Count, g.Holes.Zip(g.Targets).Count(p => p.First != p.Second)));
                Assert.Contains(games, g => g.Won);
                Assert.Contains(games, g => !g.Won);
            }
        }
    }

    [Theory]
    [InlineData(1, AdsMode.Fail)]
    [InlineData(1, AdsMode.Offline)]
    [InlineData(1, AdsMode.Slow)]
    [InlineData(2, AdsMode.Fail)]
    [InlineData(2, AdsMode.Offline)]
    public void Without_ads_the_bot_plays_on_and_the_only_error_lines_are_the_ad_placements_failures(int table, AdsMode ads)
    {
        // Both odds are 1, so the bot asks for the two-ball video whenever it gets an offer and
        // the failing ads are met during play as well.
        var (h, _, games) = Start(Quick(table, takeOffer: 1, twoBalls: 1), coins: 5000, bag: 40, ads);
        using (h)
        {
            h.WaitFor(() => games.Count >= 4, 4 * 400, "four games");
            Assert.All(h.LogSink.Errors, e => Assert.True(Simulator.IsAdFailure(e), e));
            Assert.All(games, g => Assert.False(g.Stuck));
        }
    }

    [Theory]
    [InlineData(0.0, 0.0, 0)]
    [InlineData(1.0, 0.0, 1)]
    [InlineData(1.0, 1.0, 2)]
    public void The_offer_of_more_balls_is_answered_as_the_odds_say_and_two_balls_come_with_a_watched_video(double take, double two, int expected)
    {
        var (h, _, games) = Start(Quick(1, takeOffer: take, twoBalls: two), coins: 5000, bag: 0);
        using (h)
        {
            // Not every game shows the offer, so the wait counts offers and not games, with time
            // for twelve games to produce two.
            h.WaitFor(() => games.Count(g => g.OfferShown) >= 2, 12 * 400, "two offers");
            Assert.All(games.Where(g => g.OfferShown), g => Assert.Equal(expected, g.OfferTaken));
            Assert.All(games.Where(g => !g.OfferShown), g => Assert.Equal(0, g.OfferTaken));
            if (expected == 2)
            {
                Assert.True(h.Logged("Rewarded ad granted a reward: 10"));
            }
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(25)]
    [InlineData(550)]
    public void On_the_menu_the_bot_sets_the_stake_with_the_buttons_and_the_table_plays_and_charges_it(int stake)
    {
        var (h, _, _) = Start(Quick(1, stake), coins: 1000, bag: 0);
        using (h)
        {
            h.WaitFor(() => h.Scene.Name == PinballGame.Table1, 60, "table 1");
            Assert.Equal(stake, h.Find<ContardorDePuntosPinball>().ApuestaMonedas);
            // The stake is already charged when the table opens: 25 out of 1000 leaves 975.
            Assert.Equal(1000 - stake, Wallet(h).Monedas);
        }
    }

    [Fact]
    public void At_a_stake_above_five_every_game_is_played_again_at_that_stake_through_the_navigation_panel()
    {
        var (h, _, games) = Start(Quick(1, 15), coins: 1000, bag: 0);
        using (h)
        {
            h.WaitFor(() => games.Count >= 3, 3 * 400, "three games");
            Assert.All(games, g => Assert.Equal(15, g.Staked));
        }
    }

    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 20)]
    public void A_bot_without_coins_takes_the_daily_gift_or_else_watches_the_ad_for_coins_then_plays(bool giftOnOffer, int received)
    {
        var options = new AutoplayOptions { Table = 1, Stake = 5, LogGames = false };
        var h = GameHarness.Create(seed: 5, wallClock: new ManualWallClock(Noon), watchAds: false);
        using (h)
        {
            if (!giftOnOffer)
            {
                // The next gift is set five hours after the test's noon, so none is due. It has to
                // be stored before the menu loads, as the binary form of a local time.
                h.Host.Settings.SetString("NEXT_REWARD_TIME", DateTime.SpecifyKind(Noon.AddHours(5), DateTimeKind.Local).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            SaveManager.Write(h.Host.Storage, 0, 0);
            Autoplayer.Attach(h.Host, 5, options);
            h.Load(PinballGame.Menu);
            h.WaitFor(() => h.Scene.Name == PinballGame.Table1, 120, "table 1");
            // The first stake of 5 is already paid: the gift of 10 leaves 5 and the ad's 20 leaves
            // 15.
            Assert.Equal(received - 5, Wallet(h).Monedas);
            Assert.False(h.Host.GetService<AdNetwork>()!.Overlay.IsOpen);
        }
    }

    [Fact]
    public void A_game_that_stops_moving_is_reported_stuck_and_the_bot_leaves_for_the_menu()
    {
        var options = new AutoplayOptions { Table = 1, Stake = 5, HumanPace = false, StuckSeconds = 20, LogGames = false, TakeDailyGift = false };
        var (h, bot, games) = Start(options, coins: 100, bag: 0);
        using (h)
        {
            h.WaitFor(() => h.Scene.Name == PinballGame.Table1, 60, "table 1");
            var c = h.Find<ContardorDePuntosPinball>();

            // The first ball held still in the middle of the board, as if wedged there.
            h.WaitFor(() => c.PelotaGameOb.GameObject.ActiveSelf && c.PelotaGameOb.Position.Y > 0.5f, 40, "the ball in the board");
            // With every motion frozen the ball cannot reach a hole, so the game can only end
            // through the 20 second limit; the wait of 40 leaves room for it.
            c.PelotaGameOb.Constraints = MotionConstraints.FreezeAll;
            h.WaitFor(() => games.Count == 1, 40, "the stuck game");
            Assert.True(games[0].Stuck);
            Assert.Equal(1, bot.GamesStuck);
            h.WaitFor(() => h.Scene.Name == PinballGame.Menu, 30, "the menu");
        }
    }

    /// <summary>
    /// The path includes the starting 5 and the stake itself. For 550 it is 5, times ten 50, plus
    /// five 55, times ten 550. For 20 no multiplication fits, so it goes up in fives.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 5 })]
    [InlineData(20, new[] { 5, 10, 15, 20 })]
    [InlineData(50, new[] { 5, 50 })]
    [InlineData(550, new[] { 5, 50, 55, 550 })]
    [InlineData(1_000_000, new[] { 5, 10, 100, 1000, 10_000, 100_000, 1_000_000 })]
    public void The_way_to_a_stake_is_a_run_of_plus_five_and_times_ten_from_five(int stake, int[] expected)
    {
        var path = new List<int>();
        Autoplayer.StakePath(stake, path);
        Assert.Equal(expected, path);
    }
}
