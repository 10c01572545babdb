using System.Globalization;

namespace PinballArcade.Game.Autoplay;

/// <summary>One game the bot played to its end, as it saw it on the screen.</summary>
public sealed record GameRecord
{
    /// <summary>The table, 1 or 2.</summary>
    public int Table { get; init; }

    /// <summary>Coins paid for this game: the stake on table 1, the entry or restart fee on table 2
    /// (0 when the bot found the table already running and paid nothing).</summary>
    public int Staked { get; init; }

    /// <summary>Coins paid back into the coins.</summary>
    public int Payout { get; init; }

    /// <summary>Coins paid into the coin bag (table 1's win pays twice its coins there).</summary>
    public int BagWon { get; init; }

    /// <summary>How many payouts the wallet received for this game: one for a won game, more only
    /// when balls won after a payout carried the game on to a further win. 0 when unknown.</summary>
    public int Payouts { get; init; }

    /// <summary>True when the game paid out.</summary>
    public bool Won { get; init; }

    /// <summary>True when the game made no progress for too long and the bot gave up on it.</summary>
    public bool Stuck { get; init; }

    /// <summary>The holes the balls ended in: on table 1 the holes caught, in increasing order; on
    /// table 2 the number of the hole of every ball, in the order played.</summary>
    public IReadOnlyList<int> Holes { get; init; } = [];

    /// <summary>Table 2 only: which hole of the table each ball ended in (0 to 9 the slots from the
    /// left, 10 and up the pockets), in the order played.</summary>
    public IReadOnlyList<int> Places { get; init; } = [];

    /// <summary>Table 2 only: the target number each ball was played against.</summary>
    public IReadOnlyList<int> Targets { get; init; } = [];

    /// <summary>True when the offer of more balls came.</summary>
    public bool OfferShown { get; init; }

    /// <summary>The balls taken from the offer: 0 (declined or not offered), 1 or 2.</summary>
    public int OfferTaken { get; init; }

    /// <summary>True when the bonus wheel came up.</summary>
    public bool WheelShown { get; init; }

    /// <summary>Balls the bonus wheel gave.</summary>
    public int WheelBalls { get; init; }

    /// <summary>Game seconds from the start of the game to its end (ads stop game time).</summary>
    public double GameSeconds { get; init; }

    /// <summary>Seconds a person would have spent: game time and the ads watched.</summary>
    public double PlayedSeconds { get; init; }

    /// <summary>One line for the log.</summary>
    public override string ToString()
    {
        string result = Stuck ? "stuck" : Won ? "won" : "lost";
        return string.Create(CultureInfo.InvariantCulture, $"table {Table} game {result}: staked {Staked}, payout {Payout}, bag +{BagWon}, {Holes.Count} balls, {GameSeconds:0.0} s");
    }
}
