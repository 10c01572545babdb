using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Core;

namespace PinballArcade.Game.Table1;

public sealed partial class ContardorDePuntosPinball
{
    public const int TopeBolsaMonedas = 1_000_000;
    public const int TopeMonedas = 1_000_000_000;
    public const int CostoReinicio = 5;

    private readonly List<GameObject> pelotasPorBorrar = [];
    private readonly List<AgujerosDeteccion> agujerosPorAbrir = [];
    private bool agujerosBuscados;
    private CarrilBono? carrilBono;

    // Set once the balls ran out and the game was decided (paid, offered more balls, or lost);
    // cleared when balls come in again. Two catches can fall within one evaluation's 0.4 s (the
    // wheel's extra ball), and both evaluations find the balls out: only the first decides.
    private bool finDecidido;

    // The winnings of this game already paid into the wallet. A game the wheel carries on after
    // its payout pays, at its next end, only what it has won since.
    private int gananciaPagada;

    // The won or lost panel still to appear; a game that goes on, or a new one, takes it back.
    private SequenceHandle? panelPendiente;

    // Counts the games of this scene; a wheel called up in one game does nothing in the next.
    private int numeroPartida;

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
        if (cantidadpelotas > 0)
        {
            mostrarperdiste.SetActive(false);
            mostrarganaste.SetActive(false);
            return;
        }

        if (HayPatronCompleto)
        {
            mostrarperdiste.SetActive(false);
            Pagar();
            return;
        }

        // Nothing to pay, and the wheel still to stop: its balls may go on with the game, so the
        // offer waits for its end, which runs this check again.
        if (RuletaPendiente || finDecidido)
        {
            return;
        }

