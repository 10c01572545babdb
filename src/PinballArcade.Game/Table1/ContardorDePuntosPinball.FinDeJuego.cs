using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Core;

namespace PinballArcade.Game.Table1;

public sealed partial class ContardorDePuntosPinball
{
    public const int TopeBolsaMonedas = 1_000_000;
    public const int TopeMonedas = 1_000_000_000;
    public const int CostoReinicio = 5;

    private readonly List<GameObject> pelotasPorBorrar = [];

    // Set once the balls ran out and the game was decided (paid, offered more balls, or lost);
    // cleared when balls come in again. With the wheel's extra ball two catches can fall within
    // one evaluation's 0.4 s, and both evaluations find the balls out: only the first decides.
    private bool finDecidido;
    private readonly List<AgujerosDeteccion> agujerosPorAbrir = [];

    /// <summary>True when any pattern or the medal row is complete.</summary>
    public bool HayPatronCompleto
    {
        get
        {
            for (int p = 0; p < puntajepatron.Length; p++)
            {
                if (puntajepatron[p] > Completo)
                {
                    return true;
                }
            }

            return puntajepatronMedalla > Completo;
        }
    }

    /// <summary>Decides the game after every evaluation: nothing while balls remain; with the
    /// balls out, the payout of a win, or the one-time offer of more balls, or the lost panel.</summary>
    public void VerificarSiGanaste()
    {
        // Out of balls while the wheel is still to stop: its balls may go on with the game, so
        // paying or offering now could pay the same win twice; the wheel's end runs this check.
        if (RuletaPendiente && cantidadpelotas <= 0)
        {
            return;
        }

        bool gano = HayPatronCompleto;
        bool sinPelotas = cantidadpelotas == 0;
        if (sinPelotas && finDecidido)
        {
            return;
        }

        finDecidido = sinPelotas;

        if (gano || !sinPelotas)
        {
            mostrarperdiste.SetActive(false);
        }
        else if (EstadoIntentosRuleta)
        {
            StartSequence(tiempoAparecerPanelPerdida());
        }
        else
        {
            EstadoIntentosRuleta = true;
            PanelMasPelotas.SetActive(true);
        }

        if (!gano || !sinPelotas)
        {
            mostrarganaste.SetActive(false);
            return;
        }

        textoGananciaMonedas.Text = "+" + Numero(GananciaMonedas);
        textoGananciaBolsaMonedas.Text = "+" + Numero(2 * GananciaMonedas);
        juegoVariables.BolsaMonedas = (int)Math.Min((long)juegoVariables.BolsaMonedas + (2L * GananciaMonedas), TopeBolsaMonedas);
        juegoVariables.Monedas = (int)Math.Min((long)juegoVariables.Monedas + GananciaMonedas, TopeMonedas);
        juegoVariables.GuardarDatos(BalanceCause.Payout);
        admobReward.MonedasAumentar = GananciaMonedas;
        audioFondoManager.clip?.Stop();
        Sonar(1);
        gameObjectParticulas.SetActive(true);
        StartSequence(TiempoPrenderAnimacionPelos());
        StartSequence(tiempoAparecerPanelGanaste());
    }

    public IEnumerator<Wait> tiempoAparecerPanelGanaste()
    {
        yield return Wait.For(2f);
        mostrarganaste.SetActive(true);
        yield return Wait.For(1.5f);
        audioFondoManager.IniciarMusicaDeFondo();
    }

    public IEnumerator<Wait> tiempoAparecerPanelPerdida()
    {
        yield return Wait.For(2f);
        mostrarperdiste.SetActive(true);
        audioFondoManager.DetenerMusicaDeFondo();
        Sonar(0);
        yield return Wait.For(2f);
        audioFondoManager.IniciarMusicaDeFondo();
    }

    /// <summary>An option of the offer panel: <paramref name="cantpelotas"/> more balls, one of
    /// them at the start point now; an interstitial goes with one ball, a rewarded ad with two.</summary>
    public void BBBotonUnaPelotaMas(int cantpelotas)
    {
        PanelMasPelotas.SetActive(false);
        cantidadpelotas += cantpelotas;
        finDecidido = false;
        textoCantidadPelotas.Text = Numero(cantidadpelotas);
        SoltarPelotaNueva();
        if (cantpelotas == 1 && adsInterstitial.estadopublicidadinterstitial)
        {
            adsInterstitial.ShowInterstitialAd();
        }

        if (cantpelotas == 2 && admboRewardVideo.estadopublicidadVideo)
        {
            admboRewardVideo.ShowvideoAd();
        }
    }

