using System.Globalization;

namespace PinballArcade.Game.Menu;

/// <summary>
/// The arithmetic of the four stake buttons, the same on the menu and on table 1, and the two
/// settings keys the stake travels through from scene to scene. A press that would take the
/// stake past the coins or past the cap is refused outright, never clamped, so every stake the
/// buttons leave is a multiple of 5 from 5 to 1,000,000.
/// </summary>
public static class ReglasApuesta
{
    public const int Minima = 5;
    public const int Maxima = 1_000_000;
    public const int Paso = 5;
    public const int Factor = 10;

    /// <summary>The stake of the table-1 game being entered; table 1 reads it when it starts.</summary>
    public const string ClaveApuesta = "ApuestaMultiplicador";

    /// <summary>The stake chosen on table 1 for its next game; the navigation panel reads it.</summary>
    public const string ClaveApuestaPendiente = "ApuestaMultiplicador2";

    /// <summary>Raise by 5: accepted when the new stake is within the coins and the cap.</summary>
    public static bool Aumentar(int apuesta, int monedas, out int nueva) => Aceptar((long)apuesta + Paso, monedas, apuesta, out nueva);

    /// <summary>Multiply by 10: accepted when the new stake is within the coins and the cap.</summary>
    public static bool Multiplicar(int apuesta, int monedas, out int nueva) => Aceptar((long)apuesta * Factor, monedas, apuesta, out nueva);

    /// <summary>Lower by 5, never below 5; always accepted.</summary>
    public static int Restar(int apuesta) => (long)apuesta - Paso < Minima ? Minima : apuesta - Paso;

    /// <summary>How a stake being chosen is shown: "- " and the digits.</summary>
    public static string Texto(int apuesta) => "- " + apuesta.ToString(CultureInfo.InvariantCulture);

    private static bool Aceptar(long candidata, int monedas, int actual, out int nueva)
    {
        // The coins are tested before the cap; either one refuses the press.
        if (candidata > monedas || candidata > Maxima)
        {
            nueva = actual;
            return false;
        }

        nueva = (int)candidata;
        return true;
    }
}
