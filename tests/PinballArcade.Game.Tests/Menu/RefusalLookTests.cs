/*
 * Compares how buttons look with what happens when they are pressed, for table entry, stakes,
 * restarts and the daily gift. A theory sets balances and a pending stake, reads LooksRefused,
 * then presses the same button and checks that the outcome agrees. The facts change a balance or
 * stake while the scene runs and expect the look to follow. Frames are stepped between a change
 * and the reading, so that the look has been brought up to date.
 */
using PinballArcade.Game.Menu;
using PinballArcade.Game.Table1;
using PinballArcade.Game.Table2;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Tests.Menu;

/// <summary>A button looks refused exactly when its press is refused: the look asks the handler's
/// own rule, and a press on a dimmed button still runs (and logs) the refusal.</summary>
public sealed class RefusalLookTests
{
    private const string Menu = PinballGame.Menu;
    private const string Table2 = PinballGame.Table2;
    private const string Panel = MenuKit.Mesa;

    // From, the button pressed there, coins, coin bag, the stake pending for the panel's table-1
    // button (0: untouched), and whether the press is refused.
    public static TheoryData<string, string, int, int, int, bool> Buttons() => new()
    {
        { Menu, "Canvas/SafeArea/BotonTabla1", 5, 0, 0, false },
        { Menu, "Canvas/SafeArea/BotonTabla1", 4, 0, 0, true },
        { Menu, "Canvas/SafeArea/BotonTabla2", 20, 1, 0, false },
        { Menu, "Canvas/SafeArea/BotonTabla2", 500, 0, 0, true },
        { Menu, "Canvas/SafeArea/BotonTabla2", 19, 5, 0, true },
        { Menu, "Canvas/SafeArea/PanelApuesta/BotonMultiplicar", 50, 0, 0, false },
        { Menu, "Canvas/SafeArea/PanelApuesta/BotonMultiplicar", 49, 0, 0, true },
        { Menu, "Canvas/SafeArea/PanelApuesta/BotonAumentar", 9, 0, 0, true },
        { Panel, MenuKit.PanelCerrar + "/Box/BotonOtraVezTabla1", 40, 0, 35, false },
        { Panel, MenuKit.PanelCerrar + "/Box/BotonOtraVezTabla1", 30, 0, 50, true },
        { Panel, MenuKit.PanelCerrar + "/Box/BotonTabla2", 25, 0, 0, true },
    };

    /// <summary>
    /// Rows sit on both sides of a limit where they can: BotonMultiplicar goes through with 50
    /// coins and is refused with 49. The row with 500 coins and an empty bag shows that coins alone
    /// do not open table 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_menu_button_is_dimmed_exactly_when_its_press_is_refused(string from, string path, int monedas, int bolsa, int pendiente, bool refused)
    {
        using var h = MenuKit.Game(monedas, bolsa);
        h.Load(from);
        if (pendiente != 0)
        {
            h.Host.Settings.SetInt(ReglasApuesta.ClaveApuestaPendiente, pendiente);
        }

        if (from == Panel)
        {
            // The panel starts closed, and its buttons can be pressed once it is open.
            MenuKit.Click(h, MenuKit.BotonMenu);
        }

        h.Step(2);
        var button = MenuKit.Button(h, path);
        Assert.Equal(refused, button.LooksRefused);

        // Dimmed, it does not sink under the pointer, yet the press still reaches its handler.
        h.Press(button);
        // Read while the pointer is still down, because the pressed tint is gone after the
        // release.
        Assert.Equal(refused ? button.NormalTint : button.PressedTint, button.CurrentTint);
        h.Release();
        h.Step(2);
        bool stayed = h.Scene.Name == from;
        if (path.EndsWith("BotonMultiplicar", StringComparison.Ordinal) || path.EndsWith("BotonAumentar", StringComparison.Ordinal))
        {
            // Stake buttons do not change scene, so their outcome is read from the stake text:
            // still the minimum after a refused press, something else after an accepted one.
            Assert.Equal(refused, MenuKit.Text(h, "Canvas/SafeArea/PanelApuesta/Apuesta") == ReglasApuesta.Texto(ReglasApuesta.Minima));
        }
        else
        {
            // For a paid entry, refusal has two signs that must agree: the scene stays and the
            // shortage is logged.
            Assert.Equal(refused, stayed);
            Assert.Equal(refused, h.Logged("Te falta monedas"));
        }
    }

