using PinballArcade.Platform.Core;

namespace PinballArcade.Game.Ads;

/// <summary>The ad network's identifiers as the game was configured, or as built in when a host
/// was set up without the game's settings.</summary>
internal static class AdsSettings
{
    public static AdsConfig Of(Scene scene) => scene.Host.GetService<GameConfig>()?.Ads ?? GameConfig.Load().Ads;
}
