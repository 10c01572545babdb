using PinballArcade.Game.Menu;
using PinballArcade.Game.Table1;
using PinballArcade.Game.Table2;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Scenes;

/// <summary>
/// Dims the buttons that would refuse a press, each asking the very rule its handler applies.
/// Buttons are found by name anywhere under the canvas, so the hints follow the layouts wherever
/// they put them.
/// </summary>
public static class RefusalHints
{
    public static void Menu(GameObject canvas, CodigoBotonesInicio menu)
    {
        ArgumentNullException.ThrowIfNull(menu);
        Hint(canvas, "BotonTabla1", () => !menu.PuedeEntrar(PinballGame.Table1));
        Hint(canvas, "BotonTabla2", () => !menu.PuedeEntrar(PinballGame.Table2));
        Hint(canvas, "BotonJugarTabla2", () => !menu.PuedeEntrar(PinballGame.Table2));
        Stake(canvas, () => menu.cantidadApuesta, () => menu.juegoVariables?.Monedas ?? 0);
    }

    public static void Table1(GameObject canvas, ContardorDePuntosPinball c)
    {
        ArgumentNullException.ThrowIfNull(c);
        Hint(canvas, "BotonReiniciar", () => !c.PuedeReiniciar);
        Hint(canvas, "BotonOtraVez", () => !c.PuedeReiniciar);
        Stake(canvas, () => c.ApuestaTemporal, () => c.juegoVariables?.Monedas ?? 0);
    }

    public static void Table2(GameObject canvas, CodigoContadorPuntosPinball2 juego)
    {
        ArgumentNullException.ThrowIfNull(juego);
        Hint(canvas, "BtnReiniciar", () => !juego.PuedeReiniciar);
        Hint(canvas, "BtnJugarOtraVez", () => !juego.PuedeReiniciar);
    }

    /// <summary>The navigation panel of a table: the tables it leads to.</summary>
    public static void Navigation(GameObject canvas, CodigoBotonesPinball1 navegacion)
    {
        ArgumentNullException.ThrowIfNull(navegacion);
        Hint(canvas, "BotonOtraVezTabla1", () => !navegacion.PuedeEntrar(PinballGame.Table1));
        Hint(canvas, "BotonTabla2", () => !navegacion.PuedeEntrar(PinballGame.Table2));
    }

    private static void Stake(GameObject canvas, Func<int> stake, Func<int> coins)
    {
        Hint(canvas, "BotonAumentar", () => !ReglasApuesta.Aumentar(stake(), coins(), out _));
        Hint(canvas, "BotonMultiplicar", () => !ReglasApuesta.Multiplicar(stake(), coins(), out _));

        // At the least stake a lower press is taken but changes nothing: it looks as spent as a refusal.
        Hint(canvas, "BotonRestar", () => ReglasApuesta.Restar(stake()) == stake());
    }

    private static void Hint(GameObject root, string name, Func<bool> wouldRefuse)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Name == name && root.GetComponent<Button>() is { } button)
        {
            RefusalHint.On(button, wouldRefuse);
        }

        for (int i = 0; i < root.ChildCount; i++)
        {
            Hint(root.GetChild(i), name, wouldRefuse);
        }
    }
}
