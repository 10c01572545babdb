namespace PinballArcade.Game.Autoplay;

/// <summary>How the player bot plays: which table and stake, how quickly, and the odds of its choices.</summary>
public sealed record AutoplayOptions
{
    /// <summary>The table to play: 1 or 2, or 0 to let the bot choose whatever it can afford.</summary>
    public int Table { get; init; }

    /// <summary>The table-1 stake to play at (a multiple of 5), or 0 to let the bot choose one it can pay.</summary>
    public int Stake { get; init; }

    /// <summary>Short human pauses between actions (a demo in the window); otherwise the bot acts
    /// within a frame or two, which is what the simulator wants.</summary>
    public bool HumanPace { get; init; } = true;

    /// <summary>Seconds the plunger is held on every launch; null lets the bot choose each hold
    /// from its seeded source, across the table's charge bar.</summary>
    public double? HoldSeconds { get; init; }

    /// <summary>The chance of taking the offer of more balls when it comes.</summary>
    public double TakeOfferChance { get; init; } = 0.6;

    /// <summary>Of the offers taken, the chance of the two-ball video when its button can be pressed.</summary>
    public double TwoBallChance { get; init; } = 0.5;

    /// <summary>The chance of starting the same table again in place when a game is over and the coins allow.</summary>
    public double RestartChance { get; init; } = 0.75;

    /// <summary>Whether table 2 may be restarted in place for its 100-coin fee (otherwise it is entered again for 20).</summary>
    public bool RestartTable2 { get; init; } = true;

    /// <summary>Whether the bot takes the daily gift on the menu when it is offered.</summary>
    public bool TakeDailyGift { get; init; } = true;

    /// <summary>Whether the bot watches the menu's ad for coins when it cannot pay for any table.</summary>
    public bool WatchAdsForCoins { get; init; } = true;

    /// <summary>Game seconds a table may go without any progress (no ball on the plunger, no catch, no
    /// panel) before the bot calls the game stuck and leaves for the menu.</summary>
    public double StuckSeconds { get; init; } = 180;

    /// <summary>Whether every finished game is written to the log as one information line.</summary>
    public bool LogGames { get; init; } = true;

    /// <summary>A person at play: any table, human pauses, a log line per game.</summary>
    public static AutoplayOptions Demo => new();

    /// <summary>The simulator's player: one table and stake, quick, no gifts or ads for coins, a new
    /// table-1 game in place whenever the stake is the restart's 5, and never the 100-coin restart of table 2.</summary>
    public static AutoplayOptions Simulation(int table, int stake) => new()
    {
        Table = table,
        Stake = stake,
        HumanPace = false,
        RestartChance = 1,
        RestartTable2 = false,
        TakeDailyGift = false,
        WatchAdsForCoins = false,
        LogGames = false,
    };
}
