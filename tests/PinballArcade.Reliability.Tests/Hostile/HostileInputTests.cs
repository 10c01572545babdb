/*
 * Plays the game with random input and audits the money as it goes. Each frame Act changes the
 * input, the host steps, and FeeChecker.EndOfFrame closes the books on what that step recorded.
 * The checker listens to the ledger and to scene loads, holds the entries of the current frame,
 * and gathers problems in a list that also ends the main loop once it is not empty. That order
 * matters, because a fee and the scene change it pays for are matched only within one frame. At
 * the end the ledger's balances must equal both its own replay and the saved file.
 */
using System.Globalization;
using System.Numerics;
using PinballArcade.Game;
using PinballArcade.Game.Menu;
using PinballArcade.Game.Table2;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Ui;
using PinballArcade.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace PinballArcade.Reliability.Tests.Hostile;

/// <summary>
/// Seeded random input through the window's own path (pointer moves, presses, holds and
/// releases, keys, window resizes), aimed half the time at the buttons on screen, starting in
/// each scene. Every change of the balances is checked against its rule as it happens, every
/// scene change against the fee it must have charged, and no balance may ever go below zero.
/// </summary>
public sealed class HostileInputTests(ITestOutputHelper output)
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>
    /// Ordinary windows stand beside extreme ones such as 1 by 1 and 8000 by 90, where layout and
    /// pointer conversion have hardly any room.
    /// </summary>
    private static readonly (int W, int H)[] Sizes = [(1080, 1920), (1920, 1080), (1, 1), (2, 3000), (8000, 90), (640, 480), (1366, 768), (3840, 2160), (720, 1280)];

    // Every scene, with a wallet that lasts and with one near empty, where the refusals matter.
    public static TheoryData<string, int, int> Starts()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in PinballGame.SceneNames)
        {
            data.Add(scene, 1_000_000, 100);
            data.Add(scene, 30, 1);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void Random_input_in_every_scene_never_throws_never_drives_a_balance_below_zero_and_every_scene_change_pays_its_fee(string start, int coins, int bag)
    {
        int frames = Scale.Pick(50_000, 170_000);
        // The seed follows from the starting point, so a failing case repeats: the second scene
        // with 30 coins gives 17 + 1 + 30 = 48.
        int seed = 17 + Array.IndexOf(PinballGame.SceneNames, start) + coins;
        using var session = new Session(seed, ads: AdsMode.Fill, coins: coins, bag: bag);
        var h = session.H;
        var rng = new Random(seed);
        // Made before the first Load, so the checker hears of the starting scene and knows which
        // scene the first change leaves.
        var checker = new FeeChecker(h.Host, session.Ledger);
        var buttons = new List<Button>();
        Scene? indexed = null;
        var visits = new Dictionary<string, int>(StringComparer.Ordinal);
        h.Load(start);

        for (int frame = 0; frame < frames && checker.Problems.Count == 0; frame++)
        {
            var scene = h.Scene;
            // Compared by reference and not by name, because loading the same scene again makes
            // its old buttons useless too.
            if (!ReferenceEquals(scene, indexed))
            {
                indexed = scene;
                visits[scene.Name] = visits.GetValueOrDefault(scene.Name) + 1;
                buttons.Clear();
                scene.FindComponents(buttons);
            }

            Act(h.Host, rng, buttons, session.Clock);
            h.Step();
            checker.EndOfFrame();

            // Looked up again after the step, which may have changed the scene; a scene without a
            // wallet is passed over.
            var wallet = h.Scene.FindComponent<JuegoVariables>();
            if (wallet != null && (wallet.Monedas < 0 || wallet.BolsaMonedas < 0))
            {
                checker.Problems.Add(string.Create(CultureInfo.InvariantCulture, $"frame {frame}: balances {wallet.Monedas}, {wallet.BolsaMonedas} in {h.Scene.Name}"));
            }

            // The log is checked and emptied in batches, so a long run does not hold all of its
            // lines in memory.
            if (h.LogSink.Entries.Count > 5_000)
            {
                checker.ScanLog(h.LogSink);
            }
        }

        // Picks up the lines logged since the last batch, which the loop has not looked at.
        checker.ScanLog(h.LogSink);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frames} frames from {start} with {coins}, {bag}: visits {string.Join(", ", visits.Select(v => $"{v.Key} {v.Value}"))}; {session.Ledger.Count} ledger entries, {checker.Moves} scene changes checked, balances now {session.Ledger.Coins}, {session.Ledger.Bag}"));
        foreach (var problem in checker.Problems)
        {
            output.WriteLine(problem);
        }

        Assert.Empty(checker.Problems);
        Assert.Equal(((long)session.Ledger.Coins, (long)session.Ledger.Bag), session.Ledger.Replayed());
        Assert.Equal((session.Ledger.Coins, session.Ledger.Bag), session.Saved());
    }

    private static void Act(HeadlessHost host, Random rng, List<Button> buttons, Platform.Services.ManualWallClock clock)
    {
        var input = host.Input;
        var screen = host.Screen;
        // One roll picks at most one action: 30% move the pointer, 12% toggle its button, 3%
        // toggle a key, 0.2% resize, 0.1% advance the clock, and 1.7% go for the ad's close button
        // if it is offered. The remaining 53% or so leave the input as it was, so presses last
        // several frames.
        double roll = rng.NextDouble();
        if (roll < 0.30)
        {
            var target = rng.Next(10) < 6 && buttons.Count > 0 ? buttons[rng.Next(buttons.Count)] : null;
            // A listed button may have been destroyed since the scene was indexed; then the
            // pointer goes to a random place instead.
            if (target is { IsDestroyed: false } && Canvas.Of(target.GameObject) is { } canvas)
            {
                var r = Canvas.RectOf(target.GameObject);
                var p = new Vector2(r.X + (r.Width * rng.NextSingle()), r.Y + (r.Height * rng.NextSingle()));
                input.MovePointer(canvas.ToScreen(p, screen));
            }
            else
            {
                // Reaches 50 pixels beyond each edge, so the pointer also leaves the window.
                input.MovePointer(new Vector2((rng.NextSingle() * (screen.Width + 100)) - 50, (rng.NextSingle() * (screen.Height + 100)) - 50));
            }
        }
        else if (roll < 0.42)
        {
            input.SetPointerButton(!input.PointerDown);
        }
        else if (roll < 0.45)
        {
            var key = Keys[rng.Next(Keys.Length)];
            input.SetKey(key, !input.IsKeyDown(key));
        }
        else if (roll < 0.452)
        {
            var (w, hgt) = rng.Next(3) == 0 ? (rng.Next(1, 5000), rng.Next(1, 5000)) : Sizes[rng.Next(Sizes.Length)];
            screen.Resize(w, hgt);
        }
        else if (roll < 0.453)
        {
            // Jumps of 1 to 29 hours let the daily gift fall due during the run.
            clock.Advance(TimeSpan.FromHours(rng.Next(1, 30)));
        }
        else if (roll < 0.47 && host.GetService<AdNetwork>()?.Overlay is { CloseOffered: true })
        {
            var r = AdOverlay.CloseButtonRect(screen);
            input.MovePointer(new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)));
            // A toggle, so closing an ad takes a press and a release from separate frames.
            input.SetPointerButton(!input.PointerDown);
        }
    }

    /// <summary>Checks every ledger entry against its rule and every scene change against its fee.</summary>
    private sealed class FeeChecker
    {
        private readonly Host _host;
        /// <summary>
        /// Entries since the last EndOfFrame; OnSceneLoaded looks here for the fee that paid for
        /// the change.
        /// </summary>
        private readonly List<LedgerEntry> _thisFrame = [];
        private string _scene = string.Empty;
        private bool _changed;

        public FeeChecker(Host host, WalletLedger ledger)
        {
            _host = host;
            ledger.Recorded += OnRecorded;
            host.SceneLoaded += OnSceneLoaded;
        }

        public List<string> Problems { get; } = [];

        public int Moves { get; private set; }

        private void OnRecorded(LedgerEntry e)
        {
            _thisFrame.Add(e);
            // Changes are signed and e.Bag is the balance afterwards. A payout on Table2 empties
            // the bag into the coins, so a bag of 7 gives +7 and -7 and leaves 0; elsewhere +5
            // coins must come with +10 in the bag. A cause without a rule counts as a problem.
            bool ok = e.Cause switch
            {
                BalanceCause.Stake => e.CoinsChange <= -ReglasApuesta.Minima && e.BagChange == 0,
                BalanceCause.EntryFee => e.CoinsChange == -CodigoBotonesInicio.EntradaPinball2 && e.BagChange == 0 && e.Bag >= 1,
                BalanceCause.RestartFee => e.BagChange == 0 && e.CoinsChange == (e.Scene == PinballGame.Table2 ? -CodigoContadorPuntosPinball2.CostoReinicio : -Game.Table1.ContardorDePuntosPinball.CostoReinicio),
                BalanceCause.Payout => e.Scene == PinballGame.Table2 ? e.CoinsChange == -e.BagChange && e.Bag == 0 : e.CoinsChange > 0 && e.BagChange == 2 * e.CoinsChange,
                BalanceCause.AdReward => e.CoinsChange > 0 && e.BagChange == 0,
                BalanceCause.DailyGift => e.CoinsChange == 10 && e.BagChange == 0 && e.Scene == PinballGame.Menu,
                _ => false,
            };
            if (!ok || e.Coins < 0 || e.Bag < 0 || !e.Saved)
            {
                Problems.Add("entry against its rule: " + e);
            }
        }

        private void OnSceneLoaded(Scene scene)
        {
            string from = _scene;
            _scene = scene.Name;
            // The first load only sets the starting scene; there is nothing to leave and no fee to
            // expect.
            if (from.Length == 0)
            {
                return;
            }

            _changed = true;
            Moves++;
            int fees = 0;
            foreach (var e in _thisFrame)
            {
                // Other causes, restart fees among them, may share the frame but do not pay for a
                // scene change.
                if (e.Cause is not (BalanceCause.Stake or BalanceCause.EntryFee))
                {
                    continue;
                }

                fees++;
                // The fee must be recorded in the scene being left and suit the one entered: a
                // stake for Table1, equal to the stored bet or the minimum if none is stored, and
                // an entry fee for Table2.
                bool ok = e.Scene == from && (scene.Name, e.Cause) switch
                {
                    (PinballGame.Table1, BalanceCause.Stake) => e.CoinsChange == -_host.Settings.GetInt(ReglasApuesta.ClaveApuesta, ReglasApuesta.Minima),
                    (PinballGame.Table2, BalanceCause.EntryFee) => true,
                    _ => false,
                };
                if (!ok)
                {
                    Problems.Add($"{from} -> {scene.Name} charged {e}");
                }
            }

            // The menu is free and any other scene costs exactly one fee, so both a free ride and
            // a double charge are caught.
            if (fees != (scene.Name == PinballGame.Menu ? 0 : 1))
            {
                Problems.Add($"{from} -> {scene.Name} charged {fees} fees");
            }
        }

        public void EndOfFrame()
        {
            // Without a scene load in this frame a stake or entry fee bought nothing, so it is
            // reported.
            if (!_changed)
            {
                foreach (var e in _thisFrame)
                {
                    if (e.Cause is BalanceCause.Stake or BalanceCause.EntryFee)
                    {
                        Problems.Add("a fee without a scene change: " + e);
                    }
                }
            }

            _changed = false;
            _thisFrame.Clear();
        }

        public void ScanLog(Platform.Services.MemorySink sink)
        {
            foreach (var error in sink.Errors)
            {
                // The limit of 20 keeps one repeated error from flooding the report.
                if (!Session.IsExpectedAdError(error) && Problems.Count < 20)
                {
                    Problems.Add("error line: " + error);
                }
            }

            // Emptied after the scan so that the next one does not report the same lines again.
            sink.Clear();
        }
    }
}
