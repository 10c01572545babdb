/*
 * Follows and plays a game on either table for the bot. The Watch methods only read the scene:
 * they compare it with what the last look left in the fields, spot catches, restarts and the end
 * of a game, and hand the finished game to Finish. The Think methods act on that same state,
 * answering panels or launching while a game runs and, once _gameOver is set, choosing an Intent
 * and working through it over several looks. Each new game must pass through StartTable1Game or
 * StartTable2Game, which clear the per-game fields and take the first ball count for later looks
 * to compare with.
 */
using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Menu;
using PinballArcade.Game.Table1;
using PinballArcade.Game.Table2;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Autoplay;

public sealed partial class Autoplayer
{
    // A ball slower than this lies on the plunger, ready to go.
    private const float Resting = 0.05f;

    // The bot's own holds, as shares of the time the charge bar takes to fill.
    private const double ShortestHold = 0.5;
    private const double LongestHold = 1.15;

    /// <summary>
    /// On table 2 these three lists grow together, so entry i of each describes the same catch.
    /// Table 1 fills only _holes, and only when the game ends.
    /// </summary>
    private readonly List<int> _holes = [];
    private readonly List<int> _places = [];
    private readonly List<int> _targets = [];
    private Table1Screen? _t1;
    private Table2Screen? _t2;

    // The game being played: when it began, what has happened in it, and what comes after it.
    private double _gameStartedAt;
    /// <summary>
    /// Taken from the now handed in by the caller, while _gameStartedAt and _progressAt come from
    /// GameNow. Subtract each only from its own clock.
    /// </summary>
    private double _gamePlayedFrom;
    private double _progressAt;
    /// <summary>
    /// Stays true from the end of one game until StartGame runs for the next, which keeps a game
    /// from being recorded twice.
    /// </summary>
    private bool _gameOver;
    private bool _offerShown;
    private bool _offerDecided;
    /// <summary>
    /// 0 declines, 1 is one ball, 2 is two balls. It means something only while _offerDecided is
    /// true, so StartGame need not clear it.
    /// </summary>
    private int _offerChoice;
    /// <summary>
    /// What was really pressed, which can be less than _offerChoice when the two-ball button is not
    /// available.
    /// </summary>
    private int _offerTaken;
    private bool _wheelShown;
    /// <summary>
    /// Whether the wheel was up at the previous look, so that its closing can be noticed once.
    /// </summary>
    private bool _wheelWasUp;
    private int _wheelBalls;
    private bool _launchArmed;
    /// <summary>
    /// The ball count at the previous look: a fall on table 2 means a catch, and a rise after the
    /// end of a game means a restart.
    /// </summary>
    private int _lastBalls;
    /// <summary>
    /// The target as it stood at the previous look, which is the one a ball caught since then was
    /// played for.
    /// </summary>
    private int _lastTarget;
    private Intent _intent;
    private int _intentTries;
    /// <summary>
    /// StartGame leaves this alone; a restart in place sets it straight after StartTable2Game.
    /// </summary>
    private int _staked2;

    /// <summary>What the bot means to do once a game is over.</summary>
    private enum Intent
    {
        /// <summary>
        /// Nothing chosen yet, or a restart already pressed. The Watch methods accept a rise in
        /// balls as a new game only in this state.
        /// </summary>
        None,
        Restart,
        AgainAtStake,
        ToTable2,
        ToMenu,
    }

    private double GameNow => _host.Time.Now;

    private void StartGame(double now)
    {
        _gameStartedAt = GameNow;
        _gamePlayedFrom = now;
        _progressAt = GameNow;
        _gameOver = false;
        _offerShown = false;
        _offerDecided = false;
        _offerTaken = 0;
        _wheelShown = false;
        _wheelWasUp = false;
        _wheelBalls = 0;
        _launchArmed = false;
        _intent = Intent.None;
        _intentTries = 0;
        _holes.Clear();
        _places.Clear();
        _targets.Clear();
    }

    // ---- table 1 ----

