using System.Globalization;
using PinballArcade.Platform.Services;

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

    /// <summary>True for a stake the buttons could have left: a multiple of 5 from 5 to 1,000,000.</summary>
    public static bool EsValida(long apuesta) => apuesta is >= Minima and <= Maxima && apuesta % Paso == 0;

    /// <summary>The stake stored under <paramref name="clave"/>, 5 when there is none. A stored
    /// value the buttons could not have produced (a hand-edited file) is played as 5, with one
    /// line in the log, so that a win can never cost coins nor a stake run past the balances.</summary>
    public static int Leer(SettingsStore settings, string clave, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        int apuesta = Guardada(settings, clave);
        if (apuesta != settings.GetInt(clave, Minima))
        {
            log.Info(string.Create(CultureInfo.InvariantCulture, $"the stored stake {clave} {settings.GetInt(clave, Minima)} is not one the stake buttons give; playing at {Minima}"));
        }

        return apuesta;
    }

    /// <summary>The stake stored under <paramref name="clave"/> as <see cref="Leer"/> plays it, saying nothing.</summary>
    public static int Guardada(SettingsStore settings, string clave)
    {
        ArgumentNullException.ThrowIfNull(settings);
        int guardada = settings.GetInt(clave, Minima);
        return EsValida(guardada) ? guardada : Minima;
    }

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
