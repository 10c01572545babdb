using PinballArcade.Game.Menu;

namespace PinballArcade.Game.Table1;

public sealed partial class ContardorDePuntosPinball
{
    /// <summary>Raises the next game's stake by 5, if the coins cover it and it stays within the cap.</summary>
    public void AumentarApuesta()
    {
        if (ReglasApuesta.Aumentar(ApuestaTemporal, juegoVariables.Monedas, out int nueva))
        {
            AceptarApuesta(nueva);
        }
    }

    /// <summary>Lowers the next game's stake by 5, never below 5.</summary>
    public void RestarApuesta() => AceptarApuesta(ReglasApuesta.Restar(ApuestaTemporal));

    /// <summary>Multiplies the next game's stake by 10, if the coins cover it and it stays within the cap.</summary>
    public void MultiplicarApuesta()
    {
        if (ReglasApuesta.Multiplicar(ApuestaTemporal, juegoVariables.Monedas, out int nueva))
        {
            AceptarApuesta(nueva);
        }
    }

    /// <summary>Puts the next game's stake back to 5.</summary>
    public void ResetearApuesta() => AceptarApuesta(ReglasApuesta.Minima);

    // Only table 1 stores the pending stake at once: the navigation panel enters the next game with it.
    private void AceptarApuesta(int n)
    {
        ApuestaTemporal = n;
        string texto = ReglasApuesta.Texto(n);
        Apuesta.Text = texto;
        Apuesta2.Text = texto;
        Scene.Settings.SetInt(ReglasApuesta.ClaveApuestaPendiente, n);
    }
}
