using System.Globalization;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Table1;

public sealed partial class ContardorDePuntosPinball
{
    private Action? manejadorInicioGiro;
    private Action<WheelPiece>? manejadorFinGiro;

    /// <summary>True from the moment the bonus lane calls the wheel up until the wheel has
    /// stopped. The ball that passed the lane plays on meanwhile, and if it was the last one the
    /// wheel's result decides the game, not the catch.</summary>
    public bool RuletaPendiente { get; private set; }

    /// <summary>The bonus wheel: the panel appears after 2 s, an interstitial shows 1.5 s later if
    /// one is ready, and the wheel spins; the handlers do the rest.</summary>
    public IEnumerator<Wait> tiempoapareceruleta()
    {
        RuletaPendiente = true;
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
        RuletaPendiente = false;
        var log = Scene.Log;
        log.Info("Spin end :");
        log.Info("Index   : " + pieza.Index.ToString(CultureInfo.InvariantCulture));
        log.Info("Chance  : " + pieza.Chance.ToString(CultureInfo.InvariantCulture));
        log.Info("Label   : " + pieza.Label);
        log.Info("Amount  : " + pieza.Amount.ToString(CultureInfo.InvariantCulture));
        // The wheel's result is a new turn of the game, decided afresh.
        finDecidido = false;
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
