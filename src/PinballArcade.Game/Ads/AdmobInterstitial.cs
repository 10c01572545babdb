using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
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

    // Every ad loaded gets the same two handlers and every one closed gives them back: made once,
    // at the creation of each copy of the component, not at every ad.
    private Action? _alAbrir;
    private Action? _alCerrar;
    private Action<InterstitialAd?, AdError?>? _alCargar;
    private AdRequest? _pedido;

    protected override void OnCreate()
    {
        _adUnitId = AdsSettings.Of(Scene).InterstitialUnitId;
        _alAbrir = HandleOnAdOpening;
        _alCerrar = HandleOnAdClosed;
        _alCargar = OnInterstitialLoaded;
    }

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
        // The keyword is the game's configuration, fixed for the host's life: one request serves every load.
        _pedido ??= new AdRequest.Builder().AddKeyword(AdsSettings.Of(Scene).RequestKeyword).Build();
        AdNetwork.For(Scene.Host).LoadInterstitialAd(_adUnitId, _pedido, _alCargar ??= OnInterstitialLoaded);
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
            adInterstitial.OnAdFullScreenContentOpened -= _alAbrir;
            adInterstitial.OnAdFullScreenContentClosed -= _alCerrar;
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
            adInterstitial.OnAdFullScreenContentOpened -= _alAbrir;
            adInterstitial.OnAdFullScreenContentClosed -= _alCerrar;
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

        // Every arrival's line is new (the response names the ad); it is made only for someone who reads it.
        if (Scene.Log.Listens(LogLevel.Info))
        {
            Scene.Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
        }

        adInterstitial = ad;
        if (BtnInterstitial != null)
        {
            BtnInterstitial.Interactable = true;
        }

        estadopublicidadinterstitial = true;
        ad.OnAdFullScreenContentOpened += _alAbrir;
        ad.OnAdFullScreenContentClosed += _alCerrar;
    }
}
