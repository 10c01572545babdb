using PinballArcade.Platform.Core;

namespace PinballArcade.Platform.Ads;

/// <summary>
/// Marks the interface element a scene keeps free for its banner: a bottom banner stands on the
/// element's bottom edge and a top banner under its top edge, centred across it, at the size the
/// element's own units give. Placed in the safe area, the banner stays clear of a home bar.
/// </summary>
public sealed class BannerSlot : Component
{
}