    [Fact]
    public void The_restart_buttons_dim_when_the_coins_fall_short_and_light_again_when_they_do_not()
    {
        using var mesa = new PinballArcade.Game.Tests.Table1.Mesa(coins: 5);
        mesa.H.Step(2);
        var restart = mesa.ButtonAt("BotonReiniciar");
        Assert.False(restart.LooksRefused);
        // One coin under the restart cost is the nearest balance that must be refused. It is set
        // on the live wallet, so the look has to change without a reload.
        mesa.C.juegoVariables.Monedas = ContardorDePuntosPinball.CostoReinicio - 1;
        mesa.H.Step(1);
        Assert.True(restart.LooksRefused);
        Assert.True(mesa.ButtonAt("BotonMultiplicar").LooksRefused);
        // A dimmed button still takes the press; the log line shows that its handler ran and
        // refused.
        mesa.H.Click(restart);
        Assert.True(mesa.H.Logged("Te falta monedas"));

        using var h = MenuKit.Game(150, 0);
        h.Load(Table2);
        h.Step(2);
        var again = h.FindObject("Canvas/SafeArea/BtnReiniciar").GetComponent<Button>()!;
        Assert.True(again.LooksRefused, "an empty coin bag refuses the restart");
        // Coins stay at 150 and just the bag changes, so the bag alone must light the button
        // again.
        h.Find<PinballArcade.Game.Wallet.JuegoVariables>().BolsaMonedas = 3;
        h.Step(1);
        Assert.False(again.LooksRefused);
        // Ties the look to the rule kept by the table's own counter.
        Assert.True(h.Find<CodigoContadorPuntosPinball2>().PuedeReiniciar);
    }

    [Theory]
    [InlineData(Menu, "Canvas/SafeArea/PanelApuesta/")]
    [InlineData(PinballGame.Table1, "Canvas/Interfaz/")]
    public void The_lower_stake_button_is_dimmed_at_the_least_stake_and_lit_above_it(string scene, string stakeButtons)
    {
        // 100 coins leave room to raise the stake, so the step up is not itself refused.
        using var h = MenuKit.Game(100, 0);
        h.Load(scene);
        h.Step(2);
        var lower = MenuKit.Button(h, stakeButtons + "BotonRestar");
        Assert.True(lower.LooksRefused, "at 5 a lower press changes nothing");
        MenuKit.Click(h, stakeButtons + "BotonAumentar");
        h.Step(1);
        Assert.False(lower.LooksRefused);
        MenuKit.Click(h, stakeButtons + "BotonRestar");
        h.Step(1);
        Assert.True(lower.LooksRefused, "back at 5");
    }

    [Fact]
    public void The_daily_gift_is_dimmed_through_its_countdown_and_lit_when_it_is_due()
    {
        using var h = MenuKit.Game(10, 0);
        h.Load(Menu);
        h.Step(2);
        var gift = MenuKit.Button(h, "Canvas/SafeArea/BotonRegalo");
        Assert.False(gift.LooksRefused);
        h.Click(gift);
        h.Step(2);
        Assert.True(gift.LooksRefused);
        // Read after the first claim, so the gift is already included and a second payout would
        // show as a difference.
        int coins = h.Find<PinballArcade.Game.Wallet.JuegoVariables>().Monedas;
        h.Click(gift);
        Assert.Equal(coins, h.Find<PinballArcade.Game.Wallet.JuegoVariables>().Monedas);
    }

}
