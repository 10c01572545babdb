using PinballArcade.Game.Menu;
using PinballArcade.Game.Wallet;

namespace PinballArcade.Game.Tests.Menu;

public sealed class StakeTests
{
    private const string Card = "Canvas/SafeArea/PanelApuesta/";
    private const string StakeText = Card + "Apuesta";

    // Coins, the stake before the press, the button, and the stake after it (equal to the stake
    // before when the press is refused). The menu and table 1 both press through these: the
    // edges of the coins and of the cap, a lowering that is not to the floor, the floor itself.
    public static TheoryData<int, int, string, int> Presses() => new()
    {
        { 4, 5, "BotonAumentar", 5 },
        { 4, 5, "BotonMultiplicar", 5 },
        { 4, 5, "BotonRestar", 5 },
        { 4, 5, "BotonResetear", 5 },
        { 10, 5, "BotonAumentar", 10 },
        { 10, 10, "BotonAumentar", 10 },
        { 2_000_000, 100_000, "BotonMultiplicar", 1_000_000 },
        { 2_000_000, 500_000, "BotonMultiplicar", 500_000 },
        { 2_000_000, 1_000_000, "BotonAumentar", 1_000_000 },
        { 2_000_000, 999_995, "BotonAumentar", 1_000_000 },
        { 1000, 10, "BotonRestar", 5 },
        { 1000, 5, "BotonRestar", 5 },
        { 1000, 155, "BotonRestar", 150 },
        { 1000, 15, "BotonMultiplicar", 150 },
        { 1000, 150, "BotonAumentar", 155 },
        { 1000, 155, "BotonResetear", 5 },
        { 149, 15, "BotonMultiplicar", 15 },
        { 150, 15, "BotonMultiplicar", 150 },
        { 154, 150, "BotonAumentar", 150 },
        { 155, 150, "BotonAumentar", 155 },
    };

    /// <summary>True when a press of <paramref name="boton"/> from <paramref name="antes"/> to
    /// <paramref name="despues"/> was taken (lowering and resetting always are).</summary>
    public static bool Accepted(int antes, string boton, int despues) =>
        despues != antes || boton is "BotonRestar" or "BotonResetear";

    [Theory]
    [MemberData(nameof(Presses))]
    public void The_menu_stake_buttons_move_within_the_coins_and_the_cap_and_a_refused_press_touches_nothing(int monedas, int apuesta, string boton, int despues)
    {
        using var h = MenuKit.Game(monedas, 0);
        h.Load(PinballGame.Menu);
        var menu = h.Find<CodigoBotonesInicio>();
        menu.cantidadApuesta = apuesta;
        menu.Apuesta!.Text = "untouched";
        h.Host.Settings.SetInt(ReglasApuesta.ClaveApuesta, 12345);

        MenuKit.Click(h, Card + boton);

        bool refused = !Accepted(apuesta, boton, despues);
        Assert.Equal(despues, menu.cantidadApuesta);
        Assert.Equal(refused ? "untouched" : "- " + despues, MenuKit.Text(h, StakeText));

        // The menu keeps its stake to itself until a table is entered.
        Assert.Equal(12345, h.Host.Settings.GetInt(ReglasApuesta.ClaveApuesta));
        Assert.Equal(monedas, h.Find<JuegoVariables>().Monedas);
    }

    [Fact]
    public void The_stake_travels_from_the_menu_to_table_1_comes_back_from_the_panel_and_resets_on_the_menu()
    {
        using var h = MenuKit.Game(100, 0);
        h.Load(PinballGame.Menu);
        Assert.Equal("- 5", MenuKit.Text(h, StakeText));
        Assert.Equal(5, h.Host.Settings.GetInt(ReglasApuesta.ClaveApuesta));

        MenuKit.Click(h, Card + "BotonAumentar");
        MenuKit.Click(h, Card + "BotonAumentar");
        Assert.Equal("- 15", MenuKit.Text(h, StakeText));
        MenuKit.Click(h, "Canvas/SafeArea/BotonTabla1");

        Assert.Equal(PinballGame.Table1, h.Scene.Name);
        Assert.Equal(15, h.Host.Settings.GetInt(ReglasApuesta.ClaveApuesta));
        Assert.Equal(85, h.Find<JuegoVariables>().Monedas);
        Assert.Equal(5, h.Host.Settings.GetInt(ReglasApuesta.ClaveApuestaPendiente));

        // Table 1's stake buttons store the pending stake; the panel enters table 1 again with it.
        h.Host.Settings.SetInt(ReglasApuesta.ClaveApuestaPendiente, 25);
        int loads = h.Host.ScenesLoaded;
        MenuKit.ClickInPanel(h, "BotonOtraVezTabla1");
        Assert.Equal(loads + 1, h.Host.ScenesLoaded);
        Assert.Equal(PinballGame.Table1, h.Scene.Name);
        Assert.Equal(25, h.Host.Settings.GetInt(ReglasApuesta.ClaveApuesta));
        Assert.Equal(60, h.Find<JuegoVariables>().Monedas);
        Assert.Equal(5, h.Host.Settings.GetInt(ReglasApuesta.ClaveApuestaPendiente));

        // Back on the menu the stake starts again at 5, in the text and in the key.
        MenuKit.ClickInPanel(h, "BotonInicio");
        Assert.Equal(PinballGame.Menu, h.Scene.Name);
        Assert.Equal("- 5", MenuKit.Text(h, StakeText));
        Assert.Equal(5, h.Find<CodigoBotonesInicio>().cantidadApuesta);
        Assert.Equal(5, h.Host.Settings.GetInt(ReglasApuesta.ClaveApuesta));
        Assert.Equal("60", MenuKit.Text(h, "Canvas/SafeArea/Saldos/TextoCantidadMonedas"));
    }

    [Theory]
    [InlineData(25, 25)]
    [InlineData(7, 5)]
    [InlineData(-100, 5)]
    [InlineData(2_000_000_000, 5)]
    public void Table_1_entered_again_from_its_panel_takes_a_stored_stake_only_if_the_buttons_could_have_left_it(int pending, int charged)
    {
        using var h = MenuKit.Game(100, 0);
        h.Load(PinballGame.Table1);
        h.Host.Settings.SetInt(ReglasApuesta.ClaveApuestaPendiente, pending);
        MenuKit.ClickInPanel(h, "BotonOtraVezTabla1");
        Assert.Equal(PinballGame.Table1, h.Scene.Name);
        Assert.Equal(charged, h.Host.Settings.GetInt(ReglasApuesta.ClaveApuesta));
        Assert.Equal(100 - charged, h.Find<JuegoVariables>().Monedas);
        Assert.Equal(pending == charged ? 0 : 1, h.Log.Count(l => l.Contains(ReglasApuesta.ClaveApuestaPendiente, StringComparison.Ordinal)));
    }
}
