namespace PinballArcade.Game.Wallet;

/// <summary>Why the balances changed.</summary>
public enum BalanceCause
{
    /// <summary>A save whose caller named no cause.</summary>
    Unspecified,

    /// <summary>The stake paid to enter table 1.</summary>
    Stake,

    /// <summary>The fee paid to enter table 2.</summary>
    EntryFee,

    /// <summary>The price of a new game on the same table.</summary>
    RestartFee,

    /// <summary>A table's winnings.</summary>
    Payout,

    /// <summary>Coins for a watched rewarded ad.</summary>
    AdReward,

    /// <summary>The daily gift.</summary>
    DailyGift,

    /// <summary>A scene's wallet found balances other than the last ones it was told about (the
    /// file was changed outside the game, or could not be read and the defaults stood in).</summary>
    Unexplained,
}

/// <summary>One change of the balances: its cause, the scene it happened in, the balances after
/// it and by how much each moved, and whether the save file took it.</summary>
public readonly record struct LedgerEntry(long Sequence, BalanceCause Cause, string Scene, int Coins, int Bag, long CoinsChange, long BagChange, bool Saved);

/// <summary>
/// An optional host service that the wallets tell about every change of the balances, with its
/// cause. It keeps the opening balances, the running balances, the totals by cause and the most
/// recent entries, so that a long run can be checked against the save file at its end. The game
/// plays the same without one.
/// </summary>
public sealed class WalletLedger
{
    private const int CauseCount = (int)BalanceCause.Unexplained + 1;

    private readonly long[] _coinsByCause = new long[CauseCount];
    private readonly long[] _bagByCause = new long[CauseCount];
    private readonly long[] _countByCause = new long[CauseCount];
    private readonly Queue<LedgerEntry> _recent = new();

    /// <summary>The most entries kept in <see cref="Recent"/>; 0 keeps them all. Totals count every entry.</summary>
    public int Capacity { get; init; }

    /// <summary>True once a wallet has told the ledger the balances it started from.</summary>
    public bool HasOpening { get; private set; }

    public int OpeningCoins { get; private set; }

    public int OpeningBag { get; private set; }

    /// <summary>The balances after the last entry.</summary>
    public int Coins { get; private set; }

    public int Bag { get; private set; }

    /// <summary>Every entry so far.</summary>
    public long Count { get; private set; }

    /// <summary>Saves that failed, when they were handed on or later on the disk: their balances
    /// lived in memory only.</summary>
    public long Unsaved { get; private set; }

    /// <summary>The latest entries, oldest first (all of them unless <see cref="Capacity"/> is set).</summary>
    public IReadOnlyCollection<LedgerEntry> Recent => _recent;

    /// <summary>Raised for every entry as it is made.</summary>
    public event Action<LedgerEntry>? Recorded;

    /// <summary>The coins moved by a cause, over the whole ledger.</summary>
    public long CoinsBy(BalanceCause cause) => _coinsByCause[(int)cause];

    /// <summary>The coin bag moved by a cause.</summary>
    public long BagBy(BalanceCause cause) => _bagByCause[(int)cause];

    /// <summary>The number of entries of a cause.</summary>
    public long CountOf(BalanceCause cause) => _countByCause[(int)cause];

    /// <summary>The running balances, worked out from the opening ones and every change since.</summary>
    public (long Coins, long Bag) Replayed()
    {
        long coins = OpeningCoins;
        long bag = OpeningBag;
        for (int i = 0; i < CauseCount; i++)
        {
            coins += _coinsByCause[i];
            bag += _bagByCause[i];
        }

        return (coins, bag);
    }

    /// <summary>A wallet has its balances for a new scene. The first one opens the ledger; any
    /// other that does not match the running balances is entered as unexplained.</summary>
    internal void Opened(string scene, int coins, int bag, bool saved)
    {
        if (!HasOpening)
        {
            HasOpening = true;
            OpeningCoins = coins;
            OpeningBag = bag;
            Coins = coins;
            Bag = bag;
            return;
        }

        if (coins != Coins || bag != Bag)
        {
            Record(BalanceCause.Unexplained, scene, coins, bag, saved);
        }
    }

    /// <summary>The disk refused a save that had been handed on.</summary>
    internal void SaveFailed() => Unsaved++;

    /// <summary>A wallet has saved (or failed to save) balances after a change of this cause.</summary>
    internal void Record(BalanceCause cause, string scene, int coins, int bag, bool saved)
    {
        if (!HasOpening)
        {
            Opened(scene, coins, bag, saved);
            return;
        }

        long coinsChange = (long)coins - Coins;
        long bagChange = (long)bag - Bag;
        if (coinsChange == 0 && bagChange == 0)
        {
            return;
        }

        var entry = new LedgerEntry(++Count, cause, scene, coins, bag, coinsChange, bagChange, saved);
        Coins = coins;
        Bag = bag;
        _coinsByCause[(int)cause] += coinsChange;
        _bagByCause[(int)cause] += bagChange;
        _countByCause[(int)cause]++;
        if (!saved)
        {
            Unsaved++;
        }

        if (Capacity > 0 && _recent.Count >= Capacity)
        {
            _recent.Dequeue();
        }

        _recent.Enqueue(entry);
        Recorded?.Invoke(entry);
    }
}
