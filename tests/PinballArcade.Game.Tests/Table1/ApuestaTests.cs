/*
 * Checks the stake on table 1: the buttons that choose the next game's stake, and the stored stake
 * a game starts with. Mesa loads the table after beforeLoad has written the settings, so a stored
 * stake has to be set there. The pending stake lives in ApuestaTemporal and its own settings key,
 * apart from the stake in play, and the tests read both along with their texts.
 */
using PinballArcade.Game.Menu;
using PinballArcade.Game.Tests.Menu;

namespace PinballArcade.Game.Tests.Table1;

public sealed class ApuestaTests
{
    /// <summary>
    /// The cases are those of StakeTests, so this table's buttons are held to the same rules as the
    /// ones tested there.
    /// </summary>
    [Theory]
    [MemberData(nameof(StakeTests.Presses), MemberType = typeof(StakeTests))]
    public void The_stake_buttons_follow_the_rules_and_a_refused_press_changes_nothing(int coins, int stake, string button, int expected)
    {
        bool accepted = StakeTests.Accepted(stake, button, expected);
        using var m = new Mesa(coins: coins, beforeLoad: h => h.Host.Settings.SetInt(ReglasApuesta.ClaveApuesta, 20));
        m.SkipOpening();
        m.C.ApuestaTemporal = stake;
        // Marker texts make a refused press visible: they stay "before" unless the press writes
        // new ones.
        m.C.Apuesta.Text = "before";
        m.C.Apuesta2.Text = "before";
        // With the key gone, its presence after the click shows that this press stored it.
        m.H.Host.Settings.DeleteKey(ReglasApuesta.ClaveApuestaPendiente);

        m.H.Click(m.ButtonAt(button));

        Assert.Equal(expected, m.C.ApuestaTemporal);
        string shown = accepted ? "- " + expected.ToString(System.Globalization.CultureInfo.InvariantCulture) : "before";
        Assert.Equal(shown, m.C.Apuesta.Text);
        Assert.Equal(shown, m.C.Apuesta2.Text);
        Assert.Equal(accepted, m.H.Host.Settings.HasKey(ReglasApuesta.ClaveApuestaPendiente));
        if (accepted)
        {
            Assert.Equal(expected, m.H.Host.Settings.GetInt(ReglasApuesta.ClaveApuestaPendiente));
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

    /// <summary>
    /// Accepted are 5, 20 and 1,000,000. Zero, a negative, 7 and 1,073,741,824 (neither a multiple
    /// of 5) and 1,000,005 (just over the top) all fall back to 5.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(20, 20)]
    [InlineData(1_000_000, 1_000_000)]
    [InlineData(0, 5)]
    [InlineData(-100, 5)]
    [InlineData(7, 5)]
    [InlineData(1_000_005, 5)]
    [InlineData(1_073_741_824, 5)]
    public void A_stored_stake_the_buttons_could_not_have_left_is_played_at_5_with_one_line_saying_so(int stored, int played)
    {
        using var m = new Mesa(beforeLoad: h => h.Host.Settings.SetInt(ReglasApuesta.ClaveApuesta, stored));
        Assert.Equal(played, m.C.ApuestaMonedas);
        Assert.Equal("x" + played.ToString(System.Globalization.CultureInfo.InvariantCulture), m.C.MultiplicadorApuestaText.Text);
        // The log must name the settings key once when the stake was replaced and not at all when
        // it was kept.
        int lines = m.H.Log.Count(l => l.Contains(ReglasApuesta.ClaveApuesta, StringComparison.Ordinal));
        Assert.Equal(stored == played ? 0 : 1, lines);
    }
}
