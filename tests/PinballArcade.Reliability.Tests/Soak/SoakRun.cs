using System.Globalization;
using PinballArcade.Game;
using PinballArcade.Game.Autoplay;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using PinballArcade.Reliability.Tests.Support;

namespace PinballArcade.Reliability.Tests.Soak;

/// <summary>What one soak worker saw.</summary>
internal sealed class SoakReport
{
    public int Games;
    public int Table1Games;
    public int Table2Games;
    public long Frames;
    public double GameSeconds;
    public double LongestGame;
    public int ScenesLoaded;
    public List<string> Problems { get; } = [];

    // Per scene name: the most objects seen at the end of a game, over the first and the last
    // stretch of games.
    public Dictionary<string, int> ObjectsEarly { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> ObjectsLate { get; } = new(StringComparer.Ordinal);

    // The managed heap after a full collection, at the end of the first stretch and of the run.
    public long HeapEarly;
    public long HeapLate;
    public long LedgerEntries;

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"{Games} games ({Table1Games} table 1, {Table2Games} table 2), {Frames} frames, {GameSeconds:0} game s, longest game {LongestGame:0.0} s, {ScenesLoaded} scenes loaded, {LedgerEntries} ledger entries; heap {HeapEarly / 1024} KiB after the first stretch, {HeapLate / 1024} KiB at the end; objects at a game's end (less balls) early {Counts(ObjectsEarly)}, late {Counts(ObjectsLate)}");

    private static string Counts(Dictionary<string, int> counts)
    {
        var parts = new List<string>();
        foreach (var (scene, n) in counts.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{scene} {n}"));
        }

        return string.Join(", ", parts);
    }
}

/// <summary>
/// One soak run: the real game, played by the game's own player bot from the menu through both
/// tables for a number of games, with a ledger. It watches every frame for a game that runs too long and
/// every log line for errors, and at the end compares the ledger with the save file.
/// </summary>
internal static class SoakRun
{
    /// <summary>No game may take longer than this in game time: six balls, the extra balls of
    /// the offer and the wheel, each given its 30 s, and the panels between.</summary>
    public const double GameBound = 600;

    /// <summary>Games at the start and at the end whose object counts are compared.</summary>
    public const int Stretch = 1000;

    public static SoakReport Run(int seed, int games, AdsMode ads)
    {
        var report = new SoakReport();
        using var play = new Session(seed, ads, coins: 200, ledgerCapacity: 64);
        var h = play.H;
        var bot = Autoplayer.Attach(h.Host, seed * 7919, new AutoplayOptions { HumanPace = false, LogGames = false });
        int stretch = Math.Min(Stretch, Math.Max(1, games / 4));
        var balls = new List<GameObject>();
        bot.GameFinished += record =>
        {
            var scene = h.Scene;
            if (record.Table == 1)
            {
                report.Table1Games++;
            }
            else
            {
                report.Table2Games++;
            }

            if (record.Stuck || record.GameSeconds > GameBound)
            {
                report.Problems.Add(string.Create(CultureInfo.InvariantCulture, $"game {bot.GamesPlayed}: {record}: {Describe(scene)}; log: {string.Join(" | ", h.Log)}"));
            }

            int n = bot.GamesPlayed;
            var counts = n <= stretch ? report.ObjectsEarly : n > games - stretch ? report.ObjectsLate : null;
            if (counts != null)
            {
                balls.Clear();
                scene.FindObjectsWithTag(Game.Mechanics.ImpulsarResorte.TagPelota, balls);
                counts[scene.Name] = Math.Max(counts.GetValueOrDefault(scene.Name), scene.Objects.Count - balls.Count);
            }

            ScanLog(h.LogSink, report);
            if (n == stretch)
            {
                report.HeapEarly = LiveHeap();
            }

            // A day goes by whenever the coins run low, so the gift is there to take.
            if (play.Ledger.Coins < 25)
            {
                play.Clock.Advance(TimeSpan.FromHours(25));
            }
        };

        h.Load(PinballGame.Menu);
        double lastProgress = h.Now;
        int lastGames = 0;
        while (bot.GamesPlayed < games && report.Problems.Count == 0)
        {
            h.Step();
            if (bot.GamesPlayed != lastGames)
            {
                lastGames = bot.GamesPlayed;
                lastProgress = h.Now;
            }
            else if (h.Now - lastProgress > 2 * GameBound)
            {
                report.Problems.Add(string.Create(CultureInfo.InvariantCulture, $"no game ended for {2 * GameBound} s, in scene {h.Scene.Name}: {Describe(h.Scene)}"));
                break;
            }
        }

        report.Frames = h.Host.Time.Frame;
        report.LongestGame = bot.LongestGameSeconds;
        report.Games = bot.GamesPlayed;
        ScanLog(h.LogSink, report);
        report.HeapLate = LiveHeap();
        report.LedgerEntries = play.Ledger.Count;
        report.GameSeconds = h.Now;
        report.ScenesLoaded = h.Host.ScenesLoaded;

        var saved = play.Saved();
        var replayed = play.Ledger.Replayed();
        if (saved is not { } s || s.Coins != replayed.Coins || s.Bag != replayed.Bag || s.Coins != play.Ledger.Coins || s.Bag != play.Ledger.Bag)
        {
            report.Problems.Add($"ledger {replayed} (running {play.Ledger.Coins}, {play.Ledger.Bag}) against the save file {saved}");
        }

        if (play.Ledger.CountOf(Game.Wallet.BalanceCause.Unexplained) != 0 || play.Ledger.CountOf(Game.Wallet.BalanceCause.Unspecified) != 0)
        {
            report.Problems.Add("the ledger holds changes without a cause");
        }

        if (play.Ledger.Unsaved != 0)
        {
            report.Problems.Add(play.Ledger.Unsaved.ToString(CultureInfo.InvariantCulture) + " changes were not saved");
        }

        return report;
    }

