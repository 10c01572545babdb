using PinballArcade.Platform.Input;
using PinballArcade.Platform.Services;

namespace PinballArcade.Platform.Core;

/// <summary>A full-screen layer over the game that takes all input, and stops the game clock, while open.</summary>
public interface IModalOverlay : IScreenLayer
{
    /// <summary>True while the overlay covers the game.</summary>
    bool IsOpen { get; }

    /// <summary>Handles this frame's input.</summary>
    void HandleInput(InputState input, Screen screen);
}
