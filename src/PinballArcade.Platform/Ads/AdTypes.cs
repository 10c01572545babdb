using System.Globalization;

namespace PinballArcade.Platform.Ads;

/// <summary>How the simulated network answers loads.</summary>
public enum AdsMode
{
    /// <summary>Every load brings an ad after about a second.</summary>
    Fill,

    /// <summary>Every load completes with an error after about a second.</summary>
    Fail,

    /// <summary>Every load fails quickly, as on a device without a network.</summary>
    Offline,

    /// <summary>Every load brings an ad, but only after several seconds.</summary>
    Slow,
}

/// <summary>Where a banner sits on the game's picture.</summary>
public enum AdPosition
{
    /// <summary>Centred along the top edge.</summary>
    Top,

    /// <summary>Centred along the bottom edge.</summary>
    Bottom,
}

/// <summary>The size of a banner in points.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 x 50.</summary>
    public static AdSize Banner => new(320, 50);
}

/// <summary>What a load asks for: nothing in particular, or ads about some keywords.</summary>
public sealed class AdRequest
{
    private readonly string[] _keywords;

    public AdRequest()
        : this([])
    {
    }

    private AdRequest(string[] keywords) => _keywords = keywords;

    /// <summary>The keywords the request carries.</summary>
    public IReadOnlyList<string> Keywords => _keywords;

    /// <summary>Builds a request step by step.</summary>
    public sealed class Builder
    {
        private readonly List<string> _keywords = [];

        public Builder AddKeyword(string keyword)
        {
            ArgumentNullException.ThrowIfNull(keyword);
            _keywords.Add(keyword);
            return this;
        }

        public AdRequest Build() => new([.. _keywords]);
    }
}

/// <summary>Why a load brought no ad.</summary>
public sealed class AdError
{
    public AdError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    /// <summary>The error code: 0 internal, 1 invalid request, 2 network, 3 no fill.</summary>
    public int Code { get; }

    /// <summary>The message alone.</summary>
    public string Message { get; }

    /// <summary>The message alone.</summary>
    public string GetMessage() => Message;

    /// <summary>The message with its code.</summary>
    public override string ToString() => Message + " (code " + Code.ToString(CultureInfo.InvariantCulture) + ")";
}

/// <summary>Where an ad came from, for the log.</summary>
public sealed class ResponseInfo
{
    internal ResponseInfo(string responseId, string adUnitId)
    {
        ResponseId = responseId;
        AdUnitId = adUnitId;
    }

    public string ResponseId { get; }

    /// <summary>The ad unit that was asked.</summary>
    public string AdUnitId { get; }

    /// <summary>One line describing the response.</summary>
    public override string ToString() => "Response ID: " + ResponseId + ", Ad unit: " + AdUnitId + ", Source: simulated network";
}

/// <summary>What a rewarded ad grants when it has played to its end.</summary>
public readonly record struct Reward(string Type, double Amount);

/// <summary>What initialisation found.</summary>
public sealed class InitializationStatus
{
    internal InitializationStatus(bool ready) => Ready = ready;

    /// <summary>True when the network could be reached.</summary>
    public bool Ready { get; }
}
