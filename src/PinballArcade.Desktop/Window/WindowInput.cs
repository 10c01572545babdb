using System.Numerics;
using PinballArcade.Platform.Input;
using Raylib_cs;

namespace PinballArcade.Desktop.Window;

/// <summary>
/// Hands raylib's mouse and keyboard to the engine once a frame, before the frame runs: the
/// pointer in engine pixels (origin bottom-left, so y is flipped), the left button as the pointer
/// button, and the keys the game binds. F11 belongs to the window (full screen) and is passed on
/// as well, so the game could show it.
/// </summary>
internal static class WindowInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.Space, KeyboardKey.Space),
        (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter),
        (Key.F11, KeyboardKey.F11),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.R, KeyboardKey.R),
        (Key.M, KeyboardKey.M),
    ];

    public static void Read(InputState input, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(input);
        var mouse = Raylib.GetMousePosition();
        input.MovePointer(new Vector2(mouse.X, screenHeight - mouse.Y));
        input.SetPointerButton(Raylib.IsMouseButtonDown(MouseButton.Left));
        for (int i = 0; i < Keys.Length; i++)
        {
            bool down = Raylib.IsKeyDown(Keys[i].Raylib);
            if (Keys[i].Key == Key.Enter)
            {
                down |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
            }

            input.SetKey(Keys[i].Key, down);
        }
    }
}
