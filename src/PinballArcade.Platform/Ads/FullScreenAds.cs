namespace PinballArcade.Platform.Ads;

/// <summary>The two kinds of full-screen ad.</summary>
public enum FullScreenFormat
{
    /// <summary>Runs a few seconds, then can be closed; grants nothing.</summary>
    Interstitial,

    /// <summary>Plays to its end to grant a reward; can be skipped, granting nothing.</summary>
    Rewarded,
}

/// <summary>One showing of a full-screen ad: what it looks like and whom to tell what happened.</summary>
internal sealed class FullScreenShow
{
    public FullScreenShow(FullScreenFormat format, AdCreative creative, double seconds, Action? opened, Action<Reward>? earned, Action? closed)
    {
        Format = format;
        Creative = creative;
        Seconds = seconds;
        Opened = opened;
        Earned = earned;
        Closed = closed;
    }

    public FullScreenFormat Format { get; }

    public AdCreative Creative { get; }

    public double Seconds { get; }

    public Action? Opened { get; }

    public Action<Reward>? Earned { get; }

    public Action? Closed { get; }
}

/// <summary>
/// An interstitial that has loaded: it can be shown once. Showing it puts it on the full-screen
/// overlay; it reports when its content has opened and when the player has closed it.
/// </summary>
public sealed class InterstitialAd
{
    private readonly AdNetwork _network;
    private readonly string _adUnitId;
    private long _serial;
    private ResponseInfo? _response;
    private FullScreenShow? _show;

    // Made when the load starts and numbered when it arrives, so that an arrival in the middle of
    // play makes nothing; its response is put together only for whoever asks for it.
    internal InterstitialAd(AdNetwork network, string adUnitId)
    {
        _network = network;
        _adUnitId = adUnitId;
    }

    /// <summary>Raised when the ad has come on screen.</summary>
    public event Action? OnAdFullScreenContentOpened;

    /// <summary>Raised when the player has closed the ad.</summary>
    public event Action? OnAdFullScreenContentClosed;

    /// <summary>True once the ad has come on screen.</summary>
    public bool HasOpened { get; private set; }

    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True while the ad has not been destroyed and has not yet come on screen.</summary>
    public bool CanShowAd() => !IsDestroyed && !HasOpened;

    /// <summary>Puts the ad on screen. A request for an ad that is already on its way, already
    /// shown or destroyed, or while another full-screen ad covers the game, is ignored.</summary>
    public void Show()
    {
        if (!CanShowAd() || _show != null)
        {
            return;
        }

        var show = new FullScreenShow(FullScreenFormat.Interstitial, AdCreative.ForSerial(_serial), _network.InterstitialSeconds, RaiseOpened, null, RaiseClosed);
        if (_network.Overlay.Open(show))
        {
            _show = show;
        }
    }

    /// <summary>Where the ad came from.</summary>
    public ResponseInfo GetResponseInfo() => _response ??= new ResponseInfo(AdNetwork.ResponseId(_serial), _adUnitId);

    internal void Arrived(long serial) => _serial = serial;

    /// <summary>Frees the ad; one on screen is taken off without further events.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        if (_show != null)
        {
            _network.Overlay.Dismiss(_show);
        }
    }

    private void RaiseOpened()
    {
        if (!IsDestroyed)
        {
            HasOpened = true;
            OnAdFullScreenContentOpened?.Invoke();
        }
    }

    private void RaiseClosed()
    {
        _show = null;
        if (!IsDestroyed)
        {
            OnAdFullScreenContentClosed?.Invoke();
        }
    }
}

/// <summary>
/// A rewarded ad that has loaded: shown once with a callback that hears the reward when the ad
/// has played to its end, and an event when the player has closed it.
/// </summary>
public sealed class RewardedAd
{
    private readonly AdNetwork _network;
    private readonly string _adUnitId;
    private long _serial;
    private ResponseInfo? _response;
    private Action<Reward>? _onReward;

