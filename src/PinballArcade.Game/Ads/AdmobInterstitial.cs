using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Ads;

/// <summary>
/// Keeps one interstitial loaded in the background, says through
/// <see cref="estadopublicidadinterstitial"/> whether it is ready, shows it on request and loads
/// the next one as soon as the shown one is closed. A failed load is not retried.
/// </summary>
public sealed class AdmobInterstitial : Component
{
    public InterstitialAd? adInterstitial;
    public bool estadopublicidadinterstitial;
    public Button? BtnInterstitial;
    private string _adUnitId = string.Empty;

    protected override void OnCreate() => _adUnitId = AdsSettings.Of(Scene).InterstitialUnitId;

    protected override void OnStart()
    {
        if (BtnInterstitial != null)
        {
            BtnInterstitial.Interactable = false;
        }

        estadopublicidadinterstitial = false;
        _adUnitId = AdsSettings.Of(Scene).InterstitialUnitId;
        RequestInterstitialAd();
    }

    public void RequestInterstitialAd()
    {
        if (adInterstitial != null)
        {
            adInterstitial.Destroy();
            adInterstitial = null;
        }

        Scene.Log.Info("Loading the interstitial ad.");
        var request = new AdRequest.Builder().AddKeyword(AdsSettings.Of(Scene).RequestKeyword).Build();
        AdNetwork.For(Scene.Host).LoadInterstitialAd(_adUnitId, request, OnInterstitialLoaded);
    }

    public void ShowInterstitialAd()
    {
        if (adInterstitial != null && adInterstitial.CanShowAd())
        {
            Scene.Log.Info("Showing interstitial ad.");
            adInterstitial.Show();
        }
        else
        {
            Scene.Log.Error("Interstitial ad is not ready yet.");
        }
    }

    public void HandleOnAdOpening() => estadopublicidadinterstitial = false;

    public void HandleOnAdClosed()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (adInterstitial != null)
        {
            adInterstitial.OnAdFullScreenContentOpened -= HandleOnAdOpening;
            adInterstitial.OnAdFullScreenContentClosed -= HandleOnAdClosed;
        }

        RequestInterstitialAd();
    }

    public void DestroyInterstitialAd()
    {
        Scene.Log.Info(">>>Destruido interstitial ad.");
        adInterstitial?.Destroy();
    }

    protected override void OnDestroyed()
    {
        if (adInterstitial != null)
        {
            DestroyInterstitialAd();
            adInterstitial.OnAdFullScreenContentOpened -= HandleOnAdOpening;
            adInterstitial.OnAdFullScreenContentClosed -= HandleOnAdClosed;
        }
    }

    private void OnInterstitialLoaded(InterstitialAd? ad, AdError? error)
    {
        // A load that completes after the scene has gone has no one left to show it to.
        if (IsDestroyed)
        {
            ad?.Destroy();
            return;
        }

        if (ad == null || error != null)
        {
            ad?.Destroy();
            Scene.Log.Error("interstitial ad failed to load an ad with error : " + error);
            return;
        }

        Scene.Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
        adInterstitial = ad;
        if (BtnInterstitial != null)
        {
            BtnInterstitial.Interactable = true;
        }

        estadopublicidadinterstitial = true;
        ad.OnAdFullScreenContentOpened += HandleOnAdOpening;
        ad.OnAdFullScreenContentClosed += HandleOnAdClosed;
    }
}
