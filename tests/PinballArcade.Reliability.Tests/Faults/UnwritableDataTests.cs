using PinballArcade.Game;
using PinballArcade.Game.Autoplay;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Testing;
using PinballArcade.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace PinballArcade.Reliability.Tests.Faults;

/// <summary>
/// The data directory stops taking writes part-way through play. Running as root, file modes do
/// not stop a write, so the failures are made otherwise: "read-only" puts a directory where each
/// save's temporary file goes, so it cannot be created; "full" plays on a small tmpfs filled to
/// the last page, so every write fails with "No space left on device". Where no tmpfs can be
/// mounted, "full" puts a link to /dev/full where the temporary file goes instead, which fails the
/// same way but only until the save removes it, so it is put back every frame.
/// </summary>
public sealed class UnwritableDataTests(ITestOutputHelper output)
{
    public static TheoryData<string> Faults() => ["read-only", "full"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void With_the_data_directory_unwritable_the_game_plays_on_from_the_balances_in_memory_and_saves_them_once_it_can(string fault)
    {
        using var space = fault == "full" ? FullDisk.TryMount() : null;
        using var session = new Session(seed: 11, ads: AdsMode.Offline, coins: 300, bag: 2, dataDirectory: space?.Directory);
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
        var before = File.ReadAllBytes(SaveManager.PathIn(h.DataDirectory));

        var obstacle = new Obstacle(h.DataDirectory, space == null ? fault : "none");
        h.Host.Systems.Add(obstacle);
        space?.Fill();
        int games = bot.GamesPlayed;
        Assert.True(Run(h, () => bot.GamesPlayed >= games + 6 && h.Scene.Name != PinballGame.Menu), "six games with the directory unwritable");

        // Every change since lived in memory: the file is as it was, each change logged an
        // error, and each new scene's wallet started from the ledger's balances, not the file's.
        if (fault == "read-only" || space != null)
        {
            Assert.Equal(before, File.ReadAllBytes(SaveManager.PathIn(h.DataDirectory)));
        }

        Assert.True(session.Ledger.Unsaved > 0);
        Assert.Equal(0, session.Ledger.CountOf(BalanceCause.Unexplained));
        var errors = h.LogSink.Errors;
        Assert.Contains(errors, e => e.StartsWith("No se pudieron guardar los datos: ", StringComparison.Ordinal));
        Assert.All(errors, e => Assert.True(e.StartsWith("No se pudieron guardar los datos: ", StringComparison.Ordinal) || e.StartsWith("settings not saved: ", StringComparison.Ordinal) || Session.IsExpectedAdError(e), e));
        var wallet = h.Find<JuegoVariables>();
        Assert.Equal((session.Ledger.Coins, session.Ledger.Bag), (wallet.Monedas, wallet.BolsaMonedas));
        output.WriteLine($"{fault}{(fault == "full" ? space == null ? " (/dev/full)" : " (tmpfs)" : "")}: {session.Ledger.Unsaved} unsaved changes over {bot.GamesPlayed} games, {errors.Count} error lines; first: {errors[0]}");

        // The directory takes writes again: the next change saves what memory held.
        obstacle.Remove();
        h.Host.Systems.Remove(obstacle);
        space?.Empty();
        long unsaved = session.Ledger.Unsaved;
        long count = session.Ledger.Count;
        Assert.True(Run(h, () => session.Ledger.Count > count), "a change after the directory came back");
        Assert.Equal(unsaved, session.Ledger.Unsaved);
        var saved = session.Saved();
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

    private sealed class Obstacle(string directory, string fault) : IHostSystem
    {
        private readonly string[] _paths = [SaveManager.PathIn(directory) + ".tmp", Path.Combine(directory, SettingsStore.FileName) + ".tmp"];

        public void OnFrame(Host host)
        {
            foreach (var path in _paths)
            {
                if (fault == "read-only")
                {
                    Directory.CreateDirectory(path);
                }
                else if (fault == "full" && !File.Exists(path))
                {
                    File.CreateSymbolicLink(path, "/dev/full");
                }
            }
        }

        public void Remove()
        {
            foreach (var path in _paths)
            {
                if (Directory.Exists(path))
                {
                    Directory.Delete(path);
                }
                else if (File.Exists(path) || new FileInfo(path).LinkTarget != null)
                {
                    File.Delete(path);
                }
            }
        }
    }

    /// <summary>A tmpfs of 256 KiB mounted for one test, and a file that fills it.</summary>
    private sealed class FullDisk : IDisposable
    {
        private FullDisk(string directory) => Directory = directory;

        public string Directory { get; }

        private string Filler => Path.Combine(Directory, "filler");

        public static FullDisk? TryMount()
        {
            string dir = Path.Combine(Path.GetTempPath(), "pinball-full", Guid.NewGuid().ToString("N"));
            System.IO.Directory.CreateDirectory(dir);
            try
            {
                using var mount = System.Diagnostics.Process.Start("mount", ["-t", "tmpfs", "-o", "size=256k", "tmpfs", dir]);
                mount.WaitForExit();
                if (mount.ExitCode == 0)
                {
                    return new FullDisk(dir);
                }
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // No mount command: the fallback below.
            }

            System.IO.Directory.Delete(dir);
            return null;
        }

        public void Fill()
        {
            using var stream = new FileStream(Filler, FileMode.Create, FileAccess.Write);
            var page = new byte[4096];
            try
            {
                while (true)
                {
                    stream.Write(page);
                    stream.Flush();
                }
            }
            catch (IOException)
            {
                // Full to the last page.
            }
        }

        public void Empty() => File.Delete(Filler);

        public void Dispose()
        {
            using (var umount = System.Diagnostics.Process.Start("umount", [Directory]))
            {
                umount.WaitForExit();
            }

            System.IO.Directory.Delete(Directory, recursive: true);
        }
    }
}
