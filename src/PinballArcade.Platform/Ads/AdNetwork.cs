using System.Globalization;
using PinballArcade.Platform.Core;

namespace PinballArcade.Platform.Ads;

/// <summary>
/// A local stand-in for a mobile ad network: banners, interstitials and rewarded ads that load
/// after a latency and are shown by the game's own window. It never opens a connection.
/// </summary>
/// <remarks>
/// <para>Every completion and event is queued and delivered by <see cref="OnFrame"/>, which the
/// host runs at the start of each frame on its main thread: a callback never runs inside the
/// call that caused it, and always on a frame later than that call. Latencies are measured on
/// the host's unscaled clock, so a load goes on while a full-screen ad has stopped game time.</para>
/// <para>The network draws its banners through a screen layer and its full-screen ads through
/// the host's modal overlay, which takes all input and stops the game clock while it is open.</para>
/// </remarks>
public sealed class AdNetwork : IHostSystem
{
    private const double DueSlack = 1e-6;
    private readonly Host _host;
    private readonly List<Pending> _pending = [];
    private readonly List<BannerView> _banners = [];
    private AdsMode _mode;
    private long _serial;

    private AdNetwork(Host host, AdsMode mode, string appId)
    {
        _host = host;
        AppId = appId;
        Mode = mode;
        Banners = new BannerLayer(this);
        Overlay = new AdOverlay(this);
    }

    /// <summary>The app id the game was configured with; loads fail without one.</summary>
    public string AppId { get; }

    /// <summary>How loads are answered. Choosing a mode also sets its usual <see cref="LoadLatency"/>.</summary>
    public AdsMode Mode
    {
        get => _mode;
        set
        {
            _mode = value;
            LoadLatency = UsualLatency(value);
        }
    }

    /// <summary>Seconds of real time from a load call to its completion.</summary>
    public double LoadLatency { get; set; }

    /// <summary>Seconds an interstitial runs before it can be closed.</summary>
    public double InterstitialSeconds { get; set; } = 3.0;

    /// <summary>Seconds a rewarded ad plays before it grants its reward.</summary>
    public double RewardedSeconds { get; set; } = 5.0;

    /// <summary>What a rewarded ad grants (the game decides what it pays).</summary>
    public Reward RewardPerAd { get; set; } = new("coins", 10);

    /// <summary>True once <see cref="Initialize"/> has been called.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The layer that draws the loaded banners.</summary>
    public BannerLayer Banners { get; }

    /// <summary>The full-screen layer that shows interstitial and rewarded ads.</summary>
    public AdOverlay Overlay { get; }

    /// <summary>The banners that have been created and not destroyed.</summary>
    public IReadOnlyList<BannerView> LiveBanners => _banners;

    /// <summary>The number of callbacks waiting to be delivered.</summary>
    public int PendingCallbacks => _pending.Count;

    internal Host Host => _host;

    internal double Now => _host.Time.UnscaledNow;

    /// <summary>The usual latency of a mode: about a second, several seconds when slow, a moment offline.</summary>
    public static double UsualLatency(AdsMode mode) => mode switch
    {
        AdsMode.Slow => 6.0,
        AdsMode.Offline => 0.2,
        _ => 1.0,
    };

    /// <summary>A mode from its name on the command line ("fill", "fail", "offline", "slow");
    /// anything else is <see cref="AdsMode.Fill"/>.</summary>
    public static AdsMode ParseMode(string? name) =>
        Enum.TryParse<AdsMode>(name, ignoreCase: true, out var mode) && Enum.IsDefined(mode) ? mode : AdsMode.Fill;

    /// <summary>Puts a network on a host: as its service, as a system run every frame, and with
    /// its banner layer among the host's screen layers. A host that has one keeps it, in the new mode.</summary>
    public static AdNetwork Install(Host host, AdsMode mode = AdsMode.Fill, string appId = "sim-app-default")
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(appId);
        var existing = host.GetService<AdNetwork>();
        if (existing != null)
        {
            existing.Mode = mode;
            return existing;
        }

