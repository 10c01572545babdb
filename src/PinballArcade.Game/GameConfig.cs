using System.Text.Json;
using System.Text.Json.Serialization;

namespace PinballArcade.Game;

/// <summary>
/// The game's own settings, kept in gamesettings.json (built into the game): the package
/// identifier, the privacy-policy address, and the ad network's app id, ad unit ids and request
/// keyword. The ad mode is chosen on the command line.
/// </summary>
public sealed class GameConfig
{
    public string PackageIdentifier { get; init; } = "com.pinballarcade.game";

    public string PrivacyPolicyAddress { get; init; } = string.Empty;

    public AdsConfig Ads { get; init; } = new();

    /// <summary>The simulated ad network's mode: "fill", "fail", "offline" or "slow".</summary>
    [JsonIgnore]
    public string AdsMode { get; init; } = "fill";

    /// <summary>False for games that are not the player's (the simulator's): nothing goes into
    /// the player's record.</summary>
    [JsonIgnore]
    public bool KeepsStats { get; init; } = true;

    /// <summary>The settings built into the game.</summary>
    public static GameConfig Load(string adsMode = "fill", bool keepsStats = true)
    {
        using var stream = typeof(GameConfig).Assembly.GetManifestResourceStream("PinballArcade.Game.gamesettings.json")
            ?? throw new InvalidOperationException("gamesettings.json is missing from the build");
        var config = JsonSerializer.Deserialize(stream, GameConfigJson.Default.GameConfig)
            ?? throw new InvalidOperationException("gamesettings.json is empty");
        return new GameConfig
        {
            PackageIdentifier = config.PackageIdentifier,
            PrivacyPolicyAddress = config.PrivacyPolicyAddress,
            Ads = config.Ads,
            AdsMode = adsMode,
            KeepsStats = keepsStats,
        };
    }
}

/// <summary>The ad network's identifiers.</summary>
public sealed class AdsConfig
{
    public string AppId { get; init; } = string.Empty;

    public string BannerUnitId { get; init; } = string.Empty;

    public string InterstitialUnitId { get; init; } = string.Empty;

    public string CoinsRewardUnitId { get; init; } = string.Empty;

    public string ExtraBallRewardUnitId { get; init; } = string.Empty;

    public string RequestKeyword { get; init; } = string.Empty;
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(GameConfig))]
internal sealed partial class GameConfigJson : JsonSerializerContext
{
}
