namespace PinballArcade.Platform.Ads;

/// <summary>A banner of a fixed size at an edge of the game's picture. It is drawn once a load
/// has brought an ad, until it is destroyed.</summary>
public sealed class BannerView
{
    private readonly AdNetwork _network;
    private int _loadsStarted;

    internal BannerView(AdNetwork network, string adUnitId, AdSize size, AdPosition position)
    {
        _network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    /// <summary>The ad unit the banner belongs to.</summary>
    public string AdUnitId { get; }

    /// <summary>Its size in points.</summary>
    public AdSize Size { get; }

    /// <summary>The edge it sits on.</summary>
    public AdPosition Position { get; }

    /// <summary>True while it shows an ad.</summary>
    public bool IsLoaded => Serial != 0 && !IsDestroyed;

    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The error of the last load that failed, if the last load failed.</summary>
    public AdError? LastError { get; private set; }

    internal long Serial { get; private set; }

    /// <summary>Asks for an ad to show in the banner.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed)
        {
            return;
        }

        // Only the latest load counts, as with a refresh.
        int load = ++_loadsStarted;
        _network.BeginLoad(AdUnitId, request, (serial, error) =>
        {
            if (IsDestroyed || load != _loadsStarted)
            {
                return;
            }

            LastError = error;
            if (error == null)
            {
                Serial = serial;
            }
        });
    }

    /// <summary>Takes the banner off the screen for good.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        _network.Forget(this);
    }
}
