using PinballArcade.Desktop.Window;
using Raylib_cs;

namespace PinballArcade.Desktop.Tests.Support;

/// <summary>A gamepad for the window to read as it reads raylib's: one pad, plugged in when told.</summary>
internal sealed class ScriptedPad : IGamepads
{
    public bool Plugged { get; set; }

    public bool[] Down { get; } = new bool[32];

    public bool IsAvailable(int pad) => Plugged && pad == 0;

    public string Name(int pad) => "Test Pad";

    public bool IsDown(int pad, GamepadButton button) => Plugged && pad == 0 && Down[(int)button];

    public float Axis(int pad, GamepadAxis axis) => axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? -1f : 0f;
}
