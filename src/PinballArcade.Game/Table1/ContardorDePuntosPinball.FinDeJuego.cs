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

    // The won and lost panels' waits are timed calls, one run for each panel asked for; a run's
    // tag carries its number and its step. The run of the panel still to appear (0 when none) is
    // the one a game that goes on, or a new one, takes back; an earlier run asked for again
    // meanwhile goes on, as its sequence would have.
    private const int PasosPanel = 4;
    private const int PanelGanaste = 0;
    private const int PanelPerdida = 2;
    private int panelesPedidos;
    private int panelPendiente;
    private int tagPanelPendiente;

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
            tiempoAparecerPanelPerdida();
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

        textoGananciaMonedas.ShowNumber(GananciaMonedas, plus: true);
        textoGananciaBolsaMonedas.ShowNumber(2L * GananciaMonedas, plus: true);
        admobReward.MonedasAumentar = GananciaMonedas;
        audioFondoManager.clip?.Stop();
        Sonar(SonidoGanaste);
        gameObjectParticulas.SetActive(true);
        TiempoPrenderAnimacionPelos();
        tiempoAparecerPanelGanaste();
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

    /// <summary>The won panel in 2 s, the background music 1.5 s after it.</summary>
    public void tiempoAparecerPanelGanaste() => PedirPanel(PanelGanaste);

    /// <summary>The game counts as lost now; the lost panel and its sound in 2 s, the background
    /// music 2 s after them.</summary>
    public void tiempoAparecerPanelPerdida()
    {
        Stats.PlayerStats.Of(Scene.Host)?.GameLost(Scene.Name);
        PedirPanel(PanelPerdida);
    }

    private static int TagPanel(int run, int paso) => TagPrimerPanel - ((PasosPanel * run) + paso);

    private void PedirPanel(int primerPaso)
    {
        panelPendiente = ++panelesPedidos;
        tagPanelPendiente = TagPanel(panelPendiente, primerPaso);
        After(2f, tagPanelPendiente);
    }

    private void PasoPanel(int n)
    {
        int run = n / PasosPanel;
        int paso = n % PasosPanel;
        switch (paso)
        {
            case PanelGanaste:
                mostrarganaste.SetActive(true);
                SeguirPanel(run, paso + 1, 1.5f);
                break;
            case PanelPerdida:
                mostrarperdiste.SetActive(true);
                audioFondoManager.DetenerMusicaDeFondo();
                Sonar(SonidoPerdiste);
                SeguirPanel(run, paso + 1, 2f);
                break;
            default:
                audioFondoManager.IniciarMusicaDeFondo();
                if (run == panelPendiente)
                {
                    panelPendiente = 0;
                }

                break;
        }
    }

    private void SeguirPanel(int run, int paso, float segundos)
    {
        int tag = TagPanel(run, paso);
        Then(segundos, tag);
        if (run == panelPendiente)
        {
            tagPanelPendiente = tag;
        }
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
        tiempoAparecerPanelPerdida();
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
        if (panelPendiente != 0)
        {
            CancelAfter(tagPanelPendiente);
            panelPendiente = 0;
        }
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
