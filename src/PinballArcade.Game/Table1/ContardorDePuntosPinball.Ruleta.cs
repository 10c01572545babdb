using System.Globalization;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Table1;

public sealed partial class ContardorDePuntosPinball
{
    private Action? manejadorInicioGiro;
    private Action<WheelPiece>? manejadorFinGiro;

    // From the start of the wheel's sequence to the end of its spin-end handler. A ball caught
    // in that time must not end the game before the wheel has given its balls: the game would
    // otherwise be decided (and a win paid) twice, once at the catch and once by the handler.
    private bool ruletaEnCurso;

    /// <summary>True while the bonus wheel's sequence or spin is under way.</summary>
    public bool RuletaEnCurso => ruletaEnCurso;

    /// <summary>The bonus wheel: the panel appears after 2 s, an interstitial shows 1.5 s later if
    /// one is ready, and the wheel spins; the handlers do the rest.</summary>
    public IEnumerator<Wait> tiempoapareceruleta()
    {
        ruletaEnCurso = true;
        yield return Wait.For(2f);
        PanelPickerWhell.SetActive(true);
        manejadorInicioGiro ??= () => Scene.Log.Info("Spin start...");
        manejadorFinGiro ??= AlTerminarGiro;
        pickerWheel.OnSpinStart = manejadorInicioGiro;
        pickerWheel.OnSpinEnd = manejadorFinGiro;
        yield return Wait.For(1.5f);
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
        var log = Scene.Log;
        log.Info("Spin end :");
        log.Info("Index   : " + pieza.Index.ToString(CultureInfo.InvariantCulture));
        log.Info("Chance  : " + pieza.Chance.ToString(CultureInfo.InvariantCulture));
        log.Info("Label   : " + pieza.Label);
        log.Info("Amount  : " + pieza.Amount.ToString(CultureInfo.InvariantCulture));
        ruletaEnCurso = false;
        if (pieza.Amount >= 1)
        {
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
}