        finDecidido = true;
        mostrarganaste.SetActive(false);
        if (EstadoIntentosRuleta)
        {
            panelPendiente = StartSequence(tiempoAparecerPanelPerdida());
        }
        else
        {
            EstadoIntentosRuleta = true;
            PanelMasPelotas.SetActive(true);
        }
    }

    // The payout, at the evaluation after the last catch whatever else is under way (a wheel
    // still turning, a restart or a scene change a moment later), so a won game is never left
    // unpaid.
    private void Pagar()
    {
        if (!Liquidar())
        {
            return;
        }

        textoGananciaMonedas.Text = "+" + Numero(GananciaMonedas);
        textoGananciaBolsaMonedas.Text = "+" + Numero(2L * GananciaMonedas);
        admobReward.MonedasAumentar = GananciaMonedas;
        audioFondoManager.clip?.Stop();
        Sonar(SonidoGanaste);
        gameObjectParticulas.SetActive(true);
        StartSequence(TiempoPrenderAnimacionPelos());
        panelPendiente = StartSequence(tiempoAparecerPanelGanaste());
    }

    // The winnings go into the wallet, once an end: what an earlier end of this game paid is not
    // paid again. False when this end was already decided.
    private bool Liquidar()
    {
        if (finDecidido)
        {
            return false;
        }

        finDecidido = true;
        int porPagar = Math.Max(0, GananciaMonedas - gananciaPagada);
        gananciaPagada = Math.Max(gananciaPagada, GananciaMonedas);

        // The caps hold back a win; a balance already above them is kept (see ReglasSaldo.Sumar).
        var w = juegoVariables;
        w.SumarBolsa(2L * porPagar, TopeBolsaMonedas);
        w.SumarMonedas(porPagar, TopeMonedas);
        w.GuardarDatos(BalanceCause.Payout);
        return true;
    }

    // The last ball is down and its game is won, but the evaluation that pays it comes 0.4 s
    // after the catch: a restart in that moment would let the evaluation find the new game, and
    // the end of the scene (the menu, the window closed) would never see it. Either pays the
    // card now.
    private void LiquidarFinPendiente()
    {
        if (cantidadpelotas > 0 || finDecidido || !HayPatronCompleto)
        {
            return;
        }

        GananciaMonedas = GananciaDelCarton();
        Liquidar();
    }

    protected override void OnDestroyed() => LiquidarFinPendiente();

    public IEnumerator<Wait> tiempoAparecerPanelGanaste()
    {
        yield return Wait.For(2f);
        mostrarganaste.SetActive(true);
        yield return Wait.For(1.5f);
        audioFondoManager.IniciarMusicaDeFondo();
    }

    public IEnumerator<Wait> tiempoAparecerPanelPerdida()
    {
        Stats.PlayerStats.Of(Scene.Host)?.GameLost(Scene.Name);
        yield return Wait.For(2f);
        mostrarperdiste.SetActive(true);
        audioFondoManager.DetenerMusicaDeFondo();
        Sonar(SonidoPerdiste);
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
        panelPendiente = StartSequence(tiempoAparecerPanelPerdida());
    }

    /// <summary>Whether the coins pay for a new game now; the restart buttons show it too.</summary>
    public bool PuedeReiniciar => juegoVariables != null && ReglasSaldo.Cubre(juegoVariables.Monedas, CostoReinicio);

    /// <summary>A new game in place for 5 coins, at a stake of 5.</summary>
    public void ReinciarEscenaJuego(string escena)
    {
        if (escena != EscenaPropia)
        {
            return;
        }

        if (PuedeReiniciar)
        {
            LiquidarFinPendiente();
        }

        if (!PuedeReiniciar || !juegoVariables.PagarMonedas(CostoReinicio))
        {
            Scene.Log.Info("Te falta monedas");
            return;
        }

        gameObjectParticulas.SetActive(false);
        juegoVariables.GuardarDatos(BalanceCause.RestartFee);
        TextoCantidadMonedasActuales.ShowNumber(juegoVariables.Monedas);

        audioFondoManager.clip?.Stop();
        Sonar(SonidoReinicio);
        audioFondoManager.NuevaCancionDeFondo();

        Scene.Log.Info("Reiniciado..");

        // What the last game still had coming (its panel, its offer, its wheel) ends with it.
        numeroPartida++;
        RetirarPanelPendiente();
        PanelMasPelotas.SetActive(false);
        DetenerRuleta();

        EmpezarPartida(CostoReinicio);

        pelotasPorBorrar.Clear();
        Scene.FindObjectsWithTag(Mechanics.ImpulsarResorte.TagPelota, pelotasPorBorrar);
        for (int i = 0; i < pelotasPorBorrar.Count; i++)
        {
            // The scene's first ball goes for good: the opening show, never stopped, still frees it.
            var pelota = pelotasPorBorrar[i];
            if (pelota == PelotaGameOb.GameObject)
            {
                Scene.Destroy(pelota);
            }
            else
            {
                Pelotas.Retire(pelota);
            }
        }

        pelotasPorBorrar.Clear();
        ApagarTodo();
        SoltarPelotaNueva();
        mostrarganaste.SetActive(false);
        mostrarperdiste.SetActive(false);

        // Holes closed in the last game would never catch again and the new game could not end;
        // the bonus lane is lit again for the new game, and the glow of the last game's pattern
        // icons goes.
        if (!agujerosBuscados)
        {
            // The table's holes and its lane are built with it and stay: they are looked for
            // once, at the first restart, not in every object of the scene at each one.
            agujerosBuscados = true;
            Scene.FindComponents(agujerosPorAbrir);
            carrilBono = Scene.FindComponent<CarrilBono>();
        }

        for (int i = 0; i < agujerosPorAbrir.Count; i++)
        {
            if (!agujerosPorAbrir[i].IsDestroyed)
            {
                agujerosPorAbrir[i].estadoagujero = true;
            }
        }

        if (carrilBono is { IsDestroyed: false })
        {
            carrilBono.Rearmar();
        }

        OcultarBrillos();
    }

    private void RetirarPanelPendiente()
    {
        panelPendiente?.Cancel();
        panelPendiente = null;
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
