using BenchmarkDotNet.Attributes;
using PinballArcade.Game;
using PinballArcade.Game.Autoplay;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;

namespace PinballArcade.Benchmarks;

/// <summary>
/// The tables in play, headless, with the player bot at the controls: one frame of each table
/// (catches, launches, panels and restarts come round as they do in play, so the figures are the
/// average of steady play), one whole table-1 game from a restart to its end, and one save of the
/// wallet.
/// </summary>
[MemoryDiagnoser]
public class PlayBenchmarks : IDisposable
{
    private Playing _table1 = null!;
    private Playing _table2 = null!;
    private Playing _games = null!;
    private JuegoVariables _wallet = null!;

    [GlobalSetup]
    public void Setup()
    {
        _table1 = new Playing(1);
        _table2 = new Playing(2);
        _games = new Playing(1);
        _wallet = _table1.Host.ActiveScene!.FindComponent<JuegoVariables>()!;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _table1?.Dispose();
        _table2?.Dispose();
        _games?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public void Table1PlayFrame() => _table1.Host.RunFrame(1f / 60f);

    [Benchmark]
    public void Table2PlayFrame() => _table2.Host.RunFrame(1f / 60f);

    /// <summary>A whole game at stake 5, restarted in place: about 46 s of game time.</summary>
    [Benchmark]
    public int Table1WholeGame()
    {
        int before = _games.Bot.GamesPlayed;
        while (_games.Bot.GamesPlayed == before)
        {
            _games.Host.RunFrame(1f / 60f);
        }

        return _games.Bot.GamesPlayed;
    }

    /// <summary>What every change of the balances costs: the atomic save of the wallet.</summary>
    [Benchmark]
    public void WalletSave() => _wallet.GuardarDatos();

    /// <summary>A host with the game, a wallet that never runs dry and a quick bot on one table.</summary>
    internal sealed class Playing : IDisposable
    {
        private readonly string _directory = Path.Combine(Path.GetTempPath(), "pinball-bench", Guid.NewGuid().ToString("N"));

        public Playing(int table, bool measure = false, bool drawsNothing = false)
        {
            Directory.CreateDirectory(_directory);
            Host = new HeadlessHost(new HostOptions
            {
                DrawsNothing = drawsNothing,
                DataDirectory = _directory,
                Seed = 1,
                WallClock = new ManualWallClock(new DateTime(2025, 6, 1, 12, 0, 0)),
            });
            PinballGame.Register(Host);
            if (measure)
            {
                Host.SceneLoaded += scene => scene.Physics.Measure = true;
            }

            Refill(table);
            Bot = Autoplayer.Attach(Host, 7, AutoplayOptions.Simulation(table, table == 1 ? 5 : 100));
            Bot.GameFinished += game =>
            {
                // A table-2 win empties the bag; the menu the bot goes back to finds a new one.
                if (game.Table == 2 && game.Won)
                {
                    Refill(table);
                }
            };
            Host.LoadScene(PinballGame.Menu);

            // Into the table and past its first game's opening.
            string scene = table == 1 ? PinballGame.Table1 : PinballGame.Table2;
            for (int i = 0; i < 60 * 60 && Host.ActiveScene!.Name != scene; i++)
            {
                Host.Step();
            }

            Host.Advance(5);
        }

        public HeadlessHost Host { get; }

        public Autoplayer Bot { get; }

        public void Dispose()
        {
            Host.Shutdown();
            try
            {
                Directory.Delete(_directory, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        private void Refill(int table) => SaveManager.Write(Host.Storage, 100_000_000, table == 2 ? 100 : 0);
    }
}
