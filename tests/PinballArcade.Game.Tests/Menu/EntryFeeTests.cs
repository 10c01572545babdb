/*
 * Checks what it costs to move between the menu and the two tables, and that a move the balances
 * cannot cover changes neither scene nor save. A theory feeds rows of balances and expected
 * results through real button presses, and three facts cover a pending stake, the price note on
 * the panel and unknown scene names. The tests save balances through MenuKit before a scene loads,
 * because the scene's wallet is filled from that file. Results are then read from the wallet, the
 * file and the log.
 */
using PinballArcade.Game.Menu;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Testing;

namespace PinballArcade.Game.Tests.Menu;

public sealed class EntryFeeTests
{
    private const string Menu = PinballGame.Menu;
    private const string Table1 = PinballGame.Table1;
    private const string Table2 = PinballGame.Table2;
    /// <summary>
    /// A bare table scene whose navigation panel is the other starting point besides the menu, so
    /// panel prices are tested without a real table running.
    /// </summary>
    private const string Panel = MenuKit.Mesa;

    // From, to, coins, coin bag, the stake table 1 left under "ApuestaMultiplicador2" (0: untouched),
    // and the coins after the move (the scene must stay put when they equal the coins before).
    public static TheoryData<string, string, int, int, int, bool, int> Entries() => new()
    {
        { Menu, Table1, 5, 0, 0, true, 0 },
        { Menu, Table1, 4, 0, 0, false, 4 },
        { Menu, Table2, 20, 0, 0, false, 20 },
        { Menu, Table2, 19, 5, 0, false, 19 },
        { Menu, Table2, 20, 1, 0, true, 0 },
        { Panel, Menu, 3, 2, 0, true, 3 },
        { Panel, Table1, 12, 0, 0, true, 7 },
        { Panel, Table1, 40, 3, 35, true, 5 },
        { Panel, Table1, 50, 0, 50, true, 0 },
        { Panel, Table1, 4, 0, 0, false, 4 },
        { Panel, Table1, 30, 0, 50, false, 30 },
        { Panel, Table2, 20, 1, 0, true, 0 },
        { Panel, Table2, 25, 0, 0, false, 25 },
        { Panel, Table2, 19, 9, 0, false, 19 },
    };

    /// <summary>
    /// Table 2 takes 20 coins and also wants something in the coin bag, which it leaves as it was:
    /// 20 coins with bag 0 are refused, while 20 with bag 1 end at 0. From the panel, table 1
    /// charges the pending stake, or 5 when none was left: 40 coins with 35 pending end at 5, and
    /// 12 with nothing pending end at 7.
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public void Entering_a_scene_charges_its_fee_saves_it_first_or_refuses_and_changes_nothing(string from, string to, int monedas, int bolsa, int pendiente, bool accepted, int monedasDespues)
    {
        using var h = MenuKit.Game(monedas, bolsa);
        h.Load(from);
        if (pendiente != 0)
        {
            // What table 1's own stake buttons leave behind for the panel.
            h.Host.Settings.SetInt(ReglasApuesta.ClaveApuestaPendiente, pendiente);
        }

        // Taken before the press, so a refusal can be compared byte for byte with the file as it
        // stood.
        var before = MenuKit.SaveFile(h);
        string clickSource = from == Menu ? "SonidoClick" : "Navegacion/SonidoClick";
        // Lines logged while the first scene loaded must go, or the exact log check and the search
        // for the first load line below would pick them up.
        h.LogSink.Clear();
        Press(h, from, to);

        if (!accepted)
        {
            Assert.Equal(from, h.Scene.Name);
            // Compares the whole log, so a refusal that also logged a save or a load would fail
            // here.
            Assert.Equal(["Te falta monedas"], h.Log);
            Assert.Equal(before, MenuKit.SaveFile(h));
            Assert.Equal((monedas, bolsa), (h.Find<JuegoVariables>().Monedas, h.Find<JuegoVariables>().BolsaMonedas));
            // Opening the panel clicks once by itself; the refused press must add no sound, so the
            // count is 1 from the panel and 0 from the menu.
            int openingThePanel = from == Panel ? 1 : 0;
            Assert.Equal(openingThePanel, MenuKit.Clicks(h, clickSource));
            if (from == Menu)
            {
                Assert.False(h.FindObject("Canvas/PanelPlay").ActiveSelf);
            }

            return;
        }

        // The next scene's wallet was made from the file, so what it holds is what was saved
        // before the change.
        Assert.Equal(to, h.Scene.Name);
        var wallet = h.Find<JuegoVariables>();
        Assert.Equal((monedasDespues, bolsa), (wallet.Monedas, wallet.BolsaMonedas));
        Assert.Equal((monedasDespues, bolsa), MenuKit.Saved(h));
        // Equal coins mean a free move, as with 3 coins from the panel to the menu, and then
        // nothing may be written.
        if (monedasDespues == monedas)
        {
            Assert.Equal(0, MenuKit.Lines(h, "Datos Guardados"));
            Assert.Equal(before, MenuKit.SaveFile(h));
        }
        else
        {
            int saved = IndexOf(h, "Datos Guardados");
            int loaded = IndexOf(h, "Datos Cargados");
            // IndexOf gives -1 for a missing line, so the first half catches a save that never
            // happened and the second a load that is missing or came too early.
            Assert.True(saved >= 0 && saved < loaded, string.Join(" | ", h.Log));
            Assert.Equal(1, MenuKit.Lines(h, "Datos Guardados"));
        }
    }

