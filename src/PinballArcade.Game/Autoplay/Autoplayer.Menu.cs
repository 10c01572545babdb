using PinballArcade.Game.Menu;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Autoplay;

public sealed partial class Autoplayer
{
    // Stakes the bot picks for itself, cheapest first; it never risks more than a tenth of its coins
    // on one game unless the minimum is all it can pay.
    private static readonly int[] OwnStakes = [5, 10, 15, 25, 50, 100, 250];

    private readonly List<int> _stakePath = [];
    private MenuScreen? _menu;
    private int _menuTable;
    private int _menuStake;
    private bool _fillingBag;

    /// <summary>Said when the bot, kept to table 2, finds the coin bag empty.</summary>
    public const string BagEmptyLine = "autoplay: the coin bag is empty; playing table 1 to fill it";

    private void ThinkMenu(double now)
    {
        var m = _menu!;
        if (m.Loading is { ActiveInHierarchy: true })
        {
            // The table is on its way.
            return;
        }

        if (m.AnyPanelOpen())
        {
            // Not a panel the bot opened: Esc closes whichever is on top.
            Tap(Key.Escape, now);
            return;
        }

        if (Options.TakeDailyGift && m.GiftCaption?.Text == TextosMenu.RegaloDisponible && Click(m.Gift, now))
        {
            return;
        }

        int coins = NumberIn(m.Coins?.Text) ?? 0;
        int bag = NumberIn(m.Bag?.Text) ?? 0;
        if (_menuTable < 0)
        {
            ChooseTable(coins, bag);
        }

        if (!CanPay(_menuTable, _menuStake, coins, bag))
        {
            // The coins changed under the choice (a gift, an ad): choose again next time.
            _menuTable = -1;
            if (ChooseTable(coins, bag) == 0)
            {
                GetCoins(m, now);
                return;
            }
        }

        if (_menuTable == 1)
        {
            int shown = NumberIn(m.Stake?.Text) ?? ReglasApuesta.Minima;
            if (shown != _menuStake)
            {
                Click(StakeButton(m.StakeButtons, shown, _menuStake), now);
                return;
            }

            if (Click(m.Table1, now))
            {
                _pendingFee = _menuStake;
            }

            return;
        }

        if (Click(m.Table2, now))
        {
            _pendingFee = CodigoBotonesInicio.EntradaPinball2;
        }
    }

    /// <summary>Picks the table (0 when none can be paid for) and, for table 1, the stake.</summary>
    private int ChooseTable(int coins, int bag)
    {
        bool table2 = coins >= CodigoBotonesInicio.EntradaPinball2 && bag >= 1;
        int stake = Options.Stake > 0 && Options.Table != 2 ? Options.Stake : OwnStake(coins);
        bool table1 = coins >= ReglasApuesta.Minima && stake <= coins;
        _menuStake = stake;
        _menuTable = Options.Table switch
        {
            1 => table1 ? 1 : 0,
            2 => table2 ? 2 : table1 && bag < 1 ? 1 : 0,
            _ => table2 && (!table1 || Chance(0.35)) ? 2 : table1 ? 1 : 0,
        };

        // Kept to table 2 with nothing in the bag: only a win on table 1 fills it, so the bot plays
        // there until one does and says so once.
        bool filling = Options.Table == 2 && _menuTable == 1;
        if (filling && !_fillingBag)
        {
            _host.Log.Info(BagEmptyLine);
        }

        _fillingBag = filling;
        return _menuTable;
    }

    private static bool CanPay(int table, int stake, int coins, int bag) => table switch
    {
        1 => coins >= ReglasApuesta.Minima && stake <= coins,
        2 => coins >= CodigoBotonesInicio.EntradaPinball2 && bag >= 1,
        _ => false,
    };

    private int OwnStake(int coins)
    {
        int affordable = 1;
        while (affordable < OwnStakes.Length && OwnStakes[affordable] * 10 <= coins)
        {
            affordable++;
        }

        // Mostly the cheapest, now and then a bolder one.
        return Chance(0.6) ? OwnStakes[0] : OwnStakes[_random.Next(affordable)];
    }

