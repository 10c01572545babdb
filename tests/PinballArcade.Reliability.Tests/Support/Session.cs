using PinballArcade.Game;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Testing;

namespace PinballArcade.Reliability.Tests.Support;

/// <summary>The real game in a headless harness with a ledger and a wall clock the test moves.</summary>
internal sealed class Session : IDisposable
{
    public Session(int seed = 1, AdsMode ads = AdsMode.Fill, int? coins = null, int bag = 0, string? dataDirectory = null, int ledgerCapacity = 0)
    {
        Clock = new ManualWallClock(new DateTime(2025, 3, 1, 12, 0, 0));
        Ledger = new WalletLedger { Capacity = ledgerCapacity };
        H = new SceneHarness(host =>
        {
            PinballGame.Register(host);
            host.AddService(Ledger);
        }, dataDirectory, seed, Clock);
        H.Host.GetService<AdNetwork>()!.Mode = ads;
        if (coins is { } c)
        {
            WriteSave(H.DataDirectory, c, bag);
        }
    }

    public SceneHarness H { get; }

    public ManualWallClock Clock { get; }

    public WalletLedger Ledger { get; }

    public static void WriteSave(string directory, int coins, int bag) =>
        Assert.Null(SaveManager.Write(directory, coins, bag));

    /// <summary>The balances in the save file, or null when it cannot be read.</summary>
    public static (int Coins, int Bag)? Saved(string directory)
    {
        string path = SaveManager.PathIn(directory);
        if (!File.Exists(path))
        {
            return null;
        }

        using var stream = File.OpenRead(path);
        var data = SaveRecord.Decode(stream);
        return data == null ? null : (data.Monedas, data.BolsaMonedas);
    }

    /// <summary>The balances in the save file once every save handed on has reached the disk.</summary>
    public (int Coins, int Bag)? Saved()
    {
        Assert.True(H.Host.DrainWrites());
        return Saved(H.DataDirectory);
    }

    /// <summary>Error lines other than the ad network's refusals, which fail and offline modes make by design.</summary>
    public static bool IsExpectedAdError(string line) =>
        line.StartsWith("interstitial ad failed to load", StringComparison.Ordinal)
        || line.StartsWith("Interstitial ad is not ready", StringComparison.Ordinal);

    public void Dispose() => H.Dispose();
}
