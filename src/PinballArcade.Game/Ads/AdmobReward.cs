using System.Globalization;
using System.Numerics;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Tweening;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Ads;

/// <summary>
/// Pays coins for a watched rewarded ad. The button loads an ad and shows it as soon as it has
/// loaded; when the ad reports the reward, <see cref="MonedasAumentar"/> coins go into the wallet,
/// the number in <see cref="TxtPoints"/> rises and pulses. With <see cref="EstadoJuego"/> 0 the
/// button can be used again after every ad; otherwise it serves once and the number shows a "+".
/// </summary>
public sealed class AdmobReward : Component
{
    public const int TopeMonedas = 1_000_000_000;
    public const string TextoCargando = "Loading...";

    public RewardedAdUnit? adReward;
    public string idReward = string.Empty;
    public TextWidget? TxtPoints;
    public Button? BtnReward;
    public JuegoVariables? juegoVariables;
    public int MonedasAumentar;
    public string TextoEnELBoton = string.Empty;
    public int EstadoJuego;

    protected override void OnStart()
    {
        juegoVariables = Scene.FindComponent<JuegoVariables>();
        idReward = AdsSettings.Of(Scene).CoinsRewardUnitId;
        adReward = AdNetwork.For(Scene.Host).CreateRewardedAdUnit(idReward);
    }

    public void OnGetMorePointsClicked()
    {
        if (BtnReward != null)
        {
            BtnReward.Interactable = false;
        }

        SetCaption(TextoCargando);
        RequestRewardAd();
    }

    public void RequestRewardAd()
    {
        if (adReward == null)
        {
            return;
        }

        adReward.LoadAd(new AdRequest.Builder().Build());
        adReward.OnAdLoaded += HandleOnRewardedAdLoaded;
        adReward.OnUserEarnedReward += HandleOnAdRewarded;
        adReward.OnAdClosed += HandleOnRewardedAdClosed;
    }

    public void HandleOnRewardedAdLoaded() => ShowRewardAd();

    public void ShowRewardAd()
    {
        if (adReward != null && adReward.IsLoaded())
        {
            adReward.Show();
        }
    }

    public void HandleOnAdRewarded(Reward reward)
    {
        // The network's own amount is not ours to pay: the game pays MonedasAumentar.
        _ = reward;
        long shown = ParsePoints(TxtPoints?.Text);
        if (juegoVariables != null)
        {
            juegoVariables.SumarMonedas(MonedasAumentar, TopeMonedas);
        }

        long sum = shown + MonedasAumentar;
        if (TxtPoints != null)
        {
            string digits = sum.ToString(CultureInfo.InvariantCulture);
            TxtPoints.Text = EstadoJuego != 0 && sum >= 0 ? "+" + digits : digits;
        }

        juegoVariables?.GuardarDatos(BalanceCause.AdReward);
        if (TxtPoints != null)
        {
            StartSequence(tiempoCrecerYEncoger(TxtPoints.GameObject));
        }
    }

    public void HandleOnRewardedAdClosed()
    {
        if (BtnReward != null && EstadoJuego == 0)
        {
            BtnReward.Interactable = true;
        }

        SetCaption(TextoEnELBoton);
        DetachHandlers();
    }

    public static IEnumerator<Wait> tiempoCrecerYEncoger(GameObject gameOb)
    {
        Tween.ScaleTo(gameOb, new Vector3(1.2f, 1.2f, 0f), 0.25f);
        yield return Wait.For(0.25f);
        Tween.ScaleTo(gameOb, new Vector3(1f, 1f, 0f), 0.25f);
    }

    protected override void OnDestroyed() => DetachHandlers();

    private void DetachHandlers()
    {
        if (adReward == null)
        {
            return;
        }

        adReward.OnAdLoaded -= HandleOnRewardedAdLoaded;
        adReward.OnUserEarnedReward -= HandleOnAdRewarded;
        adReward.OnAdClosed -= HandleOnRewardedAdClosed;
    }

    private void SetCaption(string caption)
    {
        var label = BtnReward?.GameObject.GetComponentInChildren<TextWidget>();
        if (label != null)
        {
            label.Text = caption;
        }
    }

    // The scenes always show a whole number here; anything else counts as nothing shown yet.
    private static long ParsePoints(string? text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) ? n : 0;
}
