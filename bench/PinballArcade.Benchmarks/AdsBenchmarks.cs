using BenchmarkDotNet.Attributes;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Benchmarks;

/// <summary>
/// What the ad network costs every frame of steady play: a frame with a banner on screen, the
/// banner layer's items as the renderer asks for them, and a frame and the items of an open
/// interstitial. None of them should allocate.
/// </summary>
[MemoryDiagnoser]
public class AdsBenchmarks
{
    private HeadlessHost _bannerHost = null!;
    private HeadlessHost _overlayHost = null!;
    private AdNetwork _bannerNet = null!;
    private AdNetwork _overlayNet = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_bannerHost, _bannerNet) = NewHost();
        var banner = _bannerNet.CreateBannerView("bench-banner", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(new AdRequest());
        _bannerHost.Advance(2);

        (_overlayHost, _overlayNet) = NewHost();
        _overlayNet.InterstitialSeconds = 1e9;
        InterstitialAd? ad = null;
        _overlayNet.LoadInterstitialAd("bench-interstitial", new AdRequest(), (a, _) => ad = a);
        _overlayHost.Advance(2);
        ad!.Show();
        _overlayHost.Advance(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bannerHost.Shutdown();
        _overlayHost.Shutdown();
    }

    [Benchmark]
    public void FrameWithBanner() => _bannerHost.RunFrame(1f / 60f);

    [Benchmark]
    public int BannerItems() => _bannerNet.Banners.Items(_bannerHost.Screen).Count;

    [Benchmark]
    public void FrameUnderInterstitial() => _overlayHost.RunFrame(1f / 60f);

    [Benchmark]
    public int InterstitialItems() => _overlayNet.Overlay.Items(_overlayHost.Screen).Count;

    private static (HeadlessHost Host, AdNetwork Network) NewHost()
    {
        var host = new HeadlessHost(new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "pinball-bench-ads") });
        var network = AdNetwork.Install(host);
        host.Scenes.Register("s", scene =>
        {
            var camera = scene.CreateObject("Camera").Add(new Camera());
            scene.CreateObject("Canvas").Add(new Canvas { Camera = camera });
        });
        host.LoadScene("s");
        return (host, network);
    }
}