    private void StartTable1Game(double now)
    {
        StartGame(now);
        // Without this first count, the next look would compare the new game with the old game's
        // last count.
        _lastBalls = _t1!.C.cantidadpelotas;
    }

    /// <summary>
    /// The order matters: the comparisons with _lastBalls and _wheelWasUp must come before those
    /// fields are overwritten with the current look.
    /// </summary>
    private void WatchTable1(double now)
    {
        var s = _t1!;
        var c = s.C;
        bool wheelUp = c.PanelPickerWhell.ActiveInHierarchy;
        if (!wheelUp && _wheelWasUp)
        {
            // Counted when the panel goes from up to down, so each spin adds its amount once and
            // not at every look while it shows. No piece counts as 0.
            _wheelBalls += c.pickerWheel.LastPiece?.Amount ?? 0;
        }

        _wheelShown |= wheelUp;
        _wheelWasUp = wheelUp;
        bool offer = c.PanelMasPelotas.ActiveInHierarchy;
        _offerShown |= offer;
        bool won = c.mostrarganaste.ActiveInHierarchy;
        bool lost = c.mostrarperdiste.ActiveInHierarchy;
        // An open offer, wheel or result panel counts as progress at every look, so the stuck time
        // runs only while none of them is up and the ball count stands still.
        if (c.cantidadpelotas != _lastBalls || offer || wheelUp || won || lost)
        {
            _progressAt = GameNow;
        }

        if (_gameOver && !won && !lost && c.cantidadpelotas > _lastBalls && _intent == Intent.None)
        {
            // Restarted in place: a new game of six balls.
            StartTable1Game(now);
        }

        _lastBalls = c.cantidadpelotas;
        if (_gameOver)
        {
            return;
        }

        // A game won while the bonus wheel still turns is paid already, but the wheel's balls may
        // carry it on: it is over once the wheel has had its say.
        if ((won && !c.RuletaPendiente) || lost || GameNow - _progressAt > Options.StuckSeconds)
        {
            // Set before the record is made, so later looks return early. A loss ends the game at
            // once, while a win waits until RuletaPendiente is false.
            _gameOver = true;
            for (int i = 0; i < c.agujero.Length; i++)
            {
                if (c.agujero[i])
                {
                    // Holes are recorded counting from 1: a flag at index 0 goes in as hole 1.
                    _holes.Add(i + 1);
                }
            }

            Finish(new GameRecord
            {
                Table = 1,
                Staked = c.ApuestaMonedas,
                Payout = won ? NumberIn(c.textoGananciaMonedas.Text) ?? 0 : 0,
                BagWon = won ? NumberIn(c.textoGananciaBolsaMonedas.Text) ?? 0 : 0,
                Won = won,
                Stuck = !won && !lost,
                Holes = [.. _holes],
                OfferShown = _offerShown,
                OfferTaken = _offerTaken,
                WheelShown = _wheelShown,
                WheelBalls = _wheelBalls,
                GameSeconds = GameNow - _gameStartedAt,
                PlayedSeconds = now - _gamePlayedFrom,
            });
        }
    }

    /// <summary>
    /// Takes at most one step per look, and the order of the checks is the priority: an open panel
    /// is dealt with before any launch.
    /// </summary>
    private void ThinkTable1(double now)
    {
        var s = _t1!;
        var c = s.C;
        if (_gameOver)
        {
            AfterTable1Game(s, now);
            return;
        }

        if (s.Nav.IsOpen)
        {
            Click(s.Nav.Close, now);
            return;
        }

        if (c.PanelMasPelotas.ActiveInHierarchy)
        {
            AnswerOffer(s, now);
            return;
        }

        if (c.PanelPickerWhell.ActiveInHierarchy)
        {
            // Watches the wheel spin.
            return;
        }

        TryLaunch(s.Plunger, s.Hold, now);
    }