    // Made when the load starts and numbered when it arrives, so that an arrival in the middle of
    // play makes nothing; its response is put together only for whoever asks for it.
    internal RewardedAd(AdNetwork network, string adUnitId)
    {
        _network = network;
        _adUnitId = adUnitId;
    }

    /// <summary>Raised when the player has closed the ad.</summary>
    public event Action? OnAdFullScreenContentClosed;

    /// <summary>True once the ad has been put on screen.</summary>
    public bool HasBeenShown { get; private set; }

    /// <summary>Where the ad came from.</summary>
    public ResponseInfo GetResponseInfo() => _response ??= new ResponseInfo(AdNetwork.ResponseId(_serial), _adUnitId);

    internal void Arrived(long serial) => _serial = serial;

    /// <summary>Puts the ad on screen; <paramref name="onUserEarnedReward"/> hears the reward if
    /// it plays to its end. An ad already shown, or a request while another full-screen ad
    /// covers the game, is ignored.</summary>
    public void Show(Action<Reward> onUserEarnedReward)
    {
        ArgumentNullException.ThrowIfNull(onUserEarnedReward);
        if (HasBeenShown)
        {
            return;
        }

        var show = new FullScreenShow(FullScreenFormat.Rewarded, AdCreative.ForSerial(_serial), _network.RewardedSeconds, null, RaiseEarned, RaiseClosed);
        if (_network.Overlay.Open(show))
        {
            HasBeenShown = true;
            _onReward = onUserEarnedReward;
        }
    }

    private void RaiseEarned(Reward reward) => _onReward?.Invoke(reward);

    private void RaiseClosed()
    {
        _onReward = null;
        OnAdFullScreenContentClosed?.Invoke();
    }
}

/// <summary>
/// A rewarded-ad object bound to an ad unit: loaded with a request, asked whether it is
/// loaded, shown; it raises loaded, earned-reward and closed events. After a showing it can be
/// loaded again.
/// </summary>
public sealed class RewardedAdUnit
{
    private readonly AdNetwork _network;
    private long _loadedSerial;
    private int _loadsStarted;
    private bool _loading;
    private bool _showing;

    internal RewardedAdUnit(AdNetwork network, string adUnitId)
    {
        _network = network;
        AdUnitId = adUnitId;
    }

    /// <summary>Raised when a load has brought an ad.</summary>
    public event Action? OnAdLoaded;

    /// <summary>Raised when the ad on screen has played to its end.</summary>
    public event Action<Reward>? OnUserEarnedReward;

    /// <summary>Raised when the player has closed the ad.</summary>
    public event Action? OnAdClosed;

    public string AdUnitId { get; }

    /// <summary>Asks for an ad. A load already under way, or one while the ad is on screen, is
    /// ignored; an ad loaded and not yet shown is replaced.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_loading || _showing)
        {
            return;
        }

        _loading = true;
        _loadedSerial = 0;
        int load = ++_loadsStarted;
        _network.BeginLoad(AdUnitId, request, (serial, error) =>
        {
            if (load != _loadsStarted)
            {
                return;
            }

            _loading = false;
            if (error == null)
            {
                _loadedSerial = serial;
                OnAdLoaded?.Invoke();
            }
        });
    }

    /// <summary>True when an ad has loaded and has not been shown yet.</summary>
    public bool IsLoaded() => _loadedSerial != 0;

    /// <summary>Puts the loaded ad on screen; without one, or while another full-screen ad covers
    /// the game, nothing happens.</summary>
    public void Show()
    {
        if (!IsLoaded())
        {
            return;
        }

        var show = new FullScreenShow(FullScreenFormat.Rewarded, AdCreative.ForSerial(_loadedSerial), _network.RewardedSeconds, null, RaiseEarned, RaiseClosed);
        if (_network.Overlay.Open(show))
        {
            _loadedSerial = 0;
            _showing = true;
        }
    }

    private void RaiseEarned(Reward reward) => OnUserEarnedReward?.Invoke(reward);

    private void RaiseClosed()
    {
        _showing = false;
        OnAdClosed?.Invoke();
    }
}
