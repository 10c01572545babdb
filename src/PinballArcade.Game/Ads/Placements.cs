using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Ads;

// The ad placements' public faces, which the tables and the menu wire up. Their workings over
// the simulated ad network come with the ads work; until then no ad ever loads.

/// <summary>Keeps a banner at the bottom of the screen while its scene is open.</summary>
public sealed class AdmobBanner : Component
{
    public object? adBanner;
    public string idBanner = string.Empty;

    public void RequestBannerAd() => adBanner = null;

    public void DestroyBannerAd() => adBanner = null;
}

/// <summary>Keeps one interstitial loaded, says whether it is ready, shows it on request.</summary>
public sealed class AdmobInterstitial : Component
{
    public object? adInterstitial;
    public bool estadopublicidadinterstitial;
    public Button? BtnInterstitial;

    public void RequestInterstitialAd() => estadopublicidadinterstitial = false;

    public void ShowInterstitialAd() => Scene.Log.Error("Interstitial ad is not ready yet.");
}

/// <summary>Pays coins for a watched rewarded ad.</summary>
public sealed class AdmobReward : Component
{
    public object? adReward;
    public string idReward = string.Empty;
    public TextWidget? TxtPoints;
    public Button? BtnReward;
    public JuegoVariables? juegoVariables;
    public int MonedasAumentar;
    public string TextoEnELBoton = string.Empty;
    public int EstadoJuego;

    public void OnGetMorePointsClicked()
    {
        if (BtnReward != null)
        {
            BtnReward.Interactable = false;
        }
    }
}

/// <summary>The rewarded ad of table 1's offer of more balls.</summary>
public sealed class AdmboRewardPinball : Component
{
    public object? adReward;
    public Button? BtnReward;
    public bool estadopublicidadVideo;

    public void ShowvideoAd() => Scene.Log.Info("Rewarded ad is not ready yet.");
}