    /// <summary>
    /// Works over at least two looks: the first decides and pauses, the later ones press the button
    /// until a click succeeds.
    /// </summary>
    private void AnswerOffer(Table1Screen s, double now)
    {
        if (!_offerDecided)
        {
            // Decided once and kept until the next StartGame; drawing again at every look would
            // shift the odds.
            _offerDecided = true;
            bool take = Chance(Options.TakeOfferChance);
            // The second draw happens only if the first said yes and the button can be pressed.
            // With the default 0.6 and 0.5 that gives two balls 0.3, one ball 0.3 and a refusal
            // 0.4.
            bool two = take && s.TwoBalls is { Interactable: true } && Chance(Options.TwoBallChance);
            _offerChoice = take ? (two ? 2 : 1) : 0;

            // Reads the offer before answering it.
            Pause(now, 0.6, 1.5);
            return;
        }

        // An option whose ad has not loaded yet cannot be taken; a person would decline.
        var button = _offerChoice switch
        {
            2 when s.TwoBalls is { Interactable: true } => s.TwoBalls,
            1 or 2 when s.OneBall is { Interactable: true } => s.OneBall,
            _ => s.NoThanks,
        };
        if (Click(button, now))
        {
            // Read from the button pressed, not from the choice: a wish for two balls that fell
            // back to one is recorded as 1.
            _offerTaken = button == s.TwoBalls ? 2 : button == s.OneBall ? 1 : 0;
        }
    }

    private void AfterTable1Game(Table1Screen s, double now)
    {
        int coins = s.Wallet?.Monedas ?? 0;
        int bag = s.Wallet?.BolsaMonedas ?? 0;
        // OwnStake draws at random, so this can differ from look to look; only the value at the
        // moment of choosing is kept, in _menuStake.
        int stake = Options.Stake > 0 ? Options.Stake : OwnStake(coins);
        if (_intent == Intent.None)
        {
            bool stuck = !s.C.mostrarganaste.ActiveInHierarchy && !s.C.mostrarperdiste.ActiveInHierarchy;
            _menuStake = stake;
            // Tested from top to bottom, each draw made only if the tests before it hold. With
            // default options, a stake of 5, 100 coins and a coin bag, the odds are 0.75 to
            // restart, 0.125 to play again at the stake, 0.0625 for table 2 and 0.0625 for the
            // menu.
            _intent = stuck ? Intent.ToMenu
                : stake == ContardorDePuntosPinball.CostoReinicio && coins >= stake && Options.Table != 2 && Chance(Options.RestartChance) ? Intent.Restart
                : Options.Table != 2 && stake <= coins && coins >= ReglasApuesta.Minima && (Options.Table == 1 || Chance(0.5)) ? Intent.AgainAtStake
                : Options.Table != 1 && coins >= CodigoBotonesInicio.EntradaPinball2 && bag >= 1 && Chance(0.5) ? Intent.ToTable2
                : Intent.ToMenu;
        }

        if (_intent == Intent.Restart)
        {
            var again = s.C.mostrarganaste.ActiveInHierarchy ? s.AgainAfterWin : s.AgainAfterLoss;
            // The result panel's own button is tried first, then the table's restart button. If
            // neither takes the click, the intent stands and the next look tries again.
            if (Click(again, now) || Click(s.Restart, now))
            {
                _intent = Intent.None;
            }

            return;
        }

        if (_intent == Intent.AgainAtStake && !s.Nav.IsOpen)
        {
            int shown = NumberIn(s.C.Apuesta.Text) ?? ReglasApuesta.Minima;
            // One press per look, before the navigation panel is opened. For a wanted 50 with 10
            // shown, 10 is not on the path 5, 50, so reset is pressed first and then x10.
            if (shown != _menuStake)
            {
                Click(StakeButton(s.StakeButtons, shown, _menuStake), now);
                return;
            }
        }

        Navigate(s.Nav, now);
    }

    // ---- table 2 ----

    private void StartTable2Game(double now)
    {
        StartGame(now);
        // Both values are needed before the first look, since a catch is told by the count and
        // recorded with the previous target.
        _lastBalls = _t2!.J.cantidadpelotas;
        _lastTarget = _t2.J.NumeroNuevoParaJugar;
    }

