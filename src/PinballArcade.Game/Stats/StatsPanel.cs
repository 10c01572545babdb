/*
 * Fills the menu's record texts and shows or hides their panel. Opening takes one copy of the
 * figures, formats it and sets the texts before the panel turns on, and nothing here refreshes
 * them while it stays open. A widget, clip or panel left null is skipped.
 */
using System.Globalization;
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Stats;

/// <summary>The menu's panel of the player's record: written afresh from
/// <see cref="PlayerStats"/> each time it opens.</summary>
public sealed class StatsPanel : Component
{
    public GameObject? Panel;
    public AudioSource? Clip;
    public TextWidget? TextoTabla1;
    public TextWidget? TextoTabla2;
    public TextWidget? TextoMayorPremio;
    public TextWidget? TextoMonedasGanadas;
    public TextWidget? TextoMonedasApostadas;
    public TextWidget? TextoPelotas;
    public TextWidget? TextoRacha;

    public void MostrarPanelEstadisticas()
    {
        // With no record on the host, the default figures are all zero and the tables read "0
        // played, 0 won".
        Escribir(PlayerStats.Of(Scene.Host)?.Figures ?? default);
        Clip?.Play();
        Panel?.SetActive(true);
    }

    public void OcultarPanelEstadisticas()
    {
        Clip?.Play();
        Panel?.SetActive(false);
    }

    private void Escribir(StatsFigures f)
    {
        Set(TextoTabla1, Games(f.Table1Played, f.Table1Won));
        Set(TextoTabla2, Games(f.Table2Played, f.Table2Won));
        Set(TextoMayorPremio, Number(f.BiggestWin) + (f.BiggestWin == 1 ? " coin" : " coins"));
        Set(TextoMonedasGanadas, Number(f.CoinsWon));
        Set(TextoMonedasApostadas, Number(f.CoinsStaked));
        Set(TextoPelotas, Number(f.BallsPlayed));
        // This is the best run, not the current one; zero takes the plural, "0 wins in a row".
        Set(TextoRacha, f.BestStreak == 1 ? "1 win" : Number(f.BestStreak) + " wins in a row");
    }

    private static string Games(long played, long won) => Number(played) + " played, " + Number(won) + " won";

    /// <summary>
    /// The invariant culture groups thousands with commas whatever the machine's language: 1234567
    /// gives "1,234,567".
    /// </summary>
    private static string Number(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    private static void Set(TextWidget? text, string value)
    {
        if (text != null)
        {
            text.Text = value;
        }
    }
}
