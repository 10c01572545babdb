using PinballArcade.Game.Autoplay;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Services;

namespace PinballArcade.Game.Tests.Autoplay;

/// <summary>The bot kept to table 2 on a save whose coin bag is empty.</summary>
public sealed class EmptyBagTests
{
    [Fact]
    public void The_bot_says_each_time_the_bag_is_empty_fills_it_on_table_1_and_goes_back_to_table_2()
    {
        using var h = GameHarness.Create(seed: 4, wallClock: new ManualWallClock(new DateTime(2025, 6, 1, 12, 0, 0)), watchAds: false);
        h.Host.GetService<AdNetwork>()!.Mode = AdsMode.Offline;
        SaveManager.Write(h.Host.Storage, 400, 0);
        var options = new AutoplayOptions
        {
            Table = 2,
            HumanPace = false,
            TakeOfferChance = 0.5,
            TakeDailyGift = false,
            WatchAdsForCoins = false,
            LogGames = false,
        };
        var bot = Autoplayer.Attach(h.Host, 4, options);
        var games = new List<GameRecord>();
        bot.GameFinished += games.Add;
        h.Load(PinballGame.Menu);

        // Until a win on table 2 has emptied the bag again and the bot is back on table 1.
        h.WaitFor(() => games.FindIndex(g => g.Table == 2 && g.Won) is int won && won >= 0 && games.Count > won + 1, 120 * 400, "a second empty bag");
        bot.Detach();

        // Each stay on table 1 to fill the bag is said once, as it begins.
        int stays = 0;
        for (int i = 0; i < games.Count; i++)
        {
            stays += games[i].Table == 1 && (i == 0 || games[i - 1].Table == 2) ? 1 : 0;
        }

        Assert.True(stays >= 2, "the bot never went back to table 1 for a second bag");
        Assert.Equal(stays, h.LogSink.Count(Autoplayer.BagEmptyLine));
        int first = games.FindIndex(g => g.Table == 2);
        Assert.True(first > 0, "table 2 was played before the bag was filled");
        Assert.All(games.Take(first), g => Assert.Equal(1, g.Table));
        Assert.True(games[first - 1].Won, "the bot left table 1 before a win filled the bag");
        Assert.DoesNotContain(games.Take(first - 1), g => g.Won);
    }
}