    private void WatchTable2(double now)
    {
        var s = _t2!;
        var j = s.J;
        int balls = j.cantidadpelotas;
        bool won = s.Won.ActiveInHierarchy;
        bool lost = s.Lost.ActiveInHierarchy;
        if (_gameOver && !won && !lost && balls > _lastBalls && _intent == Intent.None)
        {
            // Restarted in place.
            StartTable2Game(now);
            _pendingFee = 0;
            // A game restarted in place costs the restart fee, not the entry fee, and the record's
            // Staked is read from here when the game ends.
            _staked2 = CodigoContadorPuntosPinball2.CostoReinicio;
        }

        if (balls < _lastBalls && !_gameOver)
        {
            // A ball has found a hole: the one it lies in.
            int place = s.Nearest(j.gameObjectPelota?.Position ?? default);
            // Runs before the end of the game is tested, so the ball that decides the game is in
            // the record too. The table must have at least one hole for this index to exist.
            _holes.Add(s.Holes[place].numeroagujero);
            _places.Add(place);
            // Uses the previous look's target, because the current one is copied into _lastTarget
            // only further down.
            _targets.Add(_lastTarget);
        }

        if (balls != _lastBalls || won || lost || j.mostrarganaste?.ActiveInHierarchy == true)
        {
            _progressAt = GameNow;
        }

        _lastBalls = balls;
        _lastTarget = j.NumeroNuevoParaJugar;
        // Goes on only for a game not yet recorded that was won, lost, or has shown no progress
        // for longer than StuckSeconds.
        if (_gameOver || !(won || lost || GameNow - _progressAt > Options.StuckSeconds))
        {
            return;
        }

        _gameOver = true;
        Finish(new GameRecord
        {
            Table = 2,
            Staked = _staked2,
            Payout = won ? NumberIn(j.textoCantidadMonedasGanadas?.Text) ?? 0 : 0,
            Won = won,
            Stuck = !won && !lost,
            Holes = [.. _holes],
            Places = [.. _places],
            Targets = [.. _targets],
            GameSeconds = GameNow - _gameStartedAt,
            PlayedSeconds = now - _gamePlayedFrom,
        });
    }

    private void ThinkTable2(double now)
    {
        var s = _t2!;
        if (_gameOver)
        {
            AfterTable2Game(s, now);
            return;
        }

        if (s.Nav.IsOpen)
        {
            Click(s.Nav.Close, now);
            return;
        }

        TryLaunch(s.Plunger, s.Hold, now);
    }

    private void AfterTable2Game(Table2Screen s, double now)
    {
        int coins = s.Wallet?.Monedas ?? 0;
        int bag = s.Wallet?.BolsaMonedas ?? 0;
        if (_intent == Intent.None)
        {
            bool lost = s.Lost.ActiveInHierarchy;
            bool stuck = !lost && !s.Won.ActiveInHierarchy;
            bool table2 = Options.Table != 1 && bag >= 1;
            // A restart needs a loss because the Again button sits on the losing panel. A bot kept
            // to table 2 that has a bag and the entry fee but does not restart goes back in
            // without a draw; one free to choose does so half the time.
            _intent = stuck ? Intent.ToMenu
                : lost && table2 && Options.RestartTable2 && coins >= CodigoContadorPuntosPinball2.CostoReinicio && Chance(Options.RestartChance) ? Intent.Restart
                : table2 && coins >= CodigoBotonesInicio.EntradaPinball2 && (Options.Table == 2 || Chance(0.5)) ? Intent.ToTable2
                : Intent.ToMenu;
        }

        if (_intent == Intent.Restart)
        {
            if (Click(s.Again, now))
            {
                // Back to None so that WatchTable2 takes the coming rise in balls for a new game.
                _intent = Intent.None;
            }

            return;
        }

        Navigate(s.Nav, now);
    }

    // ---- both tables ----

