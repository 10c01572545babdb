namespace PinballArcade.Game.Table1;

public sealed partial class ContardorDePuntosPinball
{
    public const int ApuestaMinima = 5;
    public const int ApuestaMaxima = 1_000_000;

    /// <summary>Raises the next game's stake by 5, if the coins cover it and it stays within the cap.</summary>
    public void AumentarApuesta()
    {
        long n = (long)ApuestaTemporal + 5;
        if (n <= juegoVariables.Monedas && n <= ApuestaMaxima)
        {
            AceptarApuesta((int)n);
        }
    }

    /// <summary>Lowers the next game's stake by 5, never below 5.</summary>
    public void RestarApuesta()
    {
        int n = ApuestaTemporal - 5;
        AceptarApuesta(n < ApuestaMinima ? ApuestaMinima : n);
    }

    /// <summary>Multiplies the next game's stake by 10, if the coins cover it and it stays within the cap.</summary>
    public void MultiplicarApuesta()
    {
        long n = (long)ApuestaTemporal * 10;
        if (n <= juegoVariables.Monedas && n <= ApuestaMaxima)
        {
            AceptarApuesta((int)n);
        }
    }

    /// <summary>Puts the next game's stake back to 5.</summary>
    public void ResetearApuesta() => AceptarApuesta(ApuestaMinima);

    private void AceptarApuesta(int n)
    {
        ApuestaTemporal = n;
        string texto = "- " + Numero(n);
        Apuesta.Text = texto;
        Apuesta2.Text = texto;
        Scene.Settings.SetInt(ClaveApuestaSiguiente, n);
    }
}
