using System.Globalization;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Table1;

public sealed partial class ContardorDePuntosPinball
{
    private Action? manejadorInicioGiro;
    private Action<WheelPiece>? manejadorFinGiro;
    private Dictionary<WheelPiece, (int Index, float Chance, string Label, int Amount, string[] Lineas)>? lineasPorPieza;

    /// <summary>True from the moment the bonus lane calls the wheel up until the wheel has
    /// stopped. The ball that passed the lane plays on meanwhile; if it was the last one and the
    /// game has nothing to pay, the wheel's result decides whether the game goes on.</summary>
    public bool RuletaPendiente { get; private set; }

    /// <summary>The bonus wheel: the panel appears after 2 s, an interstitial shows 1.5 s later if
    /// one is ready, and the wheel spins; the handlers do the rest. A restart meanwhile calls it off.</summary>
    public void tiempoapareceruleta()
    {
        RuletaPendiente = true;
        After(2f, TagRuleta(numeroPartida, 0));
    }

    // The wheel's two waits are timed calls, for the lane calls it up in the middle of play: each
    // carries the game it belongs to, so that one of a game a restart has ended does nothing.
    private static int TagRuleta(int partida, int paso) => TagPrimeraRuleta + (2 * partida) + paso;

    private void PasoRuleta(int n)
    {
        int partida = n / 2;
        if (partida != numeroPartida)
        {
            return;
        }

        if (n % 2 == 0)
        {
            PanelPickerWhell.SetActive(true);
            manejadorInicioGiro ??= () => Scene.Log.Info("Spin start...");
            manejadorFinGiro ??= AlTerminarGiro;
            pickerWheel.OnSpinStart = manejadorInicioGiro;
            pickerWheel.OnSpinEnd = manejadorFinGiro;
            Then(1.5f, TagRuleta(partida, 1));
            return;
        }

        if (adsInterstitial.estadopublicidadinterstitial)
        {
            adsInterstitial.ShowInterstitialAd();
        }

        pickerWheel.Spin();
    }

    /// <summary>The wheel has stopped: balls won go into the game with one of them in play; a piece
    /// without balls runs the end-of-game check instead.</summary>
    public void AlTerminarGiro(WheelPiece pieza)
    {
        ArgumentNullException.ThrowIfNull(pieza);
        RuletaPendiente = false;
        var log = Scene.Log;
        log.Info("Spin end :");
        var lineas = LineasDe(pieza);
        for (int i = 0; i < lineas.Length; i++)
        {
            log.Info(lineas[i]);
        }

        if (pieza.Amount >= 1)
        {
            if (finDecidido)
            {
                SeguirTrasElFin();
            }

            cantidadpelotas += pieza.Amount;
            textoCantidadPelotas.Text = Numero(cantidadpelotas);
            SoltarPelotaNueva();
        }
        else
        {
            VerificarSiGanaste();
        }

        PanelPickerWhell.SetActive(false);
    }

    // The log lines of a piece that stopped the wheel: made once for each piece, and again only
    // if the piece has changed since (the wheel is rebuilt with other pieces).
    private string[] LineasDe(WheelPiece pieza)
    {
        lineasPorPieza ??= new Dictionary<WheelPiece, (int Index, float Chance, string Label, int Amount, string[] Lineas)>(ReferenceEqualityComparer.Instance);
        if (lineasPorPieza.TryGetValue(pieza, out var hechas) && hechas.Index == pieza.Index && hechas.Chance.Equals(pieza.Chance)
            && ReferenceEquals(hechas.Label, pieza.Label) && hechas.Amount == pieza.Amount)
        {
            return hechas.Lineas;
        }

        string[] lineas =
        [
            "Index   : " + pieza.Index.ToString(CultureInfo.InvariantCulture),
            "Chance  : " + pieza.Chance.ToString(CultureInfo.InvariantCulture),
            "Label   : " + pieza.Label,
            "Amount  : " + pieza.Amount.ToString(CultureInfo.InvariantCulture),
        ];
        lineasPorPieza[pieza] = (pieza.Index, pieza.Chance, pieza.Label, pieza.Amount, lineas);
        return lineas;
    }

    // The game had ended (and been paid) while the wheel turned, and the wheel's balls carry it
    // on: the result of that end gives way to play, and the next end decides afresh.
    private void SeguirTrasElFin()
    {
        finDecidido = false;
        RetirarPanelPendiente();
        mostrarganaste.SetActive(false);
        mostrarperdiste.SetActive(false);
        gameObjectParticulas.SetActive(false);
        if (audioFondoManager.clip is { IsPlaying: false })
        {
            audioFondoManager.IniciarMusicaDeFondo();
        }
    }

    // A restart takes the last game's wheel away, whether it is still to come up or turning.
    private void DetenerRuleta()
    {
        RuletaPendiente = false;
        pickerWheel.Stop();
        PanelPickerWhell.SetActive(false);
    }
}
