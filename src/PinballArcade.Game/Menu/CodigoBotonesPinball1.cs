using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;

namespace PinballArcade.Game.Menu;

/// <summary>
/// The tables' navigation panel: back to the menu for free, table 1 again at the stake chosen on
/// table 1, or table 2 for its fee; and the close panel that offers those three.
/// </summary>
public sealed class CodigoBotonesPinball1 : Component
{
    public GameObject? PanelCERRAR;
    public JuegoVariables? juegoVariables;
    public AudioSource? clip;
    public int cantidadApuesta;

    protected override void OnStart()
    {
        juegoVariables = Scene.FindComponent<JuegoVariables>();
        cantidadApuesta = ReglasApuesta.Minima;

        // Until the player touches the stake on this visit, table 1 again costs the minimum.
        Scene.Settings.SetInt(ReglasApuesta.ClaveApuestaPendiente, ReglasApuesta.Minima);
    }

    /// <summary>Whether the balances pay the way into a table now; the panel's buttons show it too.</summary>
    public bool PuedeEntrar(string escena)
    {
        if (juegoVariables == null)
        {
            return false;
        }

        if (escena == PinballGame.Table1)
        {
            // The pending stake was held against the coins only when it was chosen; the restarts
            // since may have spent them. Charging it anyway could leave the balance below zero,
            // so a stake the coins no longer cover is refused like any other shortfall.
            int pendiente = ReglasApuesta.Guardada(Scene.Settings, ReglasApuesta.ClaveApuestaPendiente);
            return juegoVariables.Monedas >= ReglasApuesta.Minima && pendiente <= juegoVariables.Monedas;
        }

        return escena == PinballGame.Table2
            ? juegoVariables.Monedas >= CodigoBotonesInicio.EntradaPinball2 && juegoVariables.BolsaMonedas >= 1
            : escena == PinballGame.Menu;
    }

    public void CambiarEscenaJuego(string escena)
    {
        if (escena == PinballGame.Menu)
        {
            Click();
            Scene.Host.RequestScene(escena);
        }

        if (escena == PinballGame.Table1)
        {
            int pendiente = ReglasApuesta.Leer(Scene.Settings, ReglasApuesta.ClaveApuestaPendiente, Scene.Log);
            if (juegoVariables == null || !PuedeEntrar(escena))
            {
                Scene.Log.Info(TextosMenu.FaltanMonedas);
            }
            else
            {
                cantidadApuesta = pendiente;
                Scene.Settings.SetInt(ReglasApuesta.ClaveApuesta, cantidadApuesta);
                juegoVariables.Monedas -= cantidadApuesta;
                juegoVariables.GuardarDatos(BalanceCause.Stake);
                Click();
                Scene.Host.RequestScene(escena);
            }
        }

        if (escena == PinballGame.Table2)
        {
            if (juegoVariables == null || !PuedeEntrar(escena))
            {
                Scene.Log.Info(TextosMenu.FaltanMonedas);
            }
            else
            {
                juegoVariables.Monedas -= CodigoBotonesInicio.EntradaPinball2;
                juegoVariables.GuardarDatos(BalanceCause.EntryFee);
                Click();
                Scene.Host.RequestScene(escena);
            }
        }
    }

    public void MostrarPanelCERRAR()
    {
        Click();
        PanelCERRAR?.SetActive(true);
    }

    public void OcultarPanelCERRAR()
    {
        Click();
        PanelCERRAR?.SetActive(false);
    }

    private void Click() => clip?.Play();
}