    [Fact]
    public void Re_entering_table_1_with_a_pending_stake_above_the_coins_is_refused_so_the_coins_never_go_below_zero()
    {
        // Table 1 let the player choose 50 while holding 60; three restarts at 5 coins each
        // have left 45 since.
        using var h = MenuKit.Game(45, 0);
        h.Load(Panel);
        h.Host.Settings.SetInt(ReglasApuesta.ClaveApuestaPendiente, 50);
        h.LogSink.Clear();
        MenuKit.ClickInPanel(h, "BotonOtraVezTabla1");

        Assert.Equal(Panel, h.Scene.Name);
        Assert.True(h.Logged("Te falta monedas"));
        Assert.Equal(45, h.Find<JuegoVariables>().Monedas);
        // The refused 50 must not become the current stake either; the fallback of 5 lets this
        // hold when no stake has been stored.
        Assert.Equal(5, h.Host.Settings.GetInt(ReglasApuesta.ClaveApuesta, 5));
        Assert.Equal(5, h.Find<CodigoBotonesPinball1>().cantidadApuesta);

        // Lowered to what the coins cover, the same press goes through.
        h.Host.Settings.SetInt(ReglasApuesta.ClaveApuestaPendiente, 45);
        // The refusal left the panel open, so the button is clicked by its path instead of going
        // through the menu button again.
        MenuKit.Click(h, MenuKit.PanelCerrar + "/Box/BotonOtraVezTabla1");
        Assert.Equal(PinballGame.Table1, h.Scene.Name);
        Assert.Equal((0, 0), MenuKit.Saved(h));
    }

    [Fact]
    public void From_table_2_the_panel_offers_table_1_for_the_stake_it_charges()
    {
        using var h = MenuKit.Game(100, 5);
        h.Load(Table2);
        h.Step();
        string box = MenuKit.PanelCerrar + "/Box/";
        Assert.Equal("PLAY TABLE 1", MenuKit.Text(h, box + "BotonOtraVezTabla1/Text"));
        string note = MenuKit.Text(h, box + "BotonOtraVezTabla1Nota");

        MenuKit.ClickInPanel(h, "BotonOtraVezTabla1");
        Assert.Equal(Table1, h.Scene.Name);
        // The charge is measured from the save, not assumed: if 95 coins remain, the note has to
        // speak of 5.
        int paid = 100 - MenuKit.Saved(h).Monedas;
        Assert.Equal($"pays a stake of {paid} coins", note);
    }

    /// <summary>
    /// With 100 coins and 5 in the bag either table is affordable, so the stillness comes from the
    /// names and not from a lack of coins. The handler is called directly to pass it names of the
    /// test's choosing.
    /// </summary>
    [Fact]
    public void A_scene_name_that_is_not_a_table_does_nothing_at_all()
    {
        using var h = MenuKit.Game(100, 5);
        h.Load(Menu);
        var menu = h.Find<CodigoBotonesInicio>();
        h.LogSink.Clear();
        foreach (var name in new[] { "inicio", "pinball1", "Pinball3", "" })
        {
            menu.CambiarEscenaJuego(name);
        }

        h.Step();
        Assert.Equal(Menu, h.Scene.Name);
        Assert.Empty(h.Log);
        Assert.Equal(0, MenuKit.Clicks(h, "SonidoClick"));
        Assert.Equal((100, 5), MenuKit.Saved(h));
    }

    private static void Press(SceneHarness h, string from, string to)
    {
        if (from == Menu)
        {
            MenuKit.Click(h, to == Table1 ? "Canvas/SafeArea/BotonTabla1" : "Canvas/SafeArea/BotonTabla2");
            return;
        }

        MenuKit.ClickInPanel(h, to switch
        {
            Menu => "BotonInicio",
            Table1 => "BotonOtraVezTabla1",
            _ => "BotonTabla2",
        });
    }

    /// <summary>
    /// Gives the position of the first line equal to the text, or -1 when there is none.
    /// </summary>
    private static int IndexOf(SceneHarness h, string text)
    {
        var log = h.Log;
        for (int i = 0; i < log.Count; i++)
        {
            if (log[i] == text)
            {
                return i;
            }
        }

        return -1;
    }
}
