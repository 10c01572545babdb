using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;

namespace PinballArcade.Game.Ads;

/// <summary>Starts the ad network and keeps a standard banner at the bottom of the screen while
/// its scene is open.</summary>
public sealed class AdmobBanner : Component
{
    public BannerView? adBanner;
    public string idBanner = string.Empty;

    protected override void OnStart()
    {
        idBanner = AdsSettings.Of(Scene).BannerUnitId;
        AdNetwork.For(Scene.Host).Initialize(static _ => { });

        // The banner does not wait for the network to be ready; its load simply queues behind.
        RequestBannerAd();
    }

    public void RequestBannerAd()
    {
        // A second request must not leave the first banner on screen for good.
        adBanner?.Destroy();
        adBanner = AdNetwork.For(Scene.Host).CreateBannerView(idBanner, AdSize.Banner, AdPosition.Bottom);
        adBanner.LoadAd(AdRequestBuild());
    }

    public static AdRequest AdRequestBuild() => new AdRequest.Builder().Build();

    public void DestroyBannerAd()
    {
        if (adBanner != null)
        {
            adBanner.Destroy();
            adBanner = null;
        }
    }

    protected override void OnDestroyed() => DestroyBannerAd();
}
