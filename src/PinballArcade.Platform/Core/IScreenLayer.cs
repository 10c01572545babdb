using PinballArcade.Platform.Services;

namespace PinballArcade.Platform.Core;

/// <summary>
/// Something drawn over the scene in screen pixels (origin bottom-left), such as the ad banner:
/// a list of simple items, back to front. The desktop renderer draws every visible layer of
/// <see cref="Host.ScreenLayers"/> after the scene, in list order, and the modal overlay last.
/// </summary>
public interface IScreenLayer
{
    /// <summary>True while the layer is drawn.</summary>
    bool Visible { get; }

    /// <summary>The items to draw, refreshed for the given screen; the list may be reused between frames.</summary>
    IReadOnlyList<ScreenItem> Items(Screen screen);
}
