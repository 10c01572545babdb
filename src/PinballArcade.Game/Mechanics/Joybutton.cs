using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Mechanics;

/// <summary>The plunger's hold button: tells whether the player's finger (or mouse, or Space) is on it.</summary>
public sealed class Joybutton : Component, IPointerPressHandler
{
    public bool Pressed;

    public void OnPointerPress() => Pressed = true;

    public void OnPointerRelease() => Pressed = false;
}
