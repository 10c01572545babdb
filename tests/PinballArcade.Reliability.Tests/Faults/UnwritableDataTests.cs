using PinballArcade.Game;
using PinballArcade.Game.Autoplay;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Testing;
using PinballArcade.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace PinballArcade.Reliability.Tests.Faults;

/// <summary>
/// The data directory stops taking writes part-way through play. Running as root, file modes do
/// not stop a write, and every write goes through a temporary name of its own, so the failures
/// are made by the file system itself: the game plays on a small tmpfs that is either remounted
/// read-only ("read-only") or filled to the last page ("full", every write fails with "No space
/// left on device"). Where no tmpfs can be mounted the test is skipped and says why.
/// </summary>
public sealed class UnwritableDataTests(ITestOutputHelper output)
{
    public static TheoryData<string> Faults() => ["read-only", "full"];

    [TmpfsTheory]
    [MemberData(nameof(Faults))]
    public void With_the_data_directory_unwritable_the_game_plays_on_from_the_balances_in_memory_and_saves_them_once_it_can(string fault)
    {
        using var space = Tmpfs.Mount()!;
        using var session = new Session(seed: 11, ads: AdsMode.Offline, coins: 300, bag: 2, dataDirectory: space.Directory);
        var h = session.H;
        var bot = Autoplayer.Attach(h.Host, seed: 5, new AutoplayOptions { HumanPace = false, LogGames = false });
        bot.GameFinished += _ =>
        {
            // A day goes by whenever the coins run low, so the gift is there to take.
            if (session.Ledger.Coins < 25)
            {
                session.Clock.Advance(TimeSpan.FromHours(25));
            }
        };
        h.Load(PinballGame.Menu);
        Assert.True(h.Host.DrainWrites());
        var before = File.ReadAllBytes(SaveManager.PathIn(h.DataDirectory));

        space.Obstruct(fault);
        int games = bot.GamesPlayed;
        Assert.True(Run(h, () => bot.GamesPlayed >= games + 6 && h.Scene.Name != PinballGame.Menu), "six games with the directory unwritable");
        Assert.True(h.Host.DrainWrites());

        // Every change since lived in memory: the file is as it was, each change logged an
        // error, and each new scene's wallet started from the ledger's balances, not the file's.
        Assert.Equal(before, File.ReadAllBytes(SaveManager.PathIn(h.DataDirectory)));
        Assert.True(session.Ledger.Unsaved > 0);
        Assert.Equal(0, session.Ledger.CountOf(BalanceCause.Unexplained));
        var errors = h.LogSink.Errors;
        Assert.Contains(errors, e => e.StartsWith("No se pudieron guardar los datos: ", StringComparison.Ordinal));
        Assert.All(errors, e => Assert.True(e.StartsWith("No se pudieron guardar los datos: ", StringComparison.Ordinal) || e.StartsWith("settings not saved: ", StringComparison.Ordinal) || e.StartsWith("stats.json not saved: ", StringComparison.Ordinal) || Session.IsExpectedAdError(e), e));
        Assert.True(errors.Count(e => e.StartsWith("stats.json not saved: ", StringComparison.Ordinal)) <= 1, "the player's record said its failure more than once");
        var wallet = h.Find<JuegoVariables>();
        Assert.Equal((session.Ledger.Coins, session.Ledger.Bag), (wallet.Monedas, wallet.BolsaMonedas));
        output.WriteLine($"{fault}: {session.Ledger.Unsaved} unsaved changes over {bot.GamesPlayed} games, {errors.Count} error lines; first: {errors[0]}");

        // The directory takes writes again: the next change saves what memory held.
        space.Clear();
        long unsaved = session.Ledger.Unsaved;
        long count = session.Ledger.Count;
        Assert.True(Run(h, () => session.Ledger.Count > count), "a change after the directory came back");
        var saved = session.Saved();
        Assert.Equal(unsaved, session.Ledger.Unsaved);
        Assert.Equal((session.Ledger.Coins, session.Ledger.Bag), saved);
        Assert.Equal(session.Ledger.Replayed(), ((long)saved!.Value.Coins, (long)saved.Value.Bag));
    }

    private static bool Run(SceneHarness h, Func<bool> done)
    {
        for (int frame = 0; frame < 60 * 60 * 60; frame++)
        {
            if (done())
            {
                return true;
            }

            h.Step();
        }

        return done();
    }
}
