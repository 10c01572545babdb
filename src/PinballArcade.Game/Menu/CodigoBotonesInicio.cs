using System.Globalization;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Menu;

/// <summary>
/// The start menu: shows the balances, holds the stake for table 1, charges the entry fee of the
/// table the player picks, opens the privacy page and the store page, and shows and hides the
/// menu's panels.
/// </summary>
public sealed class CodigoBotonesInicio : Component
{
    /// <summary>The fee of table 2, whichever screen it is entered from.</summary>
    public const int EntradaPinball2 = 20;

    /// <summary>What the store page of an app is reached by, followed by its identifier.</summary>
    public const string PaginaTienda = "market://details?id=";

    public GameObject? PanelPlayMenos5;
    public int cantidadApuesta;
    public TextWidget? Apuesta;
    public GameObject? PanelPlay;
    public GameObject? PanelChallenge;
    public string web1 = string.Empty;
    public GameObject? PanelREVIEW;
    public AudioSource? clip;
    public JuegoVariables? juegoVariables;
    public TextWidget? TextoCantidadMonedas;
    public TextWidget? TextoCantidadBolsaMonedas;
    public GameObject? PanelPANELSONIDO;

    /// <summary>The panel that explains table 1, behind its "?".</summary>
    public GameObject? PanelReglasTabla1;

    protected override void OnStart()
    {
        juegoVariables = Scene.FindComponent<JuegoVariables>();
        EscribirSaldos();

        // A stake chosen on an earlier visit is forgotten: every visit starts again at 5.
        cantidadApuesta = ReglasApuesta.Minima;
        EscribirApuesta();
        Scene.Settings.SetInt(ReglasApuesta.ClaveApuesta, ReglasApuesta.Minima);
    }

    /// <summary>Whether the balances pay the way into a table now; the play buttons show it too.</summary>
    public bool PuedeEntrar(string escena) => juegoVariables != null && escena switch
    {
        PinballGame.Table1 => juegoVariables.Monedas >= ReglasApuesta.Minima,
        PinballGame.Table2 => juegoVariables.Monedas >= EntradaPinball2 && juegoVariables.BolsaMonedas >= 1,
        _ => false,
    };

    public void CambiarEscenaJuego(string escena)
    {
        bool mesa1 = escena == PinballGame.Table1;
        if (!mesa1 && escena != PinballGame.Table2)
        {
            return;
        }

        if (juegoVariables == null || !PuedeEntrar(escena))
        {
            Scene.Log.Info(TextosMenu.FaltanMonedas);
            return;
        }

        // Table 1 takes the stake, table 2 its entry fee. The next scene reads the balances from
        // the file, so the charge is saved first.
        juegoVariables.Monedas -= mesa1 ? cantidadApuesta : EntradaPinball2;
        juegoVariables.GuardarDatos(mesa1 ? BalanceCause.Stake : BalanceCause.EntryFee);
        if (mesa1)
        {
            Scene.Settings.SetInt(ReglasApuesta.ClaveApuesta, cantidadApuesta);
        }

        RefrescarMenu();
        Scene.Host.RequestScene(escena);
        PanelPlay?.SetActive(true);
    }

    public void UrlPoliticasPrivacidad()
    {
        Click();
        Scene.App.OpenAddress(web1);
    }

    public void mostrarpaginaayudanos()
    {
        Click();
        Scene.App.OpenAddress(PaginaTienda + IdentificadorDeLaApp());
    }

    public void MostrarPanelReview() => Mostrar(PanelREVIEW, true);

    public void OcultarPanelReview() => Mostrar(PanelREVIEW, false);

    public void MostrarPanelChallenge() => Mostrar(PanelChallenge, true);

    public void OcultarPanelChallenge() => Mostrar(PanelChallenge, false);

    public void MostrarPanelPlayMenos5() => Mostrar(PanelPlayMenos5, true);

    public void OcultarPanelPlayMenos5() => Mostrar(PanelPlayMenos5, false);

    public void MostrarPanelReglasTabla1() => Mostrar(PanelReglasTabla1, true);

    public void OcultarPanelReglasTabla1() => Mostrar(PanelReglasTabla1, false);

    public void BBBBMostrarPANELSONIDO() => Mostrar(PanelPANELSONIDO, true);

    public void BBBBOcultarPANELSONIDO() => Mostrar(PanelPANELSONIDO, false);

    public void AumentarApuesta()
    {
        if (ReglasApuesta.Aumentar(cantidadApuesta, MonedasActuales(), out int nueva))
        {
            cantidadApuesta = nueva;
            EscribirApuesta();
        }
    }

    public void RestarApuesta()
    {
        cantidadApuesta = ReglasApuesta.Restar(cantidadApuesta);
        EscribirApuesta();
    }

    public void MultiplicarApuesta()
    {
        if (ReglasApuesta.Multiplicar(cantidadApuesta, MonedasActuales(), out int nueva))
        {
            cantidadApuesta = nueva;
            EscribirApuesta();
        }
    }

    public void ResetearApuesta()
    {
        cantidadApuesta = ReglasApuesta.Minima;
        EscribirApuesta();
    }

    private int MonedasActuales() => juegoVariables?.Monedas ?? 0;

    // The running game's own identifier, as its host knows it; never a name written into the code.
    private string IdentificadorDeLaApp() => Scene.App.PackageIdentifier;

    private void RefrescarMenu()
    {
        EscribirSaldos();
        Click();
    }

    private void EscribirSaldos()
    {
        if (juegoVariables == null)
        {
            return;
        }

        if (TextoCantidadMonedas != null)
        {
            TextoCantidadMonedas.Text = juegoVariables.Monedas.ToString(CultureInfo.InvariantCulture);
        }

        if (TextoCantidadBolsaMonedas != null)
        {
            TextoCantidadBolsaMonedas.Text = juegoVariables.BolsaMonedas.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void EscribirApuesta()
    {
        if (Apuesta != null)
        {
            Apuesta.Text = ReglasApuesta.Texto(cantidadApuesta);
        }
    }

    private void Mostrar(GameObject? panel, bool visible)
    {
        Click();
        panel?.SetActive(visible);
    }

    private void Click() => clip?.Play();
}