    /// <summary>The offer declined: the lost panel follows.</summary>
    public void BBBotonMostrarPanelParaApostarDeNuevo()
    {
        PanelMasPelotas.SetActive(false);
        StartSequence(tiempoAparecerPanelPerdida());
    }

    /// <summary>A new game in place for 5 coins, at a stake of 5.</summary>
    /// <summary>Whether the coins pay for a new game now; the restart buttons show it too.</summary>
    public bool PuedeReiniciar => juegoVariables != null && juegoVariables.Monedas >= CostoReinicio;

    public void ReinciarEscenaJuego(string escena)
    {
        if (escena != EscenaPropia)
        {
            return;
        }

        if (!PuedeReiniciar)
        {
            Scene.Log.Info("Te falta monedas");
            return;
        }

        gameObjectParticulas.SetActive(false);
        juegoVariables.Monedas -= CostoReinicio;
        juegoVariables.GuardarDatos(BalanceCause.RestartFee);
        TextoCantidadMonedasActuales.Text = Numero(juegoVariables.Monedas);

        audioFondoManager.clip?.Stop();
        Sonar(3);
        audioFondoManager.NuevaCancionDeFondo();

        Scene.Log.Info("Reiniciado..");

        cantidadpelotas = 6;
        finDecidido = false;
        GananciaMonedas = 0;
        MultiplicadorMonedas = 0;
        ApuestaMonedas = CostoReinicio;
        textoCantidadPelotas.Text = Numero(cantidadpelotas);

        agujero = new bool[20];
        puntajepatron = new int[8];
        puntajepatronMedalla = 0;

        pelotasPorBorrar.Clear();
        Scene.FindObjectsWithTag(Mechanics.ImpulsarResorte.TagPelota, pelotasPorBorrar);
        for (int i = 0; i < pelotasPorBorrar.Count; i++)
        {
            Scene.Destroy(pelotasPorBorrar[i]);
        }

        pelotasPorBorrar.Clear();
        ApagarTodo();
        SoltarPelotaNueva();
        mostrarganaste.SetActive(false);
        mostrarperdiste.SetActive(false);
        EstadoIntentosRuleta = false;

        // Holes closed in the last game would never catch again and the new game could not end;
        // the bonus lane is lit again for the new game, the glow of the last game's pattern icons
        // goes, and the stake shown is the new one.
        agujerosPorAbrir.Clear();
        Scene.FindComponents(agujerosPorAbrir);
        for (int i = 0; i < agujerosPorAbrir.Count; i++)
        {
            agujerosPorAbrir[i].estadoagujero = true;
        }

        agujerosPorAbrir.Clear();
        Scene.FindComponent<CarrilBono>()?.Rearmar();
        for (int i = 0; i < iconosPrenderScore.Length; i++)
        {
            Brillo(iconosPrenderScore[i]).SetActive(false);
        }

        MultiplicadorApuestaText.Text = "x" + Numero(ApuestaMonedas);
    }

    /// <summary>Every table light off: rings stopped and hidden, card icons unlit, hole icons dark, spin flags cleared.</summary>
    public void ApagarTodo()
    {
        for (int i = 0; i < AgujeroColorCirculo.Length; i++)
        {
            var anillo = AgujeroColorCirculo[i];
            anillo.SetActive(true);
            anillo.GetComponent<Platform.Visuals.Animator>()?.SetInteger(ParametroRotar, 0);
            anillo.SetActive(false);
        }

        for (int i = 0; i < iconosPrenderScore.Length; i++)
        {
            iconosPrenderScore[i].Color32 = ColorApagado;
        }

        for (int i = 0; i < iconosMedallasPrenderScore.Length; i++)
        {
            iconosMedallasPrenderScore[i].Color32 = ColorApagado;
        }

        for (int i = 0; i < iconosAgujero.Length; i++)
        {
            iconosAgujero[i].Color32 = ColorOscuro;
        }

        Array.Clear(EstadoGiroPatron);
        Array.Clear(EstadoGiroPatronMedalla);
    }
}
