using PinballArcade.Game.Table1;

namespace PinballArcade.Game.Tests.Table1;

public sealed class ApuestaTests
{
    [Theory]
    [InlineData(4, 5, "BotonAumentar", 5, false)]
    [InlineData(4, 5, "BotonMultiplicar", 5, false)]
    [InlineData(4, 5, "BotonRestar", 5, true)]
    [InlineData(4, 5, "BotonResetear", 5, true)]
    [InlineData(10, 5, "BotonAumentar", 10, true)]
    [InlineData(10, 10, "BotonAumentar", 10, false)]
    [InlineData(2_000_000, 100_000, "BotonMultiplicar", 1_000_000, true)]
    [InlineData(2_000_000, 500_000, "BotonMultiplicar", 500_000, false)]
    [InlineData(2_000_000, 1_000_000, "BotonAumentar", 1_000_000, false)]
    [InlineData(100, 10, "BotonRestar", 5, true)]
    [InlineData(1000, 15, "BotonMultiplicar", 150, true)]
    [InlineData(1000, 150, "BotonAumentar", 155, true)]
    [InlineData(1000, 150, "BotonResetear", 5, true)]
    public void The_stake_buttons_follow_the_rules_and_a_refused_press_changes_nothing(int coins, int stake, string button, int expected, bool accepted)
    {
        using var m = new Mesa(coins: coins, beforeLoad: h => h.Host.Settings.SetInt(ContardorDePuntosPinball.ClaveApuesta, 20));
        m.SkipOpening();
        m.C.ApuestaTemporal = stake;
        m.C.Apuesta.Text = "before";
        m.C.Apuesta2.Text = "before";
        m.H.Host.Settings.DeleteKey(ContardorDePuntosPinball.ClaveApuestaSiguiente);

        m.H.Click(m.ButtonAt(button));

        Assert.Equal(expected, m.C.ApuestaTemporal);
        string shown = accepted ? "- " + expected.ToString(System.Globalization.CultureInfo.InvariantCulture) : "before";
        Assert.Equal(shown, m.C.Apuesta.Text);
        Assert.Equal(shown, m.C.Apuesta2.Text);
        Assert.Equal(accepted, m.H.Host.Settings.HasKey(ContardorDePuntosPinball.ClaveApuestaSiguiente));
        if (accepted)
        {
            Assert.Equal(expected, m.H.Host.Settings.GetInt(ContardorDePuntosPinball.ClaveApuestaSiguiente));
        }

        // The game in progress keeps its stake.
        Assert.Equal(20, m.C.ApuestaMonedas);
        Assert.Equal("x20", m.C.MultiplicadorApuestaText.Text);
    }

    [Fact]
    public void The_stake_of_a_table_entered_without_a_stored_stake_is_5_and_the_pending_stake_starts_at_5()
    {
        using var m = new Mesa();
        Assert.Equal(5, m.C.ApuestaMonedas);
        Assert.Equal("x5", m.C.MultiplicadorApuestaText.Text);
        Assert.Equal(5, m.C.ApuestaTemporal);
        Assert.Equal("- 5", m.C.Apuesta.Text);
    }
}