        var network = new AdNetwork(host, mode, appId);
        host.AddService(network);
        host.Systems.Add(network);
        host.ScreenLayers.Add(network.Banners);
        return network;
    }

    /// <summary>The host's network, installed in <see cref="AdsMode.Fill"/> if it has none yet.</summary>
    public static AdNetwork For(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<AdNetwork>() ?? Install(host);
    }

    /// <summary>Starts the network; <paramref name="onComplete"/> hears when it is ready.</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        IsInitialized = true;
        var status = new InitializationStatus(_mode != AdsMode.Offline);
        Enqueue(0, () => onComplete(status));
    }

    /// <summary>A banner view for an ad unit; it shows nothing until it has loaded.</summary>
    public BannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        var banner = new BannerView(this, adUnitId, size, position);
        _banners.Add(banner);
        return banner;
    }

    /// <summary>Loads an interstitial; <paramref name="onComplete"/> later receives the ad, or an error.</summary>
    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        ArgumentNullException.ThrowIfNull(onComplete);
        var ad = new InterstitialAd(this, adUnitId);
        BeginLoad(adUnitId, request, (serial, error) =>
        {
            if (error == null)
            {
                ad.Arrived(serial);
            }

            onComplete(error == null ? ad : null, error);
        });
    }

    /// <summary>Loads a rewarded ad; <paramref name="onComplete"/> later receives the ad, or an error.</summary>
    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        ArgumentNullException.ThrowIfNull(onComplete);
        var ad = new RewardedAd(this, adUnitId);
        BeginLoad(adUnitId, request, (serial, error) =>
        {
            if (error == null)
            {
                ad.Arrived(serial);
            }

            onComplete(error == null ? ad : null, error);
        });
    }

    /// <summary>A rewarded-ad object bound to an ad unit, loaded again for every showing.</summary>
    public RewardedAdUnit CreateRewardedAdUnit(string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        return new RewardedAdUnit(this, adUnitId);
    }

    /// <inheritdoc/>
    public void OnFrame(Host host)
    {
        Overlay.Tick(Now);
        if (_pending.Count == 0)
        {
            return;
        }

        long frame = _host.Time.Frame;
        double now = Now;

        // Callbacks queued by the ones delivered here belong to this frame and wait for the next.
        int count = _pending.Count;
        bool delivered = false;
        for (int i = 0; i < count; i++)
        {
            var p = _pending[i];
            if (p.QueuedFrame >= frame || now + DueSlack < p.DueAt)
            {
                continue;
            }

            _pending[i] = default;
            delivered = true;
            _host.Try(p.Callback!, static callback => callback(), "handler");
        }

        if (delivered)
        {
            _pending.RemoveAll(static p => p.Callback == null);
        }
    }

    /// <summary>Queues a callback for a later frame, at least <paramref name="delaySeconds"/> of real time from now.</summary>
    internal void Enqueue(double delaySeconds, Action callback) =>
        _pending.Add(new Pending(Now + delaySeconds, _host.Time.Frame, callback));

    internal long NextSerial() => ++_serial;

    internal void Forget(BannerView banner) => _banners.Remove(banner);

    /// <summary>Starts a load: after the latency the completion receives the new ad's serial, or the error.</summary>
    internal void BeginLoad(string adUnitId, AdRequest request, Action<long, AdError?> complete)
    {
        ArgumentNullException.ThrowIfNull(request);
        var error = ErrorFor(adUnitId);
        Enqueue(LoadLatency, () => complete(error == null ? NextSerial() : 0, error));
    }

    internal static string ResponseId(long serial) => "sim-" + serial.ToString("D6", CultureInfo.InvariantCulture);

    private AdError? ErrorFor(string adUnitId)
    {
        if (AppId.Length == 0)
        {
            return new AdError(0, "The ad network has no app id.");
        }

        if (adUnitId.Length == 0)
        {
            return new AdError(1, "The ad unit id is empty.");
        }

        return _mode switch
        {
            AdsMode.Fail => new AdError(3, "No ad to show."),
            AdsMode.Offline => new AdError(2, "Network error: no connection."),
            _ => null,
        };
    }

    private readonly record struct Pending(double DueAt, long QueuedFrame, Action? Callback);
}