    /// <summary>What a stuck table looks like: the balls, where they are and how they move, and the panels up.</summary>
    public static string Describe(Scene scene)
    {
        var text = new System.Text.StringBuilder();
        var balls = new List<GameObject>();
        scene.FindObjectsWithTag(Game.Mechanics.ImpulsarResorte.TagPelota, balls);
        foreach (var ball in balls)
        {
            var body = ball.GetComponent<Platform.Physics.Rigidbody>();
            text.Append(CultureInfo.InvariantCulture, $"ball {ball.Path} active {ball.ActiveInHierarchy} at ({ball.Position.X:0.000}, {ball.Position.Y:0.000}) v {body?.Velocity} {body?.Constraints}; ");
        }

        if (scene.FindComponent<Game.Table1.ContardorDePuntosPinball>() is { } c)
        {
            text.Append(CultureInfo.InvariantCulture, $"balls left {c.cantidadpelotas}, offer {c.PanelMasPelotas.ActiveSelf}, won {c.mostrarganaste.ActiveSelf}, lost {c.mostrarperdiste.ActiveSelf}, wheel {c.PanelPickerWhell.ActiveSelf}, offer used {c.EstadoIntentosRuleta}; ");
        }

        if (scene.FindComponent<Game.Table2.CodigoContadorPuntosPinball2>() is { } j)
        {
            text.Append(CultureInfo.InvariantCulture, $"balls left {j.cantidadpelotas}, won {j.mostrarganaste?.ActiveSelf}, lost {j.mostrarperdiste?.ActiveSelf}; ");
        }

        var plunger = scene.FindComponent<Game.Mechanics.ImpulsarResorte>();
        text.Append(CultureInfo.InvariantCulture, $"on the spring {plunger?.ballList.Count}; overlay open {scene.Host.Overlay?.IsOpen}; sequences {scene.RunningSequences}");
        return text.ToString();
    }

    // The managed heap after full, compacting collections: what the run keeps alive.
    private static long LiveHeap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetGCMemoryInfo(GCKind.FullBlocking).HeapSizeBytes;
    }

    private static void ScanLog(MemorySink sink, SoakReport report)
    {
        foreach (var entry in sink.Entries)
        {
            if (entry.Level == LogLevel.Error && !Session.IsExpectedAdError(entry.Text) && report.Problems.Count < 20)
            {
                report.Problems.Add("error line: " + entry.Text);
            }
        }

        sink.Clear();
    }
}