    /// <summary>Launches the ball lying on the plunger, after a moment's look at it. Unless told
    /// how long, it holds for anything from half the time the bar takes to fill to a little past
    /// full, as a person who has watched the bar would: some pulls too weak to leave the lane, a
    /// few held on after the bar is full.</summary>
    private void TryLaunch(ImpulsarResorte plunger, Button? hold, double now)
    {
        var list = plunger.ballList;
        if (hold == null || list.Count == 0 || list[0].Velocity.Length() >= Resting || list[0].Constraints != MotionConstraints.None)
        {
            // A ball that moves, is held by a constraint or is gone cancels the preparation, so
            // the next resting ball gets its own pause.
            _launchArmed = false;
            return;
        }

        if (!_launchArmed)
        {
            _launchArmed = true;
            // The first look only sets the delay; the launch comes at a later look, and only if
            // the ball still lies at rest.
            _thinkAt = now + (Options.HumanPace ? Delay(0.3, 1.0) : Delay(0, 0.25));
            return;
        }

        _launchArmed = false;
        _progressAt = GameNow;
        // Power divided by power per second is the seconds the bar takes to fill. If that were 2
        // s, the bot's own holds would run from 1.0 to 2.3 s.
        double full = plunger.maxPower / ImpulsarResorte.PotenciaPorSegundo;
        Launch(hold, now, ShortestHold * full, LongestHold * full);
    }

    /// <summary>Works through the navigation panel towards the intent: open it, then the option.</summary>
    private void Navigate(NavScreen nav, double now)
    {
        if (!nav.IsOpen)
        {
            // Opening the panel takes a look of its own; the option is chosen at a later one, once
            // the panel is open.
            Click(nav.MenuButton, now);
            return;
        }

        var (target, fee) = _intent switch
        {
            Intent.AgainAtStake => (nav.Table1Again, _menuStake),
            Intent.ToTable2 => (nav.Table2, CodigoBotonesInicio.EntradaPinball2),
            _ => (nav.Home, 0),
        };

        // A choice the coins no longer allow is refused (the panel stays): the menu then.
        if (++_intentTries > 3)
        {
            // Each look with the panel open counts as a try, whether or not the click succeeds:
            // three go to the chosen option, and from the fourth on it is the menu, at no fee.
            _intent = Intent.ToMenu;
            target = nav.Home;
            fee = 0;
        }

        if (Click(target, now))
        {
            // Noted only once the click has succeeded, so a failed press leaves the pending fee as
            // it was.
            _pendingFee = fee;
        }
    }

    /// <summary>
    /// A missing parent, path or component gives null instead of an exception, so a screen can be
    /// built from a scene that lacks some buttons.
    /// </summary>
    private static TButton? Child<TButton>(GameObject? parent, string path)
        where TButton : class => parent?.Find(path)?.GetComponent<TButton>();

    /// <summary>The tables' navigation panel as the bot sees it.</summary>
    private sealed class NavScreen
    {
        public Button? MenuButton { get; private init; }

        public GameObject? Panel { get; private init; }

        public Button? Table1Again { get; private init; }

        public Button? Table2 { get; private init; }

        public Button? Home { get; private init; }

        public Button? Close { get; private init; }

        public bool IsOpen => Panel is { ActiveInHierarchy: true };

        public static NavScreen Of(Scene scene)
        {
            // The options are looked up inside this box, but the button that opens the panel is on
            // the main canvas.
            var box = scene.Find("CanvasNavegacion")?.Find("PanelCERRAR/Box");
            return new NavScreen
            {
                MenuButton = Child<Button>(scene.Find("Canvas"), "BotonMenu"),
                Panel = scene.Find("CanvasNavegacion")?.Find("PanelCERRAR"),
                Table1Again = Child<Button>(box, "BotonOtraVezTabla1"),
                Table2 = Child<Button>(box, "BotonTabla2"),
                Home = Child<Button>(box, "BotonInicio"),
                Close = Child<Button>(box, "BotonCerrar"),
            };
        }
    }

    /// <summary>Table 1 as the bot sees it.</summary>
    private sealed class Table1Screen
    {
        public ContardorDePuntosPinball C { get; private init; } = null!;

        public ImpulsarResorte Plunger { get; private init; } = null!;

        public JuegoVariables? Wallet { get; private init; }

        public Button? Hold { get; private init; }

        public Button? Restart { get; private init; }

        public Button? OneBall { get; private init; }

        public Button? TwoBalls { get; private init; }