    /// <summary>Short of coins for any table: the ad for coins if there is one, else a while to wait.</summary>
    private void GetCoins(MenuScreen m, double now)
    {
        if (Options.WatchAdsForCoins && Click(m.AdForCoins, now))
        {
            return;
        }

        _thinkAt = now + 5.0;
    }

    /// <summary>The stake button that takes the shown stake one step nearer the wanted one: the
    /// shortest way there from 5 is a run of +5 and x10 presses, and from off that way a reset.</summary>
    private Button? StakeButton(StakeButtons buttons, int shown, int wanted)
    {
        StakePath(wanted, _stakePath);
        int at = _stakePath.IndexOf(shown);
        if (at < 0 || at == _stakePath.Count - 1)
        {
            return buttons.Reset;
        }

        return _stakePath[at + 1] == shown * ReglasApuesta.Factor ? buttons.Times10 : buttons.Plus;
    }

    /// <summary>The stakes from 5 up to <paramref name="wanted"/>, each one press of +5 or x10 from the last.</summary>
    internal static void StakePath(int wanted, List<int> path)
    {
        path.Clear();
        int t = Math.Max(wanted, ReglasApuesta.Minima);
        while (t > ReglasApuesta.Minima)
        {
            path.Add(t);
            t = t % (ReglasApuesta.Minima * ReglasApuesta.Factor) == 0 ? t / ReglasApuesta.Factor : t - ReglasApuesta.Paso;
        }

        path.Add(ReglasApuesta.Minima);
        path.Reverse();
    }

    /// <summary>The four stake buttons of a screen.</summary>
    internal sealed record StakeButtons(Button? Minus, Button? Plus, Button? Times10, Button? Reset)
    {
        public static StakeButtons Under(GameObject? parent) => new(
            Widget<Button>(parent, "BotonRestar"),
            Widget<Button>(parent, "BotonAumentar"),
            Widget<Button>(parent, "BotonMultiplicar"),
            Widget<Button>(parent, "BotonResetear"));
    }

    private static T? Widget<T>(GameObject? parent, string path)
        where T : class => parent?.Find(path)?.GetComponent<T>();

    /// <summary>What the bot looks at on the menu.</summary>
    private sealed class MenuScreen
    {
        private GameObject?[] _panels = [];

        public TextWidget? Coins { get; private init; }

        public TextWidget? Bag { get; private init; }

        public TextWidget? Stake { get; private init; }

        public StakeButtons StakeButtons { get; private init; } = null!;

        public Button? Table1 { get; private init; }

        public Button? Table2 { get; private init; }

        public Button? Gift { get; private init; }

        public TextWidget? GiftCaption { get; private init; }

        public Button? AdForCoins { get; private init; }

        public GameObject? Loading { get; private init; }

        public static MenuScreen Of(Scene scene)
        {
            var canvas = scene.Find("Canvas");
            var ui = canvas?.Find("SafeArea");
            var stake = ui?.Find("PanelApuesta");
            var screen = new MenuScreen
            {
                Coins = Widget<TextWidget>(ui, "Saldos/TextoCantidadMonedas"),
                Bag = Widget<TextWidget>(ui, "Saldos/TextoCantidadBolsaMonedas"),
                Stake = Widget<TextWidget>(stake, "Apuesta"),
                StakeButtons = StakeButtons.Under(stake),
                Table1 = Widget<Button>(ui, "BotonTabla1"),
                Table2 = Widget<Button>(ui, "BotonTabla2"),
                Gift = Widget<Button>(ui, "BotonRegalo"),
                GiftCaption = Widget<TextWidget>(ui, "BotonRegalo/Text"),
                AdForCoins = Widget<Button>(ui, "BotonAnuncio"),
                Loading = canvas?.Find("PanelPlay"),
            };
            screen._panels =
            [
                canvas?.Find("PanelPlayMenos5"), canvas?.Find("PanelChallenge"), canvas?.Find("PanelREVIEW"),
                canvas?.Find("PanelPANELSONIDO"), canvas?.Find("PanelSalir"), canvas?.Find("PanelReglasTabla1"),
                canvas?.Find("PanelEstadisticas"),
            ];
            return screen;
        }

        public bool AnyPanelOpen()
        {
            for (int i = 0; i < _panels.Length; i++)
            {
                if (_panels[i] is { ActiveInHierarchy: true })
                {
                    return true;
                }
            }

            return false;
        }
    }
}