        public Button? NoThanks { get; private init; }

        public Button? AgainAfterWin { get; private init; }

        public Button? AgainAfterLoss { get; private init; }

        public StakeButtons StakeButtons { get; private init; } = null!;

        public NavScreen Nav { get; private init; } = null!;

        public static Table1Screen? Of(Scene scene)
        {
            var c = scene.FindComponent<ContardorDePuntosPinball>();
            var plunger = scene.FindComponent<ImpulsarResorte>();
            // The score counter and the plunger are read without null checks at every look, so
            // without both there is no screen. The other widgets may be null.
            if (c == null || plunger == null)
            {
                return null;
            }

            var ui = scene.Find("Canvas")?.Find("Interfaz");
            return new Table1Screen
            {
                C = c,
                Plunger = plunger,
                Wallet = scene.FindComponent<JuegoVariables>(),
                Hold = Child<Button>(ui, "HoldButton"),
                Restart = Child<Button>(ui, "BotonReiniciar"),
                OneBall = Child<Button>(c.PanelMasPelotas, "BotonUnaPelota"),
                TwoBalls = Child<Button>(c.PanelMasPelotas, "BotonDosPelotas"),
                NoThanks = Child<Button>(c.PanelMasPelotas, "BotonNoGracias"),
                AgainAfterWin = Child<Button>(c.mostrarganaste, "BotonOtraVez"),
                AgainAfterLoss = Child<Button>(c.mostrarperdiste, "BotonOtraVez"),
                StakeButtons = StakeButtons.Under(ui),
                Nav = NavScreen.Of(scene),
            };
        }
    }

    /// <summary>Table 2 as the bot sees it.</summary>
    private sealed class Table2Screen
    {
        public CodigoContadorPuntosPinball2 J { get; private init; } = null!;

        public ImpulsarResorte Plunger { get; private init; } = null!;

        public JuegoVariables? Wallet { get; private init; }

        public Button? Hold { get; private init; }

        public Button? Again { get; private init; }

        public GameObject Won { get; private init; } = null!;

        public GameObject Lost { get; private init; } = null!;

        public NavScreen Nav { get; private init; } = null!;

        /// <summary>The holes, slots from the left first, then the pockets.</summary>
        public List<DetectorAgujeroPinball2> Holes { get; } = [];

        public static Table2Screen? Of(Scene scene)
        {
            var j = scene.FindComponent<CodigoContadorPuntosPinball2>();
            var plunger = scene.FindComponent<ImpulsarResorte>();
            // Both result panels are required as well, because Won and Lost are read at every
            // look.
            if (j?.mostrarganaste == null || j.mostrarperdiste == null || plunger == null)
            {
                return null;
            }

            var ui = scene.Find("Canvas")?.Find("SafeArea");
            var screen = new Table2Screen
            {
                J = j,
                Plunger = plunger,
                Wallet = scene.FindComponent<JuegoVariables>(),
                Hold = Child<Button>(ui, "HoldButton"),
                Again = Child<Button>(j.mostrarperdiste, "BtnJugarOtraVez"),
                Won = j.mostrarganaste,
                Lost = j.mostrarperdiste,
                Nav = NavScreen.Of(scene),
            };
            // The order found here is what the Places of a game record index into, so changing it
            // changes what those numbers mean.
            scene.FindComponents(screen.Holes);
            return screen;
        }

        /// <summary>The index of the hole nearest a point.</summary>
        public int Nearest(System.Numerics.Vector3 at)
        {
            int best = 0;
            float bestDistance = float.MaxValue;
            for (int i = 0; i < Holes.Count; i++)
            {
                var p = Holes[i].GameObject.Position;
                // Squared distance across X and Y, leaving Z out; no root is needed just to
                // compare. From (0, 0), a hole at (3, 4) scores 25 and beats one at (0, 6) with
                // 36. On a tie the earlier hole stays.
                float d = ((p.X - at.X) * (p.X - at.X)) + ((p.Y - at.Y) * (p.Y - at.Y));
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = i;
                }
            }

            return best;
        }
    }
}
